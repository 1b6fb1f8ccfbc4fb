/*
 * Checks which collider receives a press and where the matching release goes. The tests place unit
 * squares in front of a camera, press or tap at a screen point and compare the shared journal,
 * where squares add entries such as "top.down" in the order they are called. The choice depends on
 * drawing order first and on enabling order between equals, and the release belongs to the object
 * that took the press.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Tests.TestSupport;

namespace Tavimo.Engine.Tests.Physics;

public class PointerRoutingTests
{
    /// <summary>
    /// Converts world to screen for a camera at the origin: the centre is (360, 640) and one unit
    /// is 100 pixels, so (0.1, 0) becomes (370, 640).
    /// </summary>
    private static Vector2 ScreenOf(float x, float y) => new(360 + x * 100, 640 + y * 100);

    [Fact]
    public void A_press_goes_to_the_topmost_collider_by_drawing_order_and_the_release_to_the_same_object_anywhere()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var journal = new List<string>();
        // The squares span x from -0.2 to 0.8, -0.5 to 0.5 and -0.8 to 0.2, so the press at 0.1
        // lies inside all three and only the order decides.
        var top = Build.Square("top", new Vector3(0.3f, 0, 0), order: 5, journal);
        var under = Build.Square("under", Vector3.Zero, order: 1, journal);
        var later = Build.Square("later", new Vector3(-0.3f, 0, 0), order: 1, journal);

        host.Press(ScreenOf(0.1f, 0));
        host.Step();
        // Leaves all the squares before the release, which must still reach the one that was
        // pressed.
        host.Move(ScreenOf(4, 4));
        host.Step();
        host.Release(ScreenOf(4, 4));
        host.Step();

        Assert.Equal(["top.down", "top.up"], journal);
        Assert.Equal(0, under.Downs);
        Assert.Equal(0, later.Downs);
    }

    [Fact]
    public void Between_equal_drawing_orders_the_collider_enabled_last_wins()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var journal = new List<string>();
        Build.Square("first", Vector3.Zero, order: 2, journal);
        Build.Square("second", new Vector3(0.2f, 0, 0), order: 2, journal);

        // Tap covers both press and release, frames included, so no step is needed before reading
        // the journal.
        host.Tap(ScreenOf(0.1f, 0));

        Assert.Equal(["second.down", "second.up"], journal);
    }

    [Fact]
    public void A_sprite_below_the_collider_object_lifts_it_above_others()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var journal = new List<string>();
        var lifted = Build.Square("lifted", Vector3.Zero, order: 0, journal);
        var art = new GameObject("art", lifted.Transform).AddComponent<SpriteRenderer>();
        art.Sprite = Sprite.Whole(Build.Tex);
        // The child's order of 9 counts for the parent's collider and beats the 3 of the other
        // square, which would win against the parent's own 0.
        art.SortingOrder = 9;
        Build.Square("plain", Vector3.Zero, order: 3, journal);

        host.Tap(ScreenOf(0, 0));

        Assert.Equal(["lifted.down", "lifted.up"], journal);
    }

    [Fact]
    public void Disabled_or_inactive_colliders_and_misses_receive_nothing()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var journal = new List<string>();
        var off = Build.Square("off", Vector3.Zero, order: 9, journal);
        // The disabled and the inactive square would both win by order at the first tap point, so
        // a hit on the order 0 square proves they were skipped.
        off.GetComponent<BoxCollider2D>()!.Enabled = false;
        var hidden = Build.Square("hidden", Vector3.Zero, order: 8, journal);
        hidden.GameObject.SetActive(false);
        Build.Square("far", new Vector3(3, 3, 0), order: 0, journal);
        var hit = Build.Square("hit", Vector3.Zero, order: 0, journal);

        host.Tap(ScreenOf(0.4f, -0.4f));
        // No square covers this point, so the journal must not grow.
        host.Tap(ScreenOf(-2, -2));

        Assert.Equal(["hit.down", "hit.up"], journal);
        Assert.Equal(1, hit.Ups);
    }

    [Fact]
    public void The_collider_box_follows_the_object_scale_and_offset()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var square = Build.Square("wide", Vector3.Zero, order: 0);
        square.Transform.LocalScale = new Vector3(4, 1, 1);
        var box = square.GetComponent<BoxCollider2D>()!;
        // Scale applies to the offset too: the centre moves to 0.5 * 4 = 2 and the half width is
        // 2, so the box spans x from 0 to 4 and y from -0.5 to 0.5.
        box.Offset = new Vector2(0.5f, 0);

        Assert.True(box.ContainsWorldPoint(new Vector3(3.9f, 0, 0)));
        Assert.False(box.ContainsWorldPoint(new Vector3(-1.6f, 0, 0)));
        Assert.False(box.ContainsWorldPoint(new Vector3(0, 0.6f, 0)));
    }

    [Fact]
    public void A_release_after_the_pressed_object_is_destroyed_goes_nowhere()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var square = Build.Square("gone", Vector3.Zero, order: 0);
        host.Press(ScreenOf(0, 0));
        host.Step();

        GameObject.Destroy(square.GameObject);
        // Gives the destruction a frame to complete between press and release.
        host.Step();
        host.Release(ScreenOf(0, 0));
        host.Step();

        Assert.Equal(1, square.Downs);
        // The counters stay readable because the test still holds the component object after its
        // destruction.
        Assert.Equal(0, square.Ups);
    }
}
