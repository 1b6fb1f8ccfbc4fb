/*
 * Launches the game, opens the lose popup, taps its share button and follows the result to disk: a
 * capture in the data folder, one PNG in the shared folder with its text beside it, and the PNG's
 * path in the log.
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
        // The copy may take some frames, so the host is stepped until exactly one PNG exists; the
        // Single call below relies on that.
        Assert.True(launch.Host.RunUntil(() => Directory.Exists(shared) && Directory.GetFiles(shared, "*.png").Length == 1, 120));

        Assert.True(File.Exists(Path.Combine(launch.Host.DataFolder, LosePopupControl.ShareFileName)));
        var picture = Directory.GetFiles(shared, "*.png").Single();
        // Picture and text share one file name and differ only in the extension.
        Assert.Equal(LosePopupControl.ShareText, File.ReadAllText(Path.ChangeExtension(picture, ".txt")));
        Assert.Contains(launch.Host.Logs.Lines, l => l.Contains(picture, StringComparison.Ordinal));
        Assert.StartsWith("Saved to ", popup.shareNotice!.Value, StringComparison.Ordinal);
    }
}
