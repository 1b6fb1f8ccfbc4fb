using Raylib_cs;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tavimo.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, left and top inclusive, right and bottom exclusive; empty when it has no area.</summary>
internal readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public long Area => IsEmpty ? 0 : (long)(Right - Left) * (Bottom - Top);

    /// <summary>The pixels a shape from (left, top) to (right, bottom) in window coordinates may touch, with one pixel more on each side for filtering.</summary>
    public static PixelBox Around(float left, float top, float right, float bottom) =>
        new((int)MathF.Floor(MathF.Min(left, right)) - 1, (int)MathF.Floor(MathF.Min(top, bottom)) - 1,
            (int)MathF.Ceiling(MathF.Max(left, right)) + 1, (int)MathF.Ceiling(MathF.Max(top, bottom)) + 1);

    public PixelBox Union(PixelBox other) =>
        IsEmpty ? other : other.IsEmpty ? this
        : new(Math.Min(Left, other.Left), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public bool Overlaps(PixelBox other) => !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    public PixelBox ClampTo(int width, int height)
    {
        var box = new PixelBox(Math.Max(0, Left), Math.Max(0, Top), Math.Min(width, Right), Math.Min(height, Bottom));
        return box.IsEmpty ? default : box;
    }
}

/// <summary>
/// The whole picture kept in a texture of the window's size between frames, only what changed
/// drawn again into it (<see cref="ChangedFrame"/>), and the texture copied to the window as it is
/// (a framebuffer blit, no sampling): for a window whose back buffer keeps nothing known after a
/// swap. A new window size makes a new texture, drawn whole.
/// </summary>
internal sealed class DamagedFrame(GpuRenderer renderer, StaticLayer layer, FrameSnapshot shown) : IDisposable
{
    private readonly ChangedFrame changed = new(renderer, layer, shown);
    private RenderTexture2D target;

    public void Draw(ReadOnlySpan<DrawCommand> commands, RlColor background, int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = StaticLayer.LoadColourTarget(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            Log.Debug($"render: kept frame texture {width}x{height}");
            changed.Forget();
        }
        changed.Draw(commands, background, width, height, age: 1, into: target);
        renderer.Stats.Damaged += changed.DrawnArea;
        Rlgl.DrawRenderBatchActive();
        StaticLayer.Blit(target.Id, 0, width, height);
        renderer.Stats.Quads++;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
