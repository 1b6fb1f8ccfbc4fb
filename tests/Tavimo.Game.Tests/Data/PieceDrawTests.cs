/*
 * Checks how the next piece is chosen: a weighted draw over catalogue ids, the score row that
 * supplies the weights, the family tables of the second strategy, and the list shuffle. The draws
 * take their randomness from the shared Rng, so a test seeds it, finds the r a draw is going to
 * see, seeds again with the same number and runs the real draw. Tests also assign static fields of
 * GameManager (table, controller, strategy), which is why the class resets the run before and
 * after a test.
 */
using Tavimo.Engine.Mathx;
using Tavimo.Game;
using Tavimo.Game.Data;
using static Tavimo.Game.Tests.Data.CatalogueFixtures;

namespace Tavimo.Game.Tests.Data;

public sealed class PieceDrawTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset runs ahead of each one.
    /// </summary>
    public PieceDrawTests() => GameRun.Reset();

    public void Dispose()
    {
        GameRun.Reset();
        // The seed is shared by the whole process; left in place, it would make draws outside this
        // class repeatable.
        Rng.Unseed();
    }

    /// <summary>The r the draw will see after seeding with <paramref name="seed"/>.</summary>
    private static int RFor(int seed, int total)
    {
        // Leaves Rng one draw further on, so a caller must seed again before the draw it wants to
        // examine.
        Rng.Seed(seed);
        return Rng.Range(0, total);
    }

    private static int SeedWhere(int total, Func<int, bool> wanted)
    {
        // There is no upper limit: wanted has to accept some value in 0..total-1, or the search
        // does not end.
        for (var seed = 0; ; seed++)
            if (wanted(RFor(seed, total))) return seed;
    }

    [Theory]
    // r -> index for weights [2, 3, 5]: the first running sum at least r.
    [InlineData(new[] { 2, 3, 5 }, new[] { 0, 0, 0, 1, 1, 1, 2, 2, 2, 2 })]
    // id 0 takes r = 0 even with no weight; an inner zero weight is never chosen.
    [InlineData(new[] { 0, 5, 5 }, new[] { 0, 1, 1, 1, 1, 1, 2, 2, 2, 2 })]
    [InlineData(new[] { 3, 0, 1 }, new[] { 0, 0, 0, 0 })]
    public void Weighted_pick_takes_the_first_running_sum_at_least_r(int[] weights, int[] indexForR)
    {
        var total = weights.Sum();
        var seen = new HashSet<int>();
        // Seeds are tried until each r in 0..total-1 has turned up. The cap of 5000 turns a value
        // that does not come up into a failed count below instead of an endless loop.
        for (var seed = 0; seen.Count < total && seed < 5000; seed++)
        {
            var r = RFor(seed, total);
            seen.Add(r);
            // Winds Rng back so RandomWeight draws the same r. With weights [2, 3, 5] the running
            // sums are 2, 5 and 10: r = 2 still gives index 0 and r = 3 gives index 1. As r starts
            // at 0, the ids get 3, 3 and 4 of the ten values.
            Rng.Seed(seed);
            Assert.Equal(indexForR[r], PattemTableObj.RandomWeight(weights));
        }
        Assert.Equal(total, seen.Count);
    }

    [Fact]
    public void All_zero_weights_give_id_0() => Assert.Equal(0, PattemTableObj.RandomWeight([0, 0, 0]));

    /// <summary>
    /// A score equal to a threshold belongs to the next row: 100 is not below 100, so row 2
    /// applies. Scores of 2000 and 5000 pass all three thresholds and stay on the last row.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(1999, 3)]
    [InlineData(2000, 3)]
    [InlineData(5000, 3)]
    public void Row_is_the_first_whose_threshold_is_above_the_score(int score, int id)
    {
        var table = OneIdPerRow(100, 500, 2000);
        // r = 0 would give id 0 whatever the row and hide which row was picked, so the seed is one
        // with r above 0.
        Rng.Seed(SeedWhere(10, r => r > 0));
        Assert.Equal(id, table.GetFixedRandomType(score));
    }

    [Fact]
    public void Draws_read_the_controllers_score_and_the_strategy()
    {
        GameManager.logicData = OneIdPerRow(100, 500, 2000);
        var seed = SeedWhere(10, r => r > 0);
        // 150 lies between the thresholds 100 and 500, hence id 2 from the second row.
        GameManager.gameplay = new FakeController(150);
        Rng.Seed(seed);
        Assert.Equal(2, GameManager.GetRandomBlockId());
        // Without a controller the draw must still work, and it lands in the first row as a low
        // score would.
        GameManager.gameplay = null;
        Rng.Seed(seed);
        Assert.Equal(1, GameManager.GetRandomBlockId());

        GameManager.logicStudio = LogicStudio.PELTO;
        Assert.Equal(0, GameManager.GetRandomBlockId());
        GameManager.logicStudio = LogicStudio.KEL;
        Assert.Equal(0, GameManager.GetRandomBlockId());
    }

    [Fact]
    public void Except_one_draw_redraws_past_id_0()
    {
        GameManager.logicData = new PattemTableObj(Patterns(3), [new LevelData(Level.Level_1, 100, [0, 5, 5])]);
        // r = 0 gives id 0 on the first draw; the except-one draw must go on to 1 or 2.
        Rng.Seed(SeedWhere(10, r => r == 0));
        Assert.Equal(0, GameManager.GetRandomBlockId());
        // About one seed in ten starts with r = 0, so 300 seeds go through the redraw many times.
        for (var seed = 0; seed < 300; seed++)
        {
            Rng.Seed(seed);
            Assert.InRange(GameManager.GetRandomBlockExceptOne(), 1, 2);
        }
    }

    [Fact]
    public void Shipped_catalogue_except_one_draw_covers_every_row()
    {
        GameManager.logicData = CatalogueLoader.LoadCatalogue();
        Rng.Seed(11);
        foreach (var row in GameManager.logicData.levelData)
        {
            // Thresholds are exclusive, so one point below row.Score is the highest score that
            // still selects this row.
            GameManager.gameplay = new FakeController(row.Score - 1);
            for (var i = 0; i < 50; i++)
            {
                var id = GameManager.GetRandomBlockExceptOne();
                Assert.InRange(id, 1, 34);
                // A draw that read a neighbouring row could return an id with no weight here; the
                // range check alone would miss that.
                Assert.True(row.weight[id] > 0);
            }
        }
    }

    [Fact]
    public void Shuffle_permutes_in_place_and_a_single_element_draws_nothing()
    {
        // A fixed seed keeps the NotEqual below repeatable, since a shuffle may by chance return
        // the starting order.
        Rng.Seed(5);
        var list = Enumerable.Range(0, 20).ToList();
        ShuffleList.Shuffle(list);
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), list);

        Rng.Seed(9);
        var one = new List<string> { "a" };
        ShuffleList.Shuffle(one);
        // Must be read before RFor seeds again. If the one-element shuffle had drawn anything,
        // this would be the second value after seed 9, not the first.
        var next = Rng.Range(0, 1 << 30);
        Assert.Equal(RFor(9, 1 << 30), next);
        Assert.Equal(["a"], one);
    }

    [Theory]
    [InlineData(PeltoLogic.PattemType.O0, 8, 4, 2)]
    [InlineData(PeltoLogic.PattemType.O1, 10, 10, 10)]
    [InlineData(PeltoLogic.PattemType.O2, 4, 6, 8)]
    [InlineData(PeltoLogic.PattemType.I0, 10, 10, 10)]
    [InlineData(PeltoLogic.PattemType.I1, 10, 10, 10)]
    [InlineData(PeltoLogic.PattemType.I2, 10, 10, 10)]
    [InlineData(PeltoLogic.PattemType.I3, 5, 7, 10)]
    [InlineData(PeltoLogic.PattemType.L0, 10, 10, 10)]
    [InlineData(PeltoLogic.PattemType.L1, 7, 10, 10)]
    [InlineData(PeltoLogic.PattemType.T0, 10, 10, 10)]
    [InlineData(PeltoLogic.PattemType.LB0, 10, 10, 10)]
    [InlineData(PeltoLogic.PattemType.Z0, 0, 8, 10)]
    public void Family_tables_hold_their_weights_in_family_order(PeltoLogic.PattemType family, int easy, int medium, int hard)
    {
        // The enum value serves as the index into the three lists, so their order must follow the
        // enum.
        var i = (int)family;
        Assert.Equal((family, easy), (PeltoLogic.ListEasy[i].type, PeltoLogic.ListEasy[i].weight));
        Assert.Equal((family, medium), (PeltoLogic.ListMedium[i].type, PeltoLogic.ListMedium[i].weight));
        Assert.Equal((family, hard), (PeltoLogic.ListHard[i].type, PeltoLogic.ListHard[i].weight));
        // The totals are the sums of the three columns above, so an extra weighted entry in a
        // table would show here. They are not 100, so a draw cannot assume percentages.
        Assert.Equal((94, 105, 110), (PeltoLogic.ListEasy.Sum(c => c.weight), PeltoLogic.ListMedium.Sum(c => c.weight), PeltoLogic.ListHard.Sum(c => c.weight)));
    }

    /// <summary>
    /// Upper limits are inclusive here, unlike the row thresholds: 500 is still easy and 1000 still
    /// medium.
    /// </summary>
    [Theory]
    [InlineData(500, "easy")]
    [InlineData(501, "medium")]
    [InlineData(1000, "medium")]
    [InlineData(1001, "hard")]
    public void Family_table_goes_by_score(int score, string table)
    {
        var list = table switch { "easy" => PeltoLogic.ListEasy, "medium" => PeltoLogic.ListMedium, _ => PeltoLogic.ListHard };
        for (var seed = 0; seed < 200; seed++)
        {
            Rng.Seed(seed);
            var drawn = PeltoLogic.GetFixedRandomType(score);
            // The same seed for both calls means that equal results point to the same list being
            // used.
            Rng.Seed(seed);
            Assert.Equal(PeltoLogic.RandomWeight(list), drawn);
        }
        // The easy table never deals S/Z pieces; the others do.
        var families = Enumerable.Range(0, 2000).Select(_ => PeltoLogic.GetFixedRandomType(score)).ToHashSet();
        // Z0 has weight 8 of 105 in the medium table, about 150 hits in 2000 draws, so its absence
        // cannot be put down to luck.
        Assert.Equal(table != "easy", families.Contains(PeltoLogic.PattemType.Z0));
    }

    /// <summary>
    /// The undefined value 99 shows the fallback to id 0.
    /// </summary>
    [Theory]
    [InlineData(PeltoLogic.PattemType.O0, new[] { 0 })]
    [InlineData(PeltoLogic.PattemType.O1, new[] { 11 })]
    [InlineData(PeltoLogic.PattemType.O2, new[] { 30 })]
    [InlineData(PeltoLogic.PattemType.I0, new[] { 1, 2 })]
    [InlineData(PeltoLogic.PattemType.I1, new[] { 3, 8 })]
    [InlineData(PeltoLogic.PattemType.I2, new[] { 9, 10 })]
    [InlineData(PeltoLogic.PattemType.I3, new[] { 28, 29 })]
    [InlineData(PeltoLogic.PattemType.L0, new[] { 4, 5, 6, 7 })]
    [InlineData(PeltoLogic.PattemType.L1, new[] { 24, 25, 26, 27 })]
    [InlineData(PeltoLogic.PattemType.T0, new[] { 20, 21, 22, 23 })]
    [InlineData(PeltoLogic.PattemType.LB0, new[] { 12, 13, 14, 15, 16, 17, 18, 19 })]
    [InlineData(PeltoLogic.PattemType.Z0, new[] { 31, 32, 33, 34 })]
    [InlineData((PeltoLogic.PattemType)99, new[] { 0 })]
    public void Family_maps_to_its_catalogue_ids(PeltoLogic.PattemType family, int[] ids)
    {
        Rng.Seed(2);
        // The largest family has eight ids, so 400 draws leave practically no chance of missing
        // one, and an id from outside the family would show as well.
        var seen = Enumerable.Range(0, 400).Select(_ => PeltoLogic.ConvertPattemTypeToKELGameData(family)).ToHashSet();
        Assert.Equal(ids.Order(), seen.Order());
    }

    /// <summary>
    /// ThrowsAny also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Fact]
    public void Choose_random_refuses_an_empty_list() =>
        Assert.ThrowsAny<ArgumentException>(() => PeltoLogic.ChooseRandom([]));

    /// <summary>
    /// Feeds a chosen score to the draws through GameManager.gameplay.
    /// </summary>
    private sealed class FakeController(int points) : IPlaySnapshot
    {
        public SafeInt score { get; } = new(points);

        public int Snapshots { get; private set; }

        public void InitDataAndSave(bool isLose) => Snapshots++;
    }
}
