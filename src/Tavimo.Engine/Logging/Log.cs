using System.Text;

namespace Tavimo.Engine.Logging;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The one log facade. The game's fixed log lines go through it unchanged; sinks decide
/// where they end up (console, the data folder's log file, a capture for tests). Control
/// characters in a message are escaped (<see cref="LogText"/>), so whatever value from outside a
/// message carries, one entry is one line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public static void ClearSinks()
    {
        lock (Gate) sinks = [];
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(DateTime.Now, level, LogText.Escape(message));
        var current = sinks;
        foreach (var sink in current)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must never take the game down */ }
        }
    }
}

/// <summary>
/// Writes to the console: warnings and errors on standard error, the rest on standard output.
/// Lines below <see cref="MinimumLevel"/> are left to the other sinks (the log file keeps them).
/// </summary>
public sealed class ConsoleLogSink(LogLevel minimumLevel = LogLevel.Debug, TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = minimumLevel;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var to = entry.Level >= LogLevel.Warning ? errors ?? Console.Error : output ?? Console.Out;
        to.WriteLine($"[{entry.Level}] {entry.Message}");
    }
}

/// <summary>
/// Appends every line to a log file, opened once, each line one write of its bytes to a file
/// opened to append (<see cref="Storage.AppendFile"/>), so lines never interleave. The
/// file stays under <see cref="MaxBytes"/>: a line that would take it over moves it aside to
/// <c>NAME.1</c> (replacing the one before) and starts a new one, so the last two files' worth is
/// kept. A link in the file's place is not written through. A disk that refuses a line (full,
/// gone) costs that line: the game goes on, and one line on the error stream says so.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly string path;
    private readonly object gate = new();
    private FileStream? file;
    private byte[] line = new byte[512];
    private bool refusedTold;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        this.path = Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        file = Open(FileMode.Append);
    }

    public long MaxBytes { get; }

    /// <summary>The previous file, kept when the current one filled up.</summary>
    public string PreviousPath => path + ".1";

    public void Write(in LogEntry entry)
    {
        var text = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{entry.Level}] {entry.Message}{Environment.NewLine}";
        lock (gate)
        {
            var size = Encoding.UTF8.GetMaxByteCount(text.Length);
            if (line.Length < size) line = new byte[Math.Max(size, line.Length * 2)];
            var count = Encoding.UTF8.GetBytes(text, line);
            try
            {
                if (file is null) return;
                if (file.Length > 0 && file.Length + count > MaxBytes) Rotate();
                file?.Write(line, 0, count);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Refused(e);
            }
        }
    }

    // Told once on the error stream: the log cannot say it of itself.
    private void Refused(Exception e)
    {
        if (refusedTold) return;
        refusedTold = true;
        try { Console.Error.WriteLine($"tavimo: the log {path} cannot be written ({e.Message}); lines are lost until it can"); }
        catch (IOException) { }
    }

    private void Rotate()
    {
        file?.Dispose();
        file = null;
        try
        {
            File.Move(path, PreviousPath, overwrite: true);
            file = Open(FileMode.Append);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file cannot be moved aside: start it over rather than let it grow.
            file = Open(FileMode.Create);
        }
    }

    private FileStream Open(FileMode mode)
    {
        if (mode == FileMode.Append) return Storage.AppendFile.Open(path);
        if (new FileInfo(path).LinkTarget is not null)
            throw new IOException($"{path} is a link; nothing is appended through it");
        return new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException e)
            {
                Refused(e);
            }
            file = null;
        }
    }
}

/// <summary>Keeps every line with its level in memory, for tests that assert on the game's log lines.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<string> Lines
    {
        get { lock (entries) return entries.ConvertAll(e => e.Message); }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The messages logged at <paramref name="level"/>, in order.</summary>
    public IReadOnlyList<string> LinesAt(LogLevel level)
    {
        lock (entries) return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public bool Contains(string text)
    {
        lock (entries) return entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}
