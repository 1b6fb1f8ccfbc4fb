using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;

namespace Tavimo.Engine.UI;

/// <summary>
/// Which control the keys (and the pad, which arrives as keys) act on. The candidates are the
/// buttons and toggles on overlay canvases and the world's <see cref="WorldFocusTarget"/>s that a
/// click could reach now: a control under a dialog's dimmer, behind an advertisement or folded
/// to nothing is not one. They are taken in reading order (rows from the top, each row from the
/// left); Tab, Right and Down move to the next, Shift+Tab, Left and Up to the one before, Enter
/// and Space press the focused control through the handler a click runs, and Escape presses the
/// reachable button marked <see cref="Button.IsCancel"/>. Only keys no component used in its own
/// update (<see cref="Keyboard.Use"/>) reach the focus: it runs after every update of the frame.
/// When the focused control stops being reachable (a popup opened over it, it was hidden), the
/// focus goes back to the control it last left covered that a click reaches again (a dialog
/// closed: its opener), else to the first candidate marked to be focused first, else the first
/// in reading order. A focus that went somewhere by itself (not moved there by the player) goes to
/// the first candidate marked to be focused first as soon as one is reachable (the tray's pieces
/// came in after the focus fell back), and a button marked <see cref="Button.FocusByMoveOnly"/>
/// is never where a focus falls back to.
/// </summary>
public static class Focus
{
    private static FocusState S => Runtime.State.Focus;

    /// <summary>The focused control: a <see cref="Button"/>, a <see cref="Toggle"/> or a <see cref="WorldFocusTarget"/>; none before the first key.</summary>
    public static Component? Current => S.Current;

    /// <summary>The frame drawn around the focused control (a nine-sliced sprite); none draws nothing.</summary>
    public static Sprite? RingSprite
    {
        get => S.RingSprite;
        set => S.RingSprite = value;
    }

    /// <summary>
    /// Set for a frame by a component that shows where the keys act in a way of its own (the
    /// board's frame around a piece held by the keys): the focus frame stays hidden and the keys
    /// do not move it. It clears itself each frame.
    /// </summary>
    public static void Suspend() => S.SuspendedFrame = Timing.Time.FrameCount;

    private static bool Suspended => S.SuspendedFrame == Timing.Time.FrameCount;

    /// <summary>Whether the focus frame shows: after any key or the pad, until the pointer is pressed.</summary>
    public static bool Visible => S.Visible && !Suspended && S.Current is not null;

    /// <summary>The pointer was pressed: the focus frame hides until the keys are used again.</summary>
    public static void PointerUsed() => S.Visible = false;

    /// <summary>Focuses <paramref name="control"/> and shows the frame; the focus stays there as one placed on purpose.</summary>
    public static void Set(Component control) => Place(control, placed: true);

    /// <summary>Whether the player (or the game, through <see cref="Set"/>) put the focus where it is, rather than it falling back there by itself.</summary>
    public static bool Placed => S.Placed;

    private static void Place(Component control, bool placed)
    {
        if (!ReferenceEquals(S.Current, control)) Logging.Log.Debug($"focus: {control.GameObject.Name}");
        S.Current = control;
        S.Placed = placed;
        S.Visible = true;
    }

    /// <summary>The reachable candidates in reading order.</summary>
    public static IReadOnlyList<Component> Candidates()
    {
        Collect();
        var list = new List<Component>(S.Found.Count);
        foreach (var f in S.Found) list.Add(f.Control);
        return list;
    }

    /// <summary>Whether <paramref name="control"/> is a candidate now (present, enabled, reachable by a click).</summary>
    public static bool IsReachable(Component control) => Describe(control, out _);

    /// <summary>Moves to the next candidate (<paramref name="step"/> 1) or the one before (-1). Returns whether there was one.</summary>
    public static bool Move(int step)
    {
        Collect();
        var found = S.Found;
        if (found.Count == 0) return false;
        var at = S.Current is { } c ? IndexOf(c) : -1;
        var next = at < 0 ? Math.Max(FirstIndex(), 0) : ((at + step) % found.Count + found.Count) % found.Count;
        Set(found[next].Control);
        return true;
    }

