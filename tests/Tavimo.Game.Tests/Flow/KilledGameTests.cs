using Tavimo.Engine.Storage;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>
/// The program killed (no close, no save on the way out) at moments that used to lose or
/// resurrect a game: the next start shows what the player last saw.
/// </summary>
public sealed class KilledGameTests
{
    private static string[] SomeGame => GameOverFlowTests.SomeGame;

    /// <summary>The board as rows of colour digits ('.' empty) and the tray as "id:colour" per slot ("-" used), joined so records compare by value.</summary>
    private sealed record Seen(string Board, string Tray, int Score, int Best)
    {
        public string[] Rows => Board.Split('/');
        public string[] Slots => Tray.Split(' ');
    }

    private static Seen Look(GameplayControl gc) => new(
        string.Join('/', Enumerable.Range(0, 8).Select(y => new string([.. Enumerable.Range(0, 8).Select(x => gc.grids[x, y].cell.state == CellState.SHOW ? (char)('0' + gc.grids[x, y].cell.cellId) : '.')]))),
        string.Join(' ', gc.listStartBlock.Select(p => p.GameObject.ActiveSelf ? $"{p.id}:{(int)p.blockColor}" : "-")),
        gc.score.GetValue(),
        gc.bestScore!.GetValue());

    /// <summary>
    /// What a kill leaves behind: the store exactly as it is on disk this moment, in a folder of
    /// its own for the next start; the game is then thrown away without quitting.
    /// </summary>
    private static string Kill(GameHost game)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-killed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(game.Host.DataFolder, PlayerPrefs.FileName), Path.Combine(folder, PlayerPrefs.FileName));
        game.Dispose();
        return folder;
    }

    /// <summary>Starts the program again on what the kill left and returns what the play scene shows.</summary>
    private static (Seen Seen, int ReplayCount, bool Failed) NextStart(string folder)
    {
        try
        {
            using var next = new Launch(dataFolder: folder);
            next.RunToPlay();
            next.Host.RunFor(0.6f);
            return (Look(next.Controller), GameManager.dataSave.replayCount, next.Controller.isFailed);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Killed_after_a_drop_the_next_start_shows_the_board_tray_and_score_of_that_drop()
    {
        Seen seen;
        string folder;
        using (var game = new GameHost(GameHost.Record(bestScore: 80, score: 5, board: SomeGame, tray: [3, 0, 11], trayColors: [1, 2, 3])))
        {
            game.Host.RecordDraws = false;
            game.DragPiece(0, 5, 2);
            game.RunFor(0.3f);
            seen = Look(game.Controller);
            Assert.Equal(5 + 3, seen.Score);
            folder = Kill(game);
        }

        var (next, _, _) = NextStart(folder);
        Assert.Equal(seen, next);
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("background")]
    public void Closed_or_sent_to_the_background_while_the_disk_is_slow_the_store_holds_the_last_drop_before_the_process_may_end(string leaving)
    {
        Seen seen;
        string folder;
        using (var game = new GameHost(GameHost.Record(bestScore: 80, score: 5, board: SomeGame, tray: [3, 0, 11], trayColors: [1, 2, 3])))
        {
            game.Host.RecordDraws = false;
            using var disk = new StalledWriter();
            game.DragPiece(0, 5, 2);
            game.RunFor(0.3f);
            seen = Look(game.Controller);
            // The drop's save waits behind the slow disk; leaving waits for it.
            disk.Release(TimeSpan.FromMilliseconds(300));
            if (leaving == "quit") game.Host.QuitApp();
            else game.Host.PauseApp(true);
            folder = Kill(game);
        }

        var (next, _, _) = NextStart(folder);
        Assert.Equal(seen, next);
    }

    [Fact]
    public void A_disk_that_never_answers_holds_the_quit_at_most_the_patience_and_the_last_whole_store_loads()
    {
        Seen first;
        string folder;
        using (var game = new GameHost(GameHost.Record(bestScore: 80, score: 5, board: SomeGame, tray: [3, 0, 11], trayColors: [1, 2, 3])))
        {
            game.Host.RecordDraws = false;
            FileWriter.Background = true;
            game.DragPiece(0, 5, 2);
            game.RunFor(0.3f);
            first = Look(game.Controller);
            FileWriter.Settle(PlayerPrefs.FilePath!);
            using var disk = new StalledWriter();
            game.DragPiece(1, 0, 0);
            game.RunFor(0.3f);
            Assert.NotEqual(first, Look(game.Controller));
            game.Host.QuitApp();
            Assert.True(FileWriter.Busy);
            folder = Kill(game);
        }

        // The first drop was on disk before the disk stopped answering; the second never got there.
        var (next, _, _) = NextStart(folder);
        Assert.Equal(first, next);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(30, true)]
    public void Killed_after_replay_the_next_start_shows_the_new_game_not_the_abandoned_one(int framesAfter, bool dealt)
    {
        Seen seen;
        string folder;
        int replays;
        using (var game = new GameHost(GameHost.Record(bestScore: 80, score: 41, board: SomeGame, tray: [3, 0, 11])))
        {
            game.Host.RecordDraws = false;
            game.RunFor(0.6f);
            GameOverFlowTests.TapWorld(game, InterruptedGameOverTests.TopBarButton<PauseButton>());
            game.RunFor(0.35f);
            GameOverFlowTests.TapWorld(game, InterruptedGameOverTests.TopBarButton<ReplayButton>());
            game.Step(framesAfter);
            replays = GameManager.dataSave.replayCount;
            seen = Look(game.Controller);
            folder = Kill(game);
        }

        var (next, nextReplays, _) = NextStart(folder);
        Assert.All(next.Rows, row => Assert.Equal("........", row));
        Assert.Equal((0, 80), (next.Score, next.Best));
        Assert.Equal(replays, nextReplays);
        // Once the sweep has dealt, the very pieces the player saw come back.
        if (dealt) Assert.Equal(seen.Tray, next.Tray);
        Assert.All(next.Slots, slot => Assert.NotEqual("-", slot));
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(0.5f, true)]
    public void Killed_after_a_game_over_with_a_new_best_the_next_start_keeps_the_best_and_no_lost_game(float seconds, bool afterPopup)
    {
        string folder;
        using (var game = new GameHost(GameHost.Record(bestScore: 50, score: 94, board: InterruptedGameOverTests.AlmostFull, tray: [0, 11, -1])))
        {
            game.Host.RecordDraws = false;
            var popup = GameOverFlowTests.Popup(game);
            InterruptedGameOverTests.LosingDrop(game);
            Assert.Equal(95, game.Controller.bestScore!.GetValue());
            if (afterPopup) Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60 * 3));
            game.RunFor(seconds);
            Assert.Equal(afterPopup, popup.GameObject.ActiveSelf);
            folder = Kill(game);
        }

        var (next, _, failed) = NextStart(folder);
        Assert.Equal((0, 95), (next.Score, next.Best));
        Assert.All(next.Rows, row => Assert.Equal("........", row));
        Assert.All(next.Slots, slot => Assert.NotEqual("-", slot));
        Assert.False(failed);
    }
}
