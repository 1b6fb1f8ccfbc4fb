/*
 * Runs the analytics sender against a fake of the collect service and checks what arrives, what
 * stays on disk and what is logged. Install, or Launch for the played game, applies key=value
 * settings and starts the configured backend; events logged to it go out in batches from a thread
 * of its own, when the batch wait ends or at a flush. Batches reads the fake's recorded requests
 * back, asserting the protocol's limits on the way. Events not yet taken are kept in a queue file
 * in the host's data folder, which the next backend loads. Services and settings are static, so a
 * test must install its backend after its host exists, and Dispose resets both.
 */
using System.Diagnostics;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Hosting;
using Tavimo.Game.Testing;
using Tavimo.Game.Tests.DocumentFakes;
using Tavimo.Game.Tests.Flow;
using Tavimo.Platform;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.MeasurementProtocol;
using Tavimo.Platform.Network;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Services;

public sealed class MeasurementProtocolTests : IDisposable
{
    // Ends the sender thread of the last backend; its unsent events stay in the test's folder.
    public void Dispose()
    {
        PlatformServices.InstallDefaults();
        AppSettings.Clear();
    }

    /// <summary>
    /// The test of a refused batch searches the log for this text, so it must be nothing that an
    /// ordinary log line could contain.
    /// </summary>
    public const string Secret = "mp-secret-Zx81Qw0PlmNb7tRe";
    public const string MeasurementId = "G-TAVIMO42";

    /// <summary>
    /// The settings are applied in order and a later one for the same key wins, so a test overrides
    /// a default by passing it in more: a batch wait of 3600 replaces the 0.1 given here. Tests
    /// that set 3600 send by their flush alone; those that keep 0.1 see the sender go by itself.
    /// </summary>
    internal static string[] Settings(DocumentFake server, params string[] more) =>
    [
        PlatformServices.AnalyticsBackendKey + "=mp",
        MeasurementProtocolAnalytics.MeasurementIdKey + "=" + MeasurementId,
        MeasurementProtocolAnalytics.ApiSecretKey + "=" + Secret,
        MeasurementProtocolAnalytics.BaseKey + "=" + server.Base,
        MeasurementProtocolAnalytics.BatchSecondsKey + "=0.1",
        .. more,
    ];

    /// <summary>The measurement protocol as documented, for this test's stream.</summary>
    internal static DocumentFake Fake() => new() { MeasurementId = MeasurementId, ApiSecret = Secret };

    /// <summary>One event as the service received it.</summary>
    internal sealed record Received(string Name, Dictionary<string, JsonElement> Params);

