using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Data;

namespace Tavimo.Game.Screens;

/// <summary>
/// The top bar built from canvas controls: a pause menu played forwards to open and backwards to
/// close ("State" 1, "Speed" 1 or -1), restart and the sound switch. It is driven only by the
/// bindings of its controls; the menu animation calls <see cref="StopAni"/> at its ends.
/// </summary>
public sealed class UITopControl : Component
{
    public static UITopControl? instance { get => GameRun.State.UiTop; set => GameRun.State.UiTop = value; }

    public Image? bSound;
    public Animator? ani;
    public bool isShowingPauseMenu;

    protected override void Awake()
    {
        instance = this;
        ani = GetComponent<Animator>();
    }

    protected override void Start()
    {
        if (bSound is not null && KelAudioManager.instance is { } audio) bSound.Sprite = audio.GetSoundStatus();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowPauseMenu()
    {
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        if (isShowingPauseMenu)
        {
            isShowingPauseMenu = false;
            ani?.SetInteger("State", 1);
            ani?.SetFloat("Speed", -1f);
            return;
        }
        isShowingPauseMenu = true;
        if (ani is null) return;
        ani.SetInteger("State", 1);
        ani.SetFloat("Speed", 1f);
        // Replaying the current state restarts a menu animation that had been stopped at one of its ends.
        if (ani.CurrentState is { } current) ani.Play(current.Name);
    }

    public void RestartGame()
    {
        if (TutorialControl.instance is { } tut && tut.GameObject.ActiveInHierarchy) tut.StopTutorial();
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        GameplayControl.instance?.InitNewGame();
        GameManager.instance?.SaveDataWhenPause();
        GC.Collect();
        ShowPauseMenu();
    }

    public void bSoundClick()
    {
        if (bSound is not null && KelAudioManager.instance is { } audio) bSound.Sprite = audio.ChangeSoundStatus();
    }

    public void StopAni() => ani?.SetFloat("Speed", 0f);
}
