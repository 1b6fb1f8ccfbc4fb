using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Testing;

/// <summary>One finished game as the bot saw it.</summary>
/// <param name="DropsPerRow">Drops made while the score was in each level row of the catalogue.</param>
/// <param name="SecondsPerRow">Game time spent in each level row, from the first drop to game over.</param>
public sealed record BotGame(int Score, int Drops, float Seconds, int[] DropsPerRow, float[] SecondsPerRow);

/// <summary>
/// A player made of code: it picks a drop with <see cref="BotMoves.Choose"/> and makes it as a
/// finger would, a press on the tray piece, a few moves and a release queued into the input layer,
/// so every drop takes the same path as a player's. It skips the tutorial, closes the rating dialog
/// and full-screen advertisements, and presses Play on the game-over popup, so it plays game after
/// game. It lives on an object kept across scene loads: the desktop's <c>--autoplay</c> starts it
/// before the loading scene, tests and tools start it on the headless host.
/// </summary>
public sealed class Bot : Component
{
    public const string ObjectName = "Bot";

    /// <summary>Moves between the press and the release; the last one waits for the lift to end.</summary>
    public int DragMoves = 4;

    /// <summary>Frames the bot waits for the game to become ready before it logs a stall and looks again.</summary>
    public int PatienceFrames = 3000;

    private readonly bool[] board = new bool[BotMoves.Size * BotMoves.Size];
    private readonly int[] tray = new int[3];
    private readonly List<int> rowDrops = [];
    private readonly List<float> rowSeconds = [];
    private bool inGame;
    private int gameDrops;
    private float gameSeconds;
    private int waited;

    /// <summary>While true the bot makes no new move (a drag under way is finished).</summary>
    public bool Paused { get; set; }

    public int Drops { get; private set; }

    public int GamesStarted { get; private set; }

    public int GamesEnded { get; private set; }

    /// <summary>Times the game was not ready for <see cref="PatienceFrames"/> frames in a row.</summary>
    public int Stalls { get; private set; }

    /// <summary>True from the press of a drag until the piece has been let go.</summary>
    public bool Dragging { get; private set; }

    /// <summary>Raised once per game, when the game controller has found that nothing fits.</summary>
    public event Action<BotGame>? GameEnded;

    /// <summary>Raised after every drop the bot lets go of, before the game has resolved it.</summary>
    public event Action<BotMove>? Dropped;

    /// <summary>Starts a bot on its own object, kept across scene loads.</summary>
    public static Bot Launch()
    {
        var go = new GameObject(ObjectName);
        SceneManager.DontDestroyOnLoad(go);
        return go.AddComponent(new Bot());
    }

    /// <summary>True while a bot plays: its games are not the player's and are not counted.</summary>
    public static bool Running => running != null && !running.IsDestroyed;

    private static Bot? running { get => GameRun.State.Bot; set => GameRun.State.Bot = value; }

