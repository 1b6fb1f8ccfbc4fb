using Tavimo.Engine.Audio;

namespace Tavimo.Game.Screens;

public enum AudioClipType
{
    AC_MAIN_MUSIC = 0,
    AC_MATCH_1 = 1,
    AC_MATCH_2 = 2,
    AC_MATCH_3 = 3,
    AC_MATCH_4 = 4,
    AC_MATCH_5 = 5,
    AC_TAKE_BLOCK = 6,
    AC_PUT_BLOCK = 7,
    AC_BUTTON = 8,
    AC_LOSE_EFFECT = 9,
    AC_LOSE = 10,
    AC_COOL = 11,
    AC_GOOD = 12,
    AC_EXCELENT = 13,
    AC_SCORE = 14,
    AC_WIN = 15,
}

/// <summary>One entry of the audio component's clip list: which sound a clip is.</summary>
public struct AudioStruct(AudioClipType type, AudioClip clip)
{
    public AudioClipType type = type;
    public AudioClip clip = clip;
}
