using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Game.Config;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Ads;

/// <summary>
/// Decides when an advertisement is shown: the app-open advertisement at the end of loading and
/// after a long enough absence, the interstitial at game over and on the home action. It also
/// counts app opens, and tells a return from an advertisement or an outbound link apart from a
/// real return.
/// </summary>
[KelUnit(20)]
public sealed class KelAdsManager : BaseKelUnit
{
    public const string OpenGameKey = "opengame";

    public KelAdmob admob = null!;

    /// <summary>True while the app is away because of an advertisement or a link this game opened.</summary>
    public bool leaveAd;

    // Between a report that the app went to the background and the one that it came back.
    private bool away;

    public static int openGameCount
    {
        get => GameRun.State.OpenGameCount;
        set
        {
            GameRun.State.OpenGameCount = value;
            PlayerPrefs.SetInt(OpenGameKey, value);
        }
    }

    // Stand-ins for the play scene's controller and popup, for tests that run without the play scene.
    internal static Func<(bool Exists, bool Shown)>? losePopupState { get => GameRun.State.LosePopupState; set => GameRun.State.LosePopupState = value; }
    internal static Func<bool>? gameplayExists { get => GameRun.State.GameplayExists; set => GameRun.State.GameplayExists = value; }

    protected override void Awake()
    {
        if (admob == null) admob = GetComponent<KelAdmob>() ?? GameObject.AddComponent<KelAdmob>();
    }

    public override void Init()
    {
        if (admob == null) Awake();
        admob!.Init();
        openGameCount = PlayerPrefs.GetInt(OpenGameKey, 0);
        openGameCount += 1;
    }

    public void InitAdmob() => admob.InitAds();

    public bool isFirstAdLoaded() => admob != null && admob.isFirstAdLoaded;

    /// <summary>At the end of loading: the app-open advertisement from the second run on. Calls <paramref name="onClose"/> exactly once.</summary>
    public void ShowFistTimeAd(Action? onClose)
    {
        if (GameManager.dataSave is { openGameCount: > 0 }) admob.ShowAppOpenAd(onClose);
        else onClose?.Invoke();
    }

    /// <summary>The interstitial, once the record's replay count has reached "show_fullscreen_after".</summary>
    public void ShowIad(Action? onClose)
    {
        var after = KelGame.Require<KelRemoteConfig>().GetShowFullScreenAfter();
        if (GameManager.dataSave is { } record && record.replayCount >= after) admob.ShowIads(onClose);
        else onClose?.Invoke();
    }

    public void CheckBannerStatus()
    {
        if (admob.isBannerFailedToLoad) admob.RequestBanner();
    }

    public void ShowAppOpenAd() => admob.ShowAppOpenAd(null);

    public void ShowEnterIad(Action? OnClose) => admob.RequestandShowFirstAd(OnClose);

    public void ShowAdmobBanner() => admob.RequestBanner();

    public bool isAdmobIadLoaded() => admob.isFullScreenLoaded();

    public bool isAdmobBannerFailedToLoad => admob.isBannerFailedToLoad;

    /// <summary>
    /// Opens an outside page (the store, the help page, another game) as a link this game opened:
    /// a stay in the background that the opening causes is passed over on the way back.
    /// </summary>
    public static bool OpenOutside(string url)
    {
        var ads = KelGame.Get<KelAdsManager>();
        if (ads != null) ads.leaveAd = true;
        var opened = Application.OpenURL(url);
        if (ads != null) ads.OutsideDone();
        return opened;
    }

    /// <summary>
    /// An advertisement has closed, or a link has been handed to the desktop's opener. Unless the
    /// app is in the background right now (its return then consumes the flag), nothing is left for
    /// the flag to pass over: an advertisement drawn in the window and a page opened in another
    /// program leave the window where it is, so the next return from the background is a real one.
    /// </summary>
    public void OutsideDone()
    {
        if (!away) leaveAd = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        away = paused;
        if (paused) return;
        if (leaveAd)
        {
            leaveAd = false;
            return;
        }
        openGameCount += 1;
        var game = GameplayControl.instance;
        if (!(gameplayExists?.Invoke() ?? game != null)) return;
        var popup = losePopupState?.Invoke() ?? (game?.LosePopup != null, game?.LosePopup?.ActiveInHierarchy == true);
        if (!popup.Exists || popup.Shown) return;
        if (isLongTime()) ShowAppOpenAd();
    }

    /// <summary>Whether the record's last save is 3 seconds or more ago; an unreadable time counts as absent.</summary>
    public static bool isLongTime()
    {
        var text = GameManager.dataSave?.lastLogin;
        if (string.IsNullOrEmpty(text)) return false;
        if (!Tavimo.Engine.Timing.DateText.TryParseLocal(text, CultureInfo.CurrentCulture, out var last))
        {
            Log.Debug("lastLogin unreadable: " + text);
            return false;
        }
        return (long)(Tavimo.Engine.Timing.Clock.Now - last).TotalSeconds > 2;
    }
}
