using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Game.Ads;
using Tavimo.Game.Config;
using Tavimo.Game.Data;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Framework;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

public enum EndInAnimationType { EIT_NEW_GAME = 0 }

public enum EndOutAnimationType { EOT_SHOW_LOSE_POPUP = 0, EOT_SHOW_RATE_POPUP = 1 }

// The game flow around a game: new games with the board sweep, the entry and exit animations,
// the game-over sequence, the Home path, the back key and the pause check, and the tutorial hooks.
public sealed partial class GameplayControl
{
    /// <summary>Where the tray background ends its entry slide: its place in the layout.</summary>
    public static readonly Vector3 BlockBgEndPosition = Layouts.PlaySceneLayout.TrayPosition;

    public static readonly Vector3 BoardSwellScale = new(1.15f, 1.15f, 1f);

    // Scene settings of the flow.
    public GameObject? LosePopup;
    public RateControl? RatePopup;
    public GameObject? QuitPopup;
    public GameObject? loadingScreen;
    public GameObject? skipTut;

    /// <summary>The drawing orders the tutorial lifts the board to, above its dimming layer.</summary>
    public const int TutBoardOrder = 2000;
    public const int TutSquareOrder = 2001;
    public const int TutCellOrder = 2002;
    public const int TutPieceOrder = 2004;

    private LosePopupControl? LosePopupControl => LosePopup?.GetComponent<LosePopupControl>();

    // The game-over sequence's own routines, so a restart during it can stop all of it.
    private Coroutine? fadeRoutine;
    private Coroutine? exitRoutine;

    // ----- Per-frame: the pause flag and the back key --------------------------------------

    /// <summary>The back key opens the pause menu or the quit dialog; true while paused, when the frame's touch is not handled.</summary>
    private bool HandlePauseAndBackKey()
    {
        if (GameManager.isPause) return true;
        // While the keys or a mouse hold a piece, Escape puts it back (KeyboardPlay): no back key.
        if (!Input.GetKeyDown(KeyCode.Escape) || KeysHoldPiece || MouseHoldsPiece) return false;
        Keyboard.Use(KeyCode.Escape);
        if (LosePopup is null || !LosePopup.ActiveSelf)
        {
            if (TopBar.instance is { PauseMenuLocked: true }) return false;
            TopBar.instance?.ShowPauseMenu();
            KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        }
        else if (QuitPopup is not null && !QuitPopup.ActiveSelf)
        {
            QuitPopup.SetActive(true);
        }
        return false;
    }

    private static void ClosePauseMenuIfOut()
    {
        if (TopBar.instance is { isShowingPauseMenu: true } bar) bar.ShowPauseMenu();
    }

    // ----- Starting games ------------------------------------------------------------------

    /// <summary>The entry animation; at its end the saved game comes back (after Home) or a new one starts.</summary>
    public void StartNewGame(bool isLoadData) => StartCoroutine(InAnimation(EndInAnimationType.EIT_NEW_GAME, isLoadData));

    public void InitNewGame()
    {
        EndLoseSequence();
        switchingGame = false;
        isGetNewHighScore = false;
        isFailed = false;
        // A new daily game is today's deal from its first draw, against today's best.
        if (DailyChallenge.Active)
        {
            DailyChallenge.BeginDeal();
            bestScore = DailyChallenge.record!.bestScore;
        }
        linesCleared = 0;
        tally.Clear();
        StoreTally();
        newGameDealing = true;
        score = new SafeInt(0);
        _scoreTemp = 0;
        CreateBoardEffect();
        KelGame.Get<KelAdsManager>()?.CheckBannerStatus();
    }

    public void CreateBoardEffect() => StartCoroutine(CreateBoardEffectCoroutine());

