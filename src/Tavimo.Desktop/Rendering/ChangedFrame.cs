using Raylib_cs;
using Tavimo.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Draws a frame into a picture that already holds an earlier frame (the window's back buffer
/// where a swap keeps it, or a texture kept between frames), redrawing only the boxes that changed
/// since the picture was drawn: within each box (a scissor) the static layer is copied, or the
/// background cleared, and the commands that reach into it are drawn in list order, exactly as a
/// whole frame draws them there. The picture's age says how many frames ago it was drawn; the boxes
/// of that many frames are drawn again. A frame is drawn whole when nothing of the picture is known
/// (its age is 0 or older than the frames remembered), the window or background changed, or the
/// boxes would cover most of the window anyway. A pixel left as it was may have been drawn while
/// the static layer stood for more or fewer commands; what is blended into the layer rounds as
/// blending into the window does but for a level now and then at a smooth edge (two pixels of one
/// frame in 3,600 on the software renderer), so the picture is the whole frame's within one level
/// (<c>render.check_changed</c> compares them).
/// </summary>
internal sealed class ChangedFrame(GpuRenderer renderer, StaticLayer layer, FrameSnapshot shown)
{
    // Frames of boxes remembered: enough for a back buffer that alternates with one other.
    private const int Remembered = 2;

    // Boxes covering more than this share of the window are drawn as a whole frame instead.
    private const double WholeShare = 0.6;

    private PixelBox[] now = new PixelBox[256];
    private PixelBox[] last = new PixelBox[256];
    private readonly ChangedBoxes[] history = [new(), new()];
    private readonly bool[] historyWhole = [true, true];
    private readonly ChangedBoxes region = new();
    private int newest;
    private int lastStart = -1;
    private RlColor lastBackground;
    private bool forgotten = true;

    /// <summary>Frames drawn whole, and frames drawn in boxes, since the start.</summary>
    public long WholeFrames { get; private set; }

    public long BoxFrames { get; private set; }

    /// <summary>The part of the picture the last frame drew: the bounds of its boxes (empty: nothing changed).</summary>
    public PixelBox Drawn { get; private set; }

    /// <summary>The pixels the last frame drew (its boxes' areas, or the window's).</summary>
    public long DrawnArea { get; private set; }

    /// <summary>Whether the last frame was drawn in boxes rather than whole.</summary>
    public bool LastInBoxes { get; private set; }

    /// <summary>Draws the last frame's commands again as a whole frame into the window (the check of the boxes).</summary>
    public void DrawWholeAgain(ReadOnlySpan<DrawCommand> commands, int width, int height) =>
        DrawWhole(commands, lastStart, lastBackground, width, height, 0);

    /// <summary>The picture no longer holds what was drawn (a swap that keeps nothing, a new picture): the next frame is drawn whole.</summary>
    public void Forget() => forgotten = true;

    /// <summary>
    /// Draws <paramref name="commands"/> into <paramref name="into"/> (null: the window), which
    /// holds the frame drawn <paramref name="age"/> frames ago (0: unknown).
    /// </summary>
    public void Draw(ReadOnlySpan<DrawCommand> commands, RlColor background, int width, int height, int age, RenderTexture2D? into = null)
    {
        // The layer is built first, in a framebuffer of its own.
        var start = layer.Prepare(commands, background, width, height);
        if (now.Length < commands.Length) now = new PixelBox[Math.Max(commands.Length, now.Length * 2)];
        for (var i = 0; i < commands.Length; i++) now[i] = renderer.Bounds(commands[i]);

        var whole = forgotten || !shown.SameWindow(width, height) || !Same(background, lastBackground);
        newest = (newest + 1) % Remembered;
        var boxes = history[newest];
        if (whole) boxes.Clear(width, height);
        else boxes.Find(commands, now.AsSpan(0, commands.Length), shown, last.AsSpan(0, shown.Count), width, height);
        historyWhole[newest] = whole;
        (now, last) = (last, now);
        lastStart = start;
        lastBackground = background;
        forgotten = false;

        // The boxes of every frame since the picture was drawn.
        whole |= age <= 0 || age > Remembered;
        region.Clear(width, height);
        for (var k = 0; k < age && !whole; k++)
        {
            var f = (newest - k + Remembered) % Remembered;
            if (historyWhole[f]) whole = true;
            else region.AddAll(history[f]);
        }
        if (!whole && region.Area > WholeShare * width * height) whole = true;

        Drawn = default;
        DrawnArea = 0;
        LastInBoxes = !whole;
        if (into is { } texture) Raylib.BeginTextureMode(texture);
        var target = into?.Id ?? 0;
        if (whole)
        {
            WholeFrames++;
            DrawWhole(commands, start, background, width, height, target);
        }
        else DrawBoxes(commands, start, background, width, height, target);
        if (into is not null) Raylib.EndTextureMode();
    }

    private void DrawBoxes(ReadOnlySpan<DrawCommand> commands, int start, RlColor background, int width, int height, uint into)
    {
        BoxFrames++;
        for (var b = 0; b < region.Count; b++)
        {
            var box = region[b];
            Drawn = Drawn.Union(box);
            Raylib.BeginScissorMode(box.Left, box.Top, box.Right - box.Left, box.Bottom - box.Top);
            if (start > 0) layer.DrawPart(box, height);
            else
            {
                Raylib.ClearBackground(background);
                renderer.Stats.Pixels += box.Area;
            }
            // This frame's boxes are in `last` now.
            for (var i = start; i < commands.Length; i++)
                if (last[i].Overlaps(box)) renderer.DrawOne(commands[i]);
            Raylib.EndScissorMode();
            DrawnArea += box.Area;
        }
    }

    private void DrawWhole(ReadOnlySpan<DrawCommand> commands, int start, RlColor background, int width, int height, uint into)
    {
        var area = (long)width * height;
        Drawn = new PixelBox(0, 0, width, height);
        if (start > 0) layer.CopyInto(into, width, height, area);
        else
        {
            Raylib.ClearBackground(background);
            renderer.Stats.Pixels += area;
        }
        renderer.DrawRange(commands[start..]);
        DrawnArea += area;
    }

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
