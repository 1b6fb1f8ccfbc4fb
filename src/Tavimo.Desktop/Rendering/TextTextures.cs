using Raylib_cs;
using Tavimo.Desktop.Text;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Caption bitmaps on the GPU, keyed by what changes their pixels (text, size, weight, wrap width,
/// fit height, alignment). Bounded by count and by the bytes of their pixels: a score that
/// changes every frame recycles old entries, and a few large paragraphs cannot hold many megabytes.
/// Entries released by the cache are kept for the next caption, so a new caption allocates nothing.
/// </summary>
internal sealed class TextTextures : IDisposable
{
    /// <summary>4 MB of caption pixels: every caption of a screen with room for the ones of the screen before.</summary>
    public const long DefaultBudgetBytes = 4L << 20;

    public readonly record struct Key(string Text, int Size, bool Bold, int WrapWidth, int FitHeight, TextAlign Align);

    public sealed class Entry
    {
        public Texture2D Handle;
        public int Width;
        public int Height;
    }

    private readonly TextRasterizer rasterizer;
    private readonly LruCache<Key, Entry> cache;
    private readonly Stack<Entry> spare;

    public TextTextures(TextRasterizer rasterizer, long budgetBytes = DefaultBudgetBytes, int capacity = 256)
    {
        this.rasterizer = rasterizer;
        // Every entry and list node the cache can hold is made here: a caption later costs none.
        spare = new Stack<Entry>(capacity + 1);
        for (var i = 0; i <= capacity; i++) spare.Push(new Entry());
        cache = new LruCache<Key, Entry>(capacity, Release, static e => 4L * e.Width * e.Height, budgetBytes);
        cache.Reserve();
    }

    public int Count => cache.Count;

    public long Bytes => cache.Weight;

    public Entry Get(in Key key)
    {
        if (cache.TryGet(key, out var entry)) return entry;
        var r = rasterizer.RenderShared(key.Text, key.Size, key.Bold, key.WrapWidth, key.FitHeight, key.FitHeight > 0, key.Align);
        // A caption drawn with boxes is a bug the player sees; say which characters had no font.
        if (r.MissingCount > 0 || r.NotdefGlyphs > 0)
            Log.Warning($"text \"{key.Text}\": missing glyphs for [{string.Join(" ", rasterizer.MissingCharacters())}], {r.NotdefGlyphs} shaped to the missing-glyph box");
        entry = spare.TryPop(out var kept) ? kept : new Entry();
        entry.Handle = GpuTextures.Upload(r.Rgba, r.Width, r.Height);
        entry.Width = r.Width;
        entry.Height = r.Height;
        cache.Add(key, entry);
        return entry;
    }

    private void Release(Entry entry)
    {
        GpuTextures.Unload(entry.Handle);
        entry.Handle = default;
        spare.Push(entry);
    }

    public void Dispose() => cache.Clear();
}
