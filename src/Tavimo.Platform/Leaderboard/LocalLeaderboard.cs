using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Platform.Leaderboard;

/// <summary>One finished game on the leaderboard.</summary>
public readonly record struct ScoreEntry(int Score, DateTime Date, int Lines);

/// <summary>The phone's leaderboard service: finished games go in, the best come out.</summary>
public interface ILeaderboard
{
    /// <summary>Records a finished game.</summary>
    void Submit(ScoreEntry entry);

    /// <summary>The best games, best first.</summary>
    IReadOnlyList<ScoreEntry> Best();
}

/// <summary>
/// The desktop's leaderboard: the ten best finished games (score, date, lines cleared) in
/// "scores.json" in the data folder, replaced atomically on every change. Ties keep the earlier
/// game first. A file that cannot be read is kept aside as "scores.json.damaged" and the list
/// starts empty; nothing in it stops the game.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard
{
    public const string FileName = "scores.json";
    public const int Size = 10;

    private List<ScoreEntry>? entries;
    private string? loadedFrom;

    private static string? PathInData => Application.PersistentDataPath is { Length: > 0 } dir ? Path.Combine(dir, FileName) : null;

    public IReadOnlyList<ScoreEntry> Best() => Entries();

    public void Submit(ScoreEntry entry)
    {
        var list = Entries();
        list.Add(entry with { Score = Math.Max(0, entry.Score), Lines = Math.Max(0, entry.Lines) });
        // A stable sort: of two equal scores the game that was there first stays above.
        var ordered = list.OrderByDescending(e => e.Score).Take(Size).ToList();
        entries = ordered;
        Save(ordered);
    }

    // Read once per data folder (a test, or a host, may move the data folder).
    private List<ScoreEntry> Entries()
    {
        if (entries is null || loadedFrom != PathInData)
        {
            loadedFrom = PathInData;
            entries = Load();
        }
        return entries;
    }

    private static List<ScoreEntry> Load()
    {
        var path = PathInData;
        if (path is null || !File.Exists(path)) return [];
        try
        {
            var list = new List<ScoreEntry>();
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonArray array) throw new FormatException("not a list");
            foreach (var item in array)
            {
                if (item is not JsonObject o) continue;
                var score = Int(o["score"]);
                var lines = Int(o["lines"]);
                var date = o["date"] is JsonValue d && d.TryGetValue(out string? text)
                    && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed) ? parsed : (DateTime?)null;
                if (score is int s && s >= 0 && date is DateTime when) list.Add(new ScoreEntry(s, when, Math.Max(0, lines ?? 0)));
            }
            return [.. list.OrderByDescending(e => e.Score).Take(Size)];
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"leaderboard: {path} cannot be read ({e.Message}); kept as {FileName}.damaged, starting a new list");
            try { File.Copy(path, path + ".damaged", overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { Log.Warning($"leaderboard: {copy.Message}"); }
            return [];
        }
    }

    private static int? Int(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out double d) && d >= 0 && d <= int.MaxValue) return (int)d;
        return null;
    }

    private static void Save(List<ScoreEntry> list)
    {
        var path = PathInData;
        if (path is null) return;
        var array = new JsonArray();
        foreach (var e in list)
            array.Add(new JsonObject { ["score"] = e.Score, ["date"] = e.Date.ToString("s", CultureInfo.InvariantCulture), ["lines"] = e.Lines });
        if (!AtomicFile.WriteAllText(path, array.ToJsonString(new JsonSerializerOptions { WriteIndented = true })))
            Log.Warning($"leaderboard: {path} could not be written");
    }
}
