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
/// The whole picture kept in a texture of the window's size between frames, and only the part that
/// changed drawn again: the commands that differ from the last frame's at the same place in the
/// list (and those the last frame had there) mark the pixels they cover, and within that one box
/// (a scissor) the static layer is copied and the commands that reach into it are drawn, in list
/// order, exactly as a whole frame would draw them there. The kept picture is then copied to the
/// window as it is (a framebuffer blit, no sampling). A new window size or background redraws all.
/// </summary>
internal sealed class DamagedFrame(GpuRenderer renderer, StaticLayer layer, FrameSnapshot shown) : IDisposable
{
    private RenderTexture2D target;
    private PixelBox[] now = new PixelBox[256];
    private PixelBox[] last = new PixelBox[256];
    private int lastCount;
    private RlColor lastBackground;

    /// <summary>The box drawn again in the last frame (empty: nothing changed).</summary>
    public PixelBox LastDamage { get; private set; }

    public void Draw(ReadOnlySpan<DrawCommand> commands, RlColor background, int width, int height)
    {
        var start = layer.Prepare(commands, background, width, height);
        if (now.Length < commands.Length) now = new PixelBox[Math.Max(commands.Length, now.Length * 2)];
        for (var i = 0; i < commands.Length; i++) now[i] = renderer.Bounds(commands[i]);

        var whole = new PixelBox(0, 0, width, height);
        PixelBox damage;
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = StaticLayer.LoadColourTarget(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            Log.Debug($"render: kept frame texture {width}x{height}");
            damage = whole;
        }
        else if (!shown.SameWindow(width, height) || !Same(background, lastBackground)) damage = whole;
        else
        {
            damage = default;
            var n = Math.Max(commands.Length, lastCount);
            for (var i = 0; i < n; i++)
            {
                if (i < commands.Length && shown.SameAt(i, commands[i])) continue;
                if (i < lastCount) damage = damage.Union(last[i]);
                if (i < commands.Length) damage = damage.Union(now[i]);
            }
            damage = damage.ClampTo(width, height);
        }
        (now, last) = (last, now);
        lastCount = commands.Length;
        lastBackground = background;
        LastDamage = damage;

        if (!damage.IsEmpty)
        {
            Raylib.BeginTextureMode(target);
            Raylib.BeginScissorMode(damage.Left, damage.Top, damage.Right - damage.Left, damage.Bottom - damage.Top);
            if (start > 0) layer.CopyInto(target.Id, width, height, damage.Area);
            else
            {
                Raylib.ClearBackground(background);
                renderer.Stats.Pixels += damage.Area;
            }
            // The boxes of this frame are in `last` now.
            for (var i = start; i < commands.Length; i++)
                if (last[i].Overlaps(damage)) renderer.DrawOne(commands[i]);
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
        }
        Rlgl.DrawRenderBatchActive();
        StaticLayer.Blit(target.Id, 0, width, height);
        renderer.Stats.Quads++;
        renderer.Stats.Damaged += damage.Area;
    }

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
