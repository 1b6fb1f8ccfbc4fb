/*
 * Holds the writer thread to its promises by making the disk slow or unwilling, then looking at
 * what ends up in the data folder. While a StalledWriter is alive and not released, work handed to
 * FileWriter or saved through PlayerPrefs stays queued. The tests then release it, or clear the
 * obstacle, and call WaitIdle before reading results, because the writes finish on another thread.
 */
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;
using Tavimo.Game.Testing;

namespace Tavimo.Engine.Tests.Storage;

/// <summary>The writer thread: the newest copy of each file, in the order handed over, never an older one after a newer.</summary>
public class FileWriterTests
{
    private static byte[] Version(int n) => System.Text.Encoding.UTF8.GetBytes($"version {n}");

    [Fact]
    public void Copies_handed_over_while_the_disk_is_busy_are_dropped_for_the_newest_and_files_are_written_in_order()
    {
        using var host = new HeadlessHost();
        var a = Path.Combine(host.DataFolder, "a.json");
        var b = Path.Combine(host.DataFolder, "b.json");
        var log = Path.Combine(host.DataFolder, "events.jsonl");
        var seen = new List<string>();
        void Written(string file) => seen.Add($"{Path.GetFileName(file)}: {File.ReadAllText(file)}");
        using (var stall = new StalledWriter())
        {
            for (var n = 1; n <= 200; n++)
            {
                FileWriter.Replace(a, Version(n), ok => { Assert.True(ok); Written(a); });
                // b is handed over once, between copies 3 and 4 of a. The order expected below
                // shows that a keeps its earlier place in the queue although its bytes go on being
                // replaced up to version 200.
                if (n == 3) FileWriter.Replace(b, Version(n), _ => Written(b));
                FileWriter.Append(log, System.Text.Encoding.UTF8.GetBytes($"{n}\n"));
            }
            // Nothing reached the disk while it was held.
            Assert.False(File.Exists(a));
            stall.Release();
            // Settle answers for this one file, so a can be read straight after it; b and the log
            // are checked after WaitIdle.
            FileWriter.Settle(a);
            Assert.Equal("version 200", File.ReadAllText(a));
            Assert.True(FileWriter.WaitIdle(FileWriter.QuitPatience));
        }

        // One entry for a out of 200 calls: the callback of a dropped copy is not run.
        Assert.Equal(["a.json: version 200", "b.json: version 3"], seen);
        // Appended lines are all kept, in order.
        Assert.Equal(Enumerable.Range(1, 200).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), File.ReadAllLines(log));
    }

    [Fact]
    public void A_disk_that_does_not_answer_is_waited_for_at_most_the_patience_and_the_last_whole_file_stands()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("drops", 1);
        Assert.True(PlayerPrefs.Save());
        var file = PlayerPrefs.FilePath!;
        var before = File.ReadAllText(file);
        using var stall = new StalledWriter();

        PlayerPrefs.SetInt("drops", 2);
        PlayerPrefs.Save();
        Assert.False(FileWriter.WaitIdle(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains(host.Logs.Lines, l => l.Contains("the last complete files stand", StringComparison.Ordinal));

        stall.Release();
        Assert.True(FileWriter.WaitIdle(FileWriter.QuitPatience));
        // Opening again reads the file, so the 2 comes from disk and not from the value still in
        // memory.
        PlayerPrefs.Open(host.DataFolder);
        Assert.Equal(2, PlayerPrefs.GetInt("drops"));
    }

    [Fact]
    public void A_save_the_disk_refuses_on_the_writer_thread_is_reported_until_one_succeeds()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("could not write");
        // With the writer thread in use, Save returns true once the copy is handed over. A refusal
        // shows later, in SaveFailing, which is why WaitIdle comes before that check.
        FileWriter.Background = true;
        var file = Path.Combine(host.DataFolder, PlayerPrefs.FileName);
        // A folder under the store's name makes the write fail until it is deleted below.
        Directory.CreateDirectory(file);
        PlayerPrefs.SetInt("a", 1);

        Assert.True(PlayerPrefs.Save());
        Assert.True(FileWriter.WaitIdle(FileWriter.QuitPatience));
        Assert.True(PlayerPrefs.SaveFailing);

        Directory.Delete(file);
        PlayerPrefs.Save();
        Assert.True(FileWriter.WaitIdle(FileWriter.QuitPatience));
        Assert.False(PlayerPrefs.SaveFailing);
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.tmp"));
    }
}
