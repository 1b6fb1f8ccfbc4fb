using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;

namespace Tavimo.Engine.Tests.Storage;

/// <summary>What a cut-off save leaves behind, and a data folder that refuses writes.</summary>
public class PrefsWriteTests
{
    private static string Temp(string folder, string owner) => Path.Combine(folder, $".prefs.json.{owner}.tmp");

    [Fact]
    public void Opening_the_store_removes_the_temporary_files_of_saves_that_were_cut_off_and_keeps_those_still_being_written()
    {
        using var host = new HeadlessHost();
        var folder = host.DataFolder;
        // A killed earlier run (its process is gone), a name that is no save of ours, and a save
        // of a running process so old that it cannot still be under way.
        var killed = Temp(folder, "999999999.0f3a");
        var odd = Temp(folder, "x");
        var stale = Temp(folder, "1.77aa");
        // A save a running process (process 1 is always running) may be writing this moment.
        var inFlight = Temp(folder, "1.0bb0");
        var otherFile = Path.Combine(folder, ".window.json.999999999.1.tmp");
        foreach (var f in new[] { killed, odd, stale, inFlight, otherFile }) File.WriteAllText(f, "{\"half\": ");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - AtomicFile.LeftoverAge - TimeSpan.FromMinutes(1));
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"keep\": 5}");

        PlayerPrefs.Open(folder);

        Assert.False(File.Exists(killed));
        Assert.False(File.Exists(odd));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(inFlight));
        Assert.True(File.Exists(otherFile));
        Assert.Equal(5, PlayerPrefs.GetInt("keep"));
        Assert.Equal(3, host.Logs.Lines.Count(l => l.Contains("left by an interrupted save", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_save_the_disk_refuses_is_reported_until_one_succeeds_and_leaves_no_temporary_file()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "prefs.json");
        // Running as root ignores read-only folders; a folder where the file should be refuses the rename for anyone.
        Directory.CreateDirectory(file);
        host.ExpectErrors("could not write");
        PlayerPrefs.SetInt("a", 1);
        Assert.False(PlayerPrefs.SaveFailing);

        Assert.False(PlayerPrefs.Save());
        Assert.True(PlayerPrefs.SaveFailing);
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.tmp"));

        Directory.Delete(file);
        Assert.True(PlayerPrefs.Save());
        Assert.False(PlayerPrefs.SaveFailing);
        PlayerPrefs.Open(host.DataFolder);
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void A_file_that_keeps_refusing_its_saves_is_an_error_once_and_again_only_after_it_was_written()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "prefs.json");
        Directory.CreateDirectory(file);
        host.ExpectErrors("could not write");
        int Errors() => host.Logs.LinesAt(Tavimo.Engine.Logging.LogLevel.Error).Count(l => l.Contains("could not write", StringComparison.Ordinal));

        for (var i = 0; i < 4; i++) Assert.False(AtomicFile.WriteAllText(file, "{}"));
        Assert.Equal(1, Errors());
        Assert.Equal(3, host.Logs.Lines.Count(l => l.Contains("could not write " + file + " again", StringComparison.Ordinal)));

        Directory.Delete(file);
        Assert.True(AtomicFile.WriteAllText(file, "{}"));
        File.Delete(file);
        Directory.CreateDirectory(file);
        Assert.False(AtomicFile.WriteAllText(file, "{}"));
        Assert.Equal(2, Errors());
    }

    [Fact]
    public void Writes_to_one_file_at_the_same_time_all_succeed_and_leave_one_whole_file()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "busy.json");
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 20_000 + i)).ToArray();
        using var start = new Barrier(texts.Length);

        var failures = 0;
        var threads = texts.Select(text => new Thread(() =>
        {
            start.SignalAndWait();
            for (var round = 0; round < 20; round++)
                if (!AtomicFile.WriteAllText(file, text)) Interlocked.Increment(ref failures);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(0, failures);
        Assert.Contains(File.ReadAllText(file), texts);
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.tmp"));
        // The kept name is back for the next write once the others are done.
        Assert.True(AtomicFile.WriteAllText(file, "last"));
        Assert.Equal("last", File.ReadAllText(file));
    }
}
