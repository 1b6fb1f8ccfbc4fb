using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Game.Data;

namespace Tavimo.Game.Core;

// Keyboard play: 1, 2 and 3 (or Tab) pick a tray piece up onto the board, the arrows (or WASD)
// move it square by square with the same preview as a drag, Enter or Space drops it through the
// same release as a drag, Escape puts it back. The window only reports keys; their meaning is here.
public sealed partial class GameplayControl
{
    /// <summary>The square the keys hold the piece's centre over; kept between pieces, so the next one starts near the last drop.</summary>
    public int keyX = 3, keyY = 3;

    /// <summary>The frame around the squares a key-held piece covers; set by the scene.</summary>
    public SpriteRenderer? keyCursor;

    /// <summary>The cursor's colour over a square where the piece fits, and where it does not.</summary>
    public static readonly Color KeyCursorFits = new(1f, 1f, 1f, 0.95f);
    public static readonly Color KeyCursorRefused = new(1f, 0.35f, 0.3f, 0.95f);

    /// <summary>Seconds of the short shake that refuses a drop where the piece does not fit.</summary>
    public const float RefuseShake = 0.24f;

    private Coroutine? refuseRoutine;
    private float shakeOffset;

    /// <summary>True while the keys hold a piece (lifting it onto the board or moving it there).</summary>
    public bool KeysHoldPiece => HoldsPiece(HoldSource.Keys);

    /// <summary>True while a mouse holds a piece (lifting it or dragging it).</summary>
    public bool MouseHoldsPiece => HoldsPiece(HoldSource.Pointer) && Touches.Kind == PointerType.Mouse;

    // The piece is lifted or dragged (not on its way back or down) by the given source.
    private bool HoldsPiece(HoldSource source) =>
        heldBy == source && moveBlock.GameObject.ActiveSelf && (canMoveBlock || blockMoveOutCoroutine != null);

    // Escape puts back a piece the keys or a mouse hold; with a finger it stays the back key.
    private void TakeBackHeldPieceOnEscape()
    {
        if (!(KeysHoldPiece || MouseHoldsPiece) || !Input.GetKeyDown(KeyCode.Escape)) return;
        Keyboard.Use(KeyCode.Escape);
        PutBack();
    }

    private void HandleKeys()
    {
        var slot = KeySlot();
        if (slot >= 0) PickWithKeys(slot);
        if (KeysHoldPiece)
        {
            var dx = (Pressed(KeyCode.RightArrow, KeyCode.D) ? 1 : 0) - (Pressed(KeyCode.LeftArrow, KeyCode.A) ? 1 : 0);
            var dy = (Pressed(KeyCode.DownArrow, KeyCode.S) ? 1 : 0) - (Pressed(KeyCode.UpArrow, KeyCode.W) ? 1 : 0);
            if (dx != 0 || dy != 0) MoveWithKeys(dx, dy);
            if (Pressed(KeyCode.Return, KeyCode.Space)) DropWithKeys();
        }
        else if (Pressed(KeyCode.Return, KeyCode.Space))
        {
            PressDefaultButton();
        }
        ShowKeyCursor();
    }

    private static bool Pressed(KeyCode a, KeyCode b) => Input.GetKeyDown(a) || Input.GetKeyDown(b);

    // Enter or Space is the default button of what is on the screen, as a click on it would be:
    // the quit dialog's "No" (stay), else the game-over popup's Play; never while anything else (a
    // dialog, the best scores, an advertisement) lies over that button.
    private void PressDefaultButton()
    {
        var stay = QuitPopup?.Transform.Find("Window")?.Find("NoButton")?.GameObject.GetComponent<Tavimo.Engine.UI.Button>();
        var play = LosePopup?.GetComponent<Screens.LosePopupControl>()?.bPlay;
        foreach (var button in new[] { stay, play })
        {
            if (button == null || !button.GameObject.ActiveInHierarchy || button.GetComponent<Tavimo.Engine.UI.UIElement>() is not { } area) continue;
            UIRaycaster.Hit(Tavimo.Engine.Hosting.HeadlessHost.ControlToScreen(area), out var selectable);
            if (!ReferenceEquals(selectable, button)) continue;
            button.Click();
            return;
        }
    }

