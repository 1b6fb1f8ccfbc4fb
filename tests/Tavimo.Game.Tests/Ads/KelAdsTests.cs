/*
 * Checks the advertisement flow from the game's calls down to a local ad network that records
 * loads and the ad on screen. Each test builds a ServiceHarness, optionally with "key=value"
 * settings, calls Start so the first ads are requested, writes GameManager.dataSave to open or
 * shut the gates, then calls the ad objects and runs frames by hand. Results arrive over frames,
 * so assertions made before and after a run differ on purpose. The save record, time scale,
 * PlayerPrefs and the KelAdsManager delegates are static, so the tests depend on running one at a
 * time.
 */
using Tavimo.Platform.Settings;
using Tavimo.Engine.Core;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Game.Ads;
using Tavimo.Game.Data;
using Tavimo.Game.Tests.Framework;
using Tavimo.Platform;
using Tavimo.Platform.Ads;

namespace Tavimo.Game.Tests.Ads;

public sealed class KelAdsTests
{
    [Fact]
    public void Showing_an_interstitial_with_nothing_ready_closes_at_once_and_starts_exactly_one_load()
    {
        // With a fill rate of 0 the load made by Start ends without an ad. isFirstAdLoaded is
        // still true afterwards, so it tells that the first attempt has ended, not that an ad is
        // ready.
        using var h = new ServiceHarness(LocalAdNetwork.FillRateKey + "=0");
        h.Start();
        Assert.True(h.Admob.isFirstAdLoaded);
        Assert.Equal(1, h.Network.LoadCount(AdFormat.Interstitial));
        // Holding loads keeps the next request pending. The first show raises the count from 1 to
        // 2, and the second show must notice the request under way and leave it at 2, while both
        // closing actions still run at once.
        h.Network.HoldLoads = true;
        var closes = 0;
        h.Admob.ShowIads(() => closes++);
        Assert.Equal(1, closes);
        Assert.Equal(2, h.Network.LoadCount(AdFormat.Interstitial));
        h.Admob.ShowIads(() => closes++);
        Assert.Equal(2, closes);
        Assert.Equal(2, h.Network.LoadCount(AdFormat.Interstitial));
    }

    [Fact]
    public void Closing_an_interstitial_runs_the_stored_action_once_restores_game_time_and_loads_the_next()
    {
        using var h = new ServiceHarness();
        h.Start();
        // 2 is the lowest replay count that lets ShowIad through under the default settings; with
        // 1 the action would run at once and nothing would be shown.
        GameManager.dataSave.replayCount = 2;
        Assert.True(h.Admob.isFullScreenLoaded());
        var closes = 0;
        h.AdsManager.ShowIad(() => closes++);
        Assert.Equal(0, closes);
        Assert.True(h.AdsManager.leaveAd);
        Assert.Equal(0f, Time.TimeScale);
        var view = h.Root.GetComponentInChildren<HouseAdView>()!;
        Assert.True(view.FullScreenShown);
        // A full second with the ad up proves that the action waits for the close and is not run
        // by a timer.
        h.Host.RunFor(1f);
        Assert.Equal(0, closes);
        h.Network.CloseShowing();
        // The close is handled over the following frames, so the action, the time scale and the
        // next load are checked only after these have run.
        h.Host.RunFrames(3);
        Assert.Equal(1, closes);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(view.FullScreenShown);
        Assert.Equal(2, h.Network.LoadCount(AdFormat.Interstitial));
        // More frames after the close show that the stored action was used up and that the
        // replacement ad has finished loading.
        h.Host.RunFrames(3);
        Assert.Equal(1, closes);
        Assert.True(h.Admob.isFullScreenLoaded());
    }

    /// <summary>
    /// The rows sit just below, exactly at and far above the threshold of 2. A shut gate runs the
    /// closing action immediately, so the caller goes on whether or not an ad appears; an open gate
    /// holds the action back until the close.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(40, true)]
    public void The_interstitial_gate_opens_once_the_replay_count_reaches_the_setting(int replayCount, bool shown)
    {
        using var h = new ServiceHarness();
        h.Start();
        GameManager.dataSave.replayCount = replayCount;
        var closes = 0;
        h.AdsManager.ShowIad(() => closes++);
        Assert.Equal(shown, h.Network.Showing is not null);
        Assert.Equal(shown ? 0 : 1, closes);
    }

