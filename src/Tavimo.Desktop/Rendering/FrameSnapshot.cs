using System.Numerics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// A copy of draw commands as they were drawn, with what their textures and captions held then
/// (a texture's version, a caption's text and style), so a later list can be told apart from it
/// command by command. Copying and comparing allocate nothing once the buffer has grown.
/// </summary>
internal sealed class FrameSnapshot
{
    private struct Entry
    {
        public DrawCommand Command;
        public int TextureVersion;
        public string? Text;
        public float TextSize;
        public bool Bold;
        public bool BestFit;
        public TextAnchor Alignment;
        public Vector2 Shadow;
    }

    private Entry[] entries = new Entry[256];
    private int width = -1;
    private int height = -1;

    public int Count { get; private set; }

    public void Forget()
    {
        Count = 0;
        width = height = -1;
    }

    /// <summary>Keeps a copy of the commands as they are now.</summary>
    public void Take(DrawList list, int windowWidth, int windowHeight) => Take(list.Commands, windowWidth, windowHeight);

    public void Take(ReadOnlySpan<DrawCommand> commands, int windowWidth, int windowHeight)
    {
        if (entries.Length < commands.Length) Array.Resize(ref entries, Math.Max(commands.Length, entries.Length * 2));
        for (var i = 0; i < commands.Length; i++)
        {
            ref var e = ref entries[i];
            e.Command = commands[i];
            // Only what decides the pixels; the producer and the sorting order are for diagnostics.
            e.Command.Source2 = null;
            e.TextureVersion = commands[i].Texture?.Version ?? 0;
            if (commands[i].Text is { } t)
            {
                e.Text = t.Value;
                e.TextSize = t.FontSize;
                e.Bold = t.Bold;
                e.BestFit = t.BestFit;
                e.Alignment = t.Alignment;
                e.Shadow = t.ShadowOffset;
            }
            else e.Text = null;
        }
        Count = commands.Length;
        width = windowWidth;
        height = windowHeight;
    }

    /// <summary>Whether <paramref name="list"/> holds exactly the kept commands, drawn in a window of the same size.</summary>
    public bool Matches(DrawList list, int windowWidth, int windowHeight) =>
        SameWindow(windowWidth, windowHeight) && list.Count == Count && Leading(list.Commands, Count) == Count;

    /// <summary>How many of the first <paramref name="limit"/> commands equal the kept ones, counted from the start.</summary>
    public int Leading(ReadOnlySpan<DrawCommand> commands, int limit)
    {
        var n = Math.Min(Math.Min(limit, Count), commands.Length);
        for (var i = 0; i < n; i++)
            if (!Same(commands[i], entries[i])) return i;
        return n;
    }

    public bool SameWindow(int windowWidth, int windowHeight) => windowWidth == width && windowHeight == height;

    /// <summary>The window size the kept commands were drawn in.</summary>
    public int Width => width;

    public int Height => height;

    /// <summary>Whether <paramref name="command"/> equals the kept command at <paramref name="index"/> (false past the kept ones).</summary>
    public bool SameAt(int index, in DrawCommand command) => index < Count && Same(command, entries[index]);

    private static bool Same(in DrawCommand c, in Entry e)
    {
        ref readonly var k = ref e.Command;
        if (c.Kind != k.Kind || !ReferenceEquals(c.Texture, k.Texture) || c.Source != k.Source || c.Center != k.Center
            || c.Size != k.Size || c.Rotation != k.Rotation || c.Color != k.Color || c.RadialFill != k.RadialFill
            || c.FlipX != k.FlipX || c.FontSize != k.FontSize || !ReferenceEquals(c.Text, k.Text))
            return false;
        if (c.Texture is { } tex && tex.Version != e.TextureVersion) return false;
        if (c.Text is { } t
            && (!string.Equals(t.Value, e.Text, StringComparison.Ordinal) || t.FontSize != e.TextSize || t.Bold != e.Bold
                || t.BestFit != e.BestFit || t.Alignment != e.Alignment || t.ShadowOffset != e.Shadow))
            return false;
        return true;
    }
}
