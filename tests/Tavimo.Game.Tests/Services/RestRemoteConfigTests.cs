using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.App;
using Tavimo.Game.Config;
using Tavimo.Game.Tests.DocumentFakes;
using Tavimo.Game.Framework;
using Tavimo.Game.Tests.Framework;
using Tavimo.Platform;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Network;
using Tavimo.Platform.RemoteValues;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Services;

public sealed class RestRemoteConfigTests
{
    public const string ApiKey = "AIzaTestKey-0123456789abcdefghijklmnopq";
    public const string FetchPath = "/v1/projects/tavimo-test/namespaces/firebase:fetch";
    public const string AppId = "1:1234567890:android:abcdef";

    /// <summary>The settings of the REST backend pointed at <paramref name="server"/> (the installations service there too).</summary>
    internal static string[] Settings(DocumentFake server, params string[] more) =>
    [
        PlatformServices.RemoteConfigBackendKey + "=rest",
        RestRemoteConfig.ProjectIdKey + "=tavimo-test",
        RestRemoteConfig.ApiKeyKey + "=" + ApiKey,
        RestRemoteConfig.AppIdKey + "=" + AppId,
        RestRemoteConfig.BaseKey + "=" + server.Base,
        Installation.BaseKey + "=" + server.Base,
        RestRemoteConfig.TimeoutKey + "=0.5",
        .. more,
    ];

    /// <summary>The services as documented, for this test's project.</summary>
    internal static DocumentFake Fake() => new() { ProjectId = "tavimo-test", ApiKey = ApiKey, AppId = AppId };

    public static string Update(object entries, string version = "7") =>
        JsonSerializer.Serialize(new { entries, state = "UPDATE", templateVersion = version });

    private sealed class Rig : IDisposable
    {
        public Rig(params string[] more)
        {
            Server = Fake();
            Harness = new ServiceHarness(Settings(Server, more));
            PlatformServices.InstallConfigured();
        }

        public DocumentFake Server { get; }

        /// <summary>The fetch requests alone (the installation's go to the same server).</summary>
        public IReadOnlyList<DocumentFake.Request> Fetches => [.. Server.Requests.Where(r => r.Path == FetchPath)];
        public ServiceHarness Harness { get; }
        public IEnumerable<string> Logs => Harness.Host.Logs.Lines;

        /// <summary>Starts the service root and waits until the fetch attempt has been turned into actions.</summary>
        public void Start()
        {
            KelGame.CreateRoot(ServiceHarness.DefaultUnits);
            Assert.True(RealTime.Until(Harness.Host, () => Harness.Config.initCompleted && !Harness.Config.isFetched && Harness.Network.Initialized), "the fetch attempt never ended");
        }

        /// <summary>A fetch of an earlier run, straight through the service, activated and kept.</summary>
        public void EarlierRun(string reply)
        {
            Server.Serve(FetchPath, reply);
            var service = PlatformServices.RemoteConfig;
            TaskEnd? end = null;
            service.FetchAsync(TimeSpan.Zero, e => end = e);
            Assert.True(RealTime.Until(Harness.Host, () => end is not null));
            Assert.Equal(TaskEnd.Completed, end);
            service.ActivateAsync();
            // The next start reads what this one kept.
            PlatformServices.InstallDefaults();
            foreach (var pair in Settings(Server)) AppSettings.ApplyOverride(pair);
            PlatformServices.InstallConfigured();
        }

        public void Dispose()
        {
            Harness.Dispose();
            Server.Dispose();
        }
    }

