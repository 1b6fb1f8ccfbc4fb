using System.Globalization;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Game.Data;

/// <summary>
/// The player's statistics over finished games: games, scores, lines and how many at once, the
/// longest game in drops, the run of days played, and the daily challenge's best score per day
/// and run of days completed. Normal games and daily ones are counted apart; the tutorial's drops
/// and the bot's games are not counted at all.
/// </summary>
public sealed class PlayerStatistics
{
    /// <summary>The most lines one drop is sorted by; a drop that clears more counts as this many.</summary>
    public const int MostAtOnce = 6;

    /// <summary>The daily best scores kept, the latest days.</summary>
    public const int DailyDaysKept = 400;

    public int GamesPlayed;
    public long TotalScore;
    public int BestScore;
    public long LinesCleared;

    /// <summary>Drops that cleared 1 to 6 lines at once (index 0 is one line).</summary>
    public int[] ClearsAtOnce = new int[MostAtOnce];

    public int LongestGameDrops;
    public int DayRun;
    public int BestDayRun;
    public DateOnly? LastDayPlayed;

    public int DailyGames;
    public int DailyRun;
    public int BestDailyRun;
    public DateOnly? LastDailyDay;

    /// <summary>The daily challenge's best score of each day played, by the deal's date.</summary>
    public SortedDictionary<DateOnly, int> DailyBest = [];

    public double AverageScore => GamesPlayed == 0 ? 0 : (double)TotalScore / GamesPlayed;

    /// <summary>The run of days played as it stands on <paramref name="today"/>: broken once a whole day went by without a game.</summary>
    public int DayRunOn(DateOnly today) => RunOn(DayRun, LastDayPlayed, today);

    public int DailyRunOn(DateOnly today) => RunOn(DailyRun, LastDailyDay, today);

    public int DailyBestOn(DateOnly day) => DailyBest.TryGetValue(day, out var best) ? best : 0;

    private static int RunOn(int run, DateOnly? last, DateOnly today) =>
        last is { } day && day.DayNumber >= today.DayNumber - 1 ? run : 0;

    /// <summary>Adds a finished normal game.</summary>
    public void AddGame(int score, GameTally tally, DateOnly day)
    {
        GamesPlayed++;
        TotalScore += Math.Max(0, score);
        BestScore = Math.Max(BestScore, score);
        AddTally(tally);
        MarkDay(day);
    }

    /// <summary>Adds a finished daily game of the deal of <paramref name="dealDay"/>, played on <paramref name="day"/>.</summary>
    public void AddDaily(int score, GameTally tally, DateOnly dealDay, DateOnly day)
    {
        DailyGames++;
        DailyBest[dealDay] = Math.Max(DailyBestOn(dealDay), Math.Max(0, score));
        while (DailyBest.Count > DailyDaysKept) DailyBest.Remove(DailyBest.Keys.First());
        AddTally(tally);
        if (LastDailyDay != dealDay)
        {
            DailyRun = LastDailyDay is { } last && last.DayNumber == dealDay.DayNumber - 1 ? DailyRun + 1 : 1;
            if (LastDailyDay is null || dealDay > LastDailyDay) LastDailyDay = dealDay;
            BestDailyRun = Math.Max(BestDailyRun, DailyRun);
        }
        MarkDay(day);
    }

    // Lines and drops of every counted game, normal or daily: they are the player's play.
    private void AddTally(GameTally tally)
    {
        LinesCleared += tally.Lines;
        for (var i = 0; i < MostAtOnce; i++) ClearsAtOnce[i] += tally.ClearsAtOnce[i];
        LongestGameDrops = Math.Max(LongestGameDrops, tally.Drops);
    }

    private void MarkDay(DateOnly day)
    {
        if (LastDayPlayed == day) return;
        DayRun = LastDayPlayed is { } last && last.DayNumber == day.DayNumber - 1 ? DayRun + 1 : 1;
        LastDayPlayed = day;
        BestDayRun = Math.Max(BestDayRun, DayRun);
    }
}

/// <summary>What one game in progress has done so far: its drops and its lines, by how many at once.</summary>
public sealed class GameTally
{
    public int Drops;
    public int Lines;
    public int[] ClearsAtOnce = new int[PlayerStatistics.MostAtOnce];

    /// <summary>Counts a drop that cleared <paramref name="lines"/> lines.</summary>
    public void AddDrop(int lines)
    {
        Drops++;
        if (lines <= 0) return;
        Lines += lines;
        ClearsAtOnce[Math.Min(lines, PlayerStatistics.MostAtOnce) - 1]++;
    }

    public void Clear()
    {
        Drops = Lines = 0;
        Array.Clear(ClearsAtOnce);
    }

    /// <summary>The tally as the preference store keeps it: "drops lines c1 c2 c3 c4 c5 c6".</summary>
    public string Text() => string.Join(' ', new[] { Drops, Lines }.Concat(ClearsAtOnce).Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Reads <see cref="Text"/>'s form; anything else (an older store, an edited value) reads as an empty tally.</summary>
    public static GameTally Parse(string? text)
    {
        var tally = new GameTally();
        var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 + PlayerStatistics.MostAtOnce) return tally;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return tally;
        tally.Drops = numbers[0];
        tally.Lines = numbers[1];
        Array.Copy(numbers, 2, tally.ClearsAtOnce, 0, PlayerStatistics.MostAtOnce);
        return tally;
    }
}

/// <summary>
/// The statistics file, "statistics.json" in the data folder beside the best scores: read once
/// per data folder, replaced atomically after every counted game by the file writer's thread. A file that cannot be read
/// whole is kept aside as "statistics.json.damaged" and what could be read of it is kept; one that
/// is not an object at all starts new statistics. Nothing in it stops the game.
/// </summary>
public static class Statistics
{
    public const string FileName = "statistics.json";

