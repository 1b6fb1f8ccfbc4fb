using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tavimo.Game.Layouts;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>Where the layout puts the board's squares in a window, and what a screenshot shows there.</summary>
internal static partial class BoardPicture
{
    private const float DesignWidthUnits = 9f;

    /// <summary>
    /// The camera shows <see cref="PlayGeometry.CameraOrthographicSize"/> units above and below its
    /// centre; in a window narrower than the 9 x 16 design, it widens its view so the design's nine
    /// units of width (and so the whole board) stay on screen.
    /// </summary>
    public static float PixelsPerUnit(int width, int height)
    {
        var byHeight = height / (2f * PlayGeometry.CameraOrthographicSize);
        var byWidth = width / DesignWidthUnits;
        return Math.Min(byHeight, byWidth);
    }

    /// <summary>The square in column x, row y (row 0 at the top), in screenshot pixels (top-left origin).</summary>
    public static SKRect Square(int x, int y, int width, int height)
    {
        var ppu = PixelsPerUnit(width, height);
        var worldX = PlayGeometry.BoardCenter.X - 3.5f + x;
        var worldY = PlayGeometry.BoardCenter.Y + 3.5f - y;
        var cx = width / 2f + worldX * ppu;
        var cy = height / 2f - worldY * ppu;
        return new SKRect(cx - ppu / 2f, cy - ppu / 2f, cx + ppu / 2f, cy + ppu / 2f);
    }

    /// <summary>The mean colour of the middle part of a rectangle.</summary>
    public static Vector3 MeanColour(SKBitmap bitmap, SKRect r, float keep = 0.4f)
    {
        var inset = (1f - keep) / 2f;
        var x0 = (int)(r.Left + r.Width * inset);
        var x1 = (int)(r.Right - r.Width * inset);
        var y0 = (int)(r.Top + r.Height * inset);
        var y1 = (int)(r.Bottom - r.Height * inset);
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = bitmap.GetPixel(x, y);
                sum += new Vector3(c.Red, c.Green, c.Blue);
                n++;
            }
        }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>The clear colour the program named when it saved the capture.</summary>
    public static Vector3 BackgroundFromLog(string output)
    {
        var m = BackgroundLine().Match(output);
        Assert.True(m.Success, $"the program did not report the capture's background colour:\n{output}");
        var rgb = int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector3((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF);
    }

    [GeneratedRegex("background #([0-9A-Fa-f]{6})")]
    private static partial Regex BackgroundLine();
}
