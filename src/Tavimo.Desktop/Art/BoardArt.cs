using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>The board panel, its squares, the coloured tiles, the hint marker and the burst particles.</summary>
internal static class BoardArt
{
    public static string SymbolsKey => Tavimo.Platform.Settings.LocalSettings.AccessibilitySymbols.Key;

    /// <summary>Whether every colour carries its glyph ("accessibility.symbols", on by default); read when the tiles are painted.</summary>
    public static bool Symbols => Tavimo.Platform.Settings.LocalSettings.AccessibilitySymbols.Value;

    public static void Register(Dictionary<string, ArtPaint> map)
    {
        for (var i = 0; i < Palette.Cells.Length; i++)
        {
            var colour = i;
            map[$"cell_{i}"] = (c, w, h, _) => Tile(c, new SKRect(3, 3, w - 3, h - 3), Palette.Cells[colour], Symbols ? colour : -1);
            // A piece that fits nowhere: its own colour dimmed and desaturated, its glyph kept.
            map[$"cell_dim_{i}"] = (c, w, h, _) => Tile(c, new SKRect(3, 3, w - 3, h - 3), Palette.Muted(Palette.Cells[colour]), Symbols ? colour : -1, dimmed: true);
        }
        map["cell_lose"] = (c, w, h, _) => Tile(c, new SKRect(3, 3, w - 3, h - 3), Palette.LoseGrey, -1);
        map["grid"] = Grid;
        map["hint"] = Hint;
        map["board_bg"] = BoardPanel;
        map["burst_sheet"] = Burst;
    }

    /// <summary>
    /// A glossy bevelled tile: a rim lit from above, a face with a soft gloss band, a specular dot and a
    /// large glyph per colour (white with a dark outline, so it stands out on light and dark colours
    /// alike and tells the colours apart without hue). Everything else is shading of the base colour.
    /// </summary>
    public static void Tile(SKCanvas canvas, SKRect rect, SKColor colour, int mark, bool dimmed = false)
    {
        var size = rect.Width;
        var k = size / 74f;
        var outer = new SKRoundRect(rect, 13 * k);
        using (var rim = Brush.Vertical(rect.Top, rect.Bottom, Palette.Lighter(colour, 0.45f), colour, Palette.Darker(colour, 0.42f)))
            canvas.DrawRoundRect(outer, rim);

        var faceRect = new SKRect(rect.Left + 6 * k, rect.Top + 5 * k, rect.Right - 6 * k, rect.Bottom - 8 * k);
        var face = new SKRoundRect(faceRect, 9 * k);
        using (var fill = Brush.Vertical(faceRect.Top, faceRect.Bottom, Palette.Lighter(colour, 0.14f), Palette.Darker(colour, 0.06f)))
            canvas.DrawRoundRect(face, fill);

        var glossRect = new SKRect(faceRect.Left + 3 * k, faceRect.Top + 2 * k, faceRect.Right - 3 * k, faceRect.MidY - 2 * k);
        using (var gloss = Brush.Vertical(glossRect.Top, glossRect.Bottom, Palette.Alpha(SKColors.White, 0.55f), Palette.Alpha(SKColors.White, 0.06f)))
            canvas.DrawRoundRect(new SKRoundRect(glossRect, 7 * k), gloss);

        using (var spot = Brush.Fill(Palette.Alpha(SKColors.White, 0.85f)))
            canvas.DrawOval(rect.Left + 12 * k, rect.Top + 9 * k, 3.2f * k, 2.4f * k, spot);

        if (mark >= 0) Mark(canvas, mark, faceRect.MidX, faceRect.MidY + 2 * k, 17f * k, k, dimmed);

        using var edge = Brush.Stroke(Palette.Alpha(Palette.Darker(colour, 0.6f), 0.7f), 1.4f * k);
        canvas.DrawRoundRect(outer, edge);
    }

    /// <summary>A colour's glyph: a white shape in a dark outline with a soft shadow; paler on a dimmed tile.</summary>
    private static void Mark(SKCanvas canvas, int index, float cx, float cy, float r, float k, bool dimmed)
    {
        using var path = MarkPath(index, cx, cy, r);
        using (var shadow = Brush.Blurred(Palette.Alpha(Palette.Navy, dimmed ? 0.3f : 0.45f), 1.6f * k))
        {
            canvas.Save();
            canvas.Translate(0, 1.6f * k);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
        }
        using (var outline = Brush.Stroke(Palette.Alpha(Palette.Navy, dimmed ? 0.85f : 0.95f), 7f * k))
        {
            outline.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(path, outline);
        }
        using var ink = Brush.Fill(dimmed ? new SKColor(0xEC, 0xEE, 0xF2) : SKColors.White);
        canvas.DrawPath(path, ink);
    }

