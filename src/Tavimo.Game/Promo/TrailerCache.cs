using Tavimo.Engine.Storage;
using System.Collections.Concurrent;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Promo;

public enum TrailerCommit { Stored, NotVideo, TooLarge, Failed }

/// <summary>
/// The trailer files in the data folder, kept under a size cap. A file's last-write time is its
/// last use; when room is needed the least recently used go first. Files handed to a card in this
/// run are never removed under it. Everything here does file work and runs off the main thread
/// (see <see cref="Tavimo.Engine.Routines.BackgroundWork{T}"/>); one lock orders the jobs.
/// </summary>
public static partial class TrailerCache
{
    public static string CapKey => LocalSettings.PromoTrailerCacheMegabytes.Key;
    public static int DefaultCapMegabytes => (int)LocalSettings.PromoTrailerCacheMegabytes.Default;

    /// <summary>The cap in bytes (the setting is in megabytes of 2^20 bytes; a negative value counts as 0).</summary>
    public static long CapBytes => LocalSettings.PromoTrailerCacheMegabytes.Value * 1024L * 1024L;

    private static readonly object Gate = new();

    /// <summary>A trailer's file name: 32 lowercase hexadecimal digits and ".mp4".</summary>
    internal static bool IsTrailerName(ReadOnlySpan<char> name) =>
        name.Length == 36 && IsHex32(name[..32]) && name[32..].SequenceEqual(".mp4");

    /// <summary>A download's temporary name: "." trailer name "." process id "." 32 hexadecimal digits ".tmp".</summary>
    internal static bool IsTemporaryName(ReadOnlySpan<char> name)
    {
        if (name.Length < 1 + 36 + 1 + 1 + 1 + 32 + 4 || name[0] != '.' || !IsTrailerName(name.Slice(1, 36)) || name[37] != '.') return false;
        var rest = name[38..];
        var digits = 0;
        while (digits < rest.Length && char.IsAsciiDigit(rest[digits])) digits++;
        rest = rest[digits..];
        return digits > 0 && rest.Length == 1 + 32 + 4 && rest[0] == '.' && IsHex32(rest.Slice(1, 32)) && rest[33..].SequenceEqual(".tmp");
    }

    private static bool IsHex32(ReadOnlySpan<char> s) => s.Length == 32 && !s.ContainsAnyExcept("0123456789abcdef");

    /// <summary>Where a download of a trailer goes until it is checked and put in place.</summary>
    public static string TemporaryPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? ".", $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");

    /// <summary>
    /// Whether the bytes start an ISO media file (MP4 and its kin): a box of type "ftyp" first, its
    /// size field 0 (to the end), 1 (a 64-bit size follows) or at least the 8 bytes of its header.
    /// An error page, an empty body or anything else is not a trailer.
    /// </summary>
    public static bool IsIsoMedia(ReadOnlySpan<byte> head)
    {
        if (head.Length < 8 || !head.Slice(4, 4).SequenceEqual("ftyp"u8)) return false;
        var size = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
        return size is 0 or 1 or >= 8;
    }

    public static bool IsIsoMedia(string file)
    {
        Span<byte> head = stackalloc byte[8];
        using var stream = BoundedFile.OpenRegular(file, out _, out _);
        if (stream is null) return false;
        var filled = 0;
        while (filled < head.Length)
        {
            var n = stream.Read(head[filled..]);
            if (n == 0) break;
            filled += n;
        }
        return IsIsoMedia(head[..filled]);
    }

    /// <summary>
    /// Puts a finished download in place as the trailer at <paramref name="path"/>: only a video,
    /// and only when it fits under the cap once least recently used files outside
    /// <paramref name="inUse"/> are removed. The temporary file is gone afterwards whatever the
    /// outcome; a stored trailer joins <paramref name="inUse"/> with its size.
    /// </summary>
    public static TrailerCommit Commit(string temporary, string path, long cap, ConcurrentDictionary<string, long> inUse)
    {
        lock (Gate)
        {
            try
            {
                if (!IsIsoMedia(temporary)) return TrailerCommit.NotVideo;
                var size = new FileInfo(temporary).Length;
                if (size > cap || !MakeRoom(Path.GetDirectoryName(path)!, cap - size, path, inUse)) return TrailerCommit.TooLarge;
                File.Move(temporary, path, overwrite: true);
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
                inUse[Key(path)] = size;
                return TrailerCommit.Stored;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return TrailerCommit.Failed;
            }
            finally
            {
                try { File.Delete(temporary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* removed with the next run's stale files */ }
            }
        }
    }

    /// <summary>
    /// Marks the trailers in use as just used and brings the folder under the cap, least recently
    /// used first; also removes half downloads an earlier run left behind.
    /// </summary>
    public static void Trim(string folder, long cap, ConcurrentDictionary<string, long> inUse)
    {
        lock (Gate)
        {
            try
            {
                var now = DateTime.UtcNow;
                foreach (var path in inUse.Keys)
                    if (File.Exists(path)) File.SetLastWriteTimeUtc(path, now);
                MakeRoom(folder, cap, null, inUse);
                var own = $".{Environment.ProcessId}.";
                foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
                {
                    var name = Path.GetFileName(file);
                    if (IsTemporaryName(name) && !name.Contains(own, StringComparison.Ordinal)) File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>How a trailer's path is written in an in-use set.</summary>
    public static string Key(string path) => Path.GetFullPath(path);

    /// <summary>Total size of the trailer files in a folder.</summary>
    public static long Size(string folder) => Trailers(folder).Sum(f => f.Length);

    private static IEnumerable<FileInfo> Trailers(string folder) =>
        Directory.Exists(folder)
            ? new DirectoryInfo(folder).EnumerateFiles("*.mp4").Where(f => IsTrailerName(f.Name))
            : [];

    // Removes least recently used trailers outside the in-use set until the rest (not counting
    // `replacing`, which a new file is about to take the place of) is at most `budget` bytes.
    private static bool MakeRoom(string folder, long budget, string? replacing, ConcurrentDictionary<string, long> inUse)
    {
        var files = Trailers(folder)
            .Where(f => replacing is null || !string.Equals(f.FullName, Path.GetFullPath(replacing), StringComparison.Ordinal))
            .ToList();
        var total = files.Sum(f => f.Length);
        if (total <= budget) return true;
        foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (inUse.ContainsKey(file.FullName)) continue;
            var length = file.Length;
            file.Delete();
            total -= length;
            if (total <= budget) return true;
        }
        return false;
    }
}
