using Tavimo.Engine.Rendering;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// The window pixels a frame changes against the frame drawn before it, as a few boxes. The two
/// command lists are lined up in order, as a text comparison lines up lines: a command that is
/// equal to one of the last frame's (the same picture, place, tint and texture contents) and keeps
/// its order among the others is unchanged; one drawn only now, only then or differently marks
/// its box, the old box as well as the new. Every pixel outside the boxes is covered by the same
/// commands in the same order as before, so it is already right. Nearby boxes are joined, and at
/// most <see cref="MaxBoxes"/> are kept; allocates nothing once its arrays have grown.
/// </summary>
internal sealed class ChangedBoxes
{
    /// <summary>The most boxes a frame is drawn again in; more are joined into their nearest.</summary>
    public const int MaxBoxes = 16;

    // How far ahead in either list a command that moved in the list is looked for.
    private const int LookAhead = 48;

    // Two boxes become one when joining them covers at most this many pixels that neither did
    // (a draw call less is worth about that much shading).
    private const long JoinSlack = 48 * 48;

    private readonly PixelBox[] boxes = new PixelBox[MaxBoxes + 1];
    private int width;
    private int height;

    public int Count { get; private set; }

    public PixelBox this[int i] => boxes[i];

    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < Count; i++) a += boxes[i].Area;
            return a;
        }
    }

    public void Clear(int windowWidth, int windowHeight)
    {
        Count = 0;
        width = windowWidth;
        height = windowHeight;
    }

    /// <summary>
    /// Finds the boxes <paramref name="commands"/> (their boxes in <paramref name="now"/>) change
    /// against the last frame's, kept in <paramref name="shown"/> with their boxes in <paramref name="last"/>.
    /// </summary>
    public void Find(ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<PixelBox> now, FrameSnapshot shown, ReadOnlySpan<PixelBox> last, int windowWidth, int windowHeight)
    {
        Clear(windowWidth, windowHeight);
        int i = 0, j = 0, n = commands.Length, m = Math.Min(shown.Count, last.Length);
        while (i < n && j < m)
        {
            if (shown.SameAt(j, commands[i]))
            {
                i++;
                j++;
                continue;
            }
            // Gone from the list (the old command turns up again further on), come into it (the new
            // one is found further on in the old list), or changed.
            var gone = 0;
            for (var d = 1; d <= LookAhead && j + d < m; d++)
                if (shown.SameAt(j + d, commands[i])) { gone = d; break; }
            var came = 0;
            for (var d = 1; d <= LookAhead && i + d < n && (gone == 0 || d < gone); d++)
                if (shown.SameAt(j, commands[i + d])) { came = d; break; }
            if (came > 0)
                for (; came > 0; came--) Add(now[i++]);
            else if (gone > 0)
                for (; gone > 0; gone--) Add(last[j++]);
            else
            {
                Add(now[i++]);
                Add(last[j++]);
            }
        }
        while (i < n) Add(now[i++]);
        while (j < m) Add(last[j++]);
    }

    /// <summary>Adds every box of <paramref name="other"/> (a later frame's boxes drawn into an older picture).</summary>
    public void AddAll(ChangedBoxes other)
    {
        for (var k = 0; k < other.Count; k++) Add(other.boxes[k]);
    }

    public void Add(PixelBox box)
    {
        box = box.ClampTo(width, height);
        if (box.IsEmpty) return;
        // Into the box it costs least to join, when that costs little.
        var best = -1;
        var bestCost = long.MaxValue;
        for (var k = 0; k < Count; k++)
        {
            var cost = JoinCost(boxes[k], box);
            if (cost < bestCost) (best, bestCost) = (k, cost);
        }
        if (best >= 0 && bestCost <= JoinSlack)
        {
            boxes[best] = boxes[best].Union(box);
            JoinAround(best);
            return;
        }
        boxes[Count++] = box;
        if (Count <= MaxBoxes) return;
        // One too many: the two boxes that cost least to join become one.
        var (a, b) = (0, 1);
        bestCost = long.MaxValue;
        for (var i = 0; i < Count; i++)
            for (var j = i + 1; j < Count; j++)
            {
                var cost = JoinCost(boxes[i], boxes[j]);
                if (cost < bestCost) (a, b, bestCost) = (i, j, cost);
            }
        boxes[a] = boxes[a].Union(boxes[b]);
        boxes[b] = boxes[--Count];
        if (a == Count) a = b;
        JoinAround(a);
    }

    // The pixels a box around both covers that neither does (negative where they overlap).
    private static long JoinCost(PixelBox a, PixelBox b) => a.Union(b).Area - a.Area - b.Area;

    // A grown box may now reach others cheaply: join those into it too.
    private void JoinAround(int grown)
    {
        for (var joined = true; joined;)
        {
            joined = false;
            for (var k = 0; k < Count; k++)
            {
                if (k == grown || JoinCost(boxes[k], boxes[grown]) > JoinSlack) continue;
                boxes[grown] = boxes[grown].Union(boxes[k]);
                boxes[k] = boxes[--Count];
                if (grown == Count) grown = k;
                joined = true;
                break;
            }
        }
    }
}