    /// <summary>Presses the focused control as a click would; an unreachable focus moves to the first candidate first.</summary>
    public static bool PressCurrent()
    {
        if (!EnsureCurrent()) return false;
        S.Visible = true;
        // Enter or Space meant for something else: the focus only fell onto this button.
        if (S.Current is Button { FocusByMoveOnly: true } && !S.Placed) return false;
        Press(S.Current!);
        return true;
    }

    /// <summary>Presses the topmost reachable button marked <see cref="Button.IsCancel"/>. Returns whether there was one.</summary>
    public static bool PressCancel()
    {
        Collect();
        Button? best = null;
        var bestOrder = int.MinValue;
        foreach (var f in S.Found)
        {
            if (f.Control is Button { IsCancel: true } b && f.Order >= bestOrder)
            {
                best = b;
                bestOrder = f.Order;
            }
        }
        if (best is null) return false;
        best.Click();
        return true;
    }

    /// <summary>The focus frame's rectangle in screen pixels (origin top-left, y down), when it shows.</summary>
    public static bool TryGetRing(out Vector2 center, out Vector2 size)
    {
        center = size = default;
        if (!Visible || !Describe(S.Current!, out var found)) return false;
        center = new Vector2(found.Center.X, Screen.Height - found.Center.Y);
        size = found.Size;
        return true;
    }

    internal static void Update()
    {
        if (Suspended) return;
        // A player on the keys (or the pad) sees where the keys act, whatever key it was; the
        // first key that shows the focus does not also move it.
        var wasShown = S.Visible;
        if (Keyboard.AnyKeyThisFrame) S.Visible = true;
        // A shown focus whose control went away (a drop used the piece, a popup covered it) moves on at once.
        if (S.Visible && (S.Current is not { } shown || !IsReachable(shown))) EnsureCurrent();
        // A focus that fell back somewhere goes to the screen's default once that is reachable.
        if (S.Current is { } fell && !S.Placed && !IsFirst(fell)) TakeDefault();
        if (Keyboard.GetKeyDown(KeyCode.Escape) && PressCancel())
        {
            Keyboard.Use(KeyCode.Escape);
            S.Visible = true;
        }
        var step = Down(KeyCode.Tab, KeyCode.RightArrow, KeyCode.DownArrow) ? 1
            : Down(KeyCode.BackTab, KeyCode.LeftArrow, KeyCode.UpArrow) ? -1 : 0;
        if (step != 0)
        {
            // The first key only shows where the focus is, unless it had been shown and is still there.
            if (wasShown && S.Current is { } c && IsReachable(c)) Move(step);
            // Only controls the focus never falls back to: the player's key reaches them.
            else if (!EnsureCurrent()) Move(step);
            S.Visible = S.Current is not null;
        }
        if (Keyboard.GetKeyDown(KeyCode.Return) || Keyboard.GetKeyDown(KeyCode.Space)) PressCurrent();
    }

    private static bool Down(KeyCode a, KeyCode b, KeyCode c) =>
        Keyboard.GetKeyDown(a) || Keyboard.GetKeyDown(b) || Keyboard.GetKeyDown(c);

