using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Network;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.RemoteValues;

/// <summary>
/// Remote values from the remote-config service's REST fetch:
/// <c>POST {base}/v1/projects/{project}/namespaces/firebase:fetch?key={api key}</c> with this
/// copy's installation (its fid as the app instance id, its auth token in the body and in the
/// "X-Goog-Firebase-Installations-Auth" header, <see cref="Installation"/>) and the targeting
/// fields a phone's client sends (app id and version, package, language, country, time zone,
/// platform version); the reply's
/// <c>state</c> says whether <c>entries</c> hold a new set (UPDATE), the set this instance already
/// has (NO_CHANGE) or nothing (NO_TEMPLATE, EMPTY_CONFIG). As the phone SDK does, the active
/// values are kept in the data folder, so a failed fetch (here or in a later run) still serves the
/// last ones (the game's own table still keeps its defaults after a failed fetch). A reply with
/// neither state nor entries is no change, as the service's clients read it. A throttled fetch's
/// wait is kept in the installation file, so a new start does not ask before it ends. The key goes
/// in the query to the configured base only and is never logged, nor is a token.
/// </summary>
public sealed class RestRemoteConfig : IRemoteConfig
{
    public static string ProjectIdKey => LocalSettings.RemoteConfigProjectId.Key;
    public static string ApiKeyKey => LocalSettings.RemoteConfigApiKey.Key;
    public static string AppIdKey => LocalSettings.RemoteConfigAppId.Key;
    public static string BaseKey => LocalSettings.RemoteConfigBase.Key;
    public static string TimeoutKey => LocalSettings.RemoteConfigTimeout.Key;
    public static string DefaultBase => LocalSettings.RemoteConfigBase.Default;
    public const string CacheFileName = "remote_config_active.json";
    /// <summary>Where the installation file keeps the end of a throttled fetch's wait (UTC seconds).</summary>
    public const string ThrottledUntilName = "remote_config_throttled_until";

