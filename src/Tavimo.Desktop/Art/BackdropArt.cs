using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>The backgrounds: the play scene's deep blue backdrop and the loading scene's scrolling tile pattern.</summary>
internal static class BackdropArt
{
    public static void Register(Dictionary<string, ArtPaint> map)
    {
        map["backdrop"] = Backdrop;
        map["pattern"] = Pattern;
    }

    // Lighter at the top and behind the board, so the board panel seems lit from above.
    private static void Backdrop(SKCanvas canvas, float w, float h, int frame)
    {
        using (var fill = Brush.Vertical(0, h, new SKColor(0x25, 0x3A, 0x82), Palette.Background, new SKColor(0x10, 0x17, 0x3A)))
            canvas.DrawRect(0, 0, w, h, fill);
        using (var glow = Brush.Radial(w / 2, h * 0.47f, w * 0.75f, [Palette.Alpha(new SKColor(0x4A, 0x6C, 0xE0), 0.35f), Palette.Alpha(new SKColor(0x4A, 0x6C, 0xE0), 0f)]))
            canvas.DrawRect(0, 0, w, h, glow);
    }

    // Tiles the whole picture: every shape stays inside its cell, so neighbouring copies meet cleanly.
    // White, so the layout chooses how faint it is through the tint.
    private static void Pattern(SKCanvas canvas, float w, float h, int frame)
    {
        using var line = Brush.Stroke(SKColors.White, 2f);
        using var dot = Brush.Fill(SKColors.White);
        var s = w / 4f;
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(w * 0.25f - s / 2, h * 0.25f - s / 2, w * 0.25f + s / 2, h * 0.25f + s / 2), s * 0.24f), line);
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(w * 0.75f - s / 2, h * 0.75f - s / 2, w * 0.75f + s / 2, h * 0.75f + s / 2), s * 0.24f), line);
        canvas.DrawCircle(w * 0.75f, h * 0.25f, s * 0.12f, dot);
        canvas.DrawCircle(w * 0.25f, h * 0.75f, s * 0.12f, dot);
    }
}
