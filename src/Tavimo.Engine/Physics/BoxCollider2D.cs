using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;

namespace Tavimo.Engine.Physics;

/// <summary>Receives a press that went down on its object's collider.</summary>
public interface IMouseDownHandler
{
    void OnMouseDown();
}

/// <summary>Receives the release of a press that went down on its object's collider, wherever the pointer is then.</summary>
public interface IMouseUpHandler
{
    void OnMouseUp();
}

/// <summary>A box in the object's local units (scaled by its world scale) that catches presses.</summary>
public sealed class BoxCollider2D : Component
{
    internal int Sequence;

    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public bool ContainsWorldPoint(Vector3 world)
    {
        var scale = Transform.LossyScale;
        var center = Transform.TransformPoint(new Vector3(Offset, 0));
        var size = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y));
        // A box scaled to nothing (a folded-away menu) covers no point, not even its own centre.
        if (!(size.X > 0f && size.Y > 0f)) return false;
        return Rect.FromCenter(new Vector2(center.X, center.Y), size).Contains(new Vector2(world.X, world.Y));
    }

    private protected override void OnEnabledInternal() => ColliderRegistry.Add(this);

    private protected override void OnDisabledInternal() => ColliderRegistry.Remove(this);
}

public static class ColliderRegistry
{
    private static EngineState.Registry<BoxCollider2D> Registry => Runtime.State.Colliders;
    private static List<BoxCollider2D> Colliders => Registry.Items;

    public static IReadOnlyList<BoxCollider2D> All => Colliders;

    internal static void Add(BoxCollider2D c)
    {
        c.Sequence = ++Registry.Sequence;
        Colliders.Add(c);
    }

    internal static void Remove(BoxCollider2D c) => Colliders.Remove(c);
}
