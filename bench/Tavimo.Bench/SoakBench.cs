/*
 * Passes a game count and seed from the arguments to Soak.Run, prints the result and then one line
 * per fault, and returns 0 only when the fault list is empty, otherwise 1.
 */
using Tavimo.Game.Testing;

namespace Tavimo.Bench;

/// <summary><c>soak [--games 1000] [--seed 1]</c>: the long soak, with progress every 100 games.</summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        var games = Program.IntArg(args, "--games", 1000);
        var seed = Program.IntArg(args, "--seed", 1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = Soak.Run(games, seed, progress: n =>
        {
            if (n % 100 == 0) Console.WriteLine($"{n} games, {clock.Elapsed.TotalSeconds:F0} s");
        });
        Console.WriteLine(result);
        foreach (var f in result.Faults) Console.WriteLine("fault: " + f);
        return result.Faults.Count == 0 ? 0 : 1;
    }
}
