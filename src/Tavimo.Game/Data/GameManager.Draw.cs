using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Data;

public sealed partial class GameManager
{
    /// <summary>
    /// Where the pieces and their colours are drawn from: null for the shared random source (every
    /// normal game), the day's stream while the daily challenge is played.
    /// </summary>
    public static DrawStream? dealStream { get => GameRun.State.DealStream; set => GameRun.State.DealStream = value; }

    /// <summary>A deal's uniform integer in [min, max): from <see cref="dealStream"/> when there is one.</summary>
    public static int DealRange(int min, int max) => dealStream is { } stream ? stream.Range(min, max) : Rng.Range(min, max);

    /// <summary>A piece id drawn by the current score from the catalogue's level table; may be 0.</summary>
    public static int GetRandomBlockId()
    {
        if (logicStudio != LogicStudio.OND_Logic) return 0;
        return logicData.GetFixedRandomType(CurrentScore(), dealStream);
    }

    /// <summary>
    /// A piece id other than the single cell. Terminates because the catalogue check guarantees
    /// every row a positive chance of some other id.
    /// </summary>
    public static int GetRandomBlockExceptOne()
    {
        int id;
        do id = logicData.GetFixedRandomType(CurrentScore(), dealStream);
        while (id == 0);
        return id;
    }

    private static int CurrentScore() => Controller?.score?.GetValue() ?? 0;
}
