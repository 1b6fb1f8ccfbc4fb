using System.Diagnostics;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Os;

/// <summary>
/// Hands a web or mail address to the system's own opener (a browser, the mail program), with the
/// address as one argument and never through a shell; other schemes are refused here, whatever
/// the game asked for (a store address has no program on a desktop).
/// </summary>
internal sealed class SystemUrlOpener(Func<string, ProcessStartInfo> startFor) : IUrlOpener
{
    private static readonly string[] Schemes = ["http", "https", "mailto"];

    /// <summary>An opener that runs <paramref name="program"/> with the address as its only argument (no shell reads it).</summary>
    public static SystemUrlOpener Program(string program) => new(url =>
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(url);
        return start;
    });

    /// <summary>
    /// An opener that hands the address to the shell's own opening (Windows' ShellExecute: its
    /// registered browser or mail program) as the thing to open; no command line is built from it.
    /// </summary>
    public static SystemUrlOpener Shell() => new(url => new ProcessStartInfo(url) { UseShellExecute = true });

    /// <summary>The process that opens <paramref name="url"/>, or null for an address this opener refuses.</summary>
    public ProcessStartInfo? StartInfo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || Array.IndexOf(Schemes, uri.Scheme.ToLowerInvariant()) < 0) return null;
        return startFor(url);
    }

    public void Open(string url)
    {
        if (StartInfo(url) is not { } start)
        {
            Log.Warning($"refusing to open {url}: the desktop opens only http, https and mailto addresses");
            return;
        }
        try
        {
            using var p = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {url}: {e.Message}");
        }
    }
}
