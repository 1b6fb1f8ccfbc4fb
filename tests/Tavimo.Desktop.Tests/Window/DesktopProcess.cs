using System.Diagnostics;
using Tavimo.Platform.Ads;
using Tavimo.Testing;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>Runs the built desktop program (the same build configuration as these tests) and collects what it printed.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            // .../tests/Tavimo.Desktop.Tests/bin/<Configuration>/<framework>
            var framework = Path.GetFileName(here);
            var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
            var root = new DirectoryInfo(here);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tavimo.slnx"))) root = root.Parent;
            if (root is not null)
            {
                var built = Path.Combine(root.FullName, "src", "Tavimo.Desktop", "bin", configuration, framework, "Tavimo.dll");
                if (File.Exists(built)) return built;
            }
            return Path.Combine(here, "Tavimo.dll");
        }
    }

    private static readonly Dictionary<string, string?> NoChange = [];

    /// <summary>Runs the program; an error line it prints fails the test (see <see cref="ProgramErrors"/>).</summary>
    public static Result Run(params string[] args) => RunWith(NoChange, [], args);

    /// <summary>Runs the program, which may print errors containing one of <paramref name="expectedErrors"/>.</summary>
    public static Result RunExpecting(IReadOnlyCollection<string> expectedErrors, params string[] args) =>
        RunWith(NoChange, expectedErrors, args);

    /// <summary>Runs the program with some environment variables changed (null removes one).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunWith(environment, [], args);

    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, IReadOnlyCollection<string> expectedErrors, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not finish within {Timeout}: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        var result = new Result(p.ExitCode, output.Result, error.Result);
        ProgramErrors.Check(string.Join(' ', args), result.Output, result.Error, Declared(expectedErrors, args));
        return result;
    }

    /// <summary>
    /// A run with no ads to fill (the usual way to keep them off the picture) logs every failed
    /// load as an error, as the ad adapter must; the test asked for that, so it is declared.
    /// </summary>
    public static IReadOnlyCollection<string> Declared(IReadOnlyCollection<string> expected, IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--set" && args[i + 1] == $"{LocalAdNetwork.FillRateKey}=0")
                return [.. expected, LocalAdNetwork.NoFillMessage];
        return expected;
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A test that opens a window; skipped, saying why, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.HasDisplay) Skip = "no display (DISPLAY is not set): run the window tests under xvfb-run";
    }
}

/// <summary>A table of window tests; skipped, saying why, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProcess.HasDisplay) Skip = "no display (DISPLAY is not set): run the window tests under xvfb-run";
    }
}

/// <summary>A temporary data folder for one run of the program.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavimo-desktop-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Set to look at a run's screenshots and saved record afterwards.
        if (Environment.GetEnvironmentVariable("TAVIMO_KEEP_TEST_DATA") == "1") return;
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
