using Raylib_cs;
using Tavimo.Engine.Audio;

namespace Tavimo.Desktop.Audio;

/// <summary>
/// Sound through the audio device. Each clip is uploaded once as a sound; one-shots play on aliases
/// of it (so the same clip overlaps itself), and each source has an alias of its own for its
/// looping or plain clip, which <see cref="Update"/> re-triggers while it loops.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private sealed class ClipSound
    {
        public Sound Base;
        public readonly List<Sound> Voices = [];
        public int Next;
    }

    private sealed class SourceState
    {
        public AudioClip? Clip;
        public Sound Voice;
        public bool HasVoice;
        public bool Looping;
    }

    private readonly Dictionary<AudioClip, ClipSound> clips = new(ReferenceEqualityComparer.Instance);
    // By reference: destroyed engine objects compare equal to null and to each other.
    private readonly Dictionary<AudioSource, SourceState> sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = [];

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        var state = StateOf(source);
        if (state.HasVoice) Raylib.StopSound(state.Voice);
        if (!ReferenceEquals(state.Clip, clip) || !state.HasVoice)
        {
            if (state.HasVoice) Raylib.UnloadSoundAlias(state.Voice);
            state.Voice = Raylib.LoadSoundAlias(SoundOf(clip).Base);
            state.HasVoice = true;
            state.Clip = clip;
        }
        state.Looping = loop;
        Raylib.SetSoundVolume(state.Voice, volume);
        Raylib.PlaySound(state.Voice);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var sound = SoundOf(clip);
        Sound voice = default;
        var found = false;
        foreach (var v in sound.Voices)
        {
            if (Raylib.IsSoundPlaying(v)) continue;
            voice = v;
            found = true;
            break;
        }
        if (!found)
        {
            if (sound.Voices.Count < MaxVoicesPerClip)
            {
                voice = Raylib.LoadSoundAlias(sound.Base);
                sound.Voices.Add(voice);
            }
            else
            {
                // Every voice busy: the one started longest ago gives way.
                voice = sound.Voices[sound.Next];
                sound.Next = (sound.Next + 1) % sound.Voices.Count;
                Raylib.StopSound(voice);
            }
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var state)) return;
        state.Looping = false;
        if (state.HasVoice) Raylib.StopSound(state.Voice);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        // A source that has not played yet has no voice to set; its first play brings its own volume.
        if (sources.TryGetValue(source, out var state) && state.HasVoice) Raylib.SetSoundVolume(state.Voice, volume);
    }

    public bool IsPlaying(AudioSource source) =>
        sources.TryGetValue(source, out var s) && s.HasVoice && (s.Looping || Raylib.IsSoundPlaying(s.Voice));

    /// <summary>Once a frame: restarts looping clips that reached their end and forgets destroyed sources.</summary>
    public void Update()
    {
        foreach (var (source, state) in sources)
        {
            if (source.IsDestroyed)
            {
                gone.Add(source);
                continue;
            }
            if (state.Looping && state.HasVoice && !Raylib.IsSoundPlaying(state.Voice)) Raylib.PlaySound(state.Voice);
        }
        foreach (var s in gone)
        {
            if (sources.Remove(s, out var state) && state.HasVoice)
            {
                Raylib.StopSound(state.Voice);
                Raylib.UnloadSoundAlias(state.Voice);
            }
        }
        gone.Clear();
    }

    /// <summary>Pauses or resumes everything (the window minimised and restored).</summary>
    public void SetPaused(bool paused)
    {
        foreach (var state in sources.Values)
        {
            if (!state.HasVoice) continue;
            if (paused) Raylib.PauseSound(state.Voice);
            else Raylib.ResumeSound(state.Voice);
        }
        foreach (var clip in clips.Values)
        {
            foreach (var v in clip.Voices)
            {
                if (paused) Raylib.PauseSound(v);
                else Raylib.ResumeSound(v);
            }
        }
    }

    private SourceState StateOf(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var state))
        {
            state = new SourceState();
            sources[source] = state;
        }
        return state;
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        sound = new ClipSound { Base = Load(clip) };
        clips[clip] = sound;
        clip.Native = sound;
        return sound;
    }

    /// <summary>The clip's float samples as 16-bit mono; raylib copies them into the device's format.</summary>
    private static unsafe Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[Math.Max(1, samples.Length)];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var state in sources.Values)
        {
            if (!state.HasVoice) continue;
            Raylib.StopSound(state.Voice);
            Raylib.UnloadSoundAlias(state.Voice);
        }
        sources.Clear();
        foreach (var clip in clips.Values)
        {
            foreach (var v in clip.Voices)
            {
                Raylib.StopSound(v);
                Raylib.UnloadSoundAlias(v);
            }
            Raylib.UnloadSound(clip.Base);
        }
        clips.Clear();
    }
}
