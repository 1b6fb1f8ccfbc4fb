using System.Diagnostics;
using SkiaSharp;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Windows;

/// <summary>
/// One Wine prefix for the Windows tests of a run: made (wineboot) when the first test needs it,
/// ended (wineserver -k) and removed after the last. The build is the folder
/// <c>tools/publish win-x64</c> made, named by TAVIMO_WINDOWS_BUILD (.ci/run sets it).
/// </summary>
public sealed class WinePrefix : IDisposable
{
    public const string BuildVariable = "TAVIMO_WINDOWS_BUILD";

    /// <summary>How a program ended and what it printed.</summary>
    public sealed record Ended(int ExitCode, string Output, string Error)
    {
        /// <summary>
        /// What the program itself wrote on standard error: Wine's own reports ("wine: ...",
        /// "wine client error:...", "fixme:...", "err:...") left out, which come from the loader and
        /// the server, not from the game.
        /// </summary>
        public string[] ProgramErrorLines =>
            Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !WineOwnLine(l)).ToArray();

        private static bool WineOwnLine(string line) =>
            line.StartsWith("wine:", StringComparison.Ordinal) || line.StartsWith("wine client error", StringComparison.Ordinal)
            || line.Contains(":fixme:", StringComparison.Ordinal) || line.StartsWith("fixme:", StringComparison.Ordinal)
            || line.Contains(":err:", StringComparison.Ordinal) || line.StartsWith("err:", StringComparison.Ordinal);
    }

    public static string? Build => Environment.GetEnvironmentVariable(BuildVariable) is { Length: > 0 } b ? b : null;

    public static bool WineInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "wine")));

    /// <summary>Why the Windows tests cannot run here; null when they can.</summary>
    public static string? WhyNot() =>
        Build is null ? $"no Windows build to run: set {BuildVariable} to the folder tools/publish win-x64 made (.ci/run does)"
        : !WineInstalled ? "Wine is not installed (.ci/run installs it)"
        : !DesktopProcess.HasDisplay ? "no display (DISPLAY is not set): run the window tests under xvfb-run"
        : null;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tavimo-wine-" + Guid.NewGuid().ToString("N"));

    /// <summary>The player's roaming folder (settings, saves, best scores) inside the prefix.</summary>
    public string Roaming => Path.Combine(UserFolder, "AppData", "Roaming", "Tavimo");

    /// <summary>The player's machine folder (the log, the trailer cache) inside the prefix.</summary>
    public string Local => Path.Combine(UserFolder, "AppData", "Local", "Tavimo");

    private string UserFolder => Path.Combine(Folder, "drive_c", "users", Environment.UserName);

    public WinePrefix()
    {
        if (Build is null || !WineInstalled) return;
        using var boot = Start("wineboot", ["--init"]);
        Drain(boot, TimeSpan.FromMinutes(3));
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            using (var stop = Start("wineserver", ["-k"])) Drain(stop, TimeSpan.FromSeconds(30));
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { /* a leftover temp folder is harmless */ }
        }
    }

    /// <summary>A path as the Windows program names it: the root of this machine is drive Z.</summary>
    public static string Windows(string path) => "Z:" + path.Replace('/', '\\');

    /// <summary>Empties the game's folders in the prefix, for a test that starts from nothing.</summary>
    public void Clear()
    {
        foreach (var f in new[] { Roaming, Local })
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
    }

    public Process Start(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["WINEPREFIX"] = Folder;
        start.Environment["WINEDEBUG"] = "-all";
        // No offer to install Wine's own .NET Framework or browser: neither is used.
        start.Environment["WINEDLLOVERRIDES"] = "mscoree=;mshtml=";
        // The runtime's code pages, written and then made executable, which Wine 8 cannot map.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        return Process.Start(start)!;
    }

    /// <summary>Starts the Windows build with these arguments.</summary>
    public Process StartGame(params string[] args) => Start("wine", [Path.Combine(Build!, "Tavimo.exe"), .. args]);

    /// <summary>Runs the Windows build to its end.</summary>
    public Ended Run(params string[] args)
    {
        using var p = StartGame(args);
        return Drain(p, TimeSpan.FromMinutes(3));
    }

    public static Ended Drain(Process p, TimeSpan patience)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{p.StartInfo.FileName} {string.Join(' ', p.StartInfo.ArgumentList)} did not end within {patience}");
        }
        p.WaitForExit();
        return new Ended(p.ExitCode, output.Result, error.Result);
    }
}

