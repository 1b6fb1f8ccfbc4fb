/*
 * Exercises the play scene's visual effects: pooled explosion bursts, the fading cell and the
 * new-best overlay. A burst is taken with GetEffect, placed, activated and then coloured with
 * Config; once LifeSeconds have run it hides itself and rejoins effectList. The overlay and the
 * cell run their own timed sequences after being shown or told to fade. Each test builds its own
 * ScreensScene and moves time on with Step or RunFor, so the checks between two such calls look at
 * one moment of an effect.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Timing;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Tests.Screens;

public class EffectsTests
{
    [Fact]
    public void Forty_one_bursts_within_two_seconds_grow_the_pool_by_one()
    {
        using var scene = new ScreensScene();
        var pool = scene.Screens.gameDefine;
        Assert.Equal(GameDefine.PoolSize, pool.effectList.Count);
        // A copy is needed, because the live list shrinks as bursts are taken from it.
        var original = pool.effectList.ToList();

        var shown = new List<ExplosionController>();
        for (var i = 0; i < 41; i++)
        {
            var burst = pool.GetEffect();
            burst.Transform.Position = new Vector3(i % 8 - 3.5f, 0.5f, 0f);
            burst.GameObject.SetActive(true);
            burst.Config(i % 7);
            shown.Add(burst);
            // Steps at i = 0, 10, 20, 30 and 40 let five frames pass while staying inside the
            // lifetime, so no burst is back before the empty-pool check.
            if (i % 10 == 0) scene.Host.Step();
        }

        Assert.Empty(pool.effectList);
        Assert.Equal(41, shown.Distinct().Count());
        // The burst at index 40 is the 41st: the pool has run dry by then, so a new one has to be
        // made.
        Assert.DoesNotContain(shown[40], original);

        scene.Host.RunFor(ExplosionController.LifeSeconds + 0.1f);

        // The extra burst joins the pool like the others and is not thrown away, so the pool stays
        // at 41.
        Assert.Equal(41, pool.effectList.Count);
        Assert.All(pool.effectList, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_shown_burst_returns_hidden_to_the_parked_place_after_two_seconds()
    {
        using var scene = new ScreensScene();
        var pool = scene.Screens.gameDefine;
        var burst = pool.GetEffect();
        burst.Transform.Position = new Vector3(1f, 2f, 0f);
        burst.GameObject.SetActive(true);
        burst.Config(3);
        Assert.True(burst.main.IsPlaying);

        // Stops 0.1 s short of the end, where the burst must still be active and out of the pool;
        // the next 0.2 s carries it past the end.
        scene.Host.RunFor(ExplosionController.LifeSeconds - 0.1f);
        Assert.True(burst.GameObject.ActiveSelf);
        Assert.DoesNotContain(burst, pool.effectList);

        scene.Host.RunFor(0.2f);
        Assert.False(burst.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(10, 10, 10), burst.Transform.Position);
        // A returned burst goes to the end of the list.
        Assert.Same(burst, pool.effectList[^1]);
    }

    /// <summary>
    /// The seven start frames run from 0 to 18 in steps of three, so no two colours share a frame,
    /// but they do not follow the colour order: colour 4 starts at 0 and colour 0 at 9.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 18)]
    [InlineData(2, 15)]
    [InlineData(3, 12)]
    [InlineData(4, 0)]
    [InlineData(5, 3)]
    [InlineData(6, 6)]
    public void Each_colour_draws_its_particles_from_its_own_three_frames(int color, int firstFrame)
    {
        using var scene = new ScreensScene();
        var burst = scene.Screens.gameDefine.GetEffect();
        burst.GameObject.SetActive(true);
        burst.Config(color);

        Assert.Equal(firstFrame, burst.main.StartFrameMin);
        // The upper bound is exclusive: colour 0 gives a range of 9 to 12, and its particles may
        // show frames 9, 10 and 11.
        Assert.Equal(firstFrame + 3, burst.main.StartFrameMax);
        foreach (var p in burst.main.Particles) Assert.InRange(p.Frame, firstFrame, firstFrame + 2);
    }

    /// <summary>
    /// Valid colours are 0 to 6, so 7 and -1 test the places just past each end.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(100)]
    public void A_colour_outside_the_table_leaves_the_frame_range_unchanged(int color)
    {
        using var scene = new ScreensScene();
        var burst = scene.Screens.gameDefine.GetEffect();
        burst.GameObject.SetActive(true);
        // A valid colour first sets a known range, 15 to 18, so a reset to some default would show
        // up as a change.
        burst.Config(2);
        // Both the controller's own fields and the particle system's copy are compared, since
        // either could change alone.
        var before = (burst.startFrameMin, burst.startFrameMax, burst.main.StartFrameMin, burst.main.StartFrameMax);

        burst.Config(color);

        Assert.Equal(before, (burst.startFrameMin, burst.startFrameMax, burst.main.StartFrameMin, burst.main.StartFrameMax));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(9, false)]
    [InlineData(-1, false)]
    public void Cell_fade_recolours_only_for_a_known_colour_and_always_fades(int color, bool recoloured)
    {
        using var scene = new ScreensScene();
        var go = new GameObject("cell");
        // Starting on sprite 0 makes both outcomes visible: colour 3 has to change the sprite,
        // while 9 and -1 have to leave sprite 0 in place.
        var renderer = go.AddComponent(new Tavimo.Engine.Rendering.SpriteRenderer { Sprite = scene.Screens.gameDefine.listCellSprites[0] });
        var effect = go.AddComponent(new CellEffect { cellSprite = renderer });

        effect.Fade(color);
        Assert.Same(scene.Screens.gameDefine.listCellSprites[recoloured ? color : 0], renderer.Sprite);
        Assert.InRange(renderer.Color.A, 0.9f, 1f);

        // A reading in the middle of the fade shows that alpha falls gradually and does not jump
        // to 0.
        scene.Host.RunFor(0.1f);
        Assert.InRange(renderer.Color.A, 0.01f, 0.99f);

        // With 0.1 s already spent, a whole FadeSeconds more runs past the end, where alpha must
        // be exactly 0.
        scene.Host.RunFor(CellEffect.FadeSeconds);
        Assert.Equal(0f, renderer.Color.A);
    }

    [Fact]
    public void New_best_overlay_completes_on_real_time_while_the_game_clock_is_stopped()
    {
        using var scene = new ScreensScene();
        var overlay = scene.Screens.newHighScoreEffect;
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.True(overlay.uiCup.ActiveSelf);

        // Stopped before the overlay is shown, so the sequence has to run on unscaled time from
        // its first frame.
        Time.TimeScale = 0f;
        overlay.GameObject.SetActive(true);

        scene.Host.RunFor(0.5f);
        Assert.False(overlay.uiCup.ActiveSelf);
        Assert.False(overlay.cupMove.ActiveSelf);
        Assert.True(overlay.spineEffect.ActiveSelf);
        Assert.Equal(overlay.fullShadow, overlay.shadowRender.Color);

        // At 1.1 s in all the flying cup has just appeared: it still sits on the spine effect at
        // its starting scale of 1.52.
        scene.Host.RunFor(0.6f);
        Assert.True(overlay.cupMove.ActiveSelf);
        Assert.Equal(overlay.CanvasPointOf(overlay.spineEffect), overlay.CanvasPointOf(overlay.cupMove));
        Assert.Equal(new Vector3(1.52f, 1.52f, 1f), overlay.cupMove.Transform.LocalScale);

        // At 2.3 s the sequence is over. The overlay has hidden itself and put its parts back as
        // they were before, which the next showing depends on.
        scene.Host.RunFor(1.2f);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.False(overlay.spineEffect.ActiveSelf);
        Assert.False(overlay.cupMove.ActiveSelf);
        Assert.True(overlay.uiCup.ActiveSelf);
        Assert.Equal(0f, overlay.shadowRender.Color.A);
        Assert.Equal(overlay.uiCup.Transform.LocalScale, overlay.cupMove.Transform.LocalScale);

        // The flying cup ends over the best score's cup as the camera shows it (80 design pixels a unit).
        var landed = overlay.CanvasPointOf(overlay.cupMove);
        // The scene's camera stands at x = 0, y = 0, so scaling alone turns the world position
        // into a canvas point. The tolerance of 1 pixel is 0.0125 units.
        var cup = scene.Screens.bestCup.Transform.Position * 80f;
        Assert.InRange(landed.X - cup.X, -1f, 1f);
        Assert.InRange(landed.Y - cup.Y, -1f, 1f);
    }

    [Fact]
    public void New_best_overlay_replays_its_sequence_each_time_it_is_shown()
    {
        using var scene = new ScreensScene();
        var overlay = scene.Screens.newHighScoreEffect;
        // The second round passes only if the first one left the cup, the shadow and the timing
        // ready to run again.
        for (var round = 0; round < 2; round++)
        {
            overlay.GameObject.SetActive(true);
            scene.Host.RunFor(0.3f);
            Assert.False(overlay.uiCup.ActiveSelf);
            Assert.Equal(overlay.fullShadow, overlay.shadowRender.Color);
            scene.Host.RunFor(2.0f);
            Assert.False(overlay.GameObject.ActiveSelf);
            Assert.True(overlay.uiCup.ActiveSelf);
        }
    }
}
