/*
 * Paints the interface pictures and puts their painters into a table by name. Register is the
 * entry point; the painters it stores draw straight onto the canvas they are given, at the pixel
 * size passed in, and ignore the frame number. They keep no state and build a picture from back to
 * front: shadow or halo, body, gloss, then outline, so the order of the drawing calls is part of
 * the look. Many insets and radii are fixed pixels, so a change of entry size does not scale them.
 */
using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>Panels, buttons, bars, stars and the other pieces of the popups and the loading scene.</summary>
internal static class InterfaceArt
{
    /// <summary>
    /// The base tone only: Button derives the lip, the face's gradient and the edge from it, so
    /// changing it recolours the whole button.
    /// </summary>
    public static readonly SKColor ButtonBlue = new(0x3F, 0x8C, 0xFF);
    public static readonly SKColor ButtonGreen = new(0x3D, 0xC8, 0x56);
    public static readonly SKColor HeaderPink = new(0xF2, 0x4E, 0x86);

    /// <summary>
    /// Existing entries with the same names are replaced. The three button pictures share one
    /// method and differ in colour and corner radius, 30 for the buttons and 26 for the header.
    /// </summary>
    public static void Register(Dictionary<string, ArtPaint> map)
    {
        // Clear fills the canvas whatever w and h are, and replaces what was there instead of
        // blending over it.
        map["white"] = (c, w, h, _) => c.Clear(SKColors.White);
        map["overlay"] = (c, w, h, _) => c.Clear(Palette.Navy);
        map["panel"] = Panel;
        map["key_cursor"] = KeyCursor;
        map["focus_ring"] = FocusRing;
        map["button"] = (c, w, h, _) => Button(c, w, h, ButtonBlue, 30);
        map["button_green"] = (c, w, h, _) => Button(c, w, h, ButtonGreen, 30);
        map["popup_header"] = (c, w, h, _) => Button(c, w, h, HeaderPink, 26);
        map["circle"] = Circle;
        map["bar_bg"] = BarBackground;
        map["bar_fill"] = BarFill;
        map["star_on"] = StarOn;
        map["star_off"] = StarOff;
        map["spinner"] = Spinner;
        map["glow"] = Glow;
        map["rays"] = Rays;
        map["ad_frame"] = AdFrame;
        map["logo"] = Logo;
    }

    /// <summary>A light card with a soft blue border and a shadow kept inside the 40 px nine-slice border.</summary>
    /// <summary>The keyboard's frame around a held piece: a bright rounded outline with a dark halo, seen on light and dark tiles alike.</summary>
    private static void KeyCursor(SKCanvas canvas, float w, float h, int frame)
    {
        // The inset leaves room for the halo: its 13 px stroke reaches 6.5 px outwards, so it
        // stops 2.5 px from the picture's edge.
        var rect = new SKRect(9, 9, w - 9, h - 9);
        using (var halo = Brush.Stroke(Palette.Alpha(Palette.Navy, 0.85f), 13f))
            canvas.DrawRoundRect(new SKRoundRect(rect, 18), halo);
        // Drawn over the halo on the same outline, so (13 - 6) / 2 = 3.5 px of dark shows on both
        // sides of the white. The middle stays untouched.
        using var line = Brush.Stroke(SKColors.White, 6f);
        canvas.DrawRoundRect(new SKRoundRect(rect, 18), line);
    }

    /// <summary>The keys' focus around a control: a gold rounded outline with a dark halo, seen on the light dialogs and the dark board alike.</summary>
    private static void FocusRing(SKCanvas canvas, float w, float h, int frame)
    {
        // Same scheme as KeyCursor: the 11 px halo ends 8 - 5.5 = 2.5 px from the edge and shows
        // 2.5 px on both sides of the gold line.
        var rect = new SKRect(8, 8, w - 8, h - 8);
        using (var halo = Brush.Stroke(Palette.Alpha(Palette.Navy, 0.7f), 11f))
            canvas.DrawRoundRect(new SKRoundRect(rect, 22), halo);
        using var line = Brush.Stroke(new SKColor(0xFF, 0xC9, 0x3C), 6f);
        canvas.DrawRoundRect(new SKRoundRect(rect, 22), line);
    }

