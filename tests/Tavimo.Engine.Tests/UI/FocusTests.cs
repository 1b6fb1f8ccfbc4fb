/*
 * Drives the keyboard focus through whole frames of a headless host and checks which control it
 * stands on and what a key presses. Tests build a few buttons at chosen places, step once, then
 * send keys through Key, which queues one and steps a frame. Focus.Candidates gives the reachable
 * controls in reading order, Focus.Current the one in focus, and the list from Clicks what was
 * pressed so far. After hiding or showing something, a test steps again before checking, so that
 * the focus can react.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Input;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Tests.UI;

/// <summary>The keys' focus: reading order, what a click could reach, Enter as the click, Escape as the close button.</summary>
public class FocusTests
{
    /// <summary>
    /// Counts its presses, as a world target has no click listeners for Clicks to hook into.
    /// </summary>
    private sealed class WorldThing : WorldFocusTarget
    {
        public int Presses;
        public override void Press() => Presses++;
    }

    /// <summary>
    /// One frame for each key, so that each is handled before the next is queued.
    /// </summary>
    private static void Key(HeadlessHost host, KeyCode key)
    {
        Keyboard.QueueKey(key);
        host.Step();
    }

    /// <summary>
    /// The buttons share one list, which goes on growing after it is returned. Tests therefore
    /// compare the whole history of clicks, in order, and not just the latest one.
    /// </summary>
    private static List<string> Clicks(params Button[] buttons)
    {
        var log = new List<string>();
        foreach (var b in buttons) b.AddListener(() => log.Add(b.GameObject.Name));
        return log;
    }

    [Fact]
    public void Tab_and_the_arrows_walk_the_buttons_row_by_row_from_the_top_left_and_Enter_clicks_the_focused_one()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        // Built out of order: the focus follows the screen, not the hierarchy.
        var bottom = Build.Button(canvas.Transform, "bottom", new Vector2(200, 80), new Vector2(0, -300));
        var right = Build.Button(canvas.Transform, "right", new Vector2(100, 100), new Vector2(150, 200));
        // Its top edge (240) is lower than that of "right" (250), yet it comes first: the two
        // overlap in height, so they form one row, which is read from the left.
        var left = Build.Button(canvas.Transform, "left", new Vector2(100, 60), new Vector2(-150, 210));
        var clicks = Clicks(bottom, right, left);
        host.Step();

        Assert.Equal(["left", "right", "bottom"], Focus.Candidates().Select(c => c.GameObject.Name));
        // The first key shows the focus where it starts; the next ones move it, round the end.
        Key(host, KeyCode.Tab);
        Assert.Same(left, Focus.Current);
        Key(host, KeyCode.RightArrow);
        Key(host, KeyCode.DownArrow);
        Assert.Same(bottom, Focus.Current);
        Key(host, KeyCode.Tab);
        Assert.Same(left, Focus.Current);
        // Backwards from the first button goes round to "bottom", and Up from there to "right".
        Key(host, KeyCode.BackTab);
        Key(host, KeyCode.UpArrow);
        Assert.Same(right, Focus.Current);

        // Return and Space both click, hence two entries for "right" below.
        Key(host, KeyCode.Return);
        Key(host, KeyCode.Space);
        Assert.Equal(["right", "right"], clicks);
        Assert.True(Focus.Visible);
        // The tap lands in a corner, clear of the buttons, so using the pointer is enough to hide
        // the focus.
        host.Tap(new Vector2(10, 10));
        Assert.False(Focus.Visible);
    }

    [Fact]
    public void A_dimmed_dialog_takes_the_focus_to_its_default_button_and_gives_it_back_to_the_first_button_when_closed()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var under = Build.Button(canvas.Transform, "under", new Vector2(200, 80), new Vector2(0, 300));
        var dialogCanvas = Build.Canvas(sortingOrder: 10);
        var dialog = Build.Control<Image>(dialogCanvas.Transform, "dimmer", Vector2.Zero);
        // Stretched over its canvas, which sorts above the first one, the dimmer covers "under"
        // and so takes it out of the candidates.
        dialog.Stretch = true;
        var no = Build.Button(dialog.Transform, "no", new Vector2(150, 80), new Vector2(-100, 0));
        var yes = Build.Button(dialog.Transform, "yes", new Vector2(150, 80), new Vector2(100, 0));
        no.FocusFirst = true;
        var clicks = Clicks(under, no, yes);
        host.Step();

        Assert.Equal(["no", "yes"], Focus.Candidates().Select(c => c.GameObject.Name));
        // No key has shown the focus yet, but Return presses the default button at once; a first
        // Tab would only show where the focus is.
        Key(host, KeyCode.Return);
        Assert.Equal(["no"], clicks);
        Key(host, KeyCode.RightArrow);
        Assert.Same(yes, Focus.Current);

        dialog.GameObject.SetActive(false);
        host.Step();
        // Shown, the focus leaves what went away at once.
        Assert.Same(under, Focus.Current);
        Assert.True(Focus.TryGetRing(out var centre, out var size));
        // The button sits 300 above the canvas centre (360, 640). The ring is measured with y
        // running down, which gives 340.
        Assert.Equal(new Vector2(360, 640 - 300), centre);
        Assert.Equal(new Vector2(200, 80), size);
    }

    [Fact]
    public void Escape_presses_the_topmost_reachable_cancel_button_and_nothing_when_none_is_reachable()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var low = Build.Button(canvas.Transform, "low", new Vector2(100, 100), new Vector2(0, 0));
        low.IsCancel = true;
        var top = Build.Canvas(sortingOrder: 5);
        // It stands clear of "low" (x from 150 to 250 against -50 to 50), so both can be reached
        // and the higher sorting order decides which one Escape presses.
        var high = Build.Button(top.Transform, "high", new Vector2(100, 100), new Vector2(200, 0));
        high.IsCancel = true;
        var clicks = Clicks(low, high);
        host.Step();

        Key(host, KeyCode.Escape);
        Assert.Equal(["high"], clicks);
        high.GameObject.SetActive(false);
        host.Step();
        Key(host, KeyCode.Escape);
        Assert.Equal(["high", "low"], clicks);

        // Not yet shown (a countdown still running), or used by a component first: no press.
        low.GameObject.SetActive(false);
        host.Step();
        Key(host, KeyCode.Escape);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_world_target_joins_the_reading_order_until_a_control_covers_it_or_it_folds_to_nothing()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var go = new GameObject("piece");
        go.Transform.Position = new Vector3(0f, -4f, 0f);
        go.AddComponent<BoxCollider2D>();
        var piece = go.AddComponent(new WorldThing { FocusFirst = true });
        var canvas = Build.Canvas();
        var button = Build.Button(canvas.Transform, "button", new Vector2(100, 100), new Vector2(0, 400));
        host.Step();

        Assert.Equal([button, piece], Focus.Candidates());
        // The button comes first in reading order, but FocusFirst makes the piece the one that
        // Return presses.
        Key(host, KeyCode.Return);
        Assert.Equal(1, piece.Presses);

        // Placed to lie over the piece as the camera shows it, since a covered target could not be
        // clicked either.
        var cover = Build.Control<Image>(canvas.Transform, "cover", new Vector2(300, 300), new Vector2(0, -400));
        host.Step();
        Assert.Equal([button], Focus.Candidates());
        // The cover goes away in the same step, so the zero scale alone keeps the piece out.
        cover.GameObject.SetActive(false);
        go.Transform.LocalScale = Vector3.Zero;
        host.Step();
        Assert.Equal([button], Focus.Candidates());
    }

    [Fact]
    public void A_focus_that_fell_back_takes_the_default_once_it_comes_and_never_falls_on_a_button_reached_only_by_moving()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var skip = Build.Button(canvas.Transform, "skip", new Vector2(100, 100), new Vector2(0, 400));
        // It stands topmost and would be first in reading order, so the fallback has to pass over
        // it to reach "pause".
        skip.FocusByMoveOnly = true;
        var pause = Build.Button(canvas.Transform, "pause", new Vector2(100, 100), new Vector2(0, 200));
        var piece = Build.Button(canvas.Transform, "piece", new Vector2(100, 100), new Vector2(0, -300));
        piece.FocusFirst = true;
        piece.GameObject.SetActive(false);
        var clicks = Clicks(skip, pause, piece);
        host.Step();

        // The default has not come: the focus falls on the next control, not on the move-only one.
        Key(host, KeyCode.Return);
        Assert.Equal(["pause"], clicks);
        // Placed is false because the focus fell on "pause" without the player moving it there.
        // That is what lets the default take it over when it appears.
        Assert.False(Focus.Placed);
        piece.GameObject.SetActive(true);
        host.Step();
        Assert.Same(piece, Focus.Current);

        // Where the player moves it, it stays; moved onto the move-only button, Enter presses it.
        Key(host, KeyCode.UpArrow);
        // The default goes and comes back as before, but this time the player has moved the focus
        // to "pause", so it stays there.
        piece.GameObject.SetActive(false);
        host.Step();
        piece.GameObject.SetActive(true);
        host.Step();
        Assert.Same(pause, Focus.Current);
        Key(host, KeyCode.UpArrow);
        Key(host, KeyCode.Space);
        Assert.Equal(["pause", "skip"], clicks);

        // Alone, it takes no Enter or Space the player did not move onto it.
        pause.GameObject.SetActive(false);
        piece.GameObject.SetActive(false);
        // Takes the focus off "skip", where the player had moved it. "pause" is hidden, so "skip"
        // is the one button left, and Return must still not press it.
        Focus.Set(pause);
        host.Step();
        Key(host, KeyCode.Return);
        Assert.Equal(["pause", "skip"], clicks);
    }

    [Fact]
    public void A_key_that_a_component_used_does_not_move_the_focus()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var a = Build.Button(canvas.Transform, "a", new Vector2(100, 100), new Vector2(-200, 0));
        Build.Button(canvas.Transform, "b", new Vector2(100, 100), new Vector2(200, 0));
        new GameObject("taker").AddComponent<KeyTaker>();
        host.Step();
        // The taker leaves this key alone, so it shows the focus on "a". Without it, the next key
        // would merely show the focus and prove nothing about moving.
        Key(host, KeyCode.LeftArrow);
        Key(host, KeyCode.RightArrow);
        Assert.Same(a, Focus.Current);
        // Two moves would go round the two buttons and end on "a" again, so the focus is checked
        // after each press.
        Key(host, KeyCode.RightArrow);
        Assert.Same(a, Focus.Current);
    }

    private sealed class KeyTaker : Component
    {
        protected override void Update()
        {
            // Runs in the component's Update and marks the key as used, before the focus gets to
            // look at it in the same frame.
            if (Keyboard.GetKeyDown(KeyCode.RightArrow)) Keyboard.Use(KeyCode.RightArrow);
        }
    }

    [Fact]
    public void The_frame_is_drawn_above_everything_around_the_focused_control()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        Build.Button(canvas.Transform, "a", new Vector2(100, 60), new Vector2(0, 0));
        Focus.RingSprite = Sprite.Whole(Build.Tex);
        host.Step();
        var list = new DrawList();
        FrameBuilder.Build(list);
        // Counted before any key, while the focus is not shown and no frame is drawn.
        var before = list.Count;

        Key(host, KeyCode.Tab);
        FrameBuilder.Build(list);
        Assert.True(list.Count > before);
        // The frame is the last entry and has the highest sorting order there is, so no canvas can
        // be sorted above it.
        Assert.Equal(int.MaxValue, list[list.Count - 1].SortingOrder);
    }
}
