using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>The Linux pieces: an X11 display (XWayland on a Wayland desktop), glibc, ALSA and the sound servers, netlink.</summary>
[SupportedOSPlatform("linux")]
internal static class LinuxSystem
{
    public static HostSystem Create() => new()
    {
        Window = new Window(),
        Heap = new GlibcHeap(),
        Sound = new Sound(),
        Text = new LibcText(),
        CloseRequests = new SignalCloseRequests(),
        Machine = new DmiMachine(),
        Network = new LinkWatch.Network(),
        Links = SystemUrlOpener.Program("xdg-open"),
    };

    private sealed class Window : IWindowSystem
    {
        public string? DisplayProblem() => DisplayCheck.Problem();

        public string RefusedContext() => DisplayCheck.RefusedContext(Environment.GetEnvironmentVariable("DISPLAY") ?? "");

        public void WhileOpening(Action open) => ComposeTable.Without(open);

        public ScreenArea? WorkArea() => X11.WorkArea();

        public IRawButtons? OpenRawButtons() => RawButtonWatcher.Open();

        public BufferAge BackBuffer() => GlxBackBuffer.Probe();

        // A log-out ends the session's programs with SIGTERM or SIGHUP (the close requests).
        public void WatchSessionEnd(nint window, Action sessionEnds) { }
    }

    private sealed class Sound : ISoundSystem
    {
        public string? Sign() => SoundPresence.Sign(SoundPresence.Live.Instance);

        public void WhileStarting(Action start) => AlsaErrorSilencer.While(start);
    }
}
