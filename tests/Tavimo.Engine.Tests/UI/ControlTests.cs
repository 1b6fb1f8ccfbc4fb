/*
 * Checks how pointer input reaches buttons and toggles, and when it passes through to colliders in
 * the world. Tests build a scene inside a HeadlessHost, feed it presses in screen pixels, and read
 * the outcome from listeners, from the Downs and Ups of a square in the world, or from the
 * controls themselves. The UI takes precedence over the world, and a control that blocks a press
 * keeps it from the world even when that control does not click.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The middle of a 720 x 1280 screen, where controls built without a position sit.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    [Fact]
    public void A_press_on_an_overlay_button_never_reaches_a_collider_behind_it()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        // The high order shows that sorting among world objects cannot lift a collider above the
        // overlay canvas.
        var behind = Build.Square("behind", Vector3.Zero, order: 100);
        var canvas = Build.Canvas();
        var button = Build.Button(canvas.Transform, "ok", new Vector2(200, 100));
        var clicks = 0;
        button.AddListener(() => clicks++);

        host.Tap(Centre);

        Assert.Equal(1, clicks);
        Assert.Equal(0, behind.Downs);
        Assert.Equal(0, behind.Ups);
    }

    [Fact]
    public void A_press_beside_the_button_reaches_the_world()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var behind = Build.Square("behind", new Vector3(-3, 0, 0), order: 0);
        var canvas = Build.Canvas();
        var button = Build.Button(canvas.Transform, "ok", new Vector2(200, 100));
        var clicks = 0;
        button.AddListener(() => clicks++);

        // This is 300 pixels left of the centre, over the square at world x = -3 and well outside
        // the button, which spans x 260 to 460.
        host.Tap(new Vector2(60, 640));

        Assert.Equal(0, clicks);
        Assert.Equal(1, behind.Downs);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1)]     // down and up inside
    [InlineData(0, 0, 90, 0, 1)]    // released still inside the 200 x 100 box
    [InlineData(0, 0, 300, 0, 0)]   // dragged off and released outside
    [InlineData(300, 0, 0, 0, 0)]   // pressed outside, released inside
    public void A_button_clicks_only_when_the_press_started_on_it_and_ended_inside(float downX, float downY, float upX, float upY, int expected)
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var button = Build.Button(canvas.Transform, "ok", new Vector2(200, 100));
        var clicks = 0;
        button.AddListener(() => clicks++);

        // A frame runs after each input change, so press, move and release are handled one at a
        // time. An offset of 90 is within the button's half width of 100, while 300 is not.
        host.Press(Centre + new Vector2(downX, downY));
        host.Step();
        host.Move(Centre + new Vector2(upX, upY));
        host.Step();
        host.Release(Centre + new Vector2(upX, upY));
        host.Step();

        Assert.Equal(expected, clicks);
        // Holds for all four rows, so any scaling done during a press has to be undone even when
        // no click follows.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void The_topmost_control_of_the_topmost_canvas_gets_the_press()
    {
        using var host = new HeadlessHost(0.01f);
        var low = Build.Canvas(sortingOrder: 0);
        var high = Build.Canvas(sortingOrder: 5);
        var clicks = new List<string>();
        Build.Button(high.Transform, "high", new Vector2(100, 100)).AddListener(() => clicks.Add("high"));
        Build.Button(low.Transform, "low", new Vector2(400, 400)).AddListener(() => clicks.Add("low"));
        // Both panels cover the same area, centred 300 to the right, where the "low" button ends
        // at 200 and cannot interfere. Within one canvas the later sibling is on top, so panel-b
        // wins.
        var panel = Build.Button(low.Transform, "panel-a", new Vector2(400, 400), new Vector2(300, 0));
        panel.AddListener(() => clicks.Add("panel-a"));
        Build.Button(low.Transform, "panel-b", new Vector2(400, 400), new Vector2(300, 0)).AddListener(() => clicks.Add("panel-b"));

        host.Tap(Centre);
        host.Tap(Centre + new Vector2(300, 0));

        Assert.Equal(["high", "panel-b"], clicks);
    }

    [Fact]
    public void Non_interactable_buttons_block_the_press_but_do_not_click()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var behind = Build.Square("behind", Vector3.Zero, order: 0);
        var canvas = Build.Canvas();
        var button = Build.Button(canvas.Transform, "ok", new Vector2(200, 100));
        var clicks = 0;
        button.AddListener(() => clicks++);
        button.Interactable = false;
        host.Tap(Centre);

        // The second tap gives the button its own flag back and disables it through a group on the
        // canvas instead, so a setting inherited from a parent is covered too.
        button.Interactable = true;
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        host.Tap(Centre);

        Assert.Equal(0, clicks);
        Assert.Equal(0, behind.Downs);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_press_through()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var behind = Build.Square("behind", Vector3.Zero, order: 0);
        var canvas = Build.Canvas();
        var button = Build.Button(canvas.Transform, "ok", new Vector2(200, 100));
        button.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        host.Tap(Centre);

        Assert.Equal(1, behind.Downs);
        // PressedControl stays null: the button was passed over, not hit and then ignored.
        Assert.Null(PointerRouter.PressedControl);
    }

    [Fact]
    public void A_toggle_flips_on_each_tap_and_shows_its_checkmark()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var image = Build.Control<Image>(canvas.Transform, "sound", new Vector2(120, 60));
        var toggle = image.GameObject.AddComponent<Toggle>();
        var check = new GameObject("check", image.Transform);
        toggle.Checkmark = check;
        // Sets a known starting state, so the first tap must turn the toggle on and the listener
        // hears true, then false.
        toggle.SetIsOnWithoutNotify(false);
        var heard = new List<bool>();
        toggle.AddListener(heard.Add);

        host.TapControl(image);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        host.TapControl(image);

        Assert.False(toggle.IsOn);
        Assert.False(check.ActiveSelf);
        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost(0.01f);
        host.ExpectErrors("listener broke");
        var canvas = Build.Canvas();
        var button = Build.Button(canvas.Transform, "ok", new Vector2(200, 100));
        var ran = false;
        // The throwing listener is added first, so the second can run only if the exception is
        // caught per listener; catching it around the whole loop would skip the second.
        button.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.AddListener(() => ran = true);

        host.TapControl(button.GetComponent<Image>()!);

        Assert.True(ran);
        Assert.True(host.Logs.Contains("listener broke"));
    }
}