    // Every setting with a fetched value unlike its default, and the getter that must serve it.
    private static readonly (string Name, string Value, Func<KelRemoteConfig, object> Getter, object Expected)[] Everything =
    [
        ("level_show_fullscreen", "6", c => c.GetMinLevelShowAds(), 6),
        ("rating_level", "11", c => c.GetMinLevelShowRate(), 11),
        ("showing_fullscreen_each_level", "3", c => c.Getshowing_fullscreen_each_level(), 3),
        ("video_network", "google", c => c.GetVideoRewardType(), "google"),
        ("reborn_time", "120", c => c.GetRebornTime(), 120),
        ("level_not_show_fullscreen", "40", c => c.GetLevelNotShowFullscreen(), 40),
        ("return_number", "4", c => c.GetBackNumber(), 4),
        ("replay_number", "9", c => c.GetReplayNumber(), 9),
        ("display_ad_level", "2", c => c.GetDisplayAdLevel(), 2),
        ("ad_network", "unity", c => c.GetAdNetwork(), "unity"),
        ("facebook_rate", "13", c => c.GetFacebookRate(), 13),
        ("show_fullscreen_after", "3", c => c.GetShowFullScreenAfter(), 3),
        ("start_day_cheo", "9", c => c.GetCrossAdShowTime(), 9),
        ("end_day_cheo", "14", c => c.GetCrossAdEndTime(), 14),
        ("turn_off_ad", "true", c => c.isTurnOffAd(), true),
        ("version_code", "28", c => c.GetVersionCode(), 28),
        ("ads_network", "unity", c => c.GetAdsNetwork(), "unity"),
        ("banner", "1", c => c.GetBannerNetwork(), 1),
        ("image_small11", "https://i.example/1.png", c => c.GetImageOne(), "https://i.example/1.png"),
        ("image_big2", "https://i.example/2.png", c => c.GetImageTwo(), "https://i.example/2.png"),
        ("image_small21", "https://i.example/3.png", c => c.GetImageThree(), "https://i.example/3.png"),
        ("imgurl_small1", "https://g.example/1", c => c.GetUrlGameOne(), "https://g.example/1"),
        ("imgurl_big", "https://g.example/2", c => c.GetUrlGameTwo(), "https://g.example/2"),
        ("imgurl_small2", "https://g.example/3", c => c.GetUrlGameThree(), "https://g.example/3"),
        ("start_daycheo_popup", "5", c => c.GetStartCrossPromotion(), 5),
        ("end_daycheo_popup", "7", c => c.GetEndCrossPromotion(), 7),
        ("banner_ad_id", "banner-unit-x", c => c.GetBannerId(), "banner-unit-x"),
        ("inter_ad_id", "inter-unit-x", c => c.GetInterId(), "inter-unit-x"),
        ("cross_ad_data", "[{\"a\":1}]", c => c.GetCrossAdData(), "[{\"a\":1}]"),
        ("move_level3", "12", c => c.GetMoveLevel(3), 12),
    ];

    private static Dictionary<string, string> AllEntries() => Everything.ToDictionary(e => e.Name, e => e.Value);

    private static void AssertEveryGetterServes(KelRemoteConfig config)
    {
        foreach (var (name, _, getter, expected) in Everything)
            Assert.True(Equals(expected, getter(config)), $"{name}: expected {expected}, got {getter(config)}");
    }

