using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Data;

/// <summary>In-place uniform shuffle (Fisher-Yates from the end) on the shared random source.</summary>
public static class ShuffleList
{
    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = Rng.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
