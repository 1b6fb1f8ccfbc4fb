/*
 * Tests the text rasterizer on real fonts, checking glyph coverage, wrapping, best fit, alignment,
 * pixel stability and allocation, and then tests the LRU cache on its own. Language rows come from
 * an attribute that asks fontconfig whether a font exists, so a row is skipped where the machine
 * cannot draw that script. The rasterizer tests judge a result by its size, its reported fonts and
 * its RGBA bytes, never against stored pictures. Some need a rasterizer that has already drawn
 * other captions, so the order of Render calls inside a test matters.
 */
using System.Diagnostics;
using SkiaSharp;
using Tavimo.Desktop.Text;
using Xunit.Sdk;

namespace Tavimo.Desktop.Tests.Text;

/// <summary>
/// One row of the rating dialog's languages; skipped, saying why, when fontconfig knows no font
/// for the language (then there is nothing to fall back to).
/// </summary>
public sealed class LanguageSampleAttribute : DataAttribute
{
    private readonly string language;
    private readonly string sample;

    /// <summary>
    /// The font lookup runs while the attribute is being constructed, so the skip reason is settled
    /// before the row's test body can start.
    /// </summary>
    public LanguageSampleAttribute(string language, string fontconfigLang, string sample)
    {
        this.language = language;
        this.sample = sample;
        if (!FontsFor.Has(fontconfigLang)) Skip = $"no font for '{fontconfigLang}' is installed (fc-list :lang={fontconfigLang} is empty)";
    }

    /// <summary>
    /// Yields a single row; its two values must match the test method's (string, string) parameters
    /// in this order.
    /// </summary>
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[language, sample]];
}

internal static class FontsFor
{
    /// <summary>
    /// Answers by language tag, negative ones included. Tags such as "ja" and "ko" are asked for by
    /// two theories, and the second request starts no process.
    /// </summary>
    private static readonly Dictionary<string, bool> Known = [];

    public static bool Has(string lang)
    {
        // Held while fc-list runs, so two threads asking for the same language start one process,
        // and the dictionary is never written concurrently.
        lock (Known)
        {
            if (Known.TryGetValue(lang, out var has)) return has;
            try
            {
                var start = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
                start.ArgumentList.Add($":lang={lang}");
                start.ArgumentList.Add("family");
                using var p = Process.Start(start)!;
                // Read to the end before waiting: a child that fills the pipe would block on
                // writing and never exit if the wait came first.
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // A successful exit is not enough, since a language without fonts is recognised by
                // blank output.
                has = p.ExitCode == 0 && output.Trim().Length > 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when fc-list cannot be started, for example because it
                // is not installed. That counts as "no font", so the row is skipped instead of
                // failing.
                has = false;
            }
            Known[lang] = has;
            return has;
        }
    }
}

