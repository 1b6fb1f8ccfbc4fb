namespace Tavimo.Engine.Mathx;

/// <summary>
/// The one shared uniform random source. The game never seeds it; hosts and tests may,
/// so that a scripted run is repeatable. Integer ranges are half-open, [min, max).
/// </summary>
public static class Rng
{
    private static Random source = new();

    public static void Seed(int seed) => source = new Random(seed);

    public static void Unseed() => source = new Random();

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)source.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)source.NextDouble();
}
