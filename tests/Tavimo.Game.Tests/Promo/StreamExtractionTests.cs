/*
 * Checks the way from a YouTube link to a chosen trailer stream: the link is normalised, the watch
 * page's player JSON is turned into stream addresses, each itag is looked up in the format table,
 * and one stream is picked. The earlier tests call the static steps directly on small JSON texts
 * built by the helpers. The later ones run the manager's coroutines inside a PromoFixture, with
 * pages passed in or served by its local server. Those coroutines advance only as frames are
 * stepped, so the tests pump until a result, a request or a log line appears.
 */
using System.Text.Json.Nodes;
using Tavimo.Game.Promo;

namespace Tavimo.Game.Tests.Promo;

public class StreamExtractionTests
{
    /// <summary>
    /// Holds an underscore and a hyphen, so parsing that accepted only letters and digits would cut
    /// it short.
    /// </summary>
    private const string Id = "aB3_x-9Yz";
    /// <summary>
    /// The one form that accepted links are reduced to: https, no www, and v as the only parameter.
    /// </summary>
    private const string Canonical = "https://youtube.com/watch?v=" + Id;

    /// <summary>
    /// The id may sit in the path, in the query or after a hash. Surrounding spaces and other
    /// parameters, such as feature=share, are dropped.
    /// </summary>
    [Theory]
    [InlineData("https://youtu.be/" + Id)]
    [InlineData("https://www.youtube.com/watch?v=" + Id)]
    [InlineData("https://youtube.com/watch?v=" + Id)]
    [InlineData("https://www.youtube.com/embed/" + Id)]
    [InlineData("https://youtube.com/v/" + Id)]
    [InlineData("https://www.youtube.com/v/" + Id)]
    [InlineData("https://youtube.com/watch#v=" + Id)]
    [InlineData("  https://youtube.com/watch?feature=share&v=" + Id + "  ")]
    public void Every_link_form_normalises_to_the_same_watch_link(string link)
    {
        Assert.True(RelatedAppsManager.TryNormalizeYoutubeUrl(link, out var normalized));
        Assert.Equal(Canonical, normalized);
    }

    /// <summary>
    /// A link without a scheme is refused even though it has v. The host does not decide: the last
    /// row is on another site, yet its v value ends up in a YouTube link. A refusal leaves the out
    /// value empty.
    /// </summary>
    [Theory]
    [InlineData("youtube.com/watch?v=" + Id, false)]
    [InlineData("https://cdn.example.org/trailer.mp4", false)]
    [InlineData("https://cdn.example.org/clip?v=" + Id, true)]
    public void Only_a_query_with_v_counts_as_a_video_link(string link, bool expected)
    {
        Assert.Equal(expected, RelatedAppsManager.TryNormalizeYoutubeUrl(link, out var normalized));
        Assert.Equal(expected ? Canonical : "", normalized);
    }

    [Fact]
    public void Query_parsing_keeps_raw_values_and_rejects_repeated_keys()
    {
        // Only the first equals sign splits a pair, so c keeps x=y=z; b has none and becomes
        // empty; %2F stays encoded, which leaves decoding to the caller.
        var q = RelatedAppsManager.ParseQueryString("http://h/p?a=1&b&c=x=y=z&d=%2F");
        Assert.Equal("1", q["a"]);
        Assert.Equal("", q["b"]);
        Assert.Equal("x=y=z", q["c"]);
        Assert.Equal("%2F", q["d"]);
        Assert.Throws<FormatException>(() => RelatedAppsManager.ParseQueryString("a=1&a=2"));
        // The Try method does not turn a repeated key into false; the exception passes through, so
        // callers have to expect it.
        Assert.Throws<FormatException>(() => RelatedAppsManager.TryNormalizeYoutubeUrl("https://youtube.com/watch?v=a&v=b", out _));
    }

    /// <summary>
    /// Both arguments are ready-made JSON entries joined by commas; an empty text gives an empty
    /// array. With three dollar signs only triple braces insert a value, so the JSON's own braces
    /// stay literal.
    /// </summary>
    private static JsonObject Response(string formats, string adaptive) =>
        JsonNode.Parse($$$"""{"streamingData":{"formats":[{{{formats}}}],"adaptiveFormats":[{{{adaptive}}}]}}""")!.AsObject();

