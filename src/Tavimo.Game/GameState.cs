using Tavimo.Game.Ads;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Framework;
using Tavimo.Game.Layouts;
using Tavimo.Game.Promo;
using Tavimo.Game.Screens;

namespace Tavimo.Game;

/// <summary>
/// Everything one run of the game holds above the engine and the platform: the saved record and
/// the catalogue, the flags the game's parts share, the unit and screen that each static
/// <c>instance</c> names, and the service units' run-wide results. The static names the game is
/// written against (<see cref="GameManager.dataSave"/>, <see cref="GameplayControl.instance"/>,
/// ...) read and write the one object in <see cref="GameRun.State"/>, so a fresh run is
/// <see cref="GameRun.Reset"/> and nothing can be forgotten on the way.
/// What a host sets once (the art painter, the picture decoder, the clock, the way out of the app)
/// is not here: it belongs to the host, not to a run.
/// </summary>
internal sealed class GameState
{
    // The record, the catalogue and the shared flags (Data/GameManager.cs).
    public GameManager? Manager;
    public DataSaveModule DataSave = null!;
    public PattemTableObj LogicData = null!;
    public List<TutorialModule> Tutorial = [];
    public LogicStudio LogicStudio = LogicStudio.OND_Logic;
    public bool IsPause;
    public bool SaveFailureTold;
    public bool IsHomeAds;
    public IPlaySnapshot? Gameplay;
    public Func<bool>? LosePopupHomeButtonClick;
    public List<BlockDataStruct> BlockDataStructs = [];
    public List<int> BlockDataPercents = [];
    public int TotalPercent;

    // The daily challenge (Data/DailyChallenge.cs): the mode, the deal's date, its record, the
    // stream the pieces are drawn from and its position while the daily game waits.
    public bool DailyActive;
    public DateOnly DailyDate;
    public DataSaveModule? DailyRecord;
    public Tavimo.Engine.Mathx.DrawStream? DailyStream;
    public int DailyWaitingDraws;
    public Tavimo.Engine.Mathx.DrawStream? DealStream;

    // The statistics as read from their file (Data/Statistics.cs), and the folder they came from.
    public PlayerStatistics? Statistics;
    public string? StatisticsFrom;
    public bool StatisticsHeld;

    // The bot while it plays (Testing/Bot.cs).
    public Tavimo.Game.Testing.Bot? Bot;

    // The scene's parts, each while it exists (their Awake sets it).
    public GameplayControl? Control;
    public TopBar? TopBar;
    public GameDefine Define = null!;
    public BlockColorDefine ColorDefine = null!;
    public KelAudioManager Audio = null!;
    public TutorialControl? Tutorials;
    public UITopControl? UiTop;
    public LosePopupControl? LosePopup;
    public LeaderboardView? Leaderboard;
    public StatisticsView? StatisticsView;
    public RateControl? Rate;
    public PlayScene? PlayScene;
    public PlayScreens? Screens;

    // The service root and its units' results.
    public KelGame? Root;
    public bool HaveDependency;
    public int OpenGameCount;
    public Func<(bool Exists, bool Shown)>? LosePopupState;
    public Func<bool>? GameplayExists;
    public Action? CloseInterstitial;
    public bool RemoteFetchedThisRun;
    public Action? RemoteFetchCompleted;
    public Dictionary<string, string>? TitleValues;
    public Action? TitleFetchComplete;
    public Action<bool>? NetworkPauseChanged;
    public bool AppInfoLoaded;
    public RelatedAppsManager? RelatedApps;
    public bool RelatedAppsFetched;

    // The catalogue's hand-over to the cross-promotion side (Framework/ICrossPromotionSink.cs).
    public ICrossPromotionSink? PromotionSink;
    public string? PendingPromotion;
    public bool PendingPromotionFetched;
    public readonly List<string> PromotionHistory = [];

    // The language picked in the options (null: the system's) and the captions that follow it (Texts/UiText.cs).
    public Texts.UiLanguage? Language;
    public Action? LanguageChanged;

    // Plain single instances (Framework/KelUtils.cs SingletonTemplate).
    public readonly Dictionary<Type, object> Singletons = [];
}

/// <summary>The game's run: its state and the one reset of it.</summary>
public static class GameRun
{
    internal static GameState State { get; private set; } = new();

    /// <summary>
    /// Starts the game's side of a fresh run: every value <see cref="GameState"/> holds goes back
    /// to its start-of-process value at once (a new run, or the next test, sees nothing of the
    /// last one). The engine's and the platform's runs are reset by their own owners.
    /// </summary>
    public static void Reset() => State = new GameState();
}