    /// <summary>
    /// The board-reset sweep: one column pair per frame grows back from nothing while it is
    /// emptied, and the ninth frame deals three fresh pieces.
    /// </summary>
    private IEnumerator CreateBoardEffectCoroutine()
    {
        foreach (var piece in listStartBlock) piece.GameObject.SetActive(false);
        var gridSprite = BlockColorDefine.instance?.sprGrid;
        for (var k = 0; k < BoardSize; k++)
        {
            for (var y = 0; y < BoardSize; y++)
            {
                grids[k, y].AppearEffect();
                grids[BoardSize - 1 - k, BoardSize - 1 - y].AppearEffect();
                grids[k, y].SetEmpty(gridSprite);
            }
            yield return null;
        }
        newGameDealing = false;
        foreach (var piece in listStartBlock)
        {
            var id = GameManager.GetRandomBlockId();
            piece.haveMatchPos = true;
            piece.InitBlock(new BlockInfo(id));
            piece.blockColor = (BlockColor)CellSprites.RandomColor();
            piece.GameObject.SetActive(true);
            // A piece switched off in the first frame while its grow effect ran (a refill just
            // before: the tutorial's stop, a restart) keeps the size it had reached, and this deal
            // has no grow effect of its own to bring it back.
            piece.mTransform.LocalScale = Block.TrayScale;
        }
        // The new board and its three pieces are what the player sees now; a kill from here on
        // must bring back these, not the game that was swept away.
        SaveGame();
    }

    /// <summary>Restores the saved game onto the board that still shows it (the way back from Home).</summary>
    public void LoadCurrentData()
    {
        // A board switched from the other game shows neither: its squares take their colours from
        // the record too, where the way back from Home keeps the ones the board still has.
        var switched = switchingGame;
        switchingGame = false;
        var save = GameManager.PlayRecord;
        RestoreScores(save);
        // A lost game is never stored as one in progress, so what comes back here is still playable.
        isFailed = false;
        var gridSprite = BlockColorDefine.instance?.sprGrid;
        foreach (var square in listAllGrids)
        {
            if (gridSprite is not null) square.render.Sprite = gridSprite;
            if (SavedAt(save?.board, square.Id) != 1) continue;
            square.cell.SetStateDirect(CellState.SHOW);
            square.cell.SetColor(GameManager.ShowColor);
            square.cell.ShowSprite(SavedAt(save?.boardColor, square.Id));
            if (switched) square.cell.cellId = SavedAt(save?.boardColor, square.Id);
        }
        RestoreTray(save);
    }

