namespace Tavimo.Game.Data;

/// <summary>
/// The saved record: the game in progress, the best score, the sound switches and a few
/// counters. Field order is the key order of its JSON form (<see cref="SaveRecordJson"/>).
/// Board lists are indexed X * 8 + Y.
/// </summary>
public sealed class DataSaveModule
{
    public const int BoardSize = 64;
    public const int TraySize = 3;

    public int openGameCount;
    public int replayCount;
    public SafeInt currentScore = new(0);
    public SafeInt bestScore = new(0);
    public List<int> board = [];
    public List<int> boardColor = [];
    public List<BlockInfo> startIds = [];
    public List<int> startBlockColor = [];
    public int[] startBlockVisible = [];
    public bool isSoundOn;
    public bool isMusicOn;
    public int comboMatchCount;
    public bool isLoginedGoogle;
    public bool isRate;
    public long date;
    public long todayDate;
    public long numBlockInDayCount;
    public bool isRate5Star;
    public int lastestDay;
    public string lastLogin = "";
    public string banner_ad_id = "";
    public string inter_ad_id = "";

    /// <summary>True when the board and tray lists have the lengths the game controller indexes.</summary>
    public bool HasWholeGame =>
        board is { Count: BoardSize } && boardColor is { Count: BoardSize }
        && startIds is { Count: TraySize } && !startIds.Contains(null!)
        && startBlockColor is { Count: TraySize } && startBlockVisible is { Length: TraySize };

    /// <summary>
    /// An empty board with three undrawn, visible tray slots and a score of 0: the state of a
    /// fresh record, and what a damaged game in progress is replaced by.
    /// </summary>
    public void ClearGameInProgress()
    {
        currentScore = new SafeInt(0);
        comboMatchCount = 0;
        board = new List<int>(new int[BoardSize]);
        boardColor = new List<int>(new int[BoardSize]);
        startIds = [new BlockInfo(-1), new BlockInfo(-1), new BlockInfo(-1)];
        startBlockColor = [-1, -1, -1];
        startBlockVisible = [1, 1, 1];
    }
}
