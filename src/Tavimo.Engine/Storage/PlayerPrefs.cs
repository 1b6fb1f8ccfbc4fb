using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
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
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };
    private static string? path;

    // What a save keeps between calls, so writing the store makes little garbage: the keys in
    // order (sorted again only when a key comes or goes), the text's bytes and their writer.
    private static readonly Lock SaveLock = new();
    private static readonly List<string> SortedKeys = [];
    private static bool keysChanged = true;
    private static readonly ArrayBufferWriter<byte> StoreBytes = new(4096);
    private static Utf8JsonWriter? storeWriter;

    public static string? FilePath => path;

    /// <summary>
    /// True from a save the disk refused (a read-only or full data folder) until the next one that
    /// succeeds: the player's progress is not being kept.
    /// </summary>
    public static bool SaveFailing
    {
        get => saveFailing;
        private set => saveFailing = value;
    }

    // Set by the file writer's thread when a save reaches the disk or is refused.
    private static volatile bool saveFailing;
    private static readonly Action<bool> Written = ok => saveFailing = !ok;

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
        keysChanged = true;
        SaveFailing = false;
        HeldReason = null;
        HeldBecause = SaveHold.None;
        HeldFile = null;
        path = Path.Combine(dataFolder, FileName);
        // A save still on its way to the disk is what the file is about to hold.
        FileWriter.Settle(path);
        AtomicFile.RemoveLeftovers(path);
        if (BoundedFile.KindOf(path) == FileKind.Missing) return;
        using var json = TolerantJson.ReadFile(path);
        if (json.Refused)
        {
            // Out of reach is not damaged: the file stays as it is, and nothing is saved over it.
            Hold($"prefs: {path}: {json.Problems[0]}; it is left as it is and this run's progress is not saved",
                "The saved game cannot be read: " + path, SaveHold.Unreadable, path);
            return;
        }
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

    /// <summary>
    /// Why this run does not save the store (it could not be read, or its damaged copy could not
    /// be made), as the player is told it; null while saves go to the file.
    /// </summary>
    public static string? HeldReason { get; private set; }

    /// <summary>Why saves are held, for a screen that tells it in the player's language; <see cref="SaveHold.None"/> while they go to the file.</summary>
    public static SaveHold HeldBecause { get; private set; }

    /// <summary>The file the hold is about; null while saves go to it.</summary>
    public static string? HeldFile { get; private set; }

    private static void Hold(string logLine, string told, SaveHold because, string file)
    {
        Log.Warning(logLine);
        HeldReason = told;
        HeldBecause = because;
        HeldFile = file;
        SaveFailing = true;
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

    // Made by copying, never by moving: the store stays where it is whatever happens to the copy.
    private static void KeepDamagedCopy(string file)
    {
        var copy = file + DamagedSuffix;
        if (AtomicFile.Copy(file, copy))
        {
            Log.Warning($"prefs: {file} could not be read whole; it is kept as {copy}");
            return;
        }
        Hold($"prefs: {file} could not be read whole and no copy of it could be made; it is left as it is and this run's progress is not saved",
            "The damaged saved game could not be copied aside: " + file, SaveHold.NoCopy, file);
    }

    /// <summary>Forgets the store without touching any file (tests and host shutdown).</summary>
    public static void Close()
    {
        Values.Clear();
        keysChanged = true;
        path = null;
        SaveFailing = false;
        HeldReason = null;
        HeldBecause = SaveHold.None;
        HeldFile = null;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) keysChanged = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        keysChanged = true;
    }

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v switch { string s => s, KeptText t => t.ToString(), _ => defaultValue } : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public static void SetString(string key, string value) => Slot(key) = value ?? "";

    /// <summary>
    /// Sets a string entry from characters, reusing the entry's own buffer when it holds one
    /// already: a value rewritten often (the saved game after every drop) makes no new string.
    /// <see cref="GetString"/> reads it as any string entry.
    /// </summary>
    public static void SetString(string key, ReadOnlySpan<char> value)
    {
        ref var slot = ref Slot(key);
        if (slot is KeptText kept) kept.Set(value);
        else slot = new KeptText(value);
    }

    public static void SetInt(string key, int value) => Slot(key) = value;

    public static void SetFloat(string key, float value) => Slot(key) = value;

    private static ref object Slot(string key)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Values, key, out var existed);
        if (!existed) keysChanged = true;
        return ref slot!;
    }

    /// <summary>A string entry kept as characters in a buffer of its own; made into a string only when read.</summary>
    private sealed class KeptText
    {
        private char[] chars;
        private int length;
        private string? text;

        public KeptText(ReadOnlySpan<char> value)
        {
            chars = new char[Math.Max(16, value.Length)];
            Set(value);
        }

        public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

        public void Set(ReadOnlySpan<char> value)
        {
            if (text is not null && value.SequenceEqual(text)) return;
            if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
            value.CopyTo(chars);
            length = value.Length;
            text = null;
        }

        public override string ToString() => text ??= new string(Chars);
    }

    /// <summary>
    /// Writes the whole store: the text is made here, from the store as it is this moment, and
    /// <see cref="FileWriter"/> puts it on disk (on its own thread in the desktop program, where
    /// <see cref="SaveFailing"/> follows once the disk has answered). Returns false (and logs) when
    /// the store has no file or a write made at once was refused.
    /// </summary>
    public static bool Save()
    {
        if (path is null) return false;
        if (HeldReason is not null)
        {
            SaveFailing = true;
            return false;
        }
        lock (SaveLock)
        {
            if (keysChanged)
            {
                SortedKeys.Clear();
                SortedKeys.AddRange(Values.Keys);
                SortedKeys.Sort(StringComparer.Ordinal);
                keysChanged = false;
            }
            StoreBytes.ResetWrittenCount();
            var w = storeWriter ??= new Utf8JsonWriter(StoreBytes, WriteOptions);
            w.Reset(StoreBytes);
            w.WriteStartObject();
            foreach (var key in SortedKeys)
            {
                switch (Values[key])
                {
                    case string text:
                        w.WriteString(key, text);
                        break;
                    case KeptText kept:
                        w.WriteString(key, kept.Chars);
                        break;
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case float f when float.IsFinite(f):
                        w.WriteNumber(key, f);
                        break;
                    case float f:
                        // JSON has no NaN or infinity; writing one would throw and lose every other key.
                        Log.Warning($"prefs: {key} holds {f.ToString(CultureInfo.InvariantCulture)}, which cannot be stored; it is left out");
                        break;
                }
            }
            w.WriteEndObject();
            w.Flush();
            return FileWriter.Replace(path, StoreBytes.WrittenSpan, Written);
        }
    }
}

