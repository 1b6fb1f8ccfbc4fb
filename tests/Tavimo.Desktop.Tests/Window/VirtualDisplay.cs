using System.Diagnostics;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>An X server of the test's own (Xvfb) on a free display number, for a screen size or a server setting of its choosing.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    public VirtualDisplay(string screen, params string[] extra)
    {
        Name = FreeName();
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Name, "-screen", "0", screen, "-nolisten", "tcp", .. extra]) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var socket = $"/tmp/.X11-unix/X{Name[1..]}";
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket) && waited.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not start on {Name}");
        }
    }

    /// <summary>The value for DISPLAY, e.g. ":173".</summary>
    public string Name { get; }

    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null };

    public static bool Installed => OnPath("Xvfb");

    /// <summary>Whether a program of that name is on PATH.</summary>
    public static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>A display number no X server on this machine uses.</summary>
    public static string FreeName()
    {
        for (var n = 150 + Random.Shared.Next(400); ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        }
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException) { /* already gone */ }
        server.Dispose();
    }
}

/// <summary>A test that starts a virtual X server of its own; skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!VirtualDisplay.Installed) Skip = "Xvfb is not installed (.ci/run installs it)";
    }
}

/// <summary>A table of tests that start a virtual X server of their own; skipped where Xvfb is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!VirtualDisplay.Installed) Skip = "Xvfb is not installed (.ci/run installs it)";
    }
}
