/*
 * Paints one score digit per frame number, under two picture names that share a painter. Digit
 * scales the canvas to its design grid, asks Glyph for a centre line and strokes that line twice,
 * first as a blurred navy shadow and then in white. Glyph describes shapes in fractions of a box
 * and knows nothing of thickness, so the weight of the digits is set by the pen widths in Digit.
 */
using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>
/// Score digits as thick round-capped strokes rather than a font, so they look the same on every
/// machine whatever fonts it has. White, so the layouts can tint them.
/// </summary>
internal static class DigitArt
{
    public static void Register(Dictionary<string, ArtPaint> map)
    {
        map["digit"] = Digit;
        map["digit_small"] = Digit;
    }

    /// <summary>Drawn on the 44 x 64 grid of the large digit and scaled for any other size.</summary>
    private static void Digit(SKCanvas canvas, float w, float h, int frame)
    {
        canvas.Save();
        canvas.Scale(w / 44f, h / 64f);
        // The clamp keeps an out-of-range frame drawable: 12 paints a 9 and -1 a 0. The box leaves
        // room for the pen: with a 10 wide stroke the ink reaches 5 past it, from y 4 to y 55, and
        // the lower shadow still fits above 64.
        using var path = Glyph(Math.Clamp(frame, 0, 9), new SKRect(10, 9, 34, 50));
        using (var shadow = Brush.BlurredStroke(Palette.Alpha(Palette.Navy, 0.55f), 11f, 1.8f))
        {
            canvas.Save();
            canvas.Translate(0, 3.2f);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
        }
        using var ink = Brush.Stroke(SKColors.White, 10f);
        canvas.DrawPath(path, ink);
        canvas.Restore();
    }

    /// <summary>The centre line of a digit inside <paramref name="box"/>; strokes extend half their width beyond it.</summary>
    internal static SKPath Glyph(int digit, SKRect box)
    {
        var path = new SKPath();
        // Maps fractions to the box, so in the 24 x 41 box at (10, 9) the point (0.5, 1) lands on
        // (22, 50).
        SKPoint P(float x, float y) => new(box.Left + x * box.Width, box.Top + y * box.Height);
        void Move(float x, float y) => path.MoveTo(P(x, y));
        void Line(float x, float y) => path.LineTo(P(x, y));
        void Curve(float x1, float y1, float x2, float y2, float x, float y) => path.CubicTo(P(x1, y1), P(x2, y2), P(x, y));
        SKRect R(float l, float t, float r, float b) => new(P(l, t).X, P(l, t).Y, P(r, b).X, P(r, b).Y);

        switch (digit)
        {
            case 0:
                path.AddRoundRect(R(0, 0, 1, 1), box.Width / 2, box.Width / 2);
                break;
            case 1:
                Move(0.18f, 0.2f); Line(0.58f, 0); Line(0.58f, 1);
                break;
            case 2:
                Move(0.02f, 0.24f);
                // Control points may lie outside 0 to 1 because the curve only bends towards them;
                // this one peaks at about y 0.01, still inside the box.
                Curve(0.08f, -0.06f, 0.98f, -0.08f, 0.98f, 0.27f);
                Curve(0.98f, 0.5f, 0.5f, 0.66f, 0.02f, 1f);
                Line(1f, 1f);
                break;
            case 3:
                Move(0.04f, 0.14f);
                Curve(0.25f, -0.06f, 0.96f, -0.05f, 0.94f, 0.24f);
                Curve(0.92f, 0.42f, 0.7f, 0.46f, 0.4f, 0.46f);
                Curve(0.72f, 0.46f, 1.02f, 0.53f, 1f, 0.73f);
                Curve(0.98f, 1.04f, 0.22f, 1.06f, 0.02f, 0.84f);
                break;
            case 4:
                Move(0.74f, 1f); Line(0.74f, 0f); Line(0f, 0.68f); Line(1f, 0.68f);
                break;
            case 5:
                Move(0.94f, 0f); Line(0.14f, 0f); Line(0.06f, 0.44f);
                Curve(0.38f, 0.3f, 1f, 0.33f, 1f, 0.68f);
                Curve(1f, 1.04f, 0.24f, 1.06f, 0.02f, 0.85f);
                break;
            case 6:
                Move(0.86f, 0.06f);
                // Arrives vertically at the left side of the oval below, whose leftmost point is
                // at y 0.68, so the stem runs into the bowl without a kink.
                Curve(0.42f, -0.1f, 0f, 0.22f, 0f, 0.67f);
                path.AddOval(R(0, 0.36f, 1, 1));
                break;
            case 7:
                Move(0f, 0f); Line(1f, 0f); Line(0.36f, 1f);
                break;
            case 8:
                path.AddOval(R(0.07f, 0, 0.93f, 0.47f));
                // Overlaps the upper oval slightly, from 0.45 to 0.47, so the two strokes merge
                // into one waist.
                path.AddOval(R(0, 0.45f, 1, 1));
                break;
            default:
                path.AddOval(R(0, 0, 1, 0.64f));
                Move(1f, 0.33f);
                Curve(1f, 0.78f, 0.58f, 1.1f, 0.14f, 0.94f);
                break;
        }
        return path;
    }
}
