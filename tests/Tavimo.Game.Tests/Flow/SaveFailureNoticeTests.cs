using Tavimo.Engine.Storage;
using Tavimo.Engine.UI;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>A data folder that refuses the saves: the player is told once, in the window, and plays on.</summary>
public sealed class SaveFailureNoticeTests
{
    private static SaveFailureNotice Notice() =>
        Layouts.PlaySceneLayout.Current!.root.GetComponentInChildren<SaveFailureNotice>(includeInactive: true)!;

    // Running as root ignores read-only folders; a folder where the store's file should be refuses the rename for anyone.
    private static void Refuse(string dataFolder)
    {
        var file = Path.Combine(dataFolder, PlayerPrefs.FileName);
        if (File.Exists(file)) File.Delete(file);
        Directory.CreateDirectory(file);
    }

    [Fact]
    public void A_save_refused_during_play_shows_the_notice_with_the_folder_once_and_play_goes_on()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 80, board: GameOverFlowTests.SomeGame, tray: [0, 0, 0]));
        game.Host.RecordDraws = false;
        game.Host.ExpectErrors("could not write");
        var notice = Notice();
        game.RunFor(1f);
        Assert.False(notice.card!.ActiveSelf);

        Refuse(game.Host.DataFolder);
        game.DragPiece(0, 0, 0);
        game.Step();
        Assert.True(PlayerPrefs.SaveFailing);
        Assert.True(notice.card.ActiveSelf);
        Assert.Equal(SaveFailureNotice.WhereText(PlayerPrefs.FilePath), notice.where!.Value);
        Assert.Contains(game.Host.DataFolder, notice.where.Value, StringComparison.Ordinal);
        Assert.Equal(SaveFailureNotice.Title, notice.card.GetComponentsInChildren<Text>().First().Value);
        // The card lets taps through to the board: the next drop lands under it.
        Assert.False(notice.card.GetComponent<Image>()!.RaycastTarget);

        game.RunFor(SaveFailureNotice.ShowSeconds + SaveFailureNotice.FadeSeconds + 0.2f);
        Assert.False(notice.card.ActiveSelf);

        // Play goes on; a second refused save does not tell it again.
        game.DragPiece(1, 7, 0);
        game.Step(3);
        Assert.Equal(2, game.Controller.score.GetValue());
        Assert.Equal("#......#", game.BoardRows()[0]);
        Assert.False(notice.card.ActiveSelf);
    }

    [Fact]
    public void A_save_refused_on_the_writer_thread_shows_the_notice_once_the_disk_has_answered()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 80, board: GameOverFlowTests.SomeGame, tray: [0, 0, 0]));
        game.Host.RecordDraws = false;
        game.Host.ExpectErrors("could not write");
        FileWriter.Background = true;
        var notice = Notice();
        game.RunFor(1f);

        Refuse(game.Host.DataFolder);
        game.DragPiece(0, 0, 0);
        // The frame goes on at once; the card follows the disk's answer, a few frames later at most.
        Assert.True(game.Host.RunUntil(() =>
        {
            Thread.Sleep(1);
            return notice.card!.ActiveSelf;
        }, 600));
        Assert.True(PlayerPrefs.SaveFailing);
        Assert.Equal(1, game.Controller.score.GetValue());
    }

    [Fact]
    public void A_data_folder_that_refuses_the_first_save_shows_the_notice_when_play_begins()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-refused-" + Guid.NewGuid().ToString("N"));
        Refuse(folder);
        try
        {
            using var launch = new Launch(dataFolder: folder);
            launch.Host.ExpectErrors("could not write");
            launch.RunToPlay();
            Assert.True(Notice().card!.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
