using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Screens;

/// <summary>
/// The options: sound, music, language, colour symbols, mouse lift, fullscreen and the window's
/// first size. Each row is one button whose click (or Enter on it) changes its setting at once
/// and keeps it at once: the sound and music switches in the saved record (where the sound
/// switch of the pause menu keeps them), the rest in settings.json under the keys the file uses.
/// The view's component sits on its always-active canvas and shows or hides its <see cref="root"/>.
/// </summary>
public sealed class OptionsView : Component
{
    public const string LanguageKey = "language";
    public const string SymbolsKey = "accessibility.symbols";
    public const string FullscreenKey = "window.fullscreen";

    /// <summary>The languages offered, by the tag the "language" setting takes; empty is the system's.</summary>
    public static readonly (string Code, string Name)[] Languages =
    [
        ("", "System"), ("en", "English"), ("zh-CN", "简体中文"), ("zh-TW", "繁體中文"), ("id", "Bahasa Indonesia"),
        ("ja", "日本語"), ("ko", "한국어"), ("pt", "Português"), ("ru", "Русский"), ("es", "Español"),
        ("th", "ไทย"), ("tr", "Türkçe"), ("uk", "Українська"), ("vi", "Tiếng Việt"),
    ];

    /// <summary>The mouse lifts offered, in board squares between the pointer and the piece's lowest cell.</summary>
    public static readonly float[] MouseLifts = [0f, 0.25f, 0.5f, 1f, 1.5f, 2f];

    public GameObject root = null!;

    /// <summary>Each row's value text, by <see cref="Row"/>.</summary>
    public Text[] values = [];

    public enum Row { Sound, Music, Language, Symbols, MouseLift, Fullscreen, WindowSize, Controls }

    public bool IsOpen => root != null && root.ActiveSelf;

    /// <summary>The play scene's options, if it has them.</summary>
    public static OptionsView? Find() => Runtime.FindObjectOfType<OptionsView>();

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        // A piece held by the keys or a mouse goes back: the options lie over the board.
        GameplayControl.instance?.PutBack();
        Refresh();
        root.SetActive(true);
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
    }

    public void Close()
    {
        root.SetActive(false);
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
    }

    /// <summary>Runs the action of a row, as its click does.</summary>
    public void Press(Row row)
    {
        switch (row)
        {
            case Row.Sound: SetSound(!SoundOn, music: false); break;
            case Row.Music: SetSound(!MusicOn, music: true); break;
            case Row.Language: Store(LanguageKey, Languages[(LanguageIndex + 1) % Languages.Length].Code); ApplyLanguage(); break;
            case Row.Symbols: Store(SymbolsKey, Bool(!Symbols)); break;
            case Row.MouseLift: SetMouseLift(MouseLifts[(Array.IndexOf(MouseLifts, NearestLift()) + 1) % MouseLifts.Length]); break;
            case Row.Fullscreen: SetFullscreen(!Fullscreen); break;
            case Row.WindowSize: Application.Window?.ResetSize(); Store(FullscreenKey, Bool(false)); break;
            case Row.Controls: HelpView.Find()?.Open(); break;
        }
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        Refresh();
    }

    private static bool SoundOn => GameManager.dataSave is { isSoundOn: true };
    private static bool MusicOn => GameManager.dataSave is { isMusicOn: true };
    private static bool Symbols => AppSettings.GetBool(SymbolsKey, true);
    private static bool Fullscreen => Application.Window?.IsFullscreen ?? AppSettings.GetBool(FullscreenKey, false);

    private static int LanguageIndex
    {
        get
        {
            var code = AppSettings.GetString(LanguageKey);
            for (var i = 0; i < Languages.Length; i++)
                if (string.Equals(Languages[i].Code, code, StringComparison.OrdinalIgnoreCase)) return i;
            return 0;
        }
    }

    private static float NearestLift()
    {
        var lift = GameplayControl.instance is { } c ? c.mouseLift : AppSettings.GetFloat(GameplayControl.MouseLiftKey, GameplayControl.DefaultMouseLift);
        var best = MouseLifts[0];
        foreach (var l in MouseLifts)
            if (MathF.Abs(l - lift) < MathF.Abs(best - lift)) best = l;
        return best;
    }

    private static string Bool(bool b) => b ? "true" : "false";

    private static void Store(string key, string value)
    {
        if (!AppSettings.Store(key, value)) Tavimo.Engine.Logging.Log.Info($"options: {key} applies to this run only (no settings file)");
    }

    private static void SetSound(bool on, bool music)
    {
        if (KelAudioManager.instance is not { } audio || GameManager.dataSave is null) return;
        if (music) audio.SetMusicOn(on);
        else audio.SetSoundOn(on);
        GameManager.instance?.SaveDataWhenPause();
    }

    private static void SetMouseLift(float lift)
    {
        Store(GameplayControl.MouseLiftKey, lift.ToString(CultureInfo.InvariantCulture));
        if (GameplayControl.instance is { } c) c.mouseLift = lift;
    }

    private static void SetFullscreen(bool on)
    {
        Application.Window?.SetFullscreen(on);
        Store(FullscreenKey, Bool(on));
    }

    // The rest of the interface follows the language through the language tables; the system
    // language the dialogs read is set here for what is opened from now on.
    private static void ApplyLanguage()
    {
        var code = AppSettings.GetString(LanguageKey);
        var culture = code.Length == 0 ? CultureInfo.CurrentUICulture : CultureInfo.GetCultureInfo(code);
        Application.SystemLanguage = Application.LanguageOf(culture);
    }

    /// <summary>What row <paramref name="row"/> shows as its value now.</summary>
    public static string ValueOf(Row row) => row switch
    {
        Row.Sound => OnOff(SoundOn),
        Row.Music => OnOff(MusicOn),
        Row.Language => Languages[LanguageIndex].Name,
        Row.Symbols => OnOff(Symbols),
        Row.MouseLift => NearestLift().ToString("0.##", CultureInfo.InvariantCulture) + " sq",
        Row.Fullscreen => OnOff(Fullscreen),
        _ => "",
    };

    private static string OnOff(bool on) => on ? "On" : "Off";

    public void Refresh()
    {
        for (var i = 0; i < values.Length; i++)
            if (values[i] != null) values[i].Value = ValueOf((Row)i);
    }
}

