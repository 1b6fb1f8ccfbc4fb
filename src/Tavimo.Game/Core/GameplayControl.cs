using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Tweens;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

/// <summary>
/// The play scene's game controller: it owns the board and the tray, resolves every drag and
/// drop, keeps the score, and is the only writer of cell states during play. Split by concern:
/// this file holds the state, the board's creation and the scores; the drag, the placement and
/// the tray each have a file of their own, and the game flow around a game adds its own part.
/// </summary>
public sealed partial class GameplayControl : Component
{
    public const int BoardSize = 8;

    public static GameplayControl? instance { get => GameRun.State.Control; set => GameRun.State.Control = value; }

    // Scene settings.
    public GameObject board = null!;
    public SpriteRenderer? boardBackground;
    public GameObject blockBg = null!;
    public GameObject gridPrefap = null!;
    public List<Block> listStartBlock = [];
    public Block moveBlock = null!;
    public ScoreController? scoreControl;
    public ScoreController? bestControl;
    public ScoreEffect? scoreEffect;

    // The board.
    public Grid[,] grids = new Grid[BoardSize, BoardSize];
    public List<Grid> listAllGrids = [];

    // The game.
    public bool isFailed;
    public bool isGetNewHighScore;
    public Coroutine? loseCoroutine;
    public bool canPutDown;
    public int comboScore;

    private SafeInt _score = new(0);
    private SafeInt? _bestScore;
    private int scoreTempValue;
    private int _comboMatchCount;

    // One delegate for every count-up: a drop changes the score once per cell.
    private Action<float>? showScoreStep;

    protected override void Awake()
    {
        Tavimo.Engine.Input.Screen.SleepTimeout = Tavimo.Engine.Input.SleepTimeout.NeverSleep;
        instance = this;
        grids = new Grid[BoardSize, BoardSize];
        RegisterSnapshot();
    }

    protected override void Start() => CreateBoard();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        UnregisterSnapshot();
    }

    /// <summary>The current game's score. Every change counts the shown score up to it and may raise the best score.</summary>
    public SafeInt score
    {
        get => _score;
        set
        {
            _score = value;
            var target = value.GetValue();
            // Count-ups are never stopped: those of one drop start together from the same shown
            // value, and the one started last writes last, so the display settles on the score.
            Tween.Value(_scoreTemp, target, 0.5f, showScoreStep ??= v => _scoreTemp = (int)v, this);
            if (_bestScore is not null && _bestScore.GetValue() < target)
            {
                bestScore = new SafeInt(target);
                isGetNewHighScore = true;
            }
        }
    }

    public SafeInt? bestScore
    {
        get => _bestScore;
        set
        {
            _bestScore = value;
            if (value is not null && bestControl != null) bestControl.SetNumber(value.GetValue());
        }
    }

    /// <summary>The score shown on screen; it lags behind <see cref="score"/> while a count-up runs.</summary>
    public int _scoreTemp
    {
        get => scoreTempValue;
        set
        {
            scoreTempValue = value;
            ShowScore(value);
        }
    }

    private void ShowScore(int value)
    {
        if (scoreControl != null) scoreControl.SetNumber(value);
    }

    /// <summary>Lines cleared by the drop in progress, mirrored into the saved record on every change.</summary>
    public int ComboMatchCount
    {
        get => _comboMatchCount;
        set
        {
            _comboMatchCount = value;
            if (GameManager.PlayRecord is { } save) save.comboMatchCount = value;
        }
    }

    /// <summary>Builds the 64 squares and restores the saved board, score and tray.</summary>
    private void CreateBoard()
    {
        var save = GameManager.PlayRecord;
        listAllGrids = [];
        RestoreScores(save);

        var origin = board.Transform.Position;
        for (var x = 0; x < BoardSize; x++)
        {
            for (var y = 0; y < BoardSize; y++)
            {
                var go = GameObject.Instantiate(gridPrefap, origin + SquareLocalPosition(x, y), board.Transform);
                var grid = go.GetComponent<Grid>()!;
                listAllGrids.Add(grid);
                grid.X = x;
                grid.Y = y;
                grid.Id = x * BoardSize + y;
                grids[x, y] = grid;
                grid.cell.state = CellState.HIDE;
                grid.mTransform.LocalScale = Vector3.One;
                grid.mTransform.LocalPosition = SquareLocalPosition(x, y);
                if (SavedAt(save?.board, grid.Id) == 1)
                {
                    var color = SavedAt(save?.boardColor, grid.Id);
                    grid.cell.ShowSprite(color);
                    grid.cell.cellId = color;
                    grid.cell.SetStateDirect(CellState.SHOW);
                    grid.cell.SetColor(GameManager.ShowColor);
                }
            }
        }

        RestoreTray(save);
        Tavimo.Engine.Logging.Log.Debug("play scene: board built");
        if (FirstRun) OnFirstRunBoard();
    }

    /// <summary>Where square (<paramref name="x"/>, <paramref name="y"/>) sits in the board's coordinates; row 0 is the top row.</summary>
    public static Vector3 SquareLocalPosition(int x, int y) => new(x - 3.5f, 3.5f - y, 0f);

    private void RestoreScores(DataSaveModule? save)
    {
        var current = save?.currentScore ?? new SafeInt(0);
        score = current;
        _scoreTemp = current.GetValue();
        bestScore = save?.bestScore ?? new SafeInt(0);
        ComboMatchCount = save?.comboMatchCount ?? 0;
        RestoreLinesCleared();
    }

    /// <summary>Deals the saved tray, or leaves it empty on a first run, and checks what still fits.</summary>
    private void RestoreTray(DataSaveModule? save)
    {
        moveBlock.GameObject.SetActive(false);
        if (SavedBest(GameManager.dataSave) <= 0 && !DailyChallenge.Active)
        {
            foreach (var piece in listStartBlock) piece.GameObject.SetActive(false);
            return;
        }
        // Building a saved piece draws a colour the saved one then replaces; a daily deal's
        // stream is put back after it, so the pieces still to come are the ones it would have dealt.
        var draws = GameManager.dealStream?.Draws;
        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            var piece = listStartBlock[slot];
            if (SavedAt(save?.startBlockVisible, slot) != 1)
            {
                piece.GameObject.SetActive(false);
                continue;
            }
            piece.GameObject.SetActive(true);
            var info = save?.startIds is { } ids && slot < ids.Count ? ids[slot] : null;
            if (info is null || info.id < 0)
            {
                piece.InitBlock(new BlockInfo(GameManager.GetRandomBlockId()));
            }
            else
            {
                piece.InitBlock(info);
                piece.blockColor = (BlockColor)SavedAt(save?.startBlockColor, slot);
            }
            piece.NewBlockEffect();
        }
        if (draws is int before) GameManager.dealStream!.Rewind(before);
        CheckHaveStartBlockMatch();
    }

    private static int SavedBest(DataSaveModule? save) => save?.bestScore?.GetValue() ?? 0;

    // The tutorial belongs to the normal game's first run (best score 0); a daily game never starts it.
    private static bool FirstRun => SavedBest(GameManager.dataSave) == 0 && !DailyChallenge.Active;

    // A damaged record may carry short lists; a missing entry reads as empty rather than failing the scene.
    private static int SavedAt(IReadOnlyList<int>? list, int index) =>
        list is not null && index >= 0 && index < list.Count ? list[index] : 0;


    private void RegisterSnapshot() => GameManager.gameplay = this;

    private void UnregisterSnapshot()
    {
        if (ReferenceEquals(GameManager.gameplay, this)) GameManager.gameplay = null;
    }
}
