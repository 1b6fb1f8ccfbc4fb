using System.Text;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Storage;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Testing;

/// <summary>What a soak run found; <see cref="Faults"/> is empty when it found nothing wrong.</summary>
public sealed class SoakResult
{
    public int Games;
    public int Drops;
    public long Frames;
    public int Saves;
    public int Restarts;
    public int Restores;
    public int Stalls;
    public int BaselineObjects;
    public int MaxObjects;
    public int MaxRoutines;
    public int MaxTweens;
    public int MaxBursts;
    public int ObjectsAtEnd;
    public int RoutinesAtEnd;
    public int TweensAtEnd;
    public double Seconds;
    public List<string> Faults { get; } = [];

    public override string ToString() =>
        $"{Games} games, {Drops} drops, {Frames} frames, {Saves} saves, {Restarts} restarts, {Restores} restores, {Stalls} stalls; " +
        $"objects {BaselineObjects} at start, at most {MaxObjects}, {ObjectsAtEnd} at end; routines at most {MaxRoutines} ({RoutinesAtEnd} at end); " +
        $"tweens at most {MaxTweens} ({TweensAtEnd} at end); bursts at most {MaxBursts}; {Faults.Count} faults; {Seconds:F1} s";
}

/// <summary>
/// The soak: the bot plays game after game while, at random moments between its drops, the app
/// goes to the background and back (a save), the process restarts on its store, or an older saved
/// record is put back and the process restarts on it. Each time the board, the tray and the score
/// in the store, or in the game that comes back, must be exactly the ones that were saved; the
/// counts of scene objects, routines, tweens and bursts must stay bounded, and nothing may log an error.
/// </summary>
public static class Soak
{
    /// <summary>More than this many routines or tweens at once, or this many bursts, is a leak, not a busy frame.</summary>
    public const int RoutineBound = 400;
    public const int TweenBound = 400;
    public const int BurstBound = 2 * GameDefine.PoolSize;

    /// <summary>Scene objects beyond those of the first game: the burst pool may grow to serve a six-line clear.</summary>
    public const int ObjectSlack = 2 * GameDefine.PoolSize;

    /// <param name="actionEverySeconds">Mean game time between two save, restart or restore actions.</param>
    public static SoakResult Run(int games, int seed = 1, float frameDuration = 0.05f, float actionEverySeconds = 20f, Action<int>? progress = null)
    {
        var result = new SoakResult();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var random = new Random(seed);
        var errors = new ErrorSink();
        var saved = new List<(string Text, string Hash, Snapshot State)>();
        var chance = frameDuration / actionEverySeconds;
        var pending = false;

        using var session = new BotSession(frameDuration, seed);
        Log.AddSink(errors);
        try
        {
            session.GameEnded += _ => progress?.Invoke(session.Games.Count);
            while (session.Games.Count < games)
            {
                session.Step();
                result.Frames++;
                session.Host.Logs.Clear();
                Sample(result, result.Frames % 10 == 0);
                if (!pending && random.NextDouble() < chance) pending = true;
                var gc = session.Controller;
                if (!pending || gc is null || session.Bot.Dragging || !Bot.ReadyToDrag(gc)) continue;
                pending = false;

                var roll = random.NextDouble();
                if (roll < 0.4 || (roll >= 0.8 && saved.Count == 0))
                {
                    result.Saves++;
                    var before = Snapshot.Of(gc);
                    session.Host.PauseApp(true);
                    session.Host.PauseApp(false);
                    if (!StoredRecord(out var text, out var hash, out var record, out var why))
                    {
                        result.Faults.Add($"save {result.Saves}: {why}");
                        continue;
                    }
                    Compare(result, $"save {result.Saves}: the store", before, Snapshot.Of(record));
                    Compare(result, $"save {result.Saves}: the board after saving", before, Snapshot.Of(gc));
                    if (saved.Count < 32) saved.Add((text, hash, before));
                    else saved[random.Next(saved.Count)] = (text, hash, before);
                }
                else if (roll < 0.8)
                {
                    result.Restarts++;
                    var before = Snapshot.Of(gc);
                    Restart(session, result, errors, saveFirst: true);
                    if (session.Controller is { } after) Compare(result, $"restart {result.Restarts}", before, Snapshot.Of(after));
                    else result.Faults.Add($"restart {result.Restarts}: no game controller after the restart");
                }
                else
                {
                    result.Restores++;
                    var (text, hash, state) = saved[random.Next(saved.Count)];
                    PlayerPrefs.SetString(GameManager.SaveKey, text);
                    PlayerPrefs.SetString(GameManager.HashKey, hash);
                    PlayerPrefs.Save();
                    Restart(session, result, errors, saveFirst: false);
                    if (session.Controller is { } after) Compare(result, $"restore {result.Restores}", state, Snapshot.Of(after));
                    else result.Faults.Add($"restore {result.Restores}: no game controller after the restart");
                }
            }
            result.ObjectsAtEnd = Runtime.CountObjects();
            result.RoutinesAtEnd = Runtime.Routines.Count;
            result.TweensAtEnd = Runtime.Tweens.Count;
        }
        finally
        {
            Log.RemoveSink(errors);
        }

        result.Games = session.Games.Count;
        result.Drops = session.Drops;
        result.Stalls = session.Stalls;
        result.Seconds = clock.Elapsed.TotalSeconds;
        foreach (var e in errors.Errors) result.Faults.Add("logged: " + e);
        if (result.Stalls > 0) result.Faults.Add($"the bot stalled {result.Stalls} times");
        if (result.MaxObjects > result.BaselineObjects + ObjectSlack)
            result.Faults.Add($"scene objects grew from {result.BaselineObjects} to {result.MaxObjects}");
        if (result.MaxRoutines > RoutineBound) result.Faults.Add($"{result.MaxRoutines} routines at once");
        if (result.MaxTweens > TweenBound) result.Faults.Add($"{result.MaxTweens} tweens at once");
        if (result.MaxBursts > BurstBound) result.Faults.Add($"{result.MaxBursts} bursts playing at once");
        return result;
    }

