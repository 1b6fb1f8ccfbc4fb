/*
 * Runs the built desktop program against a made-up home folder and checks on disk where its files
 * end up. A private Home class names the earlier version's single folder and the four standard
 * ones, and fills the earlier one with sample files. One test starts the program twice and expects
 * the move at the first start. The other kills a first start in the middle of the copy, then
 * starts again. Both finish that first completed start in AssertTakenOver, so an interrupted move
 * must end in the same state as an undisturbed one.
 */
using System.Diagnostics;
using Tavimo.Engine.Storage;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The built program with no <c>--data-dir</c>, in a home folder of its own: its files in the
/// standard folders, and the one folder of earlier versions taken over at the first start, also
/// when that start is killed while moving it.
/// </summary>
public sealed class StandardFoldersWindowTests
{
    private sealed class Home : IDisposable
    {
        public TempFolder Root { get; } = new();
        /// <summary>
        /// Differs from Data only in the capital T, so these tests need a file system that tells
        /// upper and lower case apart; elsewhere both names would be one folder, and it could not
        /// be gone while the data exists.
        /// </summary>
        public string Earlier => Root.File(".local/share/Tavimo");
        public string Config => Root.File(".config/tavimo");
        public string Data => Root.File(".local/share/tavimo");
        public string State => Root.File(".local/state/tavimo");
        public string Cache => Root.File(".cache/tavimo");

        /// <summary>
        /// A null value means the variable is removed from the child's environment, so XDG folders
        /// set on the machine running the tests cannot draw the program away from this home.
        /// </summary>
        public Dictionary<string, string?> Environment => new()
        {
            ["HOME"] = Root.Path,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_DATA_HOME"] = null,
            ["XDG_STATE_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
        };

        /// <summary>An earlier version's folder: a game with best 777, settings, a log and a large trailer.</summary>
        public void MakeEarlierFolder(long trailerBytes)
        {
            Directory.CreateDirectory(Earlier);
            // Together with the settings, the log and the trailer written below, the stored game
            // makes up the 4 files whose move the first test looks for in the log.
            PreparedGame.Store(Earlier, PreparedGame.Record(Board, [0, 0, 0], [0, 1, 2], score: 40, best: 777));
            File.WriteAllText(Path.Combine(Earlier, "settings.json"), """{"language": "en"}""");
            File.WriteAllText(Path.Combine(Earlier, "tavimo.log"), "2026-01-01 12:00:00 [info] a line of the earlier version\n");
            using var trailer = File.Create(Path.Combine(Earlier, "0123456789abcdef0123456789abcdef.mp4"));
            trailer.Write("\0\0\0\x18ftypmp42"u8);
            trailer.Write(new byte[trailerBytes]);
        }

        public void Dispose() => Root.Dispose();
    }

    private static readonly string[] Board = ["11......", "11......", "........", "........", "........", "........", "....2222", "........"];

    /// <summary>
    /// The frame count makes the program end by itself: 30 steps of 0.016666 are about half a
    /// second of game time.
    /// </summary>
    private static DesktopProcess.Result Start(Home home) =>
        DesktopProcess.RunWith(home.Environment, "--fixed-step", "0.016666", "--frames", "30");

    private static void AssertTakenOver(Home home, DesktopProcess.Result run)
    {
        var what = $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}";
        Assert.True(run.ExitCode == 0, what);
        Assert.False(Directory.Exists(home.Earlier), "the earlier folder is still there\n" + what);
        var record = PreparedGame.Load(home.Data);
        Assert.Equal(777, record.bestScore.GetValue());
        Assert.Equal(Board, PreparedGame.BoardRows(record));
        Assert.Contains("\"language\"", File.ReadAllText(Path.Combine(home.Config, "settings.json")), StringComparison.Ordinal);
        // The earlier line must survive in the log the new run also writes to, so the old log has
        // to be carried over and not replaced.
        var log = File.ReadAllText(Path.Combine(home.State, Program.LogFileName));
        Assert.Contains("a line of the earlier version", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(home.Cache, "0123456789abcdef0123456789abcdef.mp4")), "the trailer did not reach the cache folder");
        // Each kind of file belongs in one folder only: settings and log must not land beside the
        // saved game, nor the saved game beside the settings.
        foreach (var misplaced in new[] { Path.Combine(home.Data, "settings.json"), Path.Combine(home.Data, Program.LogFileName), Path.Combine(home.Config, "prefs.json") })
            Assert.False(File.Exists(misplaced), $"{misplaced} should not exist");
    }

    [WindowFact]
    public void The_first_start_moves_the_earlier_folder_and_keeps_its_best_score_and_board()
    {
        using var home = new Home();
        home.MakeEarlierFolder(1024);

        var run = Start(home);

        AssertTakenOver(home, run);
        Assert.Contains("moved 4 files from " + home.Earlier, File.ReadAllText(Path.Combine(home.State, Program.LogFileName)), StringComparison.Ordinal);
        // The next start finds its files where it left them.
        run = Start(home);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal(777, PreparedGame.Load(home.Data).bestScore.GetValue());
        Assert.False(Directory.Exists(home.Earlier));
    }

    /// <summary>
    /// A first start killed while it copies a large trailer into the cache folder (its half-made
    /// copy seen there); the start after it finds the earlier folder still whole and moves it.
    /// </summary>
    [WindowFact]
    public void A_first_start_killed_during_the_move_loses_nothing()
    {
        using var home = new Home();
        // 96L << 20 is 100,663,296 bytes, enough to keep the copy going while the loop below looks
        // for the half-made file.
        home.MakeEarlierFolder(96L << 20);
        // Must match the temporary name the program gives its copy; with any other name the loop
        // never sees it and the test fails.
        var halfMade = Path.Combine(home.Cache, ".0123456789abcdef0123456789abcdef.mp4.takeover.tmp");

        // Started by hand because the test needs the live process to kill, while Start only
        // returns a finished run's result.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in home.Environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        foreach (var a in new[] { "exec", DesktopProcess.ProgramPath, "--fixed-step", "0.016666", "--frames", "30" }) start.ArgumentList.Add(a);
        var seen = false;
        using (var killed = Process.Start(start)!)
        {
            // The wait ends when the half-made copy appears, the program exits or 60 seconds pass.
            // The assignment stands last in the condition, so seen is true only if the file itself
            // ended the wait. The short spin keeps the gap between two looks small.
            var watch = Stopwatch.StartNew();
            while (!killed.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60) && !(seen = File.Exists(halfMade))) Thread.SpinWait(200);
            killed.Kill();
            // The process must be gone before the folders are inspected and the next start begins,
            // or two programs could work on the same files.
            killed.WaitForExit();
        }
        Assert.True(seen, "the start was not seen copying the trailer");
        Assert.True(File.Exists(Path.Combine(home.Earlier, "prefs.json")), "the kill during the copy lost the earlier store");

        AssertTakenOver(home, Start(home));
    }
}
