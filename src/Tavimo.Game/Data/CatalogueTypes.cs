namespace Tavimo.Game.Data;

/// <summary>The shape label of a pattern; nothing in the game logic reads it.</summary>
public enum Types
{
    One, Four_square, Nine_square, Row_two, Row_three, Row_four, Row_five, Col_two, Col_three,
    Col_four, Col_five, L3_rightup, L3_rightdown, L3_leftup, L3_leftdown, L5_rightup,
    L5_rightdown, L5_leftup, L5_leftdown, L4_rightup, L4_rightdown, L4_leftup, L4_leftdown,
    T4_up, T4_down, T4_left, T4_right,
}

/// <summary>The label of a level row; the draw goes by the row's threshold, not by this.</summary>
public enum Level
{
    Level_1, Level_2, Level_3, Level_4, Level_5, Level_6, Level_7, Level_8,
    Level_9, Level_10, Level_11, Level_12, Level_13, Level_14, Level_15, Level_16,
}

/// <summary>A finer shape vocabulary; kept for the data tools, no record or draw uses it.</summary>
public enum BlockType
{
    One, TwoVert, TwoHori, NineSquare, FiveHori, ThreeHori, FourSquare, FourVert, L_five_down_left,
    L_four_lie_up_left, L_three_down_right, ThreeVert, L_three_down_left, L_three_up_left, T_four_right,
    T_four_left, T_four_up, L_four_stand_up_right, L_three_up_right, L_five_up_right, L_stand_down_right,
    L_five_up_left, T_four_down, L_four_lie_up_right, FourHori, Two_cross_right, Two_cross_left,
    Z_four_right, Z_four_left, L_four_lie_down_left, L_four_stand_up_left, U_five_up, U_five_down,
    U_five_left, U_five_right, Three_cross_right, Three_cross_left, L_four_lie_down_right, T_five_down,
    T_five_up, T_five_right, T_five_left, L_five_down_right, Z_four_up, Z_four_down, FiveVert, Plus,
    W_down_right, Two_Three_up, Z_five_left, Four_one_up, Branch_three, Seven, Six, Paramyte,
    Two_three_down,
}

/// <summary>
/// One piece shape: 25 flags of a 5 by 5 frame, row by row (flag = row * 5 + column). Flag 12,
/// the centre, is the anchor that lands on the square under the finger.
/// </summary>
public struct PattemInfor
{
    public const int Size = 5;
    public const int FlagCount = Size * Size;
    public const int AnchorFlag = 12;

    public Types type;
    public bool[] grid;

    public PattemInfor(Types type, bool[] grid)
    {
        this.type = type;
        this.grid = grid;
    }

    /// <summary>Flag of the cell at (column, row) of the frame.</summary>
    public readonly bool Has(int column, int row) => grid[row * Size + column];
}

/// <summary>One row of the level table: while the score is below <see cref="Score"/> its weights apply.</summary>
public struct LevelData
{
    public Level level;
    public int Score;
    public int[] weight;

    public LevelData(Level level, int score, int[] weight)
    {
        this.level = level;
        Score = score;
        this.weight = weight;
    }
}

/// <summary>A tray slot's piece: a catalogue id, or -1 while no piece has been drawn.</summary>
public sealed class BlockInfo
{
    public int id;

    public BlockInfo(int id) => this.id = id;
}
