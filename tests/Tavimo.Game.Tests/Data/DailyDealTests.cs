using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Data;

/// <summary>The daily challenge on the headless host: its deal, its resumption, the normal game beside it, and which drops the statistics count.</summary>
public class DailyDealTests
{
    private static string Tray(GameHost game) =>
        string.Join(" ", Enumerable.Range(0, 3).Select(s => game.TrayPiece(s) is var p && p.GameObject.ActiveSelf ? $"{p.id}:{(int)p.blockColor}" : "-"));

    // A record's game in progress: its board, its tray and its scores (a save also stamps its times).
    private static string Game(DataSaveModule d) =>
        $"{string.Join("", d.board)} {string.Join(",", d.boardColor)} {string.Join(",", d.startIds.Select(i => i.id))} "
        + $"{string.Join(",", d.startBlockColor)} {string.Join(",", d.startBlockVisible)} {d.currentScore.GetValue()} {d.bestScore.GetValue()}";

    // Drops every tray piece on the first square where it fits, so the tray refills.
    private static void PlayOutTray(GameHost game)
    {
        for (var slot = 0; slot < 3; slot++)
        {
            var piece = game.TrayPiece(slot);
            if (!piece.GameObject.ActiveSelf || piece.listGridsCanMatch.Count == 0) continue;
            var square = piece.listGridsCanMatch[0];
            game.DragPiece(slot, square.X, square.Y);
            game.Settle();
            game.Step(2);
        }
    }

    private static GameHost StartDaily(int runSeed)
    {
        var game = new GameHost(GameHost.Record(bestScore: 100, score: 30), seed: runSeed);
        Assert.False(game.Controller.SwitchGame(daily: true));
        game.Controller.InitNewGame();
        game.Step(12);
        return game;
    }

    [Fact]
    public void The_days_deal_does_not_follow_the_run_seed_and_a_normal_deal_still_does()
    {
        string first, firstRefill;
        using (var game = StartDaily(runSeed: 1))
        {
            first = Tray(game);
            PlayOutTray(game);
            firstRefill = Tray(game);
        }
        using (var game = StartDaily(runSeed: 2))
        {
            Assert.Equal(first, Tray(game));
            PlayOutTray(game);
            Assert.Equal(firstRefill, Tray(game));
        }
    }

    [Fact]
    public void A_daily_game_read_back_from_the_store_deals_on_as_the_one_that_went_on()
    {
        using var game = StartDaily(runSeed: 5);
        PlayOutTray(game);
        var board = game.BoardRows();
        // As a restart would: the records and the mode from the store, the game onto the board.
        GameManager.Save();
        DailyChallenge.Load();
        Assert.True(DailyChallenge.Active);
        var goingOn = Tray(game);
        game.Controller.SwitchGame(daily: true);
        game.Controller.LoadCurrentData();
        game.Step(30);
        Assert.Equal(board, game.BoardRows());
        Assert.Equal(goingOn, Tray(game));
        PlayOutTray(game);
        var resumed = Tray(game);

        using var straight = StartDaily(runSeed: 9);
        PlayOutTray(straight);
        PlayOutTray(straight);
        Assert.Equal(Tray(straight), resumed);
    }

    [Fact]
    public void The_normal_game_waits_untouched_in_its_record_while_the_daily_one_is_played_and_saved()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 100, score: 30, board: ["11......", "........", "........", "........", "........", "........", "........", "......22"], tray: [3, 0, 11]));
        game.Controller.linesCleared = 5;
        game.Controller.SaveGame();
        var normal = Game(GameManager.dataSave);
        Assert.False(game.Controller.SwitchGame(daily: true));
        game.Controller.InitNewGame();
        game.Step(12);
        PlayOutTray(game);
        // A daily game lost and cleared takes its own counts with it, not the waiting game's.
        game.Controller.isFailed = true;
        game.Controller.SaveGame();
        Assert.Equal(normal, Game(GameManager.dataSave));
        Assert.Equal(5, Tavimo.Engine.Storage.PlayerPrefs.GetInt(Tavimo.Game.Core.GameplayControl.LinesClearedKey));
        Assert.NotEqual(30, GameManager.PlayRecord.currentScore.GetValue());

        Assert.True(game.Controller.SwitchGame(daily: false));
        game.Controller.LoadCurrentData();
        game.Step(30);
        Assert.Equal("##......", game.BoardRows()[0]);
        Assert.Equal("......##", game.BoardRows()[7]);
        Assert.Equal(30, game.Controller.score.GetValue());
        Assert.Equal(100, game.Controller.bestScore!.GetValue());
        Assert.Equal(5, game.Controller.linesCleared);
        Assert.Equal("3:0 0:1 11:2", Tray(game));
    }

    [Fact]
    public void The_tutorials_drops_are_not_counted_and_the_first_drop_after_it_is()
    {
        // A first launch: the tutorial's three drops (a bar onto (4, 4), a bar onto (3, 3), a cell onto (4, 3)) from slot 1.
        using var game = new GameHost();
        game.Step();
        foreach (var (x, y) in new[] { (4, 4), (3, 3), (4, 3) })
        {
            game.DragPiece(1, x, y);
            game.RunFor(1.1f);
        }
        Assert.False(Tavimo.Game.Screens.TutorialControl.instance!.isShowingTutorial);
        Assert.Equal(0, game.Controller.Tally.Drops);

        game.Step(30);
        var gc = game.Controller;
        var (slot, square) = (from s in Enumerable.Range(0, 3)
                              where game.TrayPiece(s).GameObject.ActiveSelf
                              from g in gc.listAllGrids
                              where gc.isValid(game.TrayPiece(s).id, g)
                              select (s, g)).First();
        game.DragPiece(slot, square.X, square.Y);
        game.Settle();
        Assert.Equal(1, game.Controller.Tally.Drops);
    }

    [Fact]
    public void A_daily_game_over_counts_for_the_day_and_play_deals_todays_pieces_again_from_the_start()
    {
        string first;
        using (var fresh = StartDaily(runSeed: 4)) first = Tray(fresh);

        using var game = StartDaily(runSeed: 4);
        // A board where the single cell fits only at (0, 0) and then nothing else does.
        game.SetBoard("..1.1.1.", "..1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.");
        game.SetTray(0, 11, -1);
        game.DragPiece(0, 0, 0);
        Assert.True(game.Controller.isFailed);
        var popup = Flow.GameOverFlowTests.Popup(game);
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf && popup.canReplay, 900));

        var stats = Statistics.Current;
        Assert.Equal(1, stats.DailyGames);
        Assert.Equal(0, stats.GamesPlayed);
        Assert.Equal(1, stats.DailyBestOn(DailyChallenge.Today));
        Assert.Equal(1, stats.DailyRunOn(DailyChallenge.Today));
        Assert.Equal(1, stats.LongestGameDrops);
        // A daily game is not one of the best scores of normal games.
        Assert.Empty(Tavimo.Platform.PlatformServices.Leaderboard.Best());

        Flow.GameOverFlowTests.Tap(game, popup.bPlay!);
        game.RunFor(1.5f);
        Assert.True(DailyChallenge.Active);
        Assert.Equal(first, Tray(game));
        Assert.Equal(1, game.Controller.bestScore!.GetValue());
    }
}
