using Tavimo.Game.Data;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The game-over popup and the cross-promotion panel share the screen without covering each other.</summary>
public sealed class CrossPromotionLayoutTests
{
    // Two of the maker's games, their trailers nowhere to be fetched.
    private static readonly string RemoteCatalogue = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["cross_ad_data"] = "{\"Apps\":[{\"AppName\":\"A\",\"StoreUrl\":\"https://play.google.com/store/apps/details?id=com.a\",\"VideoUrl\":\"\"},"
            + "{\"AppName\":\"B\",\"StoreUrl\":\"https://play.google.com/store/apps/details?id=com.b\",\"VideoUrl\":\"\"}]}",
    });

    // The record's openGameCount before the load adds one for this launch.
    [Theory]
    [InlineData(0, 0, false)] // the panel does not open: the popup keeps its place
    [InlineData(3, 2, true)]  // the panel opens beside the normal layout: the popup is lifted clear of it
    [InlineData(8, 2, false)] // the raised cross-promotion layout makes room by itself
    public void Popup_is_lifted_only_when_the_panel_opens_beside_its_normal_layout(int openGameCount, int replayCount, bool lifted)
    {
        var record = GameHost.Record(bestScore: 300, score: 40);
        record.openGameCount = openGameCount;
        record.replayCount = replayCount;
        using var launch = new Launch(record, RemoteCatalogue);
        launch.RunToPlay();
        launch.Controller.OpenLosePopup();
        var popup = launch.Controller.LosePopup!.GetComponent<LosePopupControl>()!;
        Assert.True(launch.Host.RunUntil(() => popup.GameObject.ActiveSelf, 120));

        Assert.Equal(lifted ? LosePopupControl.RaisedFramePosition : System.Numerics.Vector3.Zero, popup.frame!.LocalPosition);
        Assert.Equal(lifted || popup.isCrossAd, launch.Controller.LosePopup is not null && Tavimo.Game.Promo.RelatedAppsManager.instance!.RelatedAppsObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]   // offline with no trailer on disk
    [InlineData(false, false)] // online, but no catalogue came: five empty placeholder cards
    public void With_nothing_to_show_the_panel_stays_hidden_and_the_popup_keeps_its_place(bool offline, bool catalogue)
    {
        var record = GameHost.Record(bestScore: 300, score: 40);
        record.openGameCount = 3;
        record.replayCount = 2;
        using var launch = new Launch(record, catalogue ? RemoteCatalogue : null, settings: $"network.simulate_offline={(offline ? "true" : "false")}");
        launch.RunToPlay();
        launch.Controller.OpenLosePopup();
        var popup = launch.Controller.LosePopup!.GetComponent<LosePopupControl>()!;
        Assert.True(launch.Host.RunUntil(() => popup.GameObject.ActiveSelf, 120));
        launch.Host.RunFor(1f);

        var panel = Tavimo.Game.Promo.RelatedAppsManager.instance!;
        Assert.False(panel.HasSomethingToShow);
        Assert.False(panel.RelatedAppsObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, popup.frame!.LocalPosition);
    }
}
