using Tavimo.Engine.Audio;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Data;

namespace Tavimo.Game.Screens;

/// <summary>
/// The play scene's sounds: a clip per <see cref="AudioClipType"/>, one music track and a single
/// sound switch that mutes effects and music together. Effects are one-shots on long-lived
/// sources, so playing a sound never creates anything. The switches live in the saved record
/// and reach storage with its next save.
/// </summary>
public sealed class KelAudioManager : Component
{
    public static KelAudioManager instance { get => GameRun.State.Audio; set => GameRun.State.Audio = value; }

    public Sprite sprSoundOn = null!;
    public Sprite sprSoundOff = null!;
    public Sprite sprMusicOn = null!;
    public Sprite sprMusicOff = null!;

    public List<AudioStruct> listAudioStruct = [];
    public Dictionary<AudioClipType, AudioClip> audioDic = [];

    public AudioSource AS_SOUND = null!;
    public AudioSource AS_MUSIC = null!;
    public AudioSource AS_SOUND_VOLUME = null!;

    protected override void Awake()
    {
        instance = this;
        audioDic = new Dictionary<AudioClipType, AudioClip>(listAudioStruct.Count);
        foreach (var entry in listAudioStruct)
            audioDic.TryAdd(entry.type, entry.clip);
    }

    protected override void Start()
    {
        PlayMusic(AudioClipType.AC_MAIN_MUSIC);
        AS_SOUND.Volume = GameManager.dataSave.isSoundOn ? 1f : 0f;
        AS_MUSIC.Volume = GameManager.dataSave.isMusicOn ? 1f : 0f;
        ShowSoundStateOnTopBar();
    }

    public void PlaySound(AudioClipType type, float volume)
    {
        if (!GameManager.dataSave.isSoundOn) return;
        if (!TryGetClip(type, out var clip)) return;
        if (volume > 0f && volume < 1f)
        {
            AS_SOUND_VOLUME.Volume = volume;
            AS_SOUND_VOLUME.PlayOneShot(clip);
        }
        else
        {
            AS_SOUND.PlayOneShot(clip);
            AS_SOUND.Volume = 1f;
        }
    }

    public void PlayMusic(AudioClipType type)
    {
        AS_MUSIC.Stop();
        if (!TryGetClip(type, out var clip)) return;
        AS_MUSIC.Clip = clip;
        AS_MUSIC.Play();
    }

    public Sprite GetSoundStatus() => GameManager.dataSave.isSoundOn ? sprSoundOn : sprSoundOff;

    public Sprite GetMusicStatus() => GameManager.dataSave.isMusicOn ? sprMusicOn : sprMusicOff;

    /// <summary>The one switch of the game: flips effects and music together.</summary>
    public Sprite ChangeSoundStatus()
    {
        FlipSound();
        FlipMusic();
        return GetSoundStatus();
    }

    public Sprite ChangeMusicStatus()
    {
        FlipMusic();
        FlipSound();
        return GetSoundStatus();
    }

    /// <summary>Sets the sound effects on or off on their own (the options screen); the pause menu's switch flips both.</summary>
    public void SetSoundOn(bool on)
    {
        if (GameManager.dataSave.isSoundOn != on) FlipSound();
        ShowSoundStateOnTopBar();
    }

    /// <summary>Sets the music on or off on its own (the options screen).</summary>
    public void SetMusicOn(bool on)
    {
        if (GameManager.dataSave.isMusicOn != on) FlipMusic();
        ShowSoundStateOnTopBar();
    }

    private void FlipSound()
    {
        var data = GameManager.dataSave;
        data.isSoundOn = !data.isSoundOn;
        AS_SOUND.Volume = data.isSoundOn ? 1f : 0f;
    }

    private void FlipMusic()
    {
        var data = GameManager.dataSave;
        data.isMusicOn = !data.isMusicOn;
        AS_MUSIC.Volume = data.isMusicOn ? 1f : 0f;
    }

    // A scene without a clip for a sound stays silent for it rather than failing the caller's frame.
    private bool TryGetClip(AudioClipType type, out AudioClip clip)
    {
        if (audioDic.TryGetValue(type, out clip!)) return true;
        Log.Warning($"audio: no clip for {type}");
        return false;
    }

    private static void ShowSoundStateOnTopBar()
    {
        if (TopBar.instance is { } bar && bar) bar.SetSoundSprite();
    }
}
