using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;

namespace Tavimo.Game.Screens;

/// <summary>
/// A counter of digit sprites. The digit group slides sideways with the number's length so that
/// any number stays centred where the group was placed; up to five digits keep their size, a
/// longer number (up to the ten of any score) is drawn whole, the group narrowed to the width of five.
/// </summary>
public sealed class ScoreController : Component
{
    /// <summary>Local x of <see cref="scoreTr"/> for 1 to 5 digits; tuned to the digit spacing of the layout.</summary>
    public static readonly float[] GroupOffsets = [1.904f, 1.719f, 1.513f, 1.349f, 1.154f];

    /// <summary>The places a counter needs for every score: int.MaxValue has ten digits.</summary>
    public const int MaxPlaces = 10;

    /// <summary>How far the group moves for each digit beyond the fifth (half a digit's spacing).</summary>
    public const float OffsetPerDigit = 0.1875f;

    public Transform scoreTr = null!;
    public SpriteRenderer[] Numbers = new SpriteRenderer[MaxPlaces];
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
        if (places <= GroupOffsets.Length)
        {
            scoreTr.LocalScale = Vector3.One;
            scoreTr.LocalPosition = new Vector3(GroupOffsets[places - 1], 0f, 0f);
            return;
        }
        // Narrowed about the counter's centre, so the whole number fits where five digits did.
        var scale = GroupOffsets.Length / (float)places;
        scoreTr.LocalScale = new Vector3(scale, scale, 1f);
        scoreTr.LocalPosition = new Vector3(scale * (GroupOffsets[0] - (places - 1) * OffsetPerDigit), 0f, 0f);
    }

    /// <summary>Digits of a score (1 to 10); 0 for a negative one, which the counters never draw.</summary>
    internal static int DigitCount(int score)
    {
        if (score < 0) return 0;
        var digits = 1;
        for (var rest = score / 10; rest > 0; rest /= 10) digits++;
        return digits;
    }
}