    private static void Restart(BotSession session, SoakResult result, ErrorSink errors, bool saveFirst)
    {
        session.Restart(saveFirst);
        // The new host's log sinks replace the old ones; the error counter stays.
        Log.RemoveSink(errors);
        Log.AddSink(errors);
        result.Frames++;
    }

    private static void Sample(SoakResult r, bool countObjects)
    {
        r.MaxRoutines = Math.Max(r.MaxRoutines, Runtime.Routines.Count);
        r.MaxTweens = Math.Max(r.MaxTweens, Runtime.Tweens.Count);
        r.MaxBursts = Math.Max(r.MaxBursts, ParticleBurst.Playing.Count);
        if (!countObjects) return;
        var n = Runtime.CountObjects();
        if (r.BaselineObjects == 0) r.BaselineObjects = n;
        r.MaxObjects = Math.Max(r.MaxObjects, n);
    }

    /// <summary>The record in the store, decoded the way the game reads it, with its hash checked.</summary>
    public static bool StoredRecord(out string text, out string hash, out DataSaveModule record, out string why)
    {
        record = null!;
        why = "";
        text = PlayerPrefs.GetString(GameManager.SaveKey, "");
        hash = PlayerPrefs.GetString(GameManager.HashKey, "");
        string json;
        try { json = Encoding.UTF8.GetString(Convert.FromBase64String(text)); }
        catch (FormatException)
        {
            why = "the stored record is not Base64";
            return false;
        }
        if (!SaveRecordJson.TryRead(json, out record))
        {
            why = "the stored record is not a JSON object";
            return false;
        }
        if (hash != GameManager.RecordHash(json, record.bestScore))
        {
            why = "the stored hash does not match the stored record";
            return false;
        }
        return true;
    }

    private static void Compare(SoakResult r, string where, Snapshot expected, Snapshot actual)
    {
        var diff = expected.Difference(actual);
        if (diff is not null && r.Faults.Count < 100) r.Faults.Add($"{where}: {diff}");
    }

    private sealed class ErrorSink : ILogSink
    {
        public List<string> Errors { get; } = [];

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && Errors.Count < 50) Errors.Add(entry.Message);
        }
    }
}

/// <summary>The part of a game that a save must keep: board, square colours, tray, score, best score.</summary>
public sealed record Snapshot(string Board, string Tray, int Score, int Best)
{
    public static Snapshot Of(GameplayControl gc)
    {
        var board = new StringBuilder(64);
        foreach (var g in gc.listAllGrids.OrderBy(g => g.Id))
            board.Append(g.cell.state == CellState.SHOW ? (char)('0' + g.cell.cellId) : '.');
        var tray = new StringBuilder();
        foreach (var piece in gc.listStartBlock)
            tray.Append(piece.GameObject.ActiveSelf ? $"[{piece.id}:{(int)piece.blockColor}]" : "[-]");
        return new Snapshot(board.ToString(), tray.ToString(), gc.score.GetValue(), gc.bestScore?.GetValue() ?? 0);
    }

    public static Snapshot Of(DataSaveModule d)
    {
        var board = new StringBuilder(64);
        for (var i = 0; i < DataSaveModule.BoardSize; i++)
            board.Append(d.board[i] == 1 ? (char)('0' + d.boardColor[i]) : '.');
        var tray = new StringBuilder();
        for (var s = 0; s < DataSaveModule.TraySize; s++)
            tray.Append(d.startBlockVisible[s] == 1 ? $"[{d.startIds[s].id}:{d.startBlockColor[s]}]" : "[-]");
        return new Snapshot(board.ToString(), tray.ToString(), d.currentScore.GetValue(), d.bestScore.GetValue());
    }

    /// <summary>What differs, in words; null when nothing does.</summary>
    public string? Difference(Snapshot other)
    {
        var parts = new List<string>();
        if (Board != other.Board) parts.Add($"board {Board} became {other.Board}");
        if (Tray != other.Tray) parts.Add($"tray {Tray} became {other.Tray}");
        if (Score != other.Score) parts.Add($"score {Score} became {other.Score}");
        if (Best != other.Best) parts.Add($"best score {Best} became {other.Best}");
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }
}