    private static PlayerStatistics? current { get => GameRun.State.Statistics; set => GameRun.State.Statistics = value; }
    private static string? loadedFrom { get => GameRun.State.StatisticsFrom; set => GameRun.State.StatisticsFrom = value; }

    // A file this run could not read (out of reach, not a regular file) or keep a copy of: it is
    // left as it is, and this run's games are not written over it.
    private static bool held { get => GameRun.State.StatisticsHeld; set => GameRun.State.StatisticsHeld = value; }

    private static string? PathInData => Application.PersistentDataPath is { Length: > 0 } dir ? Path.Combine(dir, FileName) : null;

    /// <summary>The statistics of this data folder.</summary>
    public static PlayerStatistics Current
    {
        get
        {
            if (current is null || loadedFrom != PathInData)
            {
                loadedFrom = PathInData;
                current = Load(loadedFrom, out var refused);
                held = refused;
            }
            return current;
        }
    }

    /// <summary>Counts a finished game and writes the file.</summary>
    public static void Record(Action<PlayerStatistics> change)
    {
        var stats = Current;
        change(stats);
        Save(stats);
    }

    internal static void Forget()
    {
        current = null;
        loadedFrom = null;
    }

    private static PlayerStatistics Load(string? path, out bool refused)
    {
        refused = false;
        var stats = new PlayerStatistics();
        if (path is null) return stats;
        FileWriter.Settle(path);
        if (BoundedFile.KindOf(path) == FileKind.Missing) return stats;
        using var json = TolerantJson.ReadFile(path);
        if (json.Refused)
        {
            Log.Warning($"statistics: {path}: {json.Problems[0]}; it is left as it is and this run's games are not added to it");
            refused = true;
            return stats;
        }
        if (json.IsObject) Read(json.Root, stats);
        if (json.IsWhole && json.IsObject) return stats;
        var why = json.Problems.Count > 0 ? json.Problems[0] : "not an object";
        Log.Warning($"statistics: {path} cannot be read whole ({why}); kept as {FileName}.damaged, "
            + (json.IsObject ? "what could be read is kept" : "starting new statistics"));
        if (!AtomicFile.Copy(path, path + ".damaged"))
        {
            Log.Warning($"statistics: no copy of {path} could be made; it is left as it is and this run's games are not added to it");
            refused = true;
        }
        return stats;
    }

    private static void Read(JsonElement root, PlayerStatistics s)
    {
        s.GamesPlayed = Int(root, "games");
        s.TotalScore = Long(root, "total_score");
        s.BestScore = Int(root, "best_score");
        s.LinesCleared = Long(root, "lines");
        if (root.TryGetProperty("clears_at_once", out var clears) && clears.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var n in clears.EnumerateArray())
            {
                if (i == PlayerStatistics.MostAtOnce) break;
                s.ClearsAtOnce[i++] = n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var v) && v > 0 ? v : 0;
            }
        }
        s.LongestGameDrops = Int(root, "longest_game_drops");
        s.DayRun = Int(root, "day_run");
        s.BestDayRun = Math.Max(s.DayRun, Int(root, "best_day_run"));
        s.LastDayPlayed = Day(root, "last_day_played");
        if (!root.TryGetProperty("daily", out var daily) || daily.ValueKind != JsonValueKind.Object) return;
        s.DailyGames = Int(daily, "games");
        s.DailyRun = Int(daily, "run");
        s.BestDailyRun = Math.Max(s.DailyRun, Int(daily, "best_run"));
        s.LastDailyDay = Day(daily, "last_day");
        if (!daily.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Object) return;
        foreach (var day in best.EnumerateObject())
        {
            if (DateOnly.TryParseExact(day.Name, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                && day.Value.ValueKind == JsonValueKind.Number && day.Value.TryGetInt32(out var score) && score >= 0)
                s.DailyBest[date] = score;
        }
    }

    // A missing, negative or unreadable count reads as 0: a damaged figure never shows as a huge or negative one.
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i > 0 ? i : 0;

    private static long Long(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i) && i > 0 ? i : 0;

    private static DateOnly? Day(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && DateOnly.TryParseExact(v.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    private static void Save(PlayerStatistics stats)
    {
        var path = PathInData;
        if (path is null || held) return;
        FileWriter.Replace(path, Text(stats), ok =>
        {
            if (!ok) Log.Warning($"statistics: {path} could not be written");
        });
    }

    /// <summary>The file's text: one indented object, written token by token.</summary>
    internal static byte[] Text(PlayerStatistics s)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("games", s.GamesPlayed);
            w.WriteNumber("total_score", s.TotalScore);
            w.WriteNumber("best_score", s.BestScore);
            w.WriteNumber("lines", s.LinesCleared);
            w.WriteStartArray("clears_at_once");
            foreach (var n in s.ClearsAtOnce) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteNumber("longest_game_drops", s.LongestGameDrops);
            w.WriteNumber("day_run", s.DayRun);
            w.WriteNumber("best_day_run", s.BestDayRun);
            WriteDay(w, "last_day_played", s.LastDayPlayed);
            w.WriteStartObject("daily");
            w.WriteNumber("games", s.DailyGames);
            w.WriteNumber("run", s.DailyRun);
            w.WriteNumber("best_run", s.BestDailyRun);
            WriteDay(w, "last_day", s.LastDailyDay);
            w.WriteStartObject("best");
            foreach (var (day, score) in s.DailyBest) w.WriteNumber(DayText(day), score);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteDay(Utf8JsonWriter w, string name, DateOnly? day)
    {
        if (day is { } d) w.WriteString(name, DayText(d));
        else w.WriteNull(name);
    }

    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
