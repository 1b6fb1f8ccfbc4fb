using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Physics;

/// <summary>
/// Routes the first touch's press and release. Interface controls on overlay canvases come first:
/// a press on a control that catches the pointer goes to it (a button clicks on a release inside
/// it) and never reaches the world. Otherwise the press goes to the topmost 2D collider under the
/// pointer (by the highest drawing order of the sprites on its object and below, then the one
/// enabled last), and its release goes to the same object's components wherever the pointer is.
/// </summary>
public static class PointerRouter
{
    private static PointerState S => Runtime.State.Pointer;

    /// <summary>The control that caught the current press, if any.</summary>
    public static UIElement? PressedControl => S.PressedControl;

    /// <summary>True while the current press is held by an interface control rather than the world.</summary>
    public static bool PointerOverUI => S.OverUI;

    internal static void Dispatch()
    {
        if (Touches.PressedThisFrame) Press(Touches.PointerPosition);
        else if (Touches.ReleasedThisFrame) Release(Touches.PointerPosition);
    }

    private static void Press(Vector2 screen)
    {
        var s = S;
        s.PressedObject = null;
        s.PressedControl = UIRaycaster.Hit(screen, out s.PressedSelectable);
        s.OverUI = s.PressedControl is not null;
        if (s.PressedControl is not null)
        {
            if (s.PressedSelectable is Button { Interactable: true } b && IsInteractable(b)) b.PointerDown();
            return;
        }
        var cam = Camera.Main;
        if (cam is null) return;
        var best = TopColliderAt(cam.ScreenToWorldPoint(new Vector3(screen, 0)));
        if (best is null) return;
        s.PressedObject = best.GameObject;
        // A copy taken before the first call, as a handler may add or remove components.
        foreach (var h in s.PressedObject.GetComponents(s.DownHandlers))
        {
            try { h.OnMouseDown(); }
            catch (Exception e) { Log.Error($"{h}.OnMouseDown failed: {e}"); }
        }
        s.DownHandlers.Clear();
    }

    private static void Release(Vector2 screen)
    {
        var s = S;
        if (s.PressedControl is not null)
        {
            var control = s.PressedControl;
            var selectable = s.PressedSelectable;
            s.PressedControl = null;
            s.PressedSelectable = null;
            var canvasPoint = control.Canvas?.ScreenToCanvas(screen) ?? screen;
            var area = selectable?.GetComponent<UIElement>() ?? control;
            var inside = !area.IsDestroyed && area.Contains(canvasPoint);
            if (selectable is Button b) b.PointerUp(inside && IsInteractable(b));
            if (inside && selectable is Toggle t && t.IsActiveAndEnabled && IsInteractable(t)) t.Clicked();
            s.OverUI = false;
            return;
        }
        var target = s.PressedObject;
        s.PressedObject = null;
        if (target is null || target.IsDestroyed) return;
        foreach (var h in target.GetComponents(s.UpHandlers))
        {
            try { h.OnMouseUp(); }
            catch (Exception e) { Log.Error($"{h}.OnMouseUp failed: {e}"); }
        }
        s.UpHandlers.Clear();
    }

    /// <summary>The collider a press at <paramref name="world"/> goes to: the topmost by drawing order, then the one enabled last.</summary>
    internal static BoxCollider2D? TopColliderAt(Vector3 world)
    {
        BoxCollider2D? best = null;
        var bestOrder = int.MinValue;
        var colliders = ColliderRegistry.All;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || !c.ContainsWorldPoint(world)) continue;
            var order = TopOrder(c.GameObject);
            if (best is null || order > bestOrder || (order == bestOrder && c.Sequence > best.Sequence))
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }

    private static bool IsInteractable(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    private static int TopOrder(GameObject go)
    {
        var best = int.MinValue;
        Walk(go.Transform, ref best);
        return best;

        static void Walk(Transform t, ref int best)
        {
            if (!t.GameObject.ActiveInHierarchy) return;
            if (t.GameObject.GetComponent<SpriteRenderer>() is { } r && r.IsActiveAndEnabled && r.SortingOrder > best) best = r.SortingOrder;
            foreach (var child in t.ChildList) Walk(child, ref best);
        }
    }
}

/// <summary>Who holds the current press: an interface control, or the world object it went down on.</summary>
internal sealed class PointerState
{
    public GameObject? PressedObject;
    public UIElement? PressedControl;
    public Component? PressedSelectable;
    public bool OverUI;

    // Kept for the press and the release (neither is routed from inside the other).
    public readonly List<IMouseDownHandler> DownHandlers = [];
    public readonly List<IMouseUpHandler> UpHandlers = [];
}

/// <summary>Finds the topmost interface control under a screen point.</summary>
public static class UIRaycaster
{
    private static readonly List<(UIElement Element, Component? Selectable)> Hits = [];
    private static readonly List<Canvas> CanvasBuffer = [];

    public static UIElement? Hit(Vector2 screen) => Hit(screen, out _);

    public static UIElement? Hit(Vector2 screen, out Component? selectable)
    {
        UIElement? best = null;
        selectable = null;
        // A scratch copy (a press is not routed from inside another), sorted so that later-drawn
        // canvases are on top: highest sorting order, then enabled last.
        var canvases = CanvasBuffer;
        canvases.Clear();
        for (var i = 0; i < Canvas.AllEnabled.Count; i++) canvases.Add(Canvas.AllEnabled[i]);
        canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        for (var i = canvases.Count - 1; i >= 0 && best is null; i--)
        {
            var canvas = canvases[i];
            if (!canvas.Overlay) continue;
            var point = canvas.ScreenToCanvas(screen);
            Hits.Clear();
            Collect(canvas.Transform, point, true);
            if (Hits.Count > 0) (best, selectable) = Hits[^1];
        }
        Hits.Clear();
        canvases.Clear();
        return best;
    }

    // Depth-first in drawing order, so the last hit is the one drawn on top.
    private static void Collect(Transform t, Vector2 point, bool raycasts)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<CanvasGroup>() is { } g && !g.BlocksRaycasts) raycasts = false;
        if (raycasts && go.GetComponent<Graphic>() is { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled && graphic.Contains(point))
        {
            Component? selectable = null;
            // The click goes to the nearest button or toggle at or above the graphic hit.
            for (var p = t; p is not null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<Button>() is { } b) { selectable = b; break; }
                if (p.GameObject.GetComponent<Toggle>() is { } tg) { selectable = tg; break; }
                if (p.GameObject.GetComponent<Canvas>() is not null) break;
            }
            Hits.Add((graphic, selectable));
        }
        foreach (var child in t.ChildList) Collect(child, point, raycasts);
    }
}
