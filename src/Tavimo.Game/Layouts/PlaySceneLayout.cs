using System.Numerics;
using System.Reflection;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Layouts;

/// <summary>
/// Marks a static method <c>void M(PlayScene scene)</c> that adds its part (top bar, popups,
/// tutorial, dialogs) to the play scene after the board, the tray and the feedback layer exist.
/// Lower <see cref="Order"/> runs first.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PlaySceneAddOnAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>The parts of a built play scene, for the add-ons and for tests.</summary>
public sealed class PlayScene
{
    public required GameObject root;
    public required Camera camera;
    public required GameplayControl controller;
    public required GameObject board;
    public required GameObject blockBg;
    public required Block moveBlock;
    public required IReadOnlyList<Block> listStartBlock;
    public required PlayScreens screens;

    /// <summary>The overlay canvas of the top bar and the popups.</summary>
    public required Canvas canvas;
}

/// <summary>
/// Builds "scn_play" in code: the camera, the board with its 64 squares (made by the controller
/// from the square template when it starts), the tray with its three pieces, the held piece, the
/// game-state manager, the feedback layer and the overlay canvas.
/// </summary>
public static class PlaySceneLayout
{
    /// <summary>The deep blue behind everything.</summary>
    public static readonly Color Background = Color.FromRgb(0x1B2A5C);

    /// <summary>Drawing orders of normal play; the tutorial lifts them and puts these back.</summary>
    public const int BackdropOrder = -100;
    public const int BoardOrder = 0;
    public const int SquareOrder = 1;
    public const int BoardCellOrder = 2;
    public const int HintOrder = 2;
    public const int PieceCellOrder = 4;

    /// <summary>Where the tray sits below the board; its pieces stand one unit above it.</summary>
    public static readonly Vector3 TrayPosition = new(0f, -6.08f, 0f);

    /// <summary>The board panel reaches a little beyond the squares, so they look inset.</summary>
    public const float BoardPanelSize = 8.36f;

    /// <summary>A tray piece's touch area in piece units (the piece's frame is 5 by 5).</summary>
    public static readonly Vector2 TrayTouchArea = new(7.4f, 5.4f);

    private static List<(int Order, Action<PlayScene> AddOn)>? addOns;

    /// <summary>The scene built last; null before the first build.</summary>
    public static PlayScene? Current { get => GameRun.State.PlayScene; private set => GameRun.State.PlayScene = value; }

