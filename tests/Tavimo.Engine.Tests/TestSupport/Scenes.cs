/*
 * Builds small scenes for input and UI tests. Build makes the objects and returns the component a
 * test works with; the game object is reached through it. Squares carry a PressCounter, which
 * counts presses and, given a journal, also records their order across objects.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Tests.TestSupport;

/// <summary>Counts the presses and releases routed to its object.</summary>
internal sealed class PressCounter(List<string>? journal = null) : Component, IMouseDownHandler, IMouseUpHandler
{
    public int Downs { get; private set; }
    public int Ups { get; private set; }

    public void OnMouseDown()
    {
        Downs++;
        journal?.Add($"{GameObject.Name}.down");
    }

    public void OnMouseUp()
    {
        Ups++;
        journal?.Add($"{GameObject.Name}.up");
    }
}

internal static class Build
{
    /// <summary>
    /// One texture shared by the squares, which differ in name, position and order.
    /// </summary>
    public static readonly Texture Tex = new("tex", 100, 100);

    /// <summary>A camera showing 100 screen pixels per world unit on a 720 x 1280 screen, centred on the origin.</summary>
    public static Camera Camera()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        // The size is half the visible height: 2 x 6.4 = 12.8 units over 1280 pixels gives 100
        // pixels per unit.
        cam.OrthographicSize = 6.4f;
        return cam;
    }

    /// <summary>A one-unit square with a sprite at the given drawing order, a collider and a press counter.</summary>
    public static PressCounter Square(string name, Vector3 at, int order, List<string>? journal = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Whole(Tex);
        r.SortingOrder = order;
        go.AddComponent<BoxCollider2D>();
        // The counter is added as a ready instance because its journal comes in through the
        // constructor.
        return go.AddComponent(new PressCounter(journal));
    }

    public static Canvas Canvas(int sortingOrder = 0)
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static T Control<T>(Transform parent, string name, Vector2 size, Vector2 localPosition = default) where T : UIElement, new()
    {
        var go = new GameObject(name, parent);
        // The object already has its parent, so this offset is relative to it.
        go.Transform.LocalPosition = new Vector3(localPosition, 0);
        var e = go.AddComponent<T>();
        e.Size = size;
        return e;
    }

    public static Button Button(Transform parent, string name, Vector2 size, Vector2 localPosition = default)
    {
        // Image and Button end up on the same object; the size is set on the image.
        var image = Control<Image>(parent, name, size, localPosition);
        return image.GameObject.AddComponent<Button>();
    }
}