    /// <summary>
    /// One stream entry whose address is packed in a query text; the address has to be
    /// percent-encoded so its own signs do not split that query.
    /// </summary>
    private static string Cipher(string key, string query) => $$"""{"{{key}}":"{{query}}"}""";

    private static string Plain(string url) => $$"""{"url":"{{url}}"}""";

    /// <summary>
    /// An s value is appended as sig and marks the stream as needing decryption. A signature value
    /// is appended as signatures and does not.
    /// </summary>
    [Theory]
    [InlineData("signatureCipher", "s=SCRAMBLED&sp=sig&url=", "sig=SCRAMBLED", true)]
    [InlineData("cipher", "s=SCRAMBLED&sp=sig&url=", "sig=SCRAMBLED", true)]
    [InlineData("signatureCipher", "signature=PLAIN&url=", "signatures=PLAIN", false)]
    public void Cipher_streams_carry_their_signature_and_ratebypass(string key, string prefix, string signature, bool decrypt)
    {
        var json = Response(
            Cipher(key, prefix + "https%3A%2F%2Fmedia.example%2Fv%3Fitag%3D18"),
            Cipher(key, prefix + "https%3A%2F%2Fmedia.example%2Fv%3Fitag%3D133"));

        var infos = RelatedAppsManager.ExtractDownloadUrls(json).ToList();

        // The packed address is decoded before the additions: v%3Fitag%3D18 becomes v?itag=18,
        // then the signature and ratebypass=yes follow.
        Assert.Equal(
            [$"https://media.example/v?itag=18&{signature}&ratebypass=yes", $"https://media.example/v?itag=133&{signature}&ratebypass=yes"],
            infos.Select(i => i.Uri.ToString()));
        Assert.All(infos, i => Assert.Equal(decrypt, i.RequiresDecryption));
    }

    [Fact]
    public void Plain_streams_come_formats_first_and_keep_an_existing_ratebypass()
    {
        var json = Response(
            Plain("https://media.example/a?itag=18") + "," + Plain("https://media.example/b?itag=22&ratebypass=no"),
            Plain("https://media.example/c?itag=133"));

        var urls = RelatedAppsManager.ExtractDownloadUrls(json).Select(i => i.Uri.ToString()).ToList();

        // ratebypass=yes is added only where the parameter is absent, so the second address keeps
        // its no. Entries from adaptiveFormats come after those from formats.
        Assert.Equal(
            ["https://media.example/a?itag=18&ratebypass=yes", "https://media.example/b?itag=22&ratebypass=no", "https://media.example/c?itag=133&ratebypass=yes"],
            urls);
    }

    private static List<VideoInfo> Offer(params int[] itags)
    {
        var json = Response(string.Join(",", itags.Select(i => Plain($"https://media.example/s?itag={i}"))), "");
        return RelatedAppsManager.GetVideoInfos(RelatedAppsManager.ExtractDownloadUrls(json), "quangcao");
    }

    /// <summary>
    /// Itags 18 and 22 are mp4 but have 360 and 720 lines, so the first row falls to 133. When 92
    /// and 133 are both offered, 92 is taken. The last row has no mp4 of 240 lines.
    /// </summary>
    [Theory]
    [InlineData(new[] { 18, 22, 133, 134 }, 133)]
    [InlineData(new[] { 92, 133 }, 92)]
    [InlineData(new[] { 5, 36, 242, 83 }, 83)]
    [InlineData(new[] { 18, 22, 134, 242, 5, 36 }, -1)]
    public void The_first_mp4_of_240_lines_is_chosen(int[] itags, int expected)
    {
        var chosen = RelatedAppsManager.ChooseTrailerStream(Offer(itags));
        // No match gives null, written here as -1, which is no itag in the table.
        Assert.Equal(expected, chosen?.FormatCode ?? -1);
        if (chosen is not null) Assert.Contains($"itag={expected}", chosen.DownloadUrl);
    }

