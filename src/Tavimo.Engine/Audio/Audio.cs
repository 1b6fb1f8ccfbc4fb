using Tavimo.Engine.Core;

namespace Tavimo.Engine.Audio;

/// <summary>
/// A sound: a name, a length and, for synthesized clips, its mono samples. A clip of a known length
/// can make its samples when they are first asked for, so a program without a sound device (which
/// never asks) never builds them.
/// </summary>
public sealed class AudioClip
{
    private float[]? samples;
    private Func<float[]>? make;
    private readonly Lock gate = new();
    private readonly int sampleCount;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples;
        sampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples made by <paramref name="make"/> on first use.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = 44100)
    {
        Name = name;
        this.sampleCount = sampleCount;
        this.make = make;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }

    public float[] Samples
    {
        get
        {
            if (samples is { } ready) return ready;
            lock (gate)
            {
                if (samples is null)
                {
                    var made = make!();
                    if (made.Length != sampleCount) throw new InvalidOperationException($"clip {Name}: made {made.Length} samples, {sampleCount} promised");
                    samples = made;
                    make = null;
                }
                return samples;
            }
        }
    }

    /// <summary>Whether the samples exist yet (a clip made on first use has none until asked).</summary>
    public bool HasSamples => samples is not null;

    public float Length => SampleRate <= 0 ? 0f : sampleCount / (float)SampleRate;

    /// <summary>The backend's own handle, set by the backend.</summary>
    public object? Native { get; set; }
}

/// <summary>Where sound goes: the audio device on a desktop, a recorder in tests, nothing when there is no device.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    bool IsPlaying(AudioSource source);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public bool IsPlaying(AudioSource source) => false;
}

public static class AudioSystem
{
    public static IAudioOutput Output { get; set; } = new SilentAudioOutput();
}

/// <summary>A long-lived player of clips: one looping or plain clip at a time, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            AudioSystem.Output.SetVolume(this, Mute ? 0f : volume);
        }
    }

    public bool IsPlaying => AudioSystem.Output.IsPlaying(this);

    public void Play()
    {
        if (Clip is null) return;
        AudioSystem.Output.Play(this, Clip, Mute ? 0f : volume, Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (Mute) return;
        AudioSystem.Output.PlayOneShot(this, clip, volume * volumeScale);
    }

    public void Stop() => AudioSystem.Output.Stop(this);

    protected override void OnDisable() => Stop();
}
