using System.Numerics;

namespace Tavimo.Engine.Core;

/// <summary>
/// Position, rotation (degrees about z) and scale relative to the parent; world values through
/// the parent chain. The game is 2D, so rotation is a single angle.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private float tiltX, tiltY;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as the list itself, for engine walks that must not allocate an enumerator.</summary>
    internal List<Transform> ChildList => children;
    public int ChildCount => children.Count;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public float LocalRotation { get => localRotation; set => localRotation = value; }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>
    /// Euler angles in degrees: z is <see cref="LocalRotation"/>; x and y are kept for components
    /// that spin about them (decorations), and do not take part in placing children.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => new(tiltX, tiltY, localRotation);
        set
        {
            tiltX = value.X;
            tiltY = value.Y;
            localRotation = value.Z;
        }
    }

    public Transform GetChild(int index) => children[index];

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? GameObject.RootIndex;

    public void SetAsLastSibling()
    {
        if (Parent is null) { GameObject.MoveRootToEnd(); return; }
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    /// <summary>Reparents; with <paramref name="keepWorld"/> the world position and scale stay where they were.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        var worldPos = Position;
        var worldScale = LossyScale;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else GameObject.RemoveRoot();
        Parent = parent;
        if (parent is not null) parent.children.Add(this);
        else GameObject.AddRoot();
        if (keepWorld)
        {
            Position = worldPos;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            localRotation = worldRot - (parent?.Rotation ?? 0f);
        }
        GameObject.OnHierarchyActiveChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring rotation's effect on shear (the game never needs shear).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * localScale;
        var rotated = Rotate(scaled, localRotation);
        var p = localPosition + rotated;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        var d = Rotate(p - localPosition, -localRotation);
        return new Vector3(Div(d.X, localScale.X), Div(d.Y, localScale.Y), Div(d.Z, localScale.Z));
    }

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
    }
}
