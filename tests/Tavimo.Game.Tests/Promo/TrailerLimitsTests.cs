/*
 * Checks the bounds RelatedAppsManager, TrailerCache and FfmpegVideoPlayer keep: downloads at
 * once, bytes on disk and in memory, what counts as a video, time taken from frames, and trailers
 * decoding at once. The download tests load a catalogue, pump frames and compare server counts
 * with cache files. The panel tests open the panel, slide scrollContent and watch which cards
 * start and stop. AppSettings and RelatedAppsManager.isFetched are static, so tests that need them
 * set them after building the fixture and before starting the manager.
 */
using Tavimo.Engine.Core;
using Tavimo.Game.Promo;
using Tavimo.Game.Testing;
using Tavimo.Platform.Android;
using Tavimo.Platform.Settings;
using Tavimo.Platform.Video;

namespace Tavimo.Game.Tests.Promo;

/// <summary>A long or hostile catalogue costs no more network, disk, memory or decoders than a short one.</summary>
public class TrailerLimitsTests
{
    private const string Store = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Writes just the two links of an entry, so these tests also depend on a catalogue loading
    /// without the other members. Nothing is escaped: a quote in a link would break the JSON.
    /// </summary>
    private static string Catalogue(IEnumerable<(string Store, string Video)> apps) =>
        "{\"Apps\":[" + string.Join(",", apps.Select(a => $"{{\"StoreUrl\":\"{a.Store}\",\"VideoUrl\":\"{a.Video}\"}}")) + "]}";

