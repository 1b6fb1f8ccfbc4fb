using System.Globalization;
using SkiaSharp;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The built program on a small virtual screen of its own (1024x768, no window manager): the first
/// window fits it, and a remembered placement that no longer fits is brought back onto it.
/// </summary>
public sealed class PlacementWindowTests
{
    private const int ScreenWidth = 1024;
    private const int ScreenHeight = 768;

    [XvfbTheory]
    // No remembered window: the largest 9:16 window within 90 % of the screen, centred.
    [InlineData(null, 388, 691, 318, 38)]
    // Remembered far too large and where no monitor is: shrunk to the screen, keeping its square shape, and centred.
    [InlineData("{\"width\": 16384, \"height\": 16384, \"x\": 5000, \"y\": 5000}", 768, 768, 128, 0)]
    // Remembered partly off the right and bottom edges: pulled back whole onto the screen.
    [InlineData("{\"width\": 500, \"height\": 700, \"x\": 900, \"y\": 300}", 500, 700, 524, 68)]
    // Remembered and fitting: kept as it was.
    [InlineData("{\"width\": 600, \"height\": 700, \"x\": 100, \"y\": 50}", 600, 700, 100, 50)]
    public void The_window_opens_within_the_screen(string? remembered, int width, int height, int x, int y)
    {
        using var screen = new VirtualDisplay($"{ScreenWidth}x{ScreenHeight}x24");
        using var data = new TempFolder();
        if (remembered is not null) File.WriteAllText(data.File(WindowPlacement.FileName), remembered);
        var shot = data.File("shot.png");
        var result = DesktopProcess.RunWith(screen.Environment,
            "--data-dir", data.Path, "--fixed-step", "0.016666", "--frames", "5", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        Assert.True(width <= ScreenWidth && height <= ScreenHeight, $"{width}x{height} does not fit the {ScreenWidth}x{ScreenHeight} screen");

        // Where it was on closing is what the next start reads: the whole window on the screen.
        var kept = WindowPlacement.Load(data.Path);
        Assert.Equal(new WindowPlacement(width, height, x, y), kept);
        Assert.InRange(kept.X!.Value, 0, ScreenWidth - width);
        Assert.InRange(kept.Y!.Value, 0, ScreenHeight - height);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"window: {width}x{height} at {x},{y}"), result.Output, StringComparison.Ordinal);
    }
}
