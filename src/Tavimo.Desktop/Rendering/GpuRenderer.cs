using System.Numerics;
using Raylib_cs;
using Tavimo.Desktop.Text;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;
using EngineColor = Tavimo.Engine.Mathx.Color;
using RlColor = Raylib_cs.Color;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Draws one frame's <see cref="DrawList"/> with the GPU, in list order, between BeginDrawing and
/// EndDrawing. With <see cref="Caching"/> on, the leading run of quads that has stood still for a
/// few frames (backdrop, board panel, empty squares) is drawn once into a texture and copied to the
/// window without blending, and the clear is skipped where that copy or an opaque backdrop covers
/// the window; the picture is the same as drawing every command.
/// </summary>
internal sealed class GpuRenderer : IDisposable
{
    private readonly GpuTextures textures;
    private readonly TextTextures texts;
    private readonly StaticLayer layer;
    private readonly FrameSnapshot shown = new();
    private readonly DamagedFrame? damaged;
    private readonly ChangedFrame? inWindow;
    private readonly Os.BufferAge backBuffer;
    private uint boundTexture = uint.MaxValue;
    private int screenWidth;
    private int screenHeight;

    public GpuRenderer(TextRasterizer rasterizer, bool caching = true, long captionBytes = TextTextures.DefaultBudgetBytes, bool redrawChanged = false, bool layerBlit = true, Os.BufferAge? backBuffer = null)
    {
        this.backBuffer = backBuffer ?? Os.BufferAge.Unknown;
        texts = new TextTextures(rasterizer, captionBytes);
        Caching = caching;
        textures = new GpuTextures(atlas: caching);
        layer = new StaticLayer(this) { CopyByBlit = layerBlit };
        if (caching && redrawChanged) damaged = new DamagedFrame(this, layer, shown);
        else if (caching && this.backBuffer != Os.BufferAge.Unknown) inWindow = new ChangedFrame(this, layer, shown);
    }

    /// <summary>Every this many frames drawn in boxes, the picture is compared with the whole frame drawn again (0: never).</summary>
    public int CheckChangedEvery { get; init; }

    private long boxFrames;

    // The frame drawn in boxes against the same frame drawn whole, which it then stays.
    private unsafe void CheckBoxes(ReadOnlySpan<DrawCommand> commands)
    {
        Rlgl.DrawRenderBatchActive();
        var inBoxes = Raylib.LoadImageFromScreen();
        inWindow!.DrawWholeAgain(commands, screenWidth, screenHeight);
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        var a = new ReadOnlySpan<byte>(inBoxes.Data, inBoxes.Width * inBoxes.Height * 4);
        var b = new ReadOnlySpan<byte>(whole.Data, whole.Width * whole.Height * 4);
        int differing = 0, rounded = 0, first = -1;
        for (var p = 0; p + 3 < a.Length && p + 3 < b.Length; p += 4)
        {
            var d = Math.Max(Math.Abs(a[p] - b[p]), Math.Max(Math.Abs(a[p + 1] - b[p + 1]), Math.Abs(a[p + 2] - b[p + 2])));
            if (d == 0) continue;
            if (first < 0) first = p / 4;
            // A level apart: the static layer's rounding where it stood for other commands.
            if (d == 1) rounded++;
            else differing++;
        }
        // More than a few such pixels is no rounding.
        if (rounded > inBoxes.Width * inBoxes.Height / 2000) differing += rounded;
        if (differing > 0)
            Log.Error($"render: frame {Stats.Frames} drawn in the boxes that changed differs from the whole frame in {differing} pixels, the first at ({first % inBoxes.Width}, {first / inBoxes.Width})");
        else if (rounded > 0) Log.Debug($"render: frame {Stats.Frames} drawn in the boxes that changed has {rounded} pixels a level from the whole frame's");
        Raylib.UnloadImage(inBoxes);
        Raylib.UnloadImage(whole);
    }

    /// <summary>
    /// The part of the window the last frame drew: all of it, unless only what changed is drawn
    /// into a back buffer that keeps the frames before (then the bounds of what changed).
    /// </summary>
    public PixelBox LastDrawn => inWindow?.Drawn ?? new PixelBox(0, 0, screenWidth, screenHeight);

    /// <summary>The window's back buffer no longer holds the last frame (a swap that keeps nothing known): the next frame is drawn whole.</summary>
    public void BackBufferLost() => inWindow?.Forget();

