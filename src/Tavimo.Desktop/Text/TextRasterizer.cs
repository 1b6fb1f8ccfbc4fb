using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Tavimo.Desktop.Text;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rendered caption: white glyphs with their coverage in alpha (RGBA, rows from the top), so one
/// bitmap serves every tint. <see cref="MissingCharacters"/> lists what no installed font could show.
/// </summary>
public sealed class RenderedText
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }

    /// <summary>The font size the text was drawn at, smaller than asked when best fit shrank it.</summary>
    public required float FontSize { get; init; }

    public required int LineCount { get; init; }
    public required IReadOnlyList<string> MissingCharacters { get; init; }

    /// <summary>Glyphs the shaper could only map to the missing-glyph box (.notdef).</summary>
    public required int NotdefGlyphs { get; init; }
    public required IReadOnlyList<string> Families { get; init; }
}

/// <summary>
/// Shapes text with HarfBuzz and renders it with Skia, with no window involved. Each grapheme goes to
/// the primary font when it has the glyphs, otherwise to the font the system offers for that character
/// (CJK, Thai, Cyrillic and accented Latin come out right wherever such fonts are installed); runs of
/// graphemes sharing a font are shaped together so combining marks and ligatures stay intact.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private const float MinBestFitSize = 6f;

    private readonly SKFontManager fonts = SKFontManager.Default;
    private readonly Dictionary<(bool Bold, int CodePoint), SKTypeface?> fallbackByChar = [];
    private readonly Dictionary<SKTypeface, SKShaper> shapers = [];
    private readonly SKTypeface regular;
    private readonly SKTypeface bold;

    public TextRasterizer(string family = "sans-serif")
    {
        regular = fonts.MatchFamily(family, SKFontStyle.Normal) ?? SKTypeface.Default;
        bold = fonts.MatchFamily(family, SKFontStyle.Bold) ?? regular;
    }

    private readonly record struct Run(SKTypeface Typeface, string Text);

    private readonly record struct Line(List<Run> Runs, float Width);

    /// <summary>
    /// Renders <paramref name="text"/> at <paramref name="fontSize"/> pixels, wrapped within
    /// <paramref name="wrapWidth"/> (0: no wrapping). With <paramref name="bestFit"/> the size shrinks
    /// until the text fits the width and <paramref name="maxHeight"/>. The bitmap is as wide as the
    /// wrap width (lines aligned inside it) or, without wrapping, as the text.
    /// </summary>
    public RenderedText Render(string text, float fontSize, bool isBold = false, float wrapWidth = 0f, float maxHeight = 0f, bool bestFit = false, TextAlign align = TextAlign.Center) =>
        Render(text, fontSize, isBold, wrapWidth, maxHeight, bestFit, align, shared: false);

    /// <summary>
    /// <see cref="Render(string, float, bool, float, float, bool, TextAlign)"/> into one buffer kept by
    /// the rasterizer: <see cref="RenderedText.Rgba"/> may be longer than the picture and holds it
    /// only until the next call. For a caller that uploads the pixels at once (a new caption every
    /// frame of a count-up then costs no new bitmap-sized array).
    /// </summary>
    internal RenderedText RenderShared(string text, float fontSize, bool isBold, float wrapWidth, float maxHeight, bool bestFit, TextAlign align) =>
        Render(text, fontSize, isBold, wrapWidth, maxHeight, bestFit, align, shared: true);

    private byte[] scratch = [];

    private RenderedText Render(string text, float fontSize, bool isBold, float wrapWidth, float maxHeight, bool bestFit, TextAlign align, bool shared)
    {
        ArgumentNullException.ThrowIfNull(text);
        fontSize = Math.Max(1f, fontSize);
        var missing = new List<string>();
        var families = new List<string>();
        var paragraphs = Split(text, isBold, missing, families);

        var size = fontSize;
        List<Line> lines;
        float lineHeight, ascent;
        while (true)
        {
            (lineHeight, ascent) = Metrics(paragraphs, size);
            lines = Wrap(paragraphs, size, wrapWidth);
            if (!bestFit || size <= MinBestFitSize) break;
            var tooWide = wrapWidth > 0f && lines.Exists(l => l.Width > wrapWidth + 0.5f);
            var tooTall = maxHeight > 0f && lines.Count * lineHeight > maxHeight + 0.5f;
            if (!tooWide && !tooTall) break;
            size = Math.Max(MinBestFitSize, size * 0.92f);
        }

        var natural = 0f;
        foreach (var l in lines) natural = Math.Max(natural, l.Width);
        var width = (int)MathF.Ceiling(wrapWidth > 0f ? Math.Max(wrapWidth, natural) : natural) + 2;
        var height = (int)MathF.Ceiling(Math.Max(1, lines.Count) * lineHeight) + 2;
        var rgba = Draw(lines, width, height, size, lineHeight, ascent, align, shared, out var notdef);
        return new RenderedText
        {
            Width = width,
            Height = height,
            Rgba = rgba,
            FontSize = size,
            LineCount = lines.Count,
            MissingCharacters = missing,
            NotdefGlyphs = notdef,
            Families = families,
        };
    }

    /// <summary>Splits into paragraphs at line feeds, and each paragraph into graphemes tagged with their font.</summary>
    private List<List<(string Grapheme, SKTypeface Typeface)>> Split(string text, bool isBold, List<string> missing, List<string> families)
    {
        var primary = isBold ? bold : regular;
        var result = new List<List<(string, SKTypeface)>>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var items = new List<(string, SKTypeface)>();
            var e = StringInfo.GetTextElementEnumerator(paragraph);
            while (e.MoveNext())
            {
                var g = e.GetTextElement();
                var face = FontFor(g, primary, isBold);
                if (face is null)
                {
                    missing.Add(g);
                    face = primary;
                }
                if (!families.Contains(face.FamilyName)) families.Add(face.FamilyName);
                items.Add((g, face));
            }
            result.Add(items);
        }
        return result;
    }

    private SKTypeface? FontFor(string grapheme, SKTypeface primary, bool isBold)
    {
        if (HasGlyphs(primary, grapheme)) return primary;
        var first = char.ConvertToUtf32(grapheme, 0);
        if (!fallbackByChar.TryGetValue((isBold, first), out var face))
        {
            face = fonts.MatchCharacter(primary.FamilyName, primary.FontStyle, null, first);
            fallbackByChar[(isBold, first)] = face;
        }
        return face is not null && HasGlyphs(face, grapheme) ? face : null;
    }

    /// <summary>Whether the font has a glyph for every visible code point (joiners and other format characters need none).</summary>
    internal static bool HasGlyphs(SKTypeface face, string grapheme)
    {
        for (var i = 0; i < grapheme.Length; i += char.IsSurrogatePair(grapheme, i) ? 2 : 1)
        {
            var cp = char.ConvertToUtf32(grapheme, i);
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (category is UnicodeCategory.Format or UnicodeCategory.Control) continue;
            if (face.GetGlyph(cp) == 0) return false;
        }
        return true;
    }

    private (float LineHeight, float Ascent) Metrics(List<List<(string, SKTypeface)>> paragraphs, float size)
    {
        float ascent = 0f, descent = 0f, leading = 0f;
        var seen = new HashSet<SKTypeface>();
        foreach (var p in paragraphs)
        {
            foreach (var (_, face) in p)
            {
                if (!seen.Add(face)) continue;
                using var font = new SKFont(face, size);
                font.GetFontMetrics(out var m);
                ascent = Math.Max(ascent, -m.Ascent);
                descent = Math.Max(descent, m.Descent);
                leading = Math.Max(leading, m.Leading);
            }
        }
        if (ascent <= 0f) ascent = size * 0.8f;
        if (descent <= 0f) descent = size * 0.2f;
        return (ascent + descent + leading, ascent);
    }

    // Breaks are allowed after spaces and around ideographs (Chinese and Japanese have no spaces);
    // a single word wider than the line is broken between graphemes rather than overflowing.
    private List<Line> Wrap(List<List<(string G, SKTypeface F)>> paragraphs, float size, float wrapWidth)
    {
        var lines = new List<Line>();
        foreach (var p in paragraphs)
        {
            if (wrapWidth <= 0f)
            {
                lines.Add(MakeLine(p, 0, p.Count, size));
                continue;
            }
            var start = 0;
            while (start < p.Count)
            {
                var end = start;
                var lastBreak = -1;
                while (end < p.Count)
                {
                    var candidate = end + 1;
                    if (MeasureTrimmed(p, start, candidate, size) > wrapWidth && end > start) break;
                    end = candidate;
                    if (end < p.Count && CanBreakBetween(p[end - 1].G, p[end].G)) lastBreak = end;
                }
                if (end < p.Count && lastBreak > start) end = lastBreak;
                lines.Add(MakeLine(p, start, end, size));
                start = end;
                while (start < p.Count && p[start].G == " ") start++;
            }
            if (p.Count == 0) lines.Add(new Line([], 0f));
        }
        return lines;
    }

    private static bool CanBreakBetween(string before, string after)
    {
        if (IsClosingPunctuation(after)) return false;
        if (before == " ") return true;
        return IsIdeographic(before) || IsIdeographic(after);
    }

    private static bool IsClosingPunctuation(string g) =>
        g.Length > 0 && (g[0] is '？' or '！' or '。' or '、' or '，' or '」' or '）' or '?' or '!' or '.' or ',' or ':' or ';' or ')' or 'ー');

    private static bool IsIdeographic(string g)
    {
        var cp = char.ConvertToUtf32(g, 0);
        return cp is >= 0x3040 and <= 0x30FF // kana
            or >= 0x3400 and <= 0x9FFF // CJK ideographs
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x3FFFF;
    }

    private float MeasureTrimmed(List<(string G, SKTypeface F)> p, int start, int end, float size)
    {
        while (end > start && p[end - 1].G == " ") end--;
        return MakeLine(p, start, end, size).Width;
    }

    private Line MakeLine(List<(string G, SKTypeface F)> p, int start, int end, float size)
    {
        while (end > start && p[end - 1].G == " ") end--;
        var runs = new List<Run>();
        var sb = new StringBuilder();
        SKTypeface? face = null;
        for (var i = start; i < end; i++)
        {
            if (face is not null && !ReferenceEquals(face, p[i].F))
            {
                runs.Add(new Run(face, sb.ToString()));
                sb.Clear();
            }
            face = p[i].F;
            sb.Append(p[i].G);
        }
        if (face is not null && sb.Length > 0) runs.Add(new Run(face, sb.ToString()));
        var width = 0f;
        foreach (var r in runs) width += Shape(r, size).Width;
        return new Line(runs, width);
    }

    private SKShaper.Result Shape(Run run, float size)
    {
        if (!shapers.TryGetValue(run.Typeface, out var shaper))
        {
            shaper = new SKShaper(run.Typeface);
            shapers[run.Typeface] = shaper;
        }
        using var font = new SKFont(run.Typeface, size) { Subpixel = true };
        return shaper.Shape(run.Text, font);
    }

    private byte[] Draw(List<Line> lines, int width, int height, float size, float lineHeight, float ascent, TextAlign align, bool shared, out int notdef)
    {
        notdef = 0;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var baseline = 1f + ascent;
            foreach (var line in lines)
            {
                var x = align switch
                {
                    TextAlign.Left => 1f,
                    TextAlign.Right => width - 1f - line.Width,
                    _ => (width - line.Width) / 2f,
                };
                foreach (var run in line.Runs)
                {
                    var shaped = Shape(run, size);
                    if (shaped.Codepoints.Length > 0)
                    {
                        using var font = new SKFont(run.Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                        var glyphs = new ushort[shaped.Codepoints.Length];
                        var points = new SKPoint[glyphs.Length];
                        for (var i = 0; i < glyphs.Length; i++)
                        {
                            glyphs[i] = (ushort)shaped.Codepoints[i];
                            if (glyphs[i] == 0) notdef++;
                            points[i] = new SKPoint(x + shaped.Points[i].X, baseline + shaped.Points[i].Y);
                        }
                        using var builder = new SKTextBlobBuilder();
                        builder.AddPositionedRun(glyphs, font, points);
                        using var blob = builder.Build();
                        if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
                    }
                    x += shaped.Width;
                }
                baseline += lineHeight;
            }
        }
        // White glyphs: the coverage is all there is, so the bitmap carries it as straight alpha.
        var src = bitmap.GetPixelSpan();
        var n = width * height * 4;
        if (shared && scratch.Length < n) scratch = new byte[Math.Max(n, scratch.Length * 2)];
        var rgba = shared ? scratch : new byte[n];
        for (var i = 0; i < n; i += 4)
        {
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = src[i + 3];
        }
        return rgba;
    }

    public void Dispose()
    {
        foreach (var s in shapers.Values) s.Dispose();
        shapers.Clear();
    }
}
