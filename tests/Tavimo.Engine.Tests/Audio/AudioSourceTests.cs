/*
 * Checks what an audio source sends to its output and when a clip's samples are produced. A source
 * turns its clip, volume and mute state into calls on the current output, and the headless host's
 * output logs them in Played as object name, clip name, volume and a one-shot flag. The clips
 * Music and Pop are shared by the tests, which only read them.
 */
using Tavimo.Engine.Audio;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;

namespace Tavimo.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 44100 samples last one second, as the length check below confirms, so Pop with 4410 lasts a
    /// tenth of that.
    /// </summary>
    private static readonly AudioClip Music = new("music", new float[44100]);
    private static readonly AudioClip Pop = new("pop", new float[4410]);

    [Fact]
    public void A_clip_made_on_first_use_is_made_once_only_when_its_samples_are_asked_for()
    {
        var made = 0;
        // The length is declared up front and the samples come from the callback, so Length can be
        // answered without running it: 22050 samples give 0.5 s. The counter shows how often the
        // callback ran.
        var clip = new AudioClip("song", 22050, () =>
        {
            made++;
            return new float[22050];
        });
        using (var host = new HeadlessHost(0.01f))
        {
            // Replaces the host's recording output, so playing goes through an output that does
            // not ask for samples.
            AudioSystem.Output = new SilentAudioOutput();
            var source = new GameObject("AS_MUSIC").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            host.RunFrames(5);
        }
        // Without a sound device nothing reads the samples: the length alone serves.
        Assert.Equal((0, false, 0.5f), (made, clip.HasSamples, clip.Length));
        // Reads the samples twice: the first read runs the callback and the second must return the
        // same array, leaving the counter at 1.
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, made);

        // The callback returns 99 samples where 100 were declared. The constructor cannot notice,
        // so the mismatch surfaces as an exception on the first read.
        var wrong = new AudioClip("short", 100, () => new float[99]);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    [Fact]
    public void Play_one_shot_and_stop_reach_the_output()
    {
        using var host = new HeadlessHost(0.01f);
        var source = new GameObject("AS_MUSIC").AddComponent<AudioSource>();
        source.Clip = Music;
        source.Loop = true;
        source.Volume = 0.5f;

        source.Play();
        Assert.True(source.IsPlaying);
        source.PlayOneShot(Pop, 0.5f);
        source.Stop();

        Assert.False(source.IsPlaying);
        // A one-shot's volume is multiplied by the source's: 0.5 x 0.5 = 0.25. The last field is
        // true for one-shots and false for Play, even though this source loops.
        Assert.Equal([("AS_MUSIC", "music", 0.5f, false), ("AS_MUSIC", "pop", 0.25f, true)], host.Audio.Played);
        Assert.Equal(1f, Music.Length, 4);
    }

    [Fact]
    public void A_muted_source_plays_silently_and_skips_one_shots()
    {
        using var host = new HeadlessHost(0.01f);
        var source = new GameObject("fx").AddComponent<AudioSource>();
        source.Clip = Pop;
        source.Mute = true;

        source.Play();
        source.PlayOneShot(Pop);

        // A muted Play still reaches the output, at volume 0, while the one-shot is dropped, so
        // there is one entry.
        Assert.Equal([("fx", "pop", 0f, false)], host.Audio.Played);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_sound_and_a_source_without_a_clip_plays_nothing()
    {
        using var host = new HeadlessHost(0.01f);
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = Music;
        source.Play();

        source.GameObject.SetActive(false);
        var empty = new GameObject("empty").AddComponent<AudioSource>();
        empty.Play();

        Assert.False(source.IsPlaying);
        // The single entry is the first source's Play; playing without a clip neither throws nor
        // reaches the output.
        Assert.Single(host.Audio.Played);
    }

    /// <summary>
    /// Values outside the range are clamped to the nearer end, and values inside are stored
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_kept_between_zero_and_one(float set, float expected)
    {
        using var host = new HeadlessHost(0.01f);
        var source = new GameObject("s").AddComponent<AudioSource>();

        source.Volume = set;

        Assert.Equal(expected, source.Volume);
    }
}
