/*
 * Tests two Linux-backed file helpers against real entries in a temporary folder: reading a path
 * only when it is a regular file, and appending to a file through the kernel. xUnit builds a new
 * instance of the class for each case, so each gets its own folder, removed again in Dispose. The
 * Linux parts are plugged in by Install calls, and Dispose clears the static hooks so that later
 * tests do not inherit them.
 */
using System.Diagnostics;
using Tavimo.Desktop.Os.Linux;
using Tavimo.Engine.Storage;

namespace Tavimo.Desktop.Tests.Os;

/// <summary>The kernel tells the reader what a path is, so a pipe is refused before an open could block on it.</summary>
public sealed class FileKindsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tavimo-kinds-").FullName;

    public void Dispose()
    {
        // KindProbe is static and would outlive this instance; the folder, by contrast, belongs to
        // this case alone.
        BoundedFile.KindProbe = null;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Creates the entry that the case names and returns its path. "nothing" matches no case in the
    /// switch, so its path comes back with nothing on disk, which is how a missing file is set up.
    /// </summary>
    private string Make(string what)
    {
        // Keeps the name to a single path segment: "link to /dev/zero" becomes
        // "link-to-_dev_zero", where a slash would point into folders that do not exist.
        var path = Path.Combine(folder, what.Replace(' ', '-').Replace('/', '_'));
        switch (what)
        {
            case "regular":
                File.WriteAllText(path, "{}");
                break;
            case "link to regular":
                File.WriteAllText(path + ".target", "{}");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "link to fifo":
                using (var mk = Process.Start("mkfifo", path + ".fifo")) mk.WaitForExit();
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "dangling link":
                // The target is never created, so the link itself exists but leads nowhere; the
                // expected kind is Missing, the same as for no entry at all.
                File.CreateSymbolicLink(path, path + ".gone");
                break;
        }
        return path;
    }

    [Theory]
    [InlineData("regular", FileKind.Regular, ReadOutcome.Read)]
    [InlineData("link to regular", FileKind.Regular, ReadOutcome.Read)]
    [InlineData("folder", FileKind.Directory, ReadOutcome.NotAFile)]
    [InlineData("fifo", FileKind.Special, ReadOutcome.NotAFile)]
    [InlineData("link to fifo", FileKind.Special, ReadOutcome.NotAFile)]
    [InlineData("link to /dev/zero", FileKind.Special, ReadOutcome.NotAFile)]
    [InlineData("dangling link", FileKind.Missing, ReadOutcome.Missing)]
    [InlineData("nothing", FileKind.Missing, ReadOutcome.Missing)]
    public void Each_kind_of_path_is_named_by_the_kernel_and_only_a_regular_file_is_read(string what, FileKind kind, ReadOutcome outcome)
    {
        var path = Make(what);
        // Asked directly, before Install, so this checks the kernel's answer by itself. Links are
        // followed: a link to a pipe has to report Special, as the pipe does.
        Assert.Equal(kind, LinuxFileKinds.Kind(path));
        LinuxFileKinds.Install();
        // A pipe opened for reading would block this test for ever.
        Assert.Equal(outcome, BoundedFile.Read(path, 1 << 20).Outcome);
    }
}

/// <summary>The kernel's append: two writers to one file both land at its end, and a link in its place is refused.</summary>
public sealed class AppendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tavimo-append-").FullName;

    public AppendTests() => LinuxAppend.Install();

    public void Dispose()
    {
        AppendFile.Opener = null;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Two_writers_on_one_file_never_write_over_each_others_lines()
    {
        var path = Path.Combine(folder, "tavimo.log");
        // Both handles are opened while the file is still empty. A writer that kept its own offset
        // would start at 0 and write "second 0" over "first 0"; alternating the writes makes any
        // such overlap show up in the lines.
        using var first = AppendFile.Open(path);
        using var second = AppendFile.Open(path);
        for (var i = 0; i < 50; i++)
        {
            first.Write(System.Text.Encoding.ASCII.GetBytes($"first {i}\n"));
            second.Write(System.Text.Encoding.ASCII.GetBytes($"second {i}\n"));
        }

        // Read back with both writers still open and no flush, so each Write must have reached the
        // file already. Fifty rounds of two lines give 100, in exactly the order written.
        var lines = File.ReadAllLines(path);
        Assert.Equal(100, lines.Length);
        Assert.Equal(Enumerable.Range(0, 50).SelectMany(i => new[] { $"first {i}", $"second {i}" }), lines);
    }

    [Fact]
    public void A_link_in_the_files_place_is_refused_and_its_target_untouched()
    {
        var target = Path.Combine(folder, "target");
        File.WriteAllText(target, "keep me");
        var path = Path.Combine(folder, "analytics.jsonl");
        File.CreateSymbolicLink(path, target);

        // The refusal has to come from Open itself, before anything could be written through the
        // link.
        var refused = Assert.Throws<IOException>(() => AppendFile.Open(path));

        Assert.Contains("is a link", refused.Message, StringComparison.Ordinal);
        Assert.Equal("keep me", File.ReadAllText(target));
    }
}
