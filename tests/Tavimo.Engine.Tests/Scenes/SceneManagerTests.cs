/*
 * Checks how a scene load advances, when the switch takes place and which objects outlive it.
 * TwoScenes registers two scenes as builder callbacks, activates "loading" and hands back the
 * journal that the Recorder components write to. The tests then ask for "scn_play" and step the
 * host; the switch comes at the end of a frame, so the active scene changes only once a step has
 * run.
 */
using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Tests.TestSupport;

namespace Tavimo.Engine.Tests.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// "loading-ui" belongs to the old scene alone and goes with it. "root" is marked to be kept,
    /// and its child "unit" stays because its parent does. The objects can be looked up right after
    /// Activate, which builds the scene at once.
    /// </summary>
    private static (List<string> Journal, GameObject Loading, GameObject Kept) TwoScenes()
    {
        var journal = new List<string>();
        SceneManager.Register("loading", () =>
        {
            new GameObject("loading-ui").AddComponent(new Recorder(journal, "loading-ui"));
            var root = new GameObject("root");
            SceneManager.DontDestroyOnLoad(root);
            new GameObject("unit", root.Transform).AddComponent(new Recorder(journal, "unit"));
        });
        SceneManager.Register("scn_play", () => new GameObject("board").AddComponent(new Recorder(journal, "board")));
        SceneManager.Activate("loading");
        return (journal, GameObject.Find("loading-ui")!, GameObject.Find("root")!);
    }

    [Fact]
    public void A_held_load_stops_at_nine_tenths_and_keeps_the_old_scene()
    {
        using var host = new HeadlessHost(0.01f);
        var (_, loading, _) = TwoScenes();

        var load = SceneManager.LoadSceneAsync("scn_play");
        load.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            progress.Add(load.Progress);
        }

        // Thirty frames are ample for the load to reach its ceiling while activation is held back.
        Assert.Equal(0.9f, progress[^1], 5);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f + 1e-6f));
        // Equal to its own sorted copy, so progress never falls; standing still is allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.False(load.IsDone);
        Assert.Equal("loading", SceneManager.ActiveSceneName);
        Assert.True(loading != null);
        Assert.Null(GameObject.Find("board"));
    }

    [Fact]
    public void Allowing_activation_switches_at_the_frame_boundary_destroying_the_old_scene_and_keeping_marked_objects()
    {
        using var host = new HeadlessHost(0.01f);
        var (journal, loading, kept) = TwoScenes();
        var load = SceneManager.LoadSceneAsync("scn_play");
        load.AllowSceneActivation = false;
        host.RunFrames(10);
        // Drops what earlier frames wrote, so the journal shows only the frame of the switch.
        journal.Clear();

        load.AllowSceneActivation = true;
        host.Step();

        // The old scene still had its frame; then it went and the new one was built.
        Assert.Equal(["loading-ui.Update", "unit.Update", "loading-ui.LateUpdate", "unit.LateUpdate",
            "loading-ui.OnDisable", "loading-ui.OnDestroy", "board.Awake", "board.OnEnable"], journal);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("scn_play", SceneManager.ActiveSceneName);
        // The variable still holds a reference; a destroyed object compares equal to null through
        // its own operator, so Assert.Null would not do here.
        Assert.True(loading == null);
        Assert.True(kept != null);
        Assert.NotNull(kept.Transform.Find("unit"));
        Assert.NotNull(GameObject.Find("board"));
        // Awake and OnEnable ran while the scene was built, but Start waits for the next frame.
        host.Step();
        Assert.Contains("board.Start", journal);
    }

    [Fact]
    public void A_routine_on_a_kept_object_sees_the_load_finish()
    {
        using var host = new HeadlessHost(0.01f);
        var (_, _, kept) = TwoScenes();
        // The routine has to live on the kept object: destroying an object ends its routines, so
        // one on "loading-ui" would never see the load finish.
        var probe = kept.AddComponent<Probe>();
        var seen = new List<string>();
        probe.StartCoroutine(Load());

        host.RunFrames(10);

        Assert.Equal(["scn_play"], seen);

        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("scn_play");
            seen.Add(SceneManager.ActiveSceneName);
        }
    }

    [Fact]
    public void LoadScene_switches_at_the_end_of_the_same_frame()
    {
        using var host = new HeadlessHost(0.01f);
        TwoScenes();

        SceneManager.LoadScene("scn_play");
        // The call only asks for the switch; the old scene stays active until the step is over.
        Assert.Equal("loading", SceneManager.ActiveSceneName);
        host.Step();

        Assert.Equal("scn_play", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused()
    {
        using var host = new HeadlessHost(0.01f);

        // The refusal comes from the call itself, before any load object is returned.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("nowhere"));
        Assert.False(SceneManager.IsRegistered("nowhere"));
    }
}
