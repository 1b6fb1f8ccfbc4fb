using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>
/// The colours of the game's look. The cell colours are spread in lightness as well as hue (light
/// cyan and orange down to dark purple and blue) so the tiles stay apart for colour-blind players and
/// when a piece is tinted grey.
/// </summary>
internal static class Palette
{
    /// <summary>The camera's clear colour; mirrored as <c>ArtCatalog.ClearColor</c> for the layouts.</summary>
    public static readonly SKColor Background = new(0x16, 0x1F, 0x4A);
    public static readonly SKColor Board = new(0x24, 0x31, 0x6E);
    public static readonly SKColor BoardEdge = new(0x3A, 0x4C, 0x98);
    public static readonly SKColor GridSquare = new(0x12, 0x19, 0x42);
    public static readonly SKColor Navy = new(0x0B, 0x10, 0x2E);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x2E);
    public static readonly SKColor GoldLight = new(0xFF, 0xEC, 0x8A);
    public static readonly SKColor GoldDark = new(0xC2, 0x7A, 0x08);

    /// <summary>By colour index: orange, pink, purple, cyan, blue, green, red.</summary>
    public static readonly SKColor[] Cells =
    [
        new(0xFF, 0xAE, 0x2E), // orange, light
        new(0xF0, 0x4D, 0x98), // pink, middle
        new(0x6A, 0x2C, 0xC0), // purple, dark
        new(0x8A, 0xF6, 0xFF), // cyan, lightest
        new(0x15, 0x2F, 0xB0), // blue, darkest
        new(0x4D, 0xD3, 0x5A), // green, light middle
        new(0xE8, 0x33, 0x29), // red, dark middle
    ];

    public static readonly SKColor LoseGrey = new(0x8C, 0x92, 0xA6);

    /// <summary>The burst sheet holds its colours in its own order: blue, green, red, orange, cyan, purple, pink.</summary>
    public static readonly int[] BurstBlockToCell = [4, 5, 6, 0, 3, 2, 1];

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    /// <summary>The colour with most of its saturation and some of its light taken away; its hue still shows.</summary>
    public static SKColor Muted(SKColor c)
    {
        var luma = (byte)Math.Round(0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue);
        var grey = new SKColor(luma, luma, luma, c.Alpha);
        return Darker(Mix(c, grey, 0.62f), 0.28f);
    }

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(Math.Clamp(a, 0f, 1f) * 255));
}
