using System.Diagnostics;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>An X server of the test's own (Xvfb) on a free display number, for a screen size or a server setting of its choosing.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    public VirtualDisplay(string screen, params string[] extra)
    {
        // The server picks its own free display number and writes it to the descriptor given
        // (its standard output): two tests starting servers at once cannot pick the same one.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", .. extra]) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result?.Trim(), out var n))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Name = $":{n}";
    }

    /// <summary>The value for DISPLAY, e.g. ":173".</summary>
    public string Name { get; }

    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null };

    public static bool Installed => OnPath("Xvfb");

    /// <summary>Whether a program of that name is on PATH.</summary>
    public static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>
    /// A display that no server answers: a TCP display on this machine, where the test servers
    /// (started with -nolisten tcp) never listen, so no other test can take it meanwhile.
    /// </summary>
    public static string UnservedName() => "127.0.0.1:" + (150 + Random.Shared.Next(400));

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
