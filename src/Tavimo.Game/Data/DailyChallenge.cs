using System.Globalization;
using System.Text;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;

namespace Tavimo.Game.Data;

/// <summary>
/// The daily challenge: one deal a day, the same for every player on that date. Its pieces and
/// colours come from a stream seeded by the date (<see cref="Rng.Stream(string, int)"/>), never
/// from the shared random source, so a normal game's draws are untouched. Its game in progress is
/// a record of its own, stored with its hash beside the normal one and saved with it; while it is
/// played the normal record is not written into, so the normal game in progress waits, kept, for
/// the way back. The stream's position is stored with every save, so a resumed daily game deals
/// on exactly as it would have.
/// </summary>
public static class DailyChallenge
{
    public const string SaveKey = "daily_game";
    public const string HashKey = "daily_hash";
    public const string DateKey = "daily_date";
    public const string DrawsKey = "daily_draws";
    public const string ActiveKey = "daily_active";
    public const string StreamName = "daily";

    /// <summary>True while the board holds the daily game (the mode survives a restart).</summary>
    public static bool Active { get => GameRun.State.DailyActive; private set => GameRun.State.DailyActive = value; }

    /// <summary>The date of the deal in <see cref="record"/>; default before the first daily game.</summary>
    public static DateOnly Date { get => GameRun.State.DailyDate; private set => GameRun.State.DailyDate = value; }

    /// <summary>The daily game in progress (or the last one, cleared); null before the first.</summary>
    public static DataSaveModule? record { get => GameRun.State.DailyRecord; set => GameRun.State.DailyRecord = value; }

    private static DrawStream? stream { get => GameRun.State.DailyStream; set => GameRun.State.DailyStream = value; }

    // The stream's position while the daily game waits (the normal game is on the board).
    private static int waitingDraws { get => GameRun.State.DailyWaitingDraws; set => GameRun.State.DailyWaitingDraws = value; }

    /// <summary>Today by the game's clock.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Clock.Now);

    /// <summary>The seed of a date's deal: its digits, yyyymmdd.</summary>
    public static int SeedOf(DateOnly day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>Whether a record holds a game that can be played on (dealt pieces, not a cleared game).</summary>
    public static bool InProgress(DataSaveModule? d)
    {
        if (d is null || !d.HasWholeGame) return false;
        for (var s = 0; s < DataSaveModule.TraySize; s++)
            if (d.startBlockVisible[s] == 1 && d.startIds[s].id >= 0) return true;
        return false;
    }

    /// <summary>
    /// Reads the daily record from the store after the normal one. A record that fails its hash or
    /// cannot be read is dropped with a line in the log (the normal game comes back instead); a
    /// daily game that is not in progress is no reason to come back in the daily mode.
    /// </summary>
    internal static void Load()
    {
        Reset();
        var text = PlayerPrefs.GetString(SaveKey, "");
        if (text.Length == 0) return;
        var day = PlayerPrefs.GetInt(DateKey, 0);
        if (!TryDay(day, out var date))
        {
            Log.Warning($"daily challenge: the stored date {day} is not a date; the daily game is dropped");
            return;
        }
        string json;
        try { json = Encoding.UTF8.GetString(Convert.FromBase64String(text)); }
        catch (FormatException) { json = ""; }
        if (!SaveRecordJson.TryRead(json, out var loaded)
            || !string.Equals(PlayerPrefs.GetString(HashKey, ""), GameManager.RecordHash(json, loaded.bestScore), StringComparison.Ordinal))
        {
            Log.Warning("daily challenge: the stored daily game does not match its hash; it is dropped");
            return;
        }
        record = loaded;
        Date = date;
        waitingDraws = Math.Max(0, PlayerPrefs.GetInt(DrawsKey, 0));
        if (PlayerPrefs.GetInt(ActiveKey, 0) == 1 && InProgress(loaded))
        {
            Active = true;
            StartStream(waitingDraws);
        }
    }

    /// <summary>
    /// Switches the board's game to the daily one (true) or back to the normal one (false).
    /// Entering brings back today's daily game in progress, or prepares today's deal; leaving
    /// puts the shared source back. True when there is a game to bring back onto the board.
    /// </summary>
    public static bool Switch(bool daily)
    {
        Active = daily;
        if (!daily)
        {
            if (stream is not null) waitingDraws = stream.Draws;
            stream = null;
            GameManager.dealStream = null;
            return InProgress(GameManager.dataSave);
        }
        if (record is not null && Date == Today && InProgress(record))
        {
            StartStream(waitingDraws);
            return true;
        }
        BeginDeal();
        return false;
    }

    /// <summary>Today's deal from its first draw, with today's best score as the best to beat; a new daily game starts from here.</summary>
    public static void BeginDeal()
    {
        Date = Today;
        var d = record ?? new DataSaveModule();
        d.ClearGameInProgress();
        d.bestScore = new SafeInt(Statistics.Current.DailyBestOn(Date));
        record = d;
        StartStream(0);
    }

    private static void StartStream(int draws)
    {
        stream = Rng.Stream(StreamName, SeedOf(Date));
        stream.Rewind(draws);
        GameManager.dealStream = stream;
    }

    /// <summary>Puts the mode, the date and the stream's position into the store beside the record (the caller writes the record and saves).</summary>
    internal static void Store()
    {
        PlayerPrefs.SetInt(ActiveKey, Active ? 1 : 0);
        PlayerPrefs.SetInt(DateKey, SeedOf(Date));
        PlayerPrefs.SetInt(DrawsKey, stream?.Draws ?? waitingDraws);
    }

    private static bool TryDay(int digits, out DateOnly day) =>
        DateOnly.TryParseExact(digits.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    internal static void Reset()
    {
        Active = false;
        Date = default;
        record = null;
        stream = null;
        waitingDraws = 0;
        GameManager.dealStream = null;
    }
}
