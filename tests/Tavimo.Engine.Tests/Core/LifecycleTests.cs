/*
 * Pins the order and number of lifecycle calls that components receive. Each test attaches
 * Recorder components that write their hooks to a shared journal, drives the engine through a
 * headless host, and compares the journal with the expected sequence. Activation changes call
 * hooks at once, while Start, the updates and destruction wait for a host step. Many tests clear
 * the journal after the setup so that only the calls under test remain.
 */
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Tests.TestSupport;

namespace Tavimo.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_awake_enable_then_start_before_first_update_then_late_update()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        // With logFrames each entry carries the frame number, so the journal also shows in which
        // frame a hook ran.
        go.AddComponent(new Recorder(journal, "a", logFrames: true));

        // Awake and OnEnable run inside AddComponent, hence frame 0; Start waits for the first
        // step, frame 1.
        Assert.Equal(["a.Awake@0", "a.OnEnable@0"], journal);

        host.RunFrames(2);

        Assert.Equal(
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2"],
            journal);
    }

    [Fact]
    public void Late_update_of_every_component_follows_all_updates()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        new GameObject("a").AddComponent(new Recorder(journal, "a"));
        new GameObject("b").AddComponent(new Recorder(journal, "b"));
        // Uses up the first frame, so the Start calls are out of the way before the journal is
        // cleared.
        host.Step();
        journal.Clear();

        host.Step();

        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void Component_added_to_inactive_object_wakes_at_first_activation()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        var rec = go.AddComponent(new Recorder(journal, "a"));
        host.RunFrames(3);
        // While the object is inactive even Awake is held back, not just the frame hooks.
        Assert.Empty(journal);
        Assert.Equal(0, rec.Updates);

        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);
        host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Child_of_inactive_parent_wakes_when_the_parent_is_activated()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent(new Recorder(journal, "c"));
        Assert.Empty(journal);
        // The child's own switch is still on; it is inactive because its parent is.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);

        Assert.Equal(["c.Awake", "c.OnEnable"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_start()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var parent = new GameObject("p");
        parent.AddComponent(new Recorder(journal, "p"));
        var child = new GameObject("c", parent.Transform);
        var childRec = child.AddComponent(new Recorder(journal, "c"));
        host.Step();
        journal.Clear();

        parent.SetActive(false);

        // Both hooks run inside SetActive, parent first, without waiting for a frame.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // Taken after the switch-off, so the check below shows that three further frames add no
        // update.
        var updates = childRec.Updates;
        host.RunFrames(3);
        Assert.Equal(updates, childRec.Updates);

        journal.Clear();
        parent.SetActive(true);
        host.Step();

        // No Start entry appears: a component that has started once only gets OnEnable when it
        // returns.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], journal);
    }

    [Fact]
    public void A_child_switched_off_by_itself_stays_off_when_the_parent_comes_back()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        child.AddComponent(new Recorder(journal, "c"));
        child.SetActive(false);
        parent.SetActive(false);
        // Removes the wake-up and switch-off entries, so whatever the parent's return triggers
        // would stand alone.
        journal.Clear();

        parent.SetActive(true);

        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Disabling_only_the_component_stops_its_updates_but_not_its_object()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        var rec = go.AddComponent(new Recorder(journal, "a"));
        host.Step();
        journal.Clear();

        rec.Enabled = false;
        host.Step();
        rec.Enabled = true;
        host.Step();

        // The frame stepped while the component was disabled leaves no entry between OnDisable and
        // OnEnable.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], journal);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Start_runs_once_even_after_the_object_is_switched_off_and_on_before_its_first_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        go.AddComponent(new Recorder(journal, "a"));
        // Turns the object off and on while Start is still pending, which must neither lose the
        // call nor queue it twice.
        go.SetActive(false);
        go.SetActive(true);

        host.RunFrames(2);

        Assert.Single(journal, s => s == "a.Start");
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        var spawner = go.AddComponent(new Spawner(journal));
        host.Step();
        // The component is added in the middle of frame 1, so it wakes at once but gets no
        // LateUpdate in that frame, although late updates come after the update that created it.
        Assert.Equal(["b.Awake@1", "b.OnEnable@1"], journal);

        host.Step();

        Assert.Equal(["b.Awake@1", "b.OnEnable@1", "b.Start@2", "b.Update@2", "b.LateUpdate@2"], journal);
        Assert.NotNull(spawner.Spawned);
    }

    [Fact]
    public void Destroy_is_applied_at_the_end_of_the_frame_and_a_destroyed_object_equals_null()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        var child = new GameObject("c", go.Transform);
        var rec = go.AddComponent(new Recorder(journal, "a"));
        child.AddComponent(new Recorder(journal, "c"));
        host.Step();
        journal.Clear();

        GameObject.Destroy(go);
        // Destroy only marks the object. Until the frame ends it still compares as not null, and
        // no hook has run.
        Assert.True(go != null);
        Assert.False(go.IsDestroyed);
        Assert.Empty(journal);

        host.Step();

        // The frame ran in full first; then every disable before any destroy, each once.
        Assert.Equal(["a.Update", "c.Update", "a.LateUpdate", "c.LateUpdate"], journal[..4]);
        var teardown = journal[4..];
        // Sorted before comparing, so this checks that each hook ran once for each object; the
        // next line checks that the last OnDisable precedes the first OnDestroy.
        Assert.Equal(["a.OnDestroy", "a.OnDisable", "c.OnDestroy", "c.OnDisable"], teardown.Order());
        Assert.True(teardown.FindLastIndex(s => s.EndsWith("OnDisable")) < teardown.FindIndex(s => s.EndsWith("OnDestroy")));
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null. The same holds for its components and children.
        Assert.True(go == null);
        Assert.True(rec == null);
        Assert.True(child == null);
        Assert.False(go);
        Assert.DoesNotContain(go, Runtime.RootObjects);

        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        var first = go.AddComponent(new Recorder(journal, "x"));
        var second = go.AddComponent(new Recorder(journal, "y"));
        host.Step();
        journal.Clear();

        GameObject.Destroy(first);
        host.Step();

        Assert.True(first == null);
        Assert.True(go != null);
        // The lookup by type now finds the second recorder, so the destroyed one has left the
        // object's component list.
        Assert.Same(second, go.GetComponent<Recorder>());
        Assert.Contains("x.OnDestroy", journal);
        Assert.DoesNotContain("y.OnDisable", journal);
    }

    [Fact]
    public void A_component_of_a_never_activated_object_gets_no_destroy_call()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent(new Recorder(journal, "a"));

        GameObject.Destroy(go);
        host.Step();

        // The component never had Awake, so destruction calls neither OnDisable nor OnDestroy on
        // it.
        Assert.Empty(journal);
        Assert.True(go == null);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_components_only()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var active = new GameObject("a").AddComponent(new Recorder(journal, "a"));
        var parent = new GameObject("p");
        // Sits under an active parent that has no components, so the notice has to travel down the
        // hierarchy to arrive.
        var child = new GameObject("c", parent.Transform).AddComponent(new Recorder(journal, "c"));
        var inactive = new GameObject("i");
        var off = inactive.AddComponent(new Recorder(journal, "i"));
        inactive.SetActive(false);
        var disabled = new GameObject("d").AddComponent(new Recorder(journal, "d"));
        disabled.Enabled = false;
        host.Step();

        host.PauseApp(true);
        host.PauseApp(false);
        // Called twice on purpose: the quit counts below must still be 1.
        host.QuitApp();
        host.QuitApp();

        Assert.Equal([true, false], active.Pauses);
        Assert.Equal([true, false], child.Pauses);
        Assert.Empty(off.Pauses);
        Assert.Empty(disabled.Pauses);
        Assert.Equal(1, active.Quits);
        Assert.Equal(1, child.Quits);
        Assert.Equal(0, off.Quits);
    }

    /// <summary>
    /// Creates one recorded object from inside its own Update, giving the test a component that is
    /// added while a frame is running.
    /// </summary>
    private sealed class Spawner(List<string> journal) : Component
    {
        public GameObject? Spawned { get; private set; }

        protected override void Update()
        {
            // Without this guard a new object would be made on each frame, and the journal for
            // frame 2 would hold a second wake-up.
            if (Spawned is not null) return;
            Spawned = new GameObject("b");
            Spawned.AddComponent(new Recorder(journal, "b", logFrames: true));
        }
    }
}