    // The slot a key asks for: 1, 2, 3, or Tab for the next piece after the one held (or the first).
    private int KeySlot()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) return 0;
        if (Input.GetKeyDown(KeyCode.Alpha2)) return 1;
        if (Input.GetKeyDown(KeyCode.Alpha3)) return 2;
        if (!Input.GetKeyDown(KeyCode.Tab)) return -1;
        var from = KeysHoldPiece && _startBlock != null ? listStartBlock.IndexOf(_startBlock) : -1;
        for (var i = 1; i <= listStartBlock.Count; i++)
        {
            var s = (from + i + listStartBlock.Count) % listStartBlock.Count;
            if (s != from && Pickable(listStartBlock[s])) return s;
        }
        return -1;
    }

    private static bool Pickable(Block piece) => piece.GameObject.ActiveInHierarchy && piece.haveMatchPos;

    /// <summary>Picks up the piece of <paramref name="slot"/> onto the board; a piece the keys already hold goes back first.</summary>
    private void PickWithKeys(int slot)
    {
        if (slot >= listStartBlock.Count) return;
        var piece = listStartBlock[slot];
        if (KeysHoldPiece && ReferenceEquals(piece, _startBlock)) return;
        if (!Pickable(piece) || !ReachableByClick(piece)) return;
        if (KeysHoldPiece) PutBackAtOnce();
        var (x, y) = StartSquare(piece.id);
        keyX = x;
        keyY = y;
        PressPiece(piece, HoldSource.Keys);
    }

    // The keys may do what a click could: nothing covers the piece (a popup, a dialog, an advertisement).
    private static bool ReachableByClick(Block piece)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(piece.mTransform.Position);
        return UIRaycaster.Hit(new Vector2(p.X, p.Y)) is null;
    }

    /// <summary>The square nearest to the last one where the piece fits; the last one kept on the board when it fits nowhere.</summary>
    private (int X, int Y) StartSquare(int pieceId)
    {
        var (cx, cy) = ClampToBoard(pieceId, keyX, keyY);
        (int X, int Y) best = (cx, cy);
        var bestDistance = int.MaxValue;
        for (var y = 0; y < BoardSize; y++)
        {
            for (var x = 0; x < BoardSize; x++)
            {
                if (!isValid(pieceId, grids[x, y])) continue;
                var d = Math.Abs(x - cx) + Math.Abs(y - cy);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = (x, y);
            }
        }
        return best;
    }

    /// <summary>The nearest anchor at which every cell of the pattern lies on the board.</summary>
    public static (int X, int Y) ClampToBoard(int pieceId, int x, int y)
    {
        var (minC, maxC, minR, maxR) = PatternExtent(pieceId);
        return (Math.Clamp(x, 2 - minC, BoardSize + 1 - maxC), Math.Clamp(y, 2 - minR, BoardSize + 1 - maxR));
    }

    private void MoveWithKeys(int dx, int dy)
    {
        (keyX, keyY) = ClampToBoard(moveBlock.id, keyX + dx, keyY + dy);
        if (!canMoveBlock) return; // the lift heads for the new square by itself
        PlaceOnKeySquare();
        DragHeld();
    }

    private void DropWithKeys()
    {
        if (!canMoveBlock) return;
        PlaceOnKeySquare();
        if (!KeyDropAllowed())
        {
            refuseRoutine ??= StartCoroutine(Refuse());
            return;
        }
        ReleaseHeld();
    }

    // The same rule as the release: the piece must fit, and during the tutorial only its target square takes it.
    private bool KeyDropAllowed()
    {
        var square = grids[keyX, keyY];
        if (IsShowingTutorial(out var tx, out var ty) && (tx != keyX || ty != keyY)) return false;
        return HeldPieceFits(square);
    }

    /// <summary>Puts the held piece back into its slot the way a refused drop flies back; the pointer's release then does nothing.</summary>
    public void PutBack()
    {
        if (!moveBlock.GameObject.ActiveSelf) return;
        StopRefuse();
        ClearHighLight();
        ClearCellsState();
        SetTutorialHandVisible(true);
        if (blockMoveOutCoroutine != null)
        {
            StopCoroutine(blockMoveOutCoroutine);
            blockMoveOutCoroutine = null;
        }
        canMoveBlock = false;
        StartMoveIn();
    }

    // Tab or another digit while the keys hold a piece: that piece is back in its slot at once.
    private void PutBackAtOnce()
    {
        StopRefuse();
        ClearHighLight();
        ClearCellsState();
        if (blockMoveOutCoroutine != null)
        {
            StopCoroutine(blockMoveOutCoroutine);
            blockMoveOutCoroutine = null;
        }
        canMoveBlock = false;
        moveBlock.GameObject.SetActive(false);
        _startBlock?.GameObject.SetActive(true);
    }

    /// <summary>World point of the key square's centre at the held piece's depth, with the refusal shake.</summary>
    private Vector3 KeySquareWorld()
    {
        var p = board.Transform.TransformPoint(SquareLocalPosition(keyX, keyY));
        return new Vector3(p.X + shakeOffset, p.Y, PointerWorld().Z + blockPosDis.Z);
    }

    private void PlaceOnKeySquare() => moveBlock.mTransform.Position = KeySquareWorld();

    // A short sideways shake, and nothing else: no sound, no return, the piece stays where it is.
    private IEnumerator Refuse()
    {
        for (var t = 0f; t < RefuseShake; t += Time.DeltaTime)
        {
            shakeOffset = 0.14f * MathF.Sin(t * 55f) * (1f - t / RefuseShake);
            if (KeysHoldPiece) PlaceOnKeySquare();
            yield return null;
        }
        shakeOffset = 0f;
        if (KeysHoldPiece) PlaceOnKeySquare();
        refuseRoutine = null;
    }

    private void StopRefuse()
    {
        if (refuseRoutine != null) StopCoroutine(refuseRoutine);
        refuseRoutine = null;
        shakeOffset = 0f;
    }

    // The frame around the squares the piece would cover, white where it fits and red where it does not.
    private void ShowKeyCursor()
    {
        if (keyCursor == null) return;
        var show = KeysHoldPiece && canMoveBlock;
        if (keyCursor.GameObject.ActiveSelf != show) keyCursor.GameObject.SetActive(show);
        if (!show) return;
        var (minC, maxC, minR, maxR) = PatternExtent(moveBlock.id);
        var centre = board.Transform.TransformPoint(SquareLocalPosition(keyX, keyY) + new Vector3((minC + maxC) / 2f - 2f, 2f - (minR + maxR) / 2f, 0f));
        keyCursor.Transform.Position = new Vector3(centre.X, centre.Y, keyCursor.Transform.Position.Z);
        keyCursor.Size = new Vector2(maxC - minC + 1.3f, maxR - minR + 1.3f);
        keyCursor.Color = KeyDropAllowed() ? KeyCursorFits : KeyCursorRefused;
        keyCursor.SortingOrder = HeldCell(12).render.SortingOrder + 1;
    }
}
