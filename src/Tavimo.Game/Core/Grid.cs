using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

/// <summary>
/// One board square: its background, the <see cref="Cell"/> on <see cref="subGrid"/> that shows
/// whether it is filled, and the hint marker on <see cref="hintGrid"/>. Its timed effects are
/// routines on the square itself, so they stop with it.
/// </summary>
public sealed class Grid : Component
{
    public Transform mTransform = null!;
    public int X;
    public int Y;
    public int Id;
    public SpriteRenderer render = null!;
    public GameObject subGrid = null!;
    public GameObject hintGrid = null!;
    public Cell cell = null!;
    public bool horizontalCheck;
    public bool verticelCheck;
    public Vector3 startScale;
    public Vector3 endScale;
    public float t;

    private Coroutine? loseRoutine;

    protected override void Awake()
    {
        mTransform = Transform;
        render = GetComponent<SpriteRenderer>()!;
        cell = subGrid.GetComponent<Cell>()!;
    }

    protected override void Start() => GameObject.Name = $"Gird_X{X}_Y{Y}";

    /// <summary>A square made from a template points at its own children, not the template's.</summary>
    protected override void CloneInto(Component copy, GameObject sourceRoot, GameObject copyRoot)
    {
        var g = (Grid)copy;
        g.subGrid = TemplateLinks.Map(subGrid, sourceRoot, copyRoot);
        g.hintGrid = TemplateLinks.Map(hintGrid, sourceRoot, copyRoot);
    }

    /// <summary>Empties the square for a new board: no cell, the plain square picture (when given), no hint.</summary>
    public void SetEmpty(Sprite? gridSprite)
    {
        if (gridSprite is not null) render.Sprite = gridSprite;
        hintGrid.SetActive(false);
        cell.state = CellState.HIDE;
    }

    public void Clear(float time, int color) => StartDetachedCoroutine(ClearRoutine(time, color));

    public void AppearEffect() => StartDetachedCoroutine(AppearRoutine());

    public void SetGridLose() => loseRoutine = StartCoroutine(LoseRoutine());

    /// <summary>Stops a game-over fade still running on this square (the game it belonged to is gone).</summary>
    public void StopLose()
    {
        if (loseRoutine is { IsRunning: true }) StopCoroutine(loseRoutine);
        loseRoutine = null;
    }

    public void ShowCell(float time) => StartDetachedCoroutine(ShowCellRoutine(time));

    private IEnumerator ClearRoutine(float time, int color)
    {
        if (time > 0f) yield return Framework.KelUtils.Yielder.GetTimeYielder(time);
        var effects = GameDefine.instance;
        if (effects != null)
        {
            var burst = effects.GetEffect();
            if (burst != null)
            {
                burst.Transform.Position = mTransform.Position;
                burst.GameObject.SetActive(true);
                burst.Config(color);
            }
        }
        cell.DoFade();
    }

    private IEnumerator AppearRoutine()
    {
        startScale = Vector3.Zero;
        endScale = Vector3.One;
        t = 0f;
        while (t < 1f)
        {
            t += 2f * Time.DeltaTime;
            mTransform.LocalScale = V.Lerp(startScale, endScale, t);
            yield return null;
        }
        mTransform.LocalScale = endScale;
    }

    private IEnumerator LoseRoutine()
    {
        var define = BlockColorDefine.instance;
        if (define != null) render.Sprite = define.sprCellLose;
        var timer = 0f;
        while (timer < 0.3f)
        {
            timer += Time.DeltaTime;
            cell.SetColor(Color.Lerp(GameManager.ShowColor, GameManager.HideColor, timer / 0.3f));
            yield return null;
        }
        cell.state = CellState.HIDE;
    }

    private IEnumerator ShowCellRoutine(float time)
    {
        yield return new WaitForSeconds(time);
        cell.state = CellState.SHOW;
    }
}
