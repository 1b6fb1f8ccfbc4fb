using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;

namespace Tavimo.Game.Screens;

/// <summary>
/// A counter of up to five digit sprites. The digit group slides sideways with the number's
/// length so that any number stays centred where the group was placed.
/// </summary>
public sealed class ScoreController : Component
{
    /// <summary>Local x of <see cref="scoreTr"/> for 1 to 5 digits; tuned to the digit spacing of the layout.</summary>
    public static readonly float[] GroupOffsets = [1.904f, 1.719f, 1.513f, 1.349f, 1.154f];

    public Transform scoreTr = null!;
    public SpriteRenderer[] Numbers = new SpriteRenderer[5];
    public Sprite[] numberSprites = new Sprite[10];

    public void SetNumber(int score)
    {
        var places = DigitCount(score);
        if (places == 0 || places > Numbers.Length) return;
        var rest = score;
        for (var i = places - 1; i >= 0; i--)
        {
            Numbers[i].Sprite = numberSprites[rest % 10];
            rest /= 10;
        }
        for (var i = 0; i < Numbers.Length; i++)
            Numbers[i].Color = i < places ? Color.White : Color.White.WithAlpha(0f);
        scoreTr.LocalPosition = new Vector3(GroupOffsets[places - 1], 0f, 0f);
    }

    /// <summary>Digits of a score the counters can draw (0 to 99999); 0 when it cannot be drawn.</summary>
    internal static int DigitCount(int score) => score switch
    {
        < 0 => 0,
        < 10 => 1,
        < 100 => 2,
        < 1000 => 3,
        < 10000 => 4,
        < 100000 => 5,
        _ => 0,
    };
}
