using SkiaSharp;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Art;

namespace Tavimo.Desktop.Art;

/// <summary>Draws one frame of a picture into a canvas laid out in design pixels (0..width, 0..height).</summary>
internal delegate void ArtPaint(SKCanvas canvas, float width, float height, int frame);

/// <summary>
/// Paints every picture of <see cref="ArtCatalog"/> in code. Each frame is drawn in design pixels on a
/// canvas scaled to the texture, so the same drawing serves any <see cref="Scale"/>.
/// </summary>
public sealed class SkiaArtPainter : IArtPainter
{
    private static readonly Dictionary<string, ArtPaint> Painters = BuildPainters();

    public int Scale => 2;

    /// <summary>True when the name has its own drawing; other names get the placeholder.</summary>
    public static bool CanPaint(string name) => Painters.ContainsKey(name);

    public void Paint(ArtEntry entry, Texture texture)
    {
        using var bitmap = PaintBitmap(entry, texture.Width, texture.Height);
        texture.SetPixels(ReadUnpremultiplied(bitmap), texture.Width, texture.Height);
    }

    public void PaintWhenDrawn(ArtEntry entry, Texture texture) => texture.Painter = new WhenDrawn(entry);

    /// <summary>
    /// Paints one picture when it is first drawn, or ahead of it on a worker (<see cref="PaintAhead"/>),
    /// into memory given back as soon as its pixels are taken.
    /// </summary>
    private sealed class WhenDrawn(ArtEntry entry) : ITexturePainter
    {
        private Task<Painted>? ahead;

        public void PaintAhead(Texture texture)
        {
            if (ahead is not null) return;
            var (width, height) = (texture.Width, texture.Height);
            ahead = Task.Run(() => Painted.Of(entry, width, height));
        }

        public void Paint(Texture texture, PaintedPixels use)
        {
            var painted = TakeAhead() ?? Painted.Of(entry, texture.Width, texture.Height);
            using (painted) painted.Use(texture, use);
        }

        private Painted? TakeAhead()
        {
            if (ahead is not { } task) return null;
            ahead = null;
            try
            {
                // Started when the screen was about to open; a frame that comes first waits only for the rest of it.
                return task.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Log.Warning($"art: painting {entry.Name} ahead failed ({e.Message}); painting it now");
                return null;
            }
        }
    }

    /// <summary>
    /// A painted picture in straight alpha. Outside the managed heap, and turned to straight alpha
    /// where it was painted: a picture shown once would otherwise leave an array in the heap until a
    /// full collection, and a second buffer would add its size to the moment the upload copies it.
    /// </summary>
    private sealed class Painted(SKBitmap bitmap, byte[]? copy) : IDisposable
    {
        public static Painted Of(ArtEntry entry, int width, int height)
        {
            var bitmap = PaintBitmap(entry, width, height);
            var info = Unpremultiplied(bitmap);
            if (bitmap.RowBytes != info.RowBytes) return new Painted(bitmap, ReadUnpremultiplied(bitmap));
            Read(bitmap, info, bitmap.GetPixels());
            return new Painted(bitmap, null);
        }

        public unsafe void Use(Texture texture, PaintedPixels use)
        {
            if (copy is not null) use(texture, copy);
            else use(texture, new ReadOnlySpan<byte>((void*)bitmap.GetPixels(), Unpremultiplied(bitmap).BytesSize));
        }

        public void Dispose() => bitmap.Dispose();
    }

    private static SKBitmap PaintBitmap(ArtEntry entry, int width, int height)
    {
        var frames = Math.Max(1, entry.Frames);
        if (!Painters.TryGetValue(entry.Name, out var paint))
        {
            Log.Warning($"art: no drawing for {entry.Name}; painting a placeholder");
            paint = Placeholder;
        }

        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var frameWidth = width / (float)frames;
            for (var i = 0; i < frames; i++)
            {
                canvas.Save();
                canvas.Translate(i * frameWidth, 0);
                canvas.ClipRect(new SKRect(0, 0, frameWidth, height));
                canvas.Scale(frameWidth / Math.Max(1, entry.Width), height / (float)Math.Max(1, entry.Height));
                paint(canvas, entry.Width, entry.Height, i);
                canvas.Restore();
            }
        }
        return bitmap;
    }

    private static SKImageInfo Unpremultiplied(SKBitmap bitmap) => new(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>The engine and the GPU upload expect straight alpha, top row first.</summary>
    private static unsafe byte[] ReadUnpremultiplied(SKBitmap bitmap)
    {
        var info = Unpremultiplied(bitmap);
        var bytes = new byte[info.BytesSize];
        fixed (byte* p = bytes) Read(bitmap, info, (IntPtr)p);
        return bytes;
    }

    private static void Read(SKBitmap bitmap, SKImageInfo info, IntPtr to)
    {
        using var pixmap = bitmap.PeekPixels();
        if (pixmap is null || !pixmap.ReadPixels(info, to, info.RowBytes, 0, 0))
            Log.Warning("art: could not read painted pixels back");
    }

    /// <summary>A loud checker, so a missing drawing is obvious on screen rather than an invisible sprite.</summary>
    private static void Placeholder(SKCanvas canvas, float width, float height, int frame)
    {
        using var magenta = new SKPaint { Color = new SKColor(255, 0, 255) };
        using var black = new SKPaint { Color = SKColors.Black };
        var step = Math.Max(2f, Math.Min(width, height) / 4f);
        for (var y = 0; y * step < height; y++)
            for (var x = 0; x * step < width; x++)
                canvas.DrawRect(x * step, y * step, step, step, (x + y) % 2 == 0 ? magenta : black);
    }

    private static Dictionary<string, ArtPaint> BuildPainters()
    {
        var map = new Dictionary<string, ArtPaint>(StringComparer.Ordinal);
        BoardArt.Register(map);
        DigitArt.Register(map);
        InterfaceArt.Register(map);
        IconArt.Register(map);
        FigureArt.Register(map);
        BackdropArt.Register(map);
        return map;
    }
}