    private static bool EnsureCurrent()
    {
        var visible = S.Visible;
        if (S.Current is { } c && IsReachable(c)) return true;
        // Covered, not gone (a dialog opened over it): it takes the focus back when the dialog closes.
        if (S.Current is { IsDestroyed: false, IsActiveAndEnabled: true } covered)
        {
            S.Covered.RemoveAll(e => ReferenceEquals(e.Control, covered));
            S.Covered.Add(new Covered(covered, S.Placed));
            if (S.Covered.Count > 8) S.Covered.RemoveAt(0);
        }
        Collect();
        for (var i = S.Covered.Count - 1; i >= 0; i--)
        {
            var back = S.Covered[i];
            if (back.Control.IsDestroyed || IndexOf(back.Control) < 0) continue;
            if (back.Control is Button { FocusByMoveOnly: true } && !back.Placed) continue;
            S.Covered.RemoveRange(i, S.Covered.Count - i);
            Place(back.Control, back.Placed);
            S.Visible = visible;
            return true;
        }
        var first = FirstIndex();
        if (first < 0)
        {
            S.Current = null;
            S.Placed = false;
            return false;
        }
        Place(S.Found[first].Control, placed: false);
        S.Visible = visible;
        return true;
    }

    // The first candidate marked to be focused first, when it is not the focus already.
    private static void TakeDefault()
    {
        Collect();
        var first = FirstIndex();
        if (first < 0 || !S.Found[first].First || ReferenceEquals(S.Found[first].Control, S.Current)) return;
        var visible = S.Visible;
        Place(S.Found[first].Control, placed: false);
        S.Visible = visible;
    }

    // The default: the first candidate marked to be focused first, else the first in reading
    // order that the focus may fall back to; -1 when there is none.
    private static int FirstIndex()
    {
        var found = S.Found;
        for (var i = 0; i < found.Count; i++)
            if (found[i].First) return i;
        for (var i = 0; i < found.Count; i++)
            if (found[i].Control is not Button { FocusByMoveOnly: true }) return i;
        return -1;
    }

    private static int IndexOf(Component c)
    {
        var found = S.Found;
        for (var i = 0; i < found.Count; i++)
            if (ReferenceEquals(found[i].Control, c)) return i;
        return -1;
    }

