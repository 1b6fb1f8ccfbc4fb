namespace Tavimo.Game.Core;

/// <summary>What a board square or a piece cell shows. Setting <see cref="Cell.state"/> tints the cell to match.</summary>
public enum CellState
{
    /// <summary>Empty square, or an empty position of a piece's 5 by 5 frame.</summary>
    HIDE = 0,

    /// <summary>The held piece would land here (the landing preview).</summary>
    CHECK = 1,

    /// <summary>A filled square, or a filled cell of a piece.</summary>
    SHOW = 2,

    /// <summary>Never assigned: the hint uses the square's hint marker.</summary>
    HINT = 3,

    /// <summary>A filled cell of a tray piece that fits nowhere on the board.</summary>
    CANT_TAKE = 4,
}

/// <summary>A colour index into the cell sprites.</summary>
public enum BlockColor
{
    BC_0 = 0,
    BC_1 = 1,
    BC_2 = 2,
    BC_3 = 3,
    BC_4 = 4,
    BC_5 = 5,
    BC_6 = 6,
}
