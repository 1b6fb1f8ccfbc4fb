using Raylib_cs;
using Tavimo.Desktop.Rendering;
using Tavimo.Desktop.Text;

namespace Tavimo.Desktop.Tests.Rendering;

/// <summary>The caption cache's choices, with textures that are numbers instead of the GPU's.</summary>
[Collection(InProcess.Name)]
public sealed class TextTexturesTests : IDisposable
{
    private readonly TextRasterizer rasterizer = new();
    private readonly HashSet<uint> live = [];
    private uint made;
    private readonly TextTextures texts;

    public TextTexturesTests()
    {
        texts = new TextTextures(rasterizer, upload: Upload, unload: t => Assert.True(live.Remove(t.Id), "a texture released twice or never made"));
    }

    private Texture2D Upload(byte[] rgba, int width, int height)
    {
        live.Add(++made);
        return new Texture2D { Id = made, Width = width, Height = height };
    }

    public void Dispose()
    {
        texts.Dispose();
        rasterizer.Dispose();
    }

    private static TextTextures.Key Label(string text) => new(text, 40, true, 0, 0, TextAlign.Center);

    // A score in its box: 402 by 124 pixels, about 200 KB.
    private static TextTextures.Key Score(string text) => new(text, 90, true, 400, 120, TextAlign.Center);

    private static readonly string[] Screen = ["PLAY", "MORE GAMES", "SCORE", "BEST", "Do you like this game?"];

    private void DrawFrames(int frames, params TextTextures.Key[] keys)
    {
        for (var f = 0; f < frames; f++)
        {
            texts.NextFrame();
            foreach (var k in keys) texts.Get(k);
        }
    }

    [Fact]
    public void A_count_up_s_numbers_leave_the_captions_of_a_screen_that_comes_back_in_place()
    {
        var screen = Screen.Select(Label).ToArray();
        DrawFrames(TextTextures.KeepAfterFrames + 1, screen);
        var madeForScreen = made;

        // Another screen counts three hundred numbers of 200 KB up, three frames each: far more
        // than the whole bound, which a cache that keeps the most recent would fill with them.
        for (var n = 0; n < 300; n++) DrawFrames(3, Label("GAME OVER"), Score((1000 + 7 * n).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(madeForScreen + 301, made);
        Assert.True(texts.NewBytes <= TextTextures.NewBudgetBytes + 402 * 124 * 4, $"{texts.NewBytes} bytes of new captions");
        Assert.True(texts.Bytes < TextTextures.DefaultBudgetBytes / 4, $"{texts.Bytes} bytes held");

        DrawFrames(5, screen);
        Assert.Equal(madeForScreen + 301, made);
        Assert.Equal(live.Count, texts.Count);
    }

    [Fact]
    public void New_captions_drawn_in_every_frame_stay_even_beyond_the_budget_for_new_ones()
    {
        // Ten scores of 200 KB on one screen, twice the room new captions have when not drawn.
        var keys = Enumerable.Range(0, 10).Select(i => Score($"{i}{i}{i}")).ToArray();
        DrawFrames(5, keys);
        Assert.Equal(10u, made);
        Assert.True(texts.NewBytes > TextTextures.NewBudgetBytes);

        // Once they are no longer drawn, the next new caption brings them within the budget.
        DrawFrames(1, Label("Next"));
        Assert.True(texts.NewBytes <= TextTextures.NewBudgetBytes, $"{texts.NewBytes} bytes of new captions");
        Assert.Equal(live.Count, texts.Count);
    }

    [Fact]
    public void The_whole_bound_holds_and_the_caption_just_made_stays()
    {
        using var small = new TextTextures(rasterizer, budgetBytes: 300_000, capacity: 4, upload: Upload, unload: t => live.Remove(t.Id));
        for (var i = 0; i < 40; i++)
        {
            small.NextFrame();
            var key = i % 2 == 0 ? Score(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) : Label("label " + i);
            var entry = small.Get(key);
            Assert.True(small.Count <= 4);
            Assert.True(small.Bytes <= 300_000 || small.Count == 1, $"{small.Bytes} bytes in {small.Count}");
            Assert.Same(entry, small.Get(key));
        }
    }

    [Fact]
    public void A_new_caption_through_the_cache_allocates_nothing_once_warm()
    {
        var screen = Screen.Select(Label).ToArray();
        var numbers = Enumerable.Range(0, 400).Select(n => Score((300 + 11 * n).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        // Warm-up: the screen's fonts, the rasterizer's buffers and the cache's lists at their largest.
        for (var n = 0; n < 200; n++) DrawFrames(3, [.. screen, numbers[n]]);
        DrawFrames(TextTextures.KeepAfterFrames, screen);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 200; n < numbers.Length; n++)
        {
            texts.NextFrame();
            foreach (var k in screen) texts.Get(k);
            texts.Get(numbers[n]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((uint)(screen.Length + numbers.Length), made);
    }
}