/// <summary>A test of the Windows build under Wine; skipped, saying why, where there is none to run.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute() => Skip = WinePrefix.WhyNot();
}

/// <summary>A table of tests of the Windows build under Wine; skipped, saying why, where there is none to run.</summary>
public sealed class WineTheoryAttribute : TheoryAttribute
{
    public WineTheoryAttribute() => Skip = WinePrefix.WhyNot();
}

/// <summary>
/// The published Windows build run under Wine as a Windows player runs it, with no data folder
/// given: its files in the Windows folders, a drop saved and shown again at the next start, the
/// window's close saving, a bad argument refused.
/// </summary>
public sealed class WineWindowTests(WinePrefix wine) : IClassFixture<WinePrefix>
{
    private static readonly string[] Board = PreparedGame.RowOneShort;

    private static readonly string[] Repeatable = ["--fixed-step", "0.016666", "--seed", "7", "--set", $"{LocalAdNetwork.FillRateKey}=0"];

    /// <summary>A game in progress, 40 points, stored where the Windows build keeps it (nothing else there).</summary>
    private Tavimo.Game.Data.DataSaveModule StoreGameInProgress()
    {
        wine.Clear();
        Directory.CreateDirectory(wine.Roaming);
        var prepared = PreparedGame.Record(Board, [0, 11, 3], [2, 4, 0], score: 40);
        PreparedGame.Store(wine.Roaming, prepared);
        return prepared;
    }

    private static string What(WinePrefix.Ended r) => $"exit code {r.ExitCode}\n{r.Output}\n{r.Error}";

    [WineFact]
    public void A_bad_argument_exits_2_with_its_one_line()
    {
        var result = wine.Run("--frames", "many");

        Assert.True(result.ExitCode == 2, What(result));
        var line = Assert.Single(result.ProgramErrorLines);
        Assert.StartsWith("tavimo: ", line, StringComparison.Ordinal);
        Assert.Contains("--frames", line, StringComparison.Ordinal);
    }

    [WineFact]
    public void A_drop_is_saved_in_the_roaming_folder_drawn_as_on_linux_and_shown_again_at_the_next_start()
    {
        using var work = new TempFolder();
        var prepared = StoreGameInProgress();
        var shot = work.File("after-drop.png");
        File.WriteAllText(work.File("play.txt"), $"drag 0 7 7\nwait 2\nscreenshot {WinePrefix.Windows(shot)}\nquit\n");

        var played = wine.Run([.. Repeatable, "--play", WinePrefix.Windows(work.File("play.txt"))]);

        Assert.True(played.ExitCode == 0, What(played));
        Assert.True(File.Exists(shot), "no screenshot\n" + What(played));
        var saved = PreparedGame.Load(wine.Roaming);
        Assert.Equal(51, saved.currentScore.GetValue());
        Assert.Equal(["-", "11:4", "3:0"], PreparedGame.Tray(saved));
        using (var picture = SKBitmap.Decode(shot))
            Assert.Equal(PreparedGame.BoardRows(saved), BoardPicture.ReadBoard(picture));
        // The log where a Windows player's machine keeps logs, nothing of the game's elsewhere.
        Assert.Contains("first frame shown", File.ReadAllText(Path.Combine(wine.Local, Program.LogFileName)), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(wine.Roaming, Program.LogFileName)));
        Assert.False(File.Exists(Path.Combine(wine.Local, "prefs.json")));

