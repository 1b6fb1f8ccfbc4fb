/*
 * Runs PlayfabRemoteConfig against a local HTTP server and checks what it sends, stores and logs.
 * The component keeps its dictionary and its completion callback in static members and reads its
 * settings from AppSettings, so Harness sets all of these up and puts them back on Dispose. Most
 * tests script an answer on the server, let StartAndWait add the component and step the host, then
 * look at the recorded requests, the callback count and the log lines. The number-reading test
 * needs no server and fills the static dictionary itself.
 */
using System.Globalization;
using System.Text.Json;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Game.Config;
using Tavimo.Game.Tests.Promo;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Config.Playfab;

public class PlayfabRemoteConfigTests
{
    /// <summary>
    /// Searched for in the log lines by several tests, so it has to be a text that could not turn
    /// up there by chance.
    /// </summary>
    private const string Secret = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789ABCDEFGHIJKLMN";

    /// <summary>
    /// The server has to exist before the settings are written, because the API base is the
    /// server's own address. Settings are cleared first, so nothing set by an earlier test leaks
    /// in.
    /// </summary>
    private sealed class Harness : IDisposable
    {
        public Harness()
        {
            Host = new HeadlessHost();
            AppSettings.Clear();
            Server = new LocalServer();
            AppSettings.Set(PlayfabRemoteConfig.TitleIdKey, "T1TLE");
            AppSettings.Set(PlayfabRemoteConfig.SecretKeyKey, Secret);
            AppSettings.Set(PlayfabRemoteConfig.ApiBaseKey, Server.Base);
            PlayfabRemoteConfig.RemoteDict = null;
            PlayfabRemoteConfig.OnFetchComplete = () => Completed++;
        }

        public HeadlessHost Host { get; }
        public LocalServer Server { get; }
        /// <summary>
        /// Counts calls of the static callback rather than noting that one came, so a fetch that
        /// completes twice fails the tests that expect 1.
        /// </summary>
        public int Completed;

        /// <summary>
        /// Adds the component and steps the host until the server has seen a request, for ten
        /// seconds at most. A request seen is not yet an answer handled, so it goes on stepping for
        /// another 500 ms. The one millisecond sleeps leave time for the network work between
        /// frames.
        /// </summary>
        public void StartAndWait()
        {
            new GameObject("Playfab").AddComponent<PlayfabRemoteConfig>();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Server.Requests.Count == 0 && DateTime.UtcNow < deadline) { Host.Step(); Thread.Sleep(1); }
            deadline = DateTime.UtcNow.AddMilliseconds(500);
            while (DateTime.UtcNow < deadline) { Host.Step(); Thread.Sleep(1); }
        }

