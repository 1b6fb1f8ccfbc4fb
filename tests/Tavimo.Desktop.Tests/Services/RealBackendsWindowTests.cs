using System.Text.Json;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Ads;
using Tavimo.Game.Tests.Promo;
using Tavimo.Platform;
using Tavimo.Platform.Ads;
using Tavimo.Platform.MeasurementProtocol;
using Tavimo.Platform.RemoteValues;

namespace Tavimo.Desktop.Tests.Services;

/// <summary>
/// The built program with its remote values fetched over the REST protocol and its analytics
/// sent over the measurement protocol, both from a local server, plays as it does with the file
/// stand-ins: the fetched gate brings the interstitial at the same game over, the same events
/// are logged, and they reach the server by the time the program has quit.
/// </summary>
public sealed class RealBackendsWindowTests
{
    private const string ApiKey = "AIzaWindowKey-5551234567";
    private const string Secret = "mp-window-secret-9988";
    private const string FetchPath = "/v1/projects/tavimo-window/namespaces/firebase:fetch";

    // One game over short of the default gate (2), so only the fetched "show_fullscreen_after" = 1 opens it.
    private static readonly Dictionary<string, object> Values = new()
    {
        ["show_fullscreen_after"] = "1",
        ["start_daycheo_popup"] = "1000",
    };

    private static readonly string[] AdSettings =
    [
        "--set", $"{HouseAdView.CloseDelayKey}=1",
        "--set", $"{LocalAdNetwork.LoadDelayKey}=0.2",
        "--set", $"{LocalAdNetwork.FillRateKey}=1",
    ];

    private static string Script(string shot) => $"""
        close-ad
        wait 4
        screenshot {shot}
        quit
        """;

    private static List<string> FileEvents(TempFolder data) =>
        [.. File.ReadAllLines(data.File("analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!)];

    [WindowFact]
    public void Rest_remote_values_and_measurement_protocol_analytics_play_as_the_stand_ins_do()
    {
        using var standIn = new TempFolder();
        ServiceWindow.WriteRemoteValues(standIn, Values);
        ServiceWindow.WriteRecord(standIn, ServiceWindow.FullBoardRecord(replayCount: 1));
        var a = ServiceWindow.Run(standIn, "450x800", Script(standIn.File("shot.png")), null, AdSettings);

        using var server = new LocalServer();
        server.Serve(FetchPath, JsonSerializer.Serialize(new { entries = Values, state = "UPDATE", templateVersion = "3" }));
        server.Serve("/mp/collect", 204, []);
        using var real = new TempFolder();
        ServiceWindow.WriteRecord(real, ServiceWindow.FullBoardRecord(replayCount: 1));
        string[] backends =
        [
            "--set", PlatformServices.RemoteConfigBackendKey + "=rest",
            "--set", RestRemoteConfig.ProjectIdKey + "=tavimo-window",
            "--set", RestRemoteConfig.ApiKeyKey + "=" + ApiKey,
            "--set", RestRemoteConfig.AppIdKey + "=1:42:android:window",
            "--set", RestRemoteConfig.BaseKey + "=" + server.Base,
            "--set", PlatformServices.AnalyticsBackendKey + "=file,mp",
            "--set", MeasurementProtocolAnalytics.MeasurementIdKey + "=G-WINDOW",
            "--set", MeasurementProtocolAnalytics.ApiSecretKey + "=" + Secret,
            "--set", MeasurementProtocolAnalytics.BaseKey + "=" + server.Base,
        ];
        var b = ServiceWindow.Run(real, "450x800", Script(real.File("shot.png")), null, [.. AdSettings, .. backends]);

        using (var shotA = new Shot(standIn.File("shot.png")))
        using (var shotB = new Shot(real.File("shot.png")))
        {
            Assert.True(InterstitialWindowTests.ShowsInterstitial(shotA), "the stand-ins' run shows no interstitial at the gate\n" + a.Output);
            Assert.True(InterstitialWindowTests.ShowsInterstitial(shotB), "the fetched gate brought no interstitial\n" + b.Output);
        }
        Assert.Equal(1, server.CountPath(FetchPath));
        var expected = FileEvents(standIn);
        Assert.Contains("paid_ad_impression_app_open", expected);
        Assert.Equal(expected, FileEvents(real));

        // Everything logged reached the server by the end of the run: the quit flushed the batch.
        var sent = server.Requests.Where(r => r.PathAndQuery.StartsWith("/mp/collect?measurement_id=G-WINDOW&api_secret=" + Secret, StringComparison.Ordinal))
            .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!))
            .ToList();
        Assert.Equal(expected, sent);
        Assert.False(File.Exists(real.File(MeasurementProtocolAnalytics.QueueFileName)));

        // The keys went only to the server: not in the program's output, its log or any file it wrote.
        foreach (var secret in new[] { ApiKey, Secret })
        {
            Assert.DoesNotContain(secret, b.Output + b.Error, StringComparison.Ordinal);
            foreach (var file in Directory.EnumerateFiles(real.Path, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain(secret, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }
}
