/*
 * Checks the list of draw commands that the host builds for a frame: their order, placement,
 * colour and the background. Each test sets up a scene, steps the host and inspects the last
 * frame, and a later change to the scene shows only after another step. Commands are listed in
 * drawing order, back to front, so most expectations are simply lists of object names.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Tests.Rendering;

public class FrameBuilderTests
{
    /// <summary>
    /// Adding the component also enables it, so the order of calls to this method decides between
    /// sprites of equal sorting order.
    /// </summary>
    private static SpriteRenderer NewSprite(string name, int order, Vector3 at = default)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Whole(Build.Tex);
        r.SortingOrder = order;
        r.Transform.Position = at;
        return r;
    }

    /// <summary>
    /// Finds the object behind each command through the component stored as its source. The cast
    /// requires that source to be a component, which holds for the sprites and images used here.
    /// </summary>
    private static string[] Names(HeadlessHost host) =>
        host.LastFrame.Commands.ToArray().Select(c => ((Component)c.Source2!).GameObject.Name).ToArray();

    [Fact]
    public void Sprites_draw_by_sorting_order_then_by_the_order_they_were_enabled()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        NewSprite("c", 3);
        var a = NewSprite("a", 1);
        NewSprite("b", 1);
        NewSprite("back", -2);

        host.Step();
        Assert.Equal(["back", "a", "b", "c"], Names(host));

        // Switching the sprite off and on makes it the one enabled last, so it moves behind "b" in
        // the list while staying within sorting order 1.
        a.Enabled = false;
        a.Enabled = true;
        host.Step();
        Assert.Equal(["back", "b", "a", "c"], Names(host));
    }

    [Fact]
    public void A_sprite_is_placed_tinted_and_sized_through_the_camera()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var r = NewSprite("s", 0, new Vector3(1, 2, 0));
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.LocalRotation = 30f;
        var tint = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        r.Color = tint;

        host.Step();

        var cmd = host.LastFrame.Commands[0];
        // One unit is 100 pixels around the centre (360, 640), so (1, 2) lies at x = 460 and 840
        // pixels from the bottom. Commands measure y from the top, hence 1280 - 840 = 440.
        Assert.Equal(new Vector2(460, 1280 - 840), cmd.Center);
        // The texture covers one unit, or 100 pixels, and the scale of 2 doubles only the width.
        Assert.Equal(new Vector2(200, 100), cmd.Size);
        Assert.Equal(tint, cmd.Color);
        // The sign flips along with the y axis: a turn that is counterclockwise with y up is
        // negative with y down.
        Assert.Equal(-30f, cmd.Rotation);
        Assert.Same(Build.Tex, cmd.Texture);
    }

    /// <summary>
    /// Each value selects one way of switching the renderer off in the switch below. The second
    /// sprite stays on, so an empty frame cannot pass as success.
    /// </summary>
    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("inactive-parent")]
    [InlineData("transparent")]
    [InlineData("no-sprite")]
    [InlineData("destroyed")]
    public void A_renderer_that_is_off_draws_nothing(string how)
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var parent = new GameObject("parent");
        var r = NewSprite("s", 0);
        // Needed for the "inactive-parent" case, where the renderer itself is untouched and only
        // an object above it is switched off.
        r.Transform.SetParent(parent.Transform);
        NewSprite("other", 0);
        switch (how)
        {
            case "disabled": r.Enabled = false; break;
            case "inactive": r.GameObject.SetActive(false); break;
            case "inactive-parent": parent.SetActive(false); break;
            case "transparent": r.Alpha = 0f; break;
            case "no-sprite": r.Sprite = null; break;
            // The extra step lets the destruction complete before the frame that is checked.
            case "destroyed": GameObject.Destroy(r.GameObject); host.Step(); break;
        }

        host.Step();

        Assert.Equal(["other"], Names(host));
    }

    [Fact]
    public void Overlay_canvases_draw_above_every_sprite_and_world_canvases_sort_among_them()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        NewSprite("high", 50);
        NewSprite("low", -5);
        // The order of -100 is lower than that of both sprites, yet the overlay must still come
        // last.
        var overlay = Build.Canvas(sortingOrder: -100);
        Build.Control<Image>(overlay.Transform, "overlay-image", new Vector2(10, 10)).Sprite = Sprite.Whole(Build.Tex);
        var world = Build.Canvas(sortingOrder: 10);
        // Turns the canvas into one that sorts with the sprites, so its order of 10 falls between
        // -5 and 50.
        world.Overlay = false;
        Build.Control<Image>(world.Transform, "world-image", new Vector2(10, 10)).Sprite = Sprite.Whole(Build.Tex);

        host.Step();

        Assert.Equal(["low", "world-image", "high", "overlay-image"], Names(host));
    }

    [Fact]
    public void Controls_of_a_canvas_draw_depth_first_in_hierarchy_order()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var panel = Build.Control<Image>(canvas.Transform, "panel", new Vector2(10, 10));
        Build.Control<Image>(panel.Transform, "panel-child", new Vector2(10, 10));
        var last = Build.Control<Image>(canvas.Transform, "last", new Vector2(10, 10));
        // The search goes down the whole hierarchy, so the nested image gets its sprite too.
        foreach (var i in canvas.GetComponentsInChildren<Image>()) i.Sprite = Sprite.Whole(Build.Tex);
        host.Step();
        Assert.Equal(["panel", "panel-child", "last"], Names(host));

        // Moves the panel together with its subtree: the child still follows directly after its
        // parent, and "last" becomes the first child of the canvas.
        panel.Transform.SetAsLastSibling();
        host.Step();
        Assert.Equal(["last", "panel", "panel-child"], Names(host));
        Assert.Same(last.Transform, canvas.Transform.GetChild(0));
    }

    [Fact]
    public void The_background_is_the_main_camera_colour()
    {
        using var host = new HeadlessHost(0.01f);
        var cam = Build.Camera();
        // Set before the step, because the frame takes its background when it is built.
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);

        host.Step();

        Assert.Equal(cam.BackgroundColor, host.LastFrame.Background);
    }
}
