using Tavimo.Engine.Hosting;
using Tavimo.Game.Data;

namespace Tavimo.Game.Tests.Data;

public sealed class StatisticsTests : IDisposable
{
    // The host's data folder is where the statistics file is kept.
    private readonly HeadlessHost host = new();

    private string FilePath => Path.Combine(host.DataFolder, Statistics.FileName);

    public StatisticsTests() => Statistics.Forget();

    public void Dispose()
    {
        Statistics.Forget();
        host.Dispose();
    }

    private static readonly DateOnly Day = new(2026, 1, 1);

    private static GameTally Tally(int drops, params int[] clears)
    {
        var t = new GameTally();
        for (var i = 0; i < drops; i++) t.AddDrop(i < clears.Length ? clears[i] : 0);
        return t;
    }

    [Theory]
    // Days a game was finished on (offsets from the first), the run on the last of them, the best run.
    [InlineData(new[] { 0 }, 1, 1)]
    [InlineData(new[] { 0, 0, 0 }, 1, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 1, 3, 4 }, 2, 2)]
    [InlineData(new[] { 0, 1, 2, 5 }, 1, 3)]
    public void The_run_of_days_counts_days_in_a_row_and_keeps_the_best(int[] days, int run, int best)
    {
        var s = new PlayerStatistics();
        foreach (var d in days) s.AddGame(10, Tally(1), Day.AddDays(d));
        var last = Day.AddDays(days[^1]);
        Assert.Equal((run, best), (s.DayRunOn(last), s.BestDayRun));
        // The next day the run still stands; a day later it is broken.
        Assert.Equal(run, s.DayRunOn(last.AddDays(1)));
        Assert.Equal(0, s.DayRunOn(last.AddDays(2)));
    }

    [Fact]
    public void Games_lines_and_the_daily_best_of_each_day_are_counted_and_read_back()
    {
        Statistics.Record(s => s.AddGame(120, Tally(5, 1, 0, 2, 7), Day));
        Statistics.Record(s => s.AddGame(30, Tally(2), Day));
        Statistics.Record(s => s.AddDaily(80, Tally(3, 3), Day, Day));
        Statistics.Record(s => s.AddDaily(50, Tally(1), Day, Day));
        Statistics.Record(s => s.AddDaily(60, Tally(1), Day.AddDays(1), Day.AddDays(1)));
        Statistics.Forget();

        var read = Statistics.Current;
        Assert.Equal((2, 150L, 120), (read.GamesPlayed, read.TotalScore, read.BestScore));
        Assert.Equal(75, read.AverageScore);
        // 1 + 2 + 7 (counted as six at once) + 3 lines.
        Assert.Equal(13, read.LinesCleared);
        Assert.Equal([1, 1, 1, 0, 0, 1], read.ClearsAtOnce);
        Assert.Equal(5, read.LongestGameDrops);
        Assert.Equal((3, 80, 60), (read.DailyGames, read.DailyBestOn(Day), read.DailyBestOn(Day.AddDays(1))));
        Assert.Equal((2, 2), (read.DailyRunOn(Day.AddDays(1)), read.BestDailyRun));
        Assert.Equal(2, read.DayRunOn(Day.AddDays(1)));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"games\": 4, \"total_score\": 100, \"lines\": -5, \"clears_at_once\": [2, \"x\"]")]
    public void A_damaged_file_is_kept_aside_and_counting_goes_on_from_what_could_be_read(string text)
    {
        File.WriteAllText(FilePath, text);

        Statistics.Record(s => s.AddGame(20, Tally(1, 1), Day));

        Assert.Equal(text, File.ReadAllText(FilePath + ".damaged"));
        Statistics.Forget();
        var read = Statistics.Current;
        var salvaged = text.Contains("\"games\": 4", StringComparison.Ordinal);
        Assert.Equal(salvaged ? 5 : 1, read.GamesPlayed);
        Assert.Equal(salvaged ? 120 : 20, read.TotalScore);
        // A negative count reads as none.
        Assert.Equal(1, read.LinesCleared);
    }

    [Fact]
    public void A_statistics_path_that_is_no_regular_file_is_left_as_it_is_and_not_written_over()
    {
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "kept");

        Statistics.Record(s => s.AddGame(20, Tally(1), Day));

        Assert.Equal(1, Statistics.Current.GamesPlayed);
        Assert.True(Directory.Exists(FilePath));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(FilePath, "inside")));
        Assert.False(File.Exists(FilePath + ".damaged"));
    }
}
