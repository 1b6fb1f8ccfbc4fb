/*
 * Checks the shipped pattern catalogue, level table and tutorial, and that broken ones are refused
 * with a message naming the fault. A pattern is 25 flags, a five by five grid read row by row with
 * its centre at flag 12, and Cells turns it into the list of set flags. The shipped catalogue is
 * loaded once and shared, so the tests that break a table build their own from CatalogueFixtures.
 * Tutorial modules are checked by LinesCleared, which plays the module's drop on an eight by eight
 * board and counts the full lines.
 */
using Tavimo.Game;
using Tavimo.Game.Data;
using static Tavimo.Game.Tests.Data.CatalogueFixtures;

namespace Tavimo.Game.Tests.Data;

public class CatalogueTests
{
    /// <summary>
    /// Shared by the tests and by the Cells helper, so it must not be changed; a test that alters a
    /// table has to make its own.
    /// </summary>
    private static readonly PattemTableObj Shipped = CatalogueLoader.LoadCatalogue();

    [Fact]
    public void Shipped_catalogue_has_35_patterns_of_25_flags_with_the_single_cell_first()
    {
        Assert.Equal(35, Shipped.listPattemsInfor.Length);
        Assert.All(Shipped.listPattemsInfor, p => Assert.Equal(25, p.grid.Length));
        Assert.Equal([12], Cells(0));
        // Each pattern covers the centre flag, which LinesCleared relies on as the anchor: flag 12
        // falls exactly on the drop's target square.
        Assert.All(Enumerable.Range(0, 35), id => Assert.Contains(12, Cells(id)));
    }

    [Fact]
    public void Shipped_level_table_rises_and_never_leaves_only_the_single_cell()
    {
        var rows = Shipped.levelData;
        Assert.Equal(16, rows.Length);
        for (var i = 1; i < rows.Length; i++) Assert.True(rows[i].Score > rows[i - 1].Score, $"row {i} threshold");
        Assert.All(rows, r => Assert.Equal(35, r.weight.Length));
        // Id 0 is the single cell. The other weights must sum to 2 or more; the fault list below
        // shows that a sum of 1 is refused as well as 0.
        Assert.All(rows, r => Assert.True(r.weight.Skip(1).Sum() >= 2));
        // Later play is harder: the big pieces (3x3, lines of five, big Ls, S/Z) gain share.
        int[] hard = [24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34];
        // The part of a row's total weight that falls on the hard ids. The cast keeps this from
        // being a whole-number division, which would give 0 for nearly every row.
        double Share(LevelData r) => hard.Sum(i => r.weight[i]) / (double)r.weight.Sum();
        Assert.True(Share(rows[^1]) > 2 * Share(rows[0]));
        Assert.True(rows[0].weight[0] > rows[^1].weight[0]);
    }

