using Tavimo.Game.Data;

namespace Tavimo.Game.Tests.Data;

/// <summary>Tiny hand-built catalogues: the single cell plus a few straight lines.</summary>
internal static class CatalogueFixtures
{
    public static bool[] Flags(params int[] set)
    {
        var g = new bool[25];
        foreach (var f in set) g[f] = true;
        return g;
    }

    public static PattemInfor[] Patterns(int count)
    {
        var list = new PattemInfor[count];
        list[0] = new PattemInfor(Types.One, Flags(12));
        for (var i = 1; i < count; i++) list[i] = new PattemInfor(Types.Row_two, Flags(12, 13));
        return list;
    }

    /// <summary>Rows with the given thresholds, each row putting all its weight on one id (row k on id k + 1).</summary>
    public static PattemTableObj OneIdPerRow(params int[] thresholds)
    {
        var levels = new LevelData[thresholds.Length];
        for (var k = 0; k < thresholds.Length; k++)
        {
            var w = new int[thresholds.Length + 1];
            w[k + 1] = 10;
            levels[k] = new LevelData((Level)k, thresholds[k], w);
        }
        return new PattemTableObj(Patterns(thresholds.Length + 1), levels);
    }
}
