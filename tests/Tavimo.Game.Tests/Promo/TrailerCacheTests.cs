/*
 * Drives RelatedAppsManager from a catalogue text to the trailer files on disk and the paths its
 * cards' players receive. A test builds a PromoFixture, starts the manager, tells the local server
 * what to answer and calls LoadCatalogue. It then runs frames with Pump or Settle and checks the
 * cards in Items, the cache files and the requests the server saw. A player's Url stays empty
 * until its trailer is handed over, so the tests use it as the sign of completion. The last two
 * tests check only how cache files are named and need no fixture.
 */
using System.Text;
using Tavimo.Game.Promo;

namespace Tavimo.Game.Tests.Promo;

public class TrailerCacheTests
{
    /// <summary>
    /// Joins the entries as text without escaping, so a store or link holding a quote or a
    /// backslash would break the JSON. The entry ("s", "u") becomes one object in Apps with
    /// StoreUrl s and VideoUrl u.
    /// </summary>
    private static string Catalogue(params (string Store, string Video)[] apps) =>
        "{\"Apps\":[" + string.Join(",", apps.Select(a =>
            $"{{\"Show\":true,\"AppName\":\"Game\",\"StoreUrl\":\"{a.Store}\",\"VideoUrl\":\"{a.Video}\",\"IconUrl\":\"\",\"Extra\":1}}")) + "]}";

    /// <summary>
    /// Puts ftyp at offset 4, where an MP4 file names its first box, because a reply without it is
    /// refused as not a video. The tag makes bodies differ, so a file's bytes tell which link they
    /// came from: Mp4("t0") is 12 + 2 + 4000 = 4014 bytes.
    /// </summary>
    private static byte[] Mp4(string tag) => Encoding.ASCII.GetBytes("....ftypmp42" + tag + new string('x', 4000));

    private static ScriptedPlayer Player(RelatedAppsItem card) => (ScriptedPlayer)card.vPlayer;

    [Fact]
    public void Three_entries_build_three_cards_and_fetch_three_trailers()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        for (var i = 0; i < 3; i++) f.Server.Serve($"/t{i}.mp4", 200, Mp4($"t{i}"));

        manager.LoadCatalogue(Catalogue(("s0", f.Url("/t0.mp4")), ("s1", f.Url("/t1.mp4")), ("s2", f.Url("/t2.mp4"))));

