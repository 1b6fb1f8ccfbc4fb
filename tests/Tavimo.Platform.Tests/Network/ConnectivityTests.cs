using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Platform.Network;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Tests.Network;

public sealed class ConnectivityTests : IDisposable
{
    public ConnectivityTests()
    {
        AppSettings.Clear();
        Connectivity.Reset();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        Connectivity.FailureHold = TimeSpan.FromSeconds(60);
        Connectivity.Reset();
        AppSettings.Clear();
        MainThread.Drain();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private static NetworkReachability Published()
    {
        MainThread.Drain();
        return Application.InternetReachability;
    }

    [Fact]
    public void A_request_without_an_answer_marks_offline_until_one_is_answered()
    {
        Connectivity.Configure();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Published());
        Connectivity.ReportNoAnswer();
        Assert.Equal(NetworkReachability.NotReachable, Published());
        Connectivity.ReportNoAnswer();
        Assert.Equal(NetworkReachability.NotReachable, Published());
        Connectivity.ReportAnswered();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Published());
    }

    [Fact]
    public void With_nothing_asking_again_the_offline_mark_lapses_after_its_hold()
    {
        Connectivity.FailureHold = TimeSpan.FromMilliseconds(100);
        Connectivity.ReportNoAnswer();
        Assert.Equal(NetworkReachability.NotReachable, Published());
        Assert.True(SpinWait.SpinUntil(() => Published() != NetworkReachability.NotReachable, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Simulated_offline_reports_no_connection_and_sends_nothing()
    {
        AppSettings.Set(Connectivity.SimulateOfflineKey, "true");
        Connectivity.Configure();
        Assert.Equal(NetworkReachability.NotReachable, Published());
        // An answered request elsewhere does not end a simulated outage.
        Connectivity.ReportAnswered();
        Assert.Equal(NetworkReachability.NotReachable, Published());

        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var reply = await ServiceHttp.PostJsonAsync(new Uri($"http://127.0.0.1:{port}/x"), [], null, TimeSpan.FromSeconds(1));
        Assert.Equal(ServiceOutcome.Offline, reply.Outcome);
        Assert.False(listener.Pending());
    }
    [Fact]
    public void A_change_of_the_system_links_publishes_its_reading_and_ends_an_old_no_answer_mark()
    {
        Connectivity.ReportNoAnswer();
        Assert.Equal(NetworkReachability.NotReachable, Published());
        // The links came back: newer evidence than the unanswered request.
        Connectivity.SystemChanged(available: true);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Published());
        Connectivity.SystemChanged(available: false);
        Assert.Equal(NetworkReachability.NotReachable, Published());
        // An answer is proof enough, whatever the system said.
        Connectivity.ReportAnswered();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Published());
    }

    private static byte[] Message(ushort type, int payload, uint? length = null)
    {
        var m = new byte[16 + payload];
        BitConverter.TryWriteBytes(m.AsSpan(0, 4), length ?? (uint)m.Length);
        BitConverter.TryWriteBytes(m.AsSpan(4, 2), type);
        return m;
    }

    public static TheoryData<string, byte[], bool> Datagrams()
    {
        // 16/17 new and removed link, 20/21 new and removed address, 3 done.
        return new()
        {
            { "new link", Message(16, 16), true },
            { "removed link", Message(17, 0), true },
            { "address only", Message(20, 24), false },
            { "address then link, unaligned length", [.. Message(20, 5), 0, 0, 0, .. Message(16, 0)], true },
            { "done", Message(3, 4), false },
            { "shorter than a header", Message(16, 0)[..10], false },
            { "a length below the header's stops the walk", [.. Message(20, 0, length: 4), .. Message(16, 0)], false },
            { "empty", [], false },
        };
    }

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void Only_link_messages_of_the_routing_socket_count_as_a_change(string name, byte[] datagram, bool link)
    {
        Assert.True(LinkWatch.HasLinkMessage(datagram) == link, name);
    }
}