    protected override void Awake() => running = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(running, this)) running = null;
    }

    protected override void Start() => StartCoroutine(Play());

    protected override void Update()
    {
        if (!inGame) return;
        gameSeconds += Time.DeltaTime;
        var gc = GameplayControl.instance;
        if (gc is null || GameManager.logicData is null) return;
        var row = BotMoves.LevelRowOf(GameManager.logicData, gc.score.GetValue());
        Grow(row);
        rowSeconds[row] += Time.DeltaTime;
    }

    private IEnumerator Play()
    {
        while (true)
        {
            yield return null;
            var gc = GameplayControl.instance;
            if (gc is null || gc.listAllGrids.Count < BotMoves.Size * BotMoves.Size)
            {
                if (CloseAdButton() is { } ad) yield return Tap(ad);
                continue;
            }
            if (inGame && gc.isFailed) EndGame(gc);

            if (!ReadyToDrag(gc))
            {
                // Only a game that is not ready has popups to deal with; the search stays out of play frames.
                if (CloseAdButton() is { } adClose) yield return Tap(adClose);
                else if (RateControl.instance is { } rate && rate.GameObject.ActiveInHierarchy) yield return CloseRating(rate);
                else if (gc.skipTut is { ActiveInHierarchy: true } skip && skip.GetComponent<Image>() is { } skipImage) yield return Tap(skipImage);
                else if (LosePopupControl.instance is { } popup && popup.GameObject.ActiveInHierarchy)
                {
                    if (popup.canReplay && !popup.isClicked && popup.bPlay?.GetComponent<Image>() is { } play) yield return Tap(play);
                }
                else Wait();
                continue;
            }
            if (Paused)
            {
                waited = 0;
                continue;
            }
            waited = 0;
            if (!inGame) BeginGame();

            BotMoves.ReadBoard(gc, board);
            for (var slot = 0; slot < tray.Length; slot++)
            {
                var piece = slot < gc.listStartBlock.Count ? gc.listStartBlock[slot] : null;
                tray[slot] = piece is not null && piece.GameObject.ActiveSelf && piece.haveMatchPos ? piece.id : -1;
            }
            if (BotMoves.Choose(board, tray, GameManager.logicData) is not { } move)
            {
                Wait();
                continue;
            }
            // The drag, written out here rather than as a routine of its own, so that a drop
            // makes no garbage of the bot's: a finger's drop makes none either.
            var from = PlayPoints.TrayPiece(gc, move.Slot);
            var to = PlayPoints.PointerForSquare(gc, move.X, move.Y, move.Slot);
            Dragging = true;
            var row = BotMoves.LevelRowOf(GameManager.logicData, gc.score.GetValue());
            Touches.QueuePress(from);
            yield return null;
            for (var step = 1; step <= DragMoves; step++)
            {
                if (step == DragMoves)
                    for (var i = 0; i < PatienceFrames && gc != null && gc.dragState == DragState.Lifting; i++) yield return null;
                Touches.QueueMove(Vector2.Lerp(from, to, step / (float)DragMoves));
                yield return null;
            }
            Touches.QueueRelease(to);
            yield return null;
            LetGo(move, row);
        }
    }

    private void Wait()
    {
        if (++waited < PatienceFrames) return;
        waited = 0;
        Stalls++;
        Log.Warning("bot: the game has not been ready for a drop for a long time");
    }

    /// <summary>No piece held or on its way, nothing animating the board or the tray, and a piece that fits.</summary>
    public static bool ReadyToDrag(GameplayControl gc)
    {
        if (gc.isFailed || gc.dragState != DragState.Idle || Time.TimeScale <= 0f) return false;
        if (TutorialControl.instance is { isShowingTutorial: true }) return false;
        if (TopBar.instance is { isShowingPauseMenu: true }) return false;
        if (gc.QuitPopup is { ActiveInHierarchy: true }) return false;
        if (!gc.blockBg.ActiveInHierarchy || gc.board.Transform.LocalScale != Vector3.One) return false;
        var any = false;
        foreach (var piece in gc.listStartBlock)
        {
            if (!piece.GameObject.ActiveSelf) continue;
            // A piece growing into the tray is not where its collider will be.
            if (piece.mTransform.LocalScale != Block.TrayScale) return false;
            any |= piece.haveMatchPos;
        }
        return any;
    }

    private void LetGo(BotMove move, int row)
    {
        Dragging = false;
        Drops++;
        gameDrops++;
        Grow(row);
        rowDrops[row]++;
        Dropped?.Invoke(move);
    }

    private void BeginGame()
    {
        inGame = true;
        GamesStarted++;
        gameDrops = 0;
        gameSeconds = 0f;
        rowDrops.Clear();
        rowSeconds.Clear();
    }

    private void EndGame(GameplayControl gc)
    {
        inGame = false;
        GamesEnded++;
        GameEnded?.Invoke(new BotGame(gc.score.GetValue(), gameDrops, gameSeconds, [.. rowDrops], [.. rowSeconds]));
    }

    private void Grow(int row)
    {
        while (rowDrops.Count <= row)
        {
            rowDrops.Add(0);
            rowSeconds.Add(0f);
        }
    }

    /// <summary>A press and a release on a control, a frame apart, as a finger taps.</summary>
    private static IEnumerator Tap(UIElement control)
    {
        var at = HeadlessHost.ControlToScreen(control);
        Touches.QueuePress(at);
        yield return null;
        Touches.QueueRelease(at);
        yield return null;
    }

    /// <summary>"Not now" is the close button; the dialog closes on real time, so wait until it has.</summary>
    private IEnumerator CloseRating(RateControl rate)
    {
        if (NamedChild(rate.GameObject, "CloseButton") is not { } close)
        {
            Wait();
            yield break;
        }
        yield return Tap(close);
        for (var i = 0; i < PatienceFrames && rate != null && rate.GameObject.ActiveInHierarchy; i++) yield return null;
    }

    private static Image? CloseAdButton() => GameObject.Find(Ads.HouseAdView.CloseButtonName)?.GetComponent<Image>();

    private static Image? NamedChild(GameObject root, string name)
    {
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            if (child.Name == name) return child.GetComponent<Image>();
            if (NamedChild(child, name) is { } found) return found;
        }
        return null;
    }
}