    private static SKPath MarkPath(int index, float cx, float cy, float r)
    {
        var path = new SKPath();
        switch (index)
        {
            case 0: // orange: bar
                path.AddRoundRect(new SKRect(cx - r * 0.85f, cy - r * 0.3f, cx + r * 0.85f, cy + r * 0.3f), r * 0.12f, r * 0.12f);
                break;
            case 1: // pink: a diagonal cross
                using (var bar = new SKPath())
                {
                    bar.AddRoundRect(new SKRect(cx - r * 0.95f, cy - r * 0.27f, cx + r * 0.95f, cy + r * 0.27f), r * 0.1f, r * 0.1f);
                    path.AddPath(bar, SKMatrix.CreateRotationDegrees(45, cx, cy));
                    path.AddPath(bar, SKMatrix.CreateRotationDegrees(-45, cx, cy));
                }
                path.FillType = SKPathFillType.Winding;
                break;
            case 2: // purple: triangle
                path.MoveTo(cx, cy - r * 0.9f); path.LineTo(cx + r * 0.9f, cy + r * 0.65f); path.LineTo(cx - r * 0.9f, cy + r * 0.65f); path.Close();
                break;
            case 3: // cyan: ring
                path.AddCircle(cx, cy, r * 0.75f);
                path.AddCircle(cx, cy, r * 0.4f, SKPathDirection.CounterClockwise);
                break;
            case 4: // blue: square
                path.AddRoundRect(new SKRect(cx - r * 0.62f, cy - r * 0.62f, cx + r * 0.62f, cy + r * 0.62f), r * 0.15f, r * 0.15f);
                break;
            case 5: // green: plus
                var t = r * 0.3f;
                path.AddRect(new SKRect(cx - r * 0.8f, cy - t, cx + r * 0.8f, cy + t));
                path.AddRect(new SKRect(cx - t, cy - r * 0.8f, cx + t, cy + r * 0.8f));
                path.FillType = SKPathFillType.Winding;
                break;
            default: // red: star
                path.AddPath(Brush.Star(cx, cy + r * 0.08f, r, r * 0.45f));
                break;
        }
        return path;
    }

