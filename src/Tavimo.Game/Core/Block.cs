using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

/// <summary>
/// A piece: 25 cells in a 5 by 5 frame whose centre is the piece's origin. The three tray
/// pieces are picked up through their collider; the fourth, <see cref="isMoveBlock"/>, is the
/// full-size piece that follows the finger.
/// </summary>
public sealed class Block : Component, IMouseDownHandler
{
    public const int Size = 5;

    public static readonly Vector3 TrayScale = new(0.38f, 0.38f, 1f);

    /// <summary>A tray piece's scale in the world once it rests in its slot (the tray itself is larger in a landscape window).</summary>
    public Vector3 TrayWorldScale => Transform.Parent is { } tray ? tray.LossyScale * TrayScale : TrayScale;

    /// <summary>Seconds the put-down clip is given before the placement completes.</summary>
    public const float PutDownWait = 0.286f;

    // A wait holds no state of its own once a routine is parked on it, so every put-down shares one.
    private static readonly WaitForSeconds PutDownDelay = new(PutDownWait);

    public Transform mTransform = null!;
    public GameObject blockCellPrefap = null!;
    public Cell[,] listBlockCell = new Cell[Size, Size];
    public int id;
    public List<Grid> listGridsCanMatch = [];
    public bool isMoveBlock;
    public Vector3 moveBlockCellScale = Vector3.One;
    public Vector3 startScale;
    public Vector3 endScale;

    private BlockColor _blockColor;
    private bool _haveMatchPos = true;

    protected override void Awake()
    {
        mTransform = Transform;
        listGridsCanMatch = [];
        listBlockCell = new Cell[Size, Size];
        for (var r = 0; r < Size; r++)
        {
            for (var c = 0; c < Size; c++)
            {
                // In the piece's own units: a tray already scaled for the window's shape changes nothing.
                var go = GameObject.Instantiate(blockCellPrefap, mTransform);
                go.Transform.LocalPosition = new Vector3(c - 2, 2 - r, 0);
                go.Name = $"Cell_{c}_{r}";
                listBlockCell[c, r] = go.GetComponent<Cell>()!;
            }
        }
        mTransform.LocalScale = TrayScale;
    }

    protected override void OnEnable()
    {
        if (!isMoveBlock) return;
        foreach (var cell in listBlockCell)
            if (cell != null) cell.Transform.LocalScale = moveBlockCellScale;
    }

    protected override void Start()
    {
        if (!isMoveBlock) return;
        foreach (var cell in listBlockCell) cell.SetAnim();
    }

    public BlockColor blockColor
    {
        get => _blockColor;
        set
        {
            _blockColor = value;
            foreach (var cell in listBlockCell) cell.cellId = (int)value;
        }
    }

    public bool haveMatchPos
    {
        get => _haveMatchPos;
        set
        {
            _haveMatchPos = value;
            foreach (var cell in listBlockCell)
            {
                if (value && cell.state == CellState.CANT_TAKE)
                {
                    cell.state = CellState.SHOW;
                    cell.SetColor(GameManager.ShowColor);
                }
                else if (!value && cell.state == CellState.SHOW)
                {
                    cell.state = CellState.CANT_TAKE;
                }
            }
        }
    }

    /// <summary>The cell at column <paramref name="c"/>, row <paramref name="r"/> of the frame.</summary>
    public Cell this[int c, int r] => listBlockCell[c, r];

    public void InitBlock(BlockInfo blInfo) => InitBlock(blInfo?.id ?? 0);

    /// <summary>Shows pattern <paramref name="patternId"/> (clamped to the catalogue) in a new random colour.</summary>
    public void InitBlock(int patternId)
    {
        var patterns = GameManager.logicData.listPattemsInfor;
        var index = patternId;
        if (index < 0) index = 0;
        if (index >= patterns.Length) index = patterns.Length - 1;
        id = index;
        var flags = patterns[id].grid;
        for (var r = 0; r < Size; r++)
        {
            for (var c = 0; c < Size; c++)
            {
                var cell = listBlockCell[c, r];
                if (flags[r * Size + c])
                {
                    cell.state = CellState.SHOW;
                    cell.SetColor(GameManager.ShowColor);
                }
                else
                {
                    cell.state = CellState.HIDE;
                }
            }
        }
        blockColor = (BlockColor)CellSprites.RandomColor();
        var p = mTransform.LocalPosition;
        // The four-cell column reaches two cells above its centre; it sits a little lower in the tray.
        mTransform.LocalPosition = new Vector3(p.X, id == 9 ? 0.73f : 1f, 0f);
    }

    public void NewBlockEffect() => StartDetachedCoroutine(NewBlockRoutine());

    private IEnumerator NewBlockRoutine()
    {
        startScale = Vector3.Zero;
        endScale = TrayScale;
        var progress = 0f;
        while (progress < 1f)
        {
            progress += 5f * Time.DeltaTime;
            mTransform.LocalScale = V.Lerp(startScale, endScale, progress);
            yield return null;
        }
        mTransform.LocalScale = endScale;
    }

    public void HightLight(int order)
    {
        if (!isMoveBlock && GetComponent<BoxCollider2D>() is { } box) box.Size = new System.Numerics.Vector2(4f, 4f);
        foreach (var cell in listBlockCell) cell.render.SortingOrder = order;
    }

    public void SetPickupBlockScale()
    {
        foreach (var cell in listBlockCell)
            if (cell.state == CellState.SHOW) cell.SetPickupCellScale();
    }

    /// <summary>The pick-up: a press on a tray piece's collider.</summary>
    public void OnMouseDown()
    {
        var gc = GameplayControl.instance;
        if (gc == null || isMoveBlock) return;
        gc.PressPiece(this, HoldSource.Pointer);
    }

    public void MoveBlockPutDownEffect(Grid grid)
    {
        foreach (var cell in listBlockCell)
        {
            if (!cell.isDestroying) continue;
            cell.state = CellState.HIDE;
            cell.isDestroying = false;
        }
        StartDetachedCoroutine(Move(grid));
    }

    /// <summary>Slides the held piece onto its squares, plays the put-down clip and then completes the placement.</summary>
    public IEnumerator Move(Grid grid)
    {
        var start = mTransform.Position;
        var gp = grid.mTransform.Position;
        var target = new Vector3(gp.X, gp.Y, 0f);
        // A longer way takes longer, but a nearly exact release lands almost at once. Only the
        // board plane counts: the held piece rides at the pointer's depth plus its offset.
        var duration = Vector2.DistanceSquared(new Vector2(start.X, start.Y), new Vector2(target.X, target.Y)) / 0.45f * 0.15f;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            mTransform.Position = V.Lerp(start, target, elapsed / duration);
            yield return WaitForEndOfFrame.Instance;
        }
        foreach (var cell in listBlockCell)
            if (cell.state == CellState.SHOW) cell.SetPutDownScale();
        yield return PutDownDelay;
        PutDownCompleted(grid);
    }

    public void PutDownCompleted(Grid grid) => GameplayControl.instance?.CreateBlock(grid);
}
