using System.Collections;
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Timing;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;

using Tavimo.Game.Texts;

namespace Tavimo.Game.Screens;

/// <summary>
/// The scripted first game: three steps, each setting up the board and the tray from the
/// tutorial script and showing a hand that drags a piece to one target square. A drop anywhere
/// else is refused; after the third drop (or the skip button) normal play goes on.
/// </summary>
public sealed class TutorialControl : Component
{
    public static TutorialControl? instance { get => GameRun.State.Tutorials; set => GameRun.State.Tutorials = value; }

    public bool isShowingTutorial;
    public TutorialHand? tutorialHand;
    public int count;
    public Grid? tutorialGridPos;

    /// <summary>The dimming layer behind the raised board, shown while the tutorial runs.</summary>
    public GameObject? dimmer;

    /// <summary>The current step's caption from the tutorial script, shown above the raised board.</summary>
    public Tavimo.Engine.UI.Text? caption;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowTutorial() => StartCoroutine(TutorialRoutine());

    public void StopTutorial()
    {
        isShowingTutorial = false;
        count = 3;
        GameplayControl.instance?.CreateNewStartBlock();
        HideHand();
        // The skip button lowers the board at once; the dimming and the step's caption go with it
        // rather than covering the new game until the routine's end actions a second later.
        dimmer?.SetActive(false);
        caption?.GameObject.SetActive(false);
    }

    private IEnumerator TutorialRoutine()
    {
        isShowingTutorial = true;
        dimmer?.SetActive(true);
        var lastSeen = -1;
        if (count <= 2)
        {
            while (true)
            {
                yield return null;
                if (count == lastSeen) continue;
                lastSeen = count;
                HideHand();
                if (count > 0) yield return KelUtils.Yielder.GetTimeYielder(1f);
                if (count >= 3)
                {
                    HideHand();
                    isShowingTutorial = false;
                    break;
                }
                SetUpStep(count);
            }
        }
        Log.Debug("CloseTut");
        GameplayControl.instance?.EndTutorial();
        isShowingTutorial = false;
        GameplayControl.instance?.CreateNewStartBlock();
        HideHand();
        dimmer?.SetActive(false);
        caption?.GameObject.SetActive(false);
    }

    private void SetUpStep(int step)
    {
        var gc = GameplayControl.instance;
        var modules = GameManager.listTutorial;
        if (gc is null || step < 0 || step >= modules.Count)
        {
            Log.Warning($"tutorial: no step {step} to show");
            count = 3;
            return;
        }
        var m = modules[step];
        var tx = Math.Clamp(m.endBlockMovePosX, 0, GameplayControl.BoardSize - 1);
        var ty = Math.Clamp(m.andBlockMovePosY, 0, GameplayControl.BoardSize - 1);
        tutorialGridPos = gc.grids[tx, ty];
        if (caption is not null)
        {
            // The shipped steps have their captions in the language tables; a step added to the data only has its own.
            var key = new TextKey("tutorial.step" + (step + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            caption.Value = UiText.Has(key) ? UiText.Get(key) : m.text;
            caption.GameObject.SetActive(caption.Value.Length > 0);
        }

        var slot = Math.Clamp(m.startBlockMovePos - 1, 0, gc.listStartBlock.Count - 1);
        if (tutorialHand is not null)
        {
            tutorialHand.GameObject.SetActive(true);
            tutorialHand.Move(gc.listStartBlock[slot].Transform.Position, tutorialGridPos.Transform.Position);
        }

        var gridSprite = BlockColorDefine.instance?.sprGrid;
        foreach (var square in gc.listAllGrids)
        {
            if (gridSprite is not null) square.render.Sprite = gridSprite;
            square.hintGrid.SetActive(false);
        }
        for (var x = 0; x < GameplayControl.BoardSize; x++)
        {
            for (var y = 0; y < GameplayControl.BoardSize; y++)
            {
                var index = x * GameplayControl.BoardSize + y;
                var value = index < m.grid.Count ? m.grid[index] : 0;
                var square = gc.grids[x, y];
                if (value == 1)
                {
                    square.cell.state = CellState.SHOW;
                    square.cell.SetColor(GameManager.ShowColor);
                    square.cell.cellId = 0;
                }
                else if (value == 2)
                {
                    square.hintGrid.SetActive(true);
                }
            }
        }
        for (var s = 0; s < gc.listStartBlock.Count; s++)
        {
            var piece = gc.listStartBlock[s];
            var id = s < m.startBlock.Count ? m.startBlock[s] : -1;
            if (id < 0)
            {
                piece.GameObject.SetActive(false);
                continue;
            }
            piece.GameObject.SetActive(true);
            piece.InitBlock(new BlockInfo(id));
            piece.haveMatchPos = true;
        }
    }

    private void HideHand() => tutorialHand?.GameObject.SetActive(false);
}

/// <summary>The guiding hand: presses on the piece, slides to the target, lifts and comes back, over and over.</summary>
public sealed class TutorialHand : Component
{
    public Sprite? sprClick;
    public Sprite? sprRelease;
    public SpriteRenderer? render;

    protected override void Awake() => render ??= GetComponent<SpriteRenderer>();

    public void Move(Vector3 startPos, Vector3 endPos)
    {
        StopAllCoroutines();
        StartCoroutine(HandLoop(startPos, endPos));
    }

    /// <summary>While the player drags a piece the hand fades out of the way, then comes back.</summary>
    public void SetDragging(bool value)
    {
        if (render is not null) render.Alpha = value ? 0f : 1f;
    }

    private IEnumerator HandLoop(Vector3 startPos, Vector3 endPos)
    {
        while (true)
        {
            if (!GameObject.ActiveSelf) yield break;
            if (render is not null) render.Sprite = sprClick;
            var t = 0f;
            while (t < 1f)
            {
                Transform.Position = V.Lerp(startPos, endPos, t);
                t += Time.DeltaTime;
                yield return null;
            }
            yield return KelUtils.Yielder.GetTimeYielder(0.5f);
            if (render is not null) render.Sprite = sprRelease;
            t = 0f;
            while (t < 1f)
            {
                Transform.Position = V.Lerp(endPos, startPos, t);
                t += 2f * Time.DeltaTime;
                yield return null;
            }
        }
    }
}
