/*
 * Shares from the game-over popup in a launched app and checks both outcomes. When the capture
 * succeeds, a picture and a text file land in the shared folder and the popup names the place.
 * When it fails, through a reported failure or through silence, the popup shows a notice and no
 * shared folder appears. Each test resets ShareSheets first and opens the popup directly through
 * the controller, without playing a game to its end.
 */
using Tavimo.Engine.UI;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Platform.Share;

namespace Tavimo.Game.Tests.Flow;

/// <summary>Sharing from the game-over popup on a desktop: the capture lands where the player can find it.</summary>
public sealed class ShareTests
{
    [Fact]
    public void Share_saves_the_screen_capture_and_its_text_into_the_shared_folder_and_says_where()
    {
        ShareSheets.Reset();
        using var launch = new Launch(GameHost.Record(bestScore: 300, score: 40));
        launch.RunToPlay();
        launch.Controller.OpenLosePopup();
        var popup = launch.Controller.LosePopup!.GetComponent<LosePopupControl>()!;
        Assert.True(launch.Host.RunUntil(() => popup.GameObject.ActiveSelf, 120));
        launch.Host.RunFor(0.5f);

        launch.Host.TapControl(popup.bShare!.GetComponent<Image>()!);
        var shared = Path.Combine(launch.Host.DataFolder, ShareSheets.FolderName);
        // The folder test comes first because GetFiles throws on a missing directory, and the
        // folder need not exist until the share has run.
        Assert.True(launch.Host.RunUntil(() => Directory.Exists(shared) && Directory.GetFiles(shared, "*.png").Length == 1, 120));

        Assert.True(File.Exists(Path.Combine(launch.Host.DataFolder, LosePopupControl.ShareFileName)));
        var picture = Directory.GetFiles(shared, "*.png").Single();
        // Text and picture share one name and differ only in extension, so the text's path follows
        // from the picture's.
        Assert.Equal(LosePopupControl.ShareText, File.ReadAllText(Path.ChangeExtension(picture, ".txt")));
        Assert.Contains(launch.Host.Logs.Lines, l => l.Contains(picture, StringComparison.Ordinal));
        Assert.StartsWith("Saved to ", popup.shareNotice!.Value, StringComparison.Ordinal);
    }

    /// <summary>A capture that is asked for and never written, as a full disk or a lost frame leaves it.</summary>
    private sealed class FailingCapture(bool answers) : Tavimo.Engine.App.IScreenCapture
    {
        /// <summary>
        /// Returns true in both cases, meaning the request was accepted; the failure can show only
        /// through the callback, or through its never being called.
        /// </summary>
        public bool Capture(string path, Action<bool>? written = null)
        {
            if (answers) written?.Invoke(false);
            return true;
        }
    }

    /// <summary>
    /// True reports the failure through the callback at once; false leaves the popup to its own
    /// time limit, which is why the wait below allows CaptureWaitSeconds plus one second at 60
    /// frames a second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_capture_that_fails_ends_the_wait_and_tells_the_player_nothing_was_shared(bool answers)
    {
        ShareSheets.Reset();
        using var launch = new Launch(GameHost.Record(bestScore: 300, score: 40));
        launch.RunToPlay();
        // Has to be in place before the share button is tapped, since that tap is what asks for
        // the capture.
        Tavimo.Engine.App.Application.ScreenCapture = new FailingCapture(answers);
        launch.Controller.OpenLosePopup();
        var popup = launch.Controller.LosePopup!.GetComponent<LosePopupControl>()!;
        Assert.True(launch.Host.RunUntil(() => popup.GameObject.ActiveSelf, 120));
        launch.Host.RunFor(0.5f);

        launch.Host.TapControl(popup.bShare!.GetComponent<Image>()!);

        // Told at once when the capture says so, after the bounded wait when it never answers.
        Assert.True(launch.Host.RunUntil(() => popup.shareNoticeBox!.ActiveSelf, (int)(60 * (LosePopupControl.CaptureWaitSeconds + 1))));
        Assert.Equal(Tavimo.Game.Texts.UiText.Get(new Tavimo.Game.Texts.TextKey("share.failed")), popup.shareNotice!.Value);
        Assert.False(Directory.Exists(Path.Combine(launch.Host.DataFolder, ShareSheets.FolderName)));
        // Exactly one such line: the failure is logged once, whichever way the wait ended.
        Assert.Single(launch.Host.Logs.Lines, l => l.StartsWith("share: the picture could not be taken", StringComparison.Ordinal));
    }
}
