using Raylib_cs;
using Tavimo.Desktop.Text;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Caption bitmaps on the GPU, keyed by what changes their pixels (text, size, weight, wrap width,
/// fit height, alignment). Bounded: a score that changes every frame recycles old entries.
/// </summary>
internal sealed class TextTextures(TextRasterizer rasterizer, int capacity = 256) : IDisposable
{
    public readonly record struct Key(string Text, int Size, bool Bold, int WrapWidth, int FitHeight, TextAlign Align);

    public sealed class Entry
    {
        public Texture2D Handle;
        public int Width;
        public int Height;
    }

    private readonly LruCache<Key, Entry> cache = new(capacity, static e => Raylib.UnloadTexture(e.Handle));

    public int Count => cache.Count;

    public Entry Get(in Key key)
    {
        if (cache.TryGet(key, out var entry)) return entry;
        var r = rasterizer.Render(key.Text, key.Size, key.Bold, key.WrapWidth, key.FitHeight, key.FitHeight > 0, key.Align);
        // A caption drawn with boxes is a bug the player sees; say which characters had no font.
        if (r.MissingCharacters.Count > 0 || r.NotdefGlyphs > 0)
            Log.Warning($"text \"{key.Text}\": missing glyphs for [{string.Join(" ", r.MissingCharacters)}], {r.NotdefGlyphs} shaped to the missing-glyph box");
        entry = new Entry { Handle = GpuTextures.Upload(r.Rgba, r.Width, r.Height), Width = r.Width, Height = r.Height };
        cache.Add(key, entry);
        return entry;
    }

    public void Dispose() => cache.Clear();
}
