using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// A game in progress written into a data folder's <c>prefs.json</c> the way the game stores it
/// (Base64 record under the save key, its hash beside it), and the record read back after a run.
/// </summary>
internal static class PreparedGame
{
    /// <summary>
    /// A board whose bottom row lacks its last square and one tile stands above it: the single cell
    /// (piece 0) dropped on square (7, 7) clears the row, 1 point and a 10-point line.
    /// </summary>
    public static readonly string[] RowOneShort =
        ["........", "........", "........", "........", "........", "........", "5.......", "0123456."];

    /// <summary>
    /// A record whose board is eight rows, top first: '.' empty, a digit 0-6 a tile of that colour.
    /// A best score above 0 means no tutorial, so the tray holds the given pieces.
    /// </summary>
    public static DataSaveModule Record(string[] board, int[] trayIds, int[] trayColours, int score = 40, int best = 500) =>
        GameHost.Record(bestScore: best, score: score, board: board, tray: trayIds, trayColors: trayColours);

    public static void Store(string dataDir, DataSaveModule record)
    {
        var json = SaveRecordJson.Write(record);
        var prefs = new JsonObject
        {
            [GameManager.SaveKey] = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)),
            [GameManager.HashKey] = GameManager.RecordHash(json, record.bestScore),
        };
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), prefs.ToJsonString());
    }

    /// <summary>The record the program left in <paramref name="dataDir"/>, checked against its hash.</summary>
    public static DataSaveModule Load(string dataDir)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!.AsObject();
        var stored = prefs[GameManager.SaveKey]?.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(stored), "prefs.json holds no saved game");
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(stored!));
        Assert.True(SaveRecordJson.TryRead(json, out var record), $"the saved game is not a record: {json}");
        Assert.Equal(GameManager.RecordHash(json, record.bestScore), prefs[GameManager.HashKey]?.GetValue<string>());
        return record;
    }

    /// <summary>The record's board as eight rows in the form <see cref="Record"/> takes.</summary>
    public static string[] BoardRows(DataSaveModule d)
    {
        var rows = new string[8];
        for (var y = 0; y < 8; y++)
        {
            var chars = new char[8];
            for (var x = 0; x < 8; x++) chars[x] = d.board[x * 8 + y] == 1 ? (char)('0' + d.boardColor[x * 8 + y]) : '.';
            rows[y] = new string(chars);
        }
        return rows;
    }

    /// <summary>The tray as "id:colour" per slot, "-" for a used slot.</summary>
    public static string[] Tray(DataSaveModule d) =>
        [.. Enumerable.Range(0, DataSaveModule.TraySize).Select(s => d.startBlockVisible[s] == 1 ? $"{d.startIds[s].id}:{d.startBlockColor[s]}" : "-")];

    public static string Describe(DataSaveModule d) =>
        JsonSerializer.Serialize(new { score = d.currentScore.GetValue(), board = BoardRows(d), tray = Tray(d) });
}