    [Fact]
    public void The_first_time_advertisement_shows_the_loading_overlay_for_half_a_second_then_the_app_open_ad()
    {
        using var h = new ServiceHarness();
        h.Start();
        // A count of 1 marks a later launch. Left as the harness sets it, the call would take the
        // first-launch path and close at once.
        GameManager.dataSave.openGameCount = 1;
        var closes = 0;
        h.AdsManager.ShowFistTimeAd(() => closes++);
        var overlay = h.Admob.adLoading!;
        Assert.True(overlay.ActiveSelf);
        Assert.Null(h.Network.Showing);
        // 0.45 s stays just short of the half-second delay and the next 0.1 s passes it, 0.55 s in
        // total, which pins the delay from both sides.
        h.Host.RunFor(0.45f);
        Assert.Null(h.Network.Showing);
        h.Host.RunFor(0.1f);
        Assert.Equal(AdFormat.AppOpen, h.Network.Showing?.Format);
        // The overlay goes away once the ad is up, but the action is still held: it belongs to the
        // close of the ad, not to the end of the loading overlay.
        h.Host.RunFrames(2);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0, closes);
        h.Network.CloseShowing();
        h.Host.RunFrames(2);
        Assert.Equal(1, closes);
        Assert.Equal(2, h.Network.LoadCount(AdFormat.AppOpen));
    }

    [Fact]
    public void On_a_first_launch_the_first_time_advertisement_closes_at_once()
    {
        // openGameCount is deliberately not touched, so the record still describes a first launch:
        // the action runs inside the call, with neither overlay nor ad.
        using var h = new ServiceHarness();
        h.Start();
        var closes = 0;
        h.AdsManager.ShowFistTimeAd(() => closes++);
        Assert.Equal(1, closes);
        Assert.False(h.Admob.adLoading!.ActiveSelf);
        Assert.Null(h.Network.Showing);
    }

    [Fact]
    public void A_presentation_that_fails_still_releases_the_loading_scene_and_the_home_action()
    {
        using var h = new ServiceHarness();
        h.Host.ExpectErrors("failed to open full screen content");
        h.Start();
        // Set only after Start, so the ads have already been requested and the failure strikes at
        // presentation. Both actions must then run once each, or the loading scene and the home
        // button would wait for a close that never comes.
        SetSetting(LocalAdNetwork.ShowFailKey, "true");
        GameManager.dataSave.openGameCount = 1;
        GameManager.dataSave.replayCount = 5;
        var first = 0;
        var home = 0;
        h.AdsManager.ShowFistTimeAd(() => first++);
        h.AdsManager.ShowIad(() => home++);
        // One second covers the half-second overlay delay before the app open ad is attempted, so
        // both failures have been reported by the time of the checks.
        h.Host.RunFor(1f);
        Assert.Equal(1, first);
        Assert.Equal(1, home);
        Assert.False(h.Admob.adLoading!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(h.Host.Logs.Lines, l => l.StartsWith("App open ad failed to open full screen content with error : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes a setting while a harness is running, where the constructor's "key=value" texts can
    /// only set the starting values.
    /// </summary>
    private static void SetSetting(string key, string value) => Tavimo.Platform.Settings.AppSettings.Set(key, value);

    [Theory]
    [InlineData(AdFormat.Interstitial, "paid_ad_impression_interstitial", "currency", "adunitid")]
    [InlineData(AdFormat.AppOpen, "paid_ad_impression_app_open", "currency", "adunitid")]
    [InlineData(AdFormat.Banner, "paid_ad_impression_banner", "currency", "adunitid")]
    public void Each_paid_impression_logs_its_revenue_event_with_the_parameters_in_order(AdFormat format, string eventName, string currency, string unit)
    {
        // These three values are what the network reports for every paid impression, so 2750, EUR
        // and Precise must come back unchanged in the event.
        using var h = new ServiceHarness(LocalAdNetwork.ValueMicrosKey + "=2750", LocalAdNetwork.CurrencyKey + "=EUR", LocalAdNetwork.PrecisionKey + "=Precise");
        h.Start();
        GameManager.dataSave.replayCount = 9;
        GameManager.dataSave.openGameCount = 1;
        // The banner row matches neither condition: its impression comes from the banner that
        // Start already requested. The two counts above open the gates for the other formats.
        if (format == AdFormat.Interstitial) h.AdsManager.ShowIad(null);
        if (format == AdFormat.AppOpen) h.AdsManager.ShowFistTimeAd(null);
        h.Host.RunFor(1f);
        var revenue = h.Events().Where(e => e.Name == eventName).ToList();
        var single = Assert.Single(revenue);
        var id = format switch
        {
            AdFormat.Interstitial => h.Admob.AndroidIadsId,
            AdFormat.AppOpen => h.Admob.AndroidOpenAdId,
            _ => h.Admob.AndroidBannerId,
        };
        // The lists are compared element by element, so the order counts as well as the content.
        // The app open event alone carries ad_format, placed between the unit and the network.
        string[] expected = format == AdFormat.AppOpen
            ? ["valuemicros=2750", currency + "=EUR", "precision=Precise", unit + "=" + id, "ad_format=appOpenAd", "network=" + LocalAdNetwork.AdapterClassName]
            : ["valuemicros=2750", currency + "=EUR", "precision=Precise", unit + "=" + id, "network=" + LocalAdNetwork.AdapterClassName];
        Assert.Equal(expected, single.Parameters);
        // The text comparison above cannot tell an int from a long, so the type of the first
        // parameter, the micros value, is checked separately.
        Assert.IsType<long>(h.Analytics.Logged.First(e => e.Name == eventName).Parameters[0].Value);
    }

    [Fact]
    public void A_return_after_an_advertisement_neither_counts_nor_shows_and_clears_the_flag()
    {
        using var h = new ServiceHarness();
        h.Start();
        // Start itself counts as one opening, which is the baseline for the unchanged count at the
        // end.
        Assert.Equal(1, PlayerPrefs.GetInt(KelAdsManager.OpenGameKey));
        GameManager.dataSave.replayCount = 2;
        // The five-minute absence, the gameplay check and the closed popup meet the other
        // conditions for a return ad. What holds it back is the leaveAd flag set by the
        // interstitial, and the return must clear that flag so that the next one counts.
        GameManager.dataSave.lastLogin = DateTime.Now.AddMinutes(-5).ToString(System.Globalization.CultureInfo.CurrentCulture);
        KelAdsManager.gameplayExists = () => true;
        KelAdsManager.losePopupState = () => (true, false);
        h.AdsManager.ShowIad(null);
        h.Host.PauseApp(true);
        h.Network.CloseShowing();
        h.Host.RunFrames(3);
        h.Host.PauseApp(false);
        h.Host.RunFrames(3);
        Assert.False(h.AdsManager.leaveAd);
        Assert.Equal(1, PlayerPrefs.GetInt(KelAdsManager.OpenGameKey));
        Assert.False(h.Admob.adLoading!.ActiveSelf);
        Assert.Null(h.Network.Showing);
    }

    /// <summary>
    /// Each later row changes one condition of the first: too short an absence, popup already
    /// showing, popup missing. The limit therefore lies somewhere from 2 to 10 seconds, and the
    /// popup must exist but be closed.
    /// </summary>
    [Theory]
    [InlineData(-10, true, false, true)]
    [InlineData(-2, true, false, false)]
    [InlineData(-10, true, true, false)]
    [InlineData(-10, false, false, false)]
    public void A_real_return_counts_and_shows_an_app_open_ad_only_after_a_long_absence_with_the_popup_closed(int secondsAgo, bool popupExists, bool popupShown, bool shows)
    {
        using var h = new ServiceHarness();
        h.Start();
        GameManager.dataSave.lastLogin = DateTime.Now.AddSeconds(secondsAgo).ToString(System.Globalization.CultureInfo.CurrentCulture);
        KelAdsManager.gameplayExists = () => true;
        KelAdsManager.losePopupState = () => (popupExists, popupShown);
        h.Host.PauseApp(true);
        h.Host.PauseApp(false);
        // One opening from Start plus one from the return. The count rises in every row, even when
        // no ad is shown.
        Assert.Equal(2, PlayerPrefs.GetInt(KelAdsManager.OpenGameKey));
        // The overlay comes up first and the app open ad follows half a second later, so its state
        // right after the return already tells whether an ad was started.
        Assert.Equal(shows, h.Admob.adLoading!.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_last_save_time_counts_as_absent()
    {
        using var h = new ServiceHarness();
        h.Start();
        // Text that is no date makes isLongTime answer false instead of throwing.
        GameManager.dataSave.lastLogin = "not a date";
        Assert.False(KelAdsManager.isLongTime());
    }

    [Fact]
    public void Test_ads_use_the_sample_units_whatever_the_record_holds_and_an_empty_record_unit_falls_back()
    {
        using (var h = new ServiceHarness(KelAdmob.TestAdsKey + "=true"))
        {
            // The record must be filled before Start, because the unit identifiers are settled
            // while the services come up. With test ads on, "mine" loses to the sample unit.
            GameManager.dataSave.banner_ad_id = "mine";
            h.Start();
            Assert.Equal(AdDefaults.SampleBannerId, h.Admob.AndroidBannerId);
            Assert.Equal(AdDefaults.SampleInterId, h.Admob.AndroidIadsId);
            Assert.Equal(AdDefaults.SampleAppOpenId, h.Admob.AndroidOpenAdId);
            Assert.Equal(AdDefaults.SampleRewardId, h.Admob.AndroidRewardId);
        }
        // A successful fetch would write its own identifiers into the record. Simulating a faulted
        // one keeps the two values below in place, the empty one giving way to the built-in unit
        // and the other being used as it stands.
        using (var h = new ServiceHarness(LocalRemoteConfigFaulted()))
        {
            GameManager.dataSave.banner_ad_id = "";
            GameManager.dataSave.inter_ad_id = "inter-from-record";
            h.Start();
            Assert.Equal(AdDefaults.BannerId, h.Admob.AndroidBannerId);
            Assert.Equal("inter-from-record", h.Admob.AndroidIadsId);
            // Looks at the request itself, since a correct property would not prove that the load
            // used it.
            Assert.Contains((AdFormat.Interstitial, "inter-from-record"), h.Network.LoadRequests);
        }
    }

    private static string LocalRemoteConfigFaulted() => Tavimo.Platform.Firebase.LocalRemoteConfig.SimulateKey + "=faulted";

    [Fact]
    public void A_banner_failure_after_a_banner_has_loaded_changes_no_flag_and_a_failed_banner_is_requested_again()
    {
        // Starting without fill makes the first banner fail, the state in which CheckBannerStatus
        // asks for a new one.
        using var h = new ServiceHarness(LocalAdNetwork.FillRateKey + "=0");
        h.Start();
        Assert.True(h.Admob.isBannerFailedToLoad);
        SetSetting(LocalAdNetwork.FillRateKey, "1");
        h.AdsManager.CheckBannerStatus();
        h.Host.RunFrames(2);
        Assert.True(h.Admob.isBannerLoaded);
        Assert.False(h.Admob.isBannerFailedToLoad);
        Assert.True(h.Root.GetComponentInChildren<HouseAdView>()!.BannerShown);
        // Fill is withdrawn again so that this direct request fails while a banner is already
        // loaded. Both flags must keep the values of the successful load.
        SetSetting(LocalAdNetwork.FillRateKey, "0");
        h.Admob.RequestBanner();
        h.Host.RunFrames(2);
        Assert.True(h.Admob.isBannerLoaded);
        Assert.False(h.Admob.isBannerFailedToLoad);
    }

    [Fact]
    public void The_close_button_appears_after_the_countdown_and_closes_the_advertisement()
    {
        using var h = new ServiceHarness(HouseAdView.CloseDelayKey + "=1");
        h.Start();
        GameManager.dataSave.replayCount = 2;
        var closes = 0;
        h.AdsManager.ShowIad(() => closes++);
        Assert.Null(GameObject.Find(HouseAdView.CloseButtonName));
        // Showing an interstitial sets the time scale to 0, yet the one-second countdown has to
        // finish here, so it must not run on scaled game time.
        h.Host.RunFor(1.1f);
        var button = GameObject.Find(HouseAdView.CloseButtonName);
        Assert.NotNull(button);
        h.Host.TapControl(button.GetComponent<Tavimo.Engine.UI.Image>()!);
        h.Host.RunFrames(2);
        Assert.Equal(1, closes);
        Assert.Null(PlatformServices.Ads is LocalAdNetwork n ? n.Showing : null);
    }

    /// <summary>
    /// "1e39" is a well-formed number but exceeds the float range of about 3.4e38, so it belongs
    /// with the infinite values.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e39")]
    public void A_close_delay_that_is_no_usable_number_still_brings_the_close_button_within_the_bounded_delay(string delay)
    {
        using var h = new ServiceHarness(HouseAdView.CloseDelayKey + "=" + delay);
        h.Start();
        GameManager.dataSave.replayCount = 2;
        h.AdsManager.ShowIad(() => { });
        // RunUntil counts frames: 60 for each second of the largest allowed delay, plus one second
        // of slack.
        Assert.True(h.Host.RunUntil(() => GameObject.Find(HouseAdView.CloseButtonName) is not null, (int)(60 * (LocalSettings.AdsCloseDelay.Max + 1))),
            $"no close button within {LocalSettings.AdsCloseDelay.Max} s");
        // Lines that begin with "setting " may quote the raw text; an infinite delay must not turn
        // up in other output.
        Assert.DoesNotContain(h.Host.Logs.Lines, l => l.Contains("Infinity", StringComparison.Ordinal) && !l.StartsWith("setting ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_keys_focus_shown_on_the_advertisement_during_the_countdown_moves_to_the_close_button_and_Enter_closes_it()
    {
        using var h = new ServiceHarness(HouseAdView.CloseDelayKey + "=1");
        h.Start();
        GameManager.dataSave.replayCount = 2;
        var closes = 0;
        h.AdsManager.ShowIad(() => closes++);
        // A key during the countdown shows the focus on the only control there is, the advertisement's own button.
        Tavimo.Engine.Input.Keyboard.QueueKey(Tavimo.Engine.Input.KeyCode.Tab);
        h.Host.RunFrames(1);
        Assert.NotNull(Tavimo.Engine.UI.Focus.Current);
        Assert.NotEqual(HouseAdView.CloseButtonName, Tavimo.Engine.UI.Focus.Current!.GameObject.Name);
        h.Host.RunFor(1.1f);
        // No key was pressed in between: the focus moves by itself when the button appears and
        // stays visible, so Return acts on the close button and not on the ad's own.
        Assert.Equal(HouseAdView.CloseButtonName, Tavimo.Engine.UI.Focus.Current?.GameObject.Name);
        Assert.True(Tavimo.Engine.UI.Focus.Visible);
        Tavimo.Engine.Input.Keyboard.QueueKey(Tavimo.Engine.Input.KeyCode.Return);
        h.Host.RunFrames(2);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void The_play_script_close_ad_command_waits_for_the_close_button_and_presses_it()
    {
        // The two-second delay makes the script's first close-ad start before there is a button,
        // so it has to wait. The second finds the ad gone, and must log that and finish without
        // running the action again.
        using var h = new ServiceHarness(HouseAdView.CloseDelayKey + "=2");
        h.Start();
        GameManager.dataSave.replayCount = 2;
        var closes = 0;
        h.AdsManager.ShowIad(() => closes++);
        var runner = Tavimo.Game.Testing.PlayScript.Start(Tavimo.Game.Testing.PlayScript.Parse("close-ad\nclose-ad\n"));
        Assert.True(h.Host.RunUntil(() => closes == 1, 60 * 3));
        // Allows eleven seconds of frames for the second command to give up by itself.
        Assert.True(h.Host.RunUntil(() => runner.IsFinished, 60 * 11));
        Assert.Equal(1, closes);
        Assert.Contains("play script: no advertisement to close", h.Host.Logs.Lines);
    }
}
