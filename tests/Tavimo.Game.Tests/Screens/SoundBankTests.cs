/*
 * Checks the clips SoundBank supplies: their level, length and clean edges, the list handed to the
 * audio manager, the seam of the music loop and the rising pitch of the match sounds. The tests
 * work on the raw samples, so they need no host or scene.
 */
using Tavimo.Game.Art;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Tests.Screens;

public class SoundBankTests
{
    public static TheoryData<AudioClipType> Played => [.. SoundBank.PlayedTypes];

    [Theory]
    [MemberData(nameof(Played))]
    public void Every_played_sound_has_a_clip_that_stays_below_the_peak_and_starts_and_ends_silent(AudioClipType type)
    {
        var clip = SoundBank.Get(type);

        Assert.NotNull(clip);
        // A second request must return the same instance, so a clip is not built anew for each
        // play.
        Assert.Same(clip, SoundBank.Get(type));
        Assert.Equal(44100, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 0.9f);
        Assert.All(clip.Samples, s => Assert.False(float.IsNaN(s)));
        // Music is left out here because it loops; its ends have to meet each other, which the
        // seam test checks.
        if (type != AudioClipType.AC_MAIN_MUSIC)
        {
            Assert.InRange(clip.Length, 0.05f, 3f);
            Assert.InRange(MathF.Abs(clip.Samples[0]), 0f, 0.01f);
            Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.01f);
        }
    }

    [Fact]
    public void Every_sound_the_game_plays_is_in_the_audio_list_once()
    {
        var types = SoundBank.BuildAudioStructs().Select(s => s.type).ToList();
        AudioClipType[] playedByTheGame =
        [
            AudioClipType.AC_MAIN_MUSIC, AudioClipType.AC_MATCH_1, AudioClipType.AC_MATCH_2, AudioClipType.AC_MATCH_3,
            AudioClipType.AC_MATCH_4, AudioClipType.AC_MATCH_5, AudioClipType.AC_TAKE_BLOCK, AudioClipType.AC_PUT_BLOCK,
            AudioClipType.AC_BUTTON, AudioClipType.AC_LOSE_EFFECT, AudioClipType.AC_LOSE, AudioClipType.AC_WIN,
        ];
        // Both sides are sorted, so list order does not matter, but a missing, extra or repeated
        // type fails.
        Assert.Equal(playedByTheGame.Order(), types.Order());
    }

    [Fact]
    public void The_music_loop_joins_its_end_to_its_start_without_a_jump()
    {
        var samples = SoundBank.Get(AudioClipType.AC_MAIN_MUSIC)!.Samples;
        Assert.InRange(samples.Length / 44100f, 20f, 40f);

        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        // The step from the last sample back to the first is what a listener hears at the loop
        // point. It may be no larger than steps inside the music, and must also stay under 0.05.
        var seam = MathF.Abs(samples[0] - samples[^1]);

        Assert.True(seam <= largestStep, $"seam {seam} is larger than any step inside the loop ({largestStep})");
        Assert.True(seam < 0.05f, $"seam {seam}");
    }

    [Fact]
    public void More_lines_cleared_sound_higher()
    {
        var pitches = Enumerable.Range(1, 5)
            .Select(n => ZeroCrossingRate(SoundBank.Get(AudioClipType.AC_MATCH_1 + n - 1)!.Samples))
            .ToArray();
        for (var i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1], $"match {i + 1} is not higher than match {i}");
    }

    /// <summary>
    /// Estimates pitch by counting sign changes between neighbouring samples, with zero counted as
    /// not negative. Dividing by the length keeps a longer clip from scoring higher: 1, -1, 1, -1
    /// has 3 crossings in 4 samples, which gives 0.75.
    /// </summary>
    private static float ZeroCrossingRate(float[] samples)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0f != samples[i] < 0f) crossings++;
        return crossings / (float)samples.Length;
    }
}
