using Tavimo.Engine.Logging;

namespace Tavimo.Engine.Storage;

/// <summary>
/// Where the files written during play go to disk. The caller hands over a copy of the bytes
/// (taken on its own thread, so it is consistent) and goes on; with <see cref="Background"/> on,
/// one writer thread writes and flushes them, in the order they were handed over. A file handed
/// over again before its last copy was written keeps only the newest copy (the older one was
/// never going to be read); appended bytes are all kept, in order. With <see cref="Background"/>
/// off (tests and tools) every write happens at once, on the caller's thread.
/// <para>
/// A write the writer finished is never undone by an older one, and a reader that calls
/// <see cref="Settle"/> first reads what was last handed over. Leaving (quit, the app going to the
/// background) waits for the writer, at most <see cref="QuitPatience"/>; a process ended before
/// that keeps the last whole file on disk, since each replacement is atomic.
/// </para>
/// </summary>
public static class FileWriter
{
    /// <summary>How long leaving waits for the writer before the last complete files stand.</summary>
    public static readonly TimeSpan QuitPatience = TimeSpan.FromSeconds(2);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Slot> Slots = new(StringComparer.Ordinal);
    private static readonly Queue<Slot> Waiting = new();
    private static Thread? writer;
    private static Slot? inFlight;
    private static volatile bool background;

