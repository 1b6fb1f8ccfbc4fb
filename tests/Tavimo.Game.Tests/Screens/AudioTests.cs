/*
 * Checks how the audio manager chooses a clip, which source plays it, and how the saved sound and
 * music flags mute it. Apart from the first test, which wires a bare manager through MakeManager,
 * the tests build a ScreensScene and read the host's list of played clips. Building the scene
 * already records a music start, so tests that count effects clear that list first. The flags sit
 * in the static GameManager.dataSave, which a new scene replaces, so it has to be read after the
 * scene is built.
 */
using Tavimo.Engine.Audio;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Tests.Screens;

public class AudioTests
{
    private static readonly AudioClipType[] AllTypes = Enum.GetValues<AudioClipType>();

    [Fact]
    public void The_first_clip_listed_for_a_type_is_the_one_played()
    {
        using var host = new HeadlessHost();
        GameManager.dataSave = new DataSaveModule { isSoundOn = true, isMusicOn = true };
        var first = new AudioClip("first", new float[10]);
        var second = new AudioClip("second", new float[10]);
        var audio = MakeManager([new(AudioClipType.AC_BUTTON, first), new(AudioClipType.AC_BUTTON, second), new(AudioClipType.AC_MAIN_MUSIC, second)]);

        // Two entries share AC_BUTTON: the dictionary must keep the earlier one and accept the
        // repeated key without failing.
        Assert.Same(first, audio.audioDic[AudioClipType.AC_BUTTON]);
        audio.PlaySound(AudioClipType.AC_BUTTON, 1f);
        // Reads the newest entry, so a clip recorded earlier would not disturb the check.
        Assert.Equal("first", host.Audio.Played[^1].Clip);
    }

    [Theory]
    [InlineData(0.4f, "AS_SOUND_VOLUME", 0.4f)]
    [InlineData(0.999f, "AS_SOUND_VOLUME", 0.999f)]
    [InlineData(0f, "AS_SOUND", 1f)]
    [InlineData(-2f, "AS_SOUND", 1f)]
    [InlineData(1f, "AS_SOUND", 1f)]
    [InlineData(1.5f, "AS_SOUND", 1f)]
    public void A_volume_strictly_between_0_and_1_plays_on_the_reduced_source_anything_else_at_full(float volume, string source, float heard)
    {
        using var scene = new ScreensScene();
        var audio = scene.Screens.audioManager;
        scene.Host.Audio.Played.Clear();

        audio.PlaySound(AudioClipType.AC_MATCH_2, volume);

        var played = Assert.Single(scene.Host.Audio.Played);
        // The fourth field is true for an effect and false for the music start checked in the next
        // test.
        Assert.Equal((source, nameof(AudioClipType.AC_MATCH_2), heard, true), played);
        // The reduced volume must not stick to the full source: after a play at 0.4, AS_SOUND
        // still stands at 1.
        Assert.Equal(1f, audio.AS_SOUND.Volume);
    }

    [Fact]
    public void Music_starts_with_the_scene_even_when_it_is_switched_off()
    {
        using var scene = new ScreensScene(soundOn: false, musicOn: false);
        var audio = scene.Screens.audioManager;

        // The start is recorded at volume 1 while the source reads 0 afterwards, so muting works
        // through the source's volume and does not hold back the play.
        Assert.Contains(("AS_MUSIC", nameof(AudioClipType.AC_MAIN_MUSIC), 1f, false), scene.Host.Audio.Played);
        Assert.True(audio.AS_MUSIC.IsPlaying);
        Assert.True(audio.AS_MUSIC.Loop);
        Assert.Equal(0f, audio.AS_MUSIC.Volume);
        Assert.Equal(0f, audio.AS_SOUND.Volume);
    }

    [Fact]
    public void With_sound_off_no_effect_plays_at_any_volume()
    {
        using var scene = new ScreensScene(soundOn: false);
        var audio = scene.Screens.audioManager;
        scene.Host.Audio.Played.Clear();

        // The four volumes reach both routes: 0.4 would use the reduced source, the other three
        // the full one.
        foreach (var type in AllTypes)
            foreach (var volume in new[] { 0f, 0.4f, 1f, 2f })
                audio.PlaySound(type, volume);

        Assert.Empty(scene.Host.Audio.Played);
        Assert.True(audio.AS_MUSIC.IsPlaying);
    }

    [Fact]
    public void The_one_switch_mutes_effects_and_music_together_and_toggling_saves_nothing()
    {
        using var scene = new ScreensScene();
        var audio = scene.Screens.audioManager;
        // Keeps the reference, so the checks below see the flags change on this same record.
        var record = GameManager.dataSave;

        Assert.Same(audio.sprSoundOff, audio.ChangeSoundStatus());
        Assert.False(record.isSoundOn);
        Assert.False(record.isMusicOn);
        Assert.Equal(0f, audio.AS_SOUND.Volume);
        Assert.Equal(0f, audio.AS_MUSIC.Volume);
        Assert.True(audio.AS_MUSIC.IsPlaying);

        Assert.Same(audio.sprSoundOn, audio.ChangeSoundStatus());
        Assert.True(record.isSoundOn);
        Assert.True(record.isMusicOn);
        Assert.Equal(1f, audio.AS_SOUND.Volume);
        Assert.Equal(1f, audio.AS_MUSIC.Volume);

        // After two toggles neither the key nor the preferences file exists: the change stayed in
        // memory.
        Assert.False(PlayerPrefs.HasKey("fuckyou"));
        Assert.False(File.Exists(PlayerPrefs.FilePath));
    }

    /// <summary>
    /// The flags start unequal, which tells flipping each one from setting both alike. From (true,
    /// false) sound goes off and music on, so the sound-off sprite comes back while the music
    /// volume is 1.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_music_switch_flips_both_flags_and_shows_the_sound_state(bool soundOn, bool musicOn)
    {
        using var scene = new ScreensScene(soundOn, musicOn);
        var audio = scene.Screens.audioManager;

        var shown = audio.ChangeMusicStatus();

        Assert.Equal(!soundOn, GameManager.dataSave.isSoundOn);
        Assert.Equal(!musicOn, GameManager.dataSave.isMusicOn);
        Assert.Same(soundOn ? audio.sprSoundOff : audio.sprSoundOn, shown);
        Assert.Equal(musicOn ? 0f : 1f, audio.AS_MUSIC.Volume);
    }

    /// <summary>
    /// The list and sources are filled in the initialiser, before AddComponent receives the
    /// manager. The caller creates the host and the record first.
    /// </summary>
    private static KelAudioManager MakeManager(List<AudioStruct> clips)
    {
        var go = new GameObject("audio");
        return go.AddComponent(new KelAudioManager
        {
            listAudioStruct = clips,
            AS_SOUND = new GameObject("AS_SOUND", go.Transform).AddComponent<AudioSource>(),
            AS_MUSIC = new GameObject("AS_MUSIC", go.Transform).AddComponent<AudioSource>(),
            AS_SOUND_VOLUME = new GameObject("AS_SOUND_VOLUME", go.Transform).AddComponent<AudioSource>(),
        });
    }
}