    [Fact]
    public void Twelve_large_trailers_stream_two_at_a_time_to_disk_and_the_cache_stays_under_its_cap()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        var body = PromoFixtures.Video(47 * 1024 * 1024);
        using var server = new BulkServer(body);
        GC.Collect();
        // The body is built before this reading, so its own 47 MiB are not counted. The counter
        // adds up allocations and does not fall when memory is collected, so a buffer freed during
        // the run still shows.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        manager.LoadCatalogue(Catalogue(Enumerable.Range(0, 12).Select(i => ($"s{i}", server.Url($"/big{i}.mp4")))));
        // The twelve bodies come to 564 MiB, hence a far longer limit than the other tests give.
        Assert.True(f.Pump(() => manager.TrailerFetchesInProgress == 0, 120));
        f.Settle();

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var cap = TrailerCache.CapBytes;
        // Pins the cap that applies when no setting overrides it; this test leaves CapKey alone.
        Assert.Equal(256L * 1024 * 1024, cap);
        // Bodies went to disk as they came: less than one trailer (let alone twelve) was ever held
        // in memory. The count is the whole process's, so what other threads do meanwhile (a
        // loaded machine makes the run long) is in it too: the bound is one body, not a tight figure.
        Assert.InRange(allocated, 0, body.Length);
        // The manager's own count: the server's (from a request's head to its body handed to the
        // socket) can see a third on a loaded machine, when the thread that wrote the last body is
        // descheduled before it counts the end while the client, which has every byte, starts its
        // next. The long catalogue's test below holds the server's count, with replies slow enough.
        Assert.InRange(manager.MostDownloadsAtOnce, 1, RelatedAppsManager.MaxConcurrentDownloads);
        Assert.InRange(server.MaxInFlight, 1, RelatedAppsManager.MaxConcurrentDownloads + 1);
        Assert.InRange(TrailerCache.Size(f.Host.DataFolder), 0, cap);
        // As many as fit are kept and played; the rest wait for room instead of pushing out each other.
        var fit = (int)(cap / body.Length);
        // The division drops the remainder: 256 / 47 is 5.4, so five trailers fit. They take 235
        // MiB, and a sixth would make 282.
        Assert.Equal(fit, f.CacheFiles().Length);
        Assert.Equal(fit, manager.Items.Count(c => c.vPlayer.Url.Length > 0));
        // A path already handed to a player must still lead to a file, so making room may not
        // delete a trailer that a card of this catalogue plays.
        Assert.All(manager.Items.Where(c => c.vPlayer.Url.Length > 0), c => Assert.True(File.Exists(c.vPlayer.Url)));
        Assert.Empty(Directory.GetFiles(f.Host.DataFolder, "*.tmp"));
    }

    [Fact]
    public void A_long_catalogue_fetches_two_links_at_a_time_and_every_card_gets_its_trailer()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        // The delay of 150 ms holds each request open long enough for the next one to overlap it;
        // with instant replies the server might never see two at once.
        for (var i = 0; i < 10; i++) f.Server.Serve($"/t{i}.mp4", 200, PromoFixtures.Video(2000 + i), delayMs: 150);

        manager.LoadCatalogue(Catalogue(Enumerable.Range(0, 10).Select(i => ($"s{i}", f.Url($"/t{i}.mp4")))));

        Assert.True(f.Pump(() => manager.Items.All(c => c.vPlayer.Url.Length > 0), 30));
        // Equality checks both sides: more would break the limit, fewer would mean the downloads
        // ran one after another.
        Assert.Equal(RelatedAppsManager.MaxConcurrentDownloads, f.Server.MaxInFlight);
        Assert.Equal(10, f.CacheFiles().Length);
        for (var i = 0; i < 10; i++) Assert.Equal(1, f.Server.CountPath($"/t{i}.mp4"));
    }

    /// <summary>
    /// A status of 200 is not enough; the body's start decides. The cases are a page of text, two
    /// empty bodies, a first box of type moov with ftyp only after it, a box length of 4, which is
    /// less than the 8 bytes its length and type take, and a type cut to three letters.
    /// </summary>
    public static TheoryData<int, byte[]> NotVideos => new()
    {
        { 200, "<html><body>Service unavailable</body></html>"u8.ToArray() },
        { 200, [] },
        { 204, [] },
        { 200, PromoFixtures.Box(0x18, "moovftypisom") },
        { 200, PromoFixtures.Box(4, "ftypisom") },
        { 200, PromoFixtures.Box(0x18, "fty") },
    };

    [Theory]
    [MemberData(nameof(NotVideos))]
    public void A_reply_that_is_not_a_video_is_never_cached_and_is_tried_again_next_run(int status, byte[] body)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-promo-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new PromoFixture(folder))
            {
                var manager = first.StartManager();
                first.Server.Serve("/t.mp4", status, body);
                manager.LoadCatalogue(Catalogue([("s", first.Url("/t.mp4"))]));
                first.Settle();

                // Exactly one request: a refused reply is not asked for again within the same run.
                Assert.Equal(1, first.Server.CountPath("/t.mp4"));
                Assert.Empty(Directory.GetFiles(folder, "*.mp4"));
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
                Assert.Equal("", manager.Items[0].vPlayer.Url);
                // Other failed downloads share the prefix, so the second condition proves the body
                // was refused for what it holds and not because the transfer failed.
                Assert.Contains(first.Host.Logs.Lines, l => l.StartsWith("Loi tai video", StringComparison.Ordinal) && l.Contains("not a video"));
            }

            // Runs on the same folder after the first fixture is disposed, so anything wrongly
            // cached would be found now and the good reply never fetched.
            using var second = new PromoFixture(folder);
            var again = second.StartManager();
            second.Server.Serve("/t.mp4", 200, PromoFixtures.Video(5000));
            var link = second.Url("/t.mp4");
            again.LoadCatalogue(Catalogue([("s", link)]));

            Assert.True(second.Pump(() => again.Items[0].vPlayer.Url.Length > 0));
            Assert.Equal(PromoFixtures.Video(5000), File.ReadAllBytes(RelatedAppsManager.CachePath(link)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_cache_stays_under_its_cap_removing_the_least_recently_used_trailers_first()
    {
        using var f = new PromoFixture();
        // The setting is a text in MiB: "1" gives a cap of 1024 KiB, small enough to pass with a
        // few files.
        AppSettings.Set(TrailerCache.CapKey, "1");
        var manager = f.StartManager();
        const int Kb = 1024;
        // Five trailers of earlier catalogues, oldest first; the oldest is in this catalogue too.
        var old = Enumerable.Range(0, 5).Select(i => RelatedAppsManager.CachePath(f.Url($"/old{i}.mp4"))).ToArray();
        for (var i = 0; i < old.Length; i++)
        {
            File.WriteAllBytes(old[i], PromoFixtures.Video(300 * Kb));
            // The last write time serves as the time of last use. The hours run from 10 ago for
            // old[0] to 6 ago for old[4]; without this the files would have nearly equal times and
            // the order of removal would be left to chance.
            File.SetLastWriteTimeUtc(old[i], DateTime.UtcNow.AddHours(i - 10));
        }
        // Has the right extension but not a name of the cache's form, so it must survive although
        // room is needed.
        File.WriteAllText(Path.Combine(f.Host.DataFolder, "notes.mp4"), "not one of the cache's files");
        // A half download an earlier run left behind, and one this run has in flight.
        var stale = Path.Combine(f.Host.DataFolder, $".{RelatedAppsManager.MD5Hash("x")}.mp4.1.{Guid.NewGuid():N}.tmp");
        // Both names have the form of a download, so cleaning up cannot go by the form alone: the
        // one TemporaryPath makes in this process belongs to a transfer that may still be writing
        // and must stay.
        var own = TrailerCache.TemporaryPath(RelatedAppsManager.CachePath("y"));
        File.WriteAllBytes(stale, new byte[100]);
        File.WriteAllBytes(own, new byte[100]);
        f.Server.Serve("/new.mp4", 200, PromoFixtures.Video(400 * Kb));

        manager.LoadCatalogue(Catalogue([("a", f.Url("/old0.mp4")), ("b", f.Url("/new.mp4"))]));
        Assert.True(f.Pump(() => manager.Items[1].vPlayer.Url.Length > 0, 15));

        // The trailer still in the catalogue was used now; the least recently used others made room
        // at start (1500 KiB over a cap of 1024) and again for the new trailer (400 KiB).
        Assert.Equal(old[0], manager.Items[0].vPlayer.Url);
        // Five files of 300 KiB make 1500. Using old[0] makes it the newest, so old[1] and old[2]
        // go, leaving 900. The new 400 would make 1300, so old[3] goes too, leaving 1000. Both
        // sides are sorted because a directory listing promises no order.
        Assert.Equal(
            new[] { old[0], old[4], RelatedAppsManager.CachePath(f.Url("/new.mp4")) }.Select(Path.GetFileName).Order(),
            f.CacheFiles().Select(Path.GetFileName).Where(n => n != "notes.mp4").Order());
        Assert.InRange(TrailerCache.Size(f.Host.DataFolder), 0, 1024 * Kb);
        Assert.True(File.Exists(Path.Combine(f.Host.DataFolder, "notes.mp4")));
        Assert.Equal((false, true), (File.Exists(stale), File.Exists(own)));
    }

    /// <summary>
    /// 1100 KiB against a cap of 1024: no removal could make room, so the download is dropped
    /// together with its temporary file and the card stays without a trailer.
    /// </summary>
    [Fact]
    public void A_trailer_larger_than_the_whole_cache_is_not_kept()
    {
        using var f = new PromoFixture();
        AppSettings.Set(TrailerCache.CapKey, "1");
        var manager = f.StartManager();
        f.Server.Serve("/huge.mp4", 200, PromoFixtures.Video(1100 * 1024));

        manager.LoadCatalogue(Catalogue([("s", f.Url("/huge.mp4"))]));
        f.Settle();

        Assert.Empty(f.CacheFiles());
        Assert.Empty(Directory.GetFiles(f.Host.DataFolder, "*.tmp"));
        Assert.Equal("", manager.Items[0].vPlayer.Url);
    }

    [Fact]
    public void Frames_keep_coming_while_a_crafted_watch_page_is_read_and_the_second_pattern_still_finds_the_streams()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        f.Server.Serve("/watch", PromoFixtures.CraftedWatchPage(f.Server.Base));
        VideoInfo[]? result = null;

        manager.StartCoroutine(manager.DownloadYoutubeUrl("https://youtube.com/watch?v=Crafted1", r => result = r));
        // Waits for the request to reach the server, so the frames counted below are those run
        // while the page is fetched and read, not those before it was asked for.
        Assert.True(f.Pump(() => f.Server.Requests.Count == 1));
        var framesWhileReading = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (result is null && DateTime.UtcNow < deadline)
        {
            f.Host.Step();
            framesWhileReading++;
            // The pause holds the loop below a thousand frames a second, so the count reflects
            // time passed and cannot be reached by a quick burst of empty frames.
            Thread.Sleep(1);
        }

        Assert.NotNull(result);
        Assert.Equal(133, Assert.Single(result).FormatCode);
        // The first pattern alone is given two seconds: a reading on the main thread would have
        // held all of that inside one or two frames.
        Assert.True(framesWhileReading > 100, $"only {framesWhileReading} frames while the page was read");
    }

    [Fact]
    public void When_the_first_pattern_captures_something_unreadable_the_second_is_tried()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        VideoInfo[]? result = null;
        // Two statements stand in one script. The text from the first opening brace to the last
        // closing one spans both objects and the code between them, which is not one JSON value; a
        // capture that stops at the end of the first object can be read.
        var page = "<script>var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"url\":\"https://m/x?itag=133\"}],\"adaptiveFormats\":[]}};" +
                   " var other = {\"a\":1};</script>";

        var routine = manager.StartCoroutine(manager.YoutubeURLDownloadFinished(page, "Id1", r => result = r));

        // Waits for the routine to end, not for a result, so a run that finds nothing fails at the
        // null check below.
        Assert.True(f.Pump(() => !routine.IsRunning));
        Assert.NotNull(result);
        Assert.Equal(133, Assert.Single(result).FormatCode);
    }

    /// <summary>
    /// Builds an open-ready panel whose cards have store links but no trailers, so no download
    /// interferes. The caller owns the fixture and must dispose it; the manager is reached through
    /// its Manager property.
    /// </summary>
    private static PromoFixture Panel(int cards, bool scripted = true)
    {
        var f = new PromoFixture(scriptedPlayers: scripted);
        AppSettings.Set(SettingsAndroidBridge.OsDescriptionKey, "Android OS 10 / API-29");
        RelatedAppsManager.isFetched = true;
        f.StartManager().LoadCatalogue(Catalogue(Enumerable.Range(0, cards).Select(i => (Store + "com.game" + i, ""))));
        return f;
    }

    /// <summary>
    /// Gives the indices of the started cards in list order, so a comparison shows which cards run
    /// and not just how many.
    /// </summary>
    private static int[] Started(RelatedAppsManager m) => [.. m.Items.Select((c, i) => (c, i)).Where(p => p.c.IsVideoStarted).Select(p => p.i)];

    [Fact]
    public void Only_the_cards_in_view_decode_never_more_than_four_and_a_card_that_leaves_stops()
    {
        using var f = Panel(40);
        var m = f.Manager;
        m.ShowRelatedApps();
        f.Host.RunFor(0.6f);
        Assert.Equal([0, 1, 2], Started(m));

        var row = m.scrollContent;
        var start = row.LocalPosition.X;
        // Three of the 40 cards are in view at rest, so moving the row left by 37 spacings brings
        // cards 37 to 39 into view. The 37 in the loop below is something else, a step in units of
        // position.
        var end = start - 37 * RelatedAppsManager.CardSpacing;
        var most = 0;
        for (var x = start; x >= end; x -= 37f)
        {
            row.LocalPosition = row.LocalPosition with { X = x };
            f.Host.Step();
            // Sampled after each frame, because the peak comes between rest positions, when one
            // card is leaving while another enters.
            most = Math.Max(most, m.PlayingTrailerCount);
        }
        // The loop's steps need not land on the end, so the row is put there exactly.
        row.LocalPosition = row.LocalPosition with { X = end };
        f.Host.Step();

        Assert.InRange(most, 3, RelatedAppsManager.MaxPlayingTrailers);
        Assert.Equal([37, 38, 39], Started(m));
        var first = (ScriptedPlayer)m.Items[0].vPlayer;
        Assert.Equal((1, 1), (first.Prepares, first.Stops));
        // One start for each card means that the steps skipped none and that no card was started
        // twice while it crossed the view.
        Assert.All(m.Items, c => Assert.Equal(1, ((ScriptedPlayer)c.vPlayer).Prepares));

        // Hidden by another road than the play button: its cards still stop.
        m.RelatedAppsObject.SetActive(false);
        // No frame runs after the panel is hidden, so the cards must stop within the SetActive
        // call.
        Assert.Empty(Started(m));
        Assert.Equal(1, ((ScriptedPlayer)m.Items[39].vPlayer).Stops);
    }

    [Fact]
    public void A_trailer_that_arrives_while_its_card_is_in_view_starts_there()
    {
        using var f = new PromoFixture();
        AppSettings.Set(SettingsAndroidBridge.OsDescriptionKey, "Android OS 10 / API-29");
        RelatedAppsManager.isFetched = true;
        var m = f.StartManager();
        f.Server.Serve("/late.mp4", 200, PromoFixtures.Video(3000), delayMs: 300);
        m.LoadCatalogue(Catalogue([(Store + "com.late", f.Url("/late.mp4"))]));
        var player = (ScriptedPlayer)m.Items[0].vPlayer;

        m.ShowRelatedApps();
        f.Host.RunFor(0.6f);
        // The card in view was prepared once although it has no path yet. The path cannot have
        // come: the reply takes 300 ms and the hand-over waits about five seconds more.
        Assert.Equal(("", 1), (player.Url, player.Prepares));

        Assert.True(f.Pump(() => player.Url.Length > 0));
        // The pump may stop in the very frame that set the path; one more frame lets the card act
        // on it and prepare a second time.
        f.Host.Step();

        Assert.Equal(2, player.Prepares);
        Assert.True(m.Items[0].IsVideoStarted);
    }

    [Fact]
    public void Forty_cached_trailers_never_run_more_than_four_decoders_and_none_outlives_its_card()
    {
        // Real decoders and a count of child processes are needed, so without ffmpeg, or on a
        // system other than Linux, the test ends here and is reported as passed.
        if (!PromoFixtures.HaveFfmpeg || !OperatingSystem.IsLinux()) return;
        using var f = new PromoFixture(scriptedPlayers: false);
        AppSettings.Set(SettingsAndroidBridge.OsDescriptionKey, "Android OS 10 / API-29");
        RelatedAppsManager.isFetched = true;
        var clip = PromoFixtures.MakeClip(f.Host.DataFolder)!;
        var links = Enumerable.Range(0, 40).Select(i => f.Url($"/clip{i}.mp4")).ToArray();
        // One clip is copied under forty cache names before the load, so the cards have their
        // paths at once, with no request and no five-second wait.
        foreach (var link in links) File.WriteAllBytes(RelatedAppsManager.CachePath(link), clip);
        var m = f.StartManager();
        m.LoadCatalogue(Catalogue(links.Select((l, i) => (Store + "com.game" + i, l))));
        Assert.All(m.Items, c => Assert.Equal(RelatedAppsManager.CachePath(links[m.Items.IndexOf(c)]), c.vPlayer.Url));

        var most = 0;
        void Sample()
        {
            // Takes the larger of the processes alive and the player's own count, since the two
            // may differ for a moment while a decoder starts or ends.
            most = Math.Max(most, Math.Max(PromoFixtures.LiveChildren("ffmpeg"), FfmpegVideoPlayer.RunningDecoders));
        }

        m.ShowRelatedApps();
        Assert.True(f.Pump(() =>
        {
            Sample();
            return m.Items.Take(3).All(c => !c.iLoading.Enabled);
        }, 20), "the cards in view never showed their trailer");
        var row = m.scrollContent;
        var start = row.LocalPosition.X;
        for (var x = start; x >= start - 37 * RelatedAppsManager.CardSpacing; x -= 60f)
        {
            row.LocalPosition = row.LocalPosition with { X = x };
            // The condition never holds, so this simply runs frames for the given time, letting
            // decoders start and end between moves; its result is of no use.
            f.Pump(() => false, 0.03f);
            Sample();
        }
        Assert.True(f.Pump(() =>
        {
            Sample();
            return m.Items.Skip(37).All(c => !c.iLoading.Enabled);
        }, 20), "the last cards never showed their trailer");

        // The lower bound shows that a decoder was seen at all; without it the upper bound would
        // hold even if nothing had played.
        Assert.InRange(most, 1, FfmpegVideoPlayer.MaxDecoders);

        m.HideRelatedApps();
        Assert.True(f.Pump(() => PromoFixtures.LiveChildren("ffmpeg") == 0 && FfmpegVideoPlayer.RunningDecoders == 0, 2), "decoders outlived the closed panel");

        m.ShowRelatedApps();
        // Decoders must be running again before the manager is destroyed, or the wait for none
        // below would succeed at once and prove nothing.
        Assert.True(f.Pump(() => PromoFixtures.LiveChildren("ffmpeg") > 0, 20));
        GameObject.Destroy(m.GameObject);
        Assert.True(f.Pump(() => PromoFixtures.LiveChildren("ffmpeg") == 0 && FfmpegVideoPlayer.RunningDecoders == 0, 2), "decoders outlived their cards");
    }
}
