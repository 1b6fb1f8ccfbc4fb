/*
 * Checks a particle burst from Play until its last particle is gone. The tests build a burst with
 * known limits, run a headless host at 0.01 s a frame, and read either the live particles or the
 * draw commands of the last frame. Ages are thus exact frame counts, which the expected positions,
 * alphas and end times are worked out from. A burst is also listed in the static
 * ParticleBurst.Playing while it runs, and has to leave that list when it ends or is switched off.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Tests.TestSupport;

namespace Tavimo.Engine.Tests.Particles;

public class ParticleBurstTests
{
    /// <summary>
    /// Lifetimes of 0.3 to 0.5 s are 30 to 50 frames at the step used here. The upper start frame
    /// is exclusive, so 2 and 5 allow frames 2, 3 and 4 of the six.
    /// </summary>
    private static ParticleBurst Burst(Vector3 at)
    {
        var go = new GameObject("burst");
        go.Transform.Position = at;
        var b = go.AddComponent<ParticleBurst>();
        b.Frames = Enumerable.Range(0, 6).Select(i => Sprite.Whole(new Texture($"f{i}", 8, 8))).ToArray();
        b.Count = 40;
        b.MinLifetime = 0.3f;
        b.MaxLifetime = 0.5f;
        b.StartFrameMin = 2;
        b.StartFrameMax = 5;
        return b;
    }

    [Fact]
    public void A_burst_emits_its_count_from_the_object_with_lifetimes_and_frames_in_range()
    {
        using var host = new HeadlessHost(0.01f);
        // Fixes the draws, so the check that more than one start frame occurs gives the same
        // answer in every run.
        Rng.Seed(7);
        var burst = Burst(new Vector3(2, -1, 0));

        burst.Play();

        Assert.Equal(40, burst.AliveCount);
        foreach (var p in burst.Particles.ToArray())
        {
            Assert.Equal(new Vector2(2, -1), p.Position);
            Assert.InRange(p.Lifetime, 0.3f, 0.5f);
            Assert.InRange(p.Frame, 2, 4);
            Assert.InRange(p.Size, burst.MinSize, burst.MaxSize);
        }
        Assert.True(burst.Particles.ToArray().Select(p => p.Frame).Distinct().Count() > 1);
    }

    [Fact]
    public void Every_particle_is_gone_after_the_longest_lifetime_and_none_before_the_shortest()
    {
        using var host = new HeadlessHost(0.01f);
        var burst = Burst(Vector3.Zero);
        burst.Play();

        // 0.29 s, just short of the shortest lifetime. The 22 frames that follow make 0.51 s, just
        // past the longest.
        host.RunFrames(29);
        Assert.Equal(40, burst.AliveCount);
        host.RunFrames(22);

        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);
        Assert.DoesNotContain(burst, ParticleBurst.Playing);
    }

    [Fact]
    public void Gravity_pulls_every_particle_down()
    {
        using var host = new HeadlessHost(0.01f);
        var burst = Burst(Vector3.Zero);
        // Without a starting speed, all movement comes from gravity.
        burst.MinSpeed = burst.MaxSpeed = 0f;
        burst.Gravity = 10f;
        burst.Play();

        host.RunFrames(10);

        foreach (var p in burst.Particles.ToArray())
        {
            // 10 units per second squared over 0.1 s gives -1. The fall is about 0.05, or 0.045 to
            // 0.055 depending on whether position or velocity is stepped first, hence the looser
            // limit of 0.04.
            Assert.Equal(-1f, p.Velocity.Y, 4);
            Assert.True(p.Position.Y < -0.04f, $"particle at {p.Position} did not fall");
            Assert.Equal(0f, p.Position.X, 5);
        }
    }

    [Fact]
    public void Particles_fade_with_age_unless_fading_is_off()
    {
        using var host = new HeadlessHost(0.01f);
        Build.Camera();
        var burst = Burst(Vector3.Zero);
        // One lifetime for all gives every particle the same age and so the same alpha.
        burst.MinLifetime = burst.MaxLifetime = 0.4f;
        burst.Play();

        host.RunFrames(10);
        var quarter = host.LastFrame.Commands.ToArray().Where(c => ReferenceEquals(c.Source2, burst)).ToArray();
        Assert.Equal(40, quarter.Length);
        // Alpha is the share of life left: 0.1 s of 0.4 s leaves 0.75, and 0.3 s leaves 0.25.
        Assert.All(quarter, c => Assert.Equal(0.75f, c.Color.A, 3));
        host.RunFrames(20);
        Assert.All(host.LastFrame.Commands.ToArray(), c => Assert.Equal(0.25f, c.Color.A, 3));

        burst.Fade = false;
        // At 0.31 s the particles are still alive, so full alpha comes from the switch and not
        // from a new burst.
        host.Step();
        Assert.All(host.LastFrame.Commands.ToArray(), c => Assert.Equal(1f, c.Color.A));
    }

    [Fact]
    public void Switching_the_object_off_clears_the_burst()
    {
        using var host = new HeadlessHost(0.01f);
        var burst = Burst(Vector3.Zero);
        burst.Play();
        host.Step();

        burst.GameObject.SetActive(false);

        // No frame is run in between, so the particles must go within SetActive itself.
        Assert.Equal(0, burst.AliveCount);
        Assert.DoesNotContain(burst, ParticleBurst.Playing);
    }
}
