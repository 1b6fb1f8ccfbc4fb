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
    private const int Frames = 480;
    private const float MinimumContrast = 12f;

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

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    [InlineData(450, 1000)]
    public void Every_board_square_is_drawn_inside_the_window_where_the_layout_puts_it(int width, int height)
    {
        using var data = new TempFolder();
        var shot = data.File("shot.png");
        var result = RunAndCapture(data, shot, "--window", $"{width}x{height}");

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        var background = BoardPicture.BackgroundFromLog(result.Output);

        var bounds = new SKRect(0, 0, width, height);
        var blank = new List<string>();
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                var square = BoardPicture.Square(x, y, width, height);
                Assert.True(bounds.Contains(square), $"square ({x}, {y}) at {square} lies outside the {width}x{height} window");
                var colour = BoardPicture.MeanColour(bitmap, square);
                var contrast = Vector3.Abs(colour - background);
                if (contrast.X + contrast.Y + contrast.Z < MinimumContrast) blank.Add($"({x}, {y}) {colour}");
            }
        }
        Assert.True(blank.Count == 0, $"squares showing only the background {background}: {string.Join("; ", blank)}");
    }

    [WindowFact]
    public void The_window_reopens_at_the_size_it_was_closed_with()
    {
        using var data = new TempFolder();
        RunAndCapture(data, data.File("first.png"), "--window", "520x760");
        var remembered = WindowPlacement.Load(data.Path);
        Assert.Equal((520, 760), (remembered.Width, remembered.Height));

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
    [Theory]
    [InlineData(2, "--no-such-option")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--window", "10x10")]
    [InlineData(2, "--screenshot", "x.png")]
    [InlineData(0, "--help")]
    [InlineData(0, "--version")]
    public void Options_are_answered_with_the_right_exit_code(int expected, params string[] args)
    {
        var result = DesktopProcess.Run(args);
        Assert.Equal(expected, result.ExitCode);
        if (expected == 2) Assert.Contains("usage:", result.Error, StringComparison.Ordinal);
        if (args[0] == "--help") Assert.Contains("--fixed-step", result.Output, StringComparison.Ordinal);
        if (args[0] == "--version") Assert.StartsWith("Tavimo ", result.Output, StringComparison.Ordinal);
    }
}
