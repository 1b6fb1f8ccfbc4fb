namespace Tavimo.Game.Data;

/// <summary>The tutorial script: the scripted first-game steps, played in order from module 0.</summary>
public sealed class Tutorial
{
    public const int ModulesPlayed = 3;

    public List<TutorialModule> tutorial = [];
}

/// <summary>One scripted step: the board to set up, the tray, and where the guiding hand goes.</summary>
public sealed class TutorialModule
{
    /// <summary>64 values, index X * 8 + Y: 1 = filled, 2 = target square with its hint mark, else empty.</summary>
    public List<int> grid = [];

    /// <summary>Piece id per tray slot, left to right; negative hides the slot.</summary>
    public List<int> startBlock = [];

    public string text = "";

    /// <summary>Tray slot the hand starts at, counted from 1.</summary>
    public int startBlockMovePos;

    public int endBlockMovePosX;

    public int andBlockMovePosY;
}
