using Tavimo.Engine.App;
using Tavimo.Engine.Storage;

namespace Tavimo.Engine.Tests.Storage;

/// <summary>The earlier one folder moved into the standard folders, whole, also after a start killed halfway.</summary>
public sealed class FolderTakeoverTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tavimo-takeover-" + Guid.NewGuid().ToString("N"));
    private readonly string earlier;
    private readonly AppFolders target;

    public FolderTakeoverTests()
    {
        earlier = Path.Combine(root, "share", "Tavimo");
        target = new AppFolders(Path.Combine(root, "config", "tavimo"), Path.Combine(root, "share", "tavimo"), Path.Combine(root, "state", "tavimo"), Path.Combine(root, "cache", "tavimo"));
        Directory.CreateDirectory(Path.Combine(earlier, "Shared"));
        Write(earlier, "settings.json", "{\"language\": \"ja\"}");
        Write(earlier, "prefs.json", "{\"best\": 960}");
        Write(earlier, "tavimo.log", "a line\n");
        Write(earlier, "0123456789abcdef0123456789abcdef.mp4", new string('v', 200_000));
        Write(earlier, "Shared/screenShot.png", "png");
        Write(earlier, "empty.json", "");
        Write(earlier, ".prefs.json.12.ab.tmp", "{\"half\"");
    }

    public void Dispose()
    {
        Directory.Delete(root, recursive: true);
    }

    private static void Write(string folder, string name, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
        File.WriteAllText(Path.Combine(folder, name), text);
    }

    private string? FolderOf(string file) =>
        file.EndsWith(".tmp", StringComparison.Ordinal) ? null
        : file == "settings.json" ? target.Config
        : file == "tavimo.log" ? target.State
        : file.EndsWith(".mp4", StringComparison.Ordinal) ? target.Cache
        : target.Data;

    private FolderTakeover.Outcome Run() => FolderTakeover.Run(earlier, target, FolderOf);

    private void AssertMovedWhole(FolderTakeover.Outcome outcome)
    {
        Assert.Equal(target, outcome.Folders);
        Assert.Null(outcome.Problem);
        Assert.False(Directory.Exists(earlier), "the earlier folder is still there");
        Assert.Equal("{\"language\": \"ja\"}", File.ReadAllText(Path.Combine(target.Config, "settings.json")));
        Assert.Equal("{\"best\": 960}", File.ReadAllText(Path.Combine(target.Data, "prefs.json")));
        Assert.Equal("a line\n", File.ReadAllText(Path.Combine(target.State, "tavimo.log")));
        Assert.Equal(200_000, new FileInfo(Path.Combine(target.Cache, "0123456789abcdef0123456789abcdef.mp4")).Length);
        Assert.Equal("png", File.ReadAllText(Path.Combine(target.Data, "Shared", "screenShot.png")));
        Assert.Equal(0, new FileInfo(Path.Combine(target.Data, "empty.json")).Length);
        // No half-written temporary is carried over, and none of the move's own is left.
        Assert.Empty(target.Distinct.SelectMany(f => Directory.EnumerateFiles(f, "*.tmp", SearchOption.AllDirectories)));
    }

    [Fact]
    public void Every_file_goes_to_its_folder_and_the_earlier_folder_is_removed()
    {
        var outcome = Run();
        AssertMovedWhole(outcome);
        Assert.Contains("moved 6 files", outcome.Done);
        // The next start finds nothing to move.
        Assert.Equal(new FolderTakeover.Outcome(target), Run());
    }

    [Fact]
    public void No_earlier_folder_changes_nothing()
    {
        Directory.Delete(earlier, recursive: true);
        Assert.Equal(new FolderTakeover.Outcome(target), Run());
        Assert.False(Directory.Exists(target.Data));
    }

    public static TheoryData<string> Kills => ["during a copy", "after the copies", "during the removal"];

    /// <summary>
    /// What a kill leaves at each step, made by hand (each step is a rename or a removal, so there
    /// is nothing in between): the next start ends with everything moved and nothing older put over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kills))]
    public void A_start_killed_halfway_is_finished_by_the_next(string when)
    {
        switch (when)
        {
            case "during a copy":
                Write(target.Config, "settings.json", "{\"language\": \"ja\"}");
                Write(target.Data, ".prefs.json.takeover.tmp", "{\"be");
                break;
            case "after the copies":
                foreach (var f in Directory.EnumerateFiles(earlier, "*", SearchOption.AllDirectories))
                {
                    var relative = Path.GetRelativePath(earlier, f);
                    if (FolderOf(relative) is { } folder) Write(folder, relative, File.ReadAllText(f));
                }
                break;
            default:
                Assert.Contains("moved", Run().Done);
                // As if the earlier folder had lost only some files and still had its marker;
                // the game has since played on in the new folders.
                Directory.CreateDirectory(earlier);
                Write(earlier, "prefs.json", "{\"best\": 10}");
                Write(earlier, FolderTakeover.MovedMarker, "moved");
                Write(target.Data, "prefs.json", "{\"best\": 960}");
                break;
        }

        var outcome = Run();

        AssertMovedWhole(outcome);
        if (when == "during the removal") Assert.Contains("finished taking over", outcome.Done);
    }

    [Fact]
    public void A_copy_that_fails_leaves_the_earlier_folder_in_use_with_one_line()
    {
        // A file stands where the new data folder would be made (permissions would not stop root).
        Directory.CreateDirectory(Path.GetDirectoryName(target.Data)!);
        File.WriteAllText(target.Data, "in the way");

        var outcome = Run();

        Assert.Equal(AppFolders.InOne(earlier), outcome.Folders);
        Assert.NotNull(outcome.Problem);
        Assert.DoesNotContain('\n', outcome.Problem);
        Assert.Contains(earlier, outcome.Problem);
        Assert.Equal("{\"best\": 960}", File.ReadAllText(Path.Combine(earlier, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(earlier, FolderTakeover.MovedMarker)));

        // Once it can be made, the next start moves everything.
        File.Delete(target.Data);
        AssertMovedWhole(Run());
    }

    [Fact]
    public void A_link_in_the_earlier_folder_is_not_followed()
    {
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "not ours");
        File.CreateSymbolicLink(Path.Combine(earlier, "linked.json"), outside);

        AssertMovedWhole(Run());

        Assert.False(File.Exists(Path.Combine(target.Data, "linked.json")));
        Assert.Equal("not ours", File.ReadAllText(outside));
    }
}
