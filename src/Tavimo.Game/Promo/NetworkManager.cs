using System.Collections;
using System.Numerics;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Layouts;
using Tavimo.Game.Texts;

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
    public static event Action<bool>? PauseChanged
    {
        add => GameRun.State.NetworkPauseChanged += value;
        remove => GameRun.State.NetworkPauseChanged -= value;
    }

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
                GameRun.State.NetworkPauseChanged?.Invoke(false);
            }
            if (!showingPopup && !reachable)
            {
                GameManager.isPause = true;
                showingPopup = true;
                networkPopup.SetActive(true);
                GameRun.State.NetworkPauseChanged?.Invoke(true);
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
        var panel = Ui.Panel(networkPopup.Transform, "Panel", Vector2.Zero, new Vector2(560, 470));
        var p = panel.Transform;
        // The light icon sits on the game's blue round badge, so it reads on the light panel.
        var badge = Ui.Image(p, "Badge", "circle", new Vector2(0, 120), new Vector2(150, 150));
        Ui.Image(badge.Transform, "Icon", "icon_wifi_off", new Vector2(0, 4), new Vector2(92, 92));
        Ui.Label(p, "Title", new TextKey("offline.title"), new Vector2(0, -2), new Vector2(500, 64), 44, Ui.Ink, bold: true);
        Ui.Label(p, "Message", new TextKey("offline.message"), new Vector2(0, -72), new Vector2(500, 44), 30, Ui.Ink);
        Ui.Label(p, "Hint", new TextKey("offline.hint"), new Vector2(0, -136), new Vector2(500, 76), 24, new Color(0.42f, 0.5f, 0.7f, 1f));
        networkPopup.SetActive(false);
    }
}