        // The same run of the Linux build draws the same picture: only the text's edges differ
        // (each system's font rasteriser).
        using (var linux = new TempFolder())
        {
            PreparedGame.Store(linux.Path, prepared);
            var linuxShot = linux.File("after-drop.png");
            File.WriteAllText(linux.File("play.txt"), $"drag 0 7 7\nwait 2\nscreenshot {linuxShot}\nquit\n");
            var run = DesktopProcess.Run(["--data-dir", linux.Path, .. Repeatable, "--play", linux.File("play.txt")]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
            using var a = SKBitmap.Decode(shot);
            using var b = SKBitmap.Decode(linuxShot);
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            var differing = DifferingShare(a, b);
            Assert.True(differing < 0.02, $"{differing:P2} of the pixels differ from the Linux build's picture");
        }

        var again = work.File("next-start.png");
        var restarted = wine.Run([.. Repeatable, "--frames", "150", "--screenshot", WinePrefix.Windows(again)]);
        Assert.True(restarted.ExitCode == 0, What(restarted));
        using (var picture = SKBitmap.Decode(again))
        {
            Assert.Equal(PreparedGame.BoardRows(saved), BoardPicture.ReadBoard(picture));
            for (var slot = 1; slot < 3; slot++)
                Assert.Equal(BoardPicture.ExpectedTray(saved.startIds[slot].id, saved.startBlockColor[slot]), BoardPicture.ReadTray(picture, slot));
        }
    }

    /// <summary>
    /// Alt+F4 on the focused window, which Wine turns into the window's close as Windows does; and
    /// Ctrl+C, which Wine hands a console program as the console's interrupt when the process gets SIGINT.
    /// </summary>
    [WineTheory]
    [InlineData("alt+F4")]
    [InlineData("ctrl+C")]
    public void Closing_the_window_or_ctrl_c_saves_the_game_as_the_close_button_does(string how)
    {
        using var work = new TempFolder();
        var prepared = StoreGameInProgress();
        var inPlay = work.File("in-play.png");
        File.WriteAllText(work.File("play.txt"), $"wait 4\nscreenshot {WinePrefix.Windows(inPlay)}\nwait 600\n");

        using var game = wine.StartGame("--set", $"{LocalAdNetwork.FillRateKey}=0", "--play", WinePrefix.Windows(work.File("play.txt")));
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!File.Exists(inPlay) && !game.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.True(File.Exists(inPlay), "the game never reached play");
        // The start's count is kept in memory; only a save on the way out stores it.
        Assert.Equal(0, PreparedGame.Load(wine.Roaming).openGameCount);

        if (how == "ctrl+C")
        {
            using var interrupt = Process.Start("kill", ["-INT", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            interrupt.WaitForExit();
        }
        else
        {
            var window = Xdotool("search", "--name", "^Tavimo$").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            Assert.False(window is null, "no window named Tavimo");
            Xdotool("windowfocus", "--sync", window!);
            Xdotool("key", "--window", window!, how);
        }

        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"{how} did not end the game");
        }
        var result = new WinePrefix.Ended(game.ExitCode, output.Result, error.Result);
        Assert.True(result.ExitCode == 0, What(result));
        var saved = PreparedGame.Load(wine.Roaming);
        Assert.Equal(1, saved.openGameCount);
        Assert.Equal(PreparedGame.Describe(prepared), PreparedGame.Describe(saved));
        Assert.True(File.Exists(Path.Combine(wine.Roaming, WindowPlacement.FileName)), "the window's placement was not remembered");
    }

    private static WinePrefix.Ended Xdotool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        return WinePrefix.Drain(p, TimeSpan.FromSeconds(30));
    }

    // The share of pixels whose channels differ by more than a quarter of their range.
    private static double DifferingShare(SKBitmap a, SKBitmap b)
    {
        long differing = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            if (Math.Abs(p.Red - q.Red) > 64 || Math.Abs(p.Green - q.Green) > 64 || Math.Abs(p.Blue - q.Blue) > 64) differing++;
        }
        return (double)differing / (a.Width * a.Height);
    }
}
