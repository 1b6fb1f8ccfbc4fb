using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;

namespace Tavimo.Game.Core;

/// <summary>
/// Playing with the keys (and the pad, whose buttons arrive as keys): 1, 2 and 3 (or Tab) pick a
/// tray piece up onto the board, the arrows (or WASD) move it square by square with the same
/// preview as a drag, Enter or Space drops it through the same release as a drag, Escape puts it
/// back. It acts on the game only through the controller's four steps of a drop
/// (<see cref="GameplayControl.PressPiece"/>, <see cref="GameplayControl.DragHeld(Vector3)"/>,
/// <see cref="GameplayControl.ReleaseHeld"/>, <see cref="GameplayControl.PutBack"/>), as the pointer
/// does. Every key it acts on is used up, so the interface's focus does not see it too.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>The play scene's keyboard play, through its controller.</summary>
    public static KeyboardPlay? instance => GameplayControl.instance is { } c ? c.keys : null;

    public GameplayControl controller = null!;

    /// <summary>The square the keys hold the piece's centre over; kept between pieces, so the next one starts near the last drop.</summary>
    public int keyX = 3, keyY = 3;

    /// <summary>The frame around the squares a key-held piece covers.</summary>
    public SpriteRenderer? cursor;

    /// <summary>The cursor's colour over a square where the piece fits, and where it does not.</summary>
    public static readonly Color CursorFits = new(1f, 1f, 1f, 0.95f);
    public static readonly Color CursorRefused = new(1f, 0.35f, 0.3f, 0.95f);

    /// <summary>Seconds of the short shake that refuses a drop where the piece does not fit.</summary>
    public const float RefuseShake = 0.24f;

    private Coroutine? refuseRoutine;
    private float shakeOffset;
    private bool dropAsked;

    // During the tutorial a pick asked for (1, 2, 3 or Tab) before the step's piece is in the tray
    // waits for it, and so does a drop asked for after it.
    private bool pickAsked, dropAfterPick;

    private GameplayControl C => controller;

    protected override void Update()
    {
        // While the device is offline the game stands still: a held piece is neither dropped nor returned.
        if (C == null || GameManager.isPause) return;
        if ((C.KeysHoldPiece || C.MouseHoldsPiece) && Take(KeyCode.Escape))
        {
            StopRefuse();
            C.PutBack();
        }
        var slot = KeySlot();
        if (slot >= 0 && Pick(slot)) Use(KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Tab);
        else WaitForTutorialPiece();
        if (C.KeysHoldPiece)
        {
            // The board's frame shows where the keys act; the interface's focus waits.
            Focus.Suspend();
            var dx = (Take(KeyCode.RightArrow, KeyCode.D) ? 1 : 0) - (Take(KeyCode.LeftArrow, KeyCode.A) ? 1 : 0);
            var dy = (Take(KeyCode.DownArrow, KeyCode.S) ? 1 : 0) - (Take(KeyCode.UpArrow, KeyCode.W) ? 1 : 0);
            if (dx != 0 || dy != 0) Move(dx, dy);
            // A drop asked for while the piece is still being lifted onto the board waits for the lift.
            if (Take(KeyCode.Return, KeyCode.Space)) dropAsked = true;
            if (dropAsked && C.canMoveBlock)
            {
                dropAsked = false;
                Drop();
            }
            Use(KeyCode.Tab, KeyCode.BackTab);
        }
        else dropAsked = false;
        ShowCursor();
    }

    /// <summary>
    /// The tutorial's keys: its one piece is the one 1, 2, 3 and Tab pick, whatever its slot. A
    /// pick asked for while the step's piece is still coming into the tray (at the start, after
    /// each step's drop), and the Enter or Space after it, wait for the piece, then pick it up and
    /// drop it on the step's square. They never reach the interface's focus, whose one control
    /// within reach then is Skip.
    /// </summary>
    private void WaitForTutorialPiece()
    {
        if (C.KeysHoldPiece || C.MouseHoldsPiece || !GameplayControl.IsShowingTutorial(out _, out _))
        {
            pickAsked = dropAfterPick = false;
            return;
        }
        if (Input.GetKeyDown(KeyCode.Alpha1) || Input.GetKeyDown(KeyCode.Alpha2) || Input.GetKeyDown(KeyCode.Alpha3) || Input.GetKeyDown(KeyCode.Tab))
        {
            pickAsked = true;
            Use(KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Tab);
        }
        if (!pickAsked) return;
        if (Take(KeyCode.Return, KeyCode.Space)) dropAfterPick = true;
        var tray = C.listStartBlock;
        var slot = tray.FindIndex(p => Pickable(p) && ReachableByClick(p));
        if (slot < 0)
        {
            // Come, but under a dialog: the keys asked for something else meanwhile.
            if (tray.Exists(Pickable)) pickAsked = dropAfterPick = false;
            return;
        }
        var drop = dropAfterPick;
        pickAsked = dropAfterPick = false;
        if (Pick(slot)) dropAsked = drop;
    }

    private static bool Take(KeyCode key)
    {
        if (!Input.GetKeyDown(key)) return false;
        Keyboard.Use(key);
        return true;
    }

    private static bool Take(KeyCode a, KeyCode b) => Take(a) | Take(b);

    private static void Use(params ReadOnlySpan<KeyCode> keys)
    {
        foreach (var k in keys) Keyboard.Use(k);
    }

    // The slot a key asks for: 1, 2, 3, or Tab for the next piece after the one held (or the first).
    private int KeySlot()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) return 0;
        if (Input.GetKeyDown(KeyCode.Alpha2)) return 1;
        if (Input.GetKeyDown(KeyCode.Alpha3)) return 2;
        if (!Input.GetKeyDown(KeyCode.Tab)) return -1;
        var tray = C.listStartBlock;
        var from = C.KeysHoldPiece && C.startBlock != null ? tray.IndexOf(C.startBlock) : -1;
        for (var i = 1; i <= tray.Count; i++)
        {
            var s = (from + i + tray.Count) % tray.Count;
            if (s != from && Pickable(tray[s]) && ReachableByClick(tray[s])) return s;
        }
        return -1;
    }

    /// <summary>Whether the piece in the tray can be picked up now: shown, not grey.</summary>
    public static bool Pickable(Block piece) => piece.GameObject.ActiveInHierarchy && piece.haveMatchPos;

    /// <summary>Picks up the piece of <paramref name="slot"/> onto the board; a piece the keys already hold goes back first. Returns whether the keys hold it now.</summary>
    public bool Pick(int slot)
    {
        var tray = C.listStartBlock;
        if (slot >= tray.Count) return false;
        var piece = tray[slot];
        if (C.KeysHoldPiece && ReferenceEquals(piece, C.startBlock)) return true;
        if (!Pickable(piece) || !ReachableByClick(piece)) return false;
        if (C.KeysHoldPiece) C.PutBack(atOnce: true);
        StopRefuse();
        dropAsked = false;
        (keyX, keyY) = StartSquare(piece.id);
        return C.PressPiece(piece, HoldSource.Keys, KeySquareWorld());
    }

    // The keys may do what a click could: nothing covers the piece (a popup, a dialog, an advertisement).
    private static bool ReachableByClick(Block piece)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(piece.mTransform.Position);
        return UIRaycaster.Hit(new Vector2(p.X, p.Y)) is null;
    }

    /// <summary>
    /// Where a picked piece starts: during the tutorial the step's square; otherwise the square
    /// nearest to the last one where the piece fits, the last one kept when it fits nowhere.
    /// </summary>
    private (int X, int Y) StartSquare(int pieceId)
    {
        if (GameplayControl.IsShowingTutorial(out var tx, out var ty) && tx >= 0) return (tx, ty);
        var (cx, cy) = ClampToBoard(pieceId, keyX, keyY);
        (int X, int Y) best = (cx, cy);
        var bestDistance = int.MaxValue;
        for (var y = 0; y < GameplayControl.BoardSize; y++)
        {
            for (var x = 0; x < GameplayControl.BoardSize; x++)
            {
                if (!C.isValid(pieceId, C.grids[x, y])) continue;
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
        var (minC, maxC, minR, maxR) = GameplayControl.PatternExtent(pieceId);
        const int n = GameplayControl.BoardSize;
        return (Math.Clamp(x, 2 - minC, n + 1 - maxC), Math.Clamp(y, 2 - minR, n + 1 - maxR));
    }

    private void Move(int dx, int dy)
    {
        (keyX, keyY) = ClampToBoard(C.moveBlock.id, keyX + dx, keyY + dy);
        C.DragHeld(KeySquareWorld());
    }

    private void Drop()
    {
        if (!C.canMoveBlock) return;
        C.DragHeld(KeySquareWorld());
        if (!DropAllowed())
        {
            refuseRoutine ??= StartCoroutine(Refuse());
            return;
        }
        C.ReleaseHeld();
    }

    // The same rule as the release: the piece must fit, and during the tutorial only its target square takes it.
    private bool DropAllowed()
    {
        if (GameplayControl.IsShowingTutorial(out var tx, out var ty) && (tx != keyX || ty != keyY)) return false;
        return C.HeldPieceFits(C.grids[keyX, keyY]);
    }

    /// <summary>World point of the key square's centre at the held piece's depth, with the refusal shake.</summary>
    private Vector3 KeySquareWorld()
    {
        var p = C.board.Transform.TransformPoint(GameplayControl.SquareLocalPosition(keyX, keyY));
        return new Vector3(p.X + shakeOffset, p.Y, GameplayControl.PointerWorld().Z + C.blockPosDis.Z);
    }

    // A short sideways shake, and nothing else: no sound, no return, the piece stays where it is.
    private IEnumerator Refuse()
    {
        for (var t = 0f; t < RefuseShake; t += Time.DeltaTime)
        {
            shakeOffset = 0.14f * MathF.Sin(t * 55f) * (1f - t / RefuseShake);
            if (C.KeysHoldPiece) C.DragHeld(KeySquareWorld());
            yield return null;
        }
        shakeOffset = 0f;
        if (C.KeysHoldPiece) C.DragHeld(KeySquareWorld());
        refuseRoutine = null;
    }

    private void StopRefuse()
    {
        if (refuseRoutine != null) StopCoroutine(refuseRoutine);
        refuseRoutine = null;
        shakeOffset = 0f;
    }

    // The frame around the squares the piece would cover, white where it fits and red where it does not.
    private void ShowCursor()
    {
        if (cursor == null) return;
        var show = C.KeysHoldPiece && C.canMoveBlock;
        if (cursor.GameObject.ActiveSelf != show) cursor.GameObject.SetActive(show);
        if (!show) return;
        var (minC, maxC, minR, maxR) = GameplayControl.PatternExtent(C.moveBlock.id);
        var centre = C.board.Transform.TransformPoint(GameplayControl.SquareLocalPosition(keyX, keyY) + new Vector3((minC + maxC) / 2f - 2f, 2f - (minR + maxR) / 2f, 0f));
        cursor.Transform.Position = new Vector3(centre.X, centre.Y, cursor.Transform.Position.Z);
        cursor.Size = new Vector2(maxC - minC + 1.3f, maxR - minR + 1.3f);
        cursor.Color = DropAllowed() ? CursorFits : CursorRefused;
        cursor.SortingOrder = C.HeldPieceOrder + 1;
    }
}

/// <summary>A tray piece as a place for the keys' focus: pressing it picks the piece up onto the board.</summary>
public sealed class TrayPieceFocus : WorldFocusTarget
{
    public int slot;
    public Block piece = null!;

    // While the pause menu is open the focus stays among the menu's buttons (the digits and Tab still pick pieces).
    public override bool CanFocus => piece != null && KeyboardPlay.Pickable(piece) && KeyboardPlay.instance != null
        && Screens.TopBar.instance is not { isShowingPauseMenu: true };

    public override void Press() => KeyboardPlay.instance?.Pick(slot);

    // The tray's size of a piece: a new one growing into its slot keeps the frame at the slot's size.
    public override Vector3 FocusScale => piece != null ? piece.TrayWorldScale : Transform.LossyScale;
}

