using System.Text.Json;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Ads;
using Tavimo.Game.Tests.DocumentFakes;
using Tavimo.Platform.Ads;
using Tavimo.Platform.MeasurementProtocol;
using Tavimo.Platform.RemoteValues;
using Tavimo.Platform.Settings;

namespace Tavimo.Desktop.Tests.Services;

/// <summary>
/// The built program with all three backends on the services as their documents describe them
/// (<see cref="DocumentFake"/>): remote values fetched over REST with an issued installation,
/// analytics over the measurement protocol, title data by a player login. It plays as it does
/// with the file stand-ins: the fetched gate brings the interstitial at the same game over, the
/// same events are logged, the services refused nothing, and every event was delivered by the
/// time the program had quit.
/// </summary>
public sealed class RealBackendsWindowTests
{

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
    public void All_three_backends_on_the_documented_services_play_as_the_stand_ins_do_refuse_nothing_and_deliver_every_event()
    {
        using var standIn = new TempFolder();
        ServiceWindow.WriteRemoteValues(standIn, Values);
        ServiceWindow.WriteRecord(standIn, ServiceWindow.FullBoardRecord(replayCount: 1));
        var a = ServiceWindow.Run(standIn, "450x800", Script(standIn.File("shot.png")), null, AdSettings);

        using var server = new DocumentFake { ProjectId = "tavimo-window" };
        foreach (var (name, value) in Values) server.Template[name] = (string)value;
        server.TitleData["RelatedApps"] = "{\"Apps\":[]}";
        using var real = new TempFolder();
        ServiceWindow.WriteRecord(real, ServiceWindow.FullBoardRecord(replayCount: 1));
        var backends = server.Settings("client").SelectMany(s => new[] { "--set", s }).ToArray();
        var b = ServiceWindow.Run(real, "450x800", Script(real.File("shot.png")), null, [.. AdSettings, .. backends]);

        using (var shotA = new Shot(standIn.File("shot.png")))
        using (var shotB = new Shot(real.File("shot.png")))
        {
            Assert.True(InterstitialWindowTests.ShowsInterstitial(shotA), "the stand-ins' run shows no interstitial at the gate\n" + a.Output);
            Assert.True(InterstitialWindowTests.ShowsInterstitial(shotB), "the fetched gate brought no interstitial\n" + b.Output);
        }
        Assert.Equal(1, server.CountPath(server.FetchPath));
        Assert.Equal(1, server.CountPath("/Client/GetTitleData"));
        Assert.True(server.Refusals.Count == 0, "the services refused:\n" + server.Describe());
        var expected = FileEvents(standIn);
        Assert.Contains("paid_ad_impression_app_open", expected);
        Assert.Equal(expected, FileEvents(real));

        // Everything logged was delivered by the end of the run: the quit flushed the batch.
        Assert.Equal(expected, server.Delivered.Select(e => e.GetProperty("name").GetString()!));
        Assert.False(File.Exists(real.File(MeasurementProtocolAnalytics.QueueFileName)));

        // The keys went only to the server; the installation's tokens live in its file alone.
        var ids = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(real.File(InstallationIds.FileName)))!;
        var tokens = new[] { Installation.RefreshTokenName, Installation.AuthTokenName }.Select(n => ids[n]!.GetValue<string>());
        foreach (var secret in tokens.Concat([server.ApiKey, server.ApiSecret]))
        {
            Assert.DoesNotContain(secret, b.Output + b.Error, StringComparison.Ordinal);
            foreach (var file in Directory.EnumerateFiles(real.Path, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != InstallationIds.FileName))
                Assert.DoesNotContain(secret, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }
}