        /// <summary>
        /// The callback is dropped first because it holds this harness: a late answer would
        /// otherwise count into a finished test. Settings are cleared in the finally block, so they
        /// go even if the host's disposal throws.
        /// </summary>
        public void Dispose()
        {
            PlayfabRemoteConfig.OnFetchComplete = null;
            PlayfabRemoteConfig.RemoteDict = null;
            Server.Dispose();
            try { Host.Dispose(); }
            finally { AppSettings.Clear(); }
        }
    }

    [Fact]
    public void The_read_request_asks_for_RelatedApps_with_the_two_headers()
    {
        using var h = new Harness();
        // RelatedApps holds JSON packed as text inside JSON, hence the doubled escapes. Once the
        // outer document is read, the value is the plain text {"Apps":[]}, which is what
        // GetStringValue must hand back unparsed.
        h.Server.Serve("/Server/GetTitleData", "{\"code\":200,\"data\":{\"Data\":{\"RelatedApps\":\"{\\\"Apps\\\":[]}\"}}}");

        h.StartAndWait();

        var request = Assert.Single(h.Server.Requests);
        Assert.Equal(("POST", "/Server/GetTitleData"), (request.Method, request.PathAndQuery));
        Assert.Equal(Secret, request.Headers["X-SecretKey"]);
        Assert.StartsWith("application/json", request.Headers["Content-Type"]);
        // Compared as exact text, so the order of the two properties and the empty OverrideLabel
        // are part of what is checked.
        Assert.Equal("{\"Keys\":[\"RelatedApps\"],\"OverrideLabel\":\"\"}", request.Body);
        Assert.Equal("{\"Apps\":[]}", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
        Assert.Equal(1, h.Completed);
        Assert.Contains("FetchCompleted", h.Host.Logs.Lines);
        Assert.Contains("Key RelatedApps co valua la {\"Apps\":[]}", h.Host.Logs.Lines);
        Assert.DoesNotContain(h.Host.Logs.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The two answers differ in where the value is missing: an inner Data object without the key,
    /// and no inner Data object at all. Both count as a completed fetch.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"data\":{\"Data\":{}}}")]
    [InlineData("{\"code\":200,\"data\":{}}")]
    public void A_title_without_RelatedApps_still_completes_with_empty_text(string response)
    {
        using var h = new Harness();
        h.Server.Serve("/Server/GetTitleData", response);

        h.StartAndWait();

        Assert.Equal(1, h.Completed);
        Assert.Equal("", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
    }

    [Theory]
    [InlineData(401)]
    [InlineData(500)]
    public void An_error_status_raises_nothing_and_logs_nothing(int status)
    {
        using var h = new Harness();
        // The refused answer still carries a readable value "x". If the status were ignored, the
        // last assertion would find "x" instead of empty text.
        h.Server.Serve("/Server/GetTitleData", "{\"code\":" + status + ",\"data\":{\"Data\":{\"RelatedApps\":\"x\"}}}", status);

        h.StartAndWait();
        // The refusal's line comes with the call's end, which a slow first request can bring late:
        // wait for it here, so that it is this case's and never the next one's.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (h.Host.Logs.Lines.Count == 0 && DateTime.UtcNow < deadline) { h.Host.Step(); Thread.Sleep(1); }

        Assert.Single(h.Server.Requests);
        Assert.Equal(0, h.Completed);
        // The component logs nothing; the transport names the refusal by its status and code, once.
        Assert.Equal(["title data: /Server/GetTitleData refused (status " + status + ", code " + status + ")" + (status == 401 ? "; check playfab.secret_key (server mode) or that the title allows this login (client mode)" : "")], h.Host.Logs.Lines);
        Assert.Equal("", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
    }

    /// <summary>
    /// Under HTTP, 307 and 308 repeat the POST with its body at the new address, while clients
    /// commonly turn a 302 into a GET. The second server would answer with a value, so following
    /// the redirect would show both in its request list and in the stored text.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_redirect_never_carries_the_secret_to_another_origin(int status)
    {
        using var h = new Harness();
        using var other = new LocalServer();
        other.Serve("/Server/GetTitleData", "{\"data\":{\"Data\":{\"RelatedApps\":\"stolen\"}}}");
        h.Server.Redirect("/Server/GetTitleData", other.Base + "/Server/GetTitleData", status);

        h.StartAndWait();

        Assert.Single(h.Server.Requests);
        Assert.Empty(other.Requests);
        Assert.Equal(0, h.Completed);
        Assert.Equal("", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
    }

    [Theory]
    [InlineData("playfab.api_base", "http://example.invalid")]
    [InlineData("playfab.api_base", "http://10.0.0.1:8080")]
    [InlineData("playfab.api_base", "ftp://127.0.0.1")]
    [InlineData("playfab.api_base", "file:///tmp")]
    [InlineData("playfab.api_base", "not an address")]
    [InlineData("playfab.title_id", "evil.example/steal?")]
    [InlineData("playfab.title_id", "user@evil.example#")]
    public void The_secret_goes_only_to_an_https_host_or_this_machine(string key, string value)
    {
        using var h = new Harness();
        // The title id rows take away the local address set by the harness, so that the title id
        // matters. Placed in front of a host name, the slash in one value or the # in the other
        // would end the host early and send the request elsewhere.
        if (key == PlayfabRemoteConfig.TitleIdKey) AppSettings.Set(PlayfabRemoteConfig.ApiBaseKey, "");
        AppSettings.Set(key, value);
        h.Server.Serve("/Server/GetTitleData", "{\"data\":{\"Data\":{}}}");

        var unit = new GameObject("Playfab").AddComponent<PlayfabRemoteConfig>();
        // A write is tried besides the read made at the start, so both ways of sending the secret
        // header are covered. That is why two refusal lines are expected below, each naming the
        // setting at fault.
        unit.SetData("RelatedApps", "x");
        h.Host.RunFrames(5);

        Assert.Empty(h.Server.Requests);
        Assert.Equal(0, h.Completed);
        Assert.Equal(2, h.Host.Logs.Lines.Count(l => l.StartsWith("PlayFab title data not fetched: " + key, StringComparison.Ordinal)));
        Assert.DoesNotContain(h.Host.Logs.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_title_data_value_with_line_breaks_is_logged_on_one_line()
    {
        using var h = new Harness();
        h.Server.Serve("/Server/GetTitleData", "{\"data\":{\"Data\":{\"RelatedApps\":\"v\\n[Error] forged\\r\\nKey x co valua la y\"}}}");

        h.StartAndWait();

        // The stored value keeps its real line breaks; the escaping belongs to the log line alone.
        Assert.Equal("v\n[Error] forged\r\nKey x co valua la y", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
        // Here \\n is a backslash and an n, two visible characters. Written raw, the value would
        // put "[Error] forged" at the start of a line of its own and pass for a real log entry.
        Assert.Contains("Key RelatedApps co valua la v\\n[Error] forged\\r\\nKey x co valua la y", h.Host.Logs.Lines);
        Assert.DoesNotContain(h.Host.Logs.Lines, l => l.Contains('\n') || l.Contains('\r'));
    }

    [Fact]
    public void The_write_request_sends_key_and_value()
    {
        using var h = new Harness();
        // The start's read is answered too, so that no refusal of it reaches a later test's log.
        h.Server.Serve("/Server/GetTitleData", "{\"data\":{\"Data\":{}}}");
        var unit = new GameObject("Playfab").AddComponent<PlayfabRemoteConfig>();

        unit.SetData("RelatedApps", "v \"2\"");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits for the write by its path, since the start's read goes to the same server and may
        // arrive before or after it.
        while (!h.Server.Requests.Any(r => r.PathAndQuery == "/Server/SetTitleData") && DateTime.UtcNow < deadline) { h.Host.Step(); Thread.Sleep(1); }

        var write = Assert.Single(h.Server.Requests, r => r.PathAndQuery == "/Server/SetTitleData");
        Assert.Equal(Secret, write.Headers["X-SecretKey"]);
        using var doc = JsonDocument.Parse(write.Body);
        Assert.Equal(("RelatedApps", "v \"2\""), (doc.RootElement.GetProperty("Key").GetString(), doc.RootElement.GetProperty("Value").GetString()));
    }

    /// <summary>
    /// The integer reading does not round or cut: "1.5" gives 0, not 1. Text that is no number
    /// gives 0 in both readings.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f, 0)]
    [InlineData("7", 7f, 7)]
    [InlineData("abc", 0f, 0)]
    [InlineData("", 0f, 0)]
    public void Numbers_are_read_the_same_in_every_culture(string text, float asFloat, int asInt)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for grouping, so a parse that
            // followed the current culture would read "1.5" as 15.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            PlayfabRemoteConfig.RemoteDict = new() { ["RelatedApps"] = text };

            Assert.Equal(asFloat, PlayfabRemoteConfig.GetFloatValue(PlayfabRemoteConfigKeyName.RelatedApps));
            Assert.Equal(asInt, PlayfabRemoteConfig.GetIntValue(PlayfabRemoteConfigKeyName.RelatedApps));
            // With no dictionary at all, as before a first fetch, the getters must give the
            // defaults instead of throwing. It also leaves the static field empty for the next
            // test.
            PlayfabRemoteConfig.RemoteDict = null;
            Assert.Equal((0f, 0, ""), (PlayfabRemoteConfig.GetFloatValue(PlayfabRemoteConfigKeyName.RelatedApps),
                PlayfabRemoteConfig.GetIntValue(PlayfabRemoteConfigKeyName.RelatedApps), PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
