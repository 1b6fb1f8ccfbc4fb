/*
 * Checks the application icon in two ways: each size from AppIcon.Sizes is decoded and sampled
 * pixel by pixel, and the desktop program is run with "--export-icon" to see that the file it
 * writes matches the PNG made in this process.
 */
using SkiaSharp;
using Tavimo.Desktop.Art;

namespace Tavimo.Desktop.Tests.Art;

public sealed class AppIconTests
{
    public static TheoryData<int> Sizes => new(AppIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_icon_is_a_rounded_badge_with_tiles_of_three_colours_at_every_size(int size)
    {
        using var icon = SKBitmap.Decode(AppIcon.Png(size));
        Assert.NotNull(icon);
        Assert.Equal((size, size), (icon.Width, icon.Height));

        // Rounded corners: the very corners are clear, the middle is solid.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.True(icon.GetPixel(x, y).Alpha < 40, $"corner ({x}, {y}) of the {size} px icon is not clear");
        Assert.Equal(255, icon.GetPixel(size / 2, size / 2).Alpha);

        // The centre of each tile of the top row: orange, cyan and pink, each told apart at a glance.
        var row = size * 58 / 256;
        // The sample points are laid out on a 256 pixel grid and scaled with integer division, so
        // a 32 pixel icon is read at x 7, 16 and 24 in row 7.
        var hues = new[] { 60, 128, 196 }.Select(x => Hue(icon.GetPixel(x * size / 256, row))).ToArray();
        Assert.InRange(hues[0], 20f, 50f);
        Assert.InRange(hues[1], 170f, 200f);
        Assert.InRange(hues[2], 310f, 345f);
    }

    [Fact]
    public void The_exported_icon_is_the_256_pixel_png()
    {
        // The test never creates the unique folder, so the export has to make the folder as well
        // as the file.
        var path = Path.Combine(Path.GetTempPath(), $"tavimo-icon-{Guid.NewGuid():N}", "icon.png");
        try
        {
            var run = Window.DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--export-icon", path);
            Assert.True(run.ExitCode == 0, run.Error);
            // The bytes are compared, not the pixels, so both processes must encode the picture
            // identically.
            Assert.Equal(AppIcon.Png(256), File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    private static float Hue(SKColor c)
    {
        c.ToHsv(out var h, out _, out _);
        return h;
    }
}
