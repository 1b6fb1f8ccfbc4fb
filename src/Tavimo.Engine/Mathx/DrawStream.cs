namespace Tavimo.Engine.Mathx;

/// <summary>
/// A repeatable source of uniform draws that counts them: the same seed gives the same draws on
/// every machine, and <see cref="Rewind"/> puts it back to any number of draws from its start, so
/// a saved position brings back the very draws that were still to come. Made by
/// <see cref="Rng.Stream(string, int)"/>; integer ranges are half-open, [min, max).
/// </summary>
public sealed class DrawStream
{
    private readonly int seed;
    private Random source;

    internal DrawStream(int seed)
    {
        this.seed = seed;
        source = new Random(seed);
    }

    /// <summary>Draws taken since the start.</summary>
    public int Draws { get; private set; }

    /// <summary>Uniform integer in [min, max); min when the range is empty. Every call is one draw, whatever the range.</summary>
    public int Range(int min, int max)
    {
        var u = source.NextDouble();
        Draws++;
        return max <= min ? min : min + (int)(u * (max - min));
    }

    /// <summary>Goes back (or forward) to the state after <paramref name="draws"/> draws from the start.</summary>
    public void Rewind(int draws)
    {
        draws = Math.Max(0, draws);
        if (draws < Draws)
        {
            source = new Random(seed);
            Draws = 0;
        }
        while (Draws < draws)
        {
            source.NextDouble();
            Draws++;
        }
    }
}