/// <summary>The controls of the game: keys, mouse and pad, in a list over everything; F1 or ? shows it.</summary>
public sealed class HelpView : Component
{
    public GameObject root = null!;

    /// <summary>Every line of the list: the keys, then what they do.</summary>
    public static readonly (string Keys, string Action)[] Lines =
    [
        ("Mouse", "Drag a piece onto the board"),
        ("1  2  3  ·  Tab", "Pick a piece up onto the board"),
        ("Arrows  ·  W A S D", "Move the piece, or the focus"),
        ("Enter  ·  Space", "Drop the piece, or press the focus"),
        ("Escape", "Put the piece back · pause · close"),
        ("Tab  ·  Shift+Tab", "Move the focus between buttons"),
        ("O  ·  F10", "Options"),
        ("F1  ·  ?", "These controls"),
        ("F11  ·  Alt+Enter", "Fullscreen"),
        ("Ctrl+Q", "Save and quit"),
        ("Pad: D-pad, stick", "Move the piece, or the focus"),
        ("Pad: A", "Pick up, drop, press"),
        ("Pad: B  ·  Start", "Back, as Escape"),
    ];

    public bool IsOpen => root != null && root.ActiveSelf;

    public static HelpView? Find() => Runtime.FindObjectOfType<HelpView>();

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        GameplayControl.instance?.PutBack();
        root.SetActive(true);
    }

    public void Close()
    {
        root.SetActive(false);
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
    }
}

/// <summary>The desktop's own keys in play: O or F10 the options, F1 or ? the controls.</summary>
public sealed class DesktopKeys : Component
{
    protected override void Update()
    {
        if (Take(Tavimo.Engine.Input.KeyCode.O) | Take(Tavimo.Engine.Input.KeyCode.F10)) OptionsView.Find()?.Toggle();
        if (Take(Tavimo.Engine.Input.KeyCode.F1) | Take(Tavimo.Engine.Input.KeyCode.Question)) HelpView.Find()?.Toggle();
    }

    private static bool Take(Tavimo.Engine.Input.KeyCode key)
    {
        if (!Tavimo.Engine.Input.Keyboard.GetKeyDown(key)) return false;
        Tavimo.Engine.Input.Keyboard.Use(key);
        return true;
    }
}
