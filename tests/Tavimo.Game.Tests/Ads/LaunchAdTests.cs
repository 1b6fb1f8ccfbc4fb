/*
 * Boots the game on a headless host and steps it until the play scene is active, checking how
 * advertisements delay or don't delay that path. GameManager.dataSave is static, so each test
 * clears it before GameApp.Boot and the boot can't lean on a record left in memory. The two
 * later-launch tests first store a record with a non-zero openGameCount, which must happen after
 * the harness exists and before the boot.
 */
using Tavimo.Engine.Scenes;
using Tavimo.Game.Ads;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Game.Tests.Framework;
using Tavimo.Platform.Ads;

namespace Tavimo.Game.Tests.Ads;

/// <summary>The whole start-up on the headless host: loading scene, service root, first advertisement, play scene.</summary>
public sealed class LaunchAdTests
{
    [Fact]
    public void A_first_launch_shows_no_advertisement_and_the_play_scene_follows_the_loading_bar()
    {
        using var h = new ServiceHarness();
        GameManager.dataSave = null!;
        GameApp.Boot();
        Assert.True(h.Host.RunUntil(() => SceneManager.ActiveSceneName == GameApp.PlaySceneName, 60 * 4));
        Assert.Null(h.Network.Showing);
        Assert.NotNull(GameplayControl.instance);
        Assert.True(h.Admob.isBannerLoaded);
        Assert.True(h.Root.GetComponentInChildren<HouseAdView>()!.BannerShown);
        Assert.Equal(GameManager.dataSave.inter_ad_id, h.Admob.AndroidIadsId);
    }

    [Fact]
    public void A_later_launch_waits_for_the_app_open_advertisement_to_close_before_the_play_scene()
    {
        using var h = new ServiceHarness();
        var record = GameHost.Record();
        record.openGameCount = 1;
        GameHost.StoreRecord(record);
        GameManager.dataSave = null!;
        GameApp.Boot();
        Assert.True(h.Host.RunUntil(() => h.Network.Showing is not null, 60 * 4));
        Assert.Equal(AdFormat.AppOpen, h.Network.Showing!.Format);
        // Running on with the advertisement still open proves that the loading scene is held by
        // it. Without this step the later scene change could come from elapsed time and not from
        // CloseShowing.
        h.Host.RunFor(2f);
        Assert.Equal(GameApp.LoadingSceneName, SceneManager.ActiveSceneName);
        h.Network.CloseShowing();
        Assert.True(h.Host.RunUntil(() => SceneManager.ActiveSceneName == GameApp.PlaySceneName, 30));
        Assert.NotNull(GameplayControl.instance);
        Assert.Equal(1f, Tavimo.Engine.Timing.Time.TimeScale);
    }

    [Fact]
    public void With_no_advertisement_ever_filled_the_play_scene_still_comes_after_the_time_limit()
    {
        // A fill rate of 0 leaves nothing to show, so the scene change can't depend on a close.
        // The bound below is therefore longer than in the other tests, 60 * 7 against 60 * 4.
        using var h = new ServiceHarness(LocalAdNetwork.FillRateKey + "=0");
        var record = GameHost.Record();
        record.openGameCount = 3;
        GameHost.StoreRecord(record);
        GameManager.dataSave = null!;
        GameApp.Boot();
        Assert.True(h.Host.RunUntil(() => SceneManager.ActiveSceneName == GameApp.PlaySceneName, 60 * 7));
        Assert.Null(h.Network.Showing);
        Assert.True(h.Admob.isBannerFailedToLoad);
    }
}
