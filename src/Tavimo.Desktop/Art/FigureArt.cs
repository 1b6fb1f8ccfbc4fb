/*
 * Paints two figures, each on its own fixed design grid that the canvas is scaled to, so the
 * coordinates hold for any picture size. Both build a silhouette from overlapping shapes with
 * winding fill, then paint from back to front: shadow, body, and details on top. The order of the
 * draw calls matters, because later layers hide seams and the inner halves of earlier strokes.
 */
using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>The trophy of the new best score and the tutorial's pointing hand.</summary>
internal static class FigureArt
{
    public static void Register(Dictionary<string, ArtPaint> map)
    {
        map["cup"] = Cup;
        map["hand"] = Hand;
    }

    private static void Cup(SKCanvas canvas, float w, float h, int frame)
    {
        canvas.Save();
        canvas.Scale(w / 72f, h / 72f);
        using var gold = Brush.Vertical(4, 68, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
        using var edge = Brush.Stroke(Palette.Darker(Palette.GoldDark, 0.25f), 1.6f);

        using var handles = new SKPath();
        handles.MoveTo(17, 14); handles.CubicTo(3, 12, 3, 33, 23, 35);
        handles.MoveTo(55, 14); handles.CubicTo(69, 12, 69, 33, 49, 35);
        // The same path is stroked twice: 7.5 dark under 4.5 gold leaves a 1.5 dark border on both
        // sides. The handles come before the body, which then covers their ends.
        using (var outline = Brush.Stroke(Palette.Darker(Palette.GoldDark, 0.25f), 7.5f))
            canvas.DrawPath(handles, outline);
        using (var arm = Brush.Stroke(Palette.Gold, 4.5f))
            canvas.DrawPath(handles, arm);

        using var body = new SKPath();
        body.MoveTo(14, 8); body.LineTo(58, 8);
        body.CubicTo(58, 32, 48, 42, 36, 42);
        body.CubicTo(24, 42, 14, 32, 14, 8);
        body.Close();
        body.AddPoly([new(31, 41), new(41, 41), new(39, 53), new(33, 53)], true);
        body.AddRoundRect(new SKRoundRect(new SKRect(24, 52, 48, 58), 2));
        body.AddRoundRect(new SKRoundRect(new SKRect(18, 57, 54, 67), 3));
        // The bowl, stem and two base plates overlap and run in the same direction, so winding
        // fills them as one solid; even-odd would leave holes, for example where the stem and
        // upper plate share y 52 to 53.
        body.FillType = SKPathFillType.Winding;
        Brush.Shadow(canvas, body, 2.5f, 2f, Palette.Alpha(Palette.Navy, 0.5f));
        canvas.DrawPath(body, gold);
        canvas.DrawPath(body, edge);

        // Spans x 14 to 58, exactly the bowl's mouth, and is drawn after the edge so that it
        // covers the straight top line.
        using (var rim = Brush.Fill(Palette.Lighter(Palette.GoldLight, 0.3f)))
            canvas.DrawOval(36, 8, 22, 3, rim);
        using (var shine = Brush.Stroke(Palette.Alpha(SKColors.White, 0.6f), 3.5f))
        using (var stripe = new SKPath())
        {
            stripe.MoveTo(21, 14); stripe.CubicTo(21, 26, 25, 33, 30, 37);
            canvas.DrawPath(stripe, shine);
        }
        using var star = Brush.RoundStar(37, 23, 8.5f, 3.8f, 1);
        using (var starFill = Brush.Fill(Palette.Lighter(Palette.GoldLight, 0.55f)))
            canvas.DrawPath(star, starFill);
        using (var starEdge = Brush.Stroke(Palette.GoldDark, 1.1f))
            canvas.DrawPath(star, starEdge);
        canvas.Restore();
    }

    /// <summary>A white glove pointing up; the fingertip is at design (39, 5) of the 96 x 112 picture.</summary>
    private static void Hand(SKCanvas canvas, float w, float h, int frame)
    {
        canvas.Save();
        canvas.Scale(w / 96f, h / 112f);
        using var shape = new SKPath();
        shape.AddRoundRect(new SKRoundRect(new SKRect(28, 4, 50, 66), 11));
        shape.AddRoundRect(new SKRoundRect(new SKRect(46, 40, 64, 70), 9));
        shape.AddRoundRect(new SKRoundRect(new SKRect(60, 46, 77, 74), 8.5f));
        shape.AddRoundRect(new SKRoundRect(new SKRect(72, 53, 87, 79), 7.5f));
        shape.AddRoundRect(new SKRoundRect(new SKRect(27, 56, 87, 98), 18));
        using (var thumb = new SKPath())
        {
            thumb.AddRoundRect(new SKRoundRect(new SKRect(6, 56, 36, 74), 9));
            // Turns the thumb clockwise about a point near its middle: its outer end rises to
            // about (9, 56) while the inner end sinks into the palm, which starts at x 27.
            thumb.Transform(SKMatrix.CreateRotationDegrees(35, 22, 65));
            shape.AddPath(thumb);
        }
        shape.FillType = SKPathFillType.Winding;
        // Merges the overlapping parts into one outline. Simplify can return null, and the
        // fallback is a copy, so that shape and hand are each disposed once.
        using var hand = shape.Simplify() ?? new SKPath(shape);

        Brush.Shadow(canvas, hand, 4, 3, Palette.Alpha(Palette.Navy, 0.5f));
        // Drawn before the fill, which covers the inner half of the stroke and leaves 2.5 of navy
        // outside the glove.
        using (var outline = Brush.Stroke(Palette.Navy, 5f))
            canvas.DrawPath(hand, outline);
        using (var fill = Brush.Vertical(4, 100, SKColors.White, new SKColor(0xDD, 0xE4, 0xF4)))
            canvas.DrawPath(hand, fill);

        using var crease = Brush.Stroke(Palette.Alpha(Palette.Navy, 0.55f), 2.2f);
        // The fill hides the borders between the fingers, so these short lines bring them back
        // near where neighbouring fingers overlap.
        canvas.DrawLine(50, 58, 50, 68, crease);
        canvas.DrawLine(63, 62, 63, 72, crease);
        canvas.DrawLine(75, 68, 75, 77, crease);
        using (var nail = Brush.Fill(Palette.Alpha(SKColors.White, 0.9f)))
            canvas.DrawOval(36, 14, 4, 5.5f, nail);

        // Starts at y 94 while the palm ends at 98, so the cuff must come after the hand to hide
        // its rounded lower edge.
        using (var cuff = Brush.Vertical(94, 110, new SKColor(0x5A, 0x8C, 0xFF), new SKColor(0x2D, 0x55, 0xD0)))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(33, 94, 83, 110), 5), cuff);
        using (var cuffEdge = Brush.Stroke(Palette.Navy, 2.5f))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(33, 94, 83, 110), 5), cuffEdge);
        canvas.Restore();
    }
}