    /// <summary>Frames drawn whole and frames drawn in the boxes that changed, where only what changed is drawn into the window.</summary>
    public (long Whole, long Boxes)? ChangedFrames => inWindow is null ? null : (inWindow.WholeFrames, inWindow.BoxFrames);

    /// <summary>Whether static layers are cached and covered clears skipped; off, every command is drawn every frame.</summary>
    public bool Caching { get; }

    public int TextureCount => textures.Count;
    public int TextCount => texts.Count;
    public long TextBytes => texts.Bytes;

    /// <summary>What the drawn frames cost, for the benchmark and the frame-time overlay.</summary>
    public RenderStats Stats { get; } = new();

    public static RlColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Whether drawing <paramref name="list"/> now would give the picture last drawn (same commands, textures, captions and window size).</summary>
    public bool SameAsShown(DrawList list) => shown.Matches(list, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Forgets the last drawn picture, so the next frame is drawn whatever it holds.</summary>
    public void ForgetShown() => shown.Forget();

    public void Draw(DrawList list)
    {
        screenWidth = Raylib.GetScreenWidth();
        screenHeight = Raylib.GetScreenHeight();
        var recorder = RenderRecorder.Current;
        recorder?.BeginFrame(screenWidth, screenHeight);
        boundTexture = uint.MaxValue;
        Stats.Frames++;
        texts.NextFrame();
        var bg = ToRaylib(list.Background);
        bg.A = 255;
        var commands = list.Commands;
        if (damaged is not null)
        {
            damaged.Draw(commands, bg, screenWidth, screenHeight);
            shown.Take(list, screenWidth, screenHeight);
            recorder?.EndFrame();
            return;
        }
        if (inWindow is not null)
        {
            inWindow.Draw(commands, bg, screenWidth, screenHeight, backBuffer.Now());
            Stats.InWindow += inWindow.DrawnArea;
            if (CheckChangedEvery > 0 && inWindow.LastInBoxes && ++boxFrames % CheckChangedEvery == 0) CheckBoxes(commands);
            shown.Take(list, screenWidth, screenHeight);
            recorder?.EndFrame();
            return;
        }
        var start = Caching ? layer.Draw(commands, bg, screenWidth, screenHeight) : 0;
        if (start == 0 && !(Caching && CoversWindow(commands)))
        {
            Raylib.ClearBackground(bg);
            recorder?.Clear(bg);
            Stats.Pixels += (long)screenWidth * screenHeight;
        }
        DrawRange(commands[start..]);
        shown.Take(list, screenWidth, screenHeight);
        recorder?.EndFrame();
    }

    internal void DrawRange(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands) DrawOne(c);
    }

    internal void DrawOne(in DrawCommand c)
    {
        if (c.Color.A <= 0f) return;
        if (c.Kind == DrawKind.Text) DrawText(c);
        else DrawQuad(c);
    }

