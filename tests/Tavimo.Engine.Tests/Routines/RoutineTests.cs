/*
 * Checks when routines start, resume and stop, measured in frame numbers. Most tests start the
 * Marks iterator on a Probe component, step a headless host, and compare the frames it recorded
 * with those expected. StartCoroutine runs the body up to its first yield before it returns, and
 * the frame loop then resumes it according to what it yielded. Others write named entries to a
 * journal, where the order inside one frame matters. A routine belongs to the object it was
 * started on, so the later tests stop it through that object, its parent, its component or its
 * handle.
 */
using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Tweens;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Gives a routine an owner, since it can only be started on a component of an active object.
    /// </summary>
    private static Probe NewProbe(string name = "owner") => new GameObject(name).AddComponent<Probe>();

    /// <summary>
    /// Records the frame at the start and after each resume, so n yields give n + 1 entries when it
    /// runs to its end and fewer when it is stopped. A single null has to be passed as
    /// (object?)null, because a bare null would become the array itself and the loop would throw.
    /// </summary>
    private static IEnumerator Marks(List<long> frames, params object?[] yields)
    {
        frames.Add(Time.FrameCount);
        foreach (var y in yields)
        {
            yield return y;
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void First_step_runs_at_start_and_yield_null_resumes_each_next_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var probe = NewProbe();
        // Moves off frame 0, so the first entry shows the current frame and not a default value.
        host.RunFrames(2);
        var frames = new List<long>();

        var co = probe.StartCoroutine(Marks(frames, null, null));

        // No frame has been stepped since the start, so this entry was made inside StartCoroutine.
        Assert.Equal([2], frames);
        Assert.True(co.IsRunning);
        host.Step();
        Assert.Equal([2, 3], frames);
        host.Step();
        Assert.Equal([2, 3, 4], frames);
        Assert.False(co.IsRunning);
    }

    /// <summary>
    /// The wait is rounded up to whole frames: 0.05 s at 0.02 s a frame is 2.5, so 3. Where it
    /// divides evenly, as 0.07 by 0.01, float error must not cost an eighth frame.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.07f, 7)]
    [InlineData(0.01f, 0.3f, 30)]
    [InlineData(0.02f, 0.05f, 3)]
    [InlineData(1f / 60f, 0.5f, 30)]
    public void Game_time_wait_resumes_on_the_first_frame_its_time_has_passed(float frame, float seconds, int expectedFrames)
    {
        using var host = new HeadlessHost(frame);
        var probe = NewProbe();
        var frames = new List<long>();
        host.Step();

        probe.StartCoroutine(Marks(frames, new WaitForSeconds(seconds)));
        // Stops one frame short to show that the wait does not end early.
        host.RunFrames(expectedFrames - 1);
        Assert.Single(frames);
        host.Step();

        Assert.Equal([1, 1 + expectedFrames], frames);
    }

    [Fact]
    public void Zero_second_wait_resumes_next_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var frames = new List<long>();
        // A zero wait still gives up the current frame, just as yielding null does.
        NewProbe().StartCoroutine(Marks(frames, new WaitForSeconds(0f)));

        host.Step();

        Assert.Equal([0, 1], frames);
    }

    [Fact]
    public void Back_to_back_waits_do_not_drift()
    {
        using var host = new HeadlessHost(0.01f);
        var frames = new List<long>();
        var wait = new WaitForSeconds(0.07f);
        // Three waits of 7 frames have to end on exactly 7, 14 and 21. A small excess carried from
        // one wait to the next would push a later one back by a frame.
        NewProbe().StartCoroutine(Marks(frames, wait, wait, wait));

        host.RunFrames(21);

        Assert.Equal([0, 7, 14, 21], frames);
    }

    [Fact]
    public void Time_scale_stretches_game_time_waits_but_not_real_time_waits()
    {
        using var host = new HeadlessHost(0.01f);
        // Each 0.01 s frame now adds 0.005 s of game time, so 0.07 s takes 14 frames in game time
        // and 7 in real time.
        Time.TimeScale = 0.5f;
        var game = new List<long>();
        var real = new List<long>();
        var probe = NewProbe();
        probe.StartCoroutine(Marks(game, new WaitForSeconds(0.07f)));
        probe.StartCoroutine(Marks(real, new WaitForSecondsRealtime(0.07f)));

        host.RunFrames(14);

        Assert.Equal([0, 7], real);
        Assert.Equal([0, 14], game);
    }

    [Fact]
    public void A_game_time_wait_with_time_scale_zero_never_ends_a_real_time_one_does()
    {
        using var host = new HeadlessHost(0.01f);
        Time.TimeScale = 0f;
        var game = new List<long>();
        var real = new List<long>();
        var probe = NewProbe();
        probe.StartCoroutine(Marks(game, new WaitForSeconds(0.21f)));
        probe.StartCoroutine(Marks(real, new WaitForSecondsRealtime(0.21f)));

        // Five seconds of real time, far beyond the 0.21 s asked for, while game time stands
        // still.
        host.RunFrames(500);

        Assert.Equal([0, 21], real);
        Assert.Equal([0], game);
    }

    [Fact]
    public void One_shared_wait_object_gives_each_routine_its_own_full_wait()
    {
        using var host = new HeadlessHost(0.01f);
        // The end time has to be kept per routine and not in this object. The second routine
        // starts at frame 4, so its 10 frames end at 14, not at 10 with the first.
        var shared = new WaitForSeconds(0.1f);
        var first = new List<long>();
        var second = new List<long>();
        var probe = NewProbe();
        probe.StartCoroutine(Marks(first, shared));
        host.RunFrames(4);
        probe.StartCoroutine(Marks(second, shared));

        host.RunFrames(20);

        Assert.Equal([0, 10], first);
        Assert.Equal([4, 14], second);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_drawing_in_the_same_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var go = new GameObject("sprite");
        go.AddComponent<Camera>();
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Whole(new Texture("t", 10, 10));
        var probe = go.AddComponent<Probe>();
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        var frames = new List<long>();
        // Runs to its first yield in frame 0, so both colour changes fall in frame 1.
        probe.StartCoroutine(Paint());

        host.Step();

        Assert.Equal([1, 1], frames);
        // The draw command holds the red set before drawing, while the renderer already has the
        // blue set after it. Resuming any earlier would have drawn blue.
        Assert.Equal(red, host.LastFrame.Commands[0].Color);
        Assert.Equal(blue, renderer.Color);

        IEnumerator Paint()
        {
            yield return null;
            renderer.Color = red;
            frames.Add(Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            renderer.Color = blue;
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Frame_phases_run_update_then_routines_then_tweens_then_end_of_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        var go = new GameObject("a");
        go.AddComponent(new Recorder(journal, "a"));
        var probe = go.AddComponent<Probe>();
        // Gets the components' first frame over with, and its entries are then cleared, so the
        // journal holds a single ordinary frame.
        host.Step();
        journal.Clear();

        // Both routines stop at their first yield here and resume in the next frame. The second
        // then waits again, for the end of that same frame.
        probe.StartCoroutine(Next());
        probe.StartCoroutine(End());
        Tween.Value(0, 1, 10f, _ => journal.Add("tween"));
        host.Step();

        // "tween" occurs once and after "routine", so creating the tween did not call its
        // callback.
        Assert.Equal(["a.Update", "a.LateUpdate", "routine", "tween", "end"], journal);

        IEnumerator Next()
        {
            yield return null;
            journal.Add("routine");
        }

        IEnumerator End()
        {
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end");
        }
    }

    [Fact]
    public void WaitUntil_resumes_in_the_frame_after_the_condition_becomes_true()
    {
        using var host = new HeadlessHost(0.01f);
        var flag = false;
        var frames = new List<long>();
        NewProbe().StartCoroutine(Marks(frames, new WaitUntil(() => flag)));
        host.RunFrames(5);
        Assert.Single(frames);

        // Set between frames 5 and 6, so the check made during frame 6 is the first to see it.
        flag = true;
        host.Step();

        Assert.Equal([0, 6], frames);
    }

    [Fact]
    public void WaitWhile_resumes_once_the_condition_no_longer_holds()
    {
        using var host = new HeadlessHost(0.01f);
        var busy = true;
        var frames = new List<long>();
        NewProbe().StartCoroutine(Marks(frames, new WaitWhile(() => busy)));
        host.RunFrames(3);
        // Cleared after frame 3, so the routine goes on in frame 4.
        busy = false;
        host.Step();

        Assert.Equal([0, 4], frames);
    }

    [Fact]
    public void A_throwing_condition_ends_the_routine_with_a_log_line()
    {
        using var host = new HeadlessHost(0.01f);
        // The host throws on disposal for undeclared errors, so the expected one is named first.
        host.ExpectErrors("boom");
        var frames = new List<long>();
        var co = NewProbe().StartCoroutine(Marks(frames, new WaitUntil(() => throw new InvalidOperationException("boom"))));

        host.RunFrames(3);

        Assert.False(co.IsRunning);
        // Only the starting entry is there, as the failed condition never let the body go on.
        Assert.Single(frames);
        Assert.True(host.Logs.Contains("boom"));
    }

    [Fact]
    public void Nested_routine_runs_at_once_and_the_outer_one_continues_when_it_ends()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = new List<string>();
        NewProbe().StartCoroutine(Outer());

        // Yielding a bare iterator runs it up to its own first yield within the same
        // StartCoroutine call.
        Assert.Equal(["outer@0", "inner@0"], journal);
        host.RunFrames(5);

        // The outer routine goes on in the very frame the inner one ends, with no extra frame
        // between them.
        Assert.Equal(["outer@0", "inner@0", "inner-after-wait@3", "outer-after@3"], journal);

        IEnumerator Outer()
        {
            journal.Add($"outer@{Time.FrameCount}");
            yield return Inner();
            journal.Add($"outer-after@{Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            journal.Add($"inner@{Time.FrameCount}");
            yield return new WaitForSeconds(0.03f);
            journal.Add($"inner-after-wait@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Yielding_another_routine_waits_until_it_ends()
    {
        using var host = new HeadlessHost(0.01f);
        var probe = NewProbe();
        var innerFrames = new List<long>();
        var outerFrames = new List<long>();
        probe.StartCoroutine(Outer());

        host.RunFrames(10);

        Assert.Equal([0, 5], innerFrames);
        Assert.Equal(2, outerFrames.Count);
        Assert.True(outerFrames[1] >= innerFrames[1], "the outer routine resumed before the one it waited for ended");
        // Waiting on a started routine is held to less than a bare iterator is: the outer one may
        // resume in the frame the inner one ends or in the next.
        Assert.True(outerFrames[1] <= innerFrames[1] + 1);

        IEnumerator Outer()
        {
            outerFrames.Add(Time.FrameCount);
            yield return probe.StartCoroutine(Marks(innerFrames, new WaitForSeconds(0.05f)));
            outerFrames.Add(Time.FrameCount);
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    [InlineData("stop-all")]
    [InlineData("stop-handle")]
    public void A_stopped_routine_never_resumes(string how)
    {
        using var host = new HeadlessHost(0.01f);
        var parent = new GameObject("parent");
        var go = new GameObject("owner", parent.Transform);
        var probe = go.AddComponent<Probe>();
        var frames = new List<long>();
        // After one step the routine has passed the null and sits in the 0.05 s wait, which is
        // where it gets stopped.
        var co = probe.StartCoroutine(Marks(frames, null, new WaitForSeconds(0.05f), WaitForEndOfFrame.Instance, null));
        host.Step();
        Assert.Equal([0, 1], frames);

        switch (how)
        {
            case "deactivate": go.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy": GameObject.Destroy(go); break;
            case "stop-all": probe.StopAllCoroutines(); break;
            case "stop-handle": probe.StopCoroutine(co); break;
        }
        // Well past the end of the wait, so a routine that was still alive would have added
        // entries.
        host.RunFrames(20);
        // Switching the objects back on shows that the routine was ended and not merely paused.
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            parent.SetActive(true);
            go.SetActive(true);
            host.RunFrames(20);
        }

        Assert.Equal([0, 1], frames);
        Assert.False(co.IsRunning);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop-all")]
    public void A_detached_routine_steps_waits_and_stops_as_a_kept_one_does(string how)
    {
        using var host = new HeadlessHost(0.01f);
        var kept = NewProbe("kept");
        var detached = NewProbe("detached");
        var keptFrames = new List<long>();
        var detachedFrames = new List<long>();
        // Both routines get the same objects, shared wait included. By frame 7 each has recorded
        // 0, 1, 6, 6 and 7, the second 6 coming from the end of that frame.
        var yields = new object?[] { null, new WaitForSeconds(0.05f), WaitForEndOfFrame.Instance, null, null, null, null, null, null };
        kept.StartCoroutine(Marks(keptFrames, yields));
        detached.StartDetachedCoroutine(Marks(detachedFrames, yields));
        host.RunFrames(7);
        Assert.Equal(keptFrames, detachedFrames);

        switch (how)
        {
            case "deactivate": kept.GameObject.SetActive(false); detached.GameObject.SetActive(false); break;
            case "destroy": GameObject.Destroy(kept.GameObject); GameObject.Destroy(detached.GameObject); break;
            case "stop-all": kept.StopAllCoroutines(); detached.StopAllCoroutines(); break;
        }
        // Left alone, a routine would reach its tenth and last entry by frame 12, so ten more
        // frames are enough to expose one that was not stopped.
        host.RunFrames(10);

        Assert.Equal(keptFrames, detachedFrames);
        // Equal lists alone could both be too short or complete. More than 2 means the timed wait
        // was passed, and fewer than 10 means the routine was cut off.
        Assert.True(detachedFrames.Count is > 2 and < 10, string.Join(",", detachedFrames));
    }

    [Fact]
    public void A_reused_detached_routine_answers_only_to_its_new_owner()
    {
        using var host = new HeadlessHost(0.01f);
        var first = NewProbe("first");
        var second = NewProbe("second");
        var frames = new List<long>();
        first.StartDetachedCoroutine(Marks([], (object?)null));
        host.RunFrames(2);
        // The first routine has to be over before the next one starts, or there would be nothing
        // to reuse.
        Assert.Equal(0, Runtime.Routines.Count);

        // The ended routine's bookkeeping now serves one started on another object.
        var start = Time.FrameCount;
        second.StartDetachedCoroutine(Marks(frames, null, null, null));
        // Both ways of stopping through the first object must miss the routine, which now belongs
        // to the second.
        first.StopAllCoroutines();
        first.GameObject.SetActive(false);
        host.RunFrames(5);

        Assert.Equal([start, start + 1, start + 2, start + 3], frames);
    }

    [Fact]
    public void A_handle_kept_after_its_routine_ended_stops_no_later_routine()
    {
        using var host = new HeadlessHost(0.01f);
        var probe = NewProbe();
        // Has one yield, so it ends in frame 1 and its handle is stale by the time the others
        // start.
        var ended = probe.StartCoroutine(Marks([], (object?)null));
        host.RunFrames(2);
        Assert.False(ended.IsRunning);

        var later = new List<long>();
        var laterDetached = new List<long>();
        var start = Time.FrameCount;
        var kept = probe.StartCoroutine(Marks(later, null, null));
        probe.StartDetachedCoroutine(Marks(laterDetached, null, null));
        // Tries the stale handle both through the component and by itself. Neither may touch the
        // two routines just started.
        probe.StopCoroutine(ended);
        ended.Stop();
        host.RunFrames(3);

        Assert.False(ended.IsRunning);
        Assert.Equal([start, start + 1, start + 2], later);
        Assert.Equal([start, start + 1, start + 2], laterDetached);
        // This routine is over because it ran its three steps, as its list shows, and not because
        // it was stopped.
        Assert.False(kept.IsRunning);
    }

    [Fact]
    public void Stopping_one_routine_by_handle_leaves_the_others_running()
    {
        using var host = new HeadlessHost(0.01f);
        var probe = NewProbe();
        var a = new List<long>();
        var b = new List<long>();
        var first = probe.StartCoroutine(Marks(a, null, null));
        probe.StartCoroutine(Marks(b, null, null));

        // Stopped before any frame has run, so only the entry made at the start remains.
        probe.StopCoroutine(first);
        host.RunFrames(3);

        Assert.Equal([0], a);
        Assert.Equal([0, 1, 2], b);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines_running()
    {
        using var host = new HeadlessHost(0.01f);
        var probe = NewProbe();
        var frames = new List<long>();
        probe.StartCoroutine(Marks(frames, null, null));

        // Unlike switching off the object, this leaves the routine going to its end.
        probe.Enabled = false;
        host.RunFrames(2);

        Assert.Equal([0, 1, 2], frames);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var host = new HeadlessHost(0.01f);
        var go = new GameObject("off");
        var probe = go.AddComponent<Probe>();
        go.SetActive(false);
        var frames = new List<long>();

        // A handle is still returned, but the body has not run even its first step. Activating the
        // object afterwards does not start it late.
        var co = probe.StartCoroutine(Marks(frames, (object?)null));
        go.SetActive(true);
        host.RunFrames(2);

        Assert.Empty(frames);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void A_routine_that_throws_ends_and_is_logged_without_stopping_the_frame()
    {
        using var host = new HeadlessHost(0.01f);
        host.ExpectErrors("routine went wrong");
        var probe = NewProbe();
        var frames = new List<long>();
        // Started before the healthy routine, whose entries for frames 1 and 2 show that the frame
        // carried on after the throw.
        var bad = probe.StartCoroutine(Throws());
        probe.StartCoroutine(Marks(frames, null, null));

        host.RunFrames(3);

        Assert.False(bad.IsRunning);
        Assert.Equal([0, 1, 2], frames);
        Assert.True(host.Logs.Contains("routine went wrong"));

        static IEnumerator Throws()
        {
            // Puts the throw inside a stepped frame and not inside the StartCoroutine call.
            yield return null;
            throw new InvalidOperationException("routine went wrong");
        }
    }
}
