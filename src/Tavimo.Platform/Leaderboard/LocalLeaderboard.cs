using System.Globalization;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;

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

    // Set when the file could not be read (or its damaged copy not made): this run leaves it as it is.
    private bool held;

    private static string? PathInData => Application.PersistentDataPath is { Length: > 0 } dir ? Path.Combine(dir, FileName) : null;

    public IReadOnlyList<ScoreEntry> Best() => Entries();

    public void Submit(ScoreEntry entry)
    {
        var list = Entries();
        list.Add(entry with { Score = Math.Max(0, entry.Score), Lines = Math.Max(0, entry.Lines) });
        var ordered = Top(list);
        entries = ordered;
        if (!held) Save(ordered);
    }

    // Read once per data folder (a test, or a host, may move the data folder).
    private List<ScoreEntry> Entries()
    {
        if (entries is null || loadedFrom != PathInData)
        {
            loadedFrom = PathInData;
            entries = Load(out held);
        }
        return entries;
    }

    // A hand-edited or damaged file keeps every game that can still be read (a name twice takes
    // its later value, an unreadable value costs its row); when it was not read whole, the file is
    // kept aside first, since the next save writes only what was read.
    private static List<ScoreEntry> Load(out bool held)
    {
        held = false;
        var path = PathInData;
        if (path is null) return [];
        FileWriter.Settle(path);
        if (BoundedFile.KindOf(path) == FileKind.Missing) return [];
        using var json = TolerantJson.ReadFile(path);
        if (json.Refused)
        {
            Log.Warning($"leaderboard: {path}: {json.Problems[0]}; it is left as it is and this run's games are not added to it");
            held = true;
            return [];
        }
        var list = new List<ScoreEntry>();
        var isList = json.Root.ValueKind == JsonValueKind.Array;
        if (isList)
        {
            foreach (var item in json.Root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                var score = Int(item, "score");
                var lines = Int(item, "lines");
                var date = item.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String
                    && DateText.TryParseSortable(d.GetString(), out var parsed) ? parsed : (DateTime?)null;
                if (score is int s && s >= 0 && date is DateTime when) list.Add(new ScoreEntry(s, when, Math.Max(0, lines ?? 0)));
            }
        }
        if (!json.IsWhole || !isList)
        {
            var why = json.Problems.Count > 0 ? json.Problems[0] : "not a list";
            Log.Warning($"leaderboard: {path} cannot be read whole ({why}); kept as {FileName}.damaged, "
                + (list.Count > 0 ? $"{list.Count} games read from it" : "starting a new list"));
            if (!AtomicFile.Copy(path, path + ".damaged"))
            {
                Log.Warning($"leaderboard: no copy of {path} could be made; it is left as it is and this run's games are not added to it");
                held = true;
            }
        }
        return Top(list);
    }

    // The best Size games, best first, by a stable sort: of two equal scores the game that was
    // there first stays above.
    private static List<ScoreEntry> Top(List<ScoreEntry> list)
    {
        var top = new List<ScoreEntry>(Math.Min(list.Count, Size + 1));
        foreach (var entry in list)
        {
            var at = top.Count;
            while (at > 0 && top[at - 1].Score < entry.Score) at--;
            if (at == Size) continue;
            top.Insert(at, entry);
            if (top.Count > Size) top.RemoveAt(Size);
        }
        return top;
    }

    private static int? Int(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt32(out var i)) return i;
        if (v.TryGetDouble(out var d) && d >= 0 && d <= int.MaxValue) return (int)d;
        return null;
    }

    private static void Save(List<ScoreEntry> list)
    {
        var path = PathInData;
        if (path is null) return;
        FileWriter.Replace(path, Text(list), ok =>
        {
            if (!ok) Log.Warning($"leaderboard: {path} could not be written");
        });
    }

    /// <summary>The file's text: an indented array of {"score", "date", "lines"}, written token by token.</summary>
    internal static byte[] Text(IReadOnlyList<ScoreEntry> list)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var e in list)
            {
                w.WriteStartObject();
                w.WriteNumber("score", e.Score);
                w.WriteString("date", e.Date.ToString("s", CultureInfo.InvariantCulture));
                w.WriteNumber("lines", e.Lines);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
