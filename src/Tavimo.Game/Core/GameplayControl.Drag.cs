using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

// The drag: pick-up, lift, following the finger, the landing preview, release and return.
public sealed partial class GameplayControl
{
    public bool canMoveBlock;
    public Coroutine? blockMoveOutCoroutine;
    public Coroutine? moveBlockMoveIn;
    public Grid? nearlestGrid;
    public Grid? lastNearlestGrid;

    /// <summary>The held piece rides this far above the pointer.</summary>
    public Vector3 blockPosDis = new(0f, 3f, 10f);

    public static string MouseLiftKey => Tavimo.Platform.Settings.LocalSettings.InputMouseLift.Key;

    /// <summary>Squares between a mouse pointer and the bottom of the held piece's lowest cell.</summary>
    public static float DefaultMouseLift => (float)Tavimo.Platform.Settings.LocalSettings.InputMouseLift.Default;

    /// <summary>
    /// With a mouse the pointer never hides the piece, so the piece is held just above the pointer
    /// ("input.mouse_lift" squares below its lowest cell) instead of a finger's three squares.
    /// </summary>
    public float mouseLift = Tavimo.Platform.Settings.LocalSettings.InputMouseLift.FloatValue;

    public Vector3 startPos;
    public Vector3 endPos;
    public Vector3 startScale;
    public Vector3 endScale;
    public float t;
    public Vector3 mousePos;

    /// <summary>Which input holds the piece: the pointer (a finger or a mouse) or the keys.</summary>
    public HoldSource heldBy;

    private Block? _startBlock;
    private MoveBlock? follower;

    /// <summary>The tray piece being dragged. Setting it starts the lift, unless one is already running.</summary>
    public Block? startBlock
    {
        get => _startBlock;
        set
        {
            if (value == null) return;
            _startBlock = value;
            if (blockMoveOutCoroutine == null) blockMoveOutCoroutine = StartCoroutine(MoveBlockMoveOut());
        }
    }

    /// <summary>Which drag state the controller is in; derived, for tests and tools.</summary>
    public DragState dragState
    {
        get
        {
            if (moveBlock == null || !moveBlock.GameObject.ActiveSelf) return DragState.Idle;
            if (blockMoveOutCoroutine != null) return DragState.Lifting;
            if (canMoveBlock) return DragState.Dragging;
            if (moveBlockMoveIn != null) return DragState.Returning;
            return DragState.PuttingDown;
        }
    }

