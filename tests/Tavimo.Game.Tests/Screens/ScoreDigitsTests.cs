/*
 * Checks how numbers are drawn from digit sprites on the screens of a ScreensScene: by the score
 * and best counters, and by the points that float up where a piece lands. Both kinds fill their
 * places from the left and shift an inner transform by the count of digits, so that the number
 * stays centred. They differ in the unused places, which a counter makes transparent and the
 * floating points deactivate. Several tests set two numbers in a row, because the places are
 * reused and must not keep traces of the former number.
 */
using System.Numerics;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Tests.Screens;

public class ScoreDigitsTests
{
    /// <summary>
    /// The offset depends on the count of digits and not on their value: 0 and 7 share 1.904, 10000
    /// and 99999 share 1.154. Each further digit moves the start to the left.
    /// </summary>
    [Theory]
    [InlineData(0, 1.904f)]
    [InlineData(7, 1.904f)]
    [InlineData(12, 1.719f)]
    [InlineData(305, 1.513f)]
    [InlineData(9999, 1.349f)]
    [InlineData(10000, 1.154f)]
    [InlineData(99999, 1.154f)]
    public void Counter_draws_the_digits_in_the_first_places_and_clears_the_rest(int score, float x)
    {
        using var scene = new ScreensScene();
        var counter = scene.Screens.scoreControl;
        counter.SetNumber(score);

        var digits = score.ToString();
        for (var i = 0; i < counter.Numbers.Length; i++)
        {
            var place = counter.Numbers[i];
            // An unused place stays enabled and is hidden by its alpha alone.
            Assert.True(place.Enabled);
            if (i < digits.Length)
            {
                // The sprites are indexed by digit value: for 305 the first three places show
                // sprites 3, 0 and 5.
                Assert.Same(counter.numberSprites[digits[i] - '0'], place.Sprite);
                Assert.Equal(1f, place.Color.A);
            }
            else
            {
                Assert.Equal(0f, place.Color.A);
            }
        }
        Assert.Equal(new Vector3(x, 0, 0), counter.scoreTr.LocalPosition);
    }

    /// <summary>
    /// The 7 leaves its sprite in the first place, so 12 has to replace it there and not merely
    /// fill the second.
    /// </summary>
    [Fact]
    public void Counter_redraws_the_first_place_when_the_number_grows()
    {
        using var scene = new ScreensScene();
        var counter = scene.Screens.scoreControl;
        counter.SetNumber(7);
        counter.SetNumber(12);
        Assert.Same(counter.numberSprites[1], counter.Numbers[0].Sprite);
        Assert.Same(counter.numberSprites[2], counter.Numbers[1].Sprite);
        Assert.Equal(0f, counter.Numbers[2].Color.A);
    }

