using System.Diagnostics;
using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Storage;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Simulate;

namespace Tavimo.Game.Tests.Quality;

/// <summary>
/// A process that saves in a loop, killed at random moments many times: the store it leaves always
/// loads, and holds either the record that was last reported saved or the one being saved after it.
/// Through the writer thread, the records handed over after the last one reported may have been
/// dropped for newer ones: the store holds the one reported or one handed over after it, never an older one.
/// </summary>
public class CrashSafetyTests
{
    private const int Kills = 30;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_killed_mid_save_holds_the_previous_or_the_next_record(bool writerThread)
    {
        var ahead = writerThread ? SaveLoop.Batch : 1;
        var dir = Path.Combine(Path.GetTempPath(), "tavimo-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new Random(11);
        var confirmed = 0;
        var killedAfterSaves = 0;
        try
        {
            for (var k = 0; k < Kills; k++)
            {
                var reported = RunAndKill(dir, confirmed + 1, random, writerThread);
                if (reported > confirmed) killedAfterSaves++;
                var last = Math.Max(confirmed, reported);

                var loaded = Load(dir);
                if (last == 0)
                {
                    Assert.True(loaded is null || (loaded >= 1 && loaded <= ahead), $"kill {k}: nothing was saved yet, but the store holds record {loaded}");
                    confirmed = loaded ?? 0;
                    continue;
                }
                Assert.True(loaded is { } n && n >= last && n <= last + ahead,
                    $"kill {k}: record {last} was saved last, the store holds {loaded?.ToString(CultureInfo.InvariantCulture) ?? "nothing readable"}");
                confirmed = loaded!.Value;
            }
            Assert.True(killedAfterSaves >= Kills / 2, $"only {killedAfterSaves} of {Kills} kills came after a save");
        }
        finally
        {
            PlayerPrefs.Close();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Starts the save loop, kills it at a random moment, and returns the last record it reported saved (0 for none).</summary>
    private static int RunAndKill(string dir, int start, Random random, bool writerThread)
    {
        var tool = typeof(SaveLoop).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        string[] args = [tool, "save-loop", "--data", dir, "--start", start.ToString(CultureInfo.InvariantCulture), .. writerThread ? ["--writer"] : Array.Empty<string>()];
        foreach (var a in args) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        var last = 0;
        var firstSave = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("saved ", StringComparison.Ordinal)) return;
            Volatile.Write(ref last, int.Parse(line[6..], CultureInfo.InvariantCulture));
            firstSave.Set();
        };
        child.BeginOutputReadLine();
        // Most kills land in the middle of the saving; one in five may come before the first save.
        if (random.Next(5) != 0) firstSave.Wait(TimeSpan.FromSeconds(20));
        Thread.Sleep(random.Next(0, 60));
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        return Volatile.Read(ref last);
    }

    /// <summary>The number of the record in the store, read as the game reads it; null when there is none or it is broken.</summary>
    private static int? Load(string dir)
    {
        Application.PersistentDataPath = dir;
        PlayerPrefs.Open(dir);
        if (!PlayerPrefs.HasKey(GameManager.SaveKey)) return null;
        if (!Soak.StoredRecord(out _, out _, out var record, out _)) return null;
        var n = record.currentScore.GetValue();
        // The whole record must be record n, not a mixture of two.
        Assert.Equal(Snapshot.Of(SaveLoop.Numbered(n)), Snapshot.Of(record));
        return n;
    }
}
