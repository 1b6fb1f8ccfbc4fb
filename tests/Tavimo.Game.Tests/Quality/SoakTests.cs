/*
 * Plays the real scene with a seeded bot to check its drops and its saved games. One test steps
 * frame by frame and compares the live board after a drop with what BotMoves.Place predicts from
 * the board read just before. The other hands a longer run to Soak.Run and judges only the result
 * it returns.
 */
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Quality;

/// <summary>The bot on the real scene: where its drops land, and a short soak of saves, restarts and restores.</summary>
public class SoakTests
{
    [Fact]
    public void Every_bot_drop_lands_where_the_bot_aimed_it()
    {
        using var session = new BotSession(frameDuration: 0.05f, seed: 7);
        var gc = () => session.Controller!;
        var before = new bool[64];
        var live = new bool[64];
        BotMove? dropped = null;
        session.Bot.Dropped += m => dropped = m;
        var checkedDrops = 0;
        while (session.Games.Count < 3)
        {
            // Read before the step, because the drop and its line clears happen inside it; without
            // a full 64-cell grid the previous copy stays.
            if (session.Controller is { listAllGrids.Count: 64 }) BotMoves.ReadBoard(gc(), before);
            session.Step();
            if (dropped is not { } move) continue;
            dropped = null;
            var expected = (bool[])before.Clone();
            BotMoves.Place(expected, GameManager.logicData.listPattemsInfor[gc().moveBlock.id].grid, move.X, move.Y);
            BotMoves.ReadBoard(gc(), live);
            Assert.Equal(expected, live);
            checkedDrops++;
        }
        Assert.True(checkedDrops >= 30, $"only {checkedDrops} drops in three games");
        Assert.Equal(0, session.Stalls);
    }

    [Fact]
    public void Short_soak_keeps_every_saved_game_and_leaks_nothing()
    {
        var result = Soak.Run(games: 60, seed: 3, frameDuration: 0.05f, actionEverySeconds: 3f);

        Assert.True(result.Faults.Count == 0, string.Join("\n", result.Faults));
        Assert.Equal(60, result.Games);
        // These lower bounds stop a run from passing without having exercised saves, restarts and
        // restores.
        Assert.True(result.Saves > 10 && result.Restarts > 10 && result.Restores > 5, result.ToString());
    }
}
