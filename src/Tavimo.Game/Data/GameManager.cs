using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Data;

/// <summary>
/// The game-state manager. A scene component (one in each scene, or one kept across the scene
/// change) whose state is the run's (<see cref="GameState"/>, reached through these static
/// names): the saved record, the piece catalogue, the tutorial script and the flags other parts share. Its own job is loading and saving the record
/// (GameManager.Save.cs) and the piece draws (GameManager.Draw.cs).
/// </summary>
public sealed partial class GameManager : Component
{
    public static readonly Color HideColor = new(1f, 1f, 1f, 0f);
    public static readonly Color CheckColor = new(1f, 1f, 1f, 0.4f);
    public static readonly Color ShowColor = new(1f, 1f, 1f, 1f);
    // A light grey: the dimmed sprite of a piece that fits nowhere carries most of the dimming, so
    // the tint only takes a little more light away and never turns a colour into another.
    public static readonly Color CantTakeColor = new(0.85f, 0.85f, 0.85f, 1f);

    public static GameManager? instance { get => GameRun.State.Manager; set => GameRun.State.Manager = value; }

    /// <summary>The saved record in memory; null until <see cref="LoadDataSaved"/> has run.</summary>
    public static DataSaveModule dataSave { get => GameRun.State.DataSave; set => GameRun.State.DataSave = value; }

    /// <summary>The piece catalogue; null until <see cref="LoadDataSaved"/> has run.</summary>
    public static PattemTableObj logicData { get => GameRun.State.LogicData; set => GameRun.State.LogicData = value; }

    /// <summary>The tutorial script's modules; filled by <see cref="LoadTutorial"/>.</summary>
    public static List<TutorialModule> listTutorial { get => GameRun.State.Tutorial; set => GameRun.State.Tutorial = value; }

    public static LogicStudio logicStudio { get => GameRun.State.LogicStudio; set => GameRun.State.LogicStudio = value; }

    /// <summary>Set while the device is offline (the network watch); the puzzle skips its input then.</summary>
    public static bool isPause { get => GameRun.State.IsPause; set => GameRun.State.IsPause = value; }

    /// <summary>Set once the player has been told that the data folder refuses the saves (once a run).</summary>
    public static bool saveFailureTold { get => GameRun.State.SaveFailureTold; set => GameRun.State.SaveFailureTold = value; }

    /// <summary>True from a Home press until its interstitial has closed.</summary>
    public static bool isHomeAds { get => GameRun.State.IsHomeAds; set => GameRun.State.IsHomeAds = value; }

    /// <summary>The play scene's game controller while it exists; it sets and clears this itself.</summary>
    public static IPlaySnapshot? gameplay { get => GameRun.State.Gameplay; set => GameRun.State.Gameplay = value; }

    /// <summary>
    /// Set by the game-over popup while it exists: whether it was opened through the Home button
    /// (its isHomeButtonClick), in which case going to the background saves nothing.
    /// </summary>
    public static Func<bool>? losePopupHomeButtonClick { get => GameRun.State.LosePopupHomeButtonClick; set => GameRun.State.LosePopupHomeButtonClick = value; }

    // Results of the text-form reader InitBlockData.
    public static List<BlockDataStruct> listBlockDataStruct { get => GameRun.State.BlockDataStructs; set => GameRun.State.BlockDataStructs = value; }
    public static List<int> listBlockDataPercent { get => GameRun.State.BlockDataPercents; set => GameRun.State.BlockDataPercents = value; }
    public static int totalPercent { get => GameRun.State.TotalPercent; set => GameRun.State.TotalPercent = value; }

    public static bool isNetworkConnected => Application.InternetReachability != NetworkReachability.NotReachable;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The controller, unless it has been destroyed without withdrawing.</summary>
    internal static IPlaySnapshot? Controller =>
        gameplay is EngineObject { IsDestroyed: true } ? null : gameplay;

    /// <summary>Loads the shipped tutorial script into <see cref="listTutorial"/>; throws <see cref="CatalogueException"/> when it is missing or broken.</summary>
    public static void LoadTutorial() => listTutorial = CatalogueLoader.LoadTutorial();

    /// <summary>Reads the text form of a weighted pattern list (only its level_1 list) into the three statics.</summary>
    public static void InitBlockData(string dataStr)
    {
        var data = BlockData.Parse(dataStr);
        if (data is null) return;
        listBlockDataStruct ??= [];
        listBlockDataPercent ??= [];
        listBlockDataStruct.Clear();
        listBlockDataPercent.Clear();
        var max = 0;
        var sum = 0f;
        for (var i = 0; i < data.blockData.level_1.Count; i++)
        {
            var record = BlockDataStruct.Parse(data.blockData.level_1[i], i);
            record.percentNumMin = max + 1;
            max += (int)record.percent;
            record.percentNumMax = max;
            listBlockDataStruct.Add(record);
            sum += record.percent;
            totalPercent = (int)sum;
        }
    }
}