    private IEnumerator InAnimation(EndInAnimationType type, bool isLoadData)
    {
        if (TopBar.instance is { isShowingPauseMenu: true } bar) bar.Close();
        var trayStart = blockBg.Transform.LocalPosition;
        // Its place in the window's shape: a landscape window keeps the tray in the column beside the board.
        var trayEnd = blockBg.GetComponent<Layouts.ShapePlacement>()?.Place ?? BlockBgEndPosition;
        var boardStart = Vector3.Zero;
        var boardEnd = Vector3.One;
        yield return null;

        blockBg.SetActive(true);
        var progress = 0f;
        progress += 3f * Time.DeltaTime;
        yield return null;

        while (true)
        {
            blockBg.Transform.LocalPosition = V.Lerp(trayStart, trayEnd, progress);
            board.Transform.LocalScale = V.Lerp(boardStart, boardEnd, progress);
            if (progress >= 1f)
            {
                if (isLoadData) LoadCurrentData();
                else if (type == EndInAnimationType.EIT_NEW_GAME) InitNewGame();
                yield break;
            }
            progress += 3f * Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>The board swells to 115 % and shrinks to nothing, then the rating dialog or the game-over popup opens.</summary>
    private IEnumerator OutAnimation(EndOutAnimationType type)
    {
        TopBar.instance?.DisableTopbar();
        var start = board.Transform.LocalScale;
        var middle = BoardSwellScale;
        var end = Vector3.Zero;
        blockBg.SetActive(false);
        var progress = 0f;
        progress += 3f * Time.DeltaTime;
        yield return null;

        while (true)
        {
            board.Transform.LocalScale = progress < 0.5f
                ? V.Lerp(start, middle, 2f * progress)
                : V.Lerp(middle, end, 2f * (progress - 0.5f));
            if (progress >= 1f)
            {
                if (type == EndOutAnimationType.EOT_SHOW_RATE_POPUP) RatePopup?.GameObject.SetActive(true);
                else LosePopup?.SetActive(true);
                yield return null;
                yield break;
            }
            progress += 3f * Time.DeltaTime;
            yield return null;
        }
    }

    public void ShowRatePopup() => StartCoroutine(OutAnimation(EndOutAnimationType.EOT_SHOW_RATE_POPUP));

    // ----- Game over and Home ---------------------------------------------------------------

    /// <summary>Starts the game-over sequence and records it in <see cref="loseCoroutine"/>.</summary>
    private void StartLoseSequence(bool isHomeButton)
    {
        loseCoroutine = StartCoroutine(LoseCoroutine(isHomeButton));
    }

    /// <summary>The Home action: the game is saved and the game-over popup opens as the home screen.</summary>
    public void OpenLosePopup() => StartCoroutine(OpenLosePopupRoutine());

    private IEnumerator OpenLosePopupRoutine()
    {
        // A lost game is on its way to the game-over popup; the home screen would keep it as a
        // game in progress and bring it back.
        if (isFailed) yield break;
        var popup = LosePopupControl;
        if (popup is not null) popup.isHomeButtonClick = true;
        yield return null;
        if (isFailed)
        {
            if (popup is not null) popup.isHomeButtonClick = false;
            yield break;
        }
        if (loseCoroutine != null) StopCoroutine(loseCoroutine);
        loseCoroutine = StartCoroutine(LoseCoroutine(true));
    }

    private IEnumerator LoseCoroutine(bool isHomeButton)
    {
        // The popup's pictures (and the rating dialog's, when it comes first) are painted on
        // workers while the board fades, not in the frame that first shows them.
        Texture.PaintAheadUnder(LosePopup);
        if (!isHomeButton && RatingPromptDue()) Texture.PaintAheadUnder(RatePopup?.GameObject);
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_LOSE_EFFECT, 1f);
        if (isHomeButton)
        {
            InitDataAndSave(false);
            GameManager.instance?.SaveData();
        }
        else
        {
            yield return KelUtils.Yielder.GetTimeYielder(0.4f);
            fadeRoutine = StartCoroutine(FadeCells());
            yield return KelUtils.Yielder.GetTimeYielder(1.9f);
            // After a prompt the board is already at nothing; the popup's exit animation swells it from there.
            if (RatingPromptDue())
            {
                exitRoutine = StartCoroutine(OutAnimation(EndOutAnimationType.EOT_SHOW_RATE_POPUP));
                yield return exitRoutine;
            }
        }
        while (RatePopup is not null && RatePopup.GameObject.ActiveSelf) yield return KelUtils.Yielder.GetTimeYielder(0.1f);

        if (isHomeButton)
        {
            TopBar.instance?.DisableTopbar();
            blockBg.SetActive(false);
            board.Transform.LocalScale = Vector3.Zero;
            LosePopup?.SetActive(true);
        }
        else
        {
            exitRoutine = StartCoroutine(OutAnimation(EndOutAnimationType.EOT_SHOW_LOSE_POPUP));
        }
        yield return new WaitForSecondsRealtime(0.3f);
        if (!isHomeButton) KelGame.Get<KelAdsManager>()?.ShowIad(null);
        yield return KelUtils.Yielder.GetTimeYielder(0.1f);
        loseCoroutine = null;
    }

    /// <summary>
    /// Stops a game-over sequence that is still under way (a restart during it): the fade, the
    /// board's exit and the popup that would cover the new game. The board is put back in view;
    /// the new game's sweep resets the squares.
    /// </summary>
    private void EndLoseSequence()
    {
        if (loseCoroutine is not { IsRunning: true }) return;
        StopCoroutine(loseCoroutine);
        loseCoroutine = null;
        if (fadeRoutine is { IsRunning: true }) StopCoroutine(fadeRoutine);
        if (exitRoutine is { IsRunning: true }) StopCoroutine(exitRoutine);
        fadeRoutine = exitRoutine = null;
        foreach (var square in listAllGrids) square.StopLose();
        board.Transform.LocalScale = Vector3.One;
        blockBg.SetActive(true);
        TopBar.instance?.EnableTopbar();
    }

    /// <summary>Whether the game-over sequence offers the rating dialog this time.</summary>
    public static bool RatingPromptDue()
    {
        var save = GameManager.dataSave;
        if (save is null || save.isRate) return false;
        var config = KelGame.Get<KelRemoteConfig>();
        var back = config?.GetBackNumber() ?? 0;
        var replay = config?.GetReplayNumber() ?? 5;
        return save.openGameCount >= back && save.replayCount > 0 && replay != 0 && save.replayCount % replay == 0;
    }

    /// <summary>The board fade: the filled squares grey out one by one in a random order.</summary>
    private IEnumerator FadeCells()
    {
        ShuffleList.Shuffle(listAllGrids);
        foreach (var square in listAllGrids)
        {
            if (square.cell.state != CellState.SHOW) continue;
            square.SetGridLose();
            yield return KelUtils.Yielder.GetTimeYielder(0.02f);
        }
    }

    // ----- The loading screen ---------------------------------------------------------------

    public void ShowLoadingScreen() => loadingScreen?.SetActive(true);

    public void CloseLoadingScreen() => loadingScreen?.SetActive(false);

    // ----- Tutorial hooks -------------------------------------------------------------------

    /// <summary>A first run (best score 0) starts the tutorial.</summary>
    private void OnFirstRunBoard()
    {
        TutorialControl.instance?.ShowTutorial();
        skipTut?.SetActive(true);
        HighlightTut();
    }

    /// <summary>Whether the tutorial runs, and the square it wants the piece on (-1 when it names none).</summary>
    internal static bool IsShowingTutorial(out int targetX, out int targetY)
    {
        targetX = targetY = -1;
        var tut = TutorialControl.instance;
        if (tut is null || !tut.isShowingTutorial) return false;
        if (tut.tutorialGridPos is { } target)
        {
            targetX = target.X;
            targetY = target.Y;
        }
        return true;
    }

    /// <summary>An accepted drop during the tutorial moves it to its next step.</summary>
    private static void AdvanceTutorialStep()
    {
        if (TutorialControl.instance is { } tut) tut.count++;
    }

    /// <summary>While the tutorial shows its hand, the hand hides during a drag.</summary>
    private static void SetTutorialHandVisible(bool visible)
    {
        var tut = TutorialControl.instance;
        if (tut is null || !tut.isShowingTutorial || tut.tutorialHand is null || !tut.tutorialHand.GameObject.ActiveSelf) return;
        tut.tutorialHand.SetDragging(!visible);
    }

    /// <summary>Lifts the board, its squares and the pieces above the tutorial's dimming layer.</summary>
    public void HighlightTut() => SetBoardOrders(TutBoardOrder, TutSquareOrder, TutCellOrder, TutCellOrder, TutPieceOrder);

    /// <summary>Puts back the drawing orders of normal play.</summary>
    public void DisableHighlight() => SetBoardOrders(
        Layouts.PlaySceneLayout.BoardOrder, Layouts.PlaySceneLayout.SquareOrder, Layouts.PlaySceneLayout.BoardCellOrder,
        Layouts.PlaySceneLayout.HintOrder, Layouts.PlaySceneLayout.PieceCellOrder);

    private void SetBoardOrders(int boardOrder, int squareOrder, int cellOrder, int hintOrder, int pieceOrder)
    {
        if (boardBackground is not null) boardBackground.SortingOrder = boardOrder;
        foreach (var square in listAllGrids)
        {
            square.render.SortingOrder = squareOrder;
            square.cell.render.SortingOrder = cellOrder;
            if (square.hintGrid.GetComponent<Tavimo.Engine.Rendering.SpriteRenderer>() is { } hint) hint.SortingOrder = hintOrder;
        }
        foreach (var piece in listStartBlock) piece.HightLight(pieceOrder);
        moveBlock.HightLight(pieceOrder);
    }

    /// <summary>The skip button: the tutorial stops, the board is swept and dealt anew.</summary>
    public void SkipTutorial()
    {
        TutorialControl.instance?.StopTutorial();
        CreateBoardEffect();
        skipTut?.SetActive(false);
        DisableHighlight();
    }

    /// <summary>The tutorial's last step is done; play goes on from the board as it is.</summary>
    public void EndTutorial()
    {
        TutorialControl.instance?.StopTutorial();
        skipTut?.SetActive(false);
        DisableHighlight();
    }
}
