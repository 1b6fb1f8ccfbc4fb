using System.Text.Json;
using Tavimo.Engine.Hosting;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Tests.Firebase;

public sealed class LocalFirebaseTests
{
    [Fact]
    public void Analytics_appends_one_json_line_per_event_with_its_parameters_in_order()
    {
        using var host = new HeadlessHost();
        var analytics = new LocalAnalytics();
        analytics.LogEvent("paid_ad_impression_banner", new Parameter("valuemicros", 1500L), new Parameter("currency", "USD"), new Parameter("adunitid", "a\"b"));
        analytics.LogEvent("Pause");
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("Dropped");
        var lines = File.ReadAllLines(Path.Combine(host.DataFolder, LocalAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("paid_ad_impression_banner", first.RootElement.GetProperty("name").GetString());
        var ps = first.RootElement.GetProperty("parameters").EnumerateArray().ToList();
        Assert.Equal(["valuemicros", "currency", "adunitid"], ps.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(1500, ps[0].GetProperty("value").GetInt64());
        Assert.Equal("a\"b", ps[2].GetProperty("value").GetString());
        Assert.True(DateTimeOffset.TryParse(first.RootElement.GetProperty("time").GetString(), out _));
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Empty(second.RootElement.GetProperty("parameters").EnumerateArray());
    }

    [Fact]
    public void The_events_file_is_moved_aside_at_the_log_s_size_and_no_event_is_lost_over_two_files()
    {
        using var host = new HeadlessHost();
        var analytics = new LocalAnalytics();
        var path = Path.Combine(host.DataFolder, LocalAnalytics.FileName);
        var padding = new string('p', 90);
        var n = 0;
        while (!File.Exists(path + ".1")) analytics.LogEvent("Filler", new Parameter("n", (long)n++), new Parameter("pad", padding));
        var afterFirst = n;
        for (var i = 0; i < 10; i++) analytics.LogEvent("Filler", new Parameter("n", (long)n++), new Parameter("pad", padding));

        Assert.InRange(new FileInfo(path + ".1").Length, LocalAnalytics.MaxFileBytes - 400, LocalAnalytics.MaxFileBytes);
        var numbers = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("parameters")[0].GetProperty("value").GetInt64()).ToList();
        Assert.Equal(Enumerable.Range(0, n).Select(i => (long)i), numbers);
        Assert.Equal(11, File.ReadAllLines(path).Length);
        Assert.True(afterFirst > 1000);
    }

    [Fact]
    public void Analytics_keeps_only_the_recent_events_in_memory_and_every_one_in_its_file()
    {
        using var host = new HeadlessHost();
        var analytics = new LocalAnalytics();
        var total = 3 * LocalAnalytics.KeptEvents + 7;
        for (var i = 0; i < total; i++) analytics.LogEvent("Dropped", new Parameter("n", (long)i));
        Assert.InRange(analytics.Logged.Count, LocalAnalytics.KeptEvents, 2 * LocalAnalytics.KeptEvents);
        // The newest events are the ones kept, in order.
        Assert.Equal(total - 1, (long)analytics.Logged[^1].Parameters[0].Value!);
        Assert.Equal(total - analytics.Logged.Count, (long)analytics.Logged[0].Parameters[0].Value!);
        Assert.Equal(total, File.ReadAllLines(Path.Combine(host.DataFolder, LocalAnalytics.FileName)).Length);
    }

    [Fact]
    public void The_analytics_file_reads_with_a_strict_json_lines_reader()
    {
        using var host = new HeadlessHost();
        var analytics = new LocalAnalytics();
        analytics.LogEvent("Pause", new Parameter("Click", 1L));
        analytics.LogEvent("Rating", new Parameter("From", "ç ✓"));

        // A strict reader: the raw bytes, split at each line feed, each a whole JSON value.
        var bytes = File.ReadAllBytes(Path.Combine(host.DataFolder, LocalAnalytics.FileName));
        Assert.Equal((byte)'{', bytes[0]);
        var lines = bytes.AsSpan().Split((byte)'\n');
        var count = 0;
        foreach (var range in lines)
        {
            var line = bytes.AsSpan()[range];
            if (line.IsEmpty) continue;
            var reader = new Utf8JsonReader(line);
            Assert.True(JsonDocument.TryParseValue(ref reader, out var doc));
            Assert.Equal(line.Length, (int)reader.BytesConsumed);
            doc!.Dispose();
            count++;
        }
        Assert.Equal(2, count);
    }

    private static (TaskEnd End, LocalRemoteConfig Config) Fetch(HeadlessHost host, string? file, string simulate = "")
    {
        AppSettings.Clear();
        var path = Path.Combine(host.DataFolder, LocalRemoteConfig.FileName);
        AppSettings.Set(LocalRemoteConfig.PathKey, path);
        AppSettings.Set(LocalRemoteConfig.SimulateKey, simulate);
        if (file is not null) File.WriteAllText(path, file);
        var config = new LocalRemoteConfig();
        config.SetDefaultsAsync(new Dictionary<string, object> { ["a"] = 1, ["b"] = "x" }, () => { });
        TaskEnd? end = null;
        config.FetchAsync(TimeSpan.Zero, e => end = e);
        Assert.Null(end);
        host.Step();
        return (end!.Value, config);
    }

    [Theory]
    [InlineData(null, "", TaskEnd.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error)]
    [InlineData("{not json", "", TaskEnd.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error)]
    [InlineData("{}", "throttled", TaskEnd.Faulted, LastFetchStatus.Failure, FetchFailureReason.Throttled)]
    [InlineData("{}", "canceled", TaskEnd.Canceled, LastFetchStatus.Failure, FetchFailureReason.Invalid)]
    [InlineData("{}", "pending", TaskEnd.Completed, LastFetchStatus.Pending, FetchFailureReason.Invalid)]
    [InlineData("{}", "", TaskEnd.Completed, LastFetchStatus.Success, FetchFailureReason.Invalid)]
    [InlineData("{\"a\": 2, \"a\": 3}", "", TaskEnd.Completed, LastFetchStatus.Success, FetchFailureReason.Invalid)]
    [InlineData("{\"b\": \"\\ud800\"}", "", TaskEnd.Completed, LastFetchStatus.Success, FetchFailureReason.Invalid)]
    [InlineData("{\"a\": 2} // comment", "", TaskEnd.Completed, LastFetchStatus.Success, FetchFailureReason.Invalid)]
    [InlineData("\u0000\u0000", "", TaskEnd.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error)]
    public void A_fetch_ends_as_the_values_file_and_the_simulation_setting_say(string? file, string simulate, TaskEnd end, LastFetchStatus status, FetchFailureReason reason)
    {
        using var host = new HeadlessHost();
        var (got, config) = Fetch(host, file, simulate);
        Assert.Equal(end, got);
        Assert.Equal(status, config.Info.LastFetchStatus);
        Assert.Equal(reason, config.Info.LastFetchFailureReason);
        if (reason == FetchFailureReason.Throttled) Assert.True(config.Info.ThrottledEndTime > DateTime.Now);
        AppSettings.Clear();
    }

    [Fact]
    public void A_values_file_with_a_name_twice_or_an_unreadable_string_serves_what_it_could_read()
    {
        using var host = new HeadlessHost();
        var (end, config) = Fetch(host, """{"a": 2, "c": "\ud800", "a": 3, "d": NaN, "e": "ok"}""");
        config.ActivateAsync();
        Assert.Equal(TaskEnd.Completed, end);
        Assert.Equal(3L, config.GetLongValue("a"));
        Assert.Equal("x", config.GetStringValue("b"));
        Assert.Equal("", config.GetStringValue("c"));
        Assert.DoesNotContain("c", config.Keys);
        Assert.DoesNotContain("d", config.Keys);
        Assert.Equal("ok", config.GetStringValue("e"));
        Assert.Contains(host.Logs.Lines, l => l.EndsWith("c: text that cannot be read (a lone surrogate (half of a character)); left out", StringComparison.Ordinal));
    }

    [Fact]
    public void Activated_values_join_the_defaults_as_text()
    {
        using var host = new HeadlessHost();
        var (_, config) = Fetch(host, """{"b": "y", "c": 42, "d": [1, 2], "e": true, "f": null}""");
        Assert.Equal("x", config.GetStringValue("b"));
        config.ActivateAsync();
        Assert.Equal(["a", "b", "c", "d", "e"], config.Keys.Order());
        Assert.Equal("1", config.GetStringValue("a"));
        Assert.Equal("y", config.GetStringValue("b"));
        Assert.Equal("[1,2]", config.GetStringValue("d"));
        Assert.Equal("true", config.GetStringValue("e"));
        Assert.Equal(42L, config.GetLongValue("c"));
        Assert.Equal(0L, config.GetLongValue("b"));
        Assert.Equal("", config.GetStringValue("missing"));
        AppSettings.Clear();
    }

    [Fact]
    public void Messaging_raises_only_when_told_to()
    {
        var messaging = new LocalMessaging();
        var tokens = new List<string>();
        var messages = new List<PushMessage>();
        messaging.TokenReceived += tokens.Add;
        messaging.MessageReceived += messages.Add;
        Assert.Empty(tokens);
        messaging.RaiseToken("tok");
        messaging.RaiseMessage(new PushMessage("from", "id1", "Hi", "Body", new Dictionary<string, string> { ["k"] = "v" }));
        Assert.Equal(["tok"], tokens);
        Assert.Equal("Hi", Assert.Single(messages).Title);
    }

    [Fact]
    public void The_dependency_check_answers_on_the_next_frame_from_settings()
    {
        using var host = new HeadlessHost();
        AppSettings.Clear();
        DependencyStatus? status = null;
        new LocalFirebaseApp().CheckAndFixDependenciesAsync(s => status = s);
        Assert.Null(status);
        host.Step();
        Assert.Equal(DependencyStatus.Available, status);
        AppSettings.Set(LocalFirebaseApp.StatusKey, "UnavailableUpdating");
        new LocalFirebaseApp().CheckAndFixDependenciesAsync(s => status = s);
        host.Step();
        Assert.Equal(DependencyStatus.UnavailableUpdating, status);
        AppSettings.Clear();
    }
}
