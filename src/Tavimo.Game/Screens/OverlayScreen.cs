using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;

namespace Tavimo.Game.Screens;

/// <summary>
/// A screen shown over everything from a button (the best scores, the statistics): it pops in
/// with the dialogs' animation and is closed by its button or the back key.
/// </summary>
public abstract class OverlayScreen : Component
{
    public Animator? anim;

    protected override void OnEnable() => anim?.Play("RatePopup");

    public void Close()
    {
        GameObject.SetActive(false);
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
    }

    /// <summary>The back key's part: closes <paramref name="screen"/> when it is open; true when it did.</summary>
    protected static bool CloseIfOpen(OverlayScreen? screen)
    {
        if (screen == null || !screen.GameObject.ActiveSelf) return false;
        screen.Close();
        return true;
    }
}
