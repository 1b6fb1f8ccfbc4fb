using Raylib_cs;
using Tavimo.Desktop.Text;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Caption bitmaps on the GPU, keyed by what changes their pixels (text, size, weight, wrap width,
/// fit height, alignment). Bounded by count and by the bytes of their pixels: a score that
/// changes every frame recycles old entries, and a few large paragraphs cannot hold many megabytes.
/// </summary>
/// <remarks>
/// A caption starts out new and is kept for good (until the bound) once it has been drawn in
/// <see cref="KeepAfterFrames"/> frames. Many captions are shown once for a few frames and never
/// again: each number of a count-up, a title at each whole-pixel size of a popup's scale tween.
/// New captions hold at most <see cref="NewBudgetBytes"/> among them, except those drawn in the
/// current frame, and they are the first to go when the whole is over its bound, so they cannot
/// push out the captions of the screens that come back. (Remembering the keys of new captions let
/// go, to keep one at once when it comes back, kept the tween's sizes of every popup title and
/// filled the whole bound again; measured, it was not worth it.) Entries released are reused for
/// the next caption, and all of them and the lists' nodes are made at the start: a new caption
/// allocates nothing.
/// </remarks>
internal sealed class TextTextures : IDisposable
{
    /// <summary>4 MB of caption pixels: every caption of a screen with room for the ones of the screen before.</summary>
    public const long DefaultBudgetBytes = 4L << 20;

    /// <summary>Drawn in this many frames (half a second at 60 a second), a caption is no longer new.</summary>
    public const int KeepAfterFrames = 30;

    /// <summary>What new captions not drawn in the current frame may hold among them.</summary>
    public const long NewBudgetBytes = 512L << 10;

    public readonly record struct Key(string Text, int Size, bool Bold, int WrapWidth, int FitHeight, TextAlign Align);

    public sealed class Entry
    {
        public Texture2D Handle;
        public int Width;
        public int Height;

        /// <summary>The frames it was drawn in, and the last of them.</summary>
        public int Frames;
        public long LastFrame;
    }

    private readonly TextRasterizer rasterizer;
    private readonly Func<byte[], int, int, Texture2D> upload;
    private readonly Action<Texture2D> unload;
    private readonly LruCache<Key, Entry> fresh;
    private readonly LruCache<Key, Entry> kept;
    private readonly Stack<Entry> spare;
    private readonly int capacity;
    private readonly long budget;
    private long frame;

    /// <param name="upload">Makes the texture of straight RGBA rows (the GPU's by default).</param>
    /// <param name="unload">Releases a texture made by <paramref name="upload"/>.</param>
    public TextTextures(TextRasterizer rasterizer, long budgetBytes = DefaultBudgetBytes, int capacity = 256, Func<byte[], int, int, Texture2D>? upload = null, Action<Texture2D>? unload = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        this.rasterizer = rasterizer;
        this.upload = upload ?? GpuTextures.Upload;
        this.unload = unload ?? GpuTextures.Unload;
        this.capacity = capacity;
        budget = budgetBytes;
        // The two parts are bounded together below; each alone could hold everything.
        fresh = new LruCache<Key, Entry>(capacity + 1, Release, Weigh);
        kept = new LruCache<Key, Entry>(capacity + 1, Release, Weigh);
        fresh.Reserve();
        kept.Reserve();
        spare = new Stack<Entry>(capacity + 2);
        for (var i = 0; i < capacity + 2; i++) spare.Push(new Entry());
    }

    public int Count => fresh.Count + kept.Count;

    public long Bytes => fresh.Weight + kept.Weight;

    /// <summary>The captions still new, and their bytes.</summary>
    public int NewCount => fresh.Count;

    public long NewBytes => fresh.Weight;

    /// <summary>Called before a frame is drawn.</summary>
    public void NextFrame() => frame++;

    public Entry Get(in Key key)
    {
        if (kept.TryGet(key, out var entry))
        {
            Drawn(entry);
            return entry;
        }
        if (fresh.TryGet(key, out entry))
        {
            if (Drawn(entry) && entry.Frames >= KeepAfterFrames)
            {
                fresh.Remove(key, out _);
                kept.Add(key, entry);
            }
            return entry;
        }
        var r = rasterizer.RenderShared(key.Text, key.Size, key.Bold, key.WrapWidth, key.FitHeight, key.FitHeight > 0, key.Align);
        // A caption drawn with boxes is a bug the player sees; say which characters had no font.
        if (r.MissingCount > 0 || r.NotdefGlyphs > 0)
            Log.Warning($"text \"{key.Text}\": missing glyphs for [{string.Join(" ", rasterizer.MissingCharacters())}], {r.NotdefGlyphs} shaped to the missing-glyph box");
        entry = spare.TryPop(out var free) ? free : new Entry();
        entry.Handle = upload(r.Rgba, r.Width, r.Height);
        entry.Width = r.Width;
        entry.Height = r.Height;
        entry.Frames = 1;
        entry.LastFrame = frame;
        fresh.Add(key, entry);
        Trim();
        return entry;
    }

    /// <summary>Counts a frame the entry is drawn in; false when it was drawn in this frame already.</summary>
    private bool Drawn(Entry entry)
    {
        if (entry.LastFrame == frame) return false;
        entry.LastFrame = frame;
        entry.Frames++;
        return true;
    }

    private void Trim()
    {
        // The least recently drawn are last, so the oldest new caption is drawn in this frame only when all are.
        while (fresh.Weight > NewBudgetBytes && fresh.TryPeekOldest(out _, out var oldest) && oldest.LastFrame != frame) fresh.EvictOldest();
        // Over the whole bound: new captions first, then kept ones; the caption just made stays.
        while ((Count > capacity || Bytes > budget) && Count > 1)
        {
            if (fresh.Count > 1) fresh.EvictOldest();
            else kept.EvictOldest();
        }
    }

    private static long Weigh(Entry e) => 4L * e.Width * e.Height;

    private void Release(Entry entry)
    {
        unload(entry.Handle);
        entry.Handle = default;
        spare.Push(entry);
    }

    public void Dispose()
    {
        fresh.Clear();
        kept.Clear();
    }
}
