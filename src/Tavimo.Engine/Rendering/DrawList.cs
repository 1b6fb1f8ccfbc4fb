using System.Numerics;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Rendering;

public enum DrawKind { Quad, Text }

/// <summary>
/// One thing for the backend to draw, already in screen pixels with the origin at the top-left
/// (y down), the way window backends address their pixels.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;

    /// <summary>Source rectangle in texture pixels (top-left origin).</summary>
    public Rect Source;

    public Vector2 Center;
    public Vector2 Size;

    /// <summary>Clockwise on screen, in degrees.</summary>
    public float Rotation;

    public Color Color;

    /// <summary>Fraction shown of a radially filled image; 1 for everything else.</summary>
    public float RadialFill;

    public bool FlipX;

    public Text? Text;
    public float FontSize;

    /// <summary>Drawing order of the sprite (world sprites only); for tests and diagnostics.</summary>
    public int SortingOrder;

    /// <summary>The object that produced the command; for tests and diagnostics.</summary>
    public object? Source2;
}

/// <summary>The commands of one frame, in drawing order. Reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[1024];

    public int Count { get; private set; }

    public Color Background { get; set; } = Color.Black;

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref items[index];

    public void Clear() => Count = 0;

    public ref DrawCommand Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.RadialFill = 1f;
        return ref c;
    }
}