    /// <summary>How long a throttled fetch waits when the service names no time.</summary>
    public static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);

    
    private readonly RemoteValueTable table = new();
    private readonly Uri origin;
    private readonly Uri fetchUrl;
    private readonly string appId;
    private readonly string apiKey;
    private readonly Installation installation;
    private readonly TimeSpan timeout;
    private readonly string cachePath;
    private Dictionary<string, string>? fetched;
    private string? fetchedVersion;
    private string? fetchedETag;
    private string? activeVersion;
    private string? activeETag;
    private DateTime activeFetchTime = DateTime.MinValue;
    private DateTime throttledUntil = DateTime.MinValue;

    private RestRemoteConfig(Uri origin, Uri installationsOrigin, string projectId, string apiKey, string appId, TimeSpan timeout)
    {
        this.origin = origin;
        this.appId = appId;
        this.apiKey = apiKey;
        this.timeout = timeout;
        installation = new Installation(installationsOrigin, projectId, apiKey, appId, timeout);
        if (InstallationIds.TryGet(ThrottledUntilName) is { } until && long.TryParse(until, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
        {
            // A wait longer than a day is not believed (a clock set back, a hand edit).
            var end = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(seconds, 0, 253402300799)).LocalDateTime;
            if (end > DateTime.Now && end - DateTime.Now <= TimeSpan.FromDays(1)) throttledUntil = end;
        }
        fetchUrl = ServiceOrigin.Join(origin, "/v1/projects/" + Uri.EscapeDataString(projectId) + "/namespaces/firebase:fetch?key=" + Uri.EscapeDataString(apiKey));
        cachePath = Path.Combine(Application.PersistentDataPath, CacheFileName);
        LoadActive();
    }

    /// <summary>The backend the settings describe, or null with the reason (a missing setting, a refused base).</summary>
    public static RestRemoteConfig? FromSettings(out string problem)
    {
        if (!ServiceOrigin.TryReadSettings(BaseKey, DefaultBase, [ProjectIdKey, ApiKeyKey, AppIdKey], out var origin, out var values, out problem))
            return null;
        if (!ServiceOrigin.TryParse(LocalSettings.RemoteConfigInstallationsBase.Value, out var installations, out var why))
        {
            problem = Installation.BaseKey + " refused: " + why;
            return null;
        }
        var seconds = LocalSettings.RemoteConfigTimeout.Value;
        return new RestRemoteConfig(origin, installations, values[0], values[1], values[2], TimeSpan.FromSeconds(seconds));
    }

    public ConfigInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public IEnumerable<string> Keys => table.Keys;

    /// <summary>The template version of the active values ("" before any).</summary>
    public string ActiveTemplateVersion => activeVersion ?? "";

    public void SetDefaultsAsync(IReadOnlyDictionary<string, object> values, Action onDone)
    {
        table.SetDefaults(values);
        MainThread.Post(onDone);
    }

    public void FetchAsync(TimeSpan cacheExpiration, Action<TaskEnd> onDone)
    {
        var now = DateTime.Now;
        if (now < throttledUntil)
        {
            Finish(onDone, TaskEnd.Faulted, Failed(FetchFailureReason.Throttled));
            return;
        }
        if (cacheExpiration > TimeSpan.Zero && activeFetchTime > DateTime.MinValue && now - activeFetchTime < cacheExpiration)
        {
            // Fresh enough: the stored values count as this fetch, as the SDK's cache does.
            fetched = new(table.Active, StringComparer.Ordinal);
            (fetchedVersion, fetchedETag) = (activeVersion, activeETag);
            Finish(onDone, TaskEnd.Completed, Info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = activeFetchTime });
            return;
        }
        var etag = activeETag;
        _ = Task.Run(async () =>
        {
            var reply = new ServiceReply(ServiceOutcome.NoConnection, 0, "");
            try
            {
                // The fetch names and proves this copy's installation; without one it is not sent.
                if (await installation.TokenAsync().ConfigureAwait(false) is { } proof)
                {
                    var headers = Installation.RestrictionHeaders();
                    headers.Add(KeyValuePair.Create("X-Goog-Firebase-Installations-Auth", proof.Token));
                    if (etag is { Length: > 0 }) headers.Add(KeyValuePair.Create("If-None-Match", etag));
                    reply = await ServiceHttp.PostJsonAsync(fetchUrl, RequestBody(proof.Fid, proof.Token), headers, timeout).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                // Whatever went wrong on the way (the installation file, say), the fetch still ends.
                Log.Debug("remote config: the fetch could not be made: " + e.GetType().Name);
            }
            MainThread.Post(() =>
            {
                // Whatever a reply does to the reading, the fetch ends: the ad SDK and the
                // cross-promotion catalogue wait for it.
                try { Apply(reply, onDone); }
                catch (Exception e)
                {
                    Log.Debug("remote config: the reply could not be used: " + e.GetType().Name);
                    Finish(onDone, TaskEnd.Faulted, Failed(FetchFailureReason.Error));
                }
            });
        });
    }

    private byte[] RequestBody(string fid, string token)
    {
        var request = new JsonObject
        {
            ["appInstanceId"] = fid,
            ["appInstanceIdToken"] = token,
            ["appId"] = appId,
            ["appVersion"] = Application.Version,
            ["sdkVersion"] = Installation.SdkVersion,
            ["packageName"] = PackageName(),
            ["languageCode"] = LanguageCode(CultureInfo.CurrentUICulture, Application.SystemLanguage),
            ["platformVersion"] = PlatformVersion(),
            ["timeZone"] = OlsonTimeZone(TimeZoneInfo.Local),
        };
        if (CountryCode() is { } country) request["countryCode"] = country;
        return System.Text.Encoding.UTF8.GetBytes(request.ToJsonString());
    }

    /// <summary>The app's package: the restricted key's package when one is set, else the program's identifier.</summary>
    public static string PackageName() =>
        LocalSettings.RemoteConfigAndroidPackage.Value.Trim() is { Length: > 0 } package ? package : Application.Identifier;

    /// <summary>The system's language as a BCP 47 tag ("en-US", "zh-Hant-TW"); the game's language when the system gives none.</summary>
    public static string LanguageCode(CultureInfo culture, SystemLanguage language) =>
        culture.Name.Length > 0 ? culture.Name : CultureName(language);

    private static string CultureName(SystemLanguage language) => language switch
    {
        SystemLanguage.Japanese => "ja-JP",
        SystemLanguage.Korean => "ko-KR",
        SystemLanguage.ChineseSimplified or SystemLanguage.Chinese => "zh-CN",
        SystemLanguage.ChineseTraditional => "zh-TW",
        SystemLanguage.Thai => "th-TH",
        SystemLanguage.Vietnamese => "vi-VN",
        SystemLanguage.Russian => "ru-RU",
        SystemLanguage.French => "fr-FR",
        SystemLanguage.German => "de-DE",
        SystemLanguage.Spanish => "es-ES",
        SystemLanguage.Portuguese => "pt-BR",
        SystemLanguage.Italian => "it-IT",
        SystemLanguage.Indonesian => "id-ID",
        SystemLanguage.Turkish => "tr-TR",
        SystemLanguage.Arabic => "ar",
        SystemLanguage.Hindi => "hi-IN",
        SystemLanguage.Dutch => "nl-NL",
        SystemLanguage.Polish => "pl-PL",
        SystemLanguage.Ukrainian => "uk-UA",
        _ => "en-US",
    };

    /// <summary>The system's region as two letters, or null when the system names none.</summary>
    public static string? CountryCode()
    {
        try
        {
            var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return region.Length == 2 && region != "IV" && region.All(char.IsAsciiLetter) ? region.ToUpperInvariant() : null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The zone's Olson (IANA) id on every system: Windows ids are converted; a zone without one
    /// (a custom rule) is named by its whole-hour offset ("Etc/GMT-2" is two hours east), else "Etc/UTC".
    /// </summary>
    public static string OlsonTimeZone(TimeZoneInfo zone)
    {
        if (zone.HasIanaId && zone.Id != "Local") return zone.Id;
        if (TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana)) return iana;
        var offset = zone.BaseUtcOffset;
        if (offset == TimeSpan.Zero || offset.Minutes != 0 || Math.Abs(offset.TotalHours) > 14) return "Etc/UTC";
        var hours = (int)offset.TotalHours;
        return "Etc/GMT" + (hours > 0 ? "-" : "+") + Math.Abs(hours).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The operating system's own version: on Linux the distribution's ("12" of Debian 12, from
    /// os-release), elsewhere the system's version number (not the kernel's).
    /// </summary>
    public static string PlatformVersion()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var path in new[] { "/etc/os-release", "/usr/lib/os-release" })
                if (OsReleaseVersion(path) is { } version) return version;
        }
        return Environment.OSVersion.Version.ToString();
    }

    private static string? OsReleaseVersion(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // A system file of a few hundred bytes; anything else is not read.
            if (!info.Exists || info.Length > 64 * 1024) return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("VERSION_ID=", StringComparison.Ordinal)) continue;
                var value = line["VERSION_ID=".Length..].Trim().Trim('"', '\'');
                return value.Length is > 0 and <= 32 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private void Apply(ServiceReply reply, Action<TaskEnd> onDone)
    {
        var now = DateTime.Now;
        if (reply.Outcome != ServiceOutcome.Answered)
        {
            Log.Debug("remote config: fetch from " + ServiceOrigin.Show(origin) + " failed: " + reply.Describe());
            Finish(onDone, TaskEnd.Faulted, Failed(FetchFailureReason.Error));
            return;
        }
        if (reply.Status == 429)
        {
            var wait = reply.RetryAfter is { } r && r > TimeSpan.Zero ? r : DefaultThrottle;
            throttledUntil = now + (wait > TimeSpan.FromDays(1) ? TimeSpan.FromDays(1) : wait);
            // Kept, so a start before the wait ends does not ask again.
            InstallationIds.Set((ThrottledUntilName, new DateTimeOffset(throttledUntil).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)));
            Finish(onDone, TaskEnd.Faulted, Failed(FetchFailureReason.Throttled));
            return;
        }
        if (reply.Status == 304)
        {
            Succeed(onDone, new(table.Active, StringComparer.Ordinal), activeVersion, activeETag, now);
            return;
        }
        if (reply.Status is < 200 or >= 300)
        {
            var line = "remote config: fetch refused by " + ServiceOrigin.Show(origin) + " (" + ServiceError.Describe(reply, apiKey) + ")";
            if (reply.Status is >= 400 and < 500)
            {
                var hint = ServiceError.Hint(reply);
                // A token the service refused is asked for anew at the next start.
                if (hint.Contains("token", StringComparison.Ordinal)) InstallationIds.Set((Installation.AuthTokenName, null));
                Log.Warning(line + hint);
            }
            else Log.Debug(line);
            Finish(onDone, TaskEnd.Faulted, Failed(FetchFailureReason.Error));
            return;
        }
        if (!TryRead(reply.Body, out var state, out var entries, out var version))
        {
            Log.Debug("remote config: the reply from " + ServiceOrigin.Show(origin) + " is not a fetch response");
            Finish(onDone, TaskEnd.Faulted, Failed(FetchFailureReason.Error));
            return;
        }
        var etag = reply.ETag;
        switch (state)
        {
            case "NO_CHANGE":
                Succeed(onDone, new(table.Active, StringComparer.Ordinal), version ?? activeVersion, etag ?? activeETag, now);
                break;
            case "NO_TEMPLATE" or "EMPTY_CONFIG":
                Succeed(onDone, new(StringComparer.Ordinal), version, etag, now);
                break;
            default:
                Succeed(onDone, entries!, version, etag, now);
                break;
        }
    }

    /// <summary>
    /// Reads a fetch response; false for anything else (not JSON even by lenient rules, an unknown
    /// state, entries that are not an object). The reply is outside input: a name given twice
    /// takes its later value and a value that cannot be read is left out, rather than throwing.
    /// </summary>
    internal static bool TryRead(string body, out string state, out Dictionary<string, string>? entries, out string? version)
    {
        state = "";
        entries = null;
        version = null;
        using var doc = TolerantJson.Parse(body);
        if (!doc.IsObject || doc.IsBroken) return false;
        var obj = doc.Root;
        var stateNode = Member(obj, "state");
        var entriesNode = Member(obj, "entries");
        if (stateNode is { ValueKind: JsonValueKind.String } sv) state = sv.GetString()!;
        else if (stateNode is null && entriesNode is { ValueKind: JsonValueKind.Object }) state = "UPDATE";
        // Neither a state nor entries (and nothing left out as unreadable): no change, as the service's clients read it.
        else if (stateNode is null && entriesNode is null && doc.IsWhole) state = "NO_CHANGE";
        else return false;
        if (state is not ("UPDATE" or "NO_CHANGE" or "NO_TEMPLATE" or "EMPTY_CONFIG")) return false;
        if (Member(obj, "templateVersion") is { ValueKind: not (JsonValueKind.Object or JsonValueKind.Array) } tv) version = TolerantJson.TextOf(tv);
        if (state != "UPDATE") return true;
        if (entriesNode is null)
        {
            // An update of a template with no parameters for this instance.
            entries = new(StringComparer.Ordinal);
            return true;
        }
        if (entriesNode is not { ValueKind: JsonValueKind.Object } map) return false;
        entries = EntriesOf(map);
        return true;
    }

    /// <summary>An "entries" object as values by name; a JSON null value is left out.</summary>
    private static Dictionary<string, string> EntriesOf(JsonElement map)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in map.EnumerateObject())
            if (entry.Value.ValueKind != JsonValueKind.Null) values[entry.Name] = TolerantJson.TextOf(entry.Value);
        return values;
    }

    /// <summary>A member's value, or null when it is absent or JSON null.</summary>
    private static JsonElement? Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    private ConfigInfo Failed(FetchFailureReason reason) =>
        new(LastFetchStatus.Failure, reason, Info.FetchTime, reason == FetchFailureReason.Throttled ? throttledUntil : Info.ThrottledEndTime);

    private void Succeed(Action<TaskEnd> onDone, Dictionary<string, string> values, string? version, string? etag, DateTime now)
    {
        fetched = values;
        (fetchedVersion, fetchedETag) = (version, etag);
        Finish(onDone, TaskEnd.Completed, new(LastFetchStatus.Success, FetchFailureReason.Invalid, now, Info.ThrottledEndTime));
    }

    private void Finish(Action<TaskEnd> onDone, TaskEnd end, ConfigInfo info)
    {
        // FetchAsync's early answers also arrive at a frame boundary, like the request's.
        MainThread.Post(() =>
        {
            Info = info;
            onDone(end);
        });
    }

    /// <summary>
    /// The fetched values become the active ones before this returns, so a read right after it
    /// sees them; they are then kept in the data folder and <paramref name="onDone"/> hears
    /// (on the main thread) whether anything changed.
    /// </summary>
    public void ActivateAsync(Action<bool>? onDone = null)
    {
        var changed = false;
        if (fetched is not null)
        {
            changed = !table.ActiveEquals(fetched);
            table.SetActive(fetched);
            (activeVersion, activeETag, activeFetchTime) = (fetchedVersion, fetchedETag, Info.FetchTime);
            fetched = null;
            SaveActive();
        }
        if (onDone is not null) MainThread.Post(() => onDone(changed));
    }

    public string GetStringValue(string key) => table.Get(key);

    public long GetLongValue(string key) =>
        long.TryParse(GetStringValue(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0L;

    private void LoadActive()
    {
        if (!File.Exists(cachePath)) return;
        // The tolerant reader salvages what a damaged file still holds; what it left out is logged.
        using var doc = TolerantJson.ReadFile(cachePath);
        if (!doc.IsWhole) doc.LogProblems("remote config: kept values " + CacheFileName + ": ");
        if (!doc.IsObject || !doc.Root.TryGetProperty("entries", out var map) || map.ValueKind != JsonValueKind.Object)
        {
            Log.Warning("remote config: the kept values are unreadable; starting from the defaults");
            return;
        }
        table.SetActive(EntriesOf(map));
        activeVersion = TextOrNull(doc.Root, "templateVersion");
        activeETag = TextOrNull(doc.Root, "etag");
        if (TextOrNull(doc.Root, "fetchTime") is { } t && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
            activeFetchTime = when.ToLocalTime();
        Info = Info with { FetchTime = activeFetchTime };
    }

    private static string? TextOrNull(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Number ? TolerantJson.TextOf(v) : null;

    private void SaveActive()
    {
        var entries = new JsonObject();
        foreach (var (k, v) in table.Active) entries[k] = v;
        var obj = new JsonObject
        {
            ["templateVersion"] = activeVersion,
            ["etag"] = activeETag,
            ["fetchTime"] = activeFetchTime.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture),
            ["entries"] = entries,
        };
        FileWriter.Replace(cachePath, System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString()), ok =>
        {
            if (!ok) Log.Warning("remote config: the fetched values could not be kept for the next start");
        });
    }
}
