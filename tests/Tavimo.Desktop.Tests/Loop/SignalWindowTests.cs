using System.Diagnostics;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Platform.Ads;

using Tavimo.Testing;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// The built program ended from outside while a game is on the board: a termination or hang-up
/// signal closes it as the close button does (saved, exit 0); a kill -9 finds the last drop already on disk.
/// </summary>
public sealed class SignalWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private static readonly string[] Board = PreparedGame.RowOneShort;

    private static Process Start(TempFolder data, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["exec", DesktopProcess.ProgramPath, "--data-dir", data.Path, "--set", $"{LocalAdNetwork.FillRateKey}=0", .. extra])
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // Drain the pipes so a chatty run never blocks on a full one.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static string Log(TempFolder data)
    {
        try { return File.ReadAllText(data.File("tavimo.log")); }
        catch (IOException) { return ""; }
    }

    private static void Signal(Process p, string name)
    {
        using var kill = Process.Start("kill", ["-" + name, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private static void Finish(Process p, TempFolder data)
    {
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program was still running long after it was told to end");
        }
        NoUndeclaredErrors(data);
    }

    /// <summary>The console is drained unread, so the log file is where the run's errors are checked.</summary>
    private static void NoUndeclaredErrors(TempFolder data) =>
        ProgramErrors.Check("the signalled run's log", Log(data), "", [LocalAdNetwork.NoFillMessage]);

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    // Ctrl+C in the terminal, and Ctrl+\ (the console's interrupt and quit).
    [InlineData("INT")]
    [InlineData("QUIT")]
    public void A_termination_or_hang_up_signal_saves_the_game_as_closing_does_and_exits_0(string signal)
    {
        using var data = new TempFolder();
        var prepared = PreparedGame.Record(Board, [0, 11, 3], [2, 4, 0], score: 40);
        PreparedGame.Store(data.Path, prepared);
        // The screenshot says the play scene is up (the loading scene keeps no game to save).
        var inPlay = data.File("in-play.png");
        File.WriteAllText(data.File("play.txt"), $"wait 4\nscreenshot {inPlay}\nwait 600\n");
        using var p = Start(data, "--play", data.File("play.txt"));
        Assert.True(WaitFor(() => File.Exists(inPlay)), $"the game never reached play\n{Log(data)}");
        // The load counts this start in memory only; the save on the way out is what stores it.
        Assert.Equal(0, PreparedGame.Load(data.Path).openGameCount);
        var sent = DateTime.Now.Ticks;

        Signal(p, signal);
        Finish(p, data);

        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{Log(data)}");
        var saved = PreparedGame.Load(data.Path);
        Assert.Equal(1, saved.openGameCount);
        Assert.True(saved.todayDate >= sent, "the record was not saved after the signal");
        Assert.Equal(PreparedGame.Describe(prepared), PreparedGame.Describe(saved));
        Assert.True(File.Exists(data.File(WindowPlacement.FileName)), "the window's placement was not remembered");
        Assert.Contains($"SIG{signal} received", Log(data), StringComparison.Ordinal);
    }

    [WindowFact]
    public void Killed_outright_after_a_drop_the_store_already_holds_that_drop()
    {
        using var data = new TempFolder();
        var prepared = PreparedGame.Record(Board, [0, 11, 3], [2, 4, 0], score: 40);
        PreparedGame.Store(data.Path, prepared);
        // The single cell completes the bottom row: 1 point and a 10-point line.
        File.WriteAllText(data.File("play.txt"), "drag 0 7 7\nwait 600\n");
        using var p = Start(data, "--play", data.File("play.txt"));
        try
        {
            Assert.True(WaitFor(() => TryLoad(data) is { } d && d.currentScore.GetValue() != 40), $"the drop never reached the disk\n{Log(data)}");
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
        NoUndeclaredErrors(data);

        var saved = PreparedGame.Load(data.Path);
        Assert.Equal(51, saved.currentScore.GetValue());
        Assert.Equal("5.......", PreparedGame.BoardRows(saved)[6]);
        Assert.Equal("........", PreparedGame.BoardRows(saved)[7]);
        Assert.Equal(["-", "11:4", "3:0"], PreparedGame.Tray(saved));
    }

    private static Tavimo.Game.Data.DataSaveModule? TryLoad(TempFolder data)
    {
        try { return File.Exists(data.File("prefs.json")) ? PreparedGame.Load(data.Path) : null; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or FormatException) { return null; }
    }
}
