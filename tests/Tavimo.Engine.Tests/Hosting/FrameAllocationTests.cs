/*
 * Measures the managed memory that engine frames allocate on the calling thread and requires it to
 * be exactly zero. Both tests first run a long warm-up, so that one-time allocations such as pool
 * growth fall outside the measurement, then read the thread's allocation counter before and after
 * 200 more frames. One test keeps a crowded scene running, the other keeps starting short routines
 * and tweens. Whatever the measured loop touches has to be created beforehand, because the test's
 * own allocations on this thread would be counted too.
 */
using System.Collections;
using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.Tweens;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Tests.Hosting;

public class FrameAllocationTests
{
    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation += 1f;
    }

    /// <summary>
    /// One wait object is shared by the routines, since creating one inside the loop would allocate
    /// on each pass and spoil the zero count.
    /// </summary>
    private static readonly WaitForSeconds Tick = new(0.05f);

    /// <summary>
    /// Never ends, so the routines are still running in the measured frames. One pass goes through
    /// a next-frame wait, a timed wait and an end-of-frame wait.
    /// </summary>
    private static IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            yield return Tick;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Sprites, a canvas, routines, tweens, an animator and a burst all busy at once.</summary>
    private static void BusyScene()
    {
        Build.Camera();
        for (var i = 0; i < 20; i++)
        {
            // Integer division lays the squares out in five columns and four rows: i = 7 lands at
            // (2, 1) with sorting order 1.
            var square = Build.Square($"s{i}", new Vector3(i % 5, i / 5, 0), order: i % 3);
            square.GameObject.AddComponent<Spinner>();
            square.StartCoroutine(Loop());
            // The tween has to loop because measuring starts after 5 s of warm-up (300 frames at
            // 1/60 s), long past its 0.5 s length.
            Tween.Value(0, 1, 0.5f, _ => { }).SetLoops(-1);
        }
        var canvas = Build.Canvas();
        var panel = Build.Control<Image>(canvas.Transform, "panel", new Vector2(300, 300));
        panel.Sprite = Sprite.Whole(Build.Tex);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (var i = 0; i < 5; i++)
        {
            var bar = Build.Control<Image>(panel.Transform, $"bar{i}", new Vector2(100, 20));
            bar.Sprite = Sprite.Whole(Build.Tex);
            bar.Type = ImageType.Filled;
            bar.FillAmount = 0.5f;
            Build.Control<Text>(bar.Transform, "label", new Vector2(100, 20)).Value = "123";
        }
        var animated = new GameObject("animated");
        new GameObject("child", animated.Transform);
        var animator = new Animator();
        // The third track names a path that no object here has, so playing a clip with an
        // unresolved target is measured as well.
        animator.AddState("pulse", new AnimationClip("pulse", 1f) { Loop = true }
            .Track("", AnimProperty.Scale, new Key(0, 1), new Key(1, 2))
            .Track("child", AnimProperty.PositionY, new Key(0, 0), new Key(1, 1))
            .Track("missing/path", AnimProperty.PositionX, new Key(0, 0), new Key(1, 1)));
        animated.AddComponent(animator);
        var burst = new GameObject("burst").AddComponent<ParticleBurst>();
        burst.Frames = [Sprite.Whole(Build.Tex)];
        // The 500 frames of the test last about 8.3 s, so no particle dies and the burst stays
        // busy throughout.
        burst.MinLifetime = burst.MaxLifetime = 1000f;
        burst.Gravity = 0f;
        burst.Play();
    }

    [Fact]
    public void A_busy_frame_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost(1f / 60f);
        BusyScene();
        host.RunFrames(300);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"200 frames allocated {allocated} bytes");
    }

    /// <summary>A routine whose steps can be run again: three frames of waiting, then the end.</summary>
    private sealed class Steps : IEnumerator
    {
        /// <summary>
        /// Zero until Reset is called, so a fresh instance ends at its first MoveNext. After Reset
        /// the values compared are 3, 2 and 1, giving true three times, then 0 gives false.
        /// </summary>
        private int left;
        public object? Current => null;
        public bool MoveNext() => left-- > 0;
        public void Reset() => left = 3;
    }

    [Fact]
    public void Routines_started_without_a_handle_and_tweens_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost(1f / 60f);
        var owners = Enumerable.Range(0, 8).Select(i => new GameObject($"o{i}").AddComponent<Spinner>()).ToArray();
        var steps = Enumerable.Range(0, owners.Length).Select(_ => new Steps()).ToArray();
        var faded = owners.Select(o => o.GameObject.AddComponent<SpriteRenderer>()).ToArray();
        Action<float> apply = _ => { };
        Action done = () => { };
        TweenHandle kept = default;
        // Four frames last about 0.067 s, longer than the 0.03 s and 0.02 s tweens started here.
        void Frame(int frame)
        {
            // Every owner starts a routine and a tween every fourth frame, once the last have ended.
            if (frame % 4 == 0)
                for (var i = 0; i < owners.Length; i++)
                {
                    steps[i].Reset();
                    owners[i].StartDetachedCoroutine(steps[i]);
                    Tween.Value(0, 1, 0.03f, apply, owners[i]).SetEase(Ease.OutQuad).OnComplete(done);
                    // Stops the fade started by the previous pass, so within one round only the
                    // last owner's fade survives to the step. The very first call gets a default
                    // handle that never had a tween.
                    kept.Stop();
                    kept = Tween.Alpha(faded[i], 0f, 0.02f);
                }
            host.Step();
        }
        // Fifty rounds of starts warm things up, and the measured loop continues at 200 to keep
        // the four-frame rhythm.
        for (var f = 0; f < 200; f++) Frame(f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 200; f < 400; f++) Frame(f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"200 frames of starts allocated {allocated} bytes");
    }
}
