/*
 * Runs the built program as a separate process and judges it by what it leaves behind: exit code,
 * console output, screenshot, log and saved game. The window tests prepare a data folder, run the
 * program on it through RunAndCapture or a play script, and compare the decoded picture with the
 * board and tray that were stored. Runs that share a data folder depend on their order, because
 * the second must find what the first one saved. The command line tests at the end check exit
 * codes and the one-line error message.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The built program in a real window, run for a fixed number of fixed-length frames, judged by
/// the screenshot it saves. Long enough for the loading scene to hand over to the play scene.
/// </summary>
public sealed class WindowTests
{
    /// <summary>
    /// At the fixed step of 0.016666 s this is about 8 seconds of game time, however long the run
    /// really takes.
    /// </summary>
    private const int Frames = 480;
    /// <summary>
    /// Compared with the sum of the three channel differences, so a square that differs by 4 in
    /// each channel just passes.
    /// </summary>
    private const float MinimumContrast = 12f;

    /// <summary>
    /// Runs the program for the full frame count and returns only if it exited with 0 and left the
    /// screenshot, so callers can decode the file at once. The seed is fixed, and the extra
    /// arguments come last.
    /// </summary>
    private static DesktopProcess.Result RunAndCapture(TempFolder data, string shot, params string[] extra)
    {
        string[] args =
        [
            "--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", "7",
            // No house advertisement may cover the board: these tests are about the picture of the play scene.
            "--set", $"{LocalAdNetwork.FillRateKey}=0",
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, .. extra,
        ];
        var result = DesktopProcess.Run(args);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.True(File.Exists(shot), $"no screenshot was saved\n{result.Output}\n{result.Error}");
        return result;
    }

    // Every colour, the corners and the edges; the tray a square, a row and a T in three colours.
    private static readonly string[] SavedBoard =
    [
        "0......6",
        ".1....5.",
        "..2..4..",
        "...33...",
        "........",
        "4.......",
        "........",
        "6.....12",
    ];
    /// <summary>
    /// Piece numbers by tray slot; the colours below pair with them by index. Piece 11 is the
    /// square, 3 the row of three and 20 the T.
    /// </summary>
    private static readonly int[] SavedTray = [11, 3, 20];
    private static readonly int[] SavedTrayColours = [1, 3, 5];

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    [InlineData(450, 1000)]
    public void A_saved_game_is_drawn_whole_with_its_tiles_in_their_colours_and_its_tray(int width, int height)
    {
        using var data = new TempFolder();
        // The game has to be in the data folder before the program starts, as it is read from
        // there.
        PreparedGame.Store(data.Path, PreparedGame.Record(SavedBoard, SavedTray, SavedTrayColours));
        var shot = data.File("shot.png");
        var result = RunAndCapture(data, shot, "--window", $"{width}x{height}");

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        // The background colour is taken from the program's own log, so the contrast check needs
        // no colour written down here.
        var background = BoardPicture.BackgroundFromLog(result.Output);

        var bounds = new SKRect(0, 0, width, height);
        var blank = new List<string>();
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                // The square's place is worked out from the window size alone. It must lie inside
                // the picture before its colour is sampled, and a layout that runs off a narrow or
                // flat window fails here.
                var square = BoardPicture.Square(x, y, width, height);
                Assert.True(bounds.Contains(square), $"square ({x}, {y}) at {square} lies outside the {width}x{height} window");
                var contrast = Vector3.Abs(BoardPicture.MeanColour(bitmap, square) - background);
                // Blank squares are collected rather than asserted one by one, so a failure lists
                // them all.
                if (contrast.X + contrast.Y + contrast.Z < MinimumContrast) blank.Add($"({x}, {y})");
            }
        }
        Assert.True(blank.Count == 0, $"squares showing only the background {background}: {string.Join("; ", blank)}");
        Assert.Equal(SavedBoard, BoardPicture.ReadBoard(bitmap));

        for (var slot = 0; slot < 3; slot++)
        {
            // The whole 5 by 5 grid of a slot must fit in the window, including cells its piece
            // leaves empty.
            for (var c = 0; c < 5; c++)
            {
                for (var r = 0; r < 5; r++)
                {
                    var cell = BoardPicture.TrayCell(slot, c, r, width, height);
                    Assert.True(bounds.Contains(cell), $"tray slot {slot} cell ({c}, {r}) at {cell} lies outside the {width}x{height} window");
                }
            }
            Assert.Equal(BoardPicture.ExpectedTray(SavedTray[slot], SavedTrayColours[slot]), BoardPicture.ReadTray(bitmap, slot));
        }
    }

    [WindowFact]
    public void A_restart_resumes_the_unfinished_game_square_by_square_with_its_score()
    {
        using var data = new TempFolder();
        string[] board =
        [
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "5.......",
            "0123456.",
        ];
        // Slots 0, 1 and 2 hold the single cell, the square and the row of three. The score starts
        // at 40, so the drops must bring it above that.
        var prepared = PreparedGame.Record(board, [0, 11, 3], [2, 4, 0], score: 40);
        PreparedGame.Store(data.Path, prepared);

        // The single cell completes the bottom row; the square lands in the open; the row of three stays in the tray.
        var before = data.File("before-quit.png");
        File.WriteAllText(data.File("play.txt"), $"""
            drag 0 7 7
            drag 1 2 2
            wait 2
            screenshot {before}
            quit
            """);
        string[] args = ["--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", "7", "--set", $"{LocalAdNetwork.FillRateKey}=0", "--play", data.File("play.txt")];
        var first = DesktopProcess.Run(args);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}\n{first.Error}");
        Assert.DoesNotContain("stopping after", first.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(before), $"the play script saved no screenshot\n{first.Output}");

        // The first process has exited, so this reads what it left on disk. The changed score and
        // board prove that the drops landed; otherwise the restart would only show the prepared
        // game again.
        var saved = PreparedGame.Load(data.Path);
        Assert.True(saved.currentScore.GetValue() > prepared.currentScore.GetValue(), $"the drops scored nothing: {PreparedGame.Describe(saved)}");
        Assert.NotEqual(board, PreparedGame.BoardRows(saved));
        using var quitPicture = SKBitmap.Decode(before);
        // Ties the file to the screen: the saved board must be the one in the picture taken just
        // before quitting.
        Assert.Equal(PreparedGame.BoardRows(saved), BoardPicture.ReadBoard(quitPicture));

        var after = data.File("after-restart.png");
        // No play script this time, so the second run makes no moves and its last frame shows the
        // game as it was resumed.
        RunAndCapture(data, after);
        using var restartPicture = SKBitmap.Decode(after);
        Assert.Equal(BoardPicture.ReadBoard(quitPicture), BoardPicture.ReadBoard(restartPicture));
        // Checks the remaining piece against a known shape first, since two trays misread in the
        // same way would still match each other.
        Assert.Equal(BoardPicture.ExpectedTray(3, 0), BoardPicture.ReadTray(quitPicture, 2));
        for (var slot = 0; slot < 3; slot++)
            Assert.Equal(BoardPicture.ReadTray(quitPicture, slot), BoardPicture.ReadTray(restartPicture, slot));

        // Opening and closing the game without a move must leave the saved record as it was.
        var resumed = PreparedGame.Load(data.Path);
        Assert.Equal(PreparedGame.Describe(saved), PreparedGame.Describe(resumed));
    }

    [WindowFact]
    public void The_window_reopens_at_the_size_it_was_closed_with()
    {
        using var data = new TempFolder();
        RunAndCapture(data, data.File("first.png"), "--window", "520x760");
        var remembered = WindowPlacement.Load(data.Path);
        Assert.Equal((520, 760), (remembered.Width, remembered.Height));

        // No size is asked for here, so 520x760 can only come from the placement saved in the data
        // folder.
        RunAndCapture(data, data.File("second.png"));
        using var second = SKBitmap.Decode(data.File("second.png"));
        Assert.Equal((520, 760), (second.Width, second.Height));

        var log = File.ReadAllText(data.File(Program.LogFileName));
        Assert.Contains("screen capture saved to", log, StringComparison.Ordinal);
    }
}

/// <summary>The command line's answers that need no window.</summary>
public sealed class ProgramExitTests
{
    /// <summary>
    /// Refused options give 2 and answered questions give 0. The first argument is the option at
    /// fault, which the error line must name.
    /// </summary>
    [Theory]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--window", "10x10")]
    [InlineData(2, "--screenshot", "x.png")]
    [InlineData(2, "--log-level", "loud")]
    [InlineData(0, "--help")]
    [InlineData(0, "--version")]
    public void Options_are_answered_with_the_right_exit_code(int expected, params string[] args)
    {
        var result = DesktopProcess.Run(args);
        Assert.Equal(expected, result.ExitCode);
        if (expected == 2) AssertOneMistakeLine(result, args[0]);
        if (args[0] == "--help") Assert.Contains("--fixed-step", result.Output, StringComparison.Ordinal);
        if (args[0] == "--version") Assert.StartsWith("Tavimo ", result.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("positional", "positional")]
    public void An_unknown_argument_is_named_in_one_line(string argument, string named)
    {
        var result = DesktopProcess.Run(argument);
        Assert.Equal(2, result.ExitCode);
        AssertOneMistakeLine(result, named);
    }

    [Theory]
    [InlineData(null, "no file")]
    [InlineData("wait 1\ndrag 0 3 3\njump 4\nquit\n", "line 3")]
    [InlineData("drag 5 0 0\n", "line 1")]
    public void A_play_script_that_is_missing_or_unreadable_is_refused_before_any_window(string? script, string fault)
    {
        using var data = new TempFolder();
        var file = data.File("script.txt");
        if (script is not null) File.WriteAllText(file, script);
        // No display at all: the script is judged before the program would look for one.
        var result = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", data.Path, "--play", file);
        Assert.Equal(2, result.ExitCode);
        AssertOneMistakeLine(result, "--play");
        Assert.Contains(fault, result.Error, StringComparison.Ordinal);
        // A log file in the data folder would mean that the start had gone past checking its
        // arguments.
        Assert.False(File.Exists(data.File(Program.LogFileName)), "the refused run started the game");
    }

    /// <summary>
    /// The error stream must hold exactly one non-empty line that names the argument and ends by
    /// pointing to --help. The full usage text may appear on neither stream.
    /// </summary>
    private static void AssertOneMistakeLine(DesktopProcess.Result result, string argument)
    {
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"not one line:\n{result.Error}");
        Assert.Contains(argument, lines[0], StringComparison.Ordinal);
        Assert.EndsWith("try --help", lines[0].TrimEnd(), StringComparison.Ordinal);
        Assert.DoesNotContain("usage:", result.Output + result.Error, StringComparison.Ordinal);
    }
}