    /// <summary>Whether writes go to the writer thread (the desktop program) or happen at once (the default).</summary>
    public static bool Background
    {
        get => background;
        set
        {
            if (!value) WaitIdle(QuitPatience);
            background = value;
            Interlocked.Exchange(ref quitDeadline, 0);
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> atomically with <paramref name="bytes"/> (copied here, so the
    /// caller may reuse its buffer at once). <paramref name="written"/> hears whether the disk took it:
    /// on the writer thread, once per write actually made (a copy dropped for a newer one is not
    /// reported). Returns false only when the write was made at once and failed.
    /// </summary>
    public static bool Replace(string path, ReadOnlySpan<byte> bytes, Action<bool>? written = null)
    {
        if (!background)
        {
            var ok = AtomicFile.WriteAllBytes(path, bytes);
            written?.Invoke(ok);
            return ok;
        }
        Hand(path, bytes, append: false, written);
        return true;
    }

    /// <summary>
    /// Adds <paramref name="bytes"/> to the end of <paramref name="path"/> (made with its folder when
    /// missing). With <paramref name="rotateAt"/> above 0, a file the bytes would take over that size
    /// is first moved aside to <c>NAME.1</c> (replacing the one before), as the log is.
    /// </summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes, long rotateAt = 0)
    {
        if (!background)
        {
            AppendNow(path, bytes, rotateAt);
            return;
        }
        Hand(path, bytes, append: true, null, rotateAt);
    }

    /// <summary>Waits until nothing handed over for <paramref name="path"/> is still to be written (at most <see cref="QuitPatience"/>).</summary>
    public static void Settle(string path)
    {
        if (!background && writer is null) return;
        var full = Path.GetFullPath(path);
        var until = Environment.TickCount64 + (long)QuitPatience.TotalMilliseconds;
        lock (Gate)
        {
            while (Slots.TryGetValue(full, out var slot) && (slot.Queued || ReferenceEquals(inFlight, slot)))
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(Gate, TimeSpan.FromMilliseconds(left))) return;
            }
        }
    }

    /// <summary>
    /// Waits until every write handed over so far is on disk; false (and a log line) when
    /// <paramref name="patience"/> ran out first.
    /// </summary>
    public static bool WaitIdle(TimeSpan patience)
    {
        var until = Environment.TickCount64 + (long)patience.TotalMilliseconds;
        lock (Gate)
        {
            while (Waiting.Count > 0 || inFlight is not null)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(Gate, TimeSpan.FromMilliseconds(left)))
                {
                    var what = inFlight?.Path ?? Waiting.Peek().Path;
                    Log.Warning($"files: {Waiting.Count + (inFlight is null ? 0 : 1)} writes (one of {what}) not finished within {patience.TotalSeconds:0.#} s; the last complete files stand");
                    return false;
                }
            }
        }
        return true;
    }

    private static long quitDeadline;

    /// <summary>
    /// Waits for the writer as the process leaves: every call of one run shares the same
    /// <see cref="QuitPatience"/>, counted from the first, so the game's last save and the
    /// window's placement after it wait at most that long together.
    /// </summary>
    public static bool FinishBeforeQuit()
    {
        if (!Busy) return true;
        var now = Environment.TickCount64;
        if (Interlocked.Read(ref quitDeadline) == 0) Interlocked.CompareExchange(ref quitDeadline, now + (long)QuitPatience.TotalMilliseconds, 0);
        return WaitIdle(TimeSpan.FromMilliseconds(Math.Max(0, Interlocked.Read(ref quitDeadline) - now)));
    }

    /// <summary>True while a write handed over is not on disk yet.</summary>
    public static bool Busy
    {
        get { lock (Gate) return Waiting.Count > 0 || inFlight is not null; }
    }

    private static void Hand(string path, ReadOnlySpan<byte> bytes, bool append, Action<bool>? written, long rotateAt = 0)
    {
        var full = Path.GetFullPath(path);
        lock (Gate)
        {
            if (!Slots.TryGetValue(full, out var slot)) Slots[full] = slot = new Slot(path);
            if (append) slot.Add(bytes);
            else slot.Set(bytes);
            slot.Append = append;
            slot.RotateAt = rotateAt;
            slot.Written = written;
            if (!slot.Queued)
            {
                slot.Queued = true;
                Waiting.Enqueue(slot);
            }
            writer ??= StartWriter();
            Monitor.PulseAll(Gate);
        }
    }

    private static Thread StartWriter()
    {
        // A background thread: a process that must end is never held up by it beyond the quit's wait.
        var t = new Thread(WriteLoop) { Name = "file writer", IsBackground = true };
        t.Start();
        return t;
    }

    private static void WriteLoop()
    {
        while (true)
        {
            Slot slot;
            lock (Gate)
            {
                while (Waiting.Count == 0) Monitor.Wait(Gate);
                slot = Waiting.Dequeue();
                slot.Queued = false;
                slot.TakePending();
                inFlight = slot;
            }
            var ok = false;
            try
            {
                ok = slot.WritingAppend ? AppendNow(slot.Path, slot.WritingBytes, slot.RotateAt) : AtomicFile.WriteAllBytes(slot.Path, slot.WritingBytes);
            }
            catch (Exception e)
            {
                Log.Error($"files: writing {slot.Path} failed: {e}");
            }
            try { slot.WritingDone?.Invoke(ok); }
            catch (Exception e) { Log.Error($"files: after writing {slot.Path}: {e}"); }
            lock (Gate)
            {
                inFlight = null;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static bool AppendNow(string path, ReadOnlySpan<byte> bytes, long rotateAt = 0)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (rotateAt > 0 && new FileInfo(path) is { Exists: true, Length: > 0 } info && info.Length + bytes.Length > rotateAt)
                File.Move(path, path + ".1", overwrite: true);
            // Every write at the end, and never through a link in the file's place.
            using var file = AppendFile.Open(path);
            file.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not append to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// One file's bytes: those waiting (filled by the callers) and those being written (read by the
    /// writer alone); the two buffers swap at each write, so a file written after every drop makes
    /// no garbage.
    /// </summary>
    private sealed class Slot(string path)
    {
        public readonly string Path = path;
        public bool Queued;
        public bool Append;
        public long RotateAt;
        public Action<bool>? Written;
        private byte[] pending = [];
        private int pendingLength;
        private byte[] writing = [];
        private int writingLength;

        public bool WritingAppend { get; private set; }
        public Action<bool>? WritingDone { get; private set; }
        public ReadOnlySpan<byte> WritingBytes => writing.AsSpan(0, writingLength);

        public void Set(ReadOnlySpan<byte> bytes)
        {
            pendingLength = 0;
            Add(bytes);
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            if (pendingLength + bytes.Length > pending.Length)
                Array.Resize(ref pending, Math.Max(pendingLength + bytes.Length, Math.Max(256, pending.Length * 2)));
            bytes.CopyTo(pending.AsSpan(pendingLength));
            pendingLength += bytes.Length;
        }

        public void TakePending()
        {
            (writing, pending) = (pending, writing);
            writingLength = pendingLength;
            pendingLength = 0;
            WritingAppend = Append;
            WritingDone = Written;
        }
    }
}
