using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Texts;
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
    private static string LanguageKey => LocalSettings.Language.Key;
    private static string SymbolsKey => LocalSettings.AccessibilitySymbols.Key;
    private static string FullscreenKey => LocalSettings.WindowFullscreen.Key;

    /// <summary>The languages offered: the system's (none), then every language the game speaks.</summary>
    private static IReadOnlyList<UiLanguage> Languages => UiLanguage.All;

    /// <summary>The mouse lifts offered, in board squares between the pointer and the piece's lowest cell.</summary>
    public static readonly float[] MouseLifts = [0f, 0.25f, 0.5f, 1f, 1.5f, 2f];

    public GameObject root = null!;

    /// <summary>Each row's value text, by <see cref="Row"/>.</summary>
    public Text[] values = [];

    public enum Row { Sound, Music, Language, Symbols, MouseLift, Fullscreen, WindowSize, Controls }

    public bool IsOpen => root != null && root.ActiveSelf;

    private Action? refresh;
    private bool opening;

    // The values are words of the language too: they follow a change of it like the captions.
    protected override void Awake() => UiText.Changed += refresh = Refresh;

    protected override void OnDestroy()
    {
        if (refresh is not null) UiText.Changed -= refresh;
    }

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
        opening = true;
        Refresh();
        opening = false;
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
        Tavimo.Engine.Logging.Log.Debug($"options: {row}");
        switch (row)
        {
            case Row.Sound: SetSound(!SoundOn, music: false); break;
            case Row.Music: SetSound(!MusicOn, music: true); break;
            case Row.Language: ChooseLanguage(LanguageIndex + 1 < Languages.Count ? Languages[LanguageIndex + 1] : null); break;
            case Row.Symbols:
                Store(SymbolsKey, Bool(!Symbols));
                // The tiles carry their glyph from their painting: they are painted again, now.
                Art.Art.Repaint(Art.ArtCatalog.CellNames.Concat(Art.ArtCatalog.DimCellNames));
                break;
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
    private static bool Symbols => LocalSettings.AccessibilitySymbols.Value;
    private static bool Fullscreen => Application.Window?.IsFullscreen ?? LocalSettings.WindowFullscreen.Value;

    // The chosen language's place in the list; -1 for the system's.
    private static int LanguageIndex
    {
        get
        {
            var code = AppSettings.GetString(LanguageKey);
            if (code.Length == 0) return -1;
            for (var i = 0; i < Languages.Count; i++)
            {
                var l = Languages[i];
                if (string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase) || string.Equals(l.CultureName, code, StringComparison.OrdinalIgnoreCase)) return i;
            }
            // A code of its own ("zh-HK", or one without a table): the language it gave, not "the system's".
            for (var i = 0; i < Languages.Count; i++)
                if (ReferenceEquals(Languages[i], UiText.Current)) return i;
            return -1;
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

    // Every caption follows at once (the language tables); none is the system's language.
    private static void ChooseLanguage(UiLanguage? language)
    {
        Store(LanguageKey, language?.Code ?? "");
        if (language is not null) UiText.Use(language);
        else UiText.Use(Application.LanguageOf(CultureInfo.CurrentUICulture));
    }

    /// <summary>What row <paramref name="row"/> shows as its value now.</summary>
    public static string ValueOf(Row row) => row switch
    {
        Row.Sound => OnOff(SoundOn),
        Row.Music => OnOff(MusicOn),
        Row.Language => LanguageIndex < 0 ? UiText.Get(new TextKey("options.system")) : Languages[LanguageIndex].NativeName,
        Row.Symbols => OnOff(Symbols),
        Row.MouseLift => UiText.Format(new TextKey("options.squares"), NearestLift().ToString("0.##", UiText.Culture)),
        Row.Fullscreen => OnOff(Fullscreen),
        _ => "",
    };

    private static string OnOff(bool on) => UiText.Get(new TextKey(on ? "options.on" : "options.off"));

    public void Refresh()
    {
        if (!IsOpen && !opening) return;
        for (var i = 0; i < values.Length; i++)
            if (values[i] != null) values[i].Value = ValueOf((Row)i);
    }
}

/// <summary>The controls of the game: keys, mouse and pad, in a list over everything; F1 or ? shows it.</summary>
public sealed class HelpView : Component
{
    public GameObject root = null!;

    /// <summary>The keys' side of each line; the pad's and the mouse's names follow the language when shown.</summary>
    public Text[] keys = [];

    /// <summary>
    /// Every line of the list: the keys (as their caps read, with "{0}" for the pad's or the
    /// mouse's name from the tables), then the text key of what they do.
    /// </summary>
    public static readonly (string Keys, string? Device, string Does)[] Lines =
    [
        ("{0}", "help.mouse", "help.mouse.does"),
        ("1  2  3  ·  Tab", null, "help.pick.does"),
        ("↑ ↓ ← →  ·  W A S D", null, "help.move.does"),
        ("Enter  ·  Space", null, "help.drop.does"),
        ("Esc", null, "help.escape.does"),
        ("Tab  ·  Shift+Tab", null, "help.focus.does"),
        ("O  ·  F10", null, "help.options.does"),
        ("F1  ·  ?", null, "help.help.does"),
        ("F11  ·  Alt+Enter", null, "help.fullscreen.does"),
        ("Ctrl+Q", null, "help.quit.does"),
        ("{0}: D-pad", "help.pad", "help.pad_move.does"),
        ("{0}: A", "help.pad", "help.pad_a.does"),
        ("{0}: B  ·  Start", "help.pad", "help.pad_b.does"),
    ];

    /// <summary>The keys' side of a line in the language now.</summary>
    public static string KeysOf(int line) =>
        Lines[line].Device is { } device ? Lines[line].Keys.Replace("{0}", UiText.Get(new TextKey(device)), StringComparison.Ordinal) : Lines[line].Keys;

    public bool IsOpen => root != null && root.ActiveSelf;

    private Action? relabel;

    protected override void Awake() => UiText.Changed += relabel = Relabel;

    protected override void OnDestroy()
    {
        if (relabel is not null) UiText.Changed -= relabel;
    }

    // The pad's and the mouse's names are words of the language; filled when shown.
    private void Relabel()
    {
        if (!IsOpen) return;
        for (var i = 0; i < keys.Length && i < Lines.Length; i++) keys[i].Value = KeysOf(i);
    }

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
        Relabel();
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
