using Tavimo.Engine.Hosting;
using Tavimo.Platform.Leaderboard;

namespace Tavimo.Platform.Tests.Leaderboard;

public sealed class LocalLeaderboardTests : IDisposable
{
    // The host's data folder is the persistent data path the leaderboard keeps its file in.
    private readonly HeadlessHost host = new();

    private string FilePath => Path.Combine(host.DataFolder, LocalLeaderboard.FileName);

    public void Dispose() => host.Dispose();

    private static readonly DateTime Day = new(2026, 3, 1, 9, 30, 0);

    [Fact]
    public void The_ten_best_games_are_kept_best_first_and_read_back_by_the_next_run()
    {
        var board = new LocalLeaderboard();
        int[] scores = [120, 45, 300, 45, 10, 999, 0, 260, 75, 180, 33, 500];
        for (var i = 0; i < scores.Length; i++) board.Submit(new ScoreEntry(scores[i], Day.AddDays(i), i));

        var best = board.Best();
        Assert.Equal([999, 500, 300, 260, 180, 120, 75, 45, 45, 33], best.Select(e => e.Score));
        // Of two equal scores the earlier game stays above.
        Assert.Equal([1, 3], best.Where(e => e.Score == 45).Select(e => e.Lines));

        var again = new LocalLeaderboard().Best();
        Assert.Equal(best, again);
        Assert.Equal(Day.AddDays(5), again[0].Date);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"score\": 5}")]
    [InlineData("[{\"score\": \"many\", \"date\": 3}, 7, null]")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_list_starts_again(string text)
    {
        File.WriteAllText(FilePath, text);

        var board = new LocalLeaderboard();
        board.Submit(new ScoreEntry(42, Day, 2));

        Assert.Equal([42], board.Best().Select(e => e.Score));
        Assert.Equal([42], new LocalLeaderboard().Best().Select(e => e.Score));
        if (text.StartsWith('[')) return; // readable, its unusable rows skipped
        Assert.Equal(text, File.ReadAllText(FilePath + ".damaged"));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a damaged file whose copy cannot be made")]
    public void A_file_out_of_reach_or_without_its_copy_is_left_as_it_is_and_the_run_adds_nothing_to_it(string what)
    {
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(Path.Combine(FilePath, "kept"));
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            default:
                File.WriteAllText(FilePath, "[{\"score\": 90, \"date\": \"2026-01-01T00:00:00\", \"lines\": 1}, {\"score\": 4");
                Directory.CreateDirectory(Path.Combine(FilePath + ".damaged", "kept"));
                host.ExpectErrors("could not write");
                break;
        }
        var before = File.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null ? File.ReadAllText(FilePath) : null;

        var board = new LocalLeaderboard();
        board.Submit(new ScoreEntry(42, Day, 2));

        Assert.Contains(42, board.Best().Select(e => e.Score));
        Assert.True(what switch
        {
            "a folder" => Directory.Exists(Path.Combine(FilePath, "kept")),
            "a link to /dev/zero" => new FileInfo(FilePath).LinkTarget == "/dev/zero",
            _ => File.ReadAllText(FilePath) == before,
        }, what);
        Assert.Contains(host.Logs.Lines, l => l.Contains("is left as it is", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("[{\"score\": 5, \"score\": 90, \"date\": \"2026-01-01T00:00:00\", \"lines\": 1}, {\"score\": 3, \"date\": \"\\ud800\"}]")]
    [InlineData("[{\"score\": 90, \"date\": \"2026-01-01T00:00:00\", \"lines\": 1}, {\"score\": NaN, \"date\": \"2026-01-01T00:00:00\"},]\u0000\u0000")]
    [InlineData("[{\"score\": 90, \"date\": \"2026-01-01T00:00:00\", \"lines\": 1}, {\"score\": 4")]
    public void A_damaged_file_keeps_the_games_it_still_holds_and_a_copy_of_itself(string text)
    {
        File.WriteAllText(FilePath, text);

        var board = new LocalLeaderboard();
        Assert.Equal([90], board.Best().Select(e => e.Score));
        board.Submit(new ScoreEntry(42, Day, 2));

        Assert.Equal([90, 42], new LocalLeaderboard().Best().Select(e => e.Score));
        Assert.Equal(text, File.ReadAllText(FilePath + ".damaged"));
    }

    [Fact]
    public void The_file_is_the_same_text_the_document_model_writes()
    {
        // Earlier builds wrote the file through JsonNode; a file written now must not differ.
        ScoreEntry[] list = [new(999, Day, 12), new(0, Day.AddDays(-400).AddSeconds(7), 0), new(int.MaxValue, DateTime.MaxValue, 3)];
        var array = new System.Text.Json.Nodes.JsonArray();
        foreach (var e in list)
            array.Add(new System.Text.Json.Nodes.JsonObject { ["score"] = e.Score, ["date"] = e.Date.ToString("s", System.Globalization.CultureInfo.InvariantCulture), ["lines"] = e.Lines });
        var expected = array.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(LocalLeaderboard.Text(list)));
        Assert.Equal("[]", System.Text.Encoding.UTF8.GetString(LocalLeaderboard.Text([])));

        var board = new LocalLeaderboard();
        board.Submit(list[0]);
        Assert.Equal(LocalLeaderboard.Text([list[0]]), File.ReadAllBytes(FilePath));
    }
}
