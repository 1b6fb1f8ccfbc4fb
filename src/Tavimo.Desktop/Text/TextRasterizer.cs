using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tavimo.Desktop.Os;
using Tavimo.Engine.Logging;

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
/// A caption in the rasterizer's own buffer (<see cref="Rgba"/> may be longer than the picture),
/// valid until the next call.
/// </summary>
internal readonly record struct SharedText(int Width, int Height, byte[] Rgba, int MissingCount, int NotdefGlyphs);

/// <summary>
/// Shapes text with HarfBuzz and renders it with Skia, with no window involved. Each grapheme goes to
/// the primary font when it has the glyphs, otherwise to the font the system offers for that character
/// (CJK, Thai, Cyrillic and accented Latin come out right wherever such fonts are installed); runs of
/// graphemes sharing a font are shaped together so combining marks and ligatures stay intact.
/// </summary>
/// <remarks>
/// Everything a caption needs between the text and its pixels is kept and reused: the graphemes,
/// runs and lines as offsets into the text, one shaping buffer, one font per role, the paint, and
/// one bitmap grown to the largest caption seen. Once those have grown, a new caption allocates
/// nothing on the managed heap (a count-up rasterizes one every few frames).
/// </remarks>
public sealed class TextRasterizer : IDisposable
{
    private const float MinBestFitSize = 6f;

    /// <summary>
    /// Font sizes whose glyphs Skia keeps at once. Each size is a strike of its own (a scaler with
    /// its FreeType size and the glyph images), about 10 KB beyond the glyph bytes Skia's byte bound
    /// counts, and Skia keeps 2048 of them: a popup whose scale tween draws its captions at every
    /// whole size in between leaves hundreds behind. Captions are kept as textures, so only a new
    /// caption needs glyphs; a strike let go is made again, with the same glyphs, when a size comes back.
    /// </summary>
    public const int StrikeBound = 32;

    // HarfBuzz shapes at 512 units to the em; positions are scaled to the font size afterwards.
    private const int ShapingScale = 512;

    private readonly SKFontManager fonts = SKFontManager.Default;
    private readonly Dictionary<(bool Bold, int CodePoint), SKTypeface?> fallbackByChar = [];
    private readonly Dictionary<SKTypeface, HarfBuzzSharp.Font> shapers = [];
    private readonly SKTypeface regular;
    private readonly SKTypeface bold;

