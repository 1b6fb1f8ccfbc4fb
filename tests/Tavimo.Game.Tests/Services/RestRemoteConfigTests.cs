using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.App;
using Tavimo.Game.Config;
using Tavimo.Game.Framework;
using Tavimo.Game.Tests.Framework;
using Tavimo.Game.Tests.Promo;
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

    /// <summary>The settings of the REST backend pointed at <paramref name="server"/>.</summary>
    internal static string[] Settings(LocalServer server, params string[] more) =>
    [
        PlatformServices.RemoteConfigBackendKey + "=rest",
        RestRemoteConfig.ProjectIdKey + "=tavimo-test",
        RestRemoteConfig.ApiKeyKey + "=" + ApiKey,
        RestRemoteConfig.AppIdKey + "=1:1234567890:android:abcdef",
        RestRemoteConfig.BaseKey + "=" + server.Base,
        RestRemoteConfig.TimeoutKey + "=0.5",
        .. more,
    ];

    public static string Update(object entries, string version = "7") =>
        JsonSerializer.Serialize(new { entries, state = "UPDATE", templateVersion = version });

    private sealed class Rig : IDisposable
    {
        public Rig(params string[] more)
        {
            Server = new LocalServer();
            Harness = new ServiceHarness(Settings(Server, more));
            PlatformServices.InstallConfigured();
        }

        public LocalServer Server { get; }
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

        var request = Assert.Single(rig.Server.Requests);
        Assert.Equal(("POST", FetchPath + "?key=" + ApiKey), (request.Method, request.PathAndQuery));
        using var body = JsonDocument.Parse(request.Body);
        var root = body.RootElement;
        var ids = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Harness.Host.DataFolder, InstallationIds.FileName)))!;
        Assert.Equal(ids[RestRemoteConfig.InstanceIdName]!.GetValue<string>(), root.GetProperty("appInstanceId").GetString());
        Assert.Equal("1:1234567890:android:abcdef", root.GetProperty("appId").GetString());
        Assert.Equal(Application.Version, root.GetProperty("appVersion").GetString());
        Assert.False(string.IsNullOrEmpty(root.GetProperty("languageCode").GetString()));
        Assert.False(string.IsNullOrEmpty(root.GetProperty("platformVersion").GetString()));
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
        var ids = rig.Server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("appInstanceId").GetString()).Distinct();
        Assert.Single(ids);
        Assert.Equal(2, rig.Server.Requests.Count);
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
        var before = rig.Server.Requests.Count;
        switch (failure)
        {
            case Failure.Throttled:
                rig.Server.Serve(FetchPath, new LocalServer.Response(429, Encoding.UTF8.GetBytes("{\"error\":{\"code\":429}}")) { Headers = new Dictionary<string, string> { ["Retry-After"] = "120" } });
                break;
            case Failure.ServerError:
                rig.Server.Serve(FetchPath, "{\"error\":{\"code\":500}}", 500);
                break;
            case Failure.TimeOut:
                rig.Server.Serve(FetchPath, new LocalServer.Response(200, Encoding.UTF8.GetBytes(Update(new { replay_number = "1" })), DelayMs: 2000));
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
        if (failure == Failure.Offline) Assert.Equal(before, rig.Server.Requests.Count);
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
        rig.Server.Serve(FetchPath, new LocalServer.Response(429, []) { Headers = new Dictionary<string, string> { ["Retry-After"] = "300" } });
        rig.Start();
        var service = PlatformServices.RemoteConfig;
        var throttledUntil = service.Info.ThrottledEndTime;
        Assert.InRange((throttledUntil - DateTime.Now).TotalSeconds, 250, 301);

        TaskEnd? end = null;
        service.FetchAsync(TimeSpan.Zero, e => end = e);
        Assert.True(RealTime.Until(rig.Harness.Host, () => end is not null));
        Assert.Equal((TaskEnd.Faulted, FetchFailureReason.Throttled), (end!.Value, service.Info.LastFetchFailureReason));
        Assert.Single(rig.Server.Requests);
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

    internal static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