[Collection(InProcess.Name)]
public sealed class TextRasterizerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a Locale or a grown buffer
    /// from one case does not reach the next.
    /// </summary>
    private readonly TextRasterizer rasterizer = new();

    public void Dispose() => rasterizer.Dispose();

    /// <summary>
    /// Counts the pixels with any coverage. Pixels are four bytes with alpha last, so the loop
    /// looks at bytes 3, 7, 11 and so on.
    /// </summary>
    private static int Ink(RenderedText r)
    {
        var n = 0;
        for (var i = 3; i < r.Rgba.Length; i += 4)
            if (r.Rgba[i] > 0) n++;
        return n;
    }

    [Theory]
    [LanguageSample("English", "en", "Do you like this game? Click stars to rate!")]
    [LanguageSample("Japanese", "ja", "あなたはこのゲームが好きですか？星をクリックして評価してください！")]
    [LanguageSample("Korean", "ko", "이 게임이 마음에 드십니까? 평가하려면 별을 클릭하십시오!")]
    [LanguageSample("Chinese", "zh-cn", "你喜欢这个游戏吗？点击星级评分！")]
    [LanguageSample("Thai", "th", "คุณชอบเกมนี้หรือไม่? คลิกดาวเพื่อให้คะแนน!")]
    [LanguageSample("Russian", "ru", "Тебе нравится эта игра? Нажмите на звезды, чтобы оценить!")]
    [LanguageSample("Vietnamese", "vi", "Bạn có thích trò chơi này không? Hãy bấm vào ngôi sao để xếp hạng!")]
    [LanguageSample("French", "fr", "Aimez-vous ce jeu ? Cliquez sur les étoiles pour noter !")]
    [LanguageSample("German", "de", "Gefällt dir dieses Spiel? Klicke auf die Sterne, um es zu bewerten!")]
    [LanguageSample("Spanish", "es", "¿Te gusta este juego? ¡Haga clic en las estrellas para calificar!")]
    [LanguageSample("Portuguese", "pt", "Você gosta deste jogo? Clique nas estrelas para avaliar!")]
    [LanguageSample("Indonesian", "id", "Apakah kamu menyukai permainan ini? Klik bintang untuk menilai!")]
    public void Every_language_of_the_rating_dialog_renders_without_a_missing_glyph(string language, string sample)
    {
        // Each weight is rendered and checked separately, so a glyph missing only in bold still
        // fails the row.
        foreach (var bold in new[] { false, true })
        {
            var r = rasterizer.Render(sample, 36f, bold, wrapWidth: 560f);
            Assert.True(r.MissingCharacters.Count == 0, $"{language}: no font has {string.Join(" ", r.MissingCharacters)} (fonts used: {string.Join(", ", r.Families)})");
            Assert.True(r.NotdefGlyphs == 0, $"{language}: {r.NotdefGlyphs} glyphs came out as the missing-glyph box (fonts used: {string.Join(", ", r.Families)})");
            // The threshold scales with the text: the English sample has 43 characters, spaces
            // included, so it needs more than 430 inked pixels.
            Assert.True(Ink(r) > sample.Length * 10, $"{language}: the bitmap is (nearly) empty");
        }
    }

    [Theory]
    [LanguageSample("zh-Hant", "zh-tw", "遊戲結束")]
    [LanguageSample("zh-Hans", "zh-cn", "游戏结束")]
    [LanguageSample("ja", "ja", "ゲーム終了")]
    [LanguageSample("ko", "ko", "게임 오버 最高")]
    public void Han_characters_come_from_the_face_of_the_language_shown(string locale, string sample)
    {
        // The faces name their region; a face for another region draws the same code points in another style.
        var region = locale switch { "zh-Hant" => new[] { "TC", "HK", "TW" }, "zh-Hans" => ["SC", "CN"], "ja" => ["JP", "JA"], _ => ["KR", "K"] };
        // Must be set before Render, because the locale is what steers the choice between regional
        // Han faces.
        rasterizer.Locale = Game.Texts.UiLanguage.ByCode(locale).FontLocale;
        var r = rasterizer.Render(sample, 36f);
        Assert.Empty(r.MissingCharacters);
        // Other families may take part in the same caption, so only those whose name marks them as
        // Han faces are held to the region.
        var cjk = r.Families.Where(f => f.Contains("CJK", StringComparison.OrdinalIgnoreCase) || f.Contains("Han", StringComparison.OrdinalIgnoreCase)).ToList();
        if (cjk.Count == 0) return; // a system whose only Han face has no region in its name: nothing to tell apart
        // The region must be a separate word of the name: "Noto Sans CJK KR" matches " KR" at its
        // end, while the K that ends "CJK" does not match " K" because no space precedes it.
        Assert.All(cjk, f => Assert.Contains(region, r => f.EndsWith(" " + r, StringComparison.Ordinal) || f.Contains(" " + r + " ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The Japanese and Thai samples contain no spaces, so wrapping that broke lines only at spaces
    /// would fail here.
    /// </summary>
    [Theory]
    [InlineData("Do you like this game? Click the stars to rate it, please!", 200f)]
    [InlineData("あなたはこのゲームが好きですか？星をクリックして評価してください！", 220f)]
    [InlineData("คุณชอบเกมนี้หรือไม่คลิกดาวเพื่อให้คะแนน", 150f)]
    public void Long_text_wraps_into_lines_no_wider_than_the_box(string text, float width)
    {
        // Without a wrap width the text stays on one line, which gives the natural width and
        // height the wrapped result is compared with.
        var single = rasterizer.Render(text, 32f);
        Assert.Equal(1, single.LineCount);
        Assert.True(single.Width > width, "the sample must be wider than the box for this test to mean anything");

        // For a box of 200 the bitmap must be exactly ceil(200) + 2 = 202 pixels wide; a line that
        // overflowed would make it wider.
        var wrapped = rasterizer.Render(text, 32f, wrapWidth: width);
        Assert.True(wrapped.LineCount >= 2, $"{wrapped.LineCount} line(s)");
        // The bitmap is the box's width unless a line overflowed it.
        Assert.Equal((int)MathF.Ceiling(width) + 2, wrapped.Width);
        Assert.True(wrapped.Height > single.Height * 1.5f);
    }

    [Fact]
    public void Best_fit_shrinks_the_text_until_it_fits_the_box()
    {
        const string text = "Haga clic en las estrellas para calificar!";
        // Shows that the box really is too small: without best fit the size stays at 48 and the
        // bitmap grows past the maximum height.
        var unfit = rasterizer.Render(text, 48f, wrapWidth: 260f, maxHeight: 60f);
        Assert.Equal(48f, unfit.FontSize);
        Assert.True(unfit.Height > 60);

        var fit = rasterizer.Render(text, 48f, wrapWidth: 260f, maxHeight: 60f, bestFit: true);
        Assert.True(fit.FontSize < 48f);
        // The bitmap may exceed the box by the same two pixels as in width, where 260 becomes 262.
        Assert.True(fit.Height <= 60 + 2, $"height {fit.Height} at size {fit.FontSize}");
        Assert.Equal(262, fit.Width);
    }

    [Fact]
    public void Best_fit_leaves_text_that_already_fits_alone()
    {
        // The requested size is an upper limit: best fit must not enlarge a short text to fill the
        // room left in its box.
        var r = rasterizer.Render("OK", 40f, wrapWidth: 300f, maxHeight: 100f, bestFit: true);
        Assert.Equal(40f, r.FontSize);
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Lines_sit_in_the_box_as_aligned(TextAlign align)
    {
        var r = rasterizer.Render("Hi", 30f, wrapWidth: 300f, align: align);
        // Starting values that any inked pixel replaces. If nothing was drawn they remain, and
        // each of the three alignment checks fails.
        int left = int.MaxValue, right = -1;
        for (var y = 0; y < r.Height; y++)
        {
            for (var x = 0; x < r.Width; x++)
            {
                // Rows are packed without padding, so in a bitmap 302 pixels wide the alpha of
                // pixel (5, 1) is byte (302 + 5) * 4 + 3 = 1231.
                if (r.Rgba[(y * r.Width + x) * 4 + 3] == 0) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        var middle = (left + right) / 2f;
        switch (align)
        {
            case TextAlign.Left: Assert.True(left < 10, $"ink starts at {left}"); break;
            case TextAlign.Right: Assert.True(right > r.Width - 10, $"ink ends at {right} of {r.Width}"); break;
            default: Assert.InRange(middle, r.Width / 2f - 5, r.Width / 2f + 5); break;
        }
    }

    [Fact]
    public void A_caption_drawn_after_larger_ones_has_the_pixels_of_one_drawn_first()
    {
        // The bitmap and buffers grow to the largest caption and are reused: what an earlier,
        // larger caption left there must not show in a smaller one, nor the wider rows shift it.
        rasterizer.Render("A large caption that leaves ink everywhere", 120f, true, wrapWidth: 1400f);
        foreach (var c in CaptionTable.All)
        {
            var warm = CaptionTable.Render(rasterizer, c);
            // A new rasterizer for every caption, so the reference picture cannot contain anything
            // left by the caption before it.
            using var fresh = new TextRasterizer();
            var first = CaptionTable.Render(fresh, c);
            Assert.Equal((first.Width, first.Height, first.LineCount, first.FontSize), (warm.Width, warm.Height, warm.LineCount, warm.FontSize));
            Assert.True(first.Rgba.AsSpan().SequenceEqual(warm.Rgba), $"\"{c.Text}\" at {c.Size}: the pixels differ");
        }
    }

    [Fact]
    public void A_caption_at_a_size_whose_glyphs_were_let_go_has_the_same_pixels()
    {
        // A scale tween draws a title at every whole size: the strikes of the first sizes are let go
        // long before the tween ends, and the title drawn at one of them again must not change.
        var first = rasterizer.Render("GAME OVER 944", 31f, isBold: true);
        // Goes through three times as many sizes as the bound allows strikes, enough to push out
        // those made for the first rendering.
        for (var size = 10; size < 10 + 3 * TextRasterizer.StrikeBound; size++) rasterizer.Render("GAME OVER 944", size, isBold: true);
        // Skia's font cache belongs to the whole process, so this counts strikes from any
        // rasterizer. The lower limit of 1 shows that the cache is in use at all.
        Assert.InRange(SKGraphics.GetFontCacheCountUsed(), 1, TextRasterizer.StrikeBound);
        var again = rasterizer.Render("GAME OVER 944", 31f, isBold: true);
        Assert.Equal((first.Width, first.Height), (again.Width, again.Height));
        Assert.True(first.Rgba.AsSpan().SequenceEqual(again.Rgba), "the caption's pixels differ once its glyphs were made again");
    }

    [Fact]
    public void New_captions_allocate_nothing_once_the_buffers_have_grown()
    {
        // Warm-up: every script and style once (fallback fonts found, shapers made), and one large
        // caption so the bitmap is as big as any that follow.
        foreach (var c in CaptionTable.All) CaptionTable.RenderShared(rasterizer, c);
        rasterizer.Render("A large caption for the bitmap to grow to", 120f, true, wrapWidth: 1400f);

        // New texts in the same scripts: the table's words in another order, a count-up's values, other sizes.
        var captions = new List<CaptionTable.Caption>();
        foreach (var c in CaptionTable.All)
        {
            var words = c.Text.Split(' ');
            // Rotates the words: "a b c" becomes "b c a" on turn 1. The remainder keeps the range
            // valid for short captions; a single word stays as it is and only its size changes, by
            // 4, 8 and 12.
            for (var turn = 1; turn <= 3; turn++)
                captions.Add(c with { Text = string.Join(' ', words[(turn % words.Length)..].Concat(words[..(turn % words.Length)])), Size = c.Size - 4 * turn });
        }
        // Gives 52 values, from 0 to 4947. Their strings are built here, ahead of the measurement,
        // so that formatting them is not counted against the rasterizer.
        for (var score = 0; score < 5000; score += 97)
            captions.Add(new(score.ToString(System.Globalization.CultureInfo.InvariantCulture), 90f, true, 400f, 120f, TextAlign.Center));

        // Run alone, the first pass allocates nothing. In the full parallel run one pass in a few
        // met a one-time cost of about 1.4 KB in a single caption (no collection ran meanwhile;
        // other tests were using Skia on other threads), and the passes after it none. So: a
        // pass over all of them must come out at 0, and a rasterizer that allocates per caption
        // fails every pass.
        var passes = new long[3];
        var ink = 0;
        for (var pass = 0; pass < passes.Length; pass++)
        {
            // This counter covers the current thread only, so allocations by tests on other
            // threads do not disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var c in captions) ink += CaptionTable.RenderShared(rasterizer, c).Width;
            passes[pass] = GC.GetAllocatedBytesForCurrentThread() - before;
            // Entries after the first clean pass keep their initial 0, which is harmless because
            // one real zero has already been found. Without a clean pass every entry is nonzero
            // and the search below fails.
            if (passes[pass] == 0) break;
        }

        Assert.True(ink > captions.Count, "the captions came out empty");
        Assert.True(Array.IndexOf(passes, 0L) >= 0, $"bytes allocated in each pass: {string.Join(", ", passes)}");
    }

    [Fact]
    public void Text_is_white_coverage_so_any_tint_applies()
    {
        var r = rasterizer.Render("Score 1234", 40f);
        // Fully transparent pixels must be white too; coverage lives in alpha alone, so
        // multiplying by a tint colours the text without dark edges.
        for (var i = 0; i < r.Rgba.Length; i += 4)
            Assert.Equal((255, 255, 255), (r.Rgba[i], r.Rgba[i + 1], r.Rgba[i + 2]));
        // The loop above would also pass on an empty or wholly transparent bitmap.
        Assert.True(Ink(r) > 0);
    }
}

public sealed class LruCacheTests
{
    [Fact]
    public void The_least_recently_used_entry_is_evicted_and_reported()
    {
        var evicted = new List<string>();
        var cache = new LruCache<int, string>(2, evicted.Add);
        cache.Add(1, "one");
        cache.Add(2, "two");
        Assert.True(cache.TryGet(1, out _)); // 2 is now the oldest
        cache.Add(3, "three");
        Assert.Equal(["two"], evicted);
        Assert.False(cache.TryGet(2, out _));
        Assert.True(cache.TryGet(1, out var one));
        Assert.Equal("one", one);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Replacing_and_clearing_release_every_value_once()
    {
        var evicted = new List<string>();
        var cache = new LruCache<string, string>(4, evicted.Add);
        cache.Add("a", "old");
        cache.Add("a", "new");
        cache.Add("b", "b");
        cache.Clear();
        // Sorted before comparing, so the test does not depend on the order in which Clear
        // releases the values. "old" was released earlier, when "new" took its key.
        Assert.Equal(["b", "new", "old"], evicted.Order(StringComparer.Ordinal));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_changing_score_never_holds_more_than_the_bound()
    {
        var live = 0;
        // Each released value lowers the count and each Add raises it: 1000 added less 984 evicted
        // leaves 16.
        var cache = new LruCache<string, int>(16, _ => live--);
        for (var score = 0; score < 1000; score++)
        {
            cache.Add(score.ToString(System.Globalization.CultureInfo.InvariantCulture), score);
            live++;
        }
        Assert.Equal(16, live);
        Assert.Equal(16, cache.Count);
    }

    [Fact]
    public void Adding_and_evicting_allocate_nothing_once_full()
    {
        // Both limits come into play: 32 three-digit keys weigh 96 and fit the budget, so the
        // entry count decides, but only 25 four-digit keys fit into 100, so there the weight
        // decides.
        var cache = new LruCache<string, string>(32, static _ => { }, static v => v.Length, budget: 100);
        var keys = Enumerable.Range(0, 2000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Twice the entry limit, so the cache has filled and evicted before measuring starts.
        for (var i = 0; i < 64; i++) cache.Add(keys[i], keys[i]);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 64; i < keys.Length; i++)
        {
            cache.Add(keys[i], keys[i]);
            // A key added five steps earlier is still held, so this is a hit, and the reordering
            // it causes is measured as well.
            cache.TryGet(keys[i - 5], out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(cache.TryGet(keys[^1], out _));
    }

    [Fact]
    public void A_weight_budget_evicts_the_oldest_until_the_rest_fit_but_keeps_the_newest()
    {
        var evicted = new List<string>();
        // The entry limit of 100 is far out of reach here, so every eviction before Clear is
        // caused by weight.
        var cache = new LruCache<string, string>(100, evicted.Add, v => v.Length, budget: 10);
        cache.Add("a", "aaaa");
        cache.Add("b", "bbbb");
        Assert.Equal(8, cache.Weight);
        cache.Add("c", "cccc"); // 12 > 10: the oldest goes
        Assert.Equal(["aaaa"], evicted);
        Assert.Equal(8, cache.Weight);
        cache.Add("big", new string('x', 25)); // alone over the budget: everything else goes, it stays
        Assert.Equal(["aaaa", "bbbb", "cccc"], evicted);
        Assert.True(cache.TryGet("big", out _));
        Assert.Equal(25, cache.Weight);
        cache.Clear();
        Assert.Equal(0, cache.Weight);
    }
}
