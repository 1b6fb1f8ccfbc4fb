using System.Collections;
using System.Numerics;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Layouts;

namespace Tavimo.Game.Promo;

/// <summary>
/// The connectivity watch: while the device has no network the game is paused behind a popup.
/// Nothing starts the watch on its own; <see cref="CheckInternetConnection"/> does.
/// </summary>
[KelUnit(60)]
public sealed class NetworkManager : BaseKelUnit
{
    public const float CheckSeconds = 0.5f;

    public GameObject networkPopup = null!;
    public bool showingPopup;

    /// <summary>Raised with true when the watch pauses the game for a lost network, false when it resumes it.</summary>
    public static event Action<bool>? PauseChanged;

    protected override void Awake()
    {
        if (networkPopup is null) BuildPopup();
    }

    public override void Init() { }

    public void CheckInternetConnection() => StartCoroutine(Watch());

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return KelUtils.Yielder.GetTimeYielder(CheckSeconds);
            var reachable = Application.InternetReachability != NetworkReachability.NotReachable;
            if (showingPopup && reachable)
            {
                GameManager.isPause = false;
                showingPopup = false;
                networkPopup.SetActive(false);
                PauseChanged?.Invoke(false);
            }
            if (!showingPopup && !reachable)
            {
                GameManager.isPause = true;
                showingPopup = true;
                networkPopup.SetActive(true);
                PauseChanged?.Invoke(true);
            }
        }
    }

    private void BuildPopup()
    {
        networkPopup = new GameObject("NetworkPopup", Transform);
        var canvas = networkPopup.AddComponent<Canvas>();
        canvas.SortingOrder = 90;
        networkPopup.AddComponent<Layouts.ScreenFit>();
        Ui.Dimmer(networkPopup.Transform, 0.7f);
        var panel = Ui.Panel(networkPopup.Transform, "Panel", Vector2.Zero, new Vector2(560, 420));
        Ui.Image(panel.Transform, "Icon", "icon_wifi_off", new Vector2(0, 80), new Vector2(144, 144));
        Ui.Label(panel.Transform, "Title", "No connection", new Vector2(0, -40), new Vector2(500, 60), 40, bold: true);
        Ui.Label(panel.Transform, "Message", "Please check your network.\nThe game goes on when you are back online.", new Vector2(0, -120), new Vector2(500, 100), 28);
        networkPopup.SetActive(false);
    }
}