        Assert.Equal(3, manager.Items.Count);
        Assert.Equal(["s0", "s1", "s2"], manager.Items.Select(c => c.AppInfo!.StoreUrl));
        // Pump returns whether the condition came true in time, so a trailer that never arrives
        // fails here and not in the comparisons below.
        Assert.True(f.Pump(() => manager.Items.All(c => c.vPlayer.Url.Length > 0)));
        for (var i = 0; i < 3; i++)
        {
            var path = RelatedAppsManager.CachePath(f.Url($"/t{i}.mp4"));
            Assert.Equal(path, manager.Items[i].vPlayer.Url);
            Assert.Equal(Mp4($"t{i}"), File.ReadAllBytes(path));
            Assert.Equal(1, f.Server.CountPath($"/t{i}.mp4"));
        }
        Assert.Equal(3, f.CacheFiles().Length);
    }

    [Fact]
    public void The_path_is_handed_over_only_five_seconds_after_the_file_is_written()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        f.Server.Serve("/t.mp4", 200, Mp4("t"));
        var path = RelatedAppsManager.CachePath(f.Url("/t.mp4"));

        manager.LoadCatalogue(Catalogue(("s", f.Url("/t.mp4"))));
        // The five seconds count from the written file, so the pump must stop as soon as the file
        // is seen; frames run beyond that would eat into the 4.8 seconds below.
        Assert.True(f.Pump(() => File.Exists(path)));
        f.Host.RunFor(4.8f);
        Assert.Equal("", manager.Items[0].vPlayer.Url);
        // 4.8 + 0.3 = 5.1 seconds, so the two checks bracket the hand-over from just below to just
        // above five.
        f.Host.RunFor(0.3f);
        Assert.Equal(path, manager.Items[0].vPlayer.Url);
    }

    [Fact]
    public void A_cached_trailer_is_handed_over_at_once_without_a_request()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        var link = f.Url("/cached.mp4");
        // The file must be in place before the catalogue is loaded, since that is when the cache
        // is looked up.
        File.WriteAllBytes(RelatedAppsManager.CachePath(link), Mp4("old"));

        manager.LoadCatalogue(Catalogue(("s", link)));

        // No frame runs between the load and this check: the path has to be set inside
        // LoadCatalogue itself.
        Assert.Equal(RelatedAppsManager.CachePath(link), manager.Items[0].vPlayer.Url);
        // Gives a request started by mistake the time to reach the server before the list is found
        // empty.
        f.Settle();
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void Two_entries_with_one_link_share_one_file()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        f.Server.Serve("/same.mp4", 200, Mp4("same"));

        manager.LoadCatalogue(Catalogue(("a", f.Url("/same.mp4")), ("b", f.Url("/same.mp4"))));

        Assert.True(f.Pump(() => manager.Items.All(c => c.vPlayer.Url.Length > 0)));
        Assert.Equal(manager.Items[0].vPlayer.Url, manager.Items[1].vPlayer.Url);
        Assert.Single(f.CacheFiles());
        Assert.Empty(Directory.GetFiles(f.Host.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// With false no reply is registered for the path, so the request fails outright; with true a
    /// good body is announced but broken off midway. Both must leave neither a trailer nor a
    /// temporary file, as a partial file under the final name would pass for a cached trailer on
    /// the next run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_or_cut_off_download_writes_no_file_and_is_tried_again_next_run(bool cutOff)
    {
        // The test makes the folder itself because two fixtures in turn use it as their data
        // folder, standing for two runs of the game; the finally block deletes it after both are
        // disposed.
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-promo-" + Guid.NewGuid().ToString("N"));
        try
        {
            string link;
            using (var first = new PromoFixture(folder))
            {
                var manager = first.StartManager();
                if (cutOff) first.Server.Serve("/t.mp4", 200, Mp4("t"), cutOff: true);
                link = first.Url("/t.mp4");
                manager.LoadCatalogue(Catalogue(("s", link)));
                first.Settle();

                Assert.Equal(1, first.Server.CountPath("/t.mp4"));
                Assert.Empty(Directory.GetFiles(folder, "*.mp4"));
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
                Assert.Equal("", manager.Items[0].vPlayer.Url);
                Assert.Contains(first.Host.Logs.Lines, l => l.StartsWith("Loi tai video", StringComparison.Ordinal));
            }

            using var second = new PromoFixture(folder);
            var again = second.StartManager();
            second.Server.Serve("/t.mp4", 200, Mp4("t"));
            // The link is taken anew from the second server, and the cache path checked below is
            // worked out from that link, not from the first one.
            var secondLink = second.Url("/t.mp4");
            again.LoadCatalogue(Catalogue(("s", secondLink)));

            Assert.True(second.Pump(() => again.Items[0].vPlayer.Url.Length > 0));
            Assert.Equal(1, second.Server.CountPath("/t.mp4"));
            Assert.Equal(Mp4("t"), File.ReadAllBytes(RelatedAppsManager.CachePath(secondLink)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Only the middle piece is an interpolated string, where doubled braces come out single: itag
    /// 18 gives one object whose url ends in /stream/18?itag=18. The doubled brace in the last
    /// piece is literal and closes streamingData and the response around it.
    /// </summary>
    private static string WatchPage(string server, params int[] itags) =>
        "<html><script>var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[" +
        string.Join(",", itags.Select(i => $"{{\"url\":\"{server}/stream/{i}?itag={i}\"}}")) +
        "],\"adaptiveFormats\":[]}};</script></html>";

    [Fact]
    public void A_video_site_link_downloads_its_240_line_mp4_stream()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        f.Server.Serve("/watch", WatchPage(f.Server.Base, 18, 22, 133, 134));
        // The streams that must not be chosen are served too, with bodies of their own, so a wrong
        // choice would download well and be caught by the content check.
        foreach (var i in new[] { 18, 22, 133, 134 }) f.Server.Serve($"/stream/{i}", 200, Mp4($"s{i}"));
        const string link = "https://youtu.be/Vid01";

        manager.LoadCatalogue(Catalogue(("s", link)));

        Assert.True(f.Pump(() => manager.Items[0].vPlayer.Url.Length > 0));
        // The file is named after the catalogue's link, not after the stream's address found in
        // the page.
        Assert.Equal(RelatedAppsManager.CachePath(link), manager.Items[0].vPlayer.Url);
        Assert.Equal(Mp4("s133"), File.ReadAllBytes(RelatedAppsManager.CachePath(link)));
        var stream = Assert.Single(f.Server.Requests, r => r.PathAndQuery.StartsWith("/stream/", StringComparison.Ordinal));
        Assert.Equal("/stream/133?itag=133&ratebypass=yes", stream.PathAndQuery);
        Assert.StartsWith("/watch?v=Vid01&", f.Server.Requests[0].PathAndQuery);
    }

    /// <summary>
    /// Formats 18, 22 and 134 are offered but 133 is not, and no other one may take its place: the
    /// watch page stays the sole request.
    /// </summary>
    [Fact]
    public void Without_a_240_line_mp4_stream_nothing_is_downloaded()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        f.Server.Serve("/watch", WatchPage(f.Server.Base, 18, 22, 134));

        manager.LoadCatalogue(Catalogue(("s", "https://www.youtube.com/watch?v=Vid02")));
        f.Settle();

        Assert.Equal(["/watch"], f.Server.Requests.Select(r => r.PathAndQuery.Split('?')[0]));
        Assert.Empty(f.CacheFiles());
        Assert.Equal("", manager.Items[0].vPlayer.Url);
    }

    /// <summary>
    /// An empty text is not an error, unlike one that does not parse: it gives five cards without
    /// AppInfo, and OnClick must cope with that null and open no address.
    /// </summary>
    [Fact]
    public void An_empty_catalogue_gives_five_placeholder_cards_that_ignore_taps()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();

        manager.LoadCatalogue("");
        f.Settle();
        foreach (var card in manager.Items) card.OnClick();

        Assert.Equal(5, manager.Items.Count);
        Assert.All(manager.Items, c => Assert.Null(c.AppInfo));
        Assert.Empty(f.Server.Requests);
        Assert.Empty(f.Host.Urls.Opened);
    }

    /// <summary>
    /// The second text is well-formed JSON, but its Show is a string where a boolean belongs. One
    /// value of the wrong type rejects the whole catalogue.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Apps\":[{\"Show\":\"yes\"}]}")]
    public void A_catalogue_that_does_not_parse_builds_no_cards(string text)
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();

        manager.LoadCatalogue(text);

        Assert.Empty(manager.Items);
        // A warning: the maker sees on the console that the catalogue is broken, not only in the log file.
        Assert.Contains(f.Host.Logs.LinesAt(Tavimo.Engine.Logging.LogLevel.Warning), l => l.StartsWith("Loi doc cross_ad_data", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_catalogue_reuses_the_cards_by_index()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        manager.LoadCatalogue(Catalogue(("a", ""), ("b", ""), ("c", "")));
        // Copies the list's content, since Items is read again after the second load and must hold
        // the same cards in the same order.
        var cards = manager.Items.ToArray();

        manager.LoadCatalogue(Catalogue(("x", "")));

        Assert.Equal(cards, manager.Items);
        // The shorter catalogue changes just the card at index 0; the cards past its end keep
        // their earlier entries and are not removed.
        Assert.Equal(["x", "b", "c"], manager.Items.Select(c => c.AppInfo!.StoreUrl));
    }

    /// <summary>
    /// Pins the digest and its lower-case hex form. A change in either would give known links new
    /// file names, and upper-case names would no longer count as trailers below.
    /// </summary>
    [Fact]
    public void The_cache_file_is_named_by_the_md5_of_the_link()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", RelatedAppsManager.MD5Hash(""));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", RelatedAppsManager.MD5Hash("The quick brown fox jumps over the lazy dog"));
    }

    /// <summary>
    /// A trailer is 32 lower-case hex digits and .mp4; a download is a dot, such a name, a dot,
    /// decimal digits, a dot, 32 hex digits and .tmp. The cases miss by one step each: 31 or 33
    /// digits, a capital, an added ending, a letter for the dot, an empty or non-decimal number.
    /// Strictness matters because the cache deletes files by these names.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef.mp4", true, false)]
    [InlineData("0123456789ABCDEF0123456789abcdef.mp4", false, false)]
    [InlineData("0123456789abcdef0123456789abcde.mp4", false, false)]
    [InlineData("0123456789abcdef0123456789abcdefa.mp4", false, false)]
    [InlineData("0123456789abcdef0123456789abcdef.mp4.part", false, false)]
    [InlineData("0123456789abcdef0123456789abcdefxmp4", false, false)]
    [InlineData(".0123456789abcdef0123456789abcdef.mp4.4242.fedcba9876543210fedcba9876543210.tmp", false, true)]
    [InlineData(".0123456789abcdef0123456789abcdef.mp4.7.fedcba9876543210fedcba9876543210.tmp", false, true)]
    [InlineData(".0123456789abcdef0123456789abcdef.mp4..fedcba9876543210fedcba9876543210.tmp", false, false)]
    [InlineData(".0123456789abcdef0123456789abcdef.mp4.12x.fedcba9876543210fedcba9876543210.tmp", false, false)]
    [InlineData(".0123456789abcdef0123456789abcdef.mp4.12.fedcba9876543210fedcba987654321.tmp", false, false)]
    [InlineData(".0123456789abcdef0123456789abcdef.mp4.12.fedcba9876543210fedcba9876543210.tmp.bak", false, false)]
    [InlineData("notes.tmp", false, false)]
    [InlineData("", false, false)]
    public void Only_the_cache_s_own_names_count_as_trailers_or_its_downloads(string name, bool trailer, bool download)
    {
        Assert.Equal(trailer, TrailerCache.IsTrailerName(name));
        Assert.Equal(download, TrailerCache.IsTemporaryName(name));
    }
}

