using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>
/// The program's icon, painted like the rest of the art: the board's panel as a rounded badge
/// with a corner of a game on it (three by three squares, six of them filled with tiles of three
/// colours), so it reads as the game at 32 pixels as well as at 256.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktop gets: the window icon set and the installed PNG.</summary>
    public static readonly int[] Sizes = [256, 128, 64, 48, 32];

    // Column, row, colour: an L of orange, a pink pair and a cyan corner, three squares left open.
    private static readonly (int X, int Y, int Colour)[] Tiles =
    [
        (0, 0, 0), (0, 1, 0), (0, 2, 0), (1, 2, 0),
        (2, 0, 1), (2, 1, 1),
        (1, 0, 3),
    ];

    /// <summary>The icon at <paramref name="size"/> pixels square.</summary>
    public static SKBitmap Paint(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 256f);
        Draw(canvas);
        return bitmap;
    }

    /// <summary>The icon's pixels as straight (not premultiplied) RGBA, row by row, as a window icon takes them.</summary>
    public static byte[] Rgba(int size)
    {
        using var bitmap = Paint(size);
        var rgba = new byte[size * size * 4];
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            using var pixmap = bitmap.PeekPixels();
            fixed (byte* p = rgba) pixmap.ReadPixels(info, (nint)p, size * 4);
        }
        return rgba;
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png(int size)
    {
        using var bitmap = Paint(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    // In a 256 x 256 design space.
    private static void Draw(SKCanvas canvas)
    {
        var badge = new SKRect(10, 8, 246, 244);
        using (var shadow = Brush.Blurred(Palette.Alpha(Palette.Navy, 0.6f), 5f))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(badge.Left, badge.Top + 5, badge.Right, badge.Bottom + 4), 52), shadow);
        using (var fill = Brush.Vertical(badge.Top, badge.Bottom, Palette.Lighter(Palette.Board, 0.12f), Palette.Board, Palette.Darker(Palette.Board, 0.25f)))
            canvas.DrawRoundRect(new SKRoundRect(badge, 52), fill);
        using (var rim = Brush.Stroke(Palette.BoardEdge, 5f))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(badge.Left + 2.5f, badge.Top + 2.5f, badge.Right - 2.5f, badge.Bottom - 2.5f), 50), rim);

        const float cell = 68f;
        const float left = 26f, top = 24f;
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var square = new SKRect(left + x * cell, top + y * cell, left + (x + 1) * cell, top + (y + 1) * cell);
                var tile = Array.FindIndex(Tiles, t => t.X == x && t.Y == y);
                // No glyphs: at icon sizes they would only be noise on the tiles.
                if (tile >= 0) BoardArt.Tile(canvas, Inset(square, 2), Palette.Cells[Tiles[tile].Colour], -1);
                else Well(canvas, Inset(square, 4));
            }
        }
    }

    /// <summary>An open square, a dark well like the board's.</summary>
    private static void Well(SKCanvas canvas, SKRect rect)
    {
        using var fill = Brush.Vertical(rect.Top, rect.Bottom, Palette.Darker(Palette.GridSquare, 0.2f), Palette.GridSquare);
        canvas.DrawRoundRect(new SKRoundRect(rect, 11), fill);
        using var lip = Brush.Stroke(Palette.Alpha(Palette.BoardEdge, 0.5f), 1.5f);
        canvas.DrawRoundRect(new SKRoundRect(rect, 11), lip);
    }

    private static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);
}
