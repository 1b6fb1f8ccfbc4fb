/*
 * Drives the local advertisement network through loading, showing, closing and banners, without a
 * real advertisement service. The constructor puts the network and a presenter that records what
 * is showing into the static platform services, and Dispose puts the defaults back. Time passes
 * only as a test steps the host, so delays and event order can be checked exactly. Loads are
 * answered either by the configured delay or, with HoldLoads set, by a call to AnswerLoad.
 */
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Timing;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Tests.Ads;

public sealed class LocalAdNetworkTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LocalAdNetwork network = new();
    private readonly NullAdPresenter presenter = new();

    public LocalAdNetworkTests()
    {
        AppSettings.Clear();
        PlatformServices.InstallDefaults();
        // Assigned after InstallDefaults, which would otherwise replace the network and presenter
        // under test.
        PlatformServices.Ads = network;
        PlatformServices.AdPresenter = presenter;
    }

    public void Dispose()
    {
        AppSettings.Clear();
        PlatformServices.InstallDefaults();
        host.Dispose();
    }

    [Fact]
    public void A_load_answers_after_the_configured_delay_and_the_fill_rate_decides_the_answer()
    {
        AppSettings.Set(LocalAdNetwork.LoadDelayKey, "0.5");
        (IFullScreenAd? Ad, AdError? Error)? answer = null;
        network.Load(AdFormat.Interstitial, "unit-1", (ad, error) => answer = (ad, error));
        // Stops just short of the 0.5 second delay; the next 0.1 brings the total to 0.55 and lets
        // the answer through.
        host.RunFor(0.45f);
        Assert.Null(answer);
        host.RunFor(0.1f);
        Assert.NotNull(answer?.Ad);
        Assert.True(answer!.Value.Ad!.CanShowAd());

        AppSettings.Set(LocalAdNetwork.FillRateKey, "0");
        answer = null;
        network.Load(AdFormat.AppOpen, "unit-2", (ad, error) => answer = (ad, error));
        host.RunFor(0.6f);
        // This also passes when no answer has come at all, so it is the "No fill." check after it
        // that proves the load was answered.
        Assert.Null(answer?.Ad);
        Assert.Equal("No fill.", answer?.Error?.Message);
    }

    [Fact]
    public void A_shown_advertisement_stops_game_time_raises_its_events_in_order_and_closes_once()
    {
        network.HoldLoads = true;
        IFullScreenAd? ad = null;
        network.Load(AdFormat.Interstitial, "unit-1", (a, _) => ad = a);
        Assert.True(network.AnswerLoad(AdFormat.Interstitial, fill: true));
        var events = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v!.Value} {v.CurrencyCode} {v.Precision}");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        // A value other than 1 shows that closing restores the earlier scale and does not simply
        // set normal speed.
        Time.TimeScale = 0.5f;
        ad.Show();
        // Game time stops inside Show itself, while the events are checked only after the next
        // frame.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(ad.CanShowAd());
        host.Step();
        Assert.Equal(["opened", "impression", "paid 1500 USD Estimated"], events);
        network.CloseShowing();
        // The second close must do nothing: a repeated "closed" would break the list compared
        // below.
        network.CloseShowing();
        Assert.Equal(["opened", "impression", "paid 1500 USD Estimated", "closed"], events);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Null(network.Showing);
    }

    [Fact]
    public void A_presentation_that_cannot_happen_reports_a_failure_and_leaves_time_alone()
    {
        AppSettings.Set(LocalAdNetwork.ShowFailKey, "true");
        AppSettings.Set(LocalAdNetwork.LoadDelayKey, "0");
        IFullScreenAd? ad = null;
        network.Load(AdFormat.AppOpen, "unit-1", (a, _) => ad = a);
        // Even with a delay of zero, a frame is run before the advertisement is used.
        host.Step();
        AdError? failed = null;
        ad!.OnAdFullScreenContentFailed += e => failed = e;
        ad.Show();
        // Checked before the frame that delivers the failure, so a brief stop of game time would
        // be noticed too.
        Assert.Equal(1f, Time.TimeScale);
        host.Step();
        Assert.NotNull(failed);
        Assert.Null(presenter.Showing);
    }

    [Fact]
    public void A_loaded_banner_goes_on_the_screen_and_a_destroyed_one_comes_off()
    {
        network.HoldLoads = true;
        var banner = network.CreateBanner("banner-1");
        var loaded = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.LoadAd();
        // Asking for a load shows nothing; the banner appears once the load is answered with a
        // fill.
        Assert.False(presenter.BannerShown);
        network.AnswerLoad(AdFormat.Banner, fill: true);
        Assert.Equal(1, loaded);
        Assert.True(presenter.BannerShown);
        Assert.Equal(LocalAdNetwork.AdapterClassName, banner.GetResponseInfo()?.MediationAdapterClassName);
        banner.Destroy();
        Assert.False(presenter.BannerShown);
    }

    [Fact]
    public void Initialisation_reports_every_adapter_on_the_next_frame()
    {
        IReadOnlyList<AdapterStatus>? report = null;
        network.Initialize(r => report = r);
        // The report must not arrive inside the Initialize call, so callers have to be ready for a
        // later callback.
        Assert.Null(report);
        host.Step();
        Assert.Contains(report!, s => s.Name == LocalAdNetwork.AdapterClassName && s.InitializationState == AdapterState.Ready);
        Assert.True(network.Initialized);
    }
}