    // The first command drawn hides the whole window: an untinted, unrotated opaque picture (or a
    // flat opaque block) over every pixel, so clearing under it changes nothing.
    private bool CoversWindow(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            if (c.Color.A <= 0f) continue;
            if (c.Kind != DrawKind.Quad || c.RadialFill < 1f || c.Rotation % 360f != 0f || ToByte(c.Color.A) != 255) return false;
            if (c.Texture is null || c.Texture.Repeat || !GpuTextures.Opaque(c.Texture) || !InsideTexture(c)) return false;
            return c.Center.X - c.Size.X / 2f <= 0f && c.Center.Y - c.Size.Y / 2f <= 0f
                && c.Center.X + c.Size.X / 2f >= screenWidth && c.Center.Y + c.Size.Y / 2f >= screenHeight;
        }
        return false;
    }

    private static bool InsideTexture(in DrawCommand c) =>
        c.Source.X >= 0f && c.Source.Y >= 0f && c.Source.XMax <= c.Texture!.Width && c.Source.YMax <= c.Texture.Height;

    private void CountQuad(uint texture, float width, float height)
    {
        Stats.Quads++;
        if (texture != boundTexture)
        {
            Stats.TextureSwitches++;
            boundTexture = texture;
        }
        Stats.Pixels += (long)MathF.Min(MathF.Abs(width), screenWidth * 2f) * (long)MathF.Min(MathF.Abs(height), screenHeight * 2f);
    }

    private void DrawQuad(in DrawCommand c)
    {
        var tint = ToRaylib(c.Color);
        var dest = new Rectangle(c.Center.X, c.Center.Y, c.Size.X, c.Size.Y);
        var origin = new Vector2(c.Size.X / 2f, c.Size.Y / 2f);
        if (c.Texture is null || !textures.TryGet(c.Texture, out var tex, out var at))
        {
            // Art without pixels (no painter yet): a flat block of the tint still shows the layout.
            if (c.RadialFill >= 1f)
            {
                Raylib.DrawRectanglePro(dest, origin, c.Rotation, tint);
                RenderRecorder.Current?.Rect(dest, origin, c.Rotation, tint);
                CountQuad(0, dest.Width, dest.Height);
            }
            return;
        }
        var src = new Rectangle(c.Source.X + at.X, c.Source.Y + at.Y, c.Source.Width, c.Source.Height);
        if (c.FlipX) src.Width = -src.Width;
        if (c.RadialFill >= 1f)
        {
            Raylib.DrawTexturePro(tex, src, dest, origin, c.Rotation, tint);
            RenderRecorder.Current?.Quad(tex, src, dest, origin, c.Rotation, tint);
            CountQuad(tex.Id, dest.Width, dest.Height);
            return;
        }
        if (c.RadialFill > 0f)
        {
            DrawRadial(tex, c, at, tint);
            CountQuad(tex.Id, dest.Width * c.RadialFill, dest.Height);
        }
    }

    // A radially filled image: the part swept clockwise from the bottom edge's middle (the
    // default origin of the canvas's radial fill), as a fan from the centre. Corners of the
    // rectangle are fan vertices, so the straight edges stay straight.
    private static void DrawRadial(Texture2D tex, in DrawCommand c, Vector2 at, RlColor tint)
    {
        var sweep = Math.Clamp(c.RadialFill, 0f, 1f) * MathF.Tau;
        Span<float> angles = stackalloc float[6];
        var n = 0;
        angles[n++] = 0f;
        for (var k = 0; k < 4; k++)
        {
            var corner = MathF.PI / 4f + k * MathF.PI / 2f;
            if (corner < sweep) angles[n++] = corner;
        }
        angles[n++] = sweep;

        var half = c.Size / 2f;
        var rot = c.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rot);
        var tw = (float)tex.Width;
        var th = (float)tex.Height;
        var source = new Tavimo.Engine.Mathx.Rect(c.Source.X + at.X, c.Source.Y + at.Y, c.Source.Width, c.Source.Height);
        var flip = c.FlipX;
        var center = c.Center;

        Vector2 Corner(float angle, out Vector2 uv)
        {
            // Start pointing down the screen (y grows downwards); positive angles turn clockwise.
            var (s, co) = MathF.SinCos(angle);
            var d = new Vector2(-s, co);
            d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var u = 0.5f + d.X / 2f;
            if (flip) u = 1f - u;
            var v = 0.5f + d.Y / 2f;
            uv = new Vector2((source.X + u * source.Width) / tw, (source.Y + v * source.Height) / th);
            var local = d * half;
            return center + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        }

        var centreUv = new Vector2((source.X + source.Width / 2f) / tw, (source.Y + source.Height / 2f) / th);
        Span<Vector4> recorded = stackalloc Vector4[15];
        var r = 0;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 1 < n; i++)
        {
            var a = Corner(angles[i], out var uvA);
            var b = Corner(angles[i + 1], out var uvB);
            // rlgl culls clockwise triangles; order each one counter-clockwise on screen.
            var cross = (a.X - c.Center.X) * (b.Y - c.Center.Y) - (a.Y - c.Center.Y) * (b.X - c.Center.X);
            if (cross > 0f) (a, b, uvA, uvB) = (b, a, uvB, uvA);
            Rlgl.TexCoord2f(centreUv.X, centreUv.Y);
            Rlgl.Vertex2f(c.Center.X, c.Center.Y);
            Rlgl.TexCoord2f(uvA.X, uvA.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(uvB.X, uvB.Y);
            Rlgl.Vertex2f(b.X, b.Y);
            recorded[r++] = new Vector4(centreUv, c.Center.X, c.Center.Y);
            recorded[r++] = new Vector4(uvA, a.X, a.Y);
            recorded[r++] = new Vector4(uvB, b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        RenderRecorder.Current?.Triangles(tex.Id, tint, recorded[..r]);
    }

    private void DrawText(in DrawCommand c)
    {
        if (!Caption(c, out var entry, out var dest, out var shadow)) return;
        var src = new Rectangle(0, 0, entry.Width, entry.Height);
        if (shadow != Vector2.Zero)
        {
            var shade = new RlColor((byte)0, (byte)0, (byte)0, ToByte(0.5f * c.Color.A));
            DrawCaption(entry.Handle, src, new Rectangle(dest.X + shadow.X, dest.Y + shadow.Y, dest.Width, dest.Height), shade);
        }
        DrawCaption(entry.Handle, src, dest, ToRaylib(c.Color));
    }

    /// <summary>
    /// The window pixels a command may touch: its quad (turned: the circle around it), a caption's
    /// bitmap and shadow, with a pixel of margin for filtering. None for a command that draws nothing.
    /// </summary>
    internal PixelBox Bounds(in DrawCommand c)
    {
        if (c.Color.A <= 0f) return default;
        if (c.Kind == DrawKind.Text)
        {
            if (!Caption(c, out _, out var dest, out var shadow)) return default;
            return PixelBox.Around(dest.X + MathF.Min(0f, shadow.X), dest.Y + MathF.Min(0f, shadow.Y),
                dest.X + dest.Width + MathF.Max(0f, shadow.X), dest.Y + dest.Height + MathF.Max(0f, shadow.Y));
        }
        var half = new Vector2(MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y)) / 2f;
        if (c.Rotation % 360f != 0f) half = new Vector2(half.Length());
        return PixelBox.Around(c.Center.X - half.X, c.Center.Y - half.Y, c.Center.X + half.X, c.Center.Y + half.Y);
    }

    // Where a caption's bitmap goes and its shadow's offset in window pixels; false when it draws nothing.
    private bool Caption(in DrawCommand c, out TextTextures.Entry entry, out Rectangle dest, out Vector2 shadow)
    {
        entry = null!;
        dest = default;
        shadow = default;
        if (c.Text is not { } text || text.Value.Length == 0 || c.FontSize <= 0.5f) return false;
        // Rendered at a whole pixel size and scaled by the remainder, so a caption growing in a
        // popup's scale tween does not rasterize a new bitmap every frame for sub-pixel steps.
        var size = Math.Max(1, (int)MathF.Round(c.FontSize));
        var k = c.FontSize / size;
        var (hAlign, vAlign) = Split(text.Alignment);
        var wrap = c.Size.X > 1f ? (int)MathF.Round(c.Size.X / k) : 0;
        var fit = text.BestFit && c.Size.Y > 1f ? (int)MathF.Round(c.Size.Y / k) : 0;
        entry = texts.Get(new TextTextures.Key(text.Value, size, text.Bold, wrap, fit, hAlign));

        var w = entry.Width * k;
        var h = entry.Height * k;
        var left = hAlign switch
        {
            TextAlign.Left => c.Center.X - c.Size.X / 2f - k,
            TextAlign.Right => c.Center.X + c.Size.X / 2f - w + k,
            _ => c.Center.X - w / 2f,
        };
        var top = vAlign switch
        {
            0 => c.Center.Y - c.Size.Y / 2f,
            2 => c.Center.Y + c.Size.Y / 2f - h,
            _ => c.Center.Y - h / 2f,
        };
        dest = new Rectangle(left, top, w, h);
        if (text.ShadowOffset != Vector2.Zero)
        {
            // The offset is in canvas units with y up; the command's font size carries the canvas scale.
            var pixels = text.FontSize > 0f ? c.FontSize / text.FontSize : 1f;
            shadow = new Vector2(text.ShadowOffset.X * pixels, -text.ShadowOffset.Y * pixels);
        }
        return true;
    }

    private void DrawCaption(Texture2D tex, Rectangle src, Rectangle dest, RlColor tint)
    {
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
        RenderRecorder.Current?.Quad(tex, src, dest, Vector2.Zero, 0f, tint);
        CountQuad(tex.Id, dest.Width, dest.Height);
    }

    private static (TextAlign Horizontal, int Vertical) Split(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextAlign.Left, 0),
        TextAnchor.UpperCenter => (TextAlign.Center, 0),
        TextAnchor.UpperRight => (TextAlign.Right, 0),
        TextAnchor.MiddleLeft => (TextAlign.Left, 1),
        TextAnchor.MiddleRight => (TextAlign.Right, 1),
        TextAnchor.LowerLeft => (TextAlign.Left, 2),
        TextAnchor.LowerCenter => (TextAlign.Center, 2),
        TextAnchor.LowerRight => (TextAlign.Right, 2),
        _ => (TextAlign.Center, 1),
    };

    public void Dispose()
    {
        damaged?.Dispose();
        layer.Dispose();
        texts.Dispose();
        textures.Dispose();
    }
}
