/*
 * Fills a picture table with painters for white button glyphs. Register is the entry point: it
 * passes Add a name and a drawing method, and Add wraps that method so a 64 by 64 grid is
 * stretched to the size asked for. The drawing methods share no state; they take paints from Ink,
 * Pen and Eraser and soft-cornered shapes from Rounded or Brush. Where a glyph has a cut, order
 * matters: white first, then the cut, then whatever must show inside it.
 */
using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>
/// The button glyphs: plain white paths on transparent, so a layout can tint them and lay them on any
/// button. Drawn on a 64 px grid and scaled to the entry's size.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Default pen width in grid units, used when Pen is called without a width, as in Restart; it
    /// is scaled along with the glyph.
    /// </summary>
    private const float Line = 7f;

    /// <summary>
    /// Entries are written through the indexer, so a name already in the map is replaced, not
    /// rejected.
    /// </summary>
    public static void Register(Dictionary<string, ArtPaint> map)
    {
        Add(map, "icon_pause", Pause);
        Add(map, "icon_play", Play);
        Add(map, "icon_sound_on", c => Sound(c, true));
        Add(map, "icon_sound_off", c => Sound(c, false));
        Add(map, "icon_home", Home);
        Add(map, "icon_restart", Restart);
        Add(map, "icon_rate", Rate);
        Add(map, "icon_share", Share);
        Add(map, "icon_leaderboard", Leaderboard);
        Add(map, "icon_privacy", Privacy);
        Add(map, "icon_close", Close);
        Add(map, "icon_help", Help);
        Add(map, "icon_settings", Gear);
        Add(map, "icon_wifi_off", WifiOff);
        Add(map, "icon_stats", Stats);
        Add(map, "icon_daily", Daily);
    }

    /// <summary>
    /// Nothing is drawn at registration; the stored painter draws when it is called. The axes scale
    /// separately, so a 128 by 64 entry doubles x but leaves y alone and stretches the glyph,
    /// strokes included. The frame argument is ignored.
    /// </summary>
    private static void Add(Dictionary<string, ArtPaint> map, string name, Action<SKCanvas> draw) =>
        map[name] = (c, w, h, _) =>
        {
            // Save and Restore keep the scale from leaking into whatever is drawn next on the same
            // canvas.
            c.Save();
            c.Scale(w / 64f, h / 64f);
            draw(c);
            c.Restore();
        };

    /// <summary>
    /// Creates a new paint on each call, so the caller owns it and disposes it.
    /// </summary>
    private static SKPaint Ink() => Brush.Fill(SKColors.White);

    private static SKPaint Pen(float width = Line) => Brush.Stroke(SKColors.White, width);

    /// <summary>Removes what is drawn, to cut gaps and holes out of a glyph.</summary>
    private static SKPaint Eraser(float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
        BlendMode = SKBlendMode.Clear,
    };

    /// <summary>
    /// Turns straight-edged points into a path with softened corners. The polygon is closed, so the
    /// corner at the first point is rounded too. GetFillPath bakes the effect into the geometry,
    /// which lets Home combine the result with other paths; the caller disposes it.
    /// </summary>
    private static SKPath Rounded(float corner, params SKPoint[] points)
    {
        using var sharp = new SKPath();
        sharp.AddPoly(points, true);
        using var effect = SKPathEffect.CreateCorner(corner);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var path = new SKPath();
        paint.GetFillPath(sharp, path);
        return path;
    }

    private static void Pause(SKCanvas c)
    {
        using var ink = Ink();
        c.DrawRoundRect(new SKRoundRect(new SKRect(17, 13, 27, 51), 4), ink);
        c.DrawRoundRect(new SKRoundRect(new SKRect(37, 13, 47, 51), 4), ink);
    }

    private static void Play(SKCanvas c)
    {
        using var ink = Ink();
        using var path = Rounded(5, new(22, 12), new(52, 32), new(22, 52));
        c.DrawPath(path, ink);
    }

    private static void Sound(SKCanvas c, bool on)
    {
        using var ink = Ink();
        using var speaker = Rounded(3, new(8, 24), new(18, 24), new(32, 12), new(32, 52), new(18, 40), new(8, 40));
        c.DrawPath(speaker, ink);
        using var pen = Pen(5.5f);
        if (on)
        {
            using var waves = new SKPath();
            // Angles run clockwise from the right, so -50 with a sweep of 100 gives an arc centred
            // on the speaker's axis at y 32, bulging right to x 48; the next one reaches x 56.
            waves.AddArc(new SKRect(28, 22, 48, 42), -50, 100);
            waves.AddArc(new SKRect(24, 12, 56, 52), -50, 100);
            c.DrawPath(waves, pen);
        }
        else
        {
            c.DrawLine(40, 24, 56, 40, pen);
            c.DrawLine(56, 24, 40, 40, pen);
        }
    }

    private static void Home(SKCanvas c)
    {
        using var house = Rounded(3, new(32, 8), new(58, 31), new(51, 31), new(51, 55), new(13, 55), new(13, 31), new(6, 31));
        using var door = new SKPath();
        // The door runs to y 56, one unit past the wall's base at 55, so the subtraction opens the
        // base instead of leaving a thin sill.
        door.AddRoundRect(new SKRoundRect(new SKRect(26, 37, 38, 56), 3));
        using var shape = house.Op(door, SKPathOp.Difference);
        using var ink = Ink();
        // Op gives null when the path operation fails; the house is then drawn without its door.
        c.DrawPath(shape ?? house, ink);
    }

    private static void Restart(SKCanvas c)
    {
        const float Cx = 32, Cy = 33, R = 18, Start = -60, Sweep = 290;
        using var arc = new SKPath();
        arc.AddArc(new SKRect(Cx - R, Cy - R, Cx + R, Cy + R), Start, Sweep);
        using var pen = Pen();
        c.DrawPath(arc, pen);
        // The arc ends at -60 + 290 = 230 degrees, at the upper left, leaving a 70 degree gap
        // before its start for the arrowhead.
        var end = (Start + Sweep) * MathF.PI / 180;
        var at = new SKPoint(Cx + R * MathF.Cos(end), Cy + R * MathF.Sin(end));
        // The tangent at the arc's end, in the direction of the sweep; it follows from
        // differentiating the point on the circle, and the normal is this vector turned by 90
        // degrees.
        var dir = new SKPoint(-MathF.Sin(end), MathF.Cos(end));
        var normal = new SKPoint(-dir.Y, dir.X);
        // The tip lies 9 units ahead of the arc's end and the base 3 units behind it, 10 to either
        // side, so the base overlaps the stroke and no seam shows.
        using var head = Rounded(2,
            new(at.X + dir.X * 9, at.Y + dir.Y * 9),
            new(at.X + normal.X * 10 - dir.X * 3, at.Y + normal.Y * 10 - dir.Y * 3),
            new(at.X - normal.X * 10 - dir.X * 3, at.Y - normal.Y * 10 - dir.Y * 3));
        using var ink = Ink();
        c.DrawPath(head, ink);
    }

    private static void Rate(SKCanvas c)
    {
        // Centred at y 34 because a five-pointed star reaches 27 up but only about 22 down; this
        // balances it in the grid.
        using var star = Brush.RoundStar(32, 34, 27, 12, 3);
        using var ink = Ink();
        c.DrawPath(star, ink);
    }

    private static void Share(SKCanvas c)
    {
        using var pen = Pen(5f);
        c.DrawLine(44, 15, 19, 32, pen);
        c.DrawLine(19, 32, 44, 49, pen);
        using var ink = Ink();
        c.DrawCircle(44, 15, 8, ink);
        c.DrawCircle(19, 32, 8, ink);
        c.DrawCircle(44, 49, 8, ink);
    }

    private static void Leaderboard(SKCanvas c)
    {
        using var ink = Ink();
        c.DrawRoundRect(new SKRoundRect(new SKRect(8, 30, 23, 54), 3), ink);
        c.DrawRoundRect(new SKRoundRect(new SKRect(25, 18, 39, 54), 3), ink);
        c.DrawRoundRect(new SKRoundRect(new SKRect(41, 36, 56, 54), 3), ink);
        using var star = Brush.Star(32, 9, 6.5f, 2.8f);
        c.DrawPath(star, ink);
    }

    // A rising line over three bars: figures that grow.
    private static void Stats(SKCanvas c)
    {
        using var ink = Ink();
        c.DrawRoundRect(new SKRoundRect(new SKRect(9, 40, 20, 55), 2.5f), ink);
        c.DrawRoundRect(new SKRoundRect(new SKRect(26, 32, 37, 55), 2.5f), ink);
        c.DrawRoundRect(new SKRoundRect(new SKRect(43, 22, 54, 55), 2.5f), ink);
        using var trend = new SKPath();
        trend.MoveTo(10, 28);
        trend.LineTo(26, 17);
        trend.LineTo(36, 22);
        trend.LineTo(52, 8);
        using var pen = Pen(5f);
        c.DrawPath(trend, pen);
    }

    // A calendar page with its two rings and the day's square marked.
    private static void Daily(SKCanvas c)
    {
        using var ink = Ink();
        c.DrawRoundRect(new SKRoundRect(new SKRect(8, 12, 56, 56), 7), ink);
        // The width of 0 has no effect, since the style is switched to Fill on the next line.
        using var eraser = Eraser(0f);
        eraser.Style = SKPaintStyle.Fill;
        // Clears the page's inside, leaving 5 units of border at the sides and bottom and a 13
        // unit band on top. The day's square must come after this or it would be erased.
        c.DrawRect(new SKRect(13, 25, 51, 51), eraser);
        c.DrawRoundRect(new SKRoundRect(new SKRect(33, 33, 46, 46), 2.5f), ink);
        using var rings = Pen(6f);
        c.DrawLine(21, 6, 21, 16, rings);
        c.DrawLine(43, 6, 43, 16, rings);
    }

    private static void Privacy(SKCanvas c)
    {
        using var shield = new SKPath();
        shield.MoveTo(32, 7);
        shield.LineTo(53, 15);
        // The two curves mirror each other about x 32 (53 and 11, 45 and 19); move their points in
        // pairs to keep the shield symmetrical.
        shield.CubicTo(53, 36, 45, 50, 32, 57);
        shield.CubicTo(19, 50, 11, 36, 11, 15);
        shield.Close();
        using var ink = Ink();
        c.DrawPath(shield, ink);
        using var check = new SKPath();
        check.MoveTo(22, 31);
        check.LineTo(29, 38);
        check.LineTo(42, 24);
        using var eraser = Eraser(6f);
        // Clear blending makes the tick transparent, so the button behind shows through it; the
        // shield has to be on the canvas already.
        c.DrawPath(check, eraser);
    }

    private static void Close(SKCanvas c)
    {
        using var pen = Pen(8f);
        c.DrawLine(17, 17, 47, 47, pen);
        c.DrawLine(47, 17, 17, 47, pen);
    }

    // Eight rounded teeth round a ring with a hole, in the icons' white.
    private static void Gear(SKCanvas c)
    {
        using var ink = Ink();
        for (var i = 0; i < 8; i++)
        {
            c.Save();
            c.RotateDegrees(i * 45f, 32, 32);
            // The teeth reach in to y 20 while the disc's top edge is at y 15, so the 5 unit
            // overlap hides their inner corners.
            c.DrawRoundRect(new SKRoundRect(new SKRect(27, 6, 37, 20), 3), ink);
            c.Restore();
        }
        c.DrawCircle(32, 32, 17, ink);
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        c.DrawCircle(32, 32, 7.5f, hole);
    }

    private static void Help(SKCanvas c)
    {
        using var hook = new SKPath();
        hook.MoveTo(21, 21);
        hook.CubicTo(21, 7, 43, 7, 43, 21);
        hook.CubicTo(43, 30, 32, 30, 32, 40);
        using var pen = Pen(7.5f);
        c.DrawPath(hook, pen);
        using var ink = Ink();
        // The hook's round cap ends at 40 + 3.75 = 43.75 and the dot starts at 47, which keeps
        // them apart.
        c.DrawCircle(32, 52, 5, ink);
    }

    private static void WifiOff(SKCanvas c)
    {
        const float Cx = 32, Cy = 47;
        using var waves = new SKPath();
        foreach (var r in new[] { 10f, 20f, 30f })
            waves.AddArc(new SKRect(Cx - r, Cy - r, Cx + r, Cy + r), -135, 90);
        using var pen = Pen(5.5f);
        c.DrawPath(waves, pen);
        using var ink = Ink();
        c.DrawCircle(Cx, Cy, 4.5f, ink);
        using var gap = Eraser(12f);
        // The wide cut goes along the slash's own line before the slash is drawn, leaving (12 -
        // 5.5) / 2 = 3.25 clear units on either side so it stands apart from the waves.
        c.DrawLine(13, 10, 51, 54, gap);
        c.DrawLine(13, 10, 51, 54, pen);
    }
}
