using Raylib_cs;
using Tavimo.Desktop.Text;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Caption bitmaps on the GPU, keyed by what changes their pixels (text, size, weight, wrap width,
/// fit height, alignment). Bounded by count and by the bytes of their pixels: a score that
/// changes every frame recycles old entries, and a few large paragraphs cannot hold many megabytes.
/// </summary>
internal sealed class TextTextures(TextRasterizer rasterizer, long budgetBytes = TextTextures.DefaultBudgetBytes, int capacity = 256) : IDisposable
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

    private readonly LruCache<Key, Entry> cache = new(capacity, static e => GpuTextures.Unload(e.Handle), static e => 4L * e.Width * e.Height, budgetBytes);

    public int Count => cache.Count;

    public long Bytes => cache.Weight;

    public Entry Get(in Key key)
    {
        if (cache.TryGet(key, out var entry)) return entry;
        var r = rasterizer.RenderShared(key.Text, key.Size, key.Bold, key.WrapWidth, key.FitHeight, key.FitHeight > 0, key.Align);
        // A caption drawn with boxes is a bug the player sees; say which characters had no font.
        if (r.MissingCharacters.Count > 0 || r.NotdefGlyphs > 0)
            Log.Warning($"text \"{key.Text}\": missing glyphs for [{string.Join(" ", r.MissingCharacters)}], {r.NotdefGlyphs} shaped to the missing-glyph box");
        entry = new Entry { Handle = GpuTextures.Upload(r.Rgba, r.Width, r.Height), Width = r.Width, Height = r.Height };
        cache.Add(key, entry);
        return entry;
    }

    public void Dispose() => cache.Clear();
}