    [Fact]
    public void A_format_missing_from_the_table_is_unknown_with_its_address()
    {
        // An unlisted itag is kept, not dropped. With type Unknown and resolution 0 it does not
        // meet the mp4 and 240-line condition for a trailer.
        var info = Assert.Single(Offer(999));
        Assert.Equal((VideoType.Unknown, 0, AudioType.Unknown, AdaptiveType.None), (info.VideoType, info.Resolution, info.AudioType, info.AdaptiveType));
        Assert.StartsWith("https://media.example/s?itag=999", info.DownloadUrl);
    }

    [Fact]
    public void Format_table_has_74_distinct_itags_and_four_mp4_rows_of_240_lines()
    {
        int[] order = [5, 6, 13, 17, 18, 22, 34, 35, 36, 37, 38, 43, 44, 45, 46, 59, 78, 82, 83, 84, 85, 100, 101, 102, 91, 92, 93, 94, 95, 96, 132, 151,
            133, 134, 135, 136, 137, 138, 160, 212, 264, 298, 299, 266, 139, 140, 141, 256, 258, 325, 328, 167, 168, 169, 170, 218, 219, 278, 242, 243,
            244, 245, 246, 247, 248, 271, 272, 302, 303, 308, 313, 315, 171, 172];
        // Compares the sequence, so moving a row fails as well as adding or removing one.
        Assert.Equal(order, VideoInfo.Defaults.Select(v => v.FormatCode));
        // These are the only itags that can become a trailer; a new mp4 row of 240 lines would
        // widen the choice.
        Assert.Equal([83, 92, 132, 133], VideoInfo.Defaults.Where(v => v.VideoType == VideoType.Mp4 && v.Resolution == 240).Select(v => v.FormatCode));
        var row133 = VideoInfo.Lookup(133)!;
        // Itag 133 is a video-only stream, so a trailer chosen from it has no sound.
        Assert.Equal((AudioType.Unknown, 0, AdaptiveType.Video, false), (row133.AudioType, row133.AudioBitrate, row133.AdaptiveType, row133.Is3D));
        Assert.True(VideoInfo.Lookup(83)!.Is3D);
        Assert.Equal((VideoType.Mp4, 360), (VideoInfo.Lookup(18)!.VideoType, VideoInfo.Lookup(18)!.Resolution));
        Assert.Equal((VideoType.Mp4, 720), (VideoInfo.Lookup(22)!.VideoType, VideoInfo.Lookup(22)!.Resolution));
    }

    /// <summary>
    /// Each page breaks a different step: no player data, JSON cut off, no streamingData, itag
    /// missing or not a number, cipher without an address, invalid address, repeated key. In the
    /// last one a good stream follows a bad one, and the page still gives nothing.
    /// </summary>
    public static TheoryData<string> BrokenPages => new()
    {
        "<html><body>nothing here</body></html>",
        "var ytInitialPlayerResponse = {\"streamingData\": {\"formats\": [{\"url\": \"https://m",
        "var ytInitialPlayerResponse = {\"videoDetails\":{}};</script>",
        "var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"url\":\"https://m/x\"}],\"adaptiveFormats\":[]}};</script>",
        "var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"url\":\"https://m/x?itag=abc\"}],\"adaptiveFormats\":[]}};</script>",
        "var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"cipher\":\"s=1\"}],\"adaptiveFormats\":[]}};</script>",
        "var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"url\":\"not a uri?itag=18\"}],\"adaptiveFormats\":[]}};</script>",
        "var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"url\":\"https://m/x?itag=18&itag=18\"}],\"adaptiveFormats\":[]}};</script>",
        "var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"signatureCipher\":\"x=1\"},{\"url\":\"https://m/x?itag=18\"}],\"adaptiveFormats\":[]}};</script>",
    };

    [Theory]
    [MemberData(nameof(BrokenPages))]
    public void A_broken_page_ends_the_extraction_without_a_result(string page)
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        var called = false;
        var routine = manager.StartCoroutine(manager.YoutubeURLDownloadFinished(page, Id, _ => called = true));

        // Waits for the routine to end and not for the callback, which is expected never to come.
        Assert.True(f.Pump(() => !routine.IsRunning));

