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
    [MinimiseFact]
    public void Clicks_shorter_than_a_frame_press_the_pause_and_replay_buttons()
    {
        using var data = new TempFolder();
        var board = PreparedGame.RowOneShort;
        PreparedGame.Store(data.Path, PreparedGame.Record(board, [0, 11, 3], [2, 4, 0], score: 40));

        var steps = MinimiseWindowTests.RunScript(Path.Combine(AppContext.BaseDirectory, "Loop", "tap.sh"), DesktopProcess.ProgramPath, data.Path);
        output.WriteLine(steps);
        Assert.True(steps.Contains("exit 0", StringComparison.Ordinal), steps);

        var saved = PreparedGame.Load(data.Path);
        Assert.True(saved.replayCount == 1, $"replay count {saved.replayCount}: the clicks were not seen\n{steps}\n{PreparedGame.Describe(saved)}");
        Assert.Equal(0, saved.currentScore.GetValue());
    }
}