    protected override void Update()
    {
        // Escape first closes what lies on top and can be closed (the best scores, the rating
        // dialog, an advertisement whose close button shows, the options, the help); that press
        // is then no back key.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (Tavimo.Engine.UI.Focus.PressCancel()) Keyboard.Use(KeyCode.Escape);
            // Under a full-screen advertisement the back key waits for its close button: the
            // countdown is the advertisement's rule, and nothing under it is reached meanwhile.
            else if (Runtime.FindObjectOfType<Tavimo.Game.Ads.HouseAdView>() is { FullScreenShown: true }) Keyboard.Use(KeyCode.Escape);
        }
        // The pause check and the back key (the game-flow part) run before the touch.
        if (HandlePauseAndBackKey()) return;
        if (Input.TouchCount > 0) HandleTouch(Input.GetTouch(0));
    }

    // Every input ends in the same four steps: PressPiece (pick-up), DragHeld (the held piece
    // moved: redraw the preview), ReleaseHeld (let go: place or send back) and, for the keys,
    // PutBack. The pointer reaches PressPiece through the tray piece's collider and the other two
    // from the touch read here; the keys and the pad through KeyboardPlay.

    /// <summary>True while the keys hold a piece (lifting it onto the board or moving it there).</summary>
    public bool KeysHoldPiece => HoldsPiece(HoldSource.Keys);

    /// <summary>True while a mouse holds a piece (lifting it or dragging it).</summary>
    public bool MouseHoldsPiece => HoldsPiece(HoldSource.Pointer) && Touches.Kind == PointerType.Mouse;

    // The piece is lifted or dragged (not on its way back or down) by the given source.
    private bool HoldsPiece(HoldSource source) =>
        heldBy == source && moveBlock.GameObject.ActiveSelf && (canMoveBlock || blockMoveOutCoroutine != null);

    /// <summary>Keyboard play on this controller's object; set by the scene.</summary>
    public KeyboardPlay? keys;

    // Where the keys hold the piece, in the world; the lift rides to it.
    private Vector3 keysHoldPoint;

    /// <summary>The keys' square; kept by <see cref="KeyboardPlay"/>.</summary>
    public int keyX => keys != null ? keys.keyX : 3;
    public int keyY => keys != null ? keys.keyY : 3;

    /// <summary>The frame around the squares a key-held piece covers.</summary>
    public SpriteRenderer? keyCursor => keys != null ? keys.cursor : null;

    public static Color KeyCursorFits => KeyboardPlay.CursorFits;
    public static Color KeyCursorRefused => KeyboardPlay.CursorRefused;

    private void HandleTouch(Touch touch)
    {
        // While the keys hold the piece the pointer waits; a click cannot drop what it did not pick up.
        if (heldBy == HoldSource.Keys && moveBlock.GameObject.ActiveSelf) return;
        if (touch.Phase == TouchPhase.Moved && moveBlock.GameObject.ActiveSelf && canMoveBlock)
        {
            // The follower may run after the controller this frame; the preview must be drawn
            // where the piece is now, not where it was a frame ago.
            follower?.Follow();
            DragHeld();
        }
        if (touch.Phase != TouchPhase.Ended) return;
        if (canMoveBlock && startBlock != null) follower?.Follow();
        ReleaseHeld();
    }

    /// <summary>
    /// The pick-up of <paramref name="piece"/> by the pointer or the keys. Refused while a piece is
    /// held, for a used or grey piece, or while a lift runs. Returns whether the piece was taken.
    /// </summary>
    public bool PressPiece(Block piece, HoldSource source) => PressPiece(piece, source, default);

    /// <summary>The pick-up, with where the keys hold the piece (<paramref name="holdAt"/>, a world point; the pointer's pick-up ignores it).</summary>
    public bool PressPiece(Block piece, HoldSource source, Vector3 holdAt)
    {
        if (piece.isMoveBlock || moveBlock.GameObject.ActiveSelf || !piece.GameObject.ActiveInHierarchy || !piece.haveMatchPos || blockMoveOutCoroutine != null) return false;
        heldBy = source;
        keysHoldPoint = holdAt;
        startBlock = piece;
        piece.GameObject.SetActive(false);
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_TAKE_BLOCK, 0.4f);
        OnTrayPiecePickedUp();
        return true;
    }

    /// <summary>
    /// The keys moved the held piece to <paramref name="to"/> (a world point): it goes there and
    /// the preview follows; during the lift the lift heads there instead.
    /// </summary>
    public void DragHeld(Vector3 to)
    {
        keysHoldPoint = to;
        if (!moveBlock.GameObject.ActiveSelf || !canMoveBlock) return;
        moveBlock.mTransform.Position = to;
        DragHeld();
    }

    /// <summary>The held piece has moved: the preview is redrawn when the square under it changed.</summary>
    public void DragHeld()
    {
        if (!moveBlock.GameObject.ActiveSelf || !canMoveBlock) return;
        if (!GetNearlestGrid())
        {
            ClearCellsState();
        }
        else if (lastNearlestGrid == null || lastNearlestGrid.Id != nearlestGrid!.Id)
        {
            lastNearlestGrid = nearlestGrid;
            ClearHighLight();
            ClearCellsState();
            Init(moveBlock.id, false, false, false, nearlestGrid!);
        }
        SetTutorialHandVisible(false);
    }

    /// <summary>Lets go of the held piece: it is placed where it is (or flies back), or a lift still running turns into the return.</summary>
    public void ReleaseHeld()
    {
        SetTutorialHandVisible(true);
        if (startBlock == null) return;
        var wasMovable = canMoveBlock;
        ClearHighLight();
        ClearCellsState();
        if (wasMovable)
        {
            canMoveBlock = false;
            KelAudioManager.instance?.PlaySound(AudioClipType.AC_PUT_BLOCK, 0.8f);
            OnMouseRelease();
        }
        else if (blockMoveOutCoroutine != null)
        {
            StopCoroutine(blockMoveOutCoroutine);
            blockMoveOutCoroutine = null;
            StartMoveIn();
        }
    }

    /// <summary>
    /// Puts the held piece back into its slot the way a refused drop flies back (or, <paramref name="atOnce"/>,
    /// straight into it); the pointer's release then does nothing.
    /// </summary>
    public void PutBack(bool atOnce = false)
    {
        if (!moveBlock.GameObject.ActiveSelf) return;
        ClearHighLight();
        ClearCellsState();
        if (!atOnce) SetTutorialHandVisible(true);
        if (blockMoveOutCoroutine != null)
        {
            StopCoroutine(blockMoveOutCoroutine);
            blockMoveOutCoroutine = null;
        }
        canMoveBlock = false;
        if (!atOnce)
        {
            StartMoveIn();
            return;
        }
        moveBlock.GameObject.SetActive(false);
        _startBlock?.GameObject.SetActive(true);
    }

    /// <summary>A tray piece was picked up; an open pause menu closes.</summary>
    internal void OnTrayPiecePickedUp() => ClosePauseMenuIfOut();

    public IEnumerator MoveBlockMoveOut()
    {
        var piece = _startBlock!;
        moveBlock.GameObject.SetActive(true);
        follower ??= moveBlock.GetComponent<MoveBlock>();
        moveBlock.InitBlock(piece.id);
        moveBlock.blockColor = piece.blockColor;
        // The held piece leaves the tray at a tray piece's size (the tray is larger in a landscape window).
        startScale = piece.TrayWorldScale;
        endScale = Vector3.One;
        startPos = piece.mTransform.Position;
        moveBlock.SetPickupBlockScale();
        t = 0f;
        moveBlock.mTransform.Position = startPos;
        moveBlock.mTransform.LocalScale = startScale;
        yield return null;
        while (true)
        {
            mousePos = heldBy == HoldSource.Keys ? keysHoldPoint : HeldTarget(PointerWorld());
            t += 20f * Time.DeltaTime;
            moveBlock.mTransform.Position = V.Lerp(startPos, mousePos, t);
            moveBlock.mTransform.LocalScale = V.Lerp(startScale, endScale, t);
            if (t >= 1f) break;
            yield return null;
        }
        moveBlock.mTransform.LocalScale = endScale;
        canMoveBlock = true;
        blockMoveOutCoroutine = null;
    }

    public IEnumerator MoveBlockMoveIn()
    {
        canMoveBlock = false;
        endPos = _startBlock!.mTransform.Position;
        startPos = moveBlock.mTransform.Position;
        startScale = Vector3.One;
        endScale = _startBlock.TrayWorldScale;
        var progress = 0f;
        // The held piece is drawn on the slot for one frame before the tray piece takes its place.
        while (progress < 1f)
        {
            progress += 10f * Time.DeltaTime;
            moveBlock.mTransform.Position = V.Lerp(startPos, endPos, progress);
            moveBlock.mTransform.LocalScale = V.Lerp(startScale, endScale, progress);
            yield return null;
        }
        moveBlock.GameObject.SetActive(false);
        _startBlock.GameObject.SetActive(true);
        moveBlockMoveIn = null;
    }

    /// <summary>Starts the return of the held piece to its tray slot, unless one is already under way.</summary>
    private void StartMoveIn()
    {
        if (moveBlockMoveIn != null || _startBlock == null) return;
        moveBlockMoveIn = StartCoroutine(MoveBlockMoveIn());
        if (!moveBlockMoveIn.IsRunning) moveBlockMoveIn = null;
    }

    /// <summary>
    /// Where the held piece goes for a pointer at <paramref name="pointerWorld"/>: a finger's
    /// <see cref="blockPosDis"/> above it, or with a mouse just above the pointer and kept inside the window.
    /// </summary>
    public Vector3 HeldTarget(Vector3 pointerWorld) => HeldTarget(pointerWorld, moveBlock.id, Touches.Kind, blockPosDis);

    /// <summary>The held piece's place for a pointer of kind <paramref name="kind"/>; <paramref name="touchOffset"/> is a finger's offset.</summary>
    public Vector3 HeldTarget(Vector3 pointerWorld, int pieceId, PointerType kind, Vector3 touchOffset)
    {
        var target = pointerWorld + HeldOffset(pieceId, kind, touchOffset);
        if (kind != PointerType.Mouse) return target;
        var (minC, maxC, minR, maxR) = PatternExtent(pieceId);
        return KeepInView(target, minC - 2.5f, maxC - 1.5f, 1.5f - maxR, 2.5f - minR);
    }

    /// <summary>The held piece's centre from the pointer: a finger's offset, or with a mouse the lift above the piece's lowest cell.</summary>
    public Vector3 HeldOffset(int pieceId, PointerType kind, Vector3 touchOffset)
    {
        if (kind != PointerType.Mouse) return touchOffset;
        // Cell (c, r) sits at (c - 2, 2 - r) from the piece's centre, one unit a cell at full size;
        // the lowest cell's bottom edge is at 1.5 - maxR.
        var maxR = PatternExtent(pieceId).MaxR;
        return new Vector3(0f, mouseLift + maxR - 1.5f, touchOffset.Z);
    }

    /// <summary>Columns and rows of the 5 by 5 frame that pattern <paramref name="pieceId"/> fills.</summary>
    public static (int MinC, int MaxC, int MinR, int MaxR) PatternExtent(int pieceId)
    {
        var patterns = GameManager.logicData?.listPattemsInfor;
        if (patterns is null || patterns.Length == 0) return (2, 2, 2, 2);
        var flags = patterns[Math.Clamp(pieceId, 0, patterns.Length - 1)].grid;
        int minC = 4, maxC = 0, minR = 4, maxR = 0;
        for (var i = 0; i < PattemInfor.FlagCount; i++)
        {
            if (!flags[i]) continue;
            int r = i / Block.Size, c = i % Block.Size;
            minC = Math.Min(minC, c); maxC = Math.Max(maxC, c);
            minR = Math.Min(minR, r); maxR = Math.Max(maxR, r);
        }
        return minC > maxC ? (2, 2, 2, 2) : (minC, maxC, minR, maxR);
    }

    // Moves a piece whose filled cells reach from left to right and bottom to top of its centre
    // back inside the camera's view, so a held piece never leaves the window.
    private static Vector3 KeepInView(Vector3 centre, float left, float right, float bottom, float top)
    {
        var cam = Camera.Main;
        if (cam == null) return centre;
        var low = cam.ScreenToWorldPoint(Vector3.Zero);
        var high = cam.ScreenToWorldPoint(new Vector3(Tavimo.Engine.Input.Screen.Width, Tavimo.Engine.Input.Screen.Height, 0f));
        var x = Math.Clamp(centre.X, Math.Min(low.X - left, high.X - right), Math.Max(low.X - left, high.X - right));
        var y = Math.Clamp(centre.Y, Math.Min(low.Y - bottom, high.Y - top), Math.Max(low.Y - bottom, high.Y - top));
        return new Vector3(x, y, centre.Z);
    }

    internal static Vector3 PointerWorld()
    {
        var cam = Camera.Main;
        return cam == null ? Vector3.Zero : cam.ScreenToWorldPoint(Input.MousePosition);
    }

    /// <summary>
    /// The square under the centre of the held piece's frame. Exact halves go to the even
    /// square; beyond the board's edge there is none, and <see cref="nearlestGrid"/> keeps its value.
    /// </summary>
    public bool GetNearlestGrid()
    {
        var local = board.Transform.InverseTransformPoint(moveBlock.mTransform.Position);
        if (!NearestSquare(local.X, local.Y, out var x, out var y)) return false;
        nearlestGrid = grids[x, y];
        return true;
    }

    /// <summary>The square nearest to a point of the board's coordinates, halves to even.</summary>
    public static bool NearestSquare(float lx, float ly, out int x, out int y)
    {
        x = (int)MathF.Round(lx + 3.5f, MidpointRounding.ToEven);
        y = -(int)MathF.Round(ly - 3.5f, MidpointRounding.ToEven);
        return x >= 0 && x < BoardSize && y >= 0 && y < BoardSize;
    }

    /// <summary>Draws the landing preview of the held piece anchored at <paramref name="grid"/>; the flags are unused.</summary>
    public void Init(int _id, bool _createCell, bool isCheck, bool isCreateHint, Grid grid)
    {
        canPutDown = HeldPieceFits(grid);
        if (!canPutDown) return;
        var color = (int)moveBlock.blockColor;
        for (var i = 0; i < PattemInfor.FlagCount; i++)
        {
            if (HeldCell(i).state != CellState.SHOW || !PatternSquare(grid, i, out var x, out var y)) continue;
            var square = grids[x, y];
            square.cell.state = CellState.CHECK;
            square.cell.ShowSprite(color);
            SetColorifMatch(square.X, square.Y, color);
        }
    }

    /// <summary>A row or column the preview would complete shows in the held piece's colour.</summary>
    public void SetColorifMatch(int xbase, int ybase, int cellId)
    {
        var filled = 0;
        for (var x = 0; x < BoardSize; x++)
            if (grids[x, ybase].cell.state is CellState.CHECK or CellState.SHOW) filled++;
        if (filled == BoardSize)
            for (var x = 0; x < BoardSize; x++) grids[x, ybase].cell.ShowSprite(cellId);

        filled = 0;
        for (var y = 0; y < BoardSize; y++)
            if (grids[xbase, y].cell.state is CellState.CHECK or CellState.SHOW) filled++;
        if (filled == BoardSize)
            for (var y = 0; y < BoardSize; y++) grids[xbase, y].cell.ShowSprite(cellId);
    }

    public void ClearHighLight()
    {
        foreach (var g in listAllGrids) g.cell.RestoreSprite();
    }

    public void ClearCellsState()
    {
        foreach (var g in listAllGrids)
            if (g.cell.state != CellState.SHOW) g.cell.state = CellState.HIDE;
    }

    public static bool OnBoard(int x, int y) => x >= 0 && x < BoardSize && y >= 0 && y < BoardSize;
}

/// <summary>The input that picked up the held piece.</summary>
public enum HoldSource { Pointer, Keys }

/// <summary>The states of a drag, from the held piece and the controller's routines.</summary>
public enum DragState { Idle, Lifting, Dragging, Returning, PuttingDown }
