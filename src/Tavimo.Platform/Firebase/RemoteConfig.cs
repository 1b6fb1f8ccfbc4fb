using System.Globalization;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Firebase;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>How a fetch task ended.</summary>
public enum TaskEnd { Completed, Faulted, Canceled }

public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>The remote settings service: in-app defaults, a fetch, activation and reading of the active values.</summary>
public interface IRemoteConfig
{
    /// <summary>Registers the in-app defaults (their text forms); <paramref name="onDone"/> runs on the main thread.</summary>
    void SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults, Action onDone);

    /// <summary>Asks the backend for values; <paramref name="onDone"/> gets the task's end on the main thread.</summary>
    void FetchAsync(TimeSpan cacheExpiration, Action<TaskEnd> onDone);

    /// <summary>
    /// Makes the last fetched values the active ones; reads made after the call see them.
    /// <paramref name="onDone"/> (main thread) hears when activation is complete and whether it changed anything.
    /// </summary>
    void ActivateAsync(Action<bool>? onDone = null);

    ConfigInfo Info { get; }

    /// <summary>Every name with an active value: the defaults and every name the backend sent.</summary>
    IEnumerable<string> Keys { get; }

    string GetStringValue(string key);

    /// <summary>The active value read as a 64-bit integer; 0 when it is absent or not a number.</summary>
    long GetLongValue(string key);
}

/// <summary>
/// Remote values from a JSON object file, by default "remote_config.json" beside the settings file
/// (or in the data folder when there is none; the setting "remote_config.path" names another).
/// A missing file fails the fetch as a network failure would; a file that is not JSON even by
/// lenient rules likewise, with a log line. The setting "remote_config.simulate" = throttled, canceled, faulted or pending plays those
/// outcomes for tests.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote_config.json";
    public static string PathKey => LocalSettings.RemoteConfigPath.Key;
    public static string SimulateKey => LocalSettings.RemoteConfigSimulate.Key;

    private readonly RemoteValues.RemoteValueTable table = new();
    private Dictionary<string, string>? fetched;

    public ConfigInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public IEnumerable<string> Keys => table.Keys;

    public static string ValuesPath()
    {
        var named = LocalSettings.RemoteConfigPath.Value;
        if (!string.IsNullOrEmpty(named)) return named;
        return Path.Combine(AppSettings.Folder ?? Application.PersistentDataPath, FileName);
    }

    public void SetDefaultsAsync(IReadOnlyDictionary<string, object> values, Action onDone)
    {
        table.SetDefaults(values);
        MainThread.Post(onDone);
    }

    public void FetchAsync(TimeSpan cacheExpiration, Action<TaskEnd> onDone)
    {
        var (end, info, values) = Fetch();
        MainThread.Post(() =>
        {
            Info = info;
            if (values is not null) fetched = values;
            onDone(end);
        });
    }

    private (TaskEnd, ConfigInfo, Dictionary<string, string>?) Fetch()
    {
        var now = Tavimo.Engine.Timing.Clock.Now;
        switch (LocalSettings.RemoteConfigSimulate.Value)
        {
            case "throttled":
                return (TaskEnd.Faulted, new(LastFetchStatus.Failure, FetchFailureReason.Throttled, Info.FetchTime, now.AddHours(1)), null);
            case "canceled" or "cancelled":
                return (TaskEnd.Canceled, new(LastFetchStatus.Failure, FetchFailureReason.Invalid, Info.FetchTime, Info.ThrottledEndTime), null);
            case "faulted":
                return (TaskEnd.Faulted, new(LastFetchStatus.Failure, FetchFailureReason.Error, Info.FetchTime, Info.ThrottledEndTime), null);
            case "pending":
                return (TaskEnd.Completed, new(LastFetchStatus.Pending, FetchFailureReason.Invalid, Info.FetchTime, Info.ThrottledEndTime), null);
        }
        var failed = new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, Info.FetchTime, Info.ThrottledEndTime);
        var path = ValuesPath();
        if (!File.Exists(path))
        {
            Log.Debug($"remote config: no values file at {path}; the fetch fails as offline");
            return (TaskEnd.Faulted, failed, null);
        }
        // Whatever the file holds, the fetch ends: with the values that could be read when the text
        // is JSON by lenient rules (a name twice takes the later value, an unreadable value is left
        // out), as a failed fetch when it is not.
        using var json = TolerantJson.ReadFile(path);
        json.LogProblems($"remote config: {path}: ");
        if (!json.IsObject)
        {
            Log.Warning($"remote config: {path} is not a JSON object; the fetch fails");
            return (TaskEnd.Faulted, failed, null);
        }
        if (json.IsBroken)
        {
            Log.Warning($"remote config: could not read {path} whole; the fetch fails");
            return (TaskEnd.Faulted, failed, null);
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var value in json.Root.EnumerateObject())
            if (value.Value.ValueKind != JsonValueKind.Null) values[value.Name] = TolerantJson.TextOf(value.Value);
        return (TaskEnd.Completed, new(LastFetchStatus.Success, FetchFailureReason.Invalid, now, Info.ThrottledEndTime), values);
    }

    public void ActivateAsync(Action<bool>? onDone = null)
    {
        // A local file needs no download, so activation is complete before anyone can read.
        var changed = fetched is not null;
        if (fetched is not null)
        {
            table.SetActive(new(fetched, StringComparer.Ordinal));
            fetched = null;
        }
        if (onDone is not null) MainThread.Post(() => onDone(changed));
    }

    public string GetStringValue(string key) => table.Get(key);

    public long GetLongValue(string key) =>
        long.TryParse(GetStringValue(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0L;
}
