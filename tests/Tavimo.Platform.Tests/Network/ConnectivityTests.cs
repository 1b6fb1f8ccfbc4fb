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
}