    private static void Press(Component control)
    {
        switch (control)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Clicked(); break;
            case WorldFocusTarget w: w.Press(); break;
        }
    }

    // Every reachable candidate, in reading order.
    private static void Collect()
    {
        var found = S.Found;
        found.Clear();
        var canvases = Canvas.AllEnabled;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].Overlay) Walk(canvases[i].Transform);
        var targets = S.WorldTargets;
        for (var i = 0; i < targets.Count; i++)
            if (Describe(targets[i], out var f)) found.Add(f);
        found.Sort(static (a, b) => b.Top.CompareTo(a.Top));
        // Rows: a control whose middle lies within the row's first control's height joins that row.
        var start = 0;
        while (start < found.Count)
        {
            var first = found[start];
            var end = start + 1;
            while (end < found.Count && found[end].Center.Y >= first.Center.Y - first.Size.Y / 2f) end++;
            found.Sort(start, end - start, ByX);
            start = end;
        }
    }

    private static readonly Comparer<Found> ByX = Comparer<Found>.Create(static (a, b) => a.Center.X.CompareTo(b.Center.X));

    private static void Walk(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Button>() is { } b && Describe(b, out var fb)) S.Found.Add(fb);
        else if (go.GetComponent<Toggle>() is { } tg && Describe(tg, out var ft)) S.Found.Add(ft);
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }

    // Where a candidate is on the screen (pixels, origin bottom-left) and whether a click reaches it.
    private static bool Describe(Component control, out Found found)
    {
        found = default;
        if (control.IsDestroyed || !control.IsActiveAndEnabled) return false;
        switch (control)
        {
            case Button { Interactable: false }:
            case Toggle { Interactable: false }:
                return false;
            case WorldFocusTarget w:
                return DescribeWorld(w, out found);
        }
        if (control.GetComponent<UIElement>() is not { } element || element.Canvas is not { Overlay: true } canvas) return false;
        for (var p = control.Transform; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<CanvasGroup>() is { Interactable: false } or { BlocksRaycasts: false }) return false;
        var (center, size, _) = element.GetCanvasRect();
        var s = canvas.ScaleFactor;
        var pixels = new Vector2(MathF.Abs(size.X) * s, MathF.Abs(size.Y) * s);
        if (pixels.X < 2f || pixels.Y < 2f) return false;
        var screen = canvas.CanvasToScreen(center);
        UIRaycaster.Hit(screen, out var selectable);
        if (!ReferenceEquals(selectable, control)) return false;
        found = new Found(control, screen, pixels, canvas.SortingOrder, IsFirst(control));
        return true;
    }

    private static bool DescribeWorld(WorldFocusTarget w, out Found found)
    {
        found = default;
        var cam = Camera.Main;
        if (!w.CanFocus || cam is null || w.GetComponent<BoxCollider2D>() is not { } box || !box.IsActiveAndEnabled) return false;
        var scale = w.FocusScale;
        var centerWorld = w.Transform.TransformPoint(new Vector3(box.Offset, 0));
        var ppu = cam.PixelsPerUnit;
        var pixels = new Vector2(MathF.Abs(box.Size.X * scale.X) * ppu, MathF.Abs(box.Size.Y * scale.Y) * ppu);
        if (pixels.X < 2f || pixels.Y < 2f) return false;
        var c = cam.WorldToScreenPoint(centerWorld);
        var screen = new Vector2(c.X, c.Y);
        if (screen.X < 0 || screen.Y < 0 || screen.X > Screen.Width || screen.Y > Screen.Height) return false;
        // As a click would go: no control over it, and no world object drawn above it (an open menu).
        if (UIRaycaster.Hit(screen) is not null) return false;
        if (PointerRouter.TopColliderAt(centerWorld) is { } top && !ReferenceEquals(top.GameObject, w.GameObject)) return false;
        found = new Found(w, screen, pixels, int.MinValue, w.FocusFirst);
        return true;
    }

    private static bool IsFirst(Component c) => c switch
    {
        Button b => b.FocusFirst,
        Toggle t => t.FocusFirst,
        WorldFocusTarget w => w.FocusFirst,
        _ => false,
    };

    internal static void Register(WorldFocusTarget t) => S.WorldTargets.Add(t);

    internal static void Unregister(WorldFocusTarget t)
    {
        S.WorldTargets.Remove(t);
        if (ReferenceEquals(S.Current, t)) S.Current = null;
    }

    internal readonly record struct Covered(Component Control, bool Placed);

    internal readonly record struct Found(Component Control, Vector2 Center, Vector2 Size, int Order, bool First)
    {
        public float Top => Center.Y + Size.Y / 2f;
    }
}

/// <summary>The focus of one run: the focused control, the world's focus targets and the frame's sprite.</summary>
internal sealed class FocusState
{
    public Component? Current;
    public bool Placed;
    public bool Visible;
    public long SuspendedFrame = -1;
    public Sprite? RingSprite;
    public readonly List<WorldFocusTarget> WorldTargets = [];
    public readonly List<Focus.Covered> Covered = [];
    public readonly List<Focus.Found> Found = [];
}

/// <summary>
/// A world object the keys can focus and press, as a click on its collider would: a top-bar
/// button, a tray piece. Its rectangle is its object's <see cref="BoxCollider2D"/>; it is a
/// candidate while it is active, <see cref="CanFocus"/> and no interface control covers its middle.
/// </summary>
public abstract class WorldFocusTarget : Component
{
    /// <summary>Taken first when the focus starts again on a screen.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Whether it may take the focus now, besides being active and reachable.</summary>
    public virtual bool CanFocus => true;

    /// <summary>What Enter (or the pad's A) does on it: the same as a click.</summary>
    public abstract void Press();

    /// <summary>
    /// The scale its collider's rectangle is measured at: its object's own, unless the object is
    /// animated (a piece growing into its place), where the size it rests at keeps the frame steady.
    /// </summary>
    public virtual Vector3 FocusScale => Transform.LossyScale;

    private protected override void OnEnabledInternal() => Focus.Register(this);

    private protected override void OnDisabledInternal() => Focus.Unregister(this);
}
