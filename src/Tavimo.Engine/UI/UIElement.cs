using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;

namespace Tavimo.Engine.UI;

/// <summary>
/// The rectangle of a control. Its centre sits at its anchor point in the parent's rectangle plus
/// the transform's local position (canvas units), scaled by the parents' scales; its size is
/// <see cref="Size"/> times the transform's scale, or, when stretched, the parent's size plus
/// <see cref="Size"/>.
/// </summary>
public class UIElement : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Where in the parent's rectangle the centre is anchored: (0.5, 0.5) the middle, (0.5, 1) the top edge.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public bool Stretch { get; set; }

    /// <summary>The rectangle in canvas units, with its centre and size.</summary>
    public (Vector2 Center, Vector2 Size, float Scale) GetCanvasRect() => Layout(Transform);

    public Canvas? Canvas => FindCanvas(Transform);

    internal static Canvas? FindCanvas(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    internal static (Vector2 Center, Vector2 Size, float Scale) Layout(Transform t)
    {
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas is not null) return (Vector2.Zero, canvas.Size, 1f);
        if (t.Parent is null) return (Vector2.Zero, Vector2.Zero, 1f);
        var (pc, ps, pscale) = Layout(t.Parent);
        var element = t.GameObject.GetComponent<UIElement>();
        var anchor = element?.Anchor ?? new Vector2(0.5f, 0.5f);
        var local = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var anchorPoint = pc + (anchor - new Vector2(0.5f)) * ps;
        var scale = pscale * t.LocalScale.X;
        var scaleY = pscale * t.LocalScale.Y;
        var center = anchorPoint + local * pscale;
        Vector2 size;
        if (element is null) size = Vector2.Zero;
        else if (element.Stretch) size = (ps + element.Size) * new Vector2(t.LocalScale.X, t.LocalScale.Y);
        else size = element.Size * new Vector2(scale, scaleY);
        return (center, size, scale);
    }

    /// <summary>Whether a canvas point lies inside this control's rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var (c, s, _) = GetCanvasRect();
        return Rect.FromCenter(c, s).Contains(canvasPoint);
    }
}

/// <summary>Multiplies the alpha of every control below it and can make them ignore the pointer.</summary>
public sealed class CanvasGroup : Component, Rendering.IHasAlpha
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}
