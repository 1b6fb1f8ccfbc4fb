/*
 * Loads one app-open and one rewarded advertisement at a time, shows them and requests a
 * replacement once one closes. Requests do nothing until RequestAd has set isInitialized. For the
 * app-open format, ShowAppOpenAd raises the loading overlay and starts ShowAppOpenAfterOverlay,
 * and both closing and failing end in FinishAppOpen, which releases the waiting caller. The
 * rewarded format handles its load result and its close directly in the SDK callback, and passes
 * the caller whether the reward was earned.
 */
using Tavimo.Engine.Logging;
using Tavimo.Game.Analytics;
using Tavimo.Platform.Ads;

namespace Tavimo.Game.Ads;

// The app-open and rewarded formats.
public sealed partial class KelAdmob
{
    public void RequestAppOpenAd()
    {
        if (!isInitialized || isRequestAppOpenAd) return;
        // A spent advertisement is destroyed and the field set to null here, so loading goes on
        // only when nothing showable is held.
        if (StillShowable(ref appOpenAd)) return;
        Log.Debug("Loading the app open ad.");
        isRequestAppOpenAd = true;
        Sdk.Load(AdFormat.AppOpen, AndroidOpenAdId, (ad, error) => NextFrame(() =>
        {
            // Cleared before the error check, so a failed load does not block later requests.
            isRequestAppOpenAd = false;
            if (ad is null || error is not null)
            {
                Log.Error("app open ad failed to load an ad with error : " + error);
                return;
            }
            Log.Debug("App open ad loaded with response : " + ad.GetResponseInfo());
            appOpenAd = ad;
            ad.OnAdPaid += value => NextFrame(() => LogRevenue(EventName.paid_ad_impression_app_open, value, "currency", "adunitid", AndroidOpenAdId, "appOpenAd", appOpenAd?.GetResponseInfo()));
            ad.OnAdFullScreenContentOpened += () => NextFrame(() =>
            {
                // This runs a frame late, so the close may already have been handled; marking
                // leaveAd then would make the next real return pass for one from an advertisement.
                if (appOpenInProgress) SetLeaveAd();
                if (adLoading != null) adLoading.SetActive(false);
            });
            ad.OnAdFullScreenContentClosed += () => NextFrame(() =>
            {
                FinishAppOpen();
                RequestAppOpenAd();
            });
            ad.OnAdFullScreenContentFailed += e =>
            {
                Log.Error("App open ad failed to open full screen content with error : " + e);
                // Releases the loading scene, which waits for this close action to show the game.
                NextFrame(() =>
                {
                    FinishAppOpen();
                    RequestAppOpenAd();
                });
            };
        }));
    }

    public void ShowAppOpenAd(Action? onClose)
    {
        if (appOpenInProgress)
        {
            // One advertisement is already coming up; its close releases both callers.
            onCloseOpenAd += onClose;
            return;
        }
        if (appOpenAd is not null && appOpenAd.CanShowAd())
        {
            onCloseOpenAd = onClose;
            // Set before the overlay's half-second wait, so a second call during that time joins
            // this showing.
            appOpenInProgress = true;
            if (adLoading != null) adLoading.SetActive(true);
            StartCoroutine(ShowAppOpenAfterOverlay());
            return;
        }
        // With nothing ready, the load serves a later call and this caller goes on at once.
        RequestAppOpenAd();
        onClose?.Invoke();
    }

    public void RequestRewardedAd()
    {
        if (!isInitialized || isLoadingVideo) return;
        if (StillShowable(ref rewardedAd)) return;
        isLoadingVideo = true;
        Sdk.Load(AdFormat.Rewarded, AndroidRewardId, (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                isLoadingVideo = false;
                isVideoFailedToLoad = true;
                Log.Debug("Reward ads failed to load: " + error?.Message);
                return;
            }
            isLoadingVideo = false;
            isVideoFailedToLoad = false;
            ad.OnAdFullScreenContentClosed += () =>
            {
                var action = onRewardAdClose;
                // Read before the reset: true only if the reward callback ran during this showing,
                // so closing early gives false.
                var earned = isEarnedReward;
                isEarnedReward = false;
                AdGone();
                action?.Invoke(earned);
                RequestRewardedAd();
            };
            ad.OnAdFullScreenContentOpened += SetLeaveAd;
            ad.OnAdPaid += value => NextFrame(() => LogRevenue(EventName.paid_ad_impression_video, value, "currencycode", "adformat", "rewardedAd", null, rewardedAd?.GetResponseInfo()));
            rewardedAd = ad;
        });
    }

    public void ShowRewardedAd(Action<bool>? onClose)
    {
        if (haveVideo())
        {
            onRewardAdClose = onClose;
            isEarnedReward = false;
            // The reward is only recorded here; onClose receives it when the advertisement closes.
            rewardedAd!.Show(_ => isEarnedReward = true);
            return;
        }
        onClose?.Invoke(false);
    }
}
