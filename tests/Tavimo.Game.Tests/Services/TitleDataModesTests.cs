/*
 * Runs the title data component against an HTTP fake and checks what is requested, stored and
 * logged in server mode, which uses the secret key, and in client mode, which logs a player in
 * first. Most tests script replies on the shared fake, call Configure to write settings and
 * install the matching reader, then add the component to a game object and run the host until a
 * reply has had time to arrive. Settings, platform services and the component's dictionary and
 * callback are static, so the constructor and Dispose both reset them. Replies must be scripted
 * and settings written before the component is added.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Game.Config;
using Tavimo.Game.Tests.DocumentFakes;
using Tavimo.Platform;
using Tavimo.Platform.Settings;
using Tavimo.Platform.TitleData;

namespace Tavimo.Game.Tests.Services;

/// <summary>The title data read in both deployments: with the title's secret key, or by a player login.</summary>
public sealed class TitleDataModesTests : IDisposable
{
    private const string SecretKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789ABCDEFGHIJKLMN";
    /// <summary>
    /// Shares no text with the other constants, so finding it in a log line or a file can only mean
    /// that the session ticket leaked.
    /// </summary>
    private const string Ticket = "5E5C1A11E4B2A3C-TICKET-0F1E2D3C4B5A";
    /// <summary>
    /// The value of RelatedApps is JSON held inside a JSON string, so decoding the reply once gives
    /// the text {"Apps":[1]}, not an object.
    /// </summary>
    private const string TitleReply = "{\"code\":200,\"status\":\"OK\",\"data\":{\"Data\":{\"RelatedApps\":\"{\\\"Apps\\\":[1]}\"}}}";

    private readonly HeadlessHost host = new();
    // The title-data service as documented; the tests script the replies they need on top of its checks.
    private readonly DocumentFake server = new() { TitleId = "T1TLE", SecretKey = SecretKey };
    /// <summary>
    /// Counts the calls of OnFetchComplete. It serves both as the signal to stop waiting and as
    /// proof that a fetch completed once or not at all.
    /// </summary>
    private int completed;

    public TitleDataModesTests()
    {
        // The settings are cleared before the defaults are installed, so nothing an earlier test
        // configured carries over into this one.
        AppSettings.Clear();
        PlatformServices.InstallDefaults();
        PlayfabRemoteConfig.RemoteDict = null;
        PlayfabRemoteConfig.OnFetchComplete = () => completed++;
    }

    public void Dispose()
    {
        // The callback is static and captures this test instance, so it is dropped before the
        // server and host it was used with are disposed.
        PlayfabRemoteConfig.OnFetchComplete = null;
        PlayfabRemoteConfig.RemoteDict = null;
        server.Dispose();
        host.Dispose();
        AppSettings.Clear();
        PlatformServices.InstallDefaults();
    }

    private void Configure(string mode, bool withSecret)
    {
        // All settings must be in place before InstallConfigured, because that call chooses the
        // title data reader from them. The secret is optional so that a test can separate the
        // chosen mode from the presence of a key.
        AppSettings.Set(PlatformServices.TitleDataModeKey, mode);
        AppSettings.Set(PlayfabRemoteConfig.TitleIdKey, "T1TLE");
        AppSettings.Set(PlayfabRemoteConfig.ApiBaseKey, server.Base);
        if (withSecret) AppSettings.Set(PlayfabRemoteConfig.SecretKeyKey, SecretKey);
        PlatformServices.InstallConfigured();
    }

    /// <summary>
    /// The ticket is spliced in without escaping, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Login(string ticket) =>
        "{\"code\":200,\"status\":\"OK\",\"data\":{\"SessionTicket\":\"" + ticket + "\",\"PlayFabId\":\"A1B2C3\",\"NewlyCreated\":true}}";

    private void StartAndSettle()
    {
        new GameObject("Playfab").AddComponent<PlayfabRemoteConfig>();
        // Waits at most five seconds for the first completion, then runs 0.3 seconds more, so that
        // a second completion or a repeated request would still be counted by the assertions that
        // follow.
        RealTime.Until(host, () => completed > 0, 5);
        RealTime.For(host, 0.3);
    }

    [Theory]
    [InlineData("server", "/Server/GetTitleData")]
    [InlineData("client", "/Client/GetTitleData")]
    public void Both_modes_read_the_title_data(string mode, string path)
    {
        server.Serve("/Client/LoginWithCustomID", Login(Ticket));
        server.Serve(path, TitleReply);
        Configure(mode, withSecret: mode == "server");

        StartAndSettle();

        Assert.Equal("{\"Apps\":[1]}", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
        Assert.Equal(1, completed);
        Assert.Contains("Key RelatedApps co valua la {\"Apps\":[1]}", host.Logs.Lines);
        // Exactly one request proves that the value came from a single read, with no retry hidden
        // behind the correct result.
        var read = Assert.Single(server.Requests, r => r.PathAndQuery == path);
        Assert.Equal("{\"Keys\":[\"RelatedApps\"],\"OverrideLabel\":\"\"}", read.Body);
        foreach (var line in host.Logs.Lines)
        {
            Assert.DoesNotContain(SecretKey, line, StringComparison.Ordinal);
            Assert.DoesNotContain(Ticket, line, StringComparison.Ordinal);
        }
        // The data folder is searched as well as the log, because the custom id is kept there and
        // the ticket must not be stored beside it.
        foreach (var file in Directory.EnumerateFiles(host.DataFolder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Ticket, File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void Client_mode_logs_a_player_in_with_the_kept_custom_id_and_reads_with_the_session_ticket_only()
    {
        server.Serve("/Client/LoginWithCustomID", Login(Ticket));
        server.Serve("/Client/GetTitleData", TitleReply);
        // Even a copy that has the secret key does not send it in client mode.
        Configure("client", withSecret: true);

        StartAndSettle();

        var login = Assert.Single(server.Requests, r => r.PathAndQuery == "/Client/LoginWithCustomID");
        using var body = JsonDocument.Parse(login.Body);
        // The id is taken from the file after the run, so the comparison shows that the id sent is
        // the one kept on disk and not a passing value.
        var ids = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder, InstallationIds.FileName)))!;
        Assert.Equal("T1TLE", body.RootElement.GetProperty("TitleId").GetString());
        Assert.Equal(ids[PlayFabClientTitleData.CustomIdName]!.GetValue<string>(), body.RootElement.GetProperty("CustomId").GetString());
        Assert.True(body.RootElement.GetProperty("CreateAccount").GetBoolean());
        var read = Assert.Single(server.Requests, r => r.PathAndQuery == "/Client/GetTitleData");
        Assert.Equal(Ticket, read.Headers["X-Authorization"]);
        Assert.All(server.Requests, r => Assert.False(r.Headers.ContainsKey("X-SecretKey")));
    }

    /// <summary>
    /// The four replies fail at different points: a refusal by status, a success without a ticket,
    /// a body that is not JSON, and a ticket whose escape is half of a surrogate pair and so cannot
    /// be read as text.
    /// </summary>
    [Theory]
    [InlineData(403, "{\"code\":403,\"status\":\"Forbidden\",\"error\":\"NotAuthorized\"}")]
    [InlineData(200, "{\"code\":200,\"data\":{}}")]
    [InlineData(200, "<html>")]
    [InlineData(200, "{\"code\":200,\"data\":{\"SessionTicket\":\"\\ud800\"}}")]
    public void A_failed_login_reads_nothing_raises_nothing_and_logs_nothing(int status, string reply)
    {
        server.Serve("/Client/LoginWithCustomID", reply, status);
        server.Serve("/Client/GetTitleData", TitleReply);
        Configure("client", withSecret: false);

        new GameObject("Playfab").AddComponent<PlayfabRemoteConfig>();
        // Completion never comes here, so the wait is for the first request; the half second after
        // it leaves room for a wrong follow-up read to appear.
        RealTime.Until(host, () => server.Requests.Count > 0, 5);
        RealTime.For(host, 0.5);

        Assert.Equal(0, completed);
        // The component logs nothing; the transport's own line names a refusal by its codes.
        Assert.DoesNotContain(host.Logs.Lines, l => !l.StartsWith("title data: ", StringComparison.Ordinal));
        // Only the 403 case has refusal codes to report. The three replies with status 200 are not
        // checked for a line of their own.
        if (status != 200) Assert.Contains("title data: /Client/LoginWithCustomID refused (status 403, code 403, NotAuthorized); check playfab.secret_key (server mode) or that the title allows this login (client mode)", host.Logs.Lines);
        Assert.DoesNotContain(server.Requests, r => r.PathAndQuery == "/Client/GetTitleData");
        Assert.Equal("", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
        // The call itself ends (as a failure), so nothing waits on it for ever.
        var call = PlatformServices.TitleData.GetTitleData(new TitleDataTarget(server.Base, "T1TLE", ""), [.. "{}"u8]);
        Assert.True(RealTime.Until(host, () => call.IsDone, 5));
        Assert.False(call.Succeeded);
    }

    /// <summary>
    /// Without a mode the secret decides: present gives server, absent gives client. A mode that is
    /// set wins over the key, "SERVER " shows that case and trailing spaces are ignored, and the
    /// unknown "cloud" gives client when no key is set. The warning is expected only where server
    /// mode and a key meet.
    /// </summary>
    [Theory]
    [InlineData(null, true, "server", true)]
    [InlineData(null, false, "client", false)]
    [InlineData("client", true, "client", false)]
    [InlineData("server", true, "server", true)]
    [InlineData("SERVER ", false, "server", false)]
    [InlineData("cloud", false, "client", false)]
    public void The_mode_is_client_unless_a_secret_key_is_set_and_a_shipped_secret_is_named_once(string? mode, bool withSecret, string expected, bool warnsOfSecret)
    {
        if (mode is not null) AppSettings.Set(PlatformServices.TitleDataModeKey, mode);
        if (withSecret) AppSettings.Set(PlayfabRemoteConfig.SecretKeyKey, SecretKey);

        PlatformServices.InstallConfigured();

        Assert.IsType(expected == "client" ? typeof(PlayFabClientTitleData) : typeof(PlayFabServerTitleData), PlatformServices.TitleData);
        // Counting the lines, rather than looking for one, also catches a warning that is
        // repeated.
        Assert.Equal(warnsOfSecret ? 1 : 0, host.Logs.Lines.Count(l => l.Contains("a secret in a player's copy can be read by anyone", StringComparison.Ordinal)));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(SecretKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("server", "/Server/GetTitleData")]
    [InlineData("client", "/Client/GetTitleData")]
    public void Requests_go_as_plain_application_json_and_a_refusal_logs_its_codes_never_the_key(string mode, string path)
    {
        server.Serve("/Client/LoginWithCustomID", Login(Ticket));
        // The refusal echoes the secret in errorMessage on purpose, so a log line that copied the
        // service's message would fail the check below.
        server.Serve(path, "{\"code\":400,\"status\":\"BadRequest\",\"error\":\"InvalidContentType\",\"errorCode\":1144,\"errorMessage\":\"" + SecretKey + "\"}", 400);
        Configure(mode, withSecret: mode == "server");

        new GameObject("Playfab").AddComponent<PlayfabRemoteConfig>();
        // A refused read raises no completion, so the wait ends when the request for the tested
        // path is seen.
        RealTime.Until(host, () => server.Requests.Any(r => r.PathAndQuery == path), 5);
        RealTime.For(host, 0.3);

        Assert.All(server.Requests, r => Assert.Equal("application/json", r.Headers["Content-Type"]));
        Assert.Contains($"title data: {path} refused (status 400, code 400, errorCode 1144, InvalidContentType); the request's content type was refused", host.Logs.Lines);
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(SecretKey, StringComparison.Ordinal));
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_long_value_is_logged_by_its_start_and_size()
    {
        // The whole value must reach the caller while the log line stays under 200 characters, so
        // shortening may touch only what is logged.
        var value = new string('x', 900_000);
        server.Serve("/Server/GetTitleData", "{\"code\":200,\"data\":{\"Data\":{\"RelatedApps\":\"" + value + "\"}}}");
        Configure("server", withSecret: true);

        StartAndSettle();

        Assert.Equal(value, PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
        var line = Assert.Single(host.Logs.Lines, l => l.StartsWith("Key RelatedApps co valua la ", StringComparison.Ordinal));
        Assert.EndsWith(" (900000 characters)", line);
        Assert.True(line.Length < 200, line);
    }

    [Theory]
    [InlineData("client")]
    [InlineData("server")]
    public void Both_modes_read_the_title_data_from_the_documented_service_with_nothing_refused(string mode)
    {
        // This fake replaces the shared one for the test. Its own settings for the mode are
        // applied after a clear, so the component talks to a service that checks requests and not
        // to scripted replies.
        using var fake = new DocumentFake();
        fake.TitleData["RelatedApps"] = "{\"Apps\":[2]}";
        AppSettings.Clear();
        foreach (var pair in fake.Settings(mode).Where(s => s.StartsWith("playfab.", StringComparison.Ordinal))) AppSettings.ApplyOverride(pair);
        PlatformServices.InstallConfigured();

        StartAndSettle();

        Assert.Equal("{\"Apps\":[2]}", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
        // The list of refusals is checked as well as the value, since a request that was refused
        // and then retried could still end in the right value.
        Assert.True(fake.Refusals.Count == 0, fake.Describe());
        Assert.Equal(1, fake.CountPath(mode == "client" ? "/Client/GetTitleData" : "/Server/GetTitleData"));
    }

    /// <summary>
    /// A charset parameter is enough for a refusal: the same media type passes with 200 when bare
    /// and gets 400 with "; charset=utf-8" added.
    /// </summary>
    [Theory]
    [InlineData("application/json; charset=utf-8", 400)]
    [InlineData("text/plain", 400)]
    [InlineData("application/json", 200)]
    public async Task The_documented_service_takes_only_application_json(string contentType, int status)
    {
        using var fake = new DocumentFake();
        using var client = new HttpClient();
        var content = new ByteArrayContent("{\"TitleId\":\"D0C5\",\"CustomId\":\"c1\",\"CreateAccount\":true}"u8.ToArray());
        // Added without validation so that the header goes out as written in the test case.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var reply = await client.PostAsync(fake.Base + "/Client/LoginWithCustomID", content);
        Assert.Equal(status, (int)reply.StatusCode);
        if (status == 400) Assert.Contains("\"errorCode\":1144", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public void A_ticket_the_service_no_longer_takes_is_renewed_once()
    {
        var logins = 0;
        // The first login hands out "OLD" and later ones hand out Ticket, so the read succeeds
        // only after a second login.
        server.Serve("/Client/LoginWithCustomID", _ => new DocumentFake.Response(200, System.Text.Encoding.UTF8.GetBytes(Login(Interlocked.Increment(ref logins) == 1 ? "OLD" : Ticket))));
        // Takes only the renewed ticket. The run is therefore login, read refused with 401, login,
        // read accepted, which makes the expected count of logins two.
        server.Serve("/Client/GetTitleData", r => r.Headers["X-Authorization"] == Ticket
            ? new DocumentFake.Response(200, System.Text.Encoding.UTF8.GetBytes(TitleReply))
            : new DocumentFake.Response(401, System.Text.Encoding.UTF8.GetBytes("{\"code\":401,\"errorCode\":1074}")));
        Configure("client", withSecret: false);

        StartAndSettle();

        Assert.Equal(2, logins);
        Assert.Equal("{\"Apps\":[1]}", PlayfabRemoteConfig.GetStringValue(PlayfabRemoteConfigKeyName.RelatedApps));
    }

    [Fact]
    public void Client_mode_writes_nothing()
    {
        server.Serve("/Client/LoginWithCustomID", Login(Ticket));
        server.Serve("/Client/GetTitleData", TitleReply);
        Configure("client", withSecret: false);
        var unit = new GameObject("Playfab").AddComponent<PlayfabRemoteConfig>();
        // The fetch is allowed to finish first, so the write is tried when the player is already
        // logged in and not while a login is pending.
        RealTime.Until(host, () => completed > 0, 5);

        unit.SetData("RelatedApps", "x");
        RealTime.For(host, 0.3);

        // The 0.3 seconds run above give a write request time to arrive; without them its absence
        // would prove little.
        Assert.DoesNotContain(server.Requests, r => r.PathAndQuery.Contains("SetTitleData", StringComparison.Ordinal));
    }
}
