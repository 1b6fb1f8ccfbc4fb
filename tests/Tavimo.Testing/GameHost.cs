using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Storage;
using Tavimo.Game;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Layouts;

namespace Tavimo.Game.Testing;

/// <summary>
/// The whole game on the headless host, started straight in the play scene with a prepared saved
/// record, and driven by touches a test reads as sentences: press a tray piece, move it over a
/// square, let go. Dispose it (a using block) to give the engine back clean.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>Frames a move takes from one point to the next, so the game sees a drag and not a jump.</summary>
    public const int MoveSteps = 6;

    private Vector2 pointer;

    /// <param name="saved">The record in the store when the game starts; null for a first launch.</param>
    /// <param name="seed">Seeds the shared random source, so piece draws and colours repeat.</param>
    public GameHost(DataSaveModule? saved = null, float frameDuration = 1f / 60f, int? seed = 1)
    {
        Host = new HeadlessHost(frameDuration);
        GameRun.Reset();
        if (seed is { } s) Rng.Seed(s);
        if (saved is not null) StoreRecord(saved);
        GameApp.Boot(GameApp.PlaySceneName);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameplayControl Controller => GameplayControl.instance ?? throw new InvalidOperationException("no game controller in the scene");

    public PlayScene Scene => PlaySceneLayout.Current ?? throw new InvalidOperationException("the play scene was not built");

    public Grid Square(int x, int y) => Controller.grids[x, y];

    public Block TrayPiece(int slot) => Controller.listStartBlock[slot];

    /// <summary>The one-shot sounds played so far, by clip name (the <c>AudioClipType</c> names), in order.</summary>
    public List<string> Sounds => Host.Audio.Played.Where(p => p.OneShot).Select(p => p.Clip).ToList();

    /// <summary>
    /// A record with a game in progress. <paramref name="board"/> is eight rows, top first, of
    /// eight characters: '.' for an empty square, a digit 0-6 for a filled square of that colour.
    /// <paramref name="tray"/> gives the piece id of each slot; -1 leaves the slot used (empty).
    /// </summary>
    public static DataSaveModule Record(int bestScore = 100, int score = 0, string[]? board = null, int[]? tray = null, int[]? trayColors = null)
    {
        var d = new DataSaveModule { isSoundOn = true, isMusicOn = true, date = DateTime.Now.Ticks, bestScore = new SafeInt(bestScore) };
        d.ClearGameInProgress();
        d.currentScore = new SafeInt(score);
        if (board is not null)
        {
            if (board.Length != 8) throw new ArgumentException("a board is eight rows", nameof(board));
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                {
                    var ch = board[y][x];
                    if (ch == '.') continue;
                    d.board[x * 8 + y] = 1;
                    d.boardColor[x * 8 + y] = ch - '0';
                }
            }
        }
        tray ??= [0, 0, 0];
        for (var slot = 0; slot < 3; slot++)
        {
            var id = slot < tray.Length ? tray[slot] : -1;
            d.startIds[slot] = new BlockInfo(Math.Max(id, 0));
            d.startBlockColor[slot] = trayColors is not null && slot < trayColors.Length ? trayColors[slot] : slot;
            d.startBlockVisible[slot] = id >= 0 ? 1 : 0;
        }
        return d;
    }

    /// <summary>Writes <paramref name="record"/> into the preference store the way the game saves it, hash and all.</summary>
    public static void StoreRecord(DataSaveModule record)
    {
        GameManager.dataSave = record;
        GameManager.Save();
        GameManager.dataSave = null!;
    }

    /// <summary>Puts pieces of catalogue ids into the tray slots (-1 empties a slot) and reruns the after-drop check.</summary>
    public void SetTray(params int[] ids)
    {
        var gc = Controller;
        for (var slot = 0; slot < gc.listStartBlock.Count; slot++)
        {
            var piece = gc.listStartBlock[slot];
            var id = slot < ids.Length ? ids[slot] : -1;
            piece.GameObject.SetActive(id >= 0);
            if (id < 0) continue;
            piece.haveMatchPos = true;
            piece.InitBlock(new BlockInfo(id));
        }
        gc.CheckHaveStartBlockMatch();
    }

    /// <summary>Fills the live board from eight rows (see <see cref="Record"/>); the squares show at once.</summary>
    public void SetBoard(params string[] rows)
    {
        var gc = Controller;
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var cell = gc.grids[x, y].cell;
                var ch = rows[y][x];
                if (ch == '.')
                {
                    cell.state = CellState.HIDE;
                    continue;
                }
                cell.cellId = ch - '0';
                cell.SetStateDirect(CellState.SHOW);
                cell.SetColor(GameManager.ShowColor);
            }
        }
    }

    /// <summary>The live board as eight rows: '#' filled, '.' empty.</summary>
    public string[] BoardRows()
    {
        var rows = new string[8];
        for (var y = 0; y < 8; y++)
        {
            var chars = new char[8];
            for (var x = 0; x < 8; x++) chars[x] = Square(x, y).cell.state == CellState.SHOW ? '#' : '.';
            rows[y] = new string(chars);
        }
        return rows;
    }

    public Vector2 ScreenPointOfSquare(float x, float y) => PlayPoints.Square(Controller, x, y);

    public Vector2 ScreenPointOfTrayPiece(int slot) => PlayPoints.TrayPiece(Controller, slot);

    /// <summary>Presses on the tray piece of <paramref name="slot"/> and runs that frame.</summary>
    public void PressTrayPiece(int slot)
    {
        pointer = ScreenPointOfTrayPiece(slot);
        Host.Press(pointer);
        Host.Step();
    }

    /// <summary>
    /// Moves the pointer over <see cref="MoveSteps"/> frames so that the held piece's centre ends
    /// over square (<paramref name="x"/>, <paramref name="y"/>); halves are allowed (3.5 is between
    /// columns 3 and 4). A lift still running is finished first.
    /// </summary>
    public void MoveToSquare(float x, float y)
    {
        var gc = Controller;
        Host.RunUntil(() => gc.dragState != DragState.Lifting, 60);
        MoveTo(PlayPoints.PointerForSquare(gc, x, y));
    }

    /// <summary>Moves the pointer to a screen point over <see cref="MoveSteps"/> frames.</summary>
    public void MoveTo(Vector2 screen)
    {
        var from = pointer;
        for (var i = 1; i <= MoveSteps; i++)
        {
            Host.Move(Vector2.Lerp(from, screen, i / (float)MoveSteps));
            Host.Step();
        }
        pointer = screen;
    }

    /// <summary>Presses a key and runs that frame.</summary>
    public void Key(Tavimo.Engine.Input.KeyCode key)
    {
        Tavimo.Engine.Input.Keyboard.QueueKey(key);
        Host.Step();
    }

    /// <summary>Lets go where the pointer is and runs that frame.</summary>
    public void Release()
    {
        Host.Release(pointer);
        Host.Step();
    }

    /// <summary>A whole drag: press on the tray piece, move it over the square, release, and wait until the drop has settled.</summary>
    public void DragPiece(int slot, float x, float y)
    {
        PressTrayPiece(slot);
        MoveToSquare(x, y);
        Release();
        Settle();
    }

    /// <summary>Runs frames until no piece is held, lifted, returning or being put down.</summary>
    public bool Settle(int maxFrames = 600) => Host.RunUntil(() => Controller.dragState == DragState.Idle, maxFrames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>Plays a script as the desktop's <c>--play</c> does, until it ends or <paramref name="maxSeconds"/> pass.</summary>
    public PlayScriptRunner RunScript(string script, float maxSeconds = 60f)
    {
        var runner = PlayScript.Start(PlayScript.Parse(script));
        var frames = (int)(maxSeconds / Host.FrameDuration);
        Host.RunUntil(() => runner.IsFinished, frames);
        return runner;
    }

    /// <summary>Error lines this test provokes on purpose (see <see cref="HeadlessHost.ExpectErrors"/>).</summary>
    public void ExpectErrors(params string[] fragments) => Host.ExpectErrors(fragments);

    public void Dispose()
    {
        // The host fails the test on an unexpected error line, and the game's own state must be
        // given back all the same.
        try { Host.Dispose(); }
        finally
        {
            GameRun.Reset();
            Rng.Unseed();
            PlayerPrefs.Close();
        }
    }
}
