using Tavimo.Engine.Core;

namespace Tavimo.Engine.Audio;

/// <summary>A sound: a name, a length and, for synthesized clips, its mono samples.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate <= 0 ? 0f : Samples.Length / (float)SampleRate;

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
