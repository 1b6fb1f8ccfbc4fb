namespace Tavimo.Game.Data;

public sealed partial class GameManager
{
    /// <summary>A piece id drawn by the current score from the catalogue's level table; may be 0.</summary>
    public static int GetRandomBlockId()
    {
        if (logicStudio != LogicStudio.OND_Logic) return 0;
        return logicData.GetFixedRandomType(CurrentScore());
    }

    /// <summary>
    /// A piece id other than the single cell. Terminates because the catalogue check guarantees
    /// every row a positive chance of some other id.
    /// </summary>
    public static int GetRandomBlockExceptOne()
    {
        int id;
        do id = logicData.GetFixedRandomType(CurrentScore());
        while (id == 0);
        return id;
    }

    private static int CurrentScore() => Controller?.score?.GetValue() ?? 0;
}
