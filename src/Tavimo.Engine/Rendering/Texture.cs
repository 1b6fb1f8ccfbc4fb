using System.Numerics;
using Tavimo.Engine.Mathx;

namespace Tavimo.Engine.Rendering;

/// <summary>
/// A picture the backend can draw. The game knows textures by name and size; the desktop backend
/// supplies the pixels (art baked at start) or uploads <see cref="Pixels"/> when a texture is
/// written at run time (video frames), signalled by <see cref="Version"/>.
/// </summary>
public sealed class Texture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    /// <summary>RGBA bytes, row by row from the top, when the texture is written at run time.</summary>
    public byte[]? Pixels { get; private set; }

    public int Version { get; private set; }

    /// <summary>Whether the picture tiles when drawn with texture coordinates beyond 0 to 1 (scrolling patterns).</summary>
    public bool Repeat { get; set; }

    /// <summary>The backend's own handle, set by the backend.</summary>
    public object? Native { get; set; }

    /// <summary>
    /// Paints the picture when a backend first needs pixels the texture does not hold: a picture
    /// painted this way is held only by the backend once shown, and costs nothing until then.
    /// </summary>
    public ITexturePainter? Painter { get; set; }

    /// <summary>
    /// Starts painting the picture on a worker, when it is about to be shown and not painted yet
    /// (a screen that opens soon), so the frame that first draws it only takes the pixels.
    /// </summary>
    public void PaintAhead()
    {
        if (Native is null && Pixels is null) Painter?.PaintAhead(this);
    }

    /// <summary>
    /// Starts painting, on workers, every picture of <paramref name="root"/> and its children (also
    /// inactive ones) that is not painted yet: the sprites of images and sprite renderers.
    /// </summary>
    public static void PaintAheadUnder(Core.GameObject? root)
    {
        if (root is null) return;
        foreach (var image in root.GetComponentsInChildren<UI.Image>(includeInactive: true)) image.Sprite?.Texture.PaintAhead();
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sprite.Sprite?.Texture.PaintAhead();
    }

    /// <summary>
    /// Lets go of <see cref="Pixels"/> once a backend holds its own copy of them (the desktop's GPU
    /// textures), so a picture is not kept twice. The version stays; the next <see cref="SetPixels"/>
    /// gives the texture pixels again.
    /// </summary>
    public void ReleasePixels() => Pixels = null;

    public void SetPixels(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(rgba));
        Pixels = rgba;
        Width = width;
        Height = height;
        Version++;
    }
}

/// <summary>Receives a texture's painted pixels: straight RGBA rows, top row first, valid only during the call.</summary>
public delegate void PaintedPixels(Texture texture, ReadOnlySpan<byte> rgba);

/// <summary>Paints a texture's pixels on demand (<see cref="Texture.Painter"/>).</summary>
public interface ITexturePainter
{
    /// <summary>Paints the texture at its size and hands the pixels to <paramref name="use"/>; nothing of them is kept afterwards.</summary>
    void Paint(Texture texture, PaintedPixels use);

    /// <summary>Starts the painting on a worker; the <see cref="Paint"/> that follows takes its result (waiting for it if need be).</summary>
    void PaintAhead(Texture texture) { }
}

/// <summary>A rectangle of a texture with a pivot and a scale from pixels to world units.</summary>
public sealed class Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
{
    public Texture Texture { get; } = texture;

    /// <summary>In texture pixels, origin at the texture's top-left.</summary>
    public Rect Rect { get; } = rect;

    /// <summary>0 to 1 across the sprite, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; } = pivot;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for a plain sprite.</summary>
    public Vector4 Border { get; init; }

    public string Name { get; init; } = texture.Name;

    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
