using System.Reflection;
using System.Text.Json;

namespace Tavimo.Game.Data;

/// <summary>
/// Reads the two shipped data assets, "BlockData" (the piece catalogue) and "Tutorial" (the
/// scripted first game), and refuses a broken one with a <see cref="CatalogueException"/> that
/// names the fault: the game has no fallback for either.
/// </summary>
public static class CatalogueLoader
{
    public const string CatalogueAsset = "BlockData";
    public const string TutorialAsset = "Tutorial";

    /// <summary>Replaces the shipped assets' text (tests that start the game over a broken file).</summary>
    internal static Func<string, string?>? AssetSource;

    /// <summary>The source file an asset is built from, for messages about it.</summary>
    public static string FileOf(string name) => $"Assets/{name}.json";

    /// <summary>The text of a shipped asset by name, or null when the build does not carry it.</summary>
    public static string? ReadAsset(string name)
    {
        if (AssetSource is { } source) return source(name);
        using var stream = typeof(CatalogueLoader).Assembly.GetManifestResourceStream($"Tavimo.Game.Assets.{name}.json");
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static PattemTableObj LoadCatalogue() => Load(CatalogueAsset, ParseCatalogue);

    public static List<TutorialModule> LoadTutorial() => Load(TutorialAsset, ParseTutorial).tutorial;

    /// <summary>Reads and parses a shipped asset; a fault is reported with the asset's file name first.</summary>
    private static T Load<T>(string asset, Func<string, T> parse)
    {
        var text = ReadAsset(asset) ?? throw new CatalogueException($"the data file {FileOf(asset)} (asset \"{asset}\") is missing from the build");
        try
        {
            return parse(text);
        }
        catch (CatalogueException e)
        {
            throw new CatalogueException($"the data file {FileOf(asset)} (asset \"{asset}\") is broken: {e.Message}");
        }
    }

    /// <summary>
    /// The catalogue's stored form: {"listPattemsInfor": [{"type": name, "grid": five strings of
    /// five '0'/'1'}, "type" optional], "levelData": [{"level": name, "Score": int, "weight": [one int per pattern]}]}.
    /// Rows of digits keep the shapes readable in the file.
    /// </summary>
    public static PattemTableObj ParseCatalogue(string json)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        var patterns = Array(root, "listPattemsInfor", CatalogueAsset);
        var table = new PattemTableObj
        {
            listPattemsInfor = new PattemInfor[patterns.GetArrayLength()],
        };
        var id = 0;
        foreach (var p in patterns.EnumerateArray())
        {
            var where = $"pattern {id}";
            if (p.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where} is not an object");
            // The label is optional: the shape vocabulary has no name for some shapes (the S and Z
            // pieces), and nothing but a reader of the file looks at it.
            var type = p.TryGetProperty("type", out _) ? Enum<Types>(p, "type", where) : Types.One;
            var rows = Array(p, "grid", where);
            if (rows.GetArrayLength() != PattemInfor.Size)
                throw new CatalogueException($"{where} has {rows.GetArrayLength()} grid rows instead of {PattemInfor.Size}");
            var grid = new bool[PattemInfor.FlagCount];
            var r = 0;
            foreach (var row in rows.EnumerateArray())
            {
                var text = row.ValueKind == JsonValueKind.String ? row.GetString()! : "";
                if (text.Length != PattemInfor.Size || text.AsSpan().ContainsAnyExcept('0', '1'))
                    throw new CatalogueException($"{where} grid row {r} must be five characters 0 or 1");
                for (var c = 0; c < PattemInfor.Size; c++) grid[r * PattemInfor.Size + c] = text[c] == '1';
                r++;
            }
            table.listPattemsInfor[id++] = new PattemInfor(type, grid);
        }

        var levels = Array(root, "levelData", CatalogueAsset);
        table.levelData = new LevelData[levels.GetArrayLength()];
        var i = 0;
        foreach (var l in levels.EnumerateArray())
        {
            var where = $"level row {i}";
            if (l.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where} is not an object");
            var level = Enum<Level>(l, "level", where);
            var score = Int(l, "Score", where);
            var weights = Array(l, "weight", where);
            var w = new int[weights.GetArrayLength()];
            var k = 0;
            foreach (var e in weights.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out w[k]))
                    throw new CatalogueException($"{where} weight {k} is not a 32-bit integer");
                k++;
            }
            table.levelData[i++] = new LevelData(level, score, w);
        }

        table.Validate();
        return table;
    }

    /// <summary>Reads the tutorial script and checks every module the tutorial can reach.</summary>
    public static Tutorial ParseTutorial(string json)
    {
        using var doc = Parse(json);
        var modules = Array(doc.RootElement, "tutorial", TutorialAsset);
        var result = new Tutorial();
        var n = 0;
        foreach (var m in modules.EnumerateArray())
        {
            var where = $"tutorial module {n}";
            if (m.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where} is not an object");
            var module = new TutorialModule
            {
                grid = IntList(m, "grid", where),
                startBlock = IntList(m, "startBlock", where),
                text = m.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "",
                startBlockMovePos = Int(m, "startBlockMovePos", where),
                endBlockMovePosX = Int(m, "endBlockMovePosX", where),
                andBlockMovePosY = Int(m, "andBlockMovePosY", where),
            };
            if (module.grid.Count != 64) throw new CatalogueException($"{where} grid has {module.grid.Count} squares instead of 64");
            if (module.startBlock.Count != 3) throw new CatalogueException($"{where} startBlock has {module.startBlock.Count} slots instead of 3");
            if (module.startBlockMovePos is < 1 or > 3) throw new CatalogueException($"{where} startBlockMovePos {module.startBlockMovePos} is not a tray slot 1 to 3");
            if (module.endBlockMovePosX is < 0 or > 7 || module.andBlockMovePosY is < 0 or > 7)
                throw new CatalogueException($"{where} target ({module.endBlockMovePosX}, {module.andBlockMovePosY}) is off the board");
            if (module.startBlock[module.startBlockMovePos - 1] < 0)
                throw new CatalogueException($"{where} starts the hand at slot {module.startBlockMovePos}, which is hidden");
            result.tutorial.Add(module);
            n++;
        }
        if (result.tutorial.Count < Tutorial.ModulesPlayed)
            throw new CatalogueException($"the tutorial has {result.tutorial.Count} modules, at least {Tutorial.ModulesPlayed} needed");
        return result;
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            throw new CatalogueException("it is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"it is not valid JSON: {e.Message}");
        }
    }

    private static JsonElement Array(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Array)
            throw new CatalogueException($"{where} has no \"{key}\" array");
        return e;
    }

    private static int Int(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
            throw new CatalogueException($"{where} has no 32-bit integer \"{key}\"");
        return v;
    }

    private static List<int> IntList(JsonElement obj, string key, string where)
    {
        var list = new List<int>();
        var k = 0;
        foreach (var e in Array(obj, key, where).EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
                throw new CatalogueException($"{where} \"{key}\" entry {k} is not a 32-bit integer");
            list.Add(v);
            k++;
        }
        return list;
    }

    private static T Enum<T>(JsonElement obj, string key, string where) where T : struct, System.Enum
    {
        if (obj.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.String
            && System.Enum.TryParse<T>(e.GetString(), ignoreCase: false, out var v) && System.Enum.IsDefined(v))
            return v;
        throw new CatalogueException($"{where} has no known \"{key}\" name");
    }
}