    /// <summary>
    /// The rounded corners end 5 + 28 = 33 px from the sides and 7 + 28 = 35 px from the bottom,
    /// which is within a 40 px nine-slice border. Raising the radius or the insets uses up that
    /// margin.
    /// </summary>
    private static void Panel(SKCanvas canvas, float w, float h, int frame)
    {
        var rect = new SKRect(5, 4, w - 5, h - 7);
        using (var shadow = Brush.Blurred(Palette.Alpha(Palette.Navy, 0.45f), 2.5f))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left, rect.Top + 3, rect.Right, rect.Bottom + 3), 28), shadow);
        var card = new SKRoundRect(rect, 28);
        using (var fill = Brush.Vertical(rect.Top, rect.Bottom, SKColors.White, new SKColor(0xE9, 0xEF, 0xFC)))
            canvas.DrawRoundRect(card, fill);
        using var border = Brush.Stroke(new SKColor(0xB9, 0xC8, 0xEE), 3f);
        // Inset by half the 3 px stroke, with the radius cut by the same 1.5, so the border's
        // outer edge falls exactly on the card's edge.
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left + 1.5f, rect.Top + 1.5f, rect.Right - 1.5f, rect.Bottom - 1.5f), 26.5f), border);
    }

    /// <summary>A glossy pill-cornered button with a darker lip below; all shading sits in the top and bottom borders.</summary>
    private static void Button(SKCanvas canvas, float w, float h, SKColor colour, float radius)
    {
        // The face stops at h - 9 and the lip at h - 4, so 5 px of the dark lip show below; the
        // lip's top is hidden under the face.
        var face = new SKRect(4, 3, w - 4, h - 9);
        var lip = new SKRect(4, 7, w - 4, h - 4);
        using (var shadow = Brush.Blurred(Palette.Alpha(Palette.Navy, 0.4f), 2f))
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(lip.Left, lip.Top + 2, lip.Right, lip.Bottom + 2), radius), shadow);
        using (var dark = Brush.Fill(Palette.Darker(colour, 0.38f)))
            canvas.DrawRoundRect(new SKRoundRect(lip, radius), dark);
        using (var fill = Brush.Vertical(face.Top, face.Bottom, Palette.Lighter(colour, 0.22f), colour, Palette.Darker(colour, 0.1f)))
            canvas.DrawRoundRect(new SKRoundRect(face, radius), fill);
        // The gloss is 26 px tall whatever the height, ending at y 33, so it stays on the face
        // only when h is at least 42. Its corner radius is larger than half that height, and Skia
        // shrinks it to fit, which gives rounded ends.
        var glossRect = new SKRect(face.Left + 8, face.Top + 4, face.Right - 8, face.Top + 30);
        using (var gloss = Brush.Vertical(glossRect.Top, glossRect.Bottom, Palette.Alpha(SKColors.White, 0.5f), Palette.Alpha(SKColors.White, 0.04f)))
            canvas.DrawRoundRect(new SKRoundRect(glossRect, radius - 8), gloss);
        using var edge = Brush.Stroke(Palette.Alpha(Palette.Darker(colour, 0.5f), 0.6f), 1.5f);
        // Spans from the face's top to the lip's bottom, so one outline holds both together.
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(lip.Left, face.Top, lip.Right, lip.Bottom), radius), edge);
    }

    private static void Circle(SKCanvas canvas, float w, float h, int frame)
    {
        // Sized from the width alone, so h must be about as large as w. For w = 100, r is 45 and
        // cy is 48; the lip, 3.5 px lower, ends at 96.5 and leaves room for the shadow.
        float cx = w / 2, r = w / 2 - 5, cy = r + 3;
        var colour = new SKColor(0x3B, 0x68, 0xE0);
        using (var shadow = Brush.Blurred(Palette.Alpha(Palette.Navy, 0.5f), 2f))
            canvas.DrawCircle(cx, cy + 5, r, shadow);
        using (var lip = Brush.Fill(Palette.Darker(colour, 0.4f)))
            canvas.DrawCircle(cx, cy + 3.5f, r, lip);
        using (var fill = Brush.Vertical(cy - r, cy + r, Palette.Lighter(colour, 0.25f), colour, Palette.Darker(colour, 0.12f)))
            canvas.DrawCircle(cx, cy, r, fill);
        using (var gloss = Brush.Vertical(cy - r + 4, cy, Palette.Alpha(SKColors.White, 0.45f), Palette.Alpha(SKColors.White, 0.03f)))
            canvas.DrawOval(cx, cy - r * 0.45f, r * 0.72f, r * 0.45f, gloss);
        using var edge = Brush.Stroke(Palette.Alpha(Palette.Darker(colour, 0.5f), 0.6f), 1.5f);
        canvas.DrawCircle(cx, cy, r, edge);
    }

    private static void BarBackground(SKCanvas canvas, float w, float h, int frame)
    {
        // The radius is half the track's height, which makes the ends semicircles.
        var track = new SKRoundRect(new SKRect(1, 1, w - 1, h - 1), (h - 2) / 2);
        using (var fill = Brush.Fill(Palette.Alpha(Palette.Navy, 0.9f)))
            canvas.DrawRoundRect(track, fill);
        canvas.Save();
        // Limits the inner shadow to the track. The clip is lifted before the rim is drawn, since
        // it would otherwise cut away the outer half of that stroke.
        canvas.ClipRoundRect(track, SKClipOperation.Intersect, true);
        using (var inner = new SKPath { FillType = SKPathFillType.EvenOdd })
        {
            // With even-odd filling, the large rectangle minus the pill is a frame around a hole.
            // The hole's top sits 3 px below the track's, so the blurred frame darkens mainly the
            // upper edge and the track looks sunken. The 10 px overhang keeps the rectangle's own
            // blurred edge out of view.
            inner.AddRect(new SKRect(-10, -10, w + 10, h + 10));
            inner.AddRoundRect(new SKRoundRect(new SKRect(1, 4, w - 1, h + 1), (h - 2) / 2));
            using var shade = Brush.Blurred(Palette.Alpha(SKColors.Black, 0.6f), 2f);
            canvas.DrawPath(inner, shade);
        }
        canvas.Restore();
        using var rim = Brush.Stroke(Palette.Alpha(Palette.BoardEdge, 0.8f), 1.5f);
        canvas.DrawRoundRect(track, rim);
    }

    /// <summary>Inset 3 px inside the track, so fill and track can share one rectangle.</summary>
    private static void BarFill(SKCanvas canvas, float w, float h, int frame)
    {
        var rect = new SKRect(3, 3, w - 3, h - 3);
        // For h = 24 the pill is 18 px high with radius 9, and its gloss runs from y 5 to y 12
        // with radius 3.5.
        var pill = new SKRoundRect(rect, rect.Height / 2);
        var colour = new SKColor(0x4F, 0xD8, 0xF0);
        using (var fill = Brush.Vertical(rect.Top, rect.Bottom, Palette.Lighter(colour, 0.35f), colour, Palette.Darker(colour, 0.3f)))
            canvas.DrawRoundRect(pill, fill);
        var glossRect = new SKRect(rect.Left + 5, rect.Top + 2, rect.Right - 5, rect.MidY);
        using (var gloss = Brush.Vertical(glossRect.Top, glossRect.Bottom, Palette.Alpha(SKColors.White, 0.6f), Palette.Alpha(SKColors.White, 0.1f)))
            canvas.DrawRoundRect(new SKRoundRect(glossRect, glossRect.Height / 2), gloss);
    }

    /// <summary>
    /// Shared by StarOn and StarOff so that the two outlines coincide when one replaces the other.
    /// The radii follow the width only, and the centre sits 3 px low because the star reaches
    /// further up than down. The caller disposes the path.
    /// </summary>
    private static SKPath RatingStar(float w, float h) => Brush.RoundStar(w / 2, h / 2 + 3, w * 0.46f, w * 0.22f, w * 0.06f);

    private static void StarOn(SKCanvas canvas, float w, float h, int frame)
    {
        using var star = RatingStar(w, h);
        Brush.Shadow(canvas, star, 3, 2.5f, Palette.Alpha(Palette.Navy, 0.45f));
        using (var fill = Brush.Vertical(h * 0.05f, h, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
            canvas.DrawPath(star, fill);
        canvas.Save();
        // The gloss is an oval wider than the star's upper arm, so it is clipped to the star;
        // restoring first lets the edge be stroked at its full width.
        canvas.ClipPath(star, SKClipOperation.Intersect, true);
        using (var gloss = Brush.Vertical(0, h * 0.55f, Palette.Alpha(SKColors.White, 0.55f), Palette.Alpha(SKColors.White, 0f)))
            canvas.DrawOval(w * 0.42f, h * 0.3f, w * 0.3f, h * 0.22f, gloss);
        canvas.Restore();
        using var edge = Brush.Stroke(Palette.Darker(Palette.GoldDark, 0.15f), w * 0.03f);
        canvas.DrawPath(star, edge);
    }

    private static void StarOff(SKCanvas canvas, float w, float h, int frame)
    {
        using var star = RatingStar(w, h);
        // Half-transparent grey without shadow or gloss, so the background shows through; the
        // outline is thicker than StarOn's, 0.045 of the width against 0.03.
        using (var fill = Brush.Fill(new SKColor(0xC6, 0xCC, 0xDA, 0x80)))
            canvas.DrawPath(star, fill);
        using var edge = Brush.Stroke(new SKColor(0x9A, 0xA2, 0xB8), w * 0.045f);
        canvas.DrawPath(star, edge);
    }

    /// <summary>A ring whose tail fades out; the loading scene turns it.</summary>
    private static void Spinner(SKCanvas canvas, float w, float h, int frame)
    {
        float cx = w / 2, cy = h / 2, r = w / 2 - 8;
        using (var track = Brush.Stroke(Palette.Alpha(SKColors.White, 0.15f), 7f))
            canvas.DrawCircle(cx, cy, r, track);
        using var ring = Brush.Stroke(SKColors.White, 7f);
        // A round cap at the tail would reach back past angle 0, where the gradient is already
        // full white, and put a bright spot on the faded end.
        ring.StrokeCap = SKStrokeCap.Butt;
        // The gradient reaches white at 0.8 of the turn, which is the arc's 288 degrees; change
        // both together, and the head below with them.
        ring.Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), [Palette.Alpha(SKColors.White, 0f), SKColors.White], [0f, 0.8f]);
        using (var arc = new SKPath())
        {
            arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 288);
            canvas.DrawPath(arc, ring);
        }
        var head = 288 * MathF.PI / 180;
        using var dot = Brush.Fill(SKColors.White);
        // Stands in for the missing round cap at the head: its radius of 3.5 is half the stroke
        // width.
        canvas.DrawCircle(cx + r * MathF.Cos(head), cy + r * MathF.Sin(head), 3.5f, dot);
    }

    private static void Glow(SKCanvas canvas, float w, float h, int frame)
    {
        // The opacity falls to 0 exactly at the circle's radius, so the disc has no visible rim.
        using var glow = Brush.Radial(w / 2, h / 2, w / 2, [Palette.Alpha(SKColors.White, 0.95f), Palette.Alpha(SKColors.White, 0.35f), Palette.Alpha(SKColors.White, 0f)], [0f, 0.35f, 1f]);
        canvas.DrawCircle(w / 2, h / 2, w / 2, glow);
    }

    /// <summary>A sunburst for celebrations, white so it can be tinted gold; it fades towards the edge.</summary>
    private static void Rays(SKCanvas canvas, float w, float h, int frame)
    {
        float cx = w / 2, cy = h / 2, r = w / 2;
        using var paint = Brush.Radial(cx, cy, r, [Palette.Alpha(SKColors.White, 0.9f), Palette.Alpha(SKColors.White, 0.45f), Palette.Alpha(SKColors.White, 0f)], [0f, 0.45f, 1f]);
        using var rays = new SKPath();
        const int Count = 14;
        for (var i = 0; i < Count; i++)
        {
            var a = i * 2 * MathF.PI / Count;
            // Half a ray's angle. The spacing is 360 / 14, about 25.7 degrees, and a ray takes 45
            // percent of it, about 11.6 degrees, leaving the rest as a gap.
            var half = MathF.PI / Count * 0.45f;
            rays.MoveTo(cx, cy);
            rays.LineTo(cx + r * MathF.Cos(a - half), cy + r * MathF.Sin(a - half));
            // The outer side is a straight chord, not an arc; it does not show because the paint
            // has faded out there.
            rays.LineTo(cx + r * MathF.Cos(a + half), cy + r * MathF.Sin(a + half));
            rays.Close();
        }
        canvas.DrawPath(rays, paint);
    }

    /// <summary>A gold frame around a house advertisement with an "AD" badge in its top-left corner; the middle is open.</summary>
    private static void AdFrame(SKCanvas canvas, float w, float h, int frame)
    {
        var frameRect = new SKRoundRect(new SKRect(5, 5, w - 5, h - 5), 18);
        using (var shadow = Brush.BlurredStroke(Palette.Alpha(Palette.Navy, 0.5f), 8f, 2f))
            canvas.DrawRoundRect(frameRect, shadow);
        using (var gold = Brush.Stroke(Palette.Gold, 6f))
        {
            // The shader takes over from the paint's plain gold, running light to dark from the
            // top left corner to the bottom right.
            gold.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [Palette.GoldLight, Palette.Gold, Palette.GoldDark], null, SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(frameRect, gold);
        }
        // A fixed size whatever the frame's, and drawn after the frame so that it covers the
        // corner.
        var badge = new SKRoundRect(new SKRect(2, 2, 38, 24), 7);
        using (var fill = Brush.Fill(Palette.Gold))
            canvas.DrawRoundRect(badge, fill);
        using (var edge = Brush.Stroke(Palette.GoldDark, 1.5f))
            canvas.DrawRoundRect(badge, edge);
        // Both letters go into one path and are painted as strokes, not filled; their boxes are
        // centred on y 13, the badge's middle.
        using var letters = new SKPath();
        letters.AddPath(Letters.Glyph('A', new SKRect(8, 7.5f, 18, 18.5f)));
        letters.AddPath(Letters.Glyph('D', new SKRect(22, 7.5f, 31, 18.5f)));
        using var ink = Brush.Stroke(Palette.Navy, 2.6f);
        canvas.DrawPath(letters, ink);
    }

    /// <summary>The name on six tiles in the cell colours, lettered with the same round strokes as the digits.</summary>
    private static void Logo(SKCanvas canvas, float w, float h, int frame)
    {
        const string Name = "TAVIMO";
        const float Tile = 70, Gap = 6;
        // 6 * 70 + 5 * 6 = 450 px, so a 480 px wide picture leaves 15 px on either side. The tiles
        // do not shrink for a smaller picture, and the tilt needs about 2.4 px more at the ends.
        var total = Name.Length * Tile + (Name.Length - 1) * Gap;
        var left = (w - total) / 2;
        var top = (h - Tile) / 2;
        for (var i = 0; i < Name.Length; i++)
        {
            var x = left + i * (Tile + Gap);
            var rect = new SKRect(x, top, x + Tile, top + Tile);
            canvas.Save();
            // Neighbours tilt in opposite directions, about their own centres, so the row stays
            // level. The shadow is drawn under the same rotation and falls along the tile's tilted
            // axis.
            canvas.RotateDegrees(i % 2 == 0 ? -4 : 4, rect.MidX, rect.MidY);
            using (var shadow = new SKPath())
            {
                shadow.AddRoundRect(new SKRoundRect(rect, 12));
                Brush.Shadow(canvas, shadow, 4, 3, Palette.Alpha(Palette.Navy, 0.6f));
            }
            // Takes one cell colour per letter, so Palette.Cells needs at least as many entries as
            // the name has letters.
            BoardArt.Tile(canvas, rect, Palette.Cells[i], -1);
            // The box is 30 by 32 px and sits 3 px above the tile's centre, because the bottom
            // inset is larger than the top one.
            using var glyph = Letters.Glyph(Name[i], new SKRect(rect.Left + 20, rect.Top + 16, rect.Right - 20, rect.Bottom - 22));
            // The glyph is stroked twice, wide and dark, then narrow and white, leaving a 2.5 px
            // dark rim around the letter.
            using (var outline = Brush.Stroke(Palette.Alpha(Palette.Navy, 0.75f), 13f))
                canvas.DrawPath(glyph, outline);
            using (var ink = Brush.Stroke(SKColors.White, 8f))
                canvas.DrawPath(glyph, ink);
            canvas.Restore();
        }
    }
}
