using System.Numerics;
using Raylib_cs;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// The leading quads of the frame that stand still (the backdrop, the board panel, the empty
/// squares, the tiles between drops), drawn once into a texture of the window's size and copied to
/// the window without blending in place of the clear and those quads. The texture is keyed by the
/// commands it shows: the first frame whose leading commands differ from them draws everything
/// again, and a run that has then stood still for <see cref="SettleFrames"/> frames is cached anew.
/// A new window size makes a new texture.
/// </summary>
internal sealed partial class StaticLayer(GpuRenderer renderer) : IDisposable
{
    /// <summary>Frames a leading run must repeat unchanged before it is cached (a moving picture is never cached).</summary>
    public const int SettleFrames = 3;

    /// <summary>Frames a longer unchanged run must last before the cache is rebuilt to include it.</summary>
    public const int GrowFrames = 30;

    // OpenGL's names for the framebuffer binding points and the colour buffer.
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    // raylib's own blit (from the read framebuffer to the draw framebuffer, nearest, no scaling);
    // Raylib-cs binds it without its arguments.
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private readonly FrameSnapshot cached = new();
    private readonly FrameSnapshot previous = new();
    private RenderTexture2D target;
    private RlColor cachedBackground;
    // How many leading commands each of the last frames had in common with the frame before it.
    private readonly int[] unchanged = new int[GrowFrames];
    private int frames;

    /// <summary>Commands the cached picture stands for (0: none cached).</summary>
    public int Length { get; private set; }

    /// <summary>
    /// Copies the cached layer to the window when it still shows the frame's leading commands, or
    /// caches a run that has settled; returns how many commands the copy stands for (0: none,
    /// the caller clears and draws everything).
    /// </summary>
    public int Draw(ReadOnlySpan<DrawCommand> commands, RlColor background, int width, int height)
    {
        if (Prepare(commands, background, width, height) == 0) return 0;
        Copy(width, height);
        return Length;
    }

    /// <summary>
    /// As <see cref="Draw"/>, without the copy: keeps or builds the layer for the frame's leading
    /// commands and returns how many it stands for (0: none).
    /// </summary>
    public int Prepare(ReadOnlySpan<DrawCommand> commands, RlColor background, int width, int height)
    {
        var quads = 0;
        while (quads < commands.Length && commands[quads].Kind == DrawKind.Quad && commands[quads].RadialFill >= 1f) quads++;

        if (Length > 0 && !(cached.SameWindow(width, height) && SameColour(background, cachedBackground) && cached.Leading(commands, Length) == Length))
            Length = 0;

        unchanged[frames++ % unchanged.Length] = previous.SameWindow(width, height) ? previous.Leading(commands, quads) : 0;
        previous.Take(commands[..quads], width, height);

        // A run settled over the last few frames is cached when nothing is; a longer run that has
        // stood still for a while replaces a shorter cached one (the tiles between two drops).
        var settled = Settled(SettleFrames);
        if (Length == 0 && settled >= 2) Build(commands[..settled], background, width, height);
        else if (Length > 0 && (settled = Settled(GrowFrames)) > Length) Grow(commands[..settled]);
        return Length;
    }

    /// <summary>
    /// Copies the layer into the framebuffer <paramref name="into"/> (bound again afterwards), where
    /// the scissor lets it: the part of a frame that changed.
    /// </summary>
    public void CopyInto(uint into, int width, int height, long pixels)
    {
        Rlgl.DrawRenderBatchActive();
        Blit(target.Id, into, width, height);
        renderer.Stats.Pixels += pixels;
    }

    /// <summary>
    /// Draws the part of the layer inside <paramref name="box"/> over the same pixels of the bound
    /// framebuffer, replacing them (no blending), as a picture sampled at the pixels' centres: the
    /// same pixels a blit gives, without the framebuffer change a blit costs a software renderer
    /// (it finishes all drawing so far), which a frame drawn in many boxes would pay for each one.
    /// </summary>
    public void DrawPart(PixelBox box, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first; a negative height turns them the right way up.
        var rows = box.Bottom - box.Top;
        Raylib.DrawTextureRec(target.Texture, new Rectangle(box.Left, height - box.Bottom, box.Right - box.Left, -rows), new Vector2(box.Left, box.Top), RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        renderer.Stats.Pixels += box.Area;
    }

    /// <summary>Copies one framebuffer's pixels to another of the same size as they are, within the scissor when it is on; leaves <paramref name="into"/> bound.</summary>
    internal static void Blit(uint from, uint into, int width, int height)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, into);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, into);
    }

    /// <summary>The leading commands shared by each of the last <paramref name="n"/> frames.</summary>
    private int Settled(int n)
    {
        if (frames < n) return 0;
        var least = int.MaxValue;
        for (var i = 1; i <= n; i++) least = Math.Min(least, unchanged[(frames - i) % unchanged.Length]);
        return least;
    }

    private static bool SameColour(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Build(ReadOnlySpan<DrawCommand> commands, RlColor background, int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = LoadColourTarget(width, height);
            Log.Debug($"render: static layer texture {width}x{height}");
            // Copied pixel for pixel, so no filtering may blend neighbours.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(background);
        renderer.DrawRange(commands);
        Raylib.EndTextureMode();
        cached.Take(commands, width, height);
        cachedBackground = background;
        Length = commands.Length;
        renderer.Stats.LayerBuilds++;
        renderer.Stats.Pixels += (long)width * height;
    }

    // The cached commands lead the longer run (the layer is still in use), so drawing the rest
    // over the layer gives the picture a new build would: the same blends in the same order.
    private void Grow(ReadOnlySpan<DrawCommand> commands)
    {
        Raylib.BeginTextureMode(target);
        renderer.DrawRange(commands[Length..]);
        Raylib.EndTextureMode();
        cached.Take(commands, cached.Width, cached.Height);
        Length = commands.Length;
        renderer.Stats.LayerBuilds++;
    }

    /// <summary>
    /// A render target of colour only, without alpha like the window's pixels: blending into it
    /// then rounds as blending into the window does (with an alpha channel, the software renderer
    /// gave two pixels of two frames in 3,600 another value than the window did).
    /// Raylib's own target gives every one a depth buffer as well (about 1.4 MB at 450x800 in a
    /// software driver), which a layer of flat quads never reads or writes.
    /// Unloaded like raylib's (<see cref="Raylib.UnloadRenderTexture"/> deletes the texture and the framebuffer).
    /// </summary>
    internal static RenderTexture2D LoadColourTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = GpuTextures.Blank(width, height, PixelFormat.UncompressedR8G8B8);
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        // A driver that wants a depth buffer beside the colour gets raylib's own target.
        Log.Debug($"render: a colour-only target {width}x{height} is incomplete; one with a depth buffer instead");
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>
    /// Whether the layer reaches the window by a framebuffer blit (the default), which copies its
    /// pixels as they are, or drawn as a picture over the whole window, which samples every one of
    /// them (the benchmark's side-by-side run of the way it was done before).
    /// </summary>
    public bool CopyByBlit { get; init; } = true;

    private void Copy(int width, int height)
    {
        // The layer replaces what is under it, clear colour included: blending would only cost.
        Rlgl.DrawRenderBatchActive();
        if (CopyByBlit) Blit(target.Id, 0, width, height);
        else
        {
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom row first; a negative height turns them the right way up.
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        renderer.Stats.Pixels += (long)width * height;
        renderer.Stats.Quads++;
        renderer.Stats.TextureSwitches++;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