/// <summary>Whole-file replacement that never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    public static bool WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A temporary file this old is never a write still under way.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Replaces a file whole with <paramref name="bytes"/>. The new file keeps the old one's
    /// permissions; the rename replaces a link in its place rather than writing through it.
    /// </summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Replace(path, bytes, null);

    /// <summary>
    /// Copies a regular file to <paramref name="destination"/> as <see cref="WriteAllBytes"/>
    /// writes it (a link at the destination is replaced, not followed); false, logged, when the
    /// source cannot be read or the copy cannot be written.
    /// </summary>
    public static bool Copy(string source, string destination)
    {
        using var from = BoundedFile.OpenRegular(source, out _, out var problem);
        if (from is null)
        {
            Log.Warning($"could not copy {source}: it {problem ?? "is not there"}");
            return false;
        }
        return Replace(destination, default, from);
    }

    private static bool Replace(string path, ReadOnlySpan<byte> bytes, Stream? source)
    {
        var full = Path.GetFullPath(path);
        // A file written again and again (the store after every drop) reuses its temporary name
        // while no other write to it is under way; a second writer at the same time gets a new one.
        var kept = KeptNames.GetOrAdd(full, static f => new KeptTempName(NewTempName(f)));
        var own = Interlocked.CompareExchange(ref kept.Busy, 1, 0) == 0;
        var temp = own ? kept.Name : NewTempName(full);
        var moved = false;
        try
        {
            SafeFileHandle file;
            try
            {
                file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            using (file)
            {
                if (!OperatingSystem.IsWindows() && ModeOf(full) is { } mode) File.SetUnixFileMode(file, mode);
                if (source is null)
                {
                    RandomAccess.Write(file, bytes, 0);
                    RandomAccess.FlushToDisk(file);
                }
                else
                {
                    // The stream takes the handle over; it flushes to the disk before it lets go.
                    using var to = new FileStream(file, FileAccess.Write, bufferSize: 0);
                    source.CopyTo(to, 1 << 16);
                    to.Flush(flushToDisk: true);
                }
            }
            File.Move(temp, path, overwrite: true);
            moved = true;
            Core.Runtime.State.UnwritableFiles.TryRemove(full, out _);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per file until it can be written again (a read-only or full disk fails every drop's save).
            if (Core.Runtime.State.UnwritableFiles.TryAdd(full, 0)) Log.Error($"could not write {path}: {e.Message}");
            else Log.Debug($"could not write {path} again: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            return false;
        }
        finally
        {
            if (own)
            {
                // After a failed write the file may still be there; the next one must not trip over it.
                if (!moved) kept.Name = NewTempName(full);
                Volatile.Write(ref kept.Busy, 0);
            }
        }
    }

    // The permissions of the file being replaced (the player may have narrowed them); null for a new file.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode? ModeOf(string path)
    {
        try
        {
            return File.Exists(path) ? File.GetUnixFileMode(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed class KeptTempName(string name)
    {
        public string Name = name;
        public int Busy;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, KeptTempName> KeptNames = new(StringComparer.Ordinal);

    // ".<name>.<process id>.<32 hex digits>.tmp" beside the target, as one string.
    private static string NewTempName(string full)
    {
        var dir = Path.GetDirectoryName(full.AsSpan());
        return string.Create(CultureInfo.InvariantCulture, stackalloc char[256],
            $"{dir}{Path.DirectorySeparatorChar}.{Path.GetFileName(full.AsSpan())}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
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

/// <summary>Why a run keeps its saves from the store's file.</summary>
public enum SaveHold
{
    None,

    /// <summary>The file is out of reach (not a regular file, too large, refused).</summary>
    Unreadable,

    /// <summary>The file is damaged and no copy of it could be set aside.</summary>
    NoCopy,
}
