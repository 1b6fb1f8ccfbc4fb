using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;

namespace Tavimo.Game.Screens;

/// <summary>
/// The points a drop earned, floating up from where the piece landed: up to three digits and a
/// fixed symbol in front of them, each on its own child object.
/// </summary>
public sealed class ScoreEffect : Component
{
    /// <summary>Local x of <see cref="trans"/> for 1 to 3 digits.</summary>
    public static readonly float[] GroupOffsets = [0.477f, 0.241f, 0f];

    /// <summary>How long the number drifts up before it has faded away.</summary>
    public const float FloatDuration = 0.9f;

    /// <summary>How far the number drifts up, in world units of the effect.</summary>
    public const float FloatRise = 0.8f;

    public Transform trans = null!;
    public SpriteRenderer[] Numbers = new SpriteRenderer[4];
    public Sprite[] numberSprites = new Sprite[10];

    private Coroutine? floatRoutine;
    private List<SpriteRenderer>? fading;

    public void SetNumber(int score, Vector3 pos)
    {
        var places = score is >= 0 and < 1000 ? ScoreController.DigitCount(score) : 0;
        if (places > 0)
        {
            var rest = score;
            for (var i = places - 1; i >= 0; i--)
            {
                Numbers[i].Sprite = numberSprites[rest % 10];
                rest /= 10;
            }
            for (var i = 0; i < 3; i++) Numbers[i].GameObject.SetActive(i < places);
            Numbers[3].GameObject.SetActive(true);
            trans.LocalPosition = new Vector3(GroupOffsets[places - 1], 0f, 0f);
        }
        Transform.Position = pos;
        if (GameObject.ActiveInHierarchy)
        {
            StopCoroutine(floatRoutine);
            floatRoutine = StartCoroutine(Float());
        }
    }

    // Only the digits' parent rises and fades, so the effect itself stays where it was put.
    private IEnumerator Float()
    {
        var t = 0f;
        while (t < FloatDuration)
        {
            var k = t / FloatDuration;
            var rise = 1f - (1f - k) * (1f - k);
            trans.LocalPosition = trans.LocalPosition with { Y = FloatRise * rise };
            SetAlpha(k < 0.55f ? 1f : 1f - (k - 0.55f) / 0.45f);
            yield return null;
            t += Time.DeltaTime;
        }
        trans.LocalPosition = trans.LocalPosition with { Y = 0f };
        SetAlpha(0f);
    }

    // The symbol may be drawn from several pieces (a plus of two bars), so every renderer below
    // the digits' parent fades together.
    private void SetAlpha(float a)
    {
        fading ??= trans.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        var color = Color.White.WithAlpha(Math.Clamp(a, 0f, 1f));
        foreach (var r in fading) r.Color = color;
    }
}
