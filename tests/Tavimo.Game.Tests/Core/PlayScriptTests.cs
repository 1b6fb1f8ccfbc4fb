/*
 * Checks the text scripts that drive play, first their parsing and then a full run. Parse turns
 * each valid line into a command of one kind, and logs and skips a bad line so that the rest still
 * runs. The last test runs a script against a hosted game and reads its effects on the board, the
 * drag state, the disk and the host.
 */
using Tavimo.Engine.Logging;
using Tavimo.Game.Core;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

public class PlayScriptTests
{
    [Theory]
    [InlineData("wait 0.25", PlayCommandKind.Wait)]
    [InlineData("drag 2 7 0", PlayCommandKind.Drag)]
    [InlineData("drag 0 3 3 hold", PlayCommandKind.Drag)]
    [InlineData("press 360 1100", PlayCommandKind.Press)]
    [InlineData("move 360.5 640", PlayCommandKind.Move)]
    [InlineData("release 10 20", PlayCommandKind.Release)]
    [InlineData("key escape", PlayCommandKind.Key)]
    [InlineData("key Space", PlayCommandKind.Key)]
    [InlineData("key 3", PlayCommandKind.Key)]
    [InlineData("screenshot shots/board one.png", PlayCommandKind.Screenshot)]
    [InlineData("quit", PlayCommandKind.Quit)]
    public void Each_command_reads_as_its_kind(string line, PlayCommandKind kind)
    {
        var commands = PlayScript.Parse(line);
        // Assert.Single also fails if the line is dropped or split, for instance at the space
        // inside the screenshot path.
        Assert.Equal(kind, Assert.Single(commands).Kind);
    }

    [Theory]
    [InlineData("drag 3 1 1")]
    [InlineData("drag 0 8 1")]
    [InlineData("drag 0 1 1 later")]
    [InlineData("wait -1")]
    [InlineData("wait soon")]
    [InlineData("press 10")]
    [InlineData("key f11")]
    [InlineData("key escape now")]
    [InlineData("jump 1 2")]
    public void A_bad_line_is_logged_and_skipped(string bad)
    {
        // The log's sinks are shared, so the capture sink is removed in the finally block even
        // when an assertion fails.
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            // The comment and the blank line yield no command but still count in line numbers,
            // which puts the bad line at 4.
            var commands = PlayScript.Parse($"# a comment\n\nwait 1\n{bad}\nquit\n");
            Assert.Equal([PlayCommandKind.Wait, PlayCommandKind.Quit], commands.Select(c => c.Kind));
            Assert.Contains(sink.Lines, l => l.Contains("line 4", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Script_drags_through_the_input_layer_takes_a_screenshot_and_quits()
    {
        using var game = new GameHost(GameHost.Record(tray: [0, 1, 0]));
        var shot = Path.Combine(game.Host.DataFolder, "after.png");

        var runner = game.RunScript($"drag 1 3 3\nwait 0.5\ndrag 0 6 6 hold\nscreenshot {shot}\nquit\n");

        Assert.True(runner.IsFinished);
        Assert.Equal(5, runner.CommandsDone);
        Assert.Equal(CellState.SHOW, game.Square(3, 3).cell.state);
        Assert.Equal(CellState.SHOW, game.Square(4, 3).cell.state);
        // The second drag ends in hold, so no release follows: the piece stays in Dragging and its
        // square shows the CHECK preview, not a filled cell.
        Assert.Equal(DragState.Dragging, game.Controller.dragState);
        Assert.Equal(CellState.CHECK, game.Square(6, 6).cell.state);
        Assert.True(File.Exists(shot));
        Assert.True(game.Host.QuitRequested);
    }
}