    private readonly List<Grapheme> graphemes = [];
    private readonly List<Paragraph> paragraphs = [];
    private readonly List<Run> runs = [];
    private readonly List<Line> lines = [];
    private readonly List<SKTypeface> faces = [];
    private readonly List<Grapheme> missing = [];
    private readonly HarfBuzzSharp.Buffer shaping = new();
    private readonly SKFont metricsFont;
    private readonly SKFont drawFont;
    private readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };
    private readonly SKTextBlobBuilder blobs = new();
    private byte[] utf8 = new byte[256];
    private SKPoint[] points = new SKPoint[64];
    private ushort[] glyphs = new ushort[64];
    private SKBitmap? bitmap;
    private SKCanvas? canvas;
    private byte[] scratch = [];
    private string text = "";

    /// <summary>The family captions are drawn in unless told otherwise.</summary>
    public const string GenericFamily = "sans-serif";

    public TextRasterizer(string family = GenericFamily)
    {
        // Skia's cache is the process's; every rasterizer asks the same bound of it.
        if (SKGraphics.GetFontCacheCountLimit() != StrikeBound) SKGraphics.SetFontCacheCountLimit(StrikeBound);
        // The generic name is fontconfig's alone: a stand-in for it elsewhere is the expected course, not a fault.
        regular = PrimaryFace(fonts, family, SKFontStyle.Normal, family == GenericFamily ? Log.Info : Log.Warning);
        bold = fonts.MatchFamily(family, SKFontStyle.Bold) ?? fonts.MatchFamily(regular.FamilyName, SKFontStyle.Bold) ?? regular;
        metricsFont = new SKFont(regular, 12f);
        drawFont = new SKFont(regular, 12f) { Subpixel = true, Edging = SKFontEdging.Antialias };
    }

    /// <summary>
    /// Families asked for, in this order, when the wanted one is not installed: "sans-serif" is a
    /// fontconfig name, which the font managers of Windows (DirectWrite) and macOS (CoreText) do
    /// not know. First each system's own interface face, then the free faces found on many machines.
    /// </summary>
    internal static readonly string[] StandInFamilies =
        ["Segoe UI", "Helvetica Neue", "Helvetica", "Noto Sans", "DejaVu Sans", "Liberation Sans", "Arial", "Tahoma", "Verdana"];

    private static readonly HashSet<string> WarnedFamilies = [];

    /// <summary>
    /// The face the captions start from: <paramref name="family"/> through the system's font
    /// manager, else the first stand-in family it has, else any installed family with Latin
    /// letters, with one warning per family for the whole run. Never a face without font data
    /// where the system has any (the runtime's default face has none outside fontconfig).
    /// </summary>
    internal static SKTypeface PrimaryFace(SKFontManager fonts, string family, SKFontStyle style, Action<string> warn)
    {
        if (fonts.MatchFamily(family, style) is { } asked) return asked;
        var face = FirstInstalled(fonts, StandInFamilies, style) ?? FirstInstalled(fonts, fonts.GetFontFamilies(), style);
        lock (WarnedFamilies)
        {
            if (WarnedFamilies.Add(family))
                warn(face is null
                    ? $"text: the font family '{family}' is not installed, and no other font is; captions are drawn as empty boxes"
                    : $"text: the font family '{family}' is not installed; using '{face.FamilyName}'");
        }
        return face ?? SKTypeface.Default;
    }

    private static SKTypeface? FirstInstalled(SKFontManager fonts, IEnumerable<string> families, SKFontStyle style)
    {
        foreach (var name in families)
        {
            var face = fonts.MatchFamily(name, style);
            if (face is null) continue;
            if (face.GetGlyph('A') != 0 && face.GetGlyph('0') != 0) return face;
        }
        return null;
    }

    private string[]? locale;

    /// <summary>
    /// The BCP 47 tag of the language being shown ("zh-TW", "ja"), or null. The fallback for a
    /// character the primary font lacks is asked for in it: a Han character is drawn differently in
    /// Traditional and Simplified Chinese and in Japanese, and only the tag picks the face.
    /// </summary>
    public string? Locale
    {
        get => locale?[0];
        set
        {
            if (value == Locale) return;
            locale = string.IsNullOrEmpty(value) ? null : [value];
            fallbackByChar.Clear();
        }
    }

    /// <summary>A grapheme of <see cref="text"/> and the font that shows it.</summary>
    private readonly record struct Grapheme(int Start, int Length, SKTypeface Face);

    /// <summary>A paragraph's graphemes: <see cref="Count"/> of them from <see cref="First"/>.</summary>
    private readonly record struct Paragraph(int First, int Count);

    /// <summary>Characters of <see cref="text"/> shaped together in one font.</summary>
    private readonly record struct Run(SKTypeface Face, int Start, int Length);

    /// <summary>A line's runs: <see cref="Count"/> of them from <see cref="First"/>.</summary>
    private readonly record struct Line(int First, int Count, float Width);

    /// <summary>
    /// Renders <paramref name="text"/> at <paramref name="fontSize"/> pixels, wrapped within
    /// <paramref name="wrapWidth"/> (0: no wrapping). With <paramref name="bestFit"/> the size shrinks
    /// until the text fits the width and <paramref name="maxHeight"/>. The bitmap is as wide as the
    /// wrap width (lines aligned inside it) or, without wrapping, as the text.
    /// </summary>
    public RenderedText Render(string text, float fontSize, bool isBold = false, float wrapWidth = 0f, float maxHeight = 0f, bool bestFit = false, TextAlign align = TextAlign.Center)
    {
        var r = RenderShared(text, fontSize, isBold, wrapWidth, maxHeight, bestFit, align, out var size);
        var families = new List<string>();
        foreach (var face in faces)
        {
            var name = face.FamilyName;
            if (!families.Contains(name)) families.Add(name);
        }
        return new RenderedText
        {
            Width = r.Width,
            Height = r.Height,
            Rgba = r.Rgba.AsSpan(0, r.Width * r.Height * 4).ToArray(),
            FontSize = size,
            LineCount = lines.Count,
            MissingCharacters = MissingCharacters(),
            NotdefGlyphs = r.NotdefGlyphs,
            Families = families,
        };
    }

    /// <summary>
    /// <see cref="Render(string, float, bool, float, float, bool, TextAlign)"/> into buffers kept by
    /// the rasterizer, for a caller that uploads the pixels at once: the pixels and what the call
    /// found hold only until the next call.
    /// </summary>
    internal SharedText RenderShared(string text, float fontSize, bool isBold, float wrapWidth, float maxHeight, bool bestFit, TextAlign align) =>
        RenderShared(text, fontSize, isBold, wrapWidth, maxHeight, bestFit, align, out _);

    /// <summary>The graphemes of the last caption that no installed font could show.</summary>
    internal List<string> MissingCharacters()
    {
        var list = new List<string>(missing.Count);
        foreach (var g in missing) list.Add(text.Substring(g.Start, g.Length));
        return list;
    }

    private SharedText RenderShared(string text, float fontSize, bool isBold, float wrapWidth, float maxHeight, bool bestFit, TextAlign align, out float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.text = text;
        fontSize = Math.Max(1f, fontSize);
        Split(isBold);

        size = fontSize;
        float lineHeight, ascent;
        while (true)
        {
            (lineHeight, ascent) = Metrics(size);
            Wrap(size, wrapWidth);
            if (!bestFit || size <= MinBestFitSize) break;
            var tooWide = wrapWidth > 0f && Widest() > wrapWidth + 0.5f;
            var tooTall = maxHeight > 0f && lines.Count * lineHeight > maxHeight + 0.5f;
            if (!tooWide && !tooTall) break;
            size = Math.Max(MinBestFitSize, size * 0.92f);
        }

        var natural = Widest();
        var width = (int)MathF.Ceiling(wrapWidth > 0f ? Math.Max(wrapWidth, natural) : natural) + 2;
        var height = (int)MathF.Ceiling(Math.Max(1, lines.Count) * lineHeight) + 2;
        var notdef = Draw(width, height, size, lineHeight, ascent, align);
        return new SharedText(width, height, scratch, missing.Count, notdef);
    }

    private float Widest()
    {
        var widest = 0f;
        foreach (var l in lines) widest = Math.Max(widest, l.Width);
        return widest;
    }

    /// <summary>Splits into paragraphs at line feeds (a carriage return before one goes with it), and each paragraph into graphemes tagged with their font.</summary>
    private void Split(bool isBold)
    {
        graphemes.Clear();
        paragraphs.Clear();
        faces.Clear();
        missing.Clear();
        var primary = isBold ? bold : regular;
        var at = 0;
        while (true)
        {
            var feed = text.IndexOf('\n', at);
            var end = feed < 0 ? text.Length : feed > at && text[feed - 1] == '\r' ? feed - 1 : feed;
            var first = graphemes.Count;
            for (var pos = at; pos < end;)
            {
                var length = StringInfo.GetNextTextElementLength(text.AsSpan(pos, end - pos));
                var g = text.AsSpan(pos, length);
                var face = FontFor(g, primary, isBold);
                if (face is null)
                {
                    missing.Add(new Grapheme(pos, length, primary));
                    face = primary;
                }
                if (!Contains(faces, face)) faces.Add(face);
                graphemes.Add(new Grapheme(pos, length, face));
                pos += length;
            }
            paragraphs.Add(new Paragraph(first, graphemes.Count - first));
            if (feed < 0) break;
            at = feed + 1;
        }
    }

    private static bool Contains(List<SKTypeface> list, SKTypeface face)
    {
        foreach (var f in list)
            if (ReferenceEquals(f, face)) return true;
        return false;
    }

    private SKTypeface? FontFor(ReadOnlySpan<char> grapheme, SKTypeface primary, bool isBold)
    {
        if (HasGlyphs(primary, grapheme)) return primary;
        var first = FirstCodePoint(grapheme);
        if (!fallbackByChar.TryGetValue((isBold, first), out var face))
        {
            face = fonts.MatchCharacter(primary.FamilyName, primary.FontStyle, locale, first);
            fallbackByChar[(isBold, first)] = face;
        }
        return face is not null && HasGlyphs(face, grapheme) ? face : null;
    }

    private static int FirstCodePoint(ReadOnlySpan<char> s)
    {
        Rune.DecodeFromUtf16(s, out var rune, out _);
        return rune.Value;
    }

    /// <summary>Whether the font has a glyph for every visible code point (joiners and other format characters need none).</summary>
    internal static bool HasGlyphs(SKTypeface face, ReadOnlySpan<char> grapheme)
    {
        for (var i = 0; i < grapheme.Length;)
        {
            Rune.DecodeFromUtf16(grapheme[i..], out var rune, out var used);
            i += used;
            var category = CharUnicodeInfo.GetUnicodeCategory(rune.Value);
            if (category is UnicodeCategory.Format or UnicodeCategory.Control) continue;
            if (face.GetGlyph(rune.Value) == 0) return false;
        }
        return true;
    }

    private (float LineHeight, float Ascent) Metrics(float size)
    {
        float ascent = 0f, descent = 0f, leading = 0f;
        foreach (var face in faces)
        {
            metricsFont.Typeface = face;
            metricsFont.Size = size;
            metricsFont.GetFontMetrics(out var m);
            ascent = Math.Max(ascent, -m.Ascent);
            descent = Math.Max(descent, m.Descent);
            leading = Math.Max(leading, m.Leading);
        }
        if (ascent <= 0f) ascent = size * 0.8f;
        if (descent <= 0f) descent = size * 0.2f;
        return (ascent + descent + leading, ascent);
    }

    // Breaks are allowed after spaces and slashes and around ideographs (Chinese and Japanese have no spaces);
    // a single word wider than the line is broken between graphemes rather than overflowing.
    private void Wrap(float size, float wrapWidth)
    {
        lines.Clear();
        runs.Clear();
        foreach (var p in paragraphs)
        {
            var last = p.First + p.Count;
            if (wrapWidth <= 0f)
            {
                AddLine(p.First, last, size);
                continue;
            }
            var start = p.First;
            while (start < last)
            {
                var end = start;
                var lastBreak = -1;
                while (end < last)
                {
                    var candidate = end + 1;
                    if (Layout(start, candidate, size, keep: false) > wrapWidth && end > start) break;
                    end = candidate;
                    if (end < last && CanBreakBetween(graphemes[end - 1], graphemes[end])) lastBreak = end;
                }
                if (end < last && lastBreak > start) end = lastBreak;
                AddLine(start, end, size);
                start = end;
                while (start < last && IsSpace(graphemes[start])) start++;
            }
            if (p.Count == 0) lines.Add(new Line(runs.Count, 0, 0f));
        }
    }

    private void AddLine(int start, int end, float size)
    {
        var first = runs.Count;
        var width = Layout(start, end, size, keep: true);
        lines.Add(new Line(first, runs.Count - first, width));
    }

    /// <summary>The width of graphemes [start, end) without trailing spaces, shaped in runs of one font; with <paramref name="keep"/> the runs are added to <see cref="runs"/>.</summary>
    private float Layout(int start, int end, float size, bool keep)
    {
        while (end > start && IsSpace(graphemes[end - 1])) end--;
        var width = 0f;
        for (var i = start; i < end;)
        {
            var face = graphemes[i].Face;
            var j = i + 1;
            while (j < end && ReferenceEquals(graphemes[j].Face, face)) j++;
            var from = graphemes[i].Start;
            var tail = graphemes[j - 1];
            var run = new Run(face, from, tail.Start + tail.Length - from);
            if (keep) runs.Add(run);
            width += Shape(run, size, out _);
            i = j;
        }
        return width;
    }

    private bool IsSpace(Grapheme g) => g.Length == 1 && text[g.Start] == ' ';

    private bool CanBreakBetween(Grapheme before, Grapheme after)
    {
        if (IsClosingPunctuation(text[after.Start])) return false;
        if (IsSpace(before)) return true;
        // After a slash, as line breaking does in paths and addresses: a long path wraps at a folder, not inside a name.
        if (before.Length == 1 && text[before.Start] == '/') return true;
        return IsIdeographic(FirstCodePoint(text.AsSpan(before.Start, before.Length))) || IsIdeographic(FirstCodePoint(text.AsSpan(after.Start, after.Length)));
    }

    private static bool IsClosingPunctuation(char c) =>
        c is '？' or '！' or '。' or '、' or '，' or '」' or '）' or '?' or '!' or '.' or ',' or ':' or ';' or ')' or 'ー';

    private static bool IsIdeographic(int cp) =>
        cp is >= 0x3040 and <= 0x30FF // kana
            or >= 0x3400 and <= 0x9FFF // CJK ideographs
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// Shapes the run into <see cref="glyphs"/> and <see cref="points"/> (pen from 0, y down) and
    /// returns its advance; <paramref name="count"/> is the number of glyphs.
    /// </summary>
    private float Shape(in Run run, float size, out int count)
    {
        count = 0;
        if (run.Length == 0) return 0f;
        var chars = text.AsSpan(run.Start, run.Length);
        var most = Encoding.UTF8.GetMaxByteCount(chars.Length);
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        var bytes = Encoding.UTF8.GetBytes(chars, utf8);
        shaping.Reset();
        shaping.AddUtf8(utf8.AsSpan(0, bytes));
        shaping.GuessSegmentProperties();
        // HarfBuzz's own entry point: the wrapper's Shape copies its feature list through LINQ first.
        NativeText.Shape(ShaperFor(run.Face).Handle, shaping.Handle, IntPtr.Zero, 0);

        var info = shaping.GetGlyphInfoSpan();
        var pos = shaping.GetGlyphPositionSpan();
        count = info.Length;
        if (glyphs.Length < count)
        {
            glyphs = new ushort[Math.Max(count, glyphs.Length * 2)];
            points = new SKPoint[glyphs.Length];
        }
        var scaleY = size / ShapingScale;
        var scaleX = scaleY;
        float x = 0f, y = 0f;
        for (var i = 0; i < count; i++)
        {
            glyphs[i] = (ushort)info[i].Codepoint;
            points[i] = new SKPoint(x + pos[i].XOffset * scaleX, y - pos[i].YOffset * scaleY);
            x += pos[i].XAdvance * scaleX;
            y += pos[i].YAdvance * scaleY;
        }
        return x;
    }

    private HarfBuzzSharp.Font ShaperFor(SKTypeface face)
    {
        if (shapers.TryGetValue(face, out var font)) return font;
        var stream = face.OpenStream(out var index);
        if (stream is null)
        {
            // A face without font data (the default face where no font is installed): every glyph is the missing one.
            using var none = new Face(Blob.Empty, 0);
            font = new HarfBuzzSharp.Font(none);
            shapers[face] = font;
            return font;
        }
        // The blob owns the stream (it may map the font file) and closes it when the font lets go.
        using (var blob = stream.ToHarfBuzzBlob())
        using (var hbFace = new Face(blob, index))
        {
            hbFace.Index = index;
            hbFace.UnitsPerEm = face.UnitsPerEm;
            font = new HarfBuzzSharp.Font(hbFace);
            font.SetScale(ShapingScale, ShapingScale);
            font.SetFunctionsOpenType();
        }
        shapers[face] = font;
        return font;
    }

    /// <summary>Draws the lines into the kept bitmap and copies their coverage into <see cref="scratch"/>; returns the number of missing-glyph boxes drawn.</summary>
    private unsafe int Draw(int width, int height, float size, float lineHeight, float ascent, TextAlign align)
    {
        var notdef = 0;
        var target = CanvasFor(width, height);
        target.Save();
        target.ClipRect(new SKRect(0, 0, width, height));
        target.Clear(SKColors.Transparent);
        drawFont.Size = size;
        var baseline = 1f + ascent;
        foreach (var line in lines)
        {
            var x = align switch
            {
                TextAlign.Left => 1f,
                TextAlign.Right => width - 1f - line.Width,
                _ => (width - line.Width) / 2f,
            };
            for (var r = line.First; r < line.First + line.Count; r++)
            {
                var run = runs[r];
                var advance = Shape(run, size, out var count);
                if (count > 0)
                {
                    drawFont.Typeface = run.Face;
                    NativeText.sk_textblob_builder_alloc_run_pos(blobs.Handle, drawFont.Handle, count, IntPtr.Zero, out var buffer);
                    var ids = (ushort*)buffer.Glyphs;
                    var at = (SKPoint*)buffer.Positions;
                    for (var i = 0; i < count; i++)
                    {
                        ids[i] = glyphs[i];
                        if (glyphs[i] == 0) notdef++;
                        at[i] = new SKPoint(x + points[i].X, baseline + points[i].Y);
                    }
                    var blob = NativeText.sk_textblob_builder_make(blobs.Handle);
                    if (blob != IntPtr.Zero)
                    {
                        NativeText.sk_canvas_draw_text_blob(target.Handle, blob, 0f, 0f, paint.Handle);
                        NativeText.sk_textblob_unref(blob);
                    }
                }
                x += advance;
            }
            baseline += lineHeight;
        }
        target.Restore();

        // White glyphs: the coverage is all there is, so the bitmap carries it as straight alpha.
        var src = bitmap!.GetPixelSpan();
        var stride = bitmap.RowBytes;
        var n = width * height * 4;
        if (scratch.Length < n) scratch = new byte[Math.Max(n, scratch.Length * 2)];
        var rgba = scratch;
        for (var row = 0; row < height; row++)
        {
            var from = src.Slice(row * stride, width * 4);
            var to = rgba.AsSpan(row * width * 4, width * 4);
            for (var i = 0; i < to.Length; i += 4)
            {
                to[i] = to[i + 1] = to[i + 2] = 255;
                to[i + 3] = from[i + 3];
            }
        }
        return notdef;
    }

    /// <summary>The canvas of a bitmap at least this large, grown (never shrunk) to the largest caption seen.</summary>
    private SKCanvas CanvasFor(int width, int height)
    {
        if (canvas is not null && bitmap!.Width >= width && bitmap.Height >= height) return canvas;
        var w = Math.Max(width, bitmap?.Width ?? 0);
        var h = Math.Max(height, bitmap?.Height ?? 0);
        canvas?.Dispose();
        bitmap?.Dispose();
        bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
        return canvas;
    }

    public void Dispose()
    {
        foreach (var s in shapers.Values) s.Dispose();
        shapers.Clear();
        canvas?.Dispose();
        bitmap?.Dispose();
        canvas = null;
        bitmap = null;
        blobs.Dispose();
        paint.Dispose();
        metricsFont.Dispose();
        drawFont.Dispose();
        shaping.Dispose();
    }
}
