/*
 * Presses Escape three times in one launched game, with a full-screen advertisement shown over the
 * lose popup. The view and the quit popup are checked after each press, which shows who took the
 * key. The order matters, as each press relies on the state the one before it left.
 */
using Tavimo.Engine.Input;
using Tavimo.Game.Ads;
using Tavimo.Game.Framework;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Platform.Ads;

namespace Tavimo.Game.Tests.Flow;

/// <summary>Escape over a full-screen advertisement: nothing while its countdown runs (not the back key under it), its close once the button shows.</summary>
public sealed class BackKeyOverAdvertisementTests
{
    [Fact]
    public void Escape_waits_for_the_close_button_and_then_closes_the_advertisement_and_then_is_the_back_key_again()
    {
        var record = GameHost.Record(bestScore: 300, score: 40);
        record.replayCount = 5;
        using var launch = new Launch(record, settings: [$"{LocalAdNetwork.FillRateKey}=1", $"{HouseAdView.CloseDelayKey}=1"]);
        launch.RunToPlay();
        launch.Controller.OpenLosePopup();
        var popup = launch.Controller.LosePopup!;
        Assert.True(launch.Host.RunUntil(() => popup.ActiveSelf, 120));
        launch.Host.RunFor(1f);
        var view = Tavimo.Engine.Core.Runtime.FindObjectOfType<HouseAdView>()!;
        var closed = 0;
        KelGame.Get<KelAdsManager>()!.ShowIad(() => closed++);
        Assert.True(launch.Host.RunUntil(() => view.FullScreenShown, 120));

        Keyboard.QueueKey(KeyCode.Escape);
        launch.Host.RunFrames(2);
        Assert.True(view.FullScreenShown);
        Assert.False(launch.Controller.QuitPopup!.ActiveSelf);

        // Outlasts the close delay of 1 set at launch, so this press finds the button.
        launch.Host.RunFor(1.1f);
        Keyboard.QueueKey(KeyCode.Escape);
        launch.Host.RunFrames(2);
        Assert.False(view.FullScreenShown);
        Assert.Equal(1, closed);
        // The press that closes the advertisement must not also reach the game beneath.
        Assert.False(launch.Controller.QuitPopup.ActiveSelf);

        Keyboard.QueueKey(KeyCode.Escape);
        launch.Host.RunFrames(2);
        Assert.True(launch.Controller.QuitPopup.ActiveSelf);
    }
}
