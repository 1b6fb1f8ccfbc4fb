using Tavimo.Engine.Hosting;

namespace Tavimo.Game.Tests.Services;

/// <summary>Frames stepped against the wall clock, for work that waits on a real local server.</summary>
internal static class RealTime
{
    /// <summary>Steps frames until the condition holds or <paramref name="seconds"/> of real time pass.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public static void For(HeadlessHost host, double seconds) => Until(host, () => false, seconds);
}
