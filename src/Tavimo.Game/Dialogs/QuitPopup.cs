using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Game.Data;

namespace Tavimo.Game.Dialogs;

/// <summary>
/// "Leave the game?" Yes saves as on pausing and leaves; No hides the dialog. On a desktop there
/// is no activity to move to the back and finish: leaving is closing the window.
/// </summary>
public sealed class QuitPopup : Component
{
    public Animator? anim;

    /// <summary>How the app is left; the desktop closes its window.</summary>
    public static Action LeaveApp { get; set; } = Tavimo.Engine.App.Application.Quit;

    protected override void Awake() => anim ??= GetComponent<Animator>();

    protected override void OnEnable() => anim?.Play("RatePopup");

    public void NoButton() => GameObject.SetActive(false);

    public void YesButton()
    {
        GameManager.instance?.SaveDataWhenPause();
        try
        {
            LeaveApp();
        }
        catch (Exception e)
        {
            Log.Error("could not leave the app: " + e.Message);
            throw;
        }
    }
}
