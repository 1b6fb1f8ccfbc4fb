using System.Buffers;
using System.Text;

namespace Tavimo.Engine.Storage;

/// <summary>What a path names, as far as reading it goes (links followed).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, a device, a socket: something that is not a file's bytes (it may never end, or block the open).</summary>
    Special,
}

/// <summary>How a bounded read ended.</summary>
public enum ReadOutcome
{
    /// <summary>The whole file was read.</summary>
    Read,

    /// <summary>The file holds more than the cap; its first cap bytes were read.</summary>
    Truncated,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>The path names a directory, a pipe or a device: not opened.</summary>
    NotAFile,

    /// <summary>The file is there and could not be read (no permission, an I/O error).</summary>
    Unreadable,
}

/// <summary>The bytes a bounded read got and how it ended; <see cref="Problem"/> says why when it did not read the file whole.</summary>
public readonly record struct BoundedRead(ReadOutcome Outcome, byte[] Bytes, string? Problem)
{
    /// <summary>The file was there and its bytes (all, or the first cap of them) were read.</summary>
    public bool HasBytes => Outcome is ReadOutcome.Read or ReadOutcome.Truncated;

    /// <summary>The file is there but none of it could be read: not a reason to replace it.</summary>
    public bool Refused => Outcome is ReadOutcome.NotAFile or ReadOutcome.Unreadable;
}

/// <summary>
/// The one way the game reads a file it did not just write (everything in the data folder, the
/// play script, the remote-values file): only a regular file is opened, so a pipe cannot hang the
/// start and a link to a device cannot feed it without end; and at most a cap of bytes is read,
/// counted as they come rather than taken from the reported length, which a device or a file
/// still growing does not tell truly.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// Tells a regular file from a pipe or a device. The desktop program puts in the operating
    /// system's answer at start; without it, directories and links into the device folders are
    /// told apart by the framework's own means.
    /// </summary>
    public static Func<string, FileKind>? KindProbe { get; set; }

    public static FileKind KindOf(string path)
    {
        if (KindProbe is { } probe) return probe(path);
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
                if (target.StartsWith("/dev/", StringComparison.Ordinal) || target.StartsWith("/proc/", StringComparison.Ordinal) || target.StartsWith("/sys/", StringComparison.Ordinal))
                    return FileKind.Special;
            }
            catch (IOException)
            {
                return FileKind.Special;
            }
        }
        return FileKind.Regular;
    }

    /// <summary>
    /// Opens a regular file for reading (shared, so the game's own writer is not held up); null
    /// with the reason when the path names no regular file or it cannot be opened.
    /// </summary>
    public static FileStream? OpenRegular(string path, out ReadOutcome outcome, out string? problem)
    {
        problem = null;
        outcome = ReadOutcome.Read;
        switch (KindOf(path))
        {
            case FileKind.Missing:
                outcome = ReadOutcome.Missing;
                return null;
            case FileKind.Directory:
                outcome = ReadOutcome.NotAFile;
                problem = "is a folder, not a file";
                return null;
            case FileKind.Special:
                outcome = ReadOutcome.NotAFile;
                problem = "is not a regular file (a pipe, a device or a link to one)";
                return null;
        }
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (FileNotFoundException)
        {
            outcome = ReadOutcome.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            outcome = ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            outcome = ReadOutcome.Unreadable;
            problem = "cannot be read: " + e.Message.TrimEnd('.');
        }
        return null;
    }

    /// <summary>Reads at most <paramref name="cap"/> bytes of a regular file; never throws for what the file is or holds.</summary>
    public static BoundedRead Read(string path, long cap)
    {
        using var stream = OpenRegular(path, out var outcome, out var problem);
        if (stream is null) return new BoundedRead(outcome, [], problem);
        try
        {
            return ReadFrom(stream, cap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new BoundedRead(ReadOutcome.Unreadable, [], "cannot be read: " + e.Message.TrimEnd('.'));
        }
    }

    private static BoundedRead ReadFrom(Stream stream, long cap)
    {
        var limit = (int)Math.Min(cap, Array.MaxLength - 1);
        // The reported length is only a first guess at the buffer; the reads decide.
        var guess = 0L;
        try { guess = stream.Length; }
        catch (NotSupportedException) { }
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(guess + 1, 4096), limit + 1L));
        var count = 0;
        try
        {
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (count > limit) break;
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, limit + 1L));
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var n = stream.Read(buffer, count, buffer.Length - count);
                if (n == 0) break;
                count += n;
                if (count > limit) break;
            }
            if (count > limit)
                return new BoundedRead(ReadOutcome.Truncated, buffer.AsSpan(0, limit).ToArray(), $"holds more than the {limit} bytes read of it");
            return new BoundedRead(ReadOutcome.Read, buffer.AsSpan(0, count).ToArray(), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a regular file's text (see <see cref="Decode"/>) of at most <paramref name="cap"/>
    /// bytes; null with the reason when it is not there, not a file, cannot be read or is larger.
    /// </summary>
    public static string? ReadText(string path, long cap, out ReadOutcome outcome, out string? problem)
    {
        var read = Read(path, cap);
        outcome = read.Outcome;
        problem = read.Problem;
        if (read.Outcome != ReadOutcome.Read) return null;
        return Decode(read.Bytes, out problem);
    }

    /// <summary>A file's text: UTF-16 (either order) after its byte-order mark, else UTF-8 with or without one.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length >= 2 && ((bytes[0] == 0xFF && bytes[1] == 0xFE) || (bytes[0] == 0xFE && bytes[1] == 0xFF)))
        {
            var utf16 = bytes[0] == 0xFF ? Encoding.Unicode : Encoding.BigEndianUnicode;
            var body = bytes[2..];
            if (body.Length % 2 != 0)
            {
                problem = "the file ends in half a UTF-16 character; it is left out";
                body = body[..^1];
            }
            return utf16.GetString(body);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "the file is not valid UTF-8; its unreadable bytes were replaced";
            return Encoding.UTF8.GetString(bytes);
        }
    }

}
