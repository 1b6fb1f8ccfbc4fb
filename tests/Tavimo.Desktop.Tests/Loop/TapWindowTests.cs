using System.Diagnostics;
using Tavimo.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// Clicks whose press and release reach the window in one poll of its events (xdotool's clicks,
/// a touchpad's taps) press the world's buttons: the pause button opens the menu and its replay
/// button starts a new game, which the saved record shows.
/// </summary>
[Collection(InProcess.Name)]
public sealed class TapWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [MinimiseFact]
    public void Clicks_shorter_than_a_frame_press_the_pause_and_replay_buttons()
    {
        using var data = new TempFolder();
        string[] board = ["........", "........", "........", "........", "........", "........", "5.......", "0123456."];
        PreparedGame.Store(data.Path, PreparedGame.Record(board, [0, 11, 3], [2, 4, 0], score: 40));

        var steps = Run(Path.Combine(AppContext.BaseDirectory, "Loop", "tap.sh"), DesktopProcess.ProgramPath, data.Path);
        output.WriteLine(steps);
        Assert.True(steps.Contains("exit 0", StringComparison.Ordinal), steps);

        var saved = PreparedGame.Load(data.Path);
        Assert.True(saved.replayCount == 1, $"replay count {saved.replayCount}: the clicks were not seen\n{steps}\n{PreparedGame.Describe(saved)}");
        Assert.Equal(0, saved.currentScore.GetValue());
    }

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1024x768x24", "bash", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the tap script did not finish within {Timeout}");
        }
        p.WaitForExit();
        return stdout.Result + error.Result;
    }
}
