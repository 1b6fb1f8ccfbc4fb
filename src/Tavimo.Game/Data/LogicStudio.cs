namespace Tavimo.Game.Data;

/// <summary>The piece-draw strategy; only <see cref="OND_Logic"/>, the catalogue draw, has a draw behind it.</summary>
public enum LogicStudio
{
    KEL = 0,
    PELTO = 1,
    OND_Logic = 2,
}