    /// <summary>
    /// Every collect request, checked against the protocol: the documented path and query, a
    /// client id, 1 to 25 events, each with a name and at most 25 parameters within the length limits.
    /// </summary>
    internal static List<Received> Batches(DocumentFake server, out List<int> sizes)
    {
        var events = new List<Received>();
        sizes = [];
        // The prefix leaves out requests to the validation path, which begins with /debug. The
        // exact path and query are asserted inside the loop, so a wrong query fails instead of
        // being skipped.
        foreach (var r in server.Requests.Where(r => r.PathAndQuery.StartsWith("/mp/collect", StringComparison.Ordinal)))
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("/mp/collect?measurement_id=" + MeasurementId + "&api_secret=" + Secret, r.PathAndQuery);
            Assert.StartsWith("application/json", r.Headers["Content-Type"]);
            using var doc = JsonDocument.Parse(r.Body);
            var root = doc.RootElement;
            Assert.False(string.IsNullOrEmpty(root.GetProperty("client_id").GetString()));
            var list = root.GetProperty("events").EnumerateArray().ToList();
            Assert.InRange(list.Count, 1, EventShape.MaxEventsPerRequest);
            sizes.Add(list.Count);
            foreach (var e in list)
            {
                var name = e.GetProperty("name").GetString()!;
                Assert.InRange(name.Length, 1, EventShape.MaxNameLength);
                Assert.True(e.GetProperty("timestamp_micros").GetInt64() > 0);
                // The values are cloned because the document they belong to is disposed at the end
                // of this pass, while the returned events live on.
                var ps = e.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
                // The session's two parameters count towards this limit as well.
                Assert.True(ps.Count <= EventShape.MaxParamsPerEvent);
                foreach (var (pname, value) in ps)
                {
                    Assert.InRange(pname.Length, 1, EventShape.MaxNameLength);
                    // A value is a string within the length limit or a number; true, false, null,
                    // arrays and objects fail.
                    if (value.ValueKind == JsonValueKind.String) Assert.True(value.GetString()!.Length <= EventShape.MaxValueLength);
                    else Assert.Equal(JsonValueKind.Number, value.ValueKind);
                }
                // Events come in the order of the requests and of their place in each. A batch
                // sent twice is listed twice, which the retry test relies on.
                events.Add(new Received(name, ps));
            }
        }
        return events;
    }

    // The game's own parameters; the session's two are checked apart.
    private static string Text(Received e) =>
        e.Name + "(" + string.Join(" ", e.Params.Where(p => p.Key is not ("session_id" or "engagement_time_msec"))
            .Select(p => p.Key + "=" + (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText()))) + ")";

    /// <summary>
    /// Writes a logged event in the same form as a received one, so that the two lists can be
    /// compared as text. It counts on a parameter's ToString giving name=value.
    /// </summary>
    private static string Text(string name, Parameter[] ps) => name + "(" + string.Join(" ", ps.Select(p => p.ToString())) + ")";

    [Fact]
    public void A_played_game_s_events_arrive_as_valid_batches_the_same_as_the_file_stand_in_s_and_quit_flushes_them_within_a_second()
    {
        using var server = Fake();
        server.Serve("/mp/collect", 204, []);
        // The pair file,mp makes the backend a fan-out with the file first and the sender second.
        // The wait of 3600 seconds holds the events back until the flush at quit, and the fill
        // rate of 1 gives the game ads whose impressions are logged.
        using var launch = new Launch(settings: Settings(server,
            PlatformServices.AnalyticsBackendKey + "=file,mp",
            MeasurementProtocolAnalytics.BatchSecondsKey + "=3600",
            LocalAdNetwork.FillRateKey + "=1"));
        launch.RunToPlay();
        var bot = Bot.Launch();
        Assert.True(launch.Host.RunUntil(() =>
        {
            // An ad on show is closed on each check, so that the bot's game can go on. The limit
            // of 60 * 60 * 20 = 72,000 ends a game that got stuck.
            if (launch.Network.Showing is not null) launch.Network.CloseShowing();
            return launch.Events("Game_Over").Count > 0;
        }, 60 * 60 * 20), "the bot's game never reached the game-over popup");
        launch.Host.RunFrames(60);

        var clock = Stopwatch.StartNew();
        PlatformServices.FlushAtQuit(TimeSpan.FromSeconds(1));
        // The flush is given one second; the 0.2 on top is room for the machine's own delays.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.2), $"the flush took {clock.Elapsed}");

        var sent = Batches(server, out var sizes).Select(Text).ToList();
        var logged = launch.Analytics.Logged.Select(e => Text(e.Name, e.Parameters)).ToList();
        // These checks make sure that the comparison below covers a finished game and a paid
        // impression and is not two short lists agreeing.
        Assert.Contains(logged, e => e.StartsWith("Game_Over(Score=", StringComparison.Ordinal));
        Assert.True(bot.GamesEnded >= 1);
        Assert.Contains(logged, e => e.StartsWith("paid_ad_impression_", StringComparison.Ordinal));
        // Compares names, values and order: the sender may neither lose, repeat nor reorder what
        // the file recorded.
        Assert.Equal(logged, sent);
        // A played game's events, as the sender shapes them, are all taken by the documented service.
        Assert.True(server.Refusals.Count == 0, server.Describe());
        Assert.Equal(sent.Count, server.Delivered.Count);
        // Once the last event is taken the queue file is deleted, not left empty.
        Assert.False(File.Exists(Path.Combine(launch.Host.DataFolder, MeasurementProtocolAnalytics.QueueFileName)));
        // Every event is in the launch's session and carries some engagement, as the reports need.
        var session = ((MeasurementProtocolAnalytics)((AnalyticsFanOut)PlatformServices.Analytics).Targets[1]).SessionId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(Batches(server, out _), e =>
        {
            Assert.Equal(session, e.Params["session_id"].GetString());
            Assert.True(e.Params["engagement_time_msec"].GetInt64() >= 1);
        });
    }

    [Fact]
    public void Events_over_the_limits_are_cut_into_batches_of_25_with_one_log_line_per_event_name()
    {
        using var server = Fake();
        server.Serve("/mp/collect", 204, []);
        using var host = new HeadlessHost();
        // With so long a wait no timer cuts a batch, so the sizes below follow from the limit of
        // 25 alone.
        Install(Settings(server, MeasurementProtocolAnalytics.BatchSecondsKey + "=3600"));
        var analytics = PlatformServices.Analytics;
        var longName = "Event_" + new string('n', 50);
        // Of the 30 parameters the even ones break both length limits, with names over 40 and
        // values of 150 characters, and the odd ones are short numbers that must pass unchanged.
        var ps = Enumerable.Range(0, 30).Select(i => i % 2 == 0
            ? new Parameter("p" + i + new string('k', 45), new string('v', 150))
            : new Parameter("q" + i, (long)i)).ToArray();
        for (var i = 0; i < 60; i++) analytics.LogEvent(longName, ps);

        Assert.True(((IFlushOnQuit)analytics).Flush(TimeSpan.FromSeconds(5)));

        var events = Batches(server, out var sizes);
        // 60 events make two full batches and a rest of 10.
        Assert.Equal([25, 25, 10], sizes);
        Assert.True(server.Refusals.Count == 0, server.Describe());
        var first = events[0];
        // The name of 6 + 50 = 56 characters is cut to its first 40.
        Assert.Equal(longName[..40], first.Name);
        Assert.Equal(25, first.Params.Count);
        // The name p0 with 45 letters is 47 long and arrives as its first 40 characters; its value
        // of 150 arrives as 100.
        Assert.Equal(new string('v', 100), first.Params[("p0" + new string('k', 45))[..40]].GetString());
        Assert.Equal(1, first.Params["q1"].GetInt64());
        var lines = host.Logs.Lines.Where(l => l.Contains("shaped to the protocol's limits", StringComparison.Ordinal)).ToList();
        // 60 events of one name were shaped, yet a single line tells of it, so a frequent event
        // cannot flood the log.
        var line = Assert.Single(lines);
        // Two of the 25 places are the session's.
        Assert.Contains("7 parameters over 23 left out", line);
        Assert.Contains("value of", line);
    }

    [Fact]
    public void Events_of_an_offline_run_are_kept_on_disk_and_sent_on_the_next_start()
    {
        using var server = Fake();
        server.Serve("/mp/collect", 204, []);
        using var host = new HeadlessHost();
        Install(Settings(server, Connectivity.SimulateOfflineKey + "=true"));
        for (var i = 0; i < 30; i++) PlatformServices.Analytics.LogEvent("Offline_" + i, new Parameter("Score", (long)i));
        var clock = Stopwatch.StartNew();
        // Offline the flush has nothing to wait for but must still leave the events on disk, as
        // the line count below shows: one line for each.
        PlatformServices.FlushAtQuit(TimeSpan.FromSeconds(1));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.2));
        Assert.Empty(server.Requests);
        var queue = Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName);
        Assert.Equal(30, File.ReadAllLines(queue).Length);
        host.RunFrames(2);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);

        // The next start, online.
        Install(Settings(server));
        var next = (MeasurementProtocolAnalytics)PlatformServices.Analytics;
        // The sender works on its own thread, so the test polls until nothing is left, for ten
        // seconds at most.
        Assert.True(SpinWait.SpinUntil(() => next.Unsent == 0, TimeSpan.FromSeconds(10)));
        var events = Batches(server, out var sizes);
        // The 30 kept events follow the same limit as fresh ones: one batch of 25, then 5, in the
        // order they were logged.
        Assert.Equal([25, 5], sizes);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "Offline_" + i), events.Select(e => e.Name));
        Assert.False(File.Exists(queue));
    }

    [Fact]
    public void A_service_that_fails_gets_the_events_again_later_and_each_arrives_once()
    {
        using var server = Fake();
        // Counted on the fake's side and read by the test's thread, hence the interlocked and
        // volatile access.
        var calls = 0;
        // A status of 500 counts as a passing failure: the batch is kept and tried again, unlike
        // the 403 in the test of a refused batch.
        server.Serve("/mp/collect", _ => Interlocked.Increment(ref calls) == 1 ? new DocumentFake.Response(500, []) : new DocumentFake.Response(204, []));
        using var host = new HeadlessHost();
        // A batch wait of a second, so that the three events go in one batch however slowly this
        // thread is given the processor.
        Install(Settings(server, MeasurementProtocolAnalytics.BatchSecondsKey + "=1"));
        var analytics = (MeasurementProtocolAnalytics)PlatformServices.Analytics;
        for (var i = 0; i < 3; i++) analytics.LogEvent("Retry_" + i);

        // The first try fails; the sender waits (2 s) and tries again by itself.
        Assert.True(SpinWait.SpinUntil(() => analytics.Unsent == 0 && Volatile.Read(ref calls) == 2, TimeSpan.FromSeconds(15)));
        var events = Batches(server, out _);
        // The fake records the failed request too, so the names stand here twice: once refused
        // with 500 and once taken. The second request carries the whole batch in the same order.
        Assert.Equal(["Retry_0", "Retry_1", "Retry_2", "Retry_0", "Retry_1", "Retry_2"], events.Select(e => e.Name));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_quit_while_the_service_hangs_ends_within_a_second_and_keeps_the_events()
    {
        using var server = Fake();
        // The answer takes five seconds, far longer than the one second the flush may last.
        server.Serve("/mp/collect", new DocumentFake.Response(204, [], DelayMs: 5000));
        using var host = new HeadlessHost();
        Install(Settings(server, MeasurementProtocolAnalytics.BatchSecondsKey + "=3600"));
        for (var i = 0; i < 4; i++) PlatformServices.Analytics.LogEvent("Late_" + i);

        var clock = Stopwatch.StartNew();
        PlatformServices.FlushAtQuit(TimeSpan.FromSeconds(1));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.2), $"the flush took {clock.Elapsed}");
        // No answer came in time, so the events are not taken as delivered and all four stay in
        // the file for the next start.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName)).Length);
    }

    [Fact]
    public void A_batch_the_service_refuses_is_dropped_with_a_warning_and_later_events_still_go()
    {
        using var server = Fake();
        var calls = 0;
        // A 403 is final: trying again would bring the same answer, so the batch is dropped and
        // does not block the events behind it.
        server.Serve("/mp/collect", _ => Interlocked.Increment(ref calls) == 1 ? new DocumentFake.Response(403, []) : new DocumentFake.Response(204, []));
        using var host = new HeadlessHost();
        Install(Settings(server));
        var analytics = (MeasurementProtocolAnalytics)PlatformServices.Analytics;
        analytics.LogEvent("Refused");
        // The first event must be settled before the second is logged; together they could go in
        // one batch and both be refused.
        Assert.True(SpinWait.SpinUntil(() => analytics.Unsent == 0 && calls == 1, TimeSpan.FromSeconds(10)));
        analytics.LogEvent("Taken");
        Assert.True(SpinWait.SpinUntil(() => analytics.Unsent == 0 && calls == 2, TimeSpan.FromSeconds(10)));
        // The warning gives the count of lost events, here the single one of the first batch.
        Assert.Contains(host.Logs.Lines, l => l.Contains("1 event refused", StringComparison.Ordinal));
        // The request's query holds this value, so a warning that quoted the full address would
        // put it in the log.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_lines_of_the_kept_events_are_skipped()
    {
        using var server = Fake();
        server.Serve("/mp/collect", 204, []);
        using var host = new HeadlessHost();
        // The file is written before Install because the backend reads it when it starts. Of its
        // five lines the first is good and recent, three are damaged (no JSON, a name that is a
        // number, control characters), and the last is well formed but dates from the first
        // moments of 1970.
        File.WriteAllText(Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName),
            "{\"name\":\"Kept\",\"params\":{},\"timestamp_micros\":" + (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000) + "}\n"
            + "not json\n{\"name\":1}\n\u0000\u0001\n"
            + "{\"name\":\"Too_old\",\"params\":{},\"timestamp_micros\":1000}\n");
        Install(Settings(server));
        var analytics = (MeasurementProtocolAnalytics)PlatformServices.Analytics;
        Assert.True(SpinWait.SpinUntil(() => analytics.Unsent == 0 && server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        // The old event is dropped as well, yet the log line below counts 3: age is not damage.
        Assert.Equal(["Kept"], Batches(server, out _).Select(e => e.Name));
        Assert.Contains(host.Logs.Lines, l => l.Contains("3 damaged lines", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_the_protocol_refuses_are_mended_once_each_and_the_rest_go_as_given()
    {
        using var server = Fake();
        server.Serve("/mp/collect", 204, []);
        using var host = new HeadlessHost();
        Install(Settings(server, MeasurementProtocolAnalytics.BatchSecondsKey + "=3600"));
        var analytics = PlatformServices.Analytics;
        // The round is run twice to show that a mended name is reported once, not once per event.
        // With the last event that makes 2 * 2 + 1 = 5.
        for (var i = 0; i < 2; i++)
        {
            // Each name breaks a different rule: the event begins with a digit, and the parameters
            // hold a hyphen, begin with an underscore and begin with the prefix firebase_.
            analytics.LogEvent("3D_Event", new Parameter("ad-format", "banner"), new Parameter("_internal", 1L), new Parameter("firebase_x", "y"));
            analytics.LogEvent("Game_Over", new Parameter("Score", 10L));
        }
        // The same parameter with another event: already said.
        analytics.LogEvent("Ad_Shown", new Parameter("ad-format", "banner"));

        Assert.True(((IFlushOnQuit)analytics).Flush(TimeSpan.FromSeconds(5)));

        var events = Batches(server, out _);
        // A leading digit gets game_ put before it, the hyphen becomes an underscore, and the
        // leading underscore and the prefix are taken off. Game_Over passes as it is.
        Assert.Equal(["game_3D_Event(ad_format=banner internal=1 x=y)", "Game_Over(Score=10)"], events.Take(2).Select(Text));
        Assert.Equal(5, events.Count);
        Assert.Equal("Ad_Shown(ad_format=banner)", Text(events[4]));
        // One line in all, although ad-format was mended for Ad_Shown too: a parameter already
        // reported is not reported again for another event.
        var line = Assert.Single(host.Logs.Lines, l => l.Contains("shaped to the protocol's limits", StringComparison.Ordinal));
        Assert.Contains("event name 3D_Event sent as game_3D_Event (a letter first)", line);
        Assert.Contains("parameter ad-format sent as ad_format (only letters, digits and underscores)", line);
    }

    [Fact]
    public void A_refused_analytics_host_neither_marks_the_game_offline_nor_costs_the_file_or_the_queue_an_event()
    {
        using var host = new HeadlessHost();
        // The settings are written out here because there is no fake to point to: the address is a
        // port where nothing listens, so each connection is refused. A batch wait of 0 makes the
        // sender try without delay.
        Install([
            PlatformServices.AnalyticsBackendKey + "=file,mp",
            MeasurementProtocolAnalytics.MeasurementIdKey + "=" + MeasurementId,
            MeasurementProtocolAnalytics.ApiSecretKey + "=" + Secret,
            MeasurementProtocolAnalytics.BaseKey + "=http://127.0.0.1:" + RestRemoteConfigTests.ClosedPort(),
            MeasurementProtocolAnalytics.BatchSecondsKey + "=0",
        ]);
        var fanOut = (AnalyticsFanOut)PlatformServices.Analytics;
        var mp = (MeasurementProtocolAnalytics)fanOut.Targets[1];
        // Logged through the fan-out, so both the file and the sender get each event.
        for (var i = 0; i < 5; i++) fanOut.LogEvent("Blocked_" + i);
        // The sender has tried (and failed) by now.
        RealTime.For(host, 1.5);

        // One unreachable analytics host says nothing about the network as a whole, so the game
        // must not count as offline.
        Assert.NotEqual(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal(5, File.ReadAllLines(Path.Combine(host.DataFolder, LocalAnalytics.FileName)).Length);
        Assert.Equal(5, mp.Unsent);
        // False tells the caller that events remain; they are in the queue file all the same, as
        // the next line checks.
        Assert.False(mp.Flush(TimeSpan.FromSeconds(0.5)));
        Assert.Equal(5, File.ReadAllLines(Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName)).Length);
    }

    /// <summary>
    /// The fake looks at the queue file at the moment each request arrives. Request n must find
    /// none of the first 25 * n events there: the second no Batch_0 to Batch_24, the third no
    /// Batch_0 to Batch_49. Were they still on disk, a crash at that point would send them twice.
    /// The names are searched with their quotes, so that Batch_1 does not match Batch_10.
    /// </summary>
    [Fact]
    public void A_batch_the_service_took_is_off_the_disk_before_the_next_is_sent()
    {
        using var server = Fake();
        using var host = new HeadlessHost();
        var queue = Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName);
        var onDisk = new List<string[]>();
        server.Serve("/mp/collect", _ =>
        {
            // This runs while a request is being answered, away from the test's thread, so the
            // list is locked. A missing file counts as an empty one.
            lock (onDisk) onDisk.Add(File.Exists(queue) ? File.ReadAllLines(queue) : []);
            return new DocumentFake.Response(204, []);
        });
        Install(Settings(server, MeasurementProtocolAnalytics.BatchSecondsKey + "=3600"));
        var analytics = (MeasurementProtocolAnalytics)PlatformServices.Analytics;
        for (var i = 0; i < 60; i++) analytics.LogEvent("Batch_" + i);

        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));

        Batches(server, out var sizes);
        Assert.Equal([25, 25, 10], sizes);
        // Each request found on disk only what was not yet taken: the batches before it were gone.
        lock (onDisk)
            for (var n = 0; n < onDisk.Count; n++)
                Assert.DoesNotContain(onDisk[n], l => Enumerable.Range(0, 25 * n).Any(i => l.Contains("\"Batch_" + i + "\"", StringComparison.Ordinal)));
        Assert.False(File.Exists(queue));
    }

    [Fact]
    public void The_kept_events_are_read_streamed_the_last_thousand_well_formed_lines_and_an_oversized_line_skipped()
    {
        using var server = Fake();
        server.Serve("/mp/collect", 204, []);
        using var host = new HeadlessHost();
        // A time of now keeps the events from being dropped for their age, so the count and the
        // length of the lines alone decide.
        var micros = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        using (var w = new StreamWriter(Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName)))
        {
            for (var i = 0; i < 1200; i++)
            {
                w.Write("{\"name\":\"Kept_" + i + "\",\"params\":{},\"timestamp_micros\":" + micros + "}\n");
                // An oversized line in the middle, then one at the end without its newline.
                if (i == 600) w.Write("{\"name\":\"Huge\",\"params\":{\"p\":\"" + new string('x', 3_000_000) + "\"},\"timestamp_micros\":" + micros + "}\n");
            }
            // The last line is cut off inside a string, as a write broken off half way would leave
            // it.
            w.Write("{\"name\":\"Huge_tail\",\"params\":{\"p\":\"" + new string('y', 200_000));
        }
        // Offline, nothing leaves the queue while it is being counted.
        Install(Settings(server, Connectivity.SimulateOfflineKey + "=true"));
        var analytics = (MeasurementProtocolAnalytics)PlatformServices.Analytics;

        // The count is right as soon as Install returns, so the file is read while the backend
        // starts and not later on the sender's thread.
        Assert.Equal(MeasurementProtocolAnalytics.MaxQueued, analytics.Unsent);
        Assert.Contains(host.Logs.Lines, l => l.Contains("2 damaged lines", StringComparison.Ordinal));
        // 1200 good lines less the 1000 that fit leave 200; the two damaged ones are not part of
        // this count.
        Assert.Contains(host.Logs.Lines, l => l.Contains("200 events over 1000 unsent dropped", StringComparison.Ordinal));
        var kept = File.ReadAllLines(Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName));
        // The oldest go first: Kept_0 to Kept_199 are missing and Kept_200 to Kept_1199 remain in
        // order. No flush was called, so the start itself wrote the file anew.
        Assert.Equal(Enumerable.Range(200, 1000).Select(i => "Kept_" + i), kept.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void The_check_asks_the_validation_server_about_the_waiting_events_and_what_the_sender_makes_passes_it()
    {
        using var fake = new DocumentFake();
        using var host = new HeadlessHost();
        var queue = Path.Combine(host.DataFolder, MeasurementProtocolAnalytics.QueueFileName);
        var micros = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        // Events queued by an older sender, before names were mended: one the protocol refuses, one it takes.
        File.WriteAllText(queue,
            "{\"name\":\"3D_Event\",\"params\":{\"ad-format\":\"x\"},\"timestamp_micros\":" + micros + "}\n"
            + "{\"name\":\"Game_Over\",\"params\":{\"Score\":1},\"timestamp_micros\":" + micros + "}\n");
        string[] settings = [.. fake.Settings().Where(s => s.StartsWith("analytics.", StringComparison.Ordinal)), PlatformServices.AnalyticsBackendKey + "=mp", Connectivity.SimulateOfflineKey + "=false"];
        AppSettings.Clear();
        // The settings are applied without installing the backend: a running sender would mend and
        // send the queue before the check could look at it.
        foreach (var pair in settings) AppSettings.ApplyOverride(pair);

        var output = new StringWriter();
        // The result is 1 when the validation server has something to say and 0 when it has not,
        // as the last part of the test shows.
        Assert.Equal(1, MeasurementProtocolAnalytics.Check(output));

        var text = output.ToString();
        Assert.Contains("analytics check: 2 events waiting sent to " + fake.Base + "/debug/mp/collect", text);
        Assert.Contains("NAME_INVALID events[0].name: ", text);
        Assert.Contains("NAME_INVALID events[0].params.ad-format: ", text);
        // The second event is valid, so the two messages both belong to the first: one for its
        // name, one for its parameter.
        Assert.DoesNotContain("events[1]", text);
        Assert.Contains("analytics check: 2 validation messages", text);
        // Nothing was delivered and the events still wait.
        Assert.Equal(0, fake.CountPath("/mp/collect"));
        Assert.Equal(2, File.ReadAllLines(queue).Length);

        // The sender mends what it sends: the same names through it pass, and the service takes every event.
        File.Delete(queue);
        Install(settings);
        PlatformServices.Analytics.LogEvent("3D_Event", new Parameter("ad-format", "x"), new Parameter("_internal", 1L));
        PlatformServices.Analytics.LogEvent("Game_Over", new Parameter("Score", 1L));
        Assert.True(((IFlushOnQuit)PlatformServices.Analytics).Flush(TimeSpan.FromSeconds(5)));
        Assert.True(fake.Refusals.Count == 0, fake.Describe());
        Assert.Equal(["game_3D_Event", "Game_Over"], fake.Delivered.Select(e => e.GetProperty("name").GetString()));

        // With nothing waiting, a probe event is checked.
        output = new StringWriter();
        // The flush has emptied the queue, so the check makes up an event of its own to test the
        // connection and the settings.
        Assert.Equal(0, MeasurementProtocolAnalytics.Check(output));
        Assert.Contains("no unsent events; one probe event", output.ToString());
        Assert.Contains("no validation messages; the events are valid", output.ToString());
    }

    /// <summary>
    /// The order matters. The defaults replace the running backend first, so that an old sender
    /// does not work on the queue file beside the new one. Then the old settings go, the given ones
    /// are applied in order, and the configured backend is made last because it reads them when it
    /// starts.
    /// </summary>
    private static void Install(string[] settings)
    {
        PlatformServices.InstallDefaults();
        AppSettings.Clear();
        foreach (var pair in settings) AppSettings.ApplyOverride(pair);
        PlatformServices.InstallConfigured();
    }
}
