using System.Numerics;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Ads;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Services;

/// <summary>
/// The interstitial gate as a player meets it: game-over screens are counted across runs, the
/// house interstitial comes up at the first game over after the count reaches
/// "show_fullscreen_after", its close button takes it away, and the banner strip stays at the
/// bottom throughout. Each run restores a full board, so the game is over as soon as play starts.
/// </summary>
public sealed class InterstitialWindowTests
{
    private const int GateAfter = 2;

    // Canvas points (origin at the centre, y up) of what tells the screens apart.
    private static readonly Vector2 PopupPlay = new(-118, -140);       // the game-over popup's PLAY button (left of DAILY)
    private static readonly Vector2 AdInstall = new(0, HouseAdView.BannerHeight / 2 - 320); // the interstitial's PLAY FREE button
    private static readonly Vector2 AdTopBand = new(175, 495);         // inside the interstitial's panel, above its content; open background otherwise
    private static readonly Vector2 BesideAd = new(330, 0);            // left of the screen's edge, right of the panel

    private static readonly string[] Settings =
    [
        "--set", $"{HouseAdView.CloseDelayKey}=1",
        "--set", $"{LocalAdNetwork.LoadDelayKey}=0.2",
        "--set", $"{LocalAdNetwork.FillRateKey}=1",
    ];

    // A returning player first sees the app-open advertisement; the game is over right behind it.
    private static string Script(string shot, string after) => $"""
        close-ad
        wait 4
        screenshot {shot}
        {after}
        quit
        """;

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    public void The_interstitial_comes_once_the_counted_game_overs_reach_the_gate_and_its_button_closes_it(int width, int height)
    {
        using var data = new TempFolder();
        var size = $"{width}x{height}";
        ServiceWindow.WriteRemoteValues(data, new Dictionary<string, object>
        {
            ["show_fullscreen_after"] = GateAfter,
            // No cross-promotion panel under the popup: this test is about the advertisements.
            ["start_daycheo_popup"] = 1000,
        });

        // One game-over screen short of the gate: this game over shows the popup and nothing else.
        ServiceWindow.WriteRecord(data, ServiceWindow.FullBoardRecord(replayCount: GateAfter - 1));
        var play = ServiceWindow.Design(PopupPlay);
        var first = ServiceWindow.Run(data, size, Script(data.File("first.png"), $"press {play.X} {play.Y}\nrelease {play.X} {play.Y}\nwait 1.5"), null, Settings);
        using (var shot = new Shot(data.File("first.png")))
        {
            var why = first.Output;
            Assert.False(ShowsInterstitial(shot), $"an interstitial covered the first game over, before the gate opened\n{why}");
            Assert.True(Shot.IsGreen(shot.Mean(PopupPlay, new Vector2(260, 90))), $"the game-over popup's PLAY button is not in view\n{why}");
            AssertBanner(shot, "at the first game over");
        }
        var saved = ServiceWindow.ReadRecord(data);
        Assert.Equal(GateAfter, saved.replayCount);
        Assert.True(saved.board.Count(b => b == 1) < saved.board.Count, "PLAY did not start a new game");

        // The next game over reaches the gate.
        ServiceWindow.FillBoard(saved);
        ServiceWindow.WriteRecord(data, saved);
        var second = ServiceWindow.Run(data, size, Script(data.File("ad.png"), $"close-ad\nwait 0.5\nscreenshot {data.File("closed.png")}"), null, Settings);
        using (var shot = new Shot(data.File("ad.png")))
        {
            Assert.True(ShowsInterstitial(shot), $"no interstitial at the game over that reached the gate\n{second.Output}");
            Assert.True(Shot.Brightness(shot.Mean(BesideAd, new Vector2(30, 200))) < 30f, "the interstitial does not dim the game around its panel");
            AssertBanner(shot, "under the interstitial");
        }
        using (var shot = new Shot(data.File("closed.png")))
        {
            Assert.False(ShowsInterstitial(shot), $"the interstitial is still up after its close button was pressed\n{second.Output}");
            Assert.True(Shot.IsGreen(shot.Mean(PopupPlay, new Vector2(260, 90))), "the game-over popup is not back after the interstitial closed");
            AssertBanner(shot, "after the interstitial closed");
        }
        Assert.DoesNotContain("play script: no advertisement to close", second.Output, StringComparison.Ordinal);
    }

    internal static bool ShowsInterstitial(Shot shot) =>
        Shot.IsGreen(shot.Mean(AdInstall, new Vector2(200, 40)))
        && Shot.Brightness(shot.Mean(AdTopBand, new Vector2(150, 40))) > 200f;

    private static void AssertBanner(Shot shot, string when)
    {
        var strip = new Vector2(0, -shot.HalfHeightUnits + HouseAdView.BannerHeight / 2);
        var mean = shot.Mean(strip, new Vector2(700, HouseAdView.BannerHeight - 20));
        Assert.True(Shot.Brightness(mean) > 160f, $"no banner strip at the bottom {when}: mean colour {mean}");
        // Just above the strip the game shows through: the strip is the bottom edge, not a cover.
        var above = shot.Mean(strip + new Vector2(0, HouseAdView.BannerHeight / 2 + 30), new Vector2(60, 20));
        Assert.True(Shot.Brightness(above) < Shot.Brightness(mean) - 60f, $"the light strip reaches above the bottom {HouseAdView.BannerHeight} units {when}: {above}");
    }
}
