using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Storage;
using Tavimo.Game.Analytics;
using Tavimo.Game.Config;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Platform;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Ads;

/// <summary>
/// The adapter to the ad SDK: starts it, chooses the ad-unit identifiers once per run, keeps one
/// interstitial and one app-open advertisement ready and turns paid impressions into revenue
/// events. Most SDK events are handled one frame later, so the game is never entered from
/// inside an SDK callback.
/// </summary>
public sealed partial class KelAdmob : Component
{
    public static string TestAdsKey => LocalSettings.AdsTestAds.Key;

    public string AndroidBannerId = "";
    public string AndroidIadsId = "";
    public string AndroidRewardId = AdDefaults.RewardId;
    public string AndroidOpenAdId = AdDefaults.AppOpenId;

    public string bannerTestId = AdDefaults.SampleBannerId;
    public string interTestId = AdDefaults.SampleInterId;
    public string rewardTestId = AdDefaults.SampleRewardId;
    public string appOpenTestId = AdDefaults.SampleAppOpenId;

    public bool isTestAds = LocalSettings.AdsTestAds.Value;

    public IBannerView? GA_Banner;
    public IFullScreenAd? GA_Iad;
    public IFullScreenAd? rewardedAd;
    public IFullScreenAd? appOpenAd;

    public bool isInitialized;
    public bool isBannerLoaded;
    public bool isBannerFailedToLoad;
    public bool isRequestBanner;
    public bool isRequestingFullScreen;
    public bool isFirstAdLoaded;
    public bool isRequestAppOpenAd;
    public bool isLoadingVideo;
    public bool isVideoFailedToLoad;
    public bool isEarnedReward;
    public bool isNetwordConnected;

    public static Action? onCloseInterstitial { get => GameRun.State.CloseInterstitial; set => GameRun.State.CloseInterstitial = value; }
    public Action? onCloseOpenAd;
    public Action<bool>? onRewardAdClose;

    /// <summary>Shown while an app-open advertisement is about to come up.</summary>
    public GameObject? adLoading;

    // Between a show and its close (or failure), so a second request cannot take over the first's close action.
    private bool interstitialOnScreen;
    private bool appOpenInProgress;

    private static IMobileAds Sdk => PlatformServices.Ads;

    protected override void Awake()
    {
        if (adLoading == null) adLoading = HouseAdView.Ensure(Transform).CreateLoadingOverlay();
        adLoading.SetActive(false);
    }

    public void Init()
    {
        isInitialized = false;
        Sdk.SetRaiseAdEventsOnMainThread(true);
        isNetwordConnected = true;
    }

    public void InitAds()
    {
        Sdk.Initialize(statuses => NextFrame(() =>
        {
            foreach (var status in statuses)
            {
                if (status.InitializationState == AdapterState.NotReady) Log.Debug("Adapter: " + status.Name + " not ready.");
                else Log.Debug("Adapter: " + status.Name + " is initialized.");
            }
            RequestAd();
        }));
    }

    private void RequestAd()
    {
        isInitialized = true;
        if (isTestAds)
        {
            AndroidBannerId = bannerTestId;
            AndroidIadsId = interTestId;
            AndroidRewardId = rewardTestId;
            AndroidOpenAdId = appOpenTestId;
        }
        else
        {
            AndroidBannerId = GameManager.dataSave?.banner_ad_id ?? "";
            AndroidIadsId = GameManager.dataSave?.inter_ad_id ?? "";
        }
        if (string.IsNullOrEmpty(AndroidBannerId)) AndroidBannerId = KelRemoteConfig.banner_default_id;
        if (string.IsNullOrEmpty(AndroidIadsId)) AndroidIadsId = KelRemoteConfig.inter_default_id;
        RequestBanner();
        RequestInterstitial();
        RequestAppOpenAd();
    }

    /// <summary>Work for the next frame's update (the SDK's run-in-next-update).</summary>
    private void NextFrame(Action action) => MainThread.Post(() =>
    {
        if (this == null) return;
        action();
    });

    private static void SetLeaveAd()
    {
        var manager = KelGame.Get<KelAdsManager>();
        if (manager != null) manager.leaveAd = true;
    }

    // The advertisement has left the screen: the flag it set stays only for a background stay it began.
    private static void AdGone() => KelGame.Get<KelAdsManager>()?.OutsideDone();

    public void RequestBanner()
    {
        if (!isInitialized) return;
        if (GA_Banner is not null)
        {
            GA_Banner.Destroy();
            GA_Banner = null;
        }
        var banner = Sdk.CreateBanner(AndroidBannerId);
        GA_Banner = banner;
        banner.OnBannerAdLoaded += () =>
        {
            isBannerFailedToLoad = false;
            isBannerLoaded = true;
        };
        banner.OnBannerAdLoadFailed += _ =>
        {
            if (isBannerLoaded) return;
            isBannerFailedToLoad = true;
            isRequestBanner = false;
        };
        banner.OnAdFullScreenContentOpened += SetLeaveAd;
        banner.OnAdFullScreenContentClosed += AdGone;
        banner.OnAdPaid += value => NextFrame(() => LogRevenue(EventName.paid_ad_impression_banner, value, "currency", "adunitid", AndroidBannerId, null, GA_Banner?.GetResponseInfo()));
        if (isBannerLoaded) return;
        isRequestBanner = true;
        banner.LoadAd();
    }