    // The family generator's ids name shapes by family; the catalogue must lay them out that way.
    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 11 }, 4)]
    [InlineData(new[] { 30 }, 9)]
    [InlineData(new[] { 1, 2 }, 2)]
    [InlineData(new[] { 3, 8 }, 3)]
    [InlineData(new[] { 9, 10 }, 4)]
    [InlineData(new[] { 28, 29 }, 5)]
    [InlineData(new[] { 4, 5, 6, 7 }, 3)]
    [InlineData(new[] { 24, 25, 26, 27 }, 5)]
    [InlineData(new[] { 20, 21, 22, 23 }, 4)]
    [InlineData(new[] { 12, 13, 14, 15, 16, 17, 18, 19 }, 4)]
    [InlineData(new[] { 31, 32, 33, 34 }, 4)]
    public void Families_sit_at_the_ids_the_family_generator_uses(int[] ids, int cells)
    {
        // Every id of a family has the same number of cells, and the next line asks that no two
        // have the same cells, so a family cannot hold one shape twice.
        Assert.All(ids, id => Assert.Equal(cells, Cells(id).Length));
        Assert.Equal(ids.Length, ids.Select(id => string.Join(",", Cells(id))).Distinct().Count());
    }

    [Fact]
    public void Straight_families_are_lines_and_squares_are_squares()
    {
        // Flag f is row f / 5 and column f % 5. So 12, 13, 17 and 18 are rows 2 and 3 in columns 2
        // and 3, 10 to 14 are the middle row, and steps of 5 from 2 to 22 are the middle column.
        Assert.Equal([12, 13, 17, 18], Cells(11));
        Assert.Equal([6, 7, 8, 11, 12, 13, 16, 17, 18], Cells(30));
        Assert.Equal([10, 11, 12, 13, 14], Cells(28));
        Assert.Equal([2, 7, 12, 17, 22], Cells(29));
    }

    [Fact]
    public void Shipped_tutorial_teaches_a_row_a_column_and_a_double_clear()
    {
        var modules = CatalogueLoader.LoadTutorial();
        Assert.True(modules.Count >= 3);
        // Lines completed by dropping the module's piece on its target: rows, then columns.
        Assert.Equal((1, 0, 0), LinesCleared(modules[0]));
        // The third number is 0 in all three modules: the lesson's board must be empty after the
        // clear, with no square left over.
        Assert.Equal((0, 1, 0), LinesCleared(modules[1]));
        Assert.Equal((1, 1, 0), LinesCleared(modules[2]));
    }

    /// <summary>
    /// Each entry pairs a piece of the expected message with the change that causes it. The changes
    /// apply to a table of four patterns and three rows with thresholds 100, 500 and 2000. Setting
    /// row 1 to 100 makes it equal to row 0, which is refused because thresholds must rise
    /// strictly.
    /// </summary>
    public static TheoryData<string, Action<PattemTableObj>> Faults => new()
    {
        { "has no patterns", t => t.listPattemsInfor = [] },
        { "pattern 2 has 24 flags", t => t.listPattemsInfor[2].grid = new bool[24] },
        { "pattern 1 has no cell", t => t.listPattemsInfor[1].grid = new bool[25] },
        { "pattern 0 must be the single cell", t => t.listPattemsInfor[0].grid = Flags(12, 13) },
        { "has no rows", t => t.levelData = [] },
        { "level row 1 has threshold 100, not above", t => t.levelData[1].Score = 100 },
        { "level row 0 has 3 weights for 4 patterns", t => t.levelData[0].weight = [0, 1, 1] },
        { "gives pattern 3 the negative weight -1", t => t.levelData[2].weight[3] = -1 },
        { "level row 0 never draws a piece other than id 0", t => t.levelData[0].weight = [9, 0, 0, 0] },
        { "level row 1 never draws a piece other than id 0 (the other weights sum to 1", t => t.levelData[1].weight = [5, 0, 1, 0] },
        { "beyond the draw's range", t => t.levelData[0].weight = [0, int.MaxValue, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_refuses_a_broken_catalogue_naming_the_fault(string fault, Action<PattemTableObj> breakIt)
    {
        var table = OneIdPerRow(100, 500, 2000);
        // The table must pass before it is broken; otherwise the exception below could come from
        // the fixture and not from the change.
        table.Validate();
        breakIt(table);
        var e = Assert.Throws<CatalogueException>(table.Validate);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// The faults go from the outside in: the text, the root, a missing array, a pattern, a weight,
    /// and at last the rule on what a row can draw. Several rows give no "type" and still fail on
    /// something later, so a missing type is accepted while an unknown one is refused.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"levelData\": []}", "has no \"listPattemsInfor\" array")]
    [InlineData("{\"listPattemsInfor\": [{\"grid\": [\"00000\",\"00000\",\"00100\",\"00000\"]}], \"levelData\": []}", "pattern 0 has 4 grid rows")]
    [InlineData("{\"listPattemsInfor\": [{\"grid\": [\"00000\",\"00000\",\"00200\",\"00000\",\"00000\"]}], \"levelData\": []}", "pattern 0 grid row 2")]
    [InlineData("{\"listPattemsInfor\": [{\"type\": \"Hexagon\", \"grid\": []}], \"levelData\": []}", "pattern 0 has no known \"type\"")]
    [InlineData("{\"listPattemsInfor\": [{\"grid\": [\"00000\",\"00000\",\"00100\",\"00000\",\"00000\"]}], \"levelData\": [{\"level\": \"Level_1\", \"Score\": 10, \"weight\": [1.5]}]}", "level row 0 weight 0 is not")]
    [InlineData("{\"listPattemsInfor\": [{\"grid\": [\"00000\",\"00000\",\"00100\",\"00000\",\"00000\"]}], \"levelData\": [{\"level\": \"Level_1\", \"Score\": 10, \"weight\": [3]}]}", "never draws a piece other than id 0")]
    public void Loader_refuses_a_broken_catalogue_file(string json, string fault)
    {
        var e = Assert.Throws<CatalogueException>(() => CatalogueLoader.ParseCatalogue(json));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Each row spoils one number of an otherwise good tutorial of 3 modules, 64 squares, 3 slots
    /// and hand slot 2. Tray slots count from 1 here, so 4 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(2, 64, 3, 2, "has 2 modules, at least 3")]
    [InlineData(3, 63, 3, 2, "grid has 63 squares")]
    [InlineData(3, 64, 2, 2, "startBlock has 2 slots")]
    [InlineData(3, 64, 3, 4, "startBlockMovePos 4 is not a tray slot")]
    public void Loader_refuses_a_broken_tutorial(int modules, int squares, int slots, int handSlot, string fault)
    {
        var module = $"{{\"grid\": [{string.Join(",", new int[squares])}], \"startBlock\": [{string.Join(",", Enumerable.Repeat(1, slots))}], "
            + $"\"text\": \"\", \"startBlockMovePos\": {handSlot}, \"endBlockMovePosX\": 1, \"andBlockMovePosY\": 1}}";
        // The same module is repeated, so a fault inside it is in the first module already and
        // does not depend on the module count.
        var json = $"{{\"tutorial\": [{string.Join(",", Enumerable.Repeat(module, modules))}]}}";
        var e = Assert.Throws<CatalogueException>(() => CatalogueLoader.ParseTutorial(json));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Text_form_reads_level_1_entries_into_consecutive_ranges()
    {
        // The block data is static, so it is reset before the test and again at the end, to keep
        // the two entries away from other tests.
        GameRun.Reset();
        // The number after the underscore is a share, turned into percent: 0.4 takes 1 to 40, and
        // 0.25 takes the next 25 numbers, 41 to 65. The level_2 entry must not be read, so the
        // list has two entries and the total is 65.
        GameManager.InitBlockData("{\"blockData\": {\"level_1\": [\"1,0,0,0,0_0.4\", \"11000,11000,00000,00000,00000_0.25\"], \"level_2\": [\"1_9\"], \"level_3\": []}}");
        var second = GameManager.listBlockDataStruct[1];
        Assert.Equal(2, GameManager.listBlockDataStruct.Count);
        Assert.Equal((25f, 1, 41, 65), (second.percent, second.pos, second.percentNumMin, second.percentNumMax));
        Assert.Equal(65, GameManager.totalPercent);
        Assert.Equal([1, 1, 1, 1], new[] { second.grid[0, 0], second.grid[0, 1], second.grid[1, 0], second.grid[1, 1] });
        // The four cells checked above are all there is; a misread row would add to the sum or
        // take from it.
        Assert.Equal(4, Enumerable.Range(0, 25).Sum(i => second.grid[i / 5, i % 5]));
        // Text that cannot be read must not throw, and it leaves the entries of the last good call
        // in place.
        GameManager.InitBlockData("not json");
        Assert.Equal(2, GameManager.listBlockDataStruct.Count);
        GameRun.Reset();
    }

    private static int[] Cells(int id) =>
        [.. Enumerable.Range(0, 25).Where(f => Shipped.listPattemsInfor[id].grid[f])];

    /// <summary>Rows and columns the module's drop completes, and the filled squares left once they clear.</summary>
    private static (int Rows, int Columns, int Left) LinesCleared(TutorialModule m)
    {
        // Indexed by column, then row. The module's grid is laid out the same way, at x * 8 + y,
        // so it runs down the columns and not along the rows as a pattern's flags do.
        var filled = new bool[8, 8];
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 8; y++)
                filled[x, y] = m.grid[x * 8 + y] == 1;
        // The hand's slot counts from 1, so 1 is taken off to index the tray.
        var id = m.startBlock[m.startBlockMovePos - 1];
        foreach (var f in Cells(id))
        {
            // Subtracting 2 measures the flag from the pattern's centre. Flag 13 gives 13 % 5 - 2
            // = 1 and 13 / 5 - 2 = 0, one square to the right of the target; flag 12 is the target
            // itself.
            int x = m.endBlockMovePosX + f % 5 - 2, y = m.andBlockMovePosY + f / 5 - 2;
            Assert.False(filled[x, y], $"piece {id} lands on a filled square ({x}, {y})");
            // The module marks the squares to be filled with 2, so the marked squares and the
            // piece's shape have to agree.
            Assert.Equal(2, m.grid[x * 8 + y]);
            filled[x, y] = true;
        }
        var rows = Enumerable.Range(0, 8).Count(y => Enumerable.Range(0, 8).All(x => filled[x, y]));
        var columns = Enumerable.Range(0, 8).Count(x => Enumerable.Range(0, 8).All(y => filled[x, y]));
        var left = 0;
        // Lines are judged on the board before anything is removed, so a square shared by a full
        // row and a full column counts for both. Left over are the filled squares that lie in
        // neither.
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 8; y++)
                if (filled[x, y] && !Enumerable.Range(0, 8).All(i => filled[i, y]) && !Enumerable.Range(0, 8).All(i => filled[x, i])) left++;
        return (rows, columns, left);
    }
}
