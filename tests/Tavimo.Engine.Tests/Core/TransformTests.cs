/*
 * Checks how a transform's local values combine with its parents' into world values, and how
 * reparenting changes them. Each test builds a small hierarchy under a headless host, sets local
 * or world values and compares the results with worked numbers or with the transform's own point
 * conversion. Reparenting also affects the list of root objects and the enabled state of
 * components, so those are checked too.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;

namespace Tavimo.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, with a tolerance of 0.0001, because rotations leave small rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_position_goes_through_the_parents_scale_and_rotation()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        parent.Transform.LocalRotation = 90f;
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);

        // Scaled to (2, 3), turned a quarter anticlockwise to (-3, 2), then moved.
        Near(new Vector3(7, 7, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.Rotation, 3);
        // The child's own scale is 1, so its world scale is the parent's (2, 3, 1), reported along
        // the child's own axes and not swapped by the quarter turn.
        Near(new Vector3(2, 3, 1), child.Transform.LossyScale);
    }

    [Fact]
    public void Setting_the_world_position_of_a_child_finds_the_matching_local_position()
    {
        using var host = new HeadlessHost();
        var grand = new GameObject("g");
        grand.Transform.LocalPosition = new Vector3(-4, 2, 0);
        // A rotated grandparent above an unevenly scaled parent makes the setter undo both levels
        // in the right order; a plain subtraction of positions would miss the target.
        grand.Transform.LocalRotation = 30f;
        var parent = new GameObject("p", grand.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        parent.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var child = new GameObject("c", parent.Transform);

        child.Transform.Position = new Vector3(3, -1, 0);

        Near(new Vector3(3, -1, 0), child.Transform.Position);
        // The stored local position must be the world point converted into the parent's space.
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(new Vector3(3, -1, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_only_when_asked(bool keepWorld)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(3, 4, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalRotation = 45f;
        var go = new GameObject("c");
        go.Transform.LocalPosition = new Vector3(1, 1, 0);
        go.Transform.LocalScale = new Vector3(4, 4, 1);
        go.Transform.LocalRotation = 60f;

        go.Transform.SetParent(parent.Transform, keepWorld);

        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.DoesNotContain(go, Runtime.RootObjects);
        if (keepWorld)
        {
            Near(new Vector3(1, 1, 0), go.Transform.Position);
            Near(new Vector3(4, 4, 1), go.Transform.LossyScale);
            Assert.Equal(60f, go.Transform.Rotation, 3);
            // To keep a world scale of 4 under a parent scaled by 2, the local scale has to become
            // 4 / 2 = 2.
            Near(new Vector3(2, 2, 1), go.Transform.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), go.Transform.LocalPosition);
            Near(parent.Transform.TransformPoint(new Vector3(1, 1, 0)), go.Transform.Position);
            // The local 60 degrees are kept and now add to the parent's 45, giving 105.
            Assert.Equal(105f, go.Transform.Rotation, 3);
        }
    }

    [Fact]
    public void Unparenting_makes_the_object_a_root_again_and_refuses_cycles()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);

        // The parent may not move below its own child. The refused call must leave the hierarchy
        // as it was, since the child is detached from that same parent next.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        child.Transform.SetParent(null, keepWorld: true);

        Assert.Null(child.Transform.Parent);
        Assert.Contains(child, Runtime.RootObjects);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("c");
        go.AddComponent(new TestSupport.Recorder(journal, "c"));
        // Clears the wake-up entries, so only the two moves are recorded.
        journal.Clear();

        // No SetActive call is made on the moved object: its effective state follows the new
        // parent, and the hooks run during SetParent without a frame being stepped.
        go.Transform.SetParent(off.Transform);
        go.Transform.SetParent(null);

        Assert.Equal(["c.OnDisable", "c.OnEnable"], journal);
    }
}