    public bool isFullScreenLoaded() => GA_Iad is not null && GA_Iad.CanShowAd();

    public bool isInterstitialLoaded() => isFullScreenLoaded();

    public bool haveVideo() => rewardedAd is not null && rewardedAd.CanShowAd();

    // A loaded advertisement that can still be shown is kept; a spent or expired one is destroyed
    // so that a new one may load in its place.
    private static bool StillShowable(ref IFullScreenAd? ad)
    {
        if (ad is null) return false;
        if (ad.CanShowAd()) return true;
        ad.Destroy();
        ad = null;
        return false;
    }

    public void RequestInterstitial()
    {
        if (!isInitialized || isRequestingFullScreen) return;
        if (StillShowable(ref GA_Iad)) return;
        isRequestingFullScreen = true;
        Sdk.Load(AdFormat.Interstitial, AndroidIadsId, (ad, error) => NextFrame(() =>
        {
            isRequestingFullScreen = false;
            isFirstAdLoaded = true;
            if (ad is null || error is not null) return;
            ad.OnAdFullScreenContentClosed += () => NextFrame(() =>
            {
                interstitialOnScreen = false;
                RunInterstitialClose();
                RequestInterstitial();
            });
            // A report that comes after the close (closed at once) has nothing left to mark.
            ad.OnAdFullScreenContentOpened += () => NextFrame(() =>
            {
                if (interstitialOnScreen) SetLeaveAd();
            });
            ad.OnAdPaid += value => NextFrame(() => LogRevenue(EventName.paid_ad_impression_interstitial, value, "currency", "adunitid", AndroidIadsId, null, GA_Iad?.GetResponseInfo()));
            // A presentation that fails would otherwise leave the caller (the home action) waiting for good.
            ad.OnAdFullScreenContentFailed += _ => NextFrame(() =>
            {
                interstitialOnScreen = false;
                RunInterstitialClose();
                RequestInterstitial();
            });
            GA_Iad = ad;
        }));
    }

    private static void RunInterstitialClose()
    {
        AdGone();
        var action = onCloseInterstitial;
        onCloseInterstitial = null;
        action?.Invoke();
    }

    public void ShowIads(Action? onClose)
    {
        if (interstitialOnScreen)
        {
            onClose?.Invoke();
            return;
        }
        onCloseInterstitial = onClose;
        if (isFullScreenLoaded())
        {
            SetLeaveAd();
            interstitialOnScreen = true;
            GA_Iad!.Show();
            return;
        }
        RequestInterstitial();
        onCloseInterstitial = null;
        onClose?.Invoke();
    }

    public void RequestandShowFirstAd(Action? onClose)
    {
        if (isInitialized && PlayerPrefs.GetInt("showad", 0) == 0)
        {
            onClose?.Invoke();
            PlayerPrefs.SetInt("showad", 1);
            return;
        }
        if (isInitialized && isFullScreenLoaded() && !interstitialOnScreen)
        {
            interstitialOnScreen = true;
            GA_Iad!.Show();
            onCloseInterstitial = onClose;
            return;
        }
        onClose?.Invoke();
    }

    public void ShowBanner()
    {
        if (isInitialized && isBannerLoaded && GA_Banner is not null) GA_Banner.Show();
    }

    public void HideBanner()
    {
        if (isInitialized && isBannerLoaded && GA_Banner is not null) GA_Banner.Hide();
    }

    public void HideBannerinWorld()
    {
        if (isNetwordConnected && GA_Banner is not null) GA_Banner.Hide();
    }

    /// <summary>
    /// One revenue event. The parameters keep this order: value, currency, precision, the unit or
    /// format, the optional "ad_format", the serving adapter.
    /// </summary>
    private static void LogRevenue(EventName name, AdValue? value, string currencyName, string fourthName, string fourthValue, string? adFormat, ResponseInfo? response)
    {
        if (value is null) return;
        var parameters = new List<Parameter>(6)
        {
            new("valuemicros", value.Value),
            new(currencyName, value.CurrencyCode ?? ""),
            new("precision", value.Precision.ToString()),
            new(fourthName, fourthValue ?? ""),
        };
        if (adFormat is not null) parameters.Add(new Parameter("ad_format", adFormat));
        parameters.Add(new Parameter("network", response?.MediationAdapterClassName ?? ""));
        KelGame.Get<KelAnalytics>()?.LogEvent(name, [.. parameters]);
    }

    private IEnumerator ShowAppOpenAfterOverlay()
    {
        // Real time: the rating dialog may have stopped game time, and the overlay must not stay up for good.
        yield return new WaitForSecondsRealtime(0.5f);
        if (appOpenAd is not null && appOpenAd.CanShowAd()) appOpenAd.Show();
        else FinishAppOpen();
    }

    private void FinishAppOpen()
    {
        appOpenInProgress = false;
        AdGone();
        if (adLoading != null) adLoading.SetActive(false);
        var action = onCloseOpenAd;
        onCloseOpenAd = null;
        action?.Invoke();
    }
}
