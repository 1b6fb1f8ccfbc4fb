using System.Diagnostics;
using Tavimo.Engine.Hosting;

namespace Tavimo.Engine.Tests.TestSupport;

internal static class Steps
{
    /// <summary>
    /// Steps frames, sleeping a little between them, until the condition holds or the wall-clock
    /// bound passes. For work that finishes on another thread (web requests).
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }
}
