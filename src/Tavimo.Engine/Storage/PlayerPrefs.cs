using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.Logging;

namespace Tavimo.Engine.Storage;

/// <summary>
/// The key-value preference store: one JSON object in <c>prefs.json</c> of the data folder,
/// from each key to its string or number. Writes stay in memory until <see cref="Save"/>,
/// which replaces the whole file atomically (temporary file, flush, rename) so a crash
/// leaves either the old store or the new one, never half of one.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private static string? path;

    public static string? FilePath => path;

    /// <summary>Points the store at a data folder and reads what is there.</summary>
    public static void Open(string dataFolder)
    {
        Values.Clear();
        path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj)
            {
                Log.Warning($"prefs: {path} is not a JSON object; starting with an empty store");
                return;
            }
            foreach (var (key, value) in obj)
            {
                if (value is not JsonValue v) continue;
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String:
                        Values[key] = v.GetValue<string>();
                        break;
                    case JsonValueKind.Number:
                        if (v.TryGetValue<int>(out var i)) Values[key] = i;
                        else if (v.TryGetValue<double>(out var d)) Values[key] = (float)d;
                        break;
                }
            }
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file (broken text, a key twice, no access), the game
            // starts with an empty store rather than half of one, and the next save replaces it.
            Values.Clear();
            Log.Warning($"prefs: could not read {path} ({e.Message}); starting with an empty store");
        }
    }

    /// <summary>Forgets the store without touching any file (tests and host shutdown).</summary>
    public static void Close()
    {
        Values.Clear();
        path = null;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => Values.Remove(key);

    public static void DeleteAll() => Values.Clear();

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public static void SetString(string key, string value) => Values[key] = value ?? "";

    public static void SetInt(string key, int value) => Values[key] = value;

    public static void SetFloat(string key, float value) => Values[key] = value;

    /// <summary>Writes the whole store. Returns false (and logs) when the disk refuses.</summary>
    public static bool Save()
    {
        if (path is null) return false;
        var obj = new JsonObject();
        foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is float f && !float.IsFinite(f))
            {
                // JSON has no NaN or infinity; writing one would throw and lose every other key.
                Log.Warning($"prefs: {key} holds {f.ToString(CultureInfo.InvariantCulture)}, which cannot be stored; it is left out");
                continue;
            }
            obj[key] = value switch
            {
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                float x => JsonValue.Create(x),
                _ => null,
            };
        }
        var text = obj.ToJsonString(WriteOptions);
        return AtomicFile.WriteAllText(path, text);
    }
}

/// <summary>Whole-file replacement that never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    public static bool WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }
}
