using Tavimo.Engine.App;

namespace Tavimo.Engine.Storage;

/// <summary>
/// Moves the one folder an earlier version kept everything in into the standard folders, once,
/// losing nothing: every file is copied to its new place (through a temporary file, flushed and
/// renamed), read back and compared, and only when all are in place is a marker written in the
/// earlier folder and the folder removed, the marker last. A start killed at any point finds
/// either no marker (the copies are made again over whatever half-made ones there are: the earlier
/// folder is still the true one, nothing has used the new ones) or the marker (only the removal
/// is finished). A copy that fails leaves the earlier folder in use, for every kind of file.
/// </summary>
public static class FolderTakeover
{
    /// <summary>Written in the earlier folder once every file is in its new place.</summary>
    public const string MovedMarker = ".moved-to-standard-folders";

    private const string TemporarySuffix = ".takeover.tmp";

    /// <summary>
    /// What a start does with the folders: <see cref="Folders"/> to use; <see cref="Problem"/>, one
    /// line, when the earlier folder stays in use; <see cref="Done"/>, one line, when it moved.
    /// </summary>
    public sealed record Outcome(AppFolders Folders, string? Problem = null, string? Done = null);

    /// <summary>
    /// Takes over <paramref name="earlier"/> if it exists: <paramref name="folderOf"/> gives each
    /// file's new folder from its path inside the earlier one (null: left behind, removed with it).
    /// Links and files that are not regular files are left behind.
    /// </summary>
    public static Outcome Run(string earlier, AppFolders target, Func<string, string?> folderOf)
    {
        if (!Directory.Exists(earlier)) return new Outcome(target);
        // On a file system that ignores case the earlier folder is the new data folder.
        if (SameFolder(earlier, target.Data)) return new Outcome(AppFolders.InOne(earlier));

        var marker = Path.Combine(earlier, MovedMarker);
        var moved = 0;
        var copiedBefore = File.Exists(marker);
        if (!copiedBefore)
        {
            try
            {
                foreach (var (file, relative) in RegularFiles(earlier))
                {
                    if (folderOf(relative) is not { } folder) continue;
                    CopyVerified(file, Path.Combine(folder, relative));
                    moved++;
                }
                WriteFlushed(marker, $"moved to {target.Config}, {target.Data}, {target.State}, {target.Cache}\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new Outcome(AppFolders.InOne(earlier),
                    Problem: $"could not move {earlier} into the standard folders ({e.Message}); it stays in use");
            }
        }

        var done = copiedBefore
            ? $"finished taking over {earlier}, whose files an earlier start had moved"
            : $"moved {moved} files from {earlier} into {target.Config}, {target.Data}, {target.State} and {target.Cache}";
        try
        {
            RemoveMarkerLast(earlier, marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done += $"; the earlier folder could not be removed ({e.Message}), the next start tries again";
        }
        return new Outcome(target, Done: done);
    }

    private static bool SameFolder(string a, string b)
    {
        if (!string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.OrdinalIgnoreCase)
            || !Directory.Exists(b))
            return false;
        var probe = ".probe-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(Path.Combine(a, probe), []);
            return File.Exists(Path.Combine(b, probe));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            try { File.Delete(Path.Combine(a, probe)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing was made */ }
        }
    }

    /// <summary>The files under a folder, with their paths inside it; links are not followed.</summary>
    private static IEnumerable<(string File, string Relative)> RegularFiles(string root)
    {
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(root));
        while (pending.Count > 0)
        {
            foreach (var entry in pending.Pop().EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget is not null) continue;
                if (entry is DirectoryInfo folder) pending.Push(folder);
                else if (!entry.Name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
                    yield return (entry.FullName, Path.GetRelativePath(root, entry.FullName));
            }
        }
    }

    private static void CopyVerified(string source, string destination)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var temporary = Path.Combine(Path.GetDirectoryName(destination)!, "." + Path.GetFileName(destination) + TemporarySuffix);
        try
        {
            // A file of no length is made, not copied: a pipe or a socket (all of them report no
            // length) would hold the copy up waiting for a writer.
            if (new FileInfo(source).Length == 0) WriteFlushed(temporary, "");
            else
            {
                File.Copy(source, temporary, overwrite: true);
                using var written = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                written.Flush(flushToDisk: true);
            }
            File.Move(temporary, destination, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next start writes it over */ }
            throw;
        }
        if (new FileInfo(source).Length == 0 ? new FileInfo(destination).Length != 0 : !SameBytes(source, destination))
            throw new IOException($"{destination} read back different from {source}");
    }

    private static bool SameBytes(string a, string b)
    {
        using var one = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var two = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (one.Length != two.Length) return false;
        var x = new byte[64 * 1024];
        var y = new byte[x.Length];
        while (true)
        {
            var n = one.ReadAtLeast(x, x.Length, throwOnEndOfStream: false);
            var m = two.ReadAtLeast(y, y.Length, throwOnEndOfStream: false);
            if (n != m || !x.AsSpan(0, n).SequenceEqual(y.AsSpan(0, m))) return false;
            if (n == 0) return true;
        }
    }

    private static void WriteFlushed(string path, string text)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
        stream.Flush(flushToDisk: true);
    }

    // Everything but the marker first, so a start that stops halfway still finds the marker and
    // does not copy what is left over the files that are now in use.
    private static void RemoveMarkerLast(string earlier, string marker)
    {
        foreach (var entry in new DirectoryInfo(earlier).EnumerateFileSystemInfos())
        {
            if (entry.FullName == marker) continue;
            if (entry is DirectoryInfo folder && folder.LinkTarget is null) folder.Delete(recursive: true);
            else entry.Delete();
        }
        if (File.Exists(marker)) File.Delete(marker);
        Directory.Delete(earlier);
    }
}
