using Tavimo.Engine.Hosting;
using Tavimo.Platform.Android;
using Tavimo.Platform.Network;
using Tavimo.Platform.Share;
using Tavimo.Platform.Video;
using Tavimo.Tests.Shared;

namespace Tavimo.Platform.Tests;

public sealed class PlatformRunTests
{
    private sealed class Bridge : IAndroidBridge
    {
        public bool IsAndroid => false;

        public string OperatingSystemDescription => "scripted";

        public object? CurrentActivity => null;

        public void GetPackageInfo(object? activity, string packageName) { }
    }

    [Fact]
    public void A_new_platform_run_sees_nothing_of_the_last()
    {
        using var host = new HeadlessHost();
        var scripted = new Bridge();
        AndroidBridge.Current = scripted;
        ShareSheets.Current = new FolderShareSheet(host.DataFolder);
        VideoPlayers.Factory = () => throw new InvalidOperationException("scripted");
        Connectivity.ReportNoAnswer();
        Assert.False(Connectivity.IsOnline);

        PlatformServices.InstallDefaults();

        Assert.True(Connectivity.IsOnline);
        Assert.IsType<SettingsAndroidBridge>(AndroidBridge.Current);
        Assert.IsType<FfmpegVideoPlayer>(VideoPlayers.Create());
        Assert.NotSame(scripted, AndroidBridge.Current);
    }

    /// <summary>A host's settings and the process's own counters; every other mutable static belongs in <see cref="PlatformState"/>.</summary>
    private static readonly HashSet<string> HostSettings =
    [
        "Tavimo.Platform.PlatformState.Current",
        "Tavimo.Platform.Network.Connectivity.FailureHold",   // how long an unanswered request holds (a knob)
        "Tavimo.Platform.Network.Connectivity.SystemNetwork", // the desktop's own network reading
        "Tavimo.Platform.Settings.AppSettings.Folder",        // where the host loaded the settings from
        "Tavimo.Platform.Settings.AppSettings.FilePath",
        "Tavimo.Platform.Settings.AppSettings.FileDamaged",   // whether that file read whole
        "Tavimo.Platform.Video.FfmpegVideoPlayer.serial",     // the decoders of the process, alive across runs
        "Tavimo.Platform.Video.FfmpegVideoPlayer.running",
        "Tavimo.Platform.Video.FfmpegVideoPlayer.anyStarted",
    ];

    [Fact]
    public void Every_static_a_run_can_change_lives_in_the_platform_state()
    {
        var loose = MutableStatics.Outside(typeof(PlatformState).Assembly, HostSettings);
        Assert.Empty(loose);
    }
}
