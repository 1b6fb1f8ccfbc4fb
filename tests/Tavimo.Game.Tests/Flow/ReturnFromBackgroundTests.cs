using System.Globalization;
using Tavimo.Engine.Storage;
using Tavimo.Game.Ads;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Platform.Ads;

namespace Tavimo.Game.Tests.Flow;

/// <summary>
/// A real return from the background after something this game showed or opened in the window:
/// neither the advertisement drawn in the window nor a page handed to the desktop's opener sends
/// the window away, so the next minimise and restore is counted and brings its app-open ad.
/// </summary>
public sealed class ReturnFromBackgroundTests
{
    public enum Before { LaunchAd, Interstitial, HelpLink, CrossPromotionIcon }

    [Theory]
    [InlineData(Before.LaunchAd)]
    [InlineData(Before.Interstitial)]
    [InlineData(Before.HelpLink)]
    [InlineData(Before.CrossPromotionIcon)]
    public void A_six_second_stay_in_the_background_after_it_is_counted_and_shows_the_app_open_ad(Before before)
    {
        var record = GameHost.Record(bestScore: 40);
        record.openGameCount = 2;
        record.replayCount = 5;
        using var launch = new Launch(record, settings: $"{LocalAdNetwork.FillRateKey}=1");
        var host = launch.Host;
        Assert.True(host.RunUntil(() => launch.Network.Showing is not null, 60 * 6), "the launch-time ad never came");
        launch.RunToPlay();
        var ads = KelGame.Get<KelAdsManager>()!;

        switch (before)
        {
            case Before.Interstitial:
                Assert.True(host.RunUntil(() => ads.admob.isFullScreenLoaded(), 60));
                ads.ShowIad(null);
                Assert.NotNull(launch.Network.Showing);
                host.RunFor(1f);
                launch.Network.CloseShowing();
                break;
            case Before.HelpLink:
                TopBar.instance!.HelpButton();
                Assert.Single(host.Urls.Opened);
                break;
            case Before.CrossPromotionIcon:
                var icon = new Tavimo.Engine.Core.GameObject("icon").AddComponent<Tavimo.Game.Promo.IconData>();
                icon.urlInfos = ["https://example.com/other-game"];
                icon.Config();
                icon.onClick();
                Assert.Single(host.Urls.Opened);
                break;
        }
        host.RunFor(1f);
        Assert.Null(launch.Network.Showing);
        Assert.True(host.RunUntil(() => ads.admob.appOpenAd is { } ad && ad.CanShowAd(), 60), "no app-open ad loaded again");
        var opens = PlayerPrefs.GetInt(KelAdsManager.OpenGameKey);

        host.PauseApp(true);
        // Six seconds away: the save on the way out stamped the record; the clock has moved on since.
        GameManager.dataSave.lastLogin = DateTime.Now.AddSeconds(-6).ToString(CultureInfo.CurrentCulture);
        host.RunFor(6f);
        host.PauseApp(false);

        Assert.Equal(opens + 1, PlayerPrefs.GetInt(KelAdsManager.OpenGameKey));
        Assert.True(ads.admob.adLoading!.ActiveSelf);
        var appOpen = ads.admob.appOpenAd;
        Assert.True(host.RunUntil(() => launch.Network.Showing is not null, 60), "no app-open ad after the return");
        Assert.Same(appOpen, launch.Network.Showing);
    }
}
