using Tavimo.Game.Texts;

namespace Tavimo.Game.Screens;

/// <summary>The keys of the statistics screen's and the daily challenge's texts in the language tables, and the texts made from them.</summary>
public static class StatsTexts
{
    public static readonly TextKey Title = new("stats.title");
    public static readonly TextKey GamesPlayed = new("stats.games_played");
    public static readonly TextKey AverageScore = new("stats.average_score");
    public static readonly TextKey BestScore = new("stats.best_score");
    public static readonly TextKey LinesCleared = new("stats.lines_cleared");
    public static readonly TextKey AtOnce = new("stats.at_once");
    public static readonly TextKey LongestGame = new("stats.longest_game");
    public static readonly TextKey DaysInARow = new("stats.days_in_a_row");
    public static readonly TextKey DailyTitle = new("stats.daily_title");
    public static readonly TextKey TodaysBest = new("stats.todays_best");
    public static readonly TextKey DailyDaysInARow = new("stats.daily_days_in_a_row");
    public static readonly TextKey Close = new("stats.close");

    public static readonly TextKey DailyButton = new("daily.button");
    public static readonly TextKey ClassicButton = new("daily.classic");
    public static readonly TextKey BestToday = new("daily.best_today");
    public static readonly TextKey Best = new("popup.best");
    public static readonly TextKey DailyHeading = new("daily.heading");
    public static readonly TextKey Paused = new("popup.paused");

    public static string Number(long n) => UiText.Number(n);

    public static string Drops(int n) =>
        n == 1 ? UiText.Get(new TextKey("stats.drops.one")) : UiText.Format(new TextKey("stats.drops.other"), Number(n));

    /// <summary>A run of days: the current one, and the best when it is longer.</summary>
    public static string Run(int current, int best) =>
        best > current ? UiText.Format(new TextKey("stats.run_with_best"), Number(current), Number(best)) : Number(current);

    /// <summary>The line over the board during the daily challenge.</summary>
    public static string Badge(DateOnly day) => UiText.Format(new TextKey("daily.badge"), UiText.Date(day.ToDateTime(TimeOnly.MinValue)));

    /// <summary>The marker of how many lines one drop cleared, "×1" to "×6" (a sign, the same in every language).</summary>
    public static string Times(int lines) => "×" + lines.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shows <paramref name="key"/>'s text on a label made with a key, and keeps it following the language.</summary>
    public static void Show(Tavimo.Engine.UI.Text? label, TextKey key)
    {
        if (label is null) return;
        if (label.GetComponent<LocalizedText>() is { } localized) localized.Key = key;
        label.Value = UiText.Get(key);
    }
}
