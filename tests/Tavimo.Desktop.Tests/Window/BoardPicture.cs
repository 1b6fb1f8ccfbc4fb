using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tavimo.Desktop.Art;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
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

    /// <summary>A world point in screenshot pixels (top-left origin); the camera looks at the world's origin.</summary>
    public static Vector2 WorldToPixel(Vector2 world, int width, int height)
    {
        var ppu = PixelsPerUnit(width, height);
        return new Vector2(width / 2f + world.X * ppu, height / 2f - world.Y * ppu);
    }

    /// <summary>
    /// Cell (c, r) of the 5 x 5 frame of the piece in tray slot <paramref name="slot"/>: the tray's
    /// pieces stand one unit above the tray, drawn at tray scale, the frame's centre at the piece's origin.
    /// </summary>
    public static SKRect TrayCell(int slot, int c, int r, int width, int height)
    {
        var scale = Block.TrayScale.X;
        var origin = new Vector2(PlayGeometry.TraySlots[slot].X, PlaySceneLayout.TrayPosition.Y + 1f);
        var centre = WorldToPixel(origin + new Vector2(c - 2, 2 - r) * scale, width, height);
        var half = PixelsPerUnit(width, height) * scale / 2f;
        return new SKRect(centre.X - half, centre.Y - half, centre.X + half, centre.Y + half);
    }

    /// <summary>The pattern of a catalogue id: true where the piece has a cell, indexed r * 5 + c.</summary>
    public static bool[] Pattern(int id) => CatalogueLoader.LoadCatalogue().listPattemsInfor[id].grid;

    /// <summary>Farthest (sum of channel differences) a sampled colour may be from what it is taken for.</summary>
    public const float ColourTolerance = 150f;

    /// <summary>
    /// Farthest an empty square's mean colour may be from the inset square colour. A board at rest
    /// samples within about 10 of it; the backdrop around the board is farther than this.
    /// </summary>
    public const float EmptyTolerance = 40f;

    /// <summary>
    /// What a board square shows: the digit of the nearest tile colour, '.' for an
    /// empty square, '?' when the colour is near none of them.
    /// </summary>
    public static char Classify(Vector3 colour)
    {
        var best = '?';
        var nearest = ColourTolerance;
        for (var i = 0; i < Palette.Cells.Length; i++)
        {
            var d = Distance(colour, Palette.Cells[i]);
            if (d < nearest) (best, nearest) = ((char)('0' + i), d);
        }
        var empty = Distance(colour, Palette.GridSquare);
        if (empty < nearest && empty < EmptyTolerance) best = '.';
        return best;
    }

    public static float Distance(Vector3 a, SKColor b)
    {
        var d = Vector3.Abs(a - new Vector3(b.Red, b.Green, b.Blue));
        return d.X + d.Y + d.Z;
    }

    /// <summary>The board in the picture as eight rows (see <see cref="Classify"/>).</summary>
    public static string[] ReadBoard(SKBitmap bitmap)
    {
        var rows = new string[8];
        for (var y = 0; y < 8; y++)
        {
            var chars = new char[8];
            for (var x = 0; x < 8; x++) chars[x] = Classify(FaceColour(bitmap, Square(x, y, bitmap.Width, bitmap.Height)));
            rows[y] = new string(chars);
        }
        return rows;
    }

    /// <summary>
    /// Farthest a tray cell's mean colour may be from a tile colour to count as that tile. Painted
    /// tiles sample within about 45 of their colour; the backdrop behind the tray stays beyond 100
    /// from every tile colour.
    /// </summary>
    public const float TrayTileTolerance = 72f;

    /// <summary>
    /// The piece in a tray slot as five rows of its 5 x 5 frame: a tile's colour digit, '.' where
    /// no tile is drawn.
    /// </summary>
    public static string[] ReadTray(SKBitmap bitmap, int slot)
    {
        var rows = new string[5];
        for (var r = 0; r < 5; r++)
        {
            var chars = new char[5];
            for (var c = 0; c < 5; c++)
            {
                var colour = FaceColour(bitmap, TrayCell(slot, c, r, bitmap.Width, bitmap.Height));
                chars[c] = '.';
                var nearest = TrayTileTolerance;
                for (var i = 0; i < Palette.Cells.Length; i++)
                {
                    var d = Distance(colour, Palette.Cells[i]);
                    if (d < nearest) (chars[c], nearest) = ((char)('0' + i), d);
                }
            }
            rows[r] = new string(chars);
        }
        return rows;
    }

    /// <summary>What <see cref="ReadTray"/> should see for piece <paramref name="id"/> in colour <paramref name="colour"/>.</summary>
    public static string[] ExpectedTray(int id, int colour)
    {
        var pattern = Pattern(id);
        return [.. Enumerable.Range(0, 5).Select(r => new string([.. Enumerable.Range(0, 5).Select(c => pattern[r * 5 + c] ? (char)('0' + colour) : '.')]))];
    }

    /// <summary>
    /// A tile's own colour: the mean of two strips of its face left and right of the middle, below
    /// the gloss and beside the colour's glyph, which covers the middle in white and navy.
    /// </summary>
    public static Vector3 FaceColour(SKBitmap bitmap, SKRect r)
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var (from, to) in new[] { (0.15f, 0.24f), (0.76f, 0.85f) })
        {
            for (var y = (int)(r.Top + r.Height * 0.5f); y <= (int)(r.Top + r.Height * 0.66f); y++)
            {
                for (var x = (int)(r.Left + r.Width * from); x <= (int)(r.Left + r.Width * to); x++)
                {
                    if (x < 0 || y < 0 || x >= bitmap.Width || y >= bitmap.Height) continue;
                    var c = bitmap.GetPixel(x, y);
                    sum += new Vector3(c.Red, c.Green, c.Blue);
                    n++;
                }
            }
        }
        return n == 0 ? Vector3.Zero : sum / n;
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
