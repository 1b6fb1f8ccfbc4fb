/*
 * Checks that a seed alone decides the pieces dealt: each Deal builds a new game, starts it and
 * reads the three tray slots as numbers.
 */
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Data;

public class SeededDealTests
{
    private static int[] Deal(int seed)
    {
        using var game = new GameHost(GameHost.Record(bestScore: 100), seed: seed);
        game.Controller.InitNewGame();
        game.Step(12);
        // Packs piece and colour into one number: id 17 with colour 3 gives 173.
        return [.. Enumerable.Range(0, 3).Select(s => game.TrayPiece(s).id * 10 + (int)game.TrayPiece(s).blockColor)];
    }

    [Fact]
    public void A_seed_deals_the_same_game_again_and_seeds_1_2_and_3_deal_different_ones()
    {
        var one = Deal(1);
        Assert.Equal(one, Deal(1));
        var two = Deal(2);
        var three = Deal(3);
        Assert.True(!one.SequenceEqual(two) && !one.SequenceEqual(three) && !two.SequenceEqual(three),
            $"seed 1: {string.Join(",", one)}; seed 2: {string.Join(",", two)}; seed 3: {string.Join(",", three)}");
    }
}
