using Tavimo.Engine.Routines;

namespace Tavimo.Game.Framework;

public static class KelUtils
{
    /// <summary>
    /// Shared wait objects, so a routine that waits again and again allocates nothing. A wait keeps
    /// no per-routine state (the scheduler holds the end time), which makes sharing safe.
    /// </summary>
    public static class Yielder
    {
        private static readonly Dictionary<float, WaitForSeconds> yieldDict = [];

        public static WaitForEndOfFrame waitForEndOfFrame => WaitForEndOfFrame.Instance;

        public static WaitForSeconds GetTimeYielder(float second)
        {
            if (!yieldDict.TryGetValue(second, out var wait))
            {
                wait = new WaitForSeconds(second);
                yieldDict[second] = wait;
            }
            return wait;
        }
    }
}

/// <summary>A lazily created single instance of a plain class, kept for the run (<see cref="GameState"/>).</summary>
public abstract class SingletonTemplate<T> where T : class, new()
{
    public static T Instance
    {
        get
        {
            var made = GameRun.State.Singletons;
            if (made.TryGetValue(typeof(T), out var one)) return (T)one;
            var created = new T();
            made[typeof(T)] = created;
            return created;
        }
    }
}