    /// <summary>An empty board square: a dark well with its shadow falling from the top edge.</summary>
    private static void Grid(SKCanvas canvas, float w, float h, int frame)
    {
        var rect = new SKRect(3, 3, w - 3, h - 3);
        var well = new SKRoundRect(rect, 11);
        using (var fill = Brush.Vertical(rect.Top, rect.Bottom, Palette.Darker(Palette.GridSquare, 0.15f), Palette.GridSquare))
            canvas.DrawRoundRect(well, fill);

        canvas.Save();
        canvas.ClipRoundRect(well, SKClipOperation.Intersect, true);
        using (var frameShape = new SKPath { FillType = SKPathFillType.EvenOdd })
        {
            frameShape.AddRect(new SKRect(-20, -20, w + 20, h + 20));
            frameShape.AddRoundRect(new SKRoundRect(new SKRect(rect.Left, rect.Top + 4, rect.Right, rect.Bottom + 2), 11));
            using var shade = Brush.Blurred(Palette.Alpha(SKColors.Black, 0.55f), 3f);
            canvas.DrawPath(frameShape, shade);
        }
        canvas.Restore();

        // The lower edge catches a little light; a gradient, so it fades in up the sides instead of starting at a step.
        using var lip = Brush.Stroke(Palette.BoardEdge, 1.4f);
        lip.Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.45f), new SKPoint(0, h),
            [Palette.Alpha(Palette.BoardEdge, 0f), Palette.Alpha(Palette.BoardEdge, 0.6f)], null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(well, lip);
    }

    /// <summary>A soft glowing outline: bright enough to find at a glance, open so the square shows through.</summary>
    private static void Hint(SKCanvas canvas, float w, float h, int frame)
    {
        var ring = new SKRoundRect(new SKRect(7, 7, w - 7, h - 7), 12);
        using (var glow = Brush.BlurredStroke(Palette.Alpha(SKColors.White, 0.75f), 7f, 3.5f))
            canvas.DrawRoundRect(ring, glow);
        using (var fill = Brush.Fill(Palette.Alpha(SKColors.White, 0.14f)))
            canvas.DrawRoundRect(ring, fill);
        using var line = Brush.Stroke(SKColors.White, 3f);
        canvas.DrawRoundRect(ring, line);
    }

    /// <summary>The board's panel; nine-sliced with 40 px borders, so all detail stays within the corners and edges.</summary>
    private static void BoardPanel(SKCanvas canvas, float w, float h, int frame)
    {
        var rect = new SKRect(4, 3, w - 4, h - 6);
        var panel = new SKRoundRect(rect, 28);
        using (var shadow = Brush.Blurred(Palette.Alpha(Palette.Navy, 0.7f), 2.5f))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left, rect.Top + 4, rect.Right, rect.Bottom + 4), 28), shadow);
        using (var fill = Brush.Fill(Palette.Board))
            canvas.DrawRoundRect(panel, fill);
        using (var rim = Brush.Stroke(Palette.Alpha(Palette.BoardEdge, 0.9f), 2f))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left + 1, rect.Top + 1, rect.Right - 1, rect.Bottom - 1), 27), rim);
        using var shine = Brush.Stroke(Palette.Alpha(SKColors.White, 0.18f), 1.5f);
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, w, rect.Top + 20));
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left + 2.5f, rect.Top + 2.5f, rect.Right - 2.5f, rect.Bottom - 2.5f), 25.5f), shine);
        canvas.Restore();
    }

    /// <summary>Seven blocks of three frames (a shard, a sparkle, a star), one block per colour in the sheet's order.</summary>
    private static void Burst(SKCanvas canvas, float w, float h, int frame)
    {
        var colour = Palette.Cells[Palette.BurstBlockToCell[Math.Clamp(frame / 3, 0, 6)]];
        float cx = w / 2, cy = h / 2;
        switch (frame % 3)
        {
            case 0:
                canvas.Save();
                canvas.RotateDegrees(24, cx, cy);
                using (var shard = new SKPath())
                {
                    shard.MoveTo(cx, cy - 13); shard.LineTo(cx + 8, cy - 2); shard.LineTo(cx + 1, cy + 13); shard.LineTo(cx - 8, cy - 1); shard.Close();
                    using var fill = Brush.Vertical(cy - 13, cy + 13, Palette.Lighter(colour, 0.5f), colour, Palette.Darker(colour, 0.3f));
                    canvas.DrawPath(shard, fill);
                    using var facet = new SKPath();
                    facet.MoveTo(cx, cy - 13); facet.LineTo(cx + 8, cy - 2); facet.LineTo(cx, cy); facet.Close();
                    using var light = Brush.Fill(Palette.Alpha(SKColors.White, 0.5f));
                    canvas.DrawPath(facet, light);
                    using var edge = Brush.Stroke(Palette.Alpha(SKColors.White, 0.7f), 1f);
                    canvas.DrawPath(shard, edge);
                }
                canvas.Restore();
                break;
            case 1:
                using (var glow = Brush.Radial(cx, cy, 15, [Palette.Alpha(Palette.Lighter(colour, 0.3f), 0.8f), Palette.Alpha(colour, 0f)]))
                    canvas.DrawCircle(cx, cy, 15, glow);
                using (var twinkle = Brush.Star(cx, cy, 14, 3.2f, 4))
                {
                    using var fill = Brush.Fill(Palette.Lighter(colour, 0.55f));
                    canvas.DrawPath(twinkle, fill);
                }
                using (var core = Brush.Fill(SKColors.White))
                    canvas.DrawCircle(cx, cy, 2.6f, core);
                break;
            default:
                using (var star = Brush.RoundStar(cx, cy + 1, 13.5f, 6.2f, 1.6f))
                {
                    using var fill = Brush.Vertical(cy - 13, cy + 13, Palette.Lighter(colour, 0.45f), colour, Palette.Darker(colour, 0.25f));
                    canvas.DrawPath(star, fill);
                    using var edge = Brush.Stroke(Palette.Alpha(SKColors.White, 0.8f), 1.2f);
                    canvas.DrawPath(star, edge);
                }
                break;
        }
    }
}
