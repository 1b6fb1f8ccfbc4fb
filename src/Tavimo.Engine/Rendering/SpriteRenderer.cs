using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;

namespace Tavimo.Engine.Rendering;

/// <summary>Anything with an alpha that tweens and animation clips can fade.</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>Draws a sprite at its object's transform, tinted, in drawing order among world sprites.</summary>
public sealed class SpriteRenderer : Component, IHasAlpha
{
    internal int Sequence;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }

    /// <summary>Simple draws the sprite at its own size; Sliced draws it at <see cref="Size"/>, corners kept (nine-slice).</summary>
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The drawn size in world units (before the transform's scale) when <see cref="DrawMode"/> is Sliced.</summary>
    public System.Numerics.Vector2 Size { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    private protected override void OnEnabledInternal() => RenderRegistry.Add(this);

    private protected override void OnDisabledInternal() => RenderRegistry.Remove(this);
}

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>The enabled world renderers, in the order they were enabled (the tie-break of equal drawing orders).</summary>
public static class RenderRegistry
{
    private static EngineState.Registry<SpriteRenderer> Registry => Runtime.State.Sprites;
    private static List<SpriteRenderer> Sprites => Registry.Items;

    public static IReadOnlyList<SpriteRenderer> SpriteRenderers => Sprites;

    // The list itself: walking an IReadOnlyList boxes its enumerator, once per frame.
    internal static List<SpriteRenderer> SpriteList => Sprites;

    internal static void Add(SpriteRenderer r)
    {
        r.Sequence = ++Registry.Sequence;
        Sprites.Add(r);
    }

    internal static void Remove(SpriteRenderer r) => Sprites.Remove(r);
}