    [SceneLayout(GameApp.PlaySceneName)]
    public static void Build()
    {
        EnsureDataLoaded();
        var root = new GameObject("scn_play");

        var camGo = new GameObject("Main Camera", root.Transform);
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = camGo.AddComponent(new Camera { OrthographicSize = PlayGeometry.CameraOrthographicSize, BackgroundColor = Background });
        camGo.AddComponent<ScreenFit>();

        // The backdrop is the design area's size and is stretched to cover a window of any shape.
        var backdrop = new GameObject("Backdrop", root.Transform);
        backdrop.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get("backdrop"), SortingOrder = BackdropOrder });
        backdrop.AddComponent<Scene.ScaleScreen>();

        new GameObject("GameManager", root.Transform).AddComponent<GameManager>();

        var canvasGo = new GameObject("Canvas", root.Transform);
        var canvas = canvasGo.AddComponent(new Canvas { Overlay = true, SortingOrder = 10 });
        canvasGo.AddComponent<ScreenFit>();
        var screens = ScreensLayout.Build(root.Transform, canvas);
        foreach (var top in new[] { screens.scoreControl.GameObject, screens.bestControl.GameObject, screens.bestCup })
            top.AddComponent(new PinToScreenTop { Landscape = top.Transform.LocalPosition + PlayGeometry.LandscapeTopShift });

        var templates = new GameObject("Templates", root.Transform);
        templates.SetActive(false);
        var gridPrefap = BuildGridTemplate(templates.Transform, screens.blockColorDefine);
        var trayCell = BuildCellTemplate(templates.Transform, "TrayCell", withPutDown: false);
        var heldCell = BuildCellTemplate(templates.Transform, "MoveCell", withPutDown: true);

        var board = new GameObject("board", root.Transform);
        board.Transform.Position = PlayGeometry.BoardCenter;
        board.AddComponent(new ShapePlacement { Landscape = PlayGeometry.LandscapeBoardCenter });
        var panel = new GameObject("board_bg", board.Transform).AddComponent(new SpriteRenderer
        {
            Sprite = Art.Art.Get("board_bg"),
            SortingOrder = BoardOrder,
            DrawMode = SpriteDrawMode.Sliced,
            Size = new Vector2(BoardPanelSize, BoardPanelSize),
        });

        var blockBg = new GameObject("blockBg", root.Transform);
        blockBg.Transform.LocalPosition = TrayPosition;
        blockBg.AddComponent(new ShapePlacement { Landscape = PlayGeometry.LandscapeTrayPosition, LandscapeScale = PlayGeometry.LandscapeTrayScale });
        var tray = new List<Block>(PlayGeometry.TraySlots.Length);
        for (var slot = 0; slot < PlayGeometry.TraySlots.Length; slot++)
        {
            var go = new GameObject("Block_" + slot, blockBg.Transform);
            go.Transform.LocalPosition = new Vector3(PlayGeometry.TraySlots[slot].X, 1f, 0f);
            go.AddComponent(new ShapePlacement { Landscape = new Vector3(PlayGeometry.LandscapeTraySlotX[slot], 1f, 0f) });
            go.AddComponent(new BoxCollider2D { Size = TrayTouchArea });
            tray.Add(go.AddComponent(new Block { blockCellPrefap = trayCell }));
        }

        // The follower comes before the controller, so a frame's nearest square is read where the piece now is.
        var held = new GameObject("MoveBlock", root.Transform);
        var moveBlock = held.AddComponent(new Block { blockCellPrefap = heldCell, isMoveBlock = true });
        held.AddComponent(new MoveBlock { mainCam = camera });

        var controller = new GameObject("GameplayControl", root.Transform).AddComponent(new GameplayControl
        {
            board = board,
            boardBackground = panel,
            blockBg = blockBg,
            gridPrefap = gridPrefap,
            listStartBlock = tray,
            moveBlock = moveBlock,
            scoreControl = screens.scoreControl,
            bestControl = screens.bestControl,
            scoreEffect = screens.scoreEffect,
        });

        Current = new PlayScene
        {
            root = root,
            camera = camera,
            controller = controller,
            board = board,
            blockBg = blockBg,
            moveBlock = moveBlock,
            listStartBlock = tray,
            screens = screens,
            canvas = canvas,
        };
        RunAddOns(Current);
    }

    /// <summary>
    /// A host that starts straight in the play scene (tests, tools) has skipped the loading
    /// scene, which normally loads the catalogue and the saved record; load them here then.
    /// </summary>
    private static void EnsureDataLoaded()
    {
        try
        {
            GameManager.logicData ??= CatalogueLoader.LoadCatalogue();
            if (GameManager.dataSave is null) GameManager.LoadRecord();
            if (GameManager.listTutorial.Count == 0) GameManager.LoadTutorial();
        }
        catch (CatalogueException e)
        {
            Log.Error($"play scene: {e.Message}");
            throw;
        }
    }

    private static GameObject BuildGridTemplate(Transform parent, BlockColorDefine colors)
    {
        var go = new GameObject("Grid", parent);
        go.AddComponent(new SpriteRenderer { Sprite = colors.sprGrid, SortingOrder = SquareOrder });
        var sub = new GameObject("subGrid", go.Transform);
        sub.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get(Art.ArtCatalog.CellNames[0]), SortingOrder = BoardCellOrder, Color = GameManager.HideColor });
        sub.AddComponent<Cell>();
        var hint = new GameObject("hintGrid", go.Transform);
        hint.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get("hint"), SortingOrder = HintOrder });
        hint.SetActive(false);
        go.AddComponent(new Grid { subGrid = sub, hintGrid = hint });
        return go;
    }

    private static GameObject BuildCellTemplate(Transform parent, string name, bool withPutDown)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get(Art.ArtCatalog.CellNames[0]), SortingOrder = PieceCellOrder, Color = GameManager.HideColor });
        go.AddComponent<Cell>();
        if (withPutDown)
        {
            var animator = new Animator();
            animator.AddState("Idle", new AnimationClip("Idle", 0f));
            // A small press-in and settle: the tile lands a touch bigger than it was held, then rests.
            animator.AddState(Cell.PutDownState, new AnimationClip(Cell.PutDownState, 0.24f)
                .Track("", AnimProperty.Scale, new Key(0f, Cell.PickupScale.X), new Key(0.1f, 1.1f), new Key(0.24f, 1f)));
            go.AddComponent(animator);
        }
        return go;
    }

    private static void RunAddOns(PlayScene scene)
    {
        addOns ??= AddOnsInOrder();
        foreach (var (_, addOn) in addOns)
        {
            try { addOn(scene); }
            catch (Exception e)
            {
                Log.Error($"play scene: {addOn.Method.DeclaringType?.Name}.{addOn.Method.Name} failed: {e}");
            }
        }
    }

    // The listed add-ons by their attributes' order, ties by name.
    private static List<(int Order, Action<PlayScene> AddOn)> AddOnsInOrder()
    {
        var found = new List<(int Order, Action<PlayScene> AddOn)>();
        foreach (var addOn in Registrations.PlaySceneAddOns) found.Add((Registrations.AddOnOrder(addOn) ?? 0, addOn));
        found.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.AddOn.Method.Name, b.AddOn.Method.Name));
        return found;
    }
}