        Assert.False(called);
        // A broken page also has to end without a log line containing "failed".
        Assert.DoesNotContain(f.Host.Logs.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_with_streams_on_one_line_before_var_meta_is_read()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        VideoInfo[]? result = null;
        // Here the JSON is followed by a space, a semicolon and var meta, not by the closing
        // script tag, so the end of the object has to be found in that form too.
        var page = "<script>var ytInitialPlayerResponse = {\"streamingData\":{\"formats\":[{\"url\":\"https://m/x?itag=18\"}]," +
                   "\"adaptiveFormats\":[{\"url\":\"https://m/y?itag=133\"}]}} ; var meta = 1;</script>";

        manager.StartCoroutine(manager.YoutubeURLDownloadFinished(page, Id, r => result = r));
        Assert.True(f.Pump(() => result is not null));

        Assert.NotNull(result);
        Assert.Equal([18, 133], result.Select(r => r.FormatCode));
        // The title passed on for each stream is the same fixed word that Offer uses.
        Assert.All(result.Where(r => r.FormatCode == 18), r => Assert.Equal("quangcao", r.Title));
    }

    [Fact]
    public void The_watch_page_is_asked_for_as_a_phone_browser_would()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        // The fixture points the video page base at this server, so the request for the YouTube
        // link arrives here. The reply has no streams, as only the request matters.
        f.Server.Serve("/watch", "<html></html>");

        manager.StartCoroutine(manager.DownloadYoutubeUrl(Canonical, _ => { }));
        Assert.True(f.Pump(() => f.Server.Requests.Count == 1));

        var request = f.Server.Requests[0];
        // The extra parameters follow the id in a fixed order, and the comparison is exact.
        Assert.Equal("/watch?v=" + Id + "&gl=US&hl=en&has_verified=1&bpctr=9999999999", request.PathAndQuery);
        Assert.Equal(RelatedAppsManager.MobileUserAgent, request.Headers["User-Agent"]);
    }

    [Fact]
    public void A_page_that_needs_a_login_takes_the_video_info_fallback()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        // The reply below is a query text, so the JSON is percent-encoded to travel as a single
        // value.
        var player = Uri.EscapeDataString("{\"streamingData\":{\"formats\":[{\"url\":\"https://m/x?itag=133\"}],\"adaptiveFormats\":[]}}");
        // The login status in this page is what sends the routine to /get_video_info.
        f.Server.Serve("/watch", "<script>var x = {'status' : \"LOGIN_REQUIRED_AGE\"};</script>");
        f.Server.Serve("/get_video_info", "status=ok&player_response=" + player);
        VideoInfo[]? result = null;

        manager.StartCoroutine(manager.DownloadYoutubeUrl(Canonical, r => result = r));

        Assert.True(f.Pump(() => result is not null));
        Assert.Contains("MM", f.Host.Logs.Lines);
        var fallback = f.Server.Requests.Single(r => r.PathAndQuery.StartsWith("/get_video_info", StringComparison.Ordinal));
        // The fallback carries the bare id and an unescaped eurl, without the watch page's extra
        // parameters.
        Assert.Equal("/get_video_info?video_id=" + Id + "&eurl=https://youtube.googleapis.com/v/" + Id, fallback.PathAndQuery);
        Assert.Equal(RelatedAppsManager.MobileUserAgent, fallback.Headers["User-Agent"]);
        Assert.Equal(133, Assert.Single(result!).FormatCode);
    }

    /// <summary>
    /// A 200 with an empty body counts as a failure just like the 404 and the 204.
    /// </summary>
    [Theory]
    [InlineData(404, "missing")]
    [InlineData(204, "")]
    [InlineData(200, "")]
    public void A_failed_watch_page_is_logged_and_gives_nothing(int status, string body)
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();
        f.Server.Serve("/watch", body, status);
        var called = false;
        // Taken after the manager has started, so only lines from the download are counted.
        var before = f.Host.Logs.Lines.Count;

        manager.StartCoroutine(manager.DownloadYoutubeUrl(Canonical, _ => called = true));
        // The result is ignored because the exact count below also fails if no line came in time.
        // The three further frames would show a second log line.
        f.Pump(() => f.Host.Logs.Lines.Count > before, 5);
        f.Host.RunFrames(3);

        Assert.False(called);
        Assert.Equal(1, f.Server.CountPath("/watch"));
        Assert.Equal(before + 1, f.Host.Logs.Lines.Count);
    }
}
