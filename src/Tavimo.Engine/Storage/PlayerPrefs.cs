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

    /// <summary>
    /// True from a save the disk refused (a read-only or full data folder) until the next one that
    /// succeeds: the player's progress is not being kept.
    /// </summary>
    public static bool SaveFailing { get; private set; }

    /// <summary>The copy of a store that could not be read whole, kept beside it before the next save replaces it.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>
    /// Points the store at a data folder and reads what is there. A damaged file is read for
    /// every entry that can be (the saved game and its hash above all); when anything had to be
    /// left out, the file is first copied to <c>prefs.json.damaged</c> (one copy kept), since the
    /// next save writes only what was read.
    /// </summary>
    public static void Open(string dataFolder)
    {
        Values.Clear();
        SaveFailing = false;
        path = Path.Combine(dataFolder, FileName);
        AtomicFile.RemoveLeftovers(path);
        if (!File.Exists(path)) return;
        using var json = TolerantJson.ReadFile(path);
        json.LogProblems($"prefs: {path}: ");
        var whole = json.IsWhole && json.IsObject;
        if (json.IsObject)
        {
            foreach (var entry in json.Root.EnumerateObject())
            {
                if (!TryReadEntry(entry.Value, out var value))
                {
                    whole = false;
                    Log.Warning($"prefs: {LogText.Quote(entry.Name)} holds a {entry.Value.ValueKind} value the store cannot keep; it is left out");
                    continue;
                }
                Values[entry.Name] = value;
            }
        }
        else
        {
            Log.Warning($"prefs: {path} holds no JSON object; starting with an empty store");
        }
        if (!whole) KeepDamagedCopy(path);
    }

    private static bool TryReadEntry(JsonElement e, out object value)
    {
        value = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                value = e.GetString()!;
                return true;
            case JsonValueKind.Number when e.TryGetInt32(out var i):
                value = i;
                return true;
            case JsonValueKind.Number when e.TryGetDouble(out var d) && float.IsFinite((float)d):
                value = (float)d;
                return true;
            default:
                return false;
        }
    }

    private static void KeepDamagedCopy(string file)
    {
        var copy = file + DamagedSuffix;
        try
        {
            File.Copy(file, copy, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot even be read can still be moved aside whole.
            try
            {
                File.Move(file, copy, overwrite: true);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"prefs: could not keep a copy of the damaged store {file} ({e.Message}; {e2.Message})");
                return;
            }
        }
        Log.Warning($"prefs: {file} could not be read whole; it is kept as {copy}");
    }

    /// <summary>Forgets the store without touching any file (tests and host shutdown).</summary>
    public static void Close()
    {
        Values.Clear();
        path = null;
        SaveFailing = false;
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
        var saved = AtomicFile.WriteAllText(path, text);
        SaveFailing = !saved;
        return saved;
    }
}

/// <summary>Whole-file replacement that never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    public static bool WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A temporary file this old is never a write still under way.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $"{TempPrefix(path)}{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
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

    /// <summary>
    /// Deletes the temporary files of writes to <paramref name="path"/> that were cut off (the
    /// process killed or the power lost between creating and renaming). A file of a process that is
    /// still running is left alone unless it is older than <see cref="LeftoverAge"/>, so a second
    /// copy of the program in the middle of its own save is not disturbed.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = TempPrefix(full);
        string[] found;
        try
        {
            if (!Directory.Exists(dir)) return;
            found = Directory.GetFiles(dir, prefix + "*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var temp in found)
        {
            try
            {
                if (!IsLeftover(temp, prefix)) continue;
                File.Delete(temp);
                Log.Info($"removed {Path.GetFileName(temp)}, left by an interrupted save");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not remove {temp}: {e.Message}");
            }
        }
    }

    private static string TempPrefix(string path) => $".{Path.GetFileName(path)}.";

    private static bool IsLeftover(string temp, string prefix)
    {
        if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > LeftoverAge) return true;
        var name = Path.GetFileName(temp);
        var dot = name.IndexOf('.', prefix.Length);
        if (dot < 0 || !int.TryParse(name.AsSpan(prefix.Length, dot - prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return true;
        return !ProcessAlive(pid);
    }

    private static bool ProcessAlive(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
