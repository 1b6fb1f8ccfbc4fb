using Tavimo.Engine.Core;

namespace Tavimo.Engine.Mathx;

/// <summary>
/// The one shared uniform random source. The game never seeds it; hosts and tests may,
/// so that a scripted run is repeatable. Integer ranges are half-open, [min, max).
/// A seed is mixed before it seeds the generator, so neighbouring seeds (1, 2, 3) start
/// unrelated sequences; each stand-in service that needs chance of its own draws from a
/// <see cref="Stream"/> derived from the same seed, so its draws neither depend on the game's
/// nor change them. Its state (the generator, the seed, the derived streams) is the engine run's
/// (<see cref="EngineState"/>): a fresh engine starts unseeded.
/// </summary>
public static class Rng
{
    private static RngState S => Runtime.State.Random;
    private static Random source { get => S.Source; set => S.Source = value; }
    private static int? seed { get => S.Seed; set => S.Seed = value; }
    private static Dictionary<string, Random> Streams => S.Streams;

    /// <summary>The seed of this run, when it has one.</summary>
    public static int? CurrentSeed => seed;

    public static void Seed(int value)
    {
        seed = value;
        source = new Random(Mix((ulong)(uint)value));
        lock (Streams) Streams.Clear();
    }

    public static void Unseed()
    {
        seed = null;
        source = new Random();
        lock (Streams) Streams.Clear();
    }

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)source.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)source.NextDouble();

    /// <summary>
    /// A generator of its own for <paramref name="name"/> (a service's name): derived from the run's
    /// seed when there is one, unseeded otherwise. The same name gives the same generator until
    /// the next <see cref="Seed"/> or <see cref="Unseed"/>. Use it from one thread.
    /// </summary>
    public static Random Stream(string name)
    {
        lock (Streams)
        {
            if (Streams.TryGetValue(name, out var random)) return random;
            random = seed is int s ? new Random(Mix((ulong)(uint)s ^ NameHash(name))) : new Random();
            Streams[name] = random;
            return random;
        }
    }

    /// <summary>
    /// A counted, rewindable stream for <paramref name="name"/> seeded by <paramref name="seed"/>
    /// alone: unlike <see cref="Stream(string)"/> it does not follow the run's seed, so the same name
    /// and seed give the same draws in every run and on every machine (a deal shared by date).
    /// </summary>
    public static DrawStream Stream(string name, int seed) => new(Mix((ulong)(uint)seed ^ NameHash(name)));

    // SplitMix64's finaliser: every input bit moves about half of the output bits.
    private static int Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    // FNV-1a: stable across runs and platforms, unlike string.GetHashCode.
    private static ulong NameHash(string name)
    {
        var h = 14695981039346656037UL;
        foreach (var c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>The shared random source of one run: its generator, its seed and the streams derived from it.</summary>
internal sealed class RngState
{
    public Random Source = new();
    public int? Seed;
    public readonly Dictionary<string, Random> Streams = [];
}
