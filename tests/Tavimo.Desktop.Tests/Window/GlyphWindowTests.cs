/*
 * Runs the desktop program twice on one prepared board, with glyphs on and off, and compares the
 * two greyscale screenshots pixel by pixel. Seed, time step, window size and frame count are the
 * same in both runs, so a grey difference within a tile is put down to its glyph. Each tile's
 * differences become a mask, checked first alone for area and contrast, then against every other
 * tile's mask for shape. The attribute at the end skips the test where a display or the converter
 * is missing.
 */
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;
using Tavimo.Desktop.Art;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// A board with every colour in the real window, turned grey by ImageMagick: each colour's glyph
/// (what "accessibility.symbols" adds to the frame) stands out from its tile and has a shape of its own.
/// </summary>
public sealed class GlyphWindowTests
{
    // Colour c sits on square (c, c) for 0 to 3, then (5, 2), (6, 1) and (7, 0).
    private static readonly string[] Board =
    [
        "0......6",
        ".1....5.",
        "..2..4..",
        "...3....",
        "........",
        "........",
        "........",
        "........",
    ];

    /// <summary>
    /// Listed in colour order, so an index here, and later in the list of masks, is the colour
    /// number that a failure message prints.
    /// </summary>
    private static readonly (int X, int Y)[] ColourSquares = [(0, 0), (1, 1), (2, 2), (3, 3), (5, 2), (6, 1), (7, 0)];

    private static string Shot(TempFolder data, string name, bool symbols)
    {
        var shot = data.File(name + ".png");
        var result = DesktopProcess.Run(
            "--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", "7", "--window", "450x800",
            "--set", $"{LocalAdNetwork.FillRateKey}=0", "--set", $"{BoardArt.SymbolsKey}={(symbols ? "true" : "false")}",
            "--frames", "300", "--screenshot", shot);
        Assert.True(result.ExitCode == 0 && File.Exists(shot), $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        var grey = data.File(name + "-grey.png");
        // Grey output has equal channels, which is why the test reads Red alone as the grey level.
        var convert = Process.Start(new ProcessStartInfo("convert", [shot, "-colorspace", "Gray", grey]) { UseShellExecute = false })!;
        convert.WaitForExit();
        Assert.True(convert.ExitCode == 0 && File.Exists(grey), "ImageMagick's convert could not make the greyscale picture");
        return grey;
    }

    [ImageMagickFact]
    public void In_greyscale_every_colour_s_glyph_stands_out_and_differs_from_the_others()
    {
        // Grey levels out of 255; a smaller change is ignored as not part of the glyph.
        const int GlyphStep = 40;
        const double MinimumContrast = 80, MinimumArea = 0.06, MinimumShapeDifference = 0.3;
        using var data = new TempFolder();
        PreparedGame.Store(data.Path, PreparedGame.Record(Board, [0, 0, 0], [0, 1, 2]));
        using var with = SKBitmap.Decode(Shot(data, "symbols", symbols: true));
        using var without = SKBitmap.Decode(Shot(data, "plain", symbols: false));

        var inks = new List<bool[]>();
        foreach (var (x, y) in ColourSquares)
        {
            var square = BoardPicture.Square(x, y, with.Width, with.Height);
            var size = (int)square.Width;
            // Row by row from the square's top left corner; masks are compared index by index, so
            // the squares must have equal pixel sizes.
            var ink = new bool[size * size];
            double changed = 0, contrast = 0;
            for (var j = 0; j < size; j++)
            {
                for (var i = 0; i < size; i++)
                {
                    int px = (int)square.Left + i, py = (int)square.Top + j;
                    var d = with.GetPixel(px, py).Red - without.GetPixel(px, py).Red;
                    if (Math.Abs(d) < GlyphStep) continue;
                    changed++;
                    contrast += Math.Abs(d);
                    // Only lighter pixels form the shape. A tile pixel going from 100 to 180 is
                    // inked; one going from 100 to 30 counts for area and contrast but stays
                    // false.
                    ink[j * size + i] = d > 0;
                }
            }
            var area = changed / (size * size);
            // Checked before the contrast, since passing it means at least one pixel changed and
            // the mean below does not divide by zero.
            Assert.True(area >= MinimumArea, $"the glyph on ({x}, {y}) covers {area:P0} of its square");
            Assert.True(contrast / changed >= MinimumContrast, $"the glyph on ({x}, {y}) differs from its tile by {contrast / changed:F0} of 255 in grey");
            inks.Add(ink);
        }
        for (var a = 0; a < inks.Count; a++)
        {
            for (var b = a + 1; b < inks.Count; b++)
            {
                // Masks of 200 and 180 pixels sharing 150 have a union of 230 and differ in 80,
                // above the 69 required.
                var union = inks[a].Where((m, i) => m || inks[b][i]).Count();
                var differ = inks[a].Where((m, i) => m != inks[b][i]).Count();
                Assert.True(differ >= MinimumShapeDifference * union, $"colours {a} and {b} have glyphs alike in grey: {differ} of {union} pixels differ");
            }
        }
    }
}

/// <summary>A window test that needs ImageMagick's convert; skipped, saying so, where it is missing.</summary>
public sealed class ImageMagickFactAttribute : FactAttribute
{
    public ImageMagickFactAttribute()
    {
        if (!DesktopProcess.HasDisplay) Skip = "no display (DISPLAY is not set): run the window tests under xvfb-run";
        else if (!HasConvert()) Skip = "needs ImageMagick's convert (Debian package imagemagick)";
    }

    /// <summary>
    /// The version text is checked as well as the exit code, because another program may also be
    /// called convert.
    /// </summary>
    private static bool HasConvert()
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("convert", ["-version"]) { RedirectStandardOutput = true, UseShellExecute = false })!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && text.Contains("Version: ImageMagick", StringComparison.Ordinal);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be found, which becomes a skip
            // instead of an error.
            return false;
        }
    }
}
