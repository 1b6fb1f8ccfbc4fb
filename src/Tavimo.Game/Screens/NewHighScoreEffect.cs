using System.Collections;
using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Tweens;

namespace Tavimo.Game.Screens;

/// <summary>
/// The new-best overlay: the screen darkens, a glowing cup bursts out with stars, then the cup
/// flies to its place beside the best score. Every wait and move runs on real time, so the
/// sequence completes even while the game's clock is stopped.
/// </summary>
public sealed class NewHighScoreEffect : Component
{
    private static readonly WaitForSecondsRealtime CelebrationWait = new(0.95f);
    private static readonly WaitForSecondsRealtime LiftWait = new(0.2f);
    private static readonly WaitForSecondsRealtime HideCelebrationWait = new(0.1f);

    public GameObject uiCup = null!;
    public GameObject cupMove = null!;
    public GameObject spineEffect = null!;
    public SpriteRenderer shadowRender = null!;
    public Color fullShadow = new(1, 1, 1, 0.7f);
    public Color noShadow = new(1, 1, 1, 0);
    public CupCelebration? ani;
    public Vector3 cupStartScale = Vector3.One;

    protected override void Awake()
    {
        ani = spineEffect.GetComponent<CupCelebration>();
        GameObject.SetActive(false);
        Log.Debug("Ani : " + (ani?.Name ?? "none"));
    }

    protected override void OnEnable() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        uiCup.SetActive(false);
        cupMove.SetActive(false);
        cupMove.Transform.LocalScale = cupStartScale;
        Tween.StopAll(shadowRender);
        shadowRender.Color = fullShadow;
        spineEffect.SetActive(true);
        ani?.ClearTrack(1);
        ani?.SetAnimation(1, "animation", false);

        yield return CelebrationWait;

        Tween.Alpha(shadowRender, noShadow.A, 1f).SetUnscaled();
        cupMove.Transform.Position = spineEffect.Transform.Position;
        cupMove.SetActive(true);
        cupMove.Transform.LocalScale = new Vector3(1.52f, 1.52f, 1f);

        yield return LiftWait;

        Tween.Scale(cupMove.Transform, uiCup.Transform.LocalScale, 1f).SetEase(Ease.InOutQuad).SetUnscaled();
        Tween.Move(cupMove.Transform, uiCup.Transform.Position, 1f).SetEase(Ease.InOutQuad).SetUnscaled().OnComplete(() =>
        {
            uiCup.SetActive(true);
            cupMove.SetActive(false);
            GameObject.SetActive(false);
        });

        yield return HideCelebrationWait;
        spineEffect.SetActive(false);
    }
}

/// <summary>
/// The celebration behind the new-best cup: a glow that swells and pulses, the cup popping in,
/// and a ring of stars. Plays on real time, with the track-and-name calls of a skeletal player.
/// </summary>
public sealed class CupCelebration : Component
{
    public const string AnimationName = "animation";

    public Animator animator = null!;
    public ParticleBurst stars = null!;

    public string? CurrentAnimation { get; private set; }

    public void ClearTrack(int track)
    {
        CurrentAnimation = null;
        if (stars) stars.Clear();
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        CurrentAnimation = name;
        if (animator) animator.Play(name);
        if (stars && stars.GameObject.ActiveInHierarchy) stars.Play();
    }

    /// <summary>The clip: glow and cup grow in, overshoot, settle at the size the flying cup starts from.</summary>
    public static AnimationClip MakeClip() =>
        new AnimationClip(AnimationName, 0.95f)
            .Track("glow", AnimProperty.Scale, new Key(0f, 0f), new Key(0.3f, 3.4f), new Key(0.6f, 2.8f), new Key(0.95f, 3.1f))
            .Track("glow", AnimProperty.Alpha, new Key(0f, 0f), new Key(0.25f, 0.9f), new Key(0.6f, 0.6f), new Key(0.95f, 0.8f))
            .Track("glow", AnimProperty.Rotation, new Key(0f, 0f), new Key(0.95f, 40f))
            .Track("cup", AnimProperty.Scale, new Key(0f, 0f), new Key(0.25f, 1.9f), new Key(0.45f, 1.4f), new Key(0.6f, 1.52f))
            .Track("cup", AnimProperty.Rotation, new Key(0f, -12f), new Key(0.25f, 6f), new Key(0.45f, -3f), new Key(0.6f, 0f));
}
