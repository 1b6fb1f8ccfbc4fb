/*
 * Checks tweens by stepping a host with a fixed frame duration, so the value expected after a
 * number of frames can be worked out by hand. Tweens are started through Tween, adjusted through
 * the handle it returns and advanced by the host's frames. Besides plain interpolation, the tests
 * cover how a tween ends: by completing, by a stop, by the loss of its target or by an exception.
 * They also check that an old handle cannot touch a newer tween.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Timing;
using Tavimo.Engine.Tweens;

namespace Tavimo.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// The frame count is duration / frame, as in 0.07 / 0.01 = 7. Values like 0.01 have no exact
    /// binary form, so a running sum can land just beside the duration; the tween must neither need
    /// an extra frame nor finish one early.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.07f, 7)]
    [InlineData(0.01f, 0.3f, 30)]
    [InlineData(1f / 60f, 0.05f, 3)]
    [InlineData(0.02f, 0.1f, 5)]
    public void A_value_tween_ends_exactly_on_the_frame_its_duration_is_reached_and_completes_once(float frame, float duration, int frames)
    {
        using var host = new HeadlessHost(frame);
        var values = new List<float>();
        var completed = new List<long>();
        var tween = Tween.Value(10, 20, duration, values.Add).OnComplete(() => completed.Add(Time.FrameCount));

        host.RunFrames(frames - 1);
        Assert.Empty(completed);
        Assert.True(values[^1] < 20f);
        host.Step();
        // Frames past the end would reveal a second completion or a late update.
        host.RunFrames(10);

        Assert.Equal([frames], completed);
        // Compared without tolerance: the last update must deliver the end value itself.
        Assert.Equal(20f, values[^1]);
        Assert.Equal(frames, values.Count);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void Move_scale_and_alpha_tweens_interpolate_linearly_by_default()
    {
        using var host = new HeadlessHost(0.1f);
        var parent = new GameObject("parent");
        // The shifted parent separates world from local movement. Move goes from world X 100 to
        // 110 and is at 105 halfway; taking the target as local would give a different position.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = new GameObject("t", parent.Transform);
        var renderer = go.AddComponent<SpriteRenderer>();
        var other = new GameObject("local", parent.Transform);
        Tween.Move(go.Transform, new Vector3(110, 10, 0), 1f);
        Tween.MoveLocal(other.Transform, new Vector3(0, 4, 0), 1f);
        Tween.Scale(go.Transform, new Vector3(3, 3, 1), 1f);
        Tween.Alpha(renderer, 0f, 1f);

        // Five frames of 0.1 s are half of each one-second tween.
        host.RunFrames(5);

        Assert.Equal(105f, go.Transform.Position.X, 4);
        Assert.Equal(5f, go.Transform.Position.Y, 4);
        Assert.Equal(2f, other.Transform.LocalPosition.Y, 4);
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, renderer.Alpha, 4);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_only()
    {
        using var host = new HeadlessHost(0.1f);
        var game = 0f;
        var real = 0f;
        Tween.Value(0, 1, 1f, v => game = v);
        Tween.Value(0, 1, 1f, v => real = v).SetUnscaled();
        // Set after both tweens have started, so the scale has to be looked up while they run.
        Time.TimeScale = 0f;

        host.RunFrames(4);

        Assert.Equal(0f, game);
        Assert.Equal(0.4f, real, 4);
        Time.TimeScale = 1f;
        host.RunFrames(2);
        // Two frames after the thaw the value is 0.2, not 0.6: the frozen time is not caught up.
        Assert.Equal(0.2f, game, 4);
    }

    [Fact]
    public void A_delay_holds_the_tween_back_and_the_leftover_of_its_frame_counts()
    {
        using var host = new HeadlessHost(0.1f);
        var values = new List<float>();
        Tween.Value(0, 1, 1f, values.Add).SetDelay(0.25f);

        // After two frames 0.2 s have passed and the delay still holds, so there is no update at
        // all. The third reaches 0.3 s, and the 0.05 s beyond the delay already count.
        host.RunFrames(3);

        Assert.Single(values);
        Assert.Equal(0.05f, values[0], 4);
    }

    [Fact]
    public void Stop_prevents_completion_and_further_updates()
    {
        using var host = new HeadlessHost(0.1f);
        var updates = 0;
        var completed = 0;
        var tween = Tween.Value(0, 1, 0.5f, _ => updates++).OnComplete(() => completed++);
        host.RunFrames(2);

        tween.Stop();
        host.RunFrames(10);

        Assert.Equal(2, updates);
        Assert.Equal(0, completed);
        Assert.False(tween.IsRunning);
    }

    /// <summary>
    /// Ended tweens give their state to later ones, so a kept handle may point at state that now
    /// belongs to another tween. Each case ends the first tween in a different way before its state
    /// is reused.
    /// </summary>
    [Theory]
    [InlineData("completed")]
    [InlineData("stopped")]
    [InlineData("stop-all")]
    [InlineData("target-destroyed")]
    public void A_handle_kept_after_its_tween_ended_never_reaches_the_tween_that_reuses_its_state(string how)
    {
        using var host = new HeadlessHost(0.1f);
        var owner = new GameObject("owner");
        var wrong = 0;
        // Adds 100 so that the tween's own completion stands apart from the single steps counted
        // later.
        var stale = Tween.Value(0, 1, 0.2f, _ => { }, owner).OnComplete(() => wrong += 100);
        switch (how)
        {
            case "stopped": stale.Stop(); break;
            case "stop-all": Tween.StopAll(owner); break;
            case "target-destroyed": GameObject.Destroy(owner); break;
        }
        // Three frames cover the 0.2 s duration, so the "completed" case needs no action in the
        // switch.
        host.RunFrames(3);
        Assert.False(stale.IsRunning);
        if (how == "completed") Assert.Equal(100, wrong);
        wrong = 0;

        var values = new List<float>();
        var completed = 0;
        var later = Tween.Value(0, 10, 0.5f, values.Add).OnComplete(() => completed++);
        // Confirms the premise: without shared state, the calls on the old handle below would
        // prove nothing.
        Assert.True(later.SharesStateWith(stale));
        stale.Stop();
        // Each setting would show if it got through: a delay or ease changes the values, looping
        // prevents the end, and the callbacks raise the wrong count.
        stale.SetDelay(5f).SetEase(Ease.InQuad).SetLoops(-1).SetUnscaled().OnUpdate(_ => wrong++).OnComplete(() => wrong++);
        Assert.False(stale.IsRunning);
        Assert.True(later.IsRunning);
        // Half speed exposes SetUnscaled. Scaled frames advance 0.05 s of 0.5 s, giving ten steps
        // of 1; unscaled ones would give five steps of 2.
        Time.TimeScale = 0.5f;
        host.RunFrames(20);

        Assert.Equal(0, wrong);
        Assert.Equal(1, completed);
        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f], values.Select(v => MathF.Round(v, 3)));
        Assert.False(later.IsRunning);
    }

    [Fact]
    public void The_default_handle_names_no_tween()
    {
        using var host = new HeadlessHost(0.1f);
        var values = new List<float>();
        var running = Tween.Value(0, 1, 0.5f, values.Add);
        var none = default(TweenHandle);

        // Calls on a handle without a tween must do nothing, and the running tween must still make
        // its five updates.
        none.Stop();
        none.SetDelay(1f).SetLoops(3).OnComplete(() => values.Add(-1f));
        host.RunFrames(10);

        Assert.False(none.IsRunning);
        Assert.False(none.SharesStateWith(running));
        Assert.Equal(5, values.Count);
        Assert.Equal(1f, values[^1]);
    }

    [Theory]
    [InlineData("destroy-target")]
    [InlineData("destroy-parent")]
    [InlineData("destroy-owner")]
    [InlineData("stop-all")]
    public void A_tween_whose_target_is_gone_stops_without_completing(string how)
    {
        using var host = new HeadlessHost(0.1f);
        var parent = new GameObject("parent");
        var go = new GameObject("t", parent.Transform);
        var completed = 0;
        // The owner is a component on the object being moved, so the two tweens are tied to the
        // same object in different ways: one through its transform, the other through this
        // component.
        var owner = go.AddComponent<TestSupport.Probe>();
        var move = Tween.Move(go.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => completed++);
        var value = Tween.Value(0, 1, 1f, _ => { }, owner).OnComplete(() => completed++);
        host.RunFrames(2);

        switch (how)
        {
            case "destroy-target": GameObject.Destroy(go); break;
            case "destroy-parent": GameObject.Destroy(parent); break;
            // Destroying the component ends the value tween only; the move is tied to the object,
            // which therefore has to go as well.
            case "destroy-owner": GameObject.Destroy(owner); GameObject.Destroy(go); break;
            case "stop-all": Tween.StopAll(go); Tween.StopAll(owner); break;
        }
        // Long enough for both one-second tweens to have completed if they were still running.
        host.RunFrames(20);

        Assert.Equal(0, completed);
        Assert.False(move.IsRunning);
        Assert.False(value.IsRunning);
    }

    [Fact]
    public void A_tween_started_from_a_completion_runs_from_the_next_frame()
    {
        using var host = new HeadlessHost(0.1f);
        var frames = new List<long>();
        // The first tween completes in frame 2. The one started there gets no update in that same
        // frame, so its two updates fall in frames 3 and 4.
        Tween.Value(0, 1, 0.2f, _ => { }).OnComplete(() =>
            Tween.Value(0, 1, 0.2f, _ => frames.Add(Time.FrameCount)));

        host.RunFrames(5);

        Assert.Equal([3, 4], frames);
    }

    /// <summary>
    /// Progress is 0.25 after one frame. InQuad gives 0.25² = 0.0625 and OutQuad mirrors it as 1 -
    /// 0.75² = 0.4375; the cubic pair does the same with the third power.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InQuad, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.4375f)]
    [InlineData(Ease.InCubic, 0.015625f)]
    [InlineData(Ease.OutCubic, 0.578125f)]
    public void Eases_shape_the_progress(Ease ease, float expected)
    {
        using var host = new HeadlessHost(0.25f);
        var value = -1f;
        Tween.Value(0, 1, 1f, v => value = v).SetEase(ease);

        host.Step();

        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void A_throwing_update_ends_that_tween_with_a_log_line_and_others_go_on()
    {
        using var host = new HeadlessHost(0.1f);
        // The error is announced before the frames run, as it is logged while they are stepped.
        host.ExpectErrors("tween broke");
        var good = 0f;
        var bad = Tween.Value(0, 1, 1f, _ => throw new InvalidOperationException("tween broke"));
        Tween.Value(0, 1, 1f, v => good = v);

        host.RunFrames(3);

        Assert.False(bad.IsRunning);
        // The other tween reaches its normal value for three frames, so the exception cost it no
        // update.
        Assert.Equal(0.3f, good, 4);
        Assert.True(host.Logs.Contains("tween broke"));
    }
}
