/*
 * Plays short games on a headless host and follows what they leave behind: an entry in the
 * leaderboard service and a count of cleared lines. The count lives both on the gameplay
 * controller and under LinesClearedKey in the player preferences, and the first three tests check
 * that scoring, losing, loading and starting anew keep the two right. The last two drive the list
 * through taps and keys, from the pause menu and from the game-over popup. Tests that read the
 * list install a LocalLeaderboard after creating the host and before anything is submitted or
 * shown.
 */
using Tavimo.Engine.Input;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Platform;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The local best scores: a game that ends goes on the list, the leaderboard buttons show it, its button or Escape close it.</summary>
public sealed class LeaderboardFlowTests
{
    // Full but for the corners (0, 0) and (7, 7); a single cell at (7, 7) clears row 7 and column 7,
    // and the 3 by 3 square left in the tray then fits nowhere.
    private static readonly string[] NearlyFull = [".1234560", "12345601", "23456012", "34560123", "45601234", "56012345", "60123456", "0123456."];

    [Fact]
    public void A_lost_game_is_recorded_with_its_score_and_the_lines_it_cleared()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 40, board: NearlyFull, tray: [0, 30, 30]));
        PlatformServices.Leaderboard = new Tavimo.Platform.Leaderboard.LocalLeaderboard();

        // Tray slot 0 holds the single cell. Dropping it at (7, 7) fills the last gap of row 7 and
        // of column 7 together, so one move both clears two lines and loses the game.
        game.DragPiece(0, 7, 7);

        Assert.True(game.Controller.isFailed);
        var best = Assert.Single(PlatformServices.Leaderboard.Best());
        // 40 carried in by the record, 1 for the placed cell and 30 for the two lines cleared at
        // once, 71 in all.
        Assert.Equal(40 + 1 + 30, best.Score);
        Assert.Equal(2, best.Lines);
    }

    [Fact]
    public void A_lost_game_stored_as_no_game_in_progress_leaves_no_lines_for_the_next_start()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 40, board: NearlyFull, tray: [0, 30, 30]));
        game.DragPiece(0, 7, 7);
        // Guards the setup: the drop has to lose the game, or the zero below would say nothing
        // about a lost one.
        Assert.True(game.Controller.isFailed);

        // The quit on the popup: the snapshot stores the lost game as cleared.
        game.Controller.InitDataAndSave(false);

        Assert.Equal(0, Tavimo.Engine.Storage.PlayerPrefs.GetInt(Tavimo.Game.Core.GameplayControl.LinesClearedKey));
    }

    [Fact]
    public void The_lines_of_a_game_are_kept_beside_the_record_come_back_with_it_and_start_again_with_a_new_game()
    {
        // Only row 7 is nearly full here, so the drop at (7, 7) clears exactly one line; column 7
        // holds nothing but the new cell. The two single cells left in the tray still fit, so the
        // game goes on.
        using var game = new GameHost(GameHost.Record(bestScore: 500, board: ["........", "........", "........", "........", "........", "........", "........", "1111111."], tray: [0, 0, 0]));
        var gc = game.Controller;
        game.DragPiece(0, 7, 7);
        Assert.Equal(1, gc.linesCleared);
        Assert.Equal(1, Tavimo.Engine.Storage.PlayerPrefs.GetInt(Tavimo.Game.Core.GameplayControl.LinesClearedKey));

        // A stored value that differs from the 1 in memory shows that LoadCurrentData takes the
        // count from the preferences and does not just leave the field alone.
        Tavimo.Engine.Storage.PlayerPrefs.SetInt(Tavimo.Game.Core.GameplayControl.LinesClearedKey, 6);
        gc.LoadCurrentData();
        Assert.Equal(6, gc.linesCleared);

        gc.InitNewGame();
        Assert.Equal(0, gc.linesCleared);
        // The stored count has to fall to zero with the field, or the next load would give the new
        // game the 6 lines of the old one.
        Assert.Equal(0, Tavimo.Engine.Storage.PlayerPrefs.GetInt(Tavimo.Game.Core.GameplayControl.LinesClearedKey));
    }

    [Fact]
    public void The_pause_menu_s_leaderboard_button_shows_the_list_and_Escape_closes_only_the_list()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, tray: [0, 0, 0]));
        PlatformServices.Leaderboard = new Tavimo.Platform.Leaderboard.LocalLeaderboard();
        // Submitted lowest first, so finding 1,450 in the first row below proves the list is
        // ordered by score and not by arrival.
        PlatformServices.Leaderboard.Submit(new(320, new DateTime(2026, 2, 3), 7));
        PlatformServices.Leaderboard.Submit(new(1450, new DateTime(2026, 2, 4), 31));
        var bar = TopBar.instance!;
        bar.Open();
        game.RunFor(0.3f);

        var rank = bar.GameObject.GetComponentInChildren<RankButton>(includeInactive: true)!.GameObject;
        GameOverFlowTests.TapWorld(game, rank);

        var view = LeaderboardView.instance!;
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal(["1.", "1,450", "31 lines", "4 Feb 2026"], view.rows[0].Select(t => t.Value));
        Assert.Equal(["2.", "320", "7 lines", "3 Feb 2026"], view.rows[1].Select(t => t.Value));
        // With two entries, the third row is present but its texts are empty.
        Assert.All(view.rows[2], t => Assert.Equal("", t.Value));

        // One key press must close one layer: the list goes while the pause menu beneath it stays
        // open.
        game.Key(KeyCode.Escape);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.True(bar.isShowingPauseMenu);
    }

    [Fact]
    public void The_game_over_popup_s_leaderboard_button_opens_the_list_its_close_button_shuts_it_and_Enter_plays_again()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 40, board: NearlyFull, tray: [0, 30, 30]));
        PlatformServices.Leaderboard = new Tavimo.Platform.Leaderboard.LocalLeaderboard();
        game.DragPiece(0, 7, 7);
        // The popup follows the loss after a delay, so the test waits up to 600 frames for it,
        // then a further second before tapping.
        Assert.True(game.Host.RunUntil(() => game.Controller.LosePopup!.ActiveInHierarchy, 600));
        game.RunFor(1f);

        var popup = game.Controller.LosePopup!.GetComponent<LosePopupControl>()!;
        game.Host.TapControl(popup.bRank!.GetComponent<Tavimo.Engine.UI.UIElement>()!);
        var view = LeaderboardView.instance!;
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal("1.", view.rows[0][0].Value);
        // The same 40 + 1 + 30 as in the first test, this time read from the row on screen.
        Assert.Equal("71", view.rows[0][1].Value);

        var close = view.GameObject.Transform.Find("Window")!.Find("CloseButton")!.GameObject.GetComponent<Tavimo.Engine.UI.UIElement>()!;
        game.Host.TapControl(close);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.True(game.Controller.LosePopup!.ActiveSelf);

        // Enter is the popup's Play button, but not while the best scores lay over it.
        game.Host.TapControl(popup.bRank!.GetComponent<Tavimo.Engine.UI.UIElement>()!);
        game.Key(KeyCode.Return);
        // A second passes before the check, so that a replay wrongly started by Enter would have
        // time to hide the popup.
        game.RunFor(1f);
        Assert.True(game.Controller.LosePopup!.ActiveSelf);
        // This first Escape is used up by the list; only the next one reaches the popup.
        game.Key(KeyCode.Escape);
        // Escape on the popup brings the quit dialog; Enter there is its "No".
        game.Key(KeyCode.Escape);
        Assert.True(game.Controller.QuitPopup!.ActiveSelf);
        game.Key(KeyCode.Return);
        Assert.False(game.Controller.QuitPopup!.ActiveSelf);
        game.RunFor(0.5f);
        game.Key(KeyCode.Return);
        game.RunFor(1.5f);
        // Popup gone and isFailed false together show that Enter began a new game rather than
        // merely closing the window.
        Assert.False(game.Controller.LosePopup!.ActiveSelf);
        Assert.False(game.Controller.isFailed);
    }
}
