using System.Runtime.InteropServices;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Os;

/// <summary>
/// The termination requests the runtime maps on every system: SIGTERM and SIGHUP (a log-out, a
/// shut-down, <c>kill</c>, a service manager, the terminal closed), which on Windows are a console
/// window's log-off or shut-down and its close. The interrupt (Ctrl+C) is the console's own event.
/// Where the system ends the process as soon as the handler returns (Windows), the handler waits
/// for the game to have saved first, within the few seconds the system gives.
/// </summary>
internal sealed class SignalCloseRequests : ICloseRequests
{
    /// <summary>How long a handler the system ends the process after waits for the save.</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(4);

    public IDisposable Watch(Action<string> close, WaitHandle closed)
    {
        var term = Register(PosixSignal.SIGTERM, close, closed);
        var hangUp = Register(PosixSignal.SIGHUP, close, closed);
        return new Both(term, hangUp);
    }

    private static PosixSignalRegistration? Register(PosixSignal signal, Action<string> close, WaitHandle closed)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Log.Info($"{signal} received: closing as the window's close button would");
                close(signal.ToString());
                if (OperatingSystem.IsWindows()) closed.WaitOne(SaveWait);
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private sealed class Both(IDisposable? first, IDisposable? second) : IDisposable
    {
        public void Dispose()
        {
            first?.Dispose();
            second?.Dispose();
        }
    }
}
