using System.Globalization;
using System.Text.Json;

namespace Tavimo.Game.Data;

/// <summary>
/// A text description of weighted patterns ("rows_probability" entries). The start-up does not
/// read it; <see cref="GameManager.InitBlockData"/> parses it for the data tools.
/// </summary>
public sealed class BlockData
{
    public Data blockData = new();

    public sealed class Data
    {
        public List<string> level_1 = [];
        public List<string> level_2 = [];
        public List<string> level_3 = [];
    }

    /// <summary>Reads the JSON text; null when it is not an object with a "blockData" object.</summary>
    public static BlockData? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("blockData", out var data) || data.ValueKind != JsonValueKind.Object) return null;
            var result = new BlockData();
            ReadList(data, "level_1", result.blockData.level_1);
            ReadList(data, "level_2", result.blockData.level_2);
            ReadList(data, "level_3", result.blockData.level_3);
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void ReadList(JsonElement data, string key, List<string> into)
    {
        if (!data.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.String) into.Add(entry.GetString()!);
        }
    }
}

/// <summary>One parsed entry of <see cref="BlockData"/>: its 5 by 5 digits and its share of a 0..totalPercent range.</summary>
public sealed class BlockDataStruct
{
    public float percent;
    public int pos;
    public int percentNumMax;
    public int percentNumMin;
    public int[,] grid = new int[5, 5];

    internal static BlockDataStruct Parse(string entry, int pos)
    {
        var parts = entry.Split('_', 2);
        var rows = parts[0].Split(',', 5);
        var record = new BlockDataStruct { pos = pos };
        for (var j = 0; j < rows.Length; j++)
        {
            // Characters beyond the frame or that are not digits are skipped rather than thrown on.
            for (var k = 0; k < rows[j].Length && k < 5; k++)
            {
                var c = rows[j][k];
                if (c is >= '0' and <= '9') record.grid[j, k] = c - '0';
            }
        }
        var probability = parts.Length > 1 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0f;
        record.percent = probability * 100f;
        return record;
    }
}
