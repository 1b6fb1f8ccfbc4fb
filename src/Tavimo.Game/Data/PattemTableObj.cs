using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Data;

/// <summary>
/// The piece catalogue: the patterns (array position = piece id; id 0 is the single cell) and
/// the level table the tray draws from. Loaded once per run by <see cref="CatalogueLoader"/>,
/// which refuses a catalogue that <see cref="Validate"/> finds broken.
/// </summary>
public sealed class PattemTableObj
{
    public PattemInfor[] listPattemsInfor = [];
    public LevelData[] levelData = [];

    public PattemTableObj() { }

    public PattemTableObj(PattemInfor[] patterns, LevelData[] levels)
    {
        listPattemsInfor = patterns;
        levelData = levels;
    }

    /// <summary>
    /// A piece id drawn from the first row whose threshold is above <paramref name="score"/> (the
    /// last row past them all), from the shared random source or, given one, from <paramref name="stream"/>.
    /// </summary>
    public int GetFixedRandomType(int score, DrawStream? stream = null)
    {
        var row = levelData[^1];
        foreach (var level in levelData)
        {
            if (level.Score > score)
            {
                row = level;
                break;
            }
        }
        return RandomWeight(row.weight, stream);
    }

    /// <summary>
    /// Index of the first entry whose running weight sum is at least a uniform r in [0, total).
    /// "At least" gives index 0 one outcome more than its weight, and the last positive entry one fewer.
    /// </summary>
    public static int RandomWeight(int[] list, DrawStream? stream = null)
    {
        var total = 0;
        foreach (var w in list) total += w;
        var r = stream is null ? Rng.Range(0, total) : stream.Range(0, total);
        var sum = 0;
        for (var i = 0; i < list.Length; i++)
        {
            sum += list[i];
            if (sum >= r) return i;
        }
        return 0;
    }

    /// <summary>
    /// Throws <see cref="CatalogueException"/> naming the first fault: a draw or a shown piece
    /// would fail or hang on a catalogue like that.
    /// </summary>
    public void Validate()
    {
        if (listPattemsInfor is null || listPattemsInfor.Length == 0)
            throw new CatalogueException("the catalogue has no patterns");
        for (var id = 0; id < listPattemsInfor.Length; id++)
        {
            var grid = listPattemsInfor[id].grid;
            if (grid is null || grid.Length != PattemInfor.FlagCount)
                throw new CatalogueException($"pattern {id} has {grid?.Length ?? 0} flags instead of {PattemInfor.FlagCount}");
            if (Array.IndexOf(grid, true) < 0)
                throw new CatalogueException($"pattern {id} has no cell");
        }
        var single = listPattemsInfor[0].grid;
        for (var f = 0; f < PattemInfor.FlagCount; f++)
        {
            if (single[f] != (f == PattemInfor.AnchorFlag))
                throw new CatalogueException("pattern 0 must be the single cell (only flag 12 set)");
        }

        if (levelData is null || levelData.Length == 0)
            throw new CatalogueException("the level table has no rows");
        for (var i = 0; i < levelData.Length; i++)
        {
            var row = levelData[i];
            if (i > 0 && row.Score <= levelData[i - 1].Score)
                throw new CatalogueException($"level row {i} has threshold {row.Score}, not above row {i - 1}'s {levelData[i - 1].Score}");
            var weights = row.weight;
            if (weights is null || weights.Length != listPattemsInfor.Length)
                throw new CatalogueException($"level row {i} has {weights?.Length ?? 0} weights for {listPattemsInfor.Length} patterns");
            long total = 0;
            for (var id = 0; id < weights.Length; id++)
            {
                if (weights[id] < 0)
                    throw new CatalogueException($"level row {i} gives pattern {id} the negative weight {weights[id]}");
                total += weights[id];
            }
            if (total > int.MaxValue)
                throw new CatalogueException($"level row {i} has weights summing to {total}, beyond the draw's range");
            // The draw hands id 0 every r up to its own weight, and the last positive entry
            // loses one outcome, so the other ids need at least 2 between them to ever come up;
            // without that the draw that excludes id 0 would never return.
            if (total - weights[0] < 2)
                throw new CatalogueException($"level row {i} never draws a piece other than id 0 (the other weights sum to {total - weights[0]}, at least 2 needed)");
        }
    }
}

/// <summary>A shipped data asset (the catalogue or the tutorial script) that is missing or broken.</summary>
public sealed class CatalogueException(string message) : Exception(message);
