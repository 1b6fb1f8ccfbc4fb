using Tavimo.Engine.Logging;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Screens;

/// <summary>
/// The statistics screen, over everything like the best scores: opened from the pause menu and
/// the game-over popup, closed by its button, the back key, or Enter on its Close button.
/// </summary>
public sealed class StatisticsView : OverlayScreen
{
    /// <summary>The play scene's view; set by the layout.</summary>
    public static StatisticsView? instance { get => GameRun.State.StatisticsView; set => GameRun.State.StatisticsView = value; }
    public Button? closeButton;

    /// <summary>The values, in the order of <see cref="Figures"/>.</summary>
    public Text[] values = [];

    /// <summary>How many drops cleared 1 to 6 lines at once.</summary>
    public Text[] atOnce = [];

    public static bool IsOpen => instance != null && instance.GameObject.ActiveSelf;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The figures shown, in order, as (caption, value) for the statistics as they stand on
    /// <paramref name="today"/>. The best score is the game's own when that is higher: a best
    /// made before the statistics were kept still counts.
    /// </summary>
    public static (TextKey Caption, string Value)[] Figures(PlayerStatistics s, DateOnly today, int savedBest) =>
    [
        (StatsTexts.GamesPlayed, StatsTexts.Number(s.GamesPlayed)),
        (StatsTexts.AverageScore, StatsTexts.Number((long)Math.Round(s.AverageScore, MidpointRounding.AwayFromZero))),
        (StatsTexts.BestScore, StatsTexts.Number(Math.Max(s.BestScore, savedBest))),
        (StatsTexts.LinesCleared, StatsTexts.Number(s.LinesCleared)),
        (StatsTexts.LongestGame, StatsTexts.Drops(s.LongestGameDrops)),
        (StatsTexts.DaysInARow, StatsTexts.Run(s.DayRunOn(today), s.BestDayRun)),
        (StatsTexts.TodaysBest, StatsTexts.Number(s.DailyBestOn(today))),
        (StatsTexts.DailyDaysInARow, StatsTexts.Run(s.DailyRunOn(today), s.BestDailyRun)),
    ];

    /// <summary>Fills the screen from the statistics file and shows it.</summary>
    public void Open()
    {
        var stats = Statistics.Current;
        var figures = Figures(stats, DailyChallenge.Today, GameManager.dataSave?.bestScore?.GetValue() ?? 0);
        for (var i = 0; i < values.Length && i < figures.Length; i++) values[i].Value = figures[i].Value;
        for (var i = 0; i < atOnce.Length && i < stats.ClearsAtOnce.Length; i++) atOnce[i].Value = StatsTexts.Number(stats.ClearsAtOnce[i]);
        // The log line names the figures by their keys, in every language the same.
        Log.Debug("statistics shown: " + string.Join(" | ", figures.Select(f => $"{f.Caption.Name[(f.Caption.Name.IndexOf('.') + 1)..]} {f.Value}"))
            + " | at_once " + string.Join(" ", stats.ClearsAtOnce));
        GameObject.SetActive(true);
    }

    /// <summary>Opens the play scene's screen, when there is one (a statistics button's action).</summary>
    public static void Show()
    {
        if (instance != null) instance.Open();
    }
}
