using Tavimo.Desktop.Os.Linux;
using Tavimo.Desktop.Os.MacOS;
using Tavimo.Desktop.Os.Windows;
using Tavimo.Engine.App;
using Tavimo.Platform.Network;

namespace Tavimo.Desktop.Os;

/// <summary>
/// Everything the program does differently on each operating system, chosen once for the system
/// it runs on. The rest of the program calls these pieces and nothing native of its own; each
/// system's folder (Linux, Windows, MacOS) holds its calls, and the platform analyzer (CA1416)
/// refuses one made from anywhere without asking which system it is on.
/// </summary>
internal sealed class HostSystem
{
    public required IWindowSystem Window { get; init; }
    public required INativeHeap Heap { get; init; }
    public required ISoundSystem Sound { get; init; }
    public required INativeText Text { get; init; }
    public required ICloseRequests CloseRequests { get; init; }

    /// <summary>Where the machine's model is read; null: the system's name stands for it.</summary>
    public required IMachineInfo? Machine { get; init; }

    /// <summary>The system's own network reading; null: the framework's.</summary>
    public required ISystemNetwork? Network { get; init; }

    public required IUrlOpener Links { get; init; }

    /// <summary>The running system's pieces.</summary>
    public static HostSystem Current { get; } = ForThisSystem();

    private static HostSystem ForThisSystem()
    {
        if (OperatingSystem.IsLinux()) return LinuxSystem.Create();
        if (OperatingSystem.IsWindows()) return WindowsSystem.Create();
        if (OperatingSystem.IsMacOS()) return MacSystem.Create();
        return new HostSystem
        {
            Window = new PlainWindowSystem(),
            Heap = new UntoldHeap(),
            Sound = new SoundService(),
            Text = new UnformattedText(),
            CloseRequests = new SignalCloseRequests(),
            Machine = null,
            Network = null,
            Links = SystemUrlOpener.Program("xdg-open"),
        };
    }

    /// <summary>Gives the engine's and the platform's seams this system's pieces (the desktop program's start).</summary>
    public void Install()
    {
        Application.Machine = Machine;
        Application.UrlOpener = Links;
        Connectivity.SystemNetwork = Network;
    }
}