    /// <summary>
    /// The cases run from the smallest six-digit number to the largest int, whose ten digits need
    /// ten places.
    /// </summary>
    [Theory]
    [InlineData(123456)]
    [InlineData(100000)]
    [InlineData(2147483647)]
    public void Counter_draws_a_score_of_six_digits_and_more_whole_in_the_width_of_five(int score)
    {
        using var scene = new ScreensScene();
        foreach (var counter in new[] { scene.Screens.scoreControl, scene.Screens.bestControl })
        {
            counter.SetNumber(99999);
            // Measured at full size as the yardstick: the first and the fifth digit lie four
            // pitches apart.
            var fiveWide = counter.Numbers[4].Transform.Position.X - counter.Numbers[0].Transform.Position.X;
            counter.SetNumber(score);

            var digits = score.ToString();
            // Every digit must be there, in order; none may be cut off to save width.
            Assert.Equal([.. digits.Select(d => counter.numberSprites[d - '0'])], counter.Numbers.Take(digits.Length).Select(n => n.Sprite).ToArray());
            Assert.All(counter.Numbers.Take(digits.Length), n => Assert.Equal(1f, n.Color.A));
            Assert.All(counter.Numbers.Skip(digits.Length), n => Assert.Equal(0f, n.Color.A));
            var first = counter.Numbers[0].Transform.Position.X;
            var last = counter.Numbers[digits.Length - 1].Transform.Position.X;
            // The middle between the first and last digit must lie on the counter's own position,
            // within 0.05.
            Assert.InRange((first + last) / 2f - counter.Transform.Position.X, -0.05f, 0.05f);
            // As many digit pitches as digits: no wider than five full-size digits.
            Assert.InRange((last - first) / (digits.Length - 1) * digits.Length, 0f, fiveWide / 4 * 5 + 0.01f);

            // Back to a short number: full size again.
            counter.SetNumber(12);
            Assert.Equal(new Vector3(1.719f, 0, 0), counter.scoreTr.LocalPosition);
            // The scale that shrank the long number must not stay on for the short one.
            Assert.Equal(Vector3.One, counter.scoreTr.LocalScale);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Both_counters_keep_a_number_of_any_length_centred_on_their_place(int length)
    {
        using var scene = new ScreensScene();
        foreach (var counter in new[] { scene.Screens.scoreControl, scene.Screens.bestControl })
        {
            // Gives the smallest number of each length: a length of 3 gives 10 to the power 2, so
            // 100.
            counter.SetNumber((int)Math.Pow(10, length - 1));
            var first = counter.Numbers[0].Transform.Position.X;
            var last = counter.Numbers[length - 1].Transform.Position.X;
            Assert.InRange((first + last) / 2f - counter.Transform.Position.X, -0.05f, 0.05f);
        }
    }

    [Theory]
    [InlineData(5, 0.477f)]
    [InlineData(40, 0.241f)]
    [InlineData(250, 0f)]
    public void Floating_points_show_their_digits_and_the_symbol_where_the_piece_landed(int points, float x)
    {
        using var scene = new ScreensScene();
        var effect = scene.Screens.scoreEffect;
        var landing = new Vector3(-1.5f, 2f, 0f);
        effect.SetNumber(points, landing);

        var digits = points.ToString();
        // Three places are for digits; the fourth, checked after the loop, holds the symbol and is
        // shown whatever the count of digits.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i < digits.Length, effect.Numbers[i].GameObject.ActiveSelf);
            if (i < digits.Length) Assert.Same(effect.numberSprites[digits[i] - '0'], effect.Numbers[i].Sprite);
        }
        Assert.True(effect.Numbers[3].GameObject.ActiveSelf);
        Assert.Equal(x, effect.trans.LocalPosition.X);
        // The centring shift is on the inner transform, so the effect itself stands exactly on the
        // landing point.
        Assert.Equal(landing, effect.Transform.Position);
    }

    /// <summary>
    /// There is no place for a fourth digit, so 1000 leaves the digits and the shift of the 40 set
    /// before it, while the position is still updated. Without that earlier number there would be
    /// nothing to recognise as kept.
    /// </summary>
    [Fact]
    public void Floating_points_of_four_digits_keep_the_last_digits_but_still_move()
    {
        using var scene = new ScreensScene();
        var effect = scene.Screens.scoreEffect;
        effect.SetNumber(40, Vector3.Zero);
        effect.SetNumber(1000, new Vector3(2f, 1f, 0f));

        Assert.Same(effect.numberSprites[4], effect.Numbers[0].Sprite);
        Assert.False(effect.Numbers[2].GameObject.ActiveSelf);
        Assert.Equal(0.241f, effect.trans.LocalPosition.X);
        Assert.Equal(new Vector3(2f, 1f, 0f), effect.Transform.Position);
    }

    [Fact]
    public void Floating_points_fade_away_without_leaving_their_landing_place()
    {
        using var scene = new ScreensScene();
        var effect = scene.Screens.scoreEffect;
        var landing = new Vector3(1f, -2f, 0f);
        effect.SetNumber(30, landing);
        // The extra 0.05 seconds carry the run past the last frame of the fade.
        scene.Host.RunFor(ScoreEffect.FloatDuration + 0.05f);

        Assert.All(effect.Numbers, n => Assert.Equal(0f, n.Color.A));
        // Whatever moves during the fade, the effect's own position does not.
        Assert.Equal(landing, effect.Transform.Position);
    }
}
