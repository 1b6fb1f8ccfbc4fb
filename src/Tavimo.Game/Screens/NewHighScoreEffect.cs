using System.Collections;
using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Tweens;
using Tavimo.Engine.UI;

namespace Tavimo.Game.Screens;

/// <summary>
/// The new-best overlay: the screen darkens, a glowing cup bursts out among stars, then the cup
/// flies to its place beside the best score. It lives on a canvas of its own above the popups,
/// since the game-over popup is what shows it. Every wait and move runs on real time, so the
/// sequence completes even while the game's clock is stopped.
/// </summary>
public sealed class NewHighScoreEffect : Component
{
    private static readonly WaitForSecondsRealtime CelebrationWait = new(0.95f);
    private static readonly WaitForSecondsRealtime LiftWait = new(0.2f);
    private static readonly WaitForSecondsRealtime HideCelebrationWait = new(0.1f);

    /// <summary>The cup at its final place: a control on any canvas, or a sprite in the world.</summary>
    public GameObject uiCup = null!;
    public GameObject cupMove = null!;
    public GameObject spineEffect = null!;

    /// <summary>The darkening veil; a canvas image, so that it covers the popups too.</summary>
    public Image shadowRender = null!;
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
        Tween.StopAll(cupMove);
        shadowRender.Color = fullShadow;
        spineEffect.SetActive(true);
        ani?.ClearTrack(1);
        ani?.SetAnimation(1, CupCelebration.AnimationName, false);

        yield return CelebrationWait;

        Tween.Alpha(shadowRender, noShadow.A, 1f).SetUnscaled();
        MoveTo(cupMove, CanvasPointOf(spineEffect));
        cupMove.SetActive(true);
        cupMove.Transform.LocalScale = new Vector3(1.52f, 1.52f, 1f);

        yield return LiftWait;

        Tween.Scale(cupMove.Transform, uiCup.Transform.LocalScale, 1f).SetEase(Ease.InOutQuad).SetUnscaled();
        Tween.MoveLocal(cupMove.Transform, LocalTarget(cupMove, CanvasPointOf(uiCup)), 1f).SetEase(Ease.InOutQuad).SetUnscaled().OnComplete(() =>
        {
            uiCup.SetActive(true);
            cupMove.SetActive(false);
            GameObject.SetActive(false);
        });

        yield return HideCelebrationWait;
        spineEffect.SetActive(false);
    }

    /// <summary>
    /// Where an object appears on this overlay's canvas. A control gives its laid-out centre; a
    /// world sprite is seen through the camera, so the cup lands on it at any window shape.
    /// </summary>
    internal Vector2 CanvasPointOf(GameObject target)
    {
        if (target.GetComponent<UIElement>() is { } element && element.Canvas is not null)
            return element.GetCanvasRect().Center;
        var canvas = OwnCanvas();
        var cam = Camera.Main;
        if (canvas is null || cam is null) return new Vector2(target.Transform.Position.X, target.Transform.Position.Y);
        var screen = cam.WorldToScreenPoint(target.Transform.Position);
        return canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }

    private Canvas? OwnCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    private static void MoveTo(GameObject go, Vector2 canvasPoint) => go.Transform.LocalPosition = LocalTarget(go, canvasPoint);

    // The flying cup's parent is laid out at a known centre, so a canvas point is an offset from it.
    private static Vector3 LocalTarget(GameObject go, Vector2 canvasPoint)
    {
        var parent = go.Transform.Parent;
        var origin = parent is null ? Vector2.Zero : LaidOutCentre(parent);
        return new Vector3(canvasPoint - origin, 0f);
    }

    private static Vector2 LaidOutCentre(Transform t) =>
        t.GameObject.GetComponent<UIElement>() is { } e ? e.GetCanvasRect().Center : Vector2.Zero;
}

/// <summary>
/// The celebration behind the new-best cup: a glow that swells and turns, the cup popping in,
/// and a ring of stars flying out. One clip on real time, started with the track-and-name calls
/// of a skeletal player.
/// </summary>
public sealed class CupCelebration : Component
{
    public const string AnimationName = "animation";
    public const int StarCount = 12;
    public const float StarReach = 230f;

    public Animator animator = null!;

    public string? CurrentAnimation { get; private set; }

    public void ClearTrack(int track) => CurrentAnimation = null;

    public void SetAnimation(int track, string name, bool loop)
    {
        CurrentAnimation = name;
        if (animator && animator.IsActiveAndEnabled) animator.Play(name);
    }

    /// <summary>Glow and cup grow in and overshoot, settling at the size the flying cup starts from; the stars burst outwards and fade.</summary>
    public static AnimationClip MakeClip()
    {
        var clip = new AnimationClip(AnimationName, 0.95f)
            .Track("glow", AnimProperty.Scale, new Key(0f, 0f), new Key(0.3f, 3f), new Key(0.6f, 2.4f), new Key(0.95f, 2.7f))
            .Track("glow", AnimProperty.Alpha, new Key(0f, 0f), new Key(0.25f, 0.6f), new Key(0.6f, 0.35f), new Key(0.95f, 0.5f))
            .Track("glow", AnimProperty.Rotation, new Key(0f, 0f), new Key(0.95f, 40f))
            .Track("cup", AnimProperty.Scale, new Key(0f, 0f), new Key(0.25f, 1.9f), new Key(0.45f, 1.4f), new Key(0.6f, 1.52f))
            .Track("cup", AnimProperty.Rotation, new Key(0f, -12f), new Key(0.25f, 6f), new Key(0.45f, -3f), new Key(0.6f, 0f));
        for (var i = 0; i < StarCount; i++)
        {
            var angle = MathF.PI * 2f * i / StarCount + (i % 2 == 0 ? 0f : 0.18f);
            var reach = StarReach * (i % 2 == 0 ? 1f : 0.72f);
            var (s, c) = MathF.SinCos(angle);
            var path = "star_" + i;
            var delay = 0.08f + 0.02f * (i % 3);
            clip.Track(path, AnimProperty.PositionX, new Key(delay, 0f), new Key(delay + 0.3f, c * reach * 0.8f), new Key(0.95f, c * reach))
                .Track(path, AnimProperty.PositionY, new Key(delay, 0f), new Key(delay + 0.3f, s * reach * 0.8f), new Key(0.95f, s * reach - 30f))
                .Track(path, AnimProperty.Alpha, new Key(0f, 0f), new Key(delay, 0f), new Key(delay + 0.05f, 1f), new Key(0.6f, 1f), new Key(0.95f, 0f))
                .Track(path, AnimProperty.Scale, new Key(delay, 0.2f), new Key(delay + 0.2f, 1f), new Key(0.95f, 0.55f))
                .Track(path, AnimProperty.Rotation, new Key(delay, 0f), new Key(0.95f, i % 2 == 0 ? 160f : -160f));
        }
        return clip;
    }
}
