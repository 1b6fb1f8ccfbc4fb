using System.Globalization;
using System.Text.Json;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Platform.Settings;

/// <summary>
/// The maker's settings: one JSON object in <c>settings.json</c> of the data folder (or a file
/// named on the command line), overridden by <c>--set key=value</c> pairs. Secrets such as
/// service keys live here and nowhere else; <see cref="IsSecret"/> keeps them out of logs.
/// </summary>
public static class AppSettings
{
    public const string FileName = "settings.json";

    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    private static readonly HashSet<string> SecretKeys = new(StringComparer.Ordinal);
    private static readonly HashSet<(string Key, string Raw)> Warned = [];

    /// <summary>The folder the settings file was read from; the remote-values file sits beside it.</summary>
    public static string? Folder { get; private set; }

    /// <summary>
    /// Reads a settings file. A file edited by hand is read for every setting that can be: a
    /// name given twice takes its later value, and a value that cannot be read (a lone surrogate
    /// escape, say) is left out with a warning naming its key; the file is never a reason not to start.
    /// </summary>
    public static void Load(string path)
    {
        Folder = Path.GetDirectoryName(Path.GetFullPath(path));
        FilePath = Path.GetFullPath(path);
        FileValues.Clear();
        FileDamaged = false;
        if (!File.Exists(path)) return;
        using var json = TolerantJson.ReadFile(path);
        json.LogProblems($"settings: {path}: ");
        // Written back by the options screen, the file would lose what could not be read of it.
        FileDamaged = !json.IsWhole || !json.IsObject;
        if (!json.IsObject)
        {
            Log.Warning($"settings: {path} holds no JSON object; using defaults");
            return;
        }
        foreach (var setting in json.Root.EnumerateObject())
        {
            if (setting.Value.ValueKind == JsonValueKind.Null) continue;
            Values[setting.Name] = TolerantJson.TextOf(setting.Value);
            FileValues[setting.Name] = (TolerantJson.TextOf(setting.Value), setting.Value.ValueKind == JsonValueKind.String);
        }
    }

    public static void Clear()
    {
        Values.Clear();
        lock (Warned) Warned.Clear();
        FileValues.Clear();
        FilePath = null;
        FileDamaged = false;
        Folder = null;
    }

    /// <summary>The stored text of a key, as the file or the command line gave it.</summary>
    public static bool TryGetRaw(string key, out string raw) => Values.TryGetValue(key, out raw!);

    /// <summary>Every stored key and text, in no set order.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Stored() => Values.ToArray();

    /// <summary>True the first time a key's text is reported as a problem in this run: one warning per key and value.</summary>
    internal static bool FirstWarning(string key, string raw)
    {
        lock (Warned) return Warned.Add((key, raw));
    }

    /// <summary>Marks a key whose value must never be logged or shown.</summary>
    public static void MarkSecret(string key) => SecretKeys.Add(key);

    public static bool IsSecret(string key) => SecretKeys.Contains(key) || LocalSettings.Find(key)?.Secret == true;

    public static void Set(string key, string value) => Values[key] = value;

    public static bool Has(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : defaultValue;

    public static bool GetBool(string key, bool defaultValue) =>
        Values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    /// <summary>Applies a <c>key=value</c> pair from the command line; false when it has no '='.</summary>
    public static bool ApplyOverride(string pair)
    {
        var eq = pair.IndexOf('=');
        if (eq <= 0) return false;
        Values[pair[..eq]] = pair[(eq + 1)..];
        return true;
    }

    // What the file itself holds (not the command line's overrides), with whether each was a JSON string.
    private static readonly Dictionary<string, (string Text, bool Quoted)> FileValues = new(StringComparer.Ordinal);

    /// <summary>The settings file read last; the player's choices are written back to it.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Whether the settings file could not be read whole: before the first choice is written back, it is kept aside as <c>settings.json.damaged</c>.</summary>
    public static bool FileDamaged { get; private set; }

    /// <summary>
    /// A choice the player made (the options screen): it applies at once and is written to the
    /// settings file at once, with every other key of the file kept as it stands (the command
    /// line's overrides are not written). Flags and numbers are written as JSON's own, the rest
    /// as strings. Returns whether the write was started; without a file there is nowhere to keep it.
    /// </summary>
    public static bool Store(string key, string value)
    {
        Values[key] = value;
        var quoted = !(bool.TryParse(value, out _) || double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
        FileValues[key] = (value, quoted);
        if (FilePath is null) return false;
        if (FileDamaged)
        {
            FileWriter.Settle(FilePath);
            if (!AtomicFile.Copy(FilePath, FilePath + PlayerPrefs.DamagedSuffix))
            {
                Log.Warning($"settings: no copy of {FilePath}, which could not be read whole, could be made; the choice of {key} applies to this run only");
                return false;
            }
            Log.Warning($"settings: {FilePath} could not be read whole; kept as {FileName}{PlayerPrefs.DamagedSuffix} before the options' choice is written to it");
            FileDamaged = false;
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (k, (text, isText)) in FileValues)
            {
                if (isText) json.WriteString(k, text);
                else if (bool.TryParse(text, out var b)) json.WriteBoolean(k, b);
                else json.WriteNumber(k, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            }
            json.WriteEndObject();
        }
        return FileWriter.Replace(FilePath, buffer.WrittenSpan);
    }
}
