using Tavimo.Desktop.Os;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop;

/// <summary>
/// The close requests (a termination, a hang-up, Ctrl+C) listened to from the first line of the
/// program, before anything else starts: one that comes during the start is kept and ends the
/// frame loop as soon as there is one, the way the window's close button would, rather than
/// taking the system's default action halfway through a write.
/// </summary>
internal sealed class StartCloseRequests : IDisposable
{
    private readonly Lock gate = new();
    private readonly IDisposable watch;
    private Action? stop;
    private bool asked;

    /// <summary>Set once the game has saved on the way out; a request the system ends the process after waits for it.</summary>
    public ManualResetEvent Saved { get; } = new(false);

    private StartCloseRequests()
    {
        watch = HostSystem.Current.CloseRequests.Watch(_ => Ask(), Saved);
        Console.CancelKeyPress += (_, e) =>
        {
            // Ctrl+C in the terminal closes the window like its close button, so the game saves
            // (Ctrl+\ on Linux, Ctrl+Break on Windows, as well).
            e.Cancel = true;
            var key = e.SpecialKey == ConsoleSpecialKey.ControlBreak ? (OperatingSystem.IsWindows() ? "Ctrl+Break" : "SIGQUIT") : (OperatingSystem.IsWindows() ? "Ctrl+C" : "SIGINT");
            Log.Info($"{key} received: closing as the window's close button would");
            Ask();
        };
    }

    public static StartCloseRequests Listen() => new();

    /// <summary>A request came (and is still to be acted on, or was handed to the loop).</summary>
    public bool Asked
    {
        get { lock (gate) return asked; }
    }

    private void Ask()
    {
        Action? now;
        lock (gate)
        {
            asked = true;
            now = stop;
        }
        now?.Invoke();
    }

    /// <summary>From now on a request calls <paramref name="stopLoop"/>; one that came before it calls it at once.</summary>
    public void Attach(Action stopLoop)
    {
        bool already;
        lock (gate)
        {
            stop = stopLoop;
            already = asked;
        }
        if (already) stopLoop();
    }

    public void Dispose() => watch.Dispose();
}
