/*
 * Checks the animator by running 0.1 s frames on a headless host and comparing the scale, alpha
 * and position it writes with hand-worked values. Most tests take a prepared object from Rig,
 * steer its animator through parameters or a direct Play call, then step the host, which is what
 * advances time. Clip events arrive at the Probe on the same object, and the tests read them back
 * from its Messages.
 */
using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>An object with idle, grow (scale 1 to 2 over 1 s, then "Finished") and fade (alpha 1 to 0, child moves up).</summary>
    private static (Animator Animator, Probe Probe, SpriteRenderer Renderer, Transform Grand) Rig(GameObject? parent = null)
    {
        var go = new GameObject("rig", parent?.Transform);
        var renderer = go.AddComponent<SpriteRenderer>();
        var probe = go.AddComponent<Probe>();
        var child = new GameObject("child", go.Transform);
        var grand = new GameObject("grand", child.Transform);
        // Playback rate is read from the float parameter named here. Tests that never set it still
        // get normal speed: four frames of 0.1 s bring grow to 1.4.
        var animator = new Animator { SpeedParameter = "speed" };
        animator.AddState("idle", new AnimationClip("idle", 1f) { Loop = true });
        // The empty path targets the animator's own object. The event is given no time, and it
        // fires when the clip reaches its end at 1 s.
        animator.AddState("grow", new AnimationClip("grow", 1f)
            .Track("", AnimProperty.Scale, new Key(0, 1), new Key(1, 2))
            .Event("Finished"));
        // One clip drives two targets: the empty path fades the renderer on this object, and
        // "child/grand" is followed by object name, so renaming either child above would break the
        // track.
        animator.AddState("fade", new AnimationClip("fade", 0.5f)
            .Track("", AnimProperty.Alpha, new Key(0, 1), new Key(0.5f, 0))
            .Track("child/grand", AnimProperty.PositionY, new Key(0, 0), new Key(0.5f, 5)));
        animator.AddTransition("idle", "grow", a => a.GetInteger("step") == 1);
        // A null source lets this transition leave any state. Its condition stays true once "hide"
        // is set, yet fade is not restarted on each frame, or alpha could not reach 0.6 after two
        // frames.
        animator.AddTransition(null, "fade", a => a.GetBool("hide"));
        // Added last because AddComponent wakes a component on an active object at once; by then
        // the states and transitions are in place.
        go.AddComponent(animator);
        return (animator, probe, renderer, grand.Transform);
    }

    [Fact]
    public void An_int_parameter_starts_a_clip_whose_keys_drive_the_scale_over_time()
    {
        using var host = new HeadlessHost(0.1f);
        var (animator, _, _, _) = Rig();
        host.RunFrames(3);
        Assert.Equal("idle", animator.CurrentState!.Name);
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);

        animator.SetInteger("step", 1);
        host.RunFrames(4);

        Assert.Equal("grow", animator.CurrentState!.Name);
        // The frame that takes the transition counts in full: 4 x 0.1 s = 0.4 s, so the scale is 1
        // + 0.4. The three idle frames before it add nothing.
        Assert.Equal(1.4f, animator.Transform.LocalScale.X, 4);
        Assert.Equal(1.4f, animator.Transform.LocalScale.Y, 4);
        host.RunFrames(20);
        // 2.4 s have now passed in a 1 s clip that does not loop, so the scale holds its last key.
        Assert.Equal(2f, animator.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_bool_parameter_from_any_state_fades_alpha_and_moves_a_child_by_path()
    {
        using var host = new HeadlessHost(0.1f);
        var (animator, _, renderer, grand) = Rig();
        host.Step();

        animator.SetBool("hide", true);
        host.RunFrames(2);

        Assert.Equal("fade", animator.CurrentState!.Name);
        // 0.2 s of a 0.5 s clip is 40 percent: alpha is 1 - 0.4 = 0.6, and the grandchild's Y is
        // 0.4 x 5 = 2.
        Assert.Equal(0.6f, renderer.Alpha, 4);
        Assert.Equal(2f, grand.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The expected scale is 1 + speed x frames x 0.1: 0.5 x 2 frames gives 1.1, 2 x 2 frames gives
    /// 1.4, and speed 0 stays on the first key.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, 1.1f)]
    [InlineData(2f, 2, 1.4f)]
    [InlineData(0f, 5, 1f)]
    public void A_float_speed_parameter_scales_playback(float speed, int frames, float expectedScale)
    {
        using var host = new HeadlessHost(0.1f);
        var (animator, _, _, _) = Rig();
        animator.SetFloat("speed", speed);

        animator.Play("grow");
        host.RunFrames(frames);

        Assert.Equal(expectedScale, animator.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_negative_speed_plays_the_clip_backwards_from_its_end()
    {
        using var host = new HeadlessHost(0.1f);
        var (animator, probe, _, _) = Rig();
        animator.SetFloat("speed", -1f);

        animator.Play("grow");
        // Play applies a pose itself, before any frame runs. The speed is already negative, so
        // that pose is the end of the clip, scale 2.
        Assert.Equal(2f, animator.Transform.LocalScale.X, 4);
        host.RunFrames(3);
        Assert.Equal(1.7f, animator.Transform.LocalScale.X, 4);
        host.RunFrames(20);

        Assert.Equal(1f, animator.Transform.LocalScale.X, 4);
        // Backward playback rests at time 0, and starting from the clip's end does not raise the
        // end event.
        Assert.Empty(probe.Messages);
    }

    [Fact]
    public void The_end_event_calls_the_named_method_once_when_the_clip_reaches_its_end()
    {
        using var host = new HeadlessHost(0.1f);
        var (animator, probe, _, _) = Rig();
        animator.Play("grow");

        // Nine frames reach 0.9 s, short of the end; the tenth reaches 1 s and fires. The 30
        // frames after that show a clip resting at its end stays quiet.
        host.RunFrames(9);
        Assert.Empty(probe.Messages);
        host.Step();
        Assert.Equal(["Finished"], probe.Messages);
        host.RunFrames(30);

        Assert.Equal(["Finished"], probe.Messages);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_every_cycle()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("loop");
        var probe = go.AddComponent<Probe>();
        var animator = new Animator();
        // No Play call follows: the only state starts by itself. In 20 frames, 2 s, the 0.5 s loop
        // runs four times, with the event due at 0.25, 0.75, 1.25 and 1.75 s.
        animator.AddState("pulse", new AnimationClip("pulse", 0.5f) { Loop = true }.Event("Reached", 0.25f));
        go.AddComponent(animator);

        host.RunFrames(20);

        Assert.Equal(4, probe.Messages.Count);
    }

    [Fact]
    public void Unscaled_animators_ignore_the_time_scale()
    {
        using var host = new HeadlessHost(0.1f);
        var (scaled, _, _, _) = Rig();
        var (unscaled, _, _, _) = Rig();
        unscaled.Unscaled = true;
        // Scaled time stands still from here, while the unscaled animator still advances 5 x 0.1 s
        // to scale 1.5. This is static state, which the next host sets back to 1.
        Time.TimeScale = 0f;
        scaled.Play("grow");
        unscaled.Play("grow");

        host.RunFrames(5);

        Assert.Equal(1f, scaled.Transform.LocalScale.X, 4);
        Assert.Equal(1.5f, unscaled.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_copy_of_an_animated_object_has_its_own_parameters_and_animates_its_own_children()
    {
        using var host = new HeadlessHost(0.1f);
        var (template, _, _, templateGrand) = Rig();
        host.Step();

        var copy = GameObject.Instantiate(template.GameObject);
        var animator = copy.GetComponent<Animator>()!;
        animator.SetBool("hide", true);
        host.RunFrames(2);

        Assert.False(template.GetBool("hide"));
        Assert.Equal(0f, templateGrand.LocalPosition.Y);
        // Looked up through the copy's own children: Y is 2 here and still 0 under the template,
        // so the track path was resolved against the copy.
        Assert.Equal(2f, copy.Transform.Find("child")!.Find("grand")!.LocalPosition.Y, 4);
        Assert.Equal(0.6f, copy.GetComponent<SpriteRenderer>()!.Alpha, 4);
    }
}
