using Tavimo.Engine.Animation;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Ads;
using Tavimo.Game.Analytics;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Screens;

/// <summary>
/// The bar above the board: the pause button slides the pause menu (home, sound, replay,
/// leaderboard) in and out through the bar's animator, whose integer "state" follows the table
/// of <see cref="ShowPauseMenu"/>: 1 and 3 show the menu, 2 hides it.
/// </summary>
public sealed class TopBar : Component
{
    public static string DefaultHelpLink => Tavimo.Platform.Settings.LocalSettings.HelpLink.Default;

    public static TopBar? instance { get => GameRun.State.TopBar; set => GameRun.State.TopBar = value; }

    public bool isShowingPauseMenu;
    public Animator? ani;
    public BoxCollider2D[] buttonCollider = [];
    public string helpLink = DefaultHelpLink;
    public SpriteRenderer? SoundSprite;

    private Action? homeCompleted;

    protected override void Awake()
    {
        instance = this;
        ani ??= GetComponent<Animator>();
    }

    protected override void Start() => SetSoundSprite();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Once the game is lost the pause menu does not open (an open one may still close): its Home
    /// would keep the lost game as one in progress.
    /// </summary>
    public bool PauseMenuLocked => !isShowingPauseMenu && GameplayControl.instance is { isFailed: true };

    public void ShowPauseMenu()
    {
        if (isShowingPauseMenu) CloseMenu();
        else OpenMenu(logEvent: true);
    }

    public void Open() => OpenMenu(logEvent: false);

    public void Close() => CloseMenu();

    private void OpenMenu(bool logEvent)
    {
        if (PauseMenuLocked) return;
        isShowingPauseMenu = true;
        Log.Debug("pause menu: open");
        if (logEvent) KelGame.Get<KelAnalytics>()?.PauseClick();
        if (ani is null) return;
        var state = ani.GetInteger("state");
        var next = state switch { 0 => 1, 1 => 1, 2 => 3, 3 => 2, _ => state };
        ani.SetInteger("state", next);
        ani.SetFloat("speed", 1f);
    }

    private void CloseMenu()
    {
        isShowingPauseMenu = false;
        if (ani is null) return;
        var state = ani.GetInteger("state");
        var next = state switch { 0 => 1, 1 => 2, 2 => 3, 3 => 2, _ => state };
        ani.SetInteger("state", next);
    }

    public void SetSoundSprite()
    {
        if (SoundSprite is not null && KelAudioManager.instance is { } audio) SoundSprite.Sprite = audio.GetSoundStatus();
        SetColliderPosition();
    }

    /// <summary>Nudges every button collider and puts it back, so the colliders re-register where they are.</summary>
    public void SetColliderPosition()
    {
        foreach (var c in buttonCollider) c.Offset = new System.Numerics.Vector2(1f, 1f);
        foreach (var c in buttonCollider) c.Offset = System.Numerics.Vector2.Zero;
    }

    public void SoundClick()
    {
        if (SoundSprite is not null && KelAudioManager.instance is { } audio) SoundSprite.Sprite = audio.ChangeSoundStatus();
    }

    public void HelpButton()
    {
        KelAdsManager.OpenOutside(helpLink);
    }

    public void HomeButton()
    {
        if (GameplayControl.instance is { isFailed: true })
        {
            // The game-over sequence is already on its way to the popup, which is the home screen too.
            if (isShowingPauseMenu) CloseMenu();
            return;
        }
        if (GameManager.isHomeAds) return;
        GameManager.isHomeAds = true;
        homeCompleted ??= () =>
        {
            GameManager.isHomeAds = false;
            GameplayControl.instance?.OpenLosePopup();
        };
        var ads = KelGame.Get<KelAdsManager>();
        if (ads is null) homeCompleted();
        else ads.ShowIad(homeCompleted);
    }

    public void Restart()
    {
        GC.Collect();
        RestartGame();
    }

    public void RestartGame()
    {
        if (TutorialControl.instance is { } tut && tut.GameObject.ActiveInHierarchy) tut.StopTutorial();
        GameplayControl.instance?.InitNewGame();
        // The snapshot first: the record takes the new game, not the one just abandoned.
        GameManager.instance?.SaveDataWhenPause();
        ShowPauseMenu();
    }

    public void DisableTopbar() => GameObject.SetActive(false);

    public void EnableTopbar() => GameObject.SetActive(true);
}

/// <summary>
/// A world-space button of the top bar: it dims while pressed and acts on the release of the
/// press that went down on it, wherever the pointer is then. The keys' focus presses it through
/// the same two steps.
/// </summary>
public abstract class TopBarButton : Tavimo.Engine.UI.WorldFocusTarget, IMouseDownHandler, IMouseUpHandler
{
    public static readonly Tavimo.Engine.Mathx.Color PressedTint = new(1f, 1f, 1f, 0.5f);

    public SpriteRenderer? render;

    protected override void Awake() => render ??= GetComponent<SpriteRenderer>();

    public void OnMouseDown()
    {
        if (render is not null) render.Color = PressedTint;
    }

    public void OnMouseUp() => Released();

    public override void Press()
    {
        OnMouseDown();
        OnMouseUp();
    }

    protected void RestoreTint()
    {
        if (render is not null) render.Color = Tavimo.Engine.Mathx.Color.White;
    }

    protected abstract void Released();
}

public sealed class PauseButton : TopBarButton
{
    // Dimmed and without effect during the tutorial and once the game is lost: no place for the keys.
    public override bool CanFocus => TutorialControl.instance is not { isShowingTutorial: true } && TopBar.instance is not { PauseMenuLocked: true };

    protected override void Released()
    {
        if (TutorialControl.instance is { isShowingTutorial: true } || TopBar.instance is { PauseMenuLocked: true })
        {
            RestoreTint();
            return;
        }
        TopBar.instance?.ShowPauseMenu();
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        RestoreTint();
    }
}

/// <summary>The home button (its component carries the help button's name, as the scene has it).</summary>
public sealed class HelpButton : TopBarButton
{
    protected override void Released()
    {
        RestoreTint();
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        TopBar.instance?.HomeButton();
    }
}

public sealed class SoundButton : TopBarButton
{
    protected override void Released()
    {
        RestoreTint();
        TopBar.instance?.SoundClick();
    }
}

public sealed class RankButton : TopBarButton
{
    // The phone's leaderboard is a service of its own; the desktop shows the local best scores.
    protected override void Released()
    {
        RestoreTint();
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        LeaderboardView.Show();
    }
}

public sealed class StatsButton : TopBarButton
{
    protected override void Released()
    {
        RestoreTint();
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        StatisticsView.Show();
    }
}

/// <summary>The gear at the foot of the pause menu: the options.</summary>
public sealed class OptionsButton : TopBarButton
{
    protected override void Released()
    {
        RestoreTint();
        TopBar.instance?.Close();
        OptionsView.Find()?.Open();
    }
}

public sealed class ReplayButton : TopBarButton
{
    protected override void Released()
    {
        if (GameManager.dataSave is { } save) save.replayCount++;
        RestoreTint();
        TopBar.instance?.Restart();
    }
}
