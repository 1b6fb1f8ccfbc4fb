/*
 * Turns a list of scores into a PNG by painting rectangles into one RGBA byte array. Draw sorts
 * the scores into equal bins, scales the bars to the fullest bin, then adds axes and labels and
 * hands the array to Png.Encode. Bars, axes and digits alike go through Fill, so later calls paint
 * over earlier ones.
 */
using Tavimo.Engine.Rendering;

namespace Tavimo.Simulate;

/// <summary>
/// A histogram of final scores drawn into an RGBA buffer and written as PNG: 20 bars over the
/// range of scores, the lowest and highest score and the tallest bar's count in small digits.
/// </summary>
public static class Histogram
{
    public const int Width = 800;
    public const int Height = 400;
    private const int Bins = 20;
    private const int Margin = 40;

    private static readonly byte[] Backdrop = [0x1B, 0x2A, 0x5C, 0xFF];
    private static readonly byte[] Bar = [0x5C, 0xC8, 0xFF, 0xFF];
    private static readonly byte[] Ink = [0xFF, 0xFF, 0xFF, 0xFF];

    // Digits 0-9 as 3 x 5 bitmaps, one row per three bits, top first.
    private static readonly int[] Digits = [0x7B6F, 0x2492, 0x73E7, 0x73CF, 0x5BC9, 0x79CF, 0x79EF, 0x7249, 0x7BEF, 0x7BCF];

    public static byte[] Draw(IReadOnlyList<int> scores, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        Fill(rgba, width, 0, 0, width, height, Backdrop);
        // Min and Max throw on an empty list, so no scores gives just the backdrop.
        if (scores.Count == 0) return Png.Encode(width, height, rgba);

        var min = scores.Min();
        var max = scores.Max();
        // The range counts both ends, which keeps the top score inside the last bin: for 0 to 99
        // the span is 100, and 99 * 20 / 100 gives bin 19.
        var span = Math.Max(1, max - min + 1);
        var counts = new int[Bins];
        foreach (var s in scores) counts[Math.Min(Bins - 1, (int)((long)(s - min) * Bins / span))]++;
        // At least 1 here, since some bin holds a score, so the bar heights can divide by it.
        var tallest = counts.Max();

        var plotW = width - 2 * Margin;
        var plotH = height - 2 * Margin;
        // At 800 pixels the plot is 720 wide and each slot 36, with the bar filling 34.
        var barW = plotW / Bins;
        for (var b = 0; b < Bins; b++)
        {
            var h = (int)((long)counts[b] * plotH / tallest);
            Fill(rgba, width, Margin + b * barW + 1, height - Margin - h, barW - 2, h, Bar);
        }
        Fill(rgba, width, Margin, height - Margin, plotW, 2, Ink);
        Fill(rgba, width, Margin - 2, Margin, 2, plotH, Ink);
        Number(rgba, width, Margin, height - Margin + 10, min);
        Number(rgba, width, width - Margin - NumberWidth(max), height - Margin + 10, max);
        Number(rgba, width, 4, Margin, tallest);
        return Png.Encode(width, height, rgba);
    }

    private const int Pixel = 3;

    private static int NumberWidth(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length * 4 * Pixel;

    private static void Number(byte[] rgba, int width, int x, int y, int n)
    {
        foreach (var ch in n.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            if (ch is >= '0' and <= '9')
            {
                var bits = Digits[ch - '0'];
                // Bit 14 is the top left dot; row 1, column 2 is bit 9.
                for (var r = 0; r < 5; r++)
                    for (var c = 0; c < 3; c++)
                        if ((bits >> (14 - (r * 3 + c)) & 1) != 0) Fill(rgba, width, x + c * Pixel, y + r * Pixel, Pixel, Pixel, Ink);
            }
            x += 4 * Pixel;
        }
    }

    /// <summary>
    /// Clips the rectangle to the image, whose height follows from the array length.
    /// </summary>
    private static void Fill(byte[] rgba, int width, int x, int y, int w, int h, byte[] color)
    {
        var height = rgba.Length / 4 / width;
        for (var yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
                color.CopyTo(rgba, (yy * width + xx) * 4);
    }
}