    [Fact]
    public void An_update_serves_its_values_through_every_getter_and_the_request_is_the_documented_fetch()
    {
        using var rig = new Rig();
        rig.Server.Serve(FetchPath, Update(AllEntries()));
        var sink = new KelGameTests.RecordingSink();
        CrossPromotionHub.Register(sink);

        rig.Start();

        AssertEveryGetterServes(rig.Harness.Config);
        Assert.Contains("Fetch completed successfully!", rig.Logs);
        Assert.Contains(rig.Logs, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.Equal(["[{\"a\":1}]"], sink.Received);
        Assert.Equal("inter-unit-x", Tavimo.Game.Data.GameManager.dataSave.inter_ad_id);

        var request = Assert.Single(rig.Fetches);
        Assert.Equal(("POST", FetchPath + "?key=" + ApiKey), (request.Method, request.PathAndQuery));
        using var body = JsonDocument.Parse(request.Body);
        var root = body.RootElement;
        var ids = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Harness.Host.DataFolder, InstallationIds.FileName)))!;
        // The installation the service issued names and proves this copy.
        var fid = ids[Installation.FidName]!.GetValue<string>();
        Assert.Equal(fid, root.GetProperty("appInstanceId").GetString());
        Assert.Equal(ids[Installation.AuthTokenName]!.GetValue<string>(), root.GetProperty("appInstanceIdToken").GetString());
        Assert.Equal(root.GetProperty("appInstanceIdToken").GetString(), request.Headers["X-Goog-Firebase-Installations-Auth"]);
        Assert.Equal([fid], rig.Server.Installations.Keys);
        Assert.Equal(AppId, root.GetProperty("appId").GetString());
        Assert.Equal(Application.BuildVersion, root.GetProperty("appVersion").GetString());
        Assert.NotEqual("1.0", root.GetProperty("appVersion").GetString());
        Assert.Equal(Application.Identifier, root.GetProperty("packageName").GetString());
        Assert.Equal(CultureInfo.CurrentUICulture.Name.Length > 0 ? CultureInfo.CurrentUICulture.Name : "en-US", root.GetProperty("languageCode").GetString());
        Assert.Contains('/', root.GetProperty("timeZone").GetString()!.Replace("UTC", "Etc/UTC"));
        Assert.False(string.IsNullOrEmpty(root.GetProperty("platformVersion").GetString()));
        Assert.Empty(rig.Server.Refusals);
    }

    [Fact]
    public void No_change_keeps_the_stored_values_and_the_next_start_asks_as_the_same_instance()
    {
        using var rig = new Rig();
        rig.EarlierRun(Update(AllEntries(), version: "41"));
        rig.Server.Serve(FetchPath, """{"state": "NO_CHANGE", "templateVersion": "41"}""");

        rig.Start();

        AssertEveryGetterServes(rig.Harness.Config);
        Assert.Contains("Fetch completed successfully!", rig.Logs);
        var ids = rig.Fetches.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("appInstanceId").GetString()).Distinct();
        Assert.Single(ids);
        Assert.Equal(2, rig.Fetches.Count);
        // One installation for both starts: the second reused the kept token.
        Assert.Equal(1, rig.Server.CountPath(rig.Server.InstallationsPath));
    }

    [Theory]
    [InlineData("NO_TEMPLATE")]
    [InlineData("EMPTY_CONFIG")]
    public void A_project_without_values_leaves_the_defaults(string state)
    {
        using var rig = new Rig();
        rig.EarlierRun(Update(AllEntries()));
        rig.Server.Serve(FetchPath, "{\"state\": \"" + state + "\"}");

        rig.Start();

        Assert.Contains("Fetch completed successfully!", rig.Logs);
        Assert.Equal(5, rig.Harness.Config.GetReplayNumber());
        Assert.Equal(300, rig.Harness.Config.GetRebornTime());
        Assert.Equal("", PlatformServices.RemoteConfig.GetStringValue("cross_ad_data"));
    }

    public enum Failure { Throttled, ServerError, TimeOut, Garbage, Refused, NoServer, Offline }

    [Theory]
    [InlineData(Failure.Throttled, "Fetch throttled until ")]
    [InlineData(Failure.ServerError, "Fetch failed for unknown reason")]
    [InlineData(Failure.TimeOut, "Fetch failed for unknown reason")]
    [InlineData(Failure.Garbage, "Fetch failed for unknown reason")]
    [InlineData(Failure.Refused, "Fetch failed for unknown reason")]
    [InlineData(Failure.NoServer, "Fetch failed for unknown reason")]
    [InlineData(Failure.Offline, "Fetch failed for unknown reason")]
    public void A_failed_fetch_takes_the_failure_path_and_the_service_still_serves_the_last_values(Failure failure, string line)
    {
        using var rig = new Rig();
        rig.EarlierRun(Update(AllEntries()));
        var before = rig.Fetches.Count;
        switch (failure)
        {
            case Failure.Throttled:
                rig.Server.Serve(FetchPath, new DocumentFake.Response(429, Encoding.UTF8.GetBytes("{\"error\":{\"code\":429}}")) { Headers = new Dictionary<string, string> { ["Retry-After"] = "120" } });
                break;
            case Failure.ServerError:
                rig.Server.Serve(FetchPath, "{\"error\":{\"code\":500}}", 500);
                break;
            case Failure.TimeOut:
                rig.Server.Serve(FetchPath, new DocumentFake.Response(200, Encoding.UTF8.GetBytes(Update(new { replay_number = "1" })), DelayMs: 2000));
                break;
            case Failure.Garbage:
                rig.Server.Serve(FetchPath, "<html>Service Unavailable</html>");
                break;
            case Failure.Refused:
                rig.Server.Serve(FetchPath, "{\"error\":{\"code\":403,\"status\":\"PERMISSION_DENIED\"}}", 403);
                break;
            case Failure.NoServer:
                AppSettings.Set(RestRemoteConfig.BaseKey, "http://127.0.0.1:" + ClosedPort());
                PlatformServices.InstallConfigured();
                break;
            case Failure.Offline:
                AppSettings.Set(Connectivity.SimulateOfflineKey, "true");
                PlatformServices.InstallConfigured();
                break;
        }

        rig.Start();

        Assert.Contains("Fetch encountered an error.", rig.Logs);
        Assert.Contains(rig.Logs, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.DoesNotContain("Fetch completed successfully!", rig.Logs);
        var config = rig.Harness.Config;
        // The game's table keeps its defaults; the service serves the last fetched values, as the SDK does.
        Assert.Equal(5, config.GetReplayNumber());
        Assert.Equal("9", PlatformServices.RemoteConfig.GetStringValue("replay_number"));
        Assert.Equal(120, config.GetRebornTime());
        Assert.True(rig.Harness.Network.Initialized);
        Assert.Equal([""], CrossPromotionHub.History);
        if (failure == Failure.Offline) Assert.Equal(before, rig.Fetches.Count);
        Assert.DoesNotContain(rig.Logs, l => l.Contains(ApiKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"entries\": {\"replay_number\": \"9\", \"reborn_time\": \"120\"", "9")]
    [InlineData("\u0000\u0001 not json", "5")]
    [InlineData("[1, 2]", "5")]
    public void Kept_values_that_are_damaged_serve_what_they_still_hold_and_never_stop_the_start(string file, string replay)
    {
        using var rig = new Rig();
        File.WriteAllText(Path.Combine(rig.Harness.Host.DataFolder, RestRemoteConfig.CacheFileName), file);
        PlatformServices.InstallConfigured();
        rig.Server.Serve(FetchPath, "{}", 500);

        rig.Start();

        Assert.Equal(replay, PlatformServices.RemoteConfig.GetStringValue("replay_number"));
        Assert.Contains(rig.Logs, l => l.StartsWith("remote config: kept values", StringComparison.Ordinal) || l.Contains("unreadable", StringComparison.Ordinal));
        Assert.True(rig.Harness.Network.Initialized);
    }

    [Fact]
    public void A_throttled_fetch_is_not_sent_again_before_the_named_time()
    {
        using var rig = new Rig();
        rig.Server.Serve(FetchPath, new DocumentFake.Response(429, []) { Headers = new Dictionary<string, string> { ["Retry-After"] = "300" } });
        rig.Start();
        var service = PlatformServices.RemoteConfig;
        var throttledUntil = service.Info.ThrottledEndTime;
        Assert.InRange((throttledUntil - DateTime.Now).TotalSeconds, 250, 301);

        TaskEnd? end = null;
        service.FetchAsync(TimeSpan.Zero, e => end = e);
        Assert.True(RealTime.Until(rig.Harness.Host, () => end is not null));
        Assert.Equal((TaskEnd.Faulted, FetchFailureReason.Throttled), (end!.Value, service.Info.LastFetchFailureReason));
        Assert.Single(rig.Fetches);

        // Nor by the next start: the wait is kept.
        PlatformServices.InstallDefaults();
        foreach (var pair in Settings(rig.Server)) AppSettings.ApplyOverride(pair);
        PlatformServices.InstallConfigured();
        end = null;
        PlatformServices.RemoteConfig.FetchAsync(TimeSpan.Zero, e => end = e);
        Assert.True(RealTime.Until(rig.Harness.Host, () => end is not null));
        Assert.Equal(FetchFailureReason.Throttled, PlatformServices.RemoteConfig.Info.LastFetchFailureReason);
        Assert.Single(rig.Fetches);
    }

    [Fact]
    public void Activation_is_complete_before_anything_reads_and_reports_whether_it_changed_values()
    {
        using var rig = new Rig();
        rig.Server.Serve(FetchPath, Update(new { replay_number = "8" }));
        var service = PlatformServices.RemoteConfig;
        TaskEnd? end = null;
        service.FetchAsync(TimeSpan.Zero, e => end = e);
        Assert.True(RealTime.Until(rig.Harness.Host, () => end is not null));
        Assert.Equal("", service.GetStringValue("replay_number"));

        var reports = new List<bool>();
        service.ActivateAsync(reports.Add);
        Assert.Equal("8", service.GetStringValue("replay_number"));
        service.ActivateAsync(reports.Add);
        rig.Harness.Host.Step();
        Assert.Equal([true, false], reports);
        var kept = File.ReadAllText(Path.Combine(rig.Harness.Host.DataFolder, RestRemoteConfig.CacheFileName));
        Assert.Contains("\"replay_number\":\"8\"", kept);
    }

    [Fact]
    public void A_connection_that_fails_marks_the_game_offline_until_a_request_is_answered()
    {
        using var rig = new Rig();
        AppSettings.Set(RestRemoteConfig.BaseKey, "http://127.0.0.1:" + ClosedPort());
        PlatformServices.InstallConfigured();
        rig.Start();
        Assert.True(RealTime.Until(rig.Harness.Host, () => Application.InternetReachability == NetworkReachability.NotReachable, 2));

        AppSettings.Set(RestRemoteConfig.BaseKey, rig.Server.Base);
        PlatformServices.InstallConfigured();
        rig.Server.Serve(FetchPath, Update(new { replay_number = "8" }));
        TaskEnd? end = null;
        PlatformServices.RemoteConfig.FetchAsync(TimeSpan.Zero, e => end = e);
        Assert.True(RealTime.Until(rig.Harness.Host, () => end is not null && Application.InternetReachability != NetworkReachability.NotReachable));
    }

    [Theory]
    [InlineData("remote_config.api_key" + "=", "missing remote_config.api_key")]
    [InlineData("remote_config.base" + "=http://example.com", "remote_config.base refused")]
    [InlineData("remote_config.base" + "=https://user:pw@example.com", "remote_config.base refused")]
    public void An_incomplete_or_unsafe_setup_keeps_the_file_stand_in_and_says_why(string setting, string reason)
    {
        using var rig = new Rig();
        PlatformServices.InstallDefaults();
        AppSettings.ApplyOverride(setting);
        PlatformServices.InstallConfigured();

        Assert.IsType<LocalRemoteConfig>(PlatformServices.RemoteConfig);
        Assert.Contains(rig.Logs, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(rig.Server.Requests);
    }

    private static TaskEnd FetchOnce(Rig rig)
    {
        TaskEnd? end = null;
        PlatformServices.RemoteConfig.FetchAsync(TimeSpan.Zero, e => end = e);
        Assert.True(RealTime.Until(rig.Harness.Host, () => end is not null), "the fetch never ended");
        return end!.Value;
    }

    private static void NextStart(Rig rig, params string[] more)
    {
        PlatformServices.InstallDefaults();
        foreach (var pair in Settings(rig.Server, more)) AppSettings.ApplyOverride(pair);
        PlatformServices.InstallConfigured();
    }

    [Fact]
    public void An_expired_token_is_renewed_with_the_refresh_token_and_a_forgotten_installation_made_again()
    {
        using var rig = new Rig();
        rig.Server.Template["replay_number"] = "8";
        Assert.Equal(TaskEnd.Completed, FetchOnce(rig));
        var fid = Assert.Single(rig.Server.Installations.Keys);

        // A week on: the token has ended on both sides.
        rig.Server.ExpireTokens();
        InstallationIds.Set((Installation.AuthExpiresName, "0"));
        NextStart(rig);
        Assert.Equal(TaskEnd.Completed, FetchOnce(rig));
        var renewal = Assert.Single(rig.Server.Requests, r => r.Path.EndsWith("/authTokens:generate", StringComparison.Ordinal));
        Assert.Equal(rig.Server.InstallationsPath + "/" + fid + "/authTokens:generate", renewal.Path);
        Assert.Equal("FIS_v2 " + rig.Server.Installations[fid], renewal.Headers["Authorization"]);
        Assert.Equal(ApiKey, renewal.Headers["x-goog-api-key"]);
        Assert.Equal(1, rig.Server.CountPath(rig.Server.InstallationsPath));

        rig.Server.ForgetInstallations();
        InstallationIds.Set((Installation.AuthExpiresName, "0"));
        NextStart(rig);
        Assert.Equal(TaskEnd.Completed, FetchOnce(rig));
        Assert.Equal(2, rig.Server.CountPath(rig.Server.InstallationsPath));
        Assert.NotEqual(fid, Assert.Single(rig.Server.Installations.Keys));
        Assert.Equal("8", FetchedValue(rig));
        // Only the renewal that found the installation gone was refused.
        Assert.Equal(["NOT_FOUND: Installation not found."], rig.Server.Refusals.Select(r => r.Reason));
        var tokens = rig.Server.Requests.Where(r => r.Path == FetchPath).Select(r => r.Headers["X-Goog-Firebase-Installations-Auth"]).ToList();
        Assert.Equal(3, tokens.Distinct().Count());
        Assert.DoesNotContain(rig.Logs, l => tokens.Any(t => l.Contains(t, StringComparison.Ordinal)) || l.Contains(ApiKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_create_is_tried_once_more_with_a_new_fid()
    {
        using var rig = new Rig();
        rig.Server.Template["replay_number"] = "8";
        var creates = 0;
        rig.Server.Serve(rig.Server.InstallationsPath, _ => Interlocked.Increment(ref creates) == 1
            ? new DocumentFake.Response(400, Encoding.UTF8.GetBytes("{\"error\":{\"code\":400,\"message\":\"Invalid FID.\",\"status\":\"INVALID_ARGUMENT\"}}"))
            : null);

        Assert.Equal(TaskEnd.Completed, FetchOnce(rig));

        var fids = rig.Server.Requests.Where(r => r.Path == rig.Server.InstallationsPath).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("fid").GetString()!).ToList();
        Assert.Equal(2, fids.Distinct().Count());
        Assert.All(fids, f => Assert.Matches("^[cdef][A-Za-z0-9_-]{21}$", f));
        Assert.Contains(rig.Logs, l => l.StartsWith("remote config: the installation could not be created (status 400 INVALID_ARGUMENT: Invalid FID.)", StringComparison.Ordinal));
        Assert.Equal("8", FetchedValue(rig));
    }

    private static string FetchedValue(Rig rig)
    {
        PlatformServices.RemoteConfig.ActivateAsync();
        return PlatformServices.RemoteConfig.GetStringValue("replay_number");
    }

    [Fact]
    public void An_etag_without_quotes_is_sent_back_and_the_service_s_no_change_keeps_the_values()
    {
        using var rig = new Rig();
        rig.Server.ETagWithoutQuotes = true;
        rig.Server.Template["replay_number"] = "8";
        Assert.Equal(TaskEnd.Completed, FetchOnce(rig));
        PlatformServices.RemoteConfig.ActivateAsync();

        NextStart(rig);
        Assert.Equal(TaskEnd.Completed, FetchOnce(rig));
        PlatformServices.RemoteConfig.ActivateAsync();

        var second = rig.Fetches[1];
        Assert.Equal(rig.Server.CurrentETag, second.Headers["If-None-Match"]);
        Assert.Equal("8", PlatformServices.RemoteConfig.GetStringValue("replay_number"));
        Assert.Empty(rig.Server.Refusals);
    }

    [Theory]
    [InlineData(null, "the key is restricted: set remote_config.android_package and remote_config.android_cert")]
    [InlineData("com.tavimo.blockpuzzle", null)]
    public void A_key_restricted_to_the_android_app_needs_its_package_and_certificate(string? package, string? hint)
    {
        using var rig = new Rig();
        rig.Server.Dispose();
        using var restricted = new DocumentFake { ProjectId = "tavimo-test", ApiKey = ApiKey, AppId = AppId, KeyRestriction = ("com.tavimo.blockpuzzle", "0123456789ABCDEF0123456789ABCDEF01234567") };
        restricted.Template["replay_number"] = "8";
        PlatformServices.InstallDefaults();
        foreach (var pair in Settings(restricted)) AppSettings.ApplyOverride(pair);
        if (package is not null)
        {
            AppSettings.Set(Installation.AndroidPackageKey, package);
            AppSettings.Set(Installation.AndroidCertKey, "0123456789ABCDEF0123456789ABCDEF01234567");
        }
        PlatformServices.InstallConfigured();

        var end = FetchOnce(rig);

        if (hint is null)
        {
            Assert.Equal(TaskEnd.Completed, end);
            Assert.Empty(restricted.Refusals);
            var fetch = Assert.Single(restricted.Requests, r => r.Path == FetchPath);
            Assert.Equal(package, JsonDocument.Parse(fetch.Body).RootElement.GetProperty("packageName").GetString());
        }
        else
        {
            Assert.Equal(TaskEnd.Faulted, end);
            Assert.Contains(rig.Logs, l => l.StartsWith("remote config: the installation could not be created (status 403 PERMISSION_DENIED: ", StringComparison.Ordinal) && l.Contains(hint, StringComparison.Ordinal));
            Assert.Equal(0, restricted.CountPath(FetchPath));
        }
    }

    [Theory]
    [InlineData(400, "INVALID_ARGUMENT", "API key not valid. Please pass a valid API key.", "; the key is invalid: check remote_config.api_key")]
    [InlineData(403, "PERMISSION_DENIED", "Requests from this Android client application <empty> are blocked.", "; the key is restricted: set remote_config.android_package and remote_config.android_cert to the app it is restricted to, or lift the restriction")]
    [InlineData(403, "PERMISSION_DENIED", "The installation token is invalid or expired.", "; the installation's token was refused: the next start asks for a new one")]
    [InlineData(404, "NOT_FOUND", "Requested entity was not found.", "; the project was not found: check remote_config.project_id and remote_config.app_id")]
    [InlineData(403, "PERMISSION_DENIED", "Firebase Remote Config API has not been used in project 12 before or it is disabled.", "; enable the remote config API for the project")]
    public void A_refused_fetch_logs_its_status_and_message_with_the_hint_that_fits_and_never_the_key(int status, string name, string message, string hint)
    {
        using var rig = new Rig();
        rig.Server.Serve(FetchPath, JsonSerializer.Serialize(new { error = new { code = status, message = message + " key=" + ApiKey, status = name } }), status);

        Assert.Equal(TaskEnd.Faulted, FetchOnce(rig));

        var line = Assert.Single(rig.Logs, l => l.StartsWith("remote config: fetch refused by ", StringComparison.Ordinal));
        Assert.Contains("(status " + status + " " + name + ": " + message, line);
        Assert.EndsWith(hint, line);
        Assert.DoesNotContain(ApiKey, line);
    }

    [Theory]
    [InlineData("Europe/Paris", 1, "Europe/Paris")]
    [InlineData("W. Europe Standard Time", 1, "Europe/Berlin")]
    [InlineData("Tokyo Standard Time", 9, "Asia/Tokyo")]
    [InlineData("Custom zone", 2, "Etc/GMT-2")]
    [InlineData("Custom zone", -5, "Etc/GMT+5")]
    [InlineData("Custom zone", 0, "Etc/UTC")]
    public void The_time_zone_goes_as_an_olson_id_whatever_the_system_names_it(string id, int hours, string olson)
    {
        var zone = id.Contains('/') ? TimeZoneInfo.FindSystemTimeZoneById(id) : TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(hours), id, id);
        Assert.Equal(olson, RestRemoteConfig.OlsonTimeZone(zone));
    }

    internal static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
