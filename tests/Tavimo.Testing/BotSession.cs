using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Storage;
using Tavimo.Game;
using Tavimo.Game.Core;
using Tavimo.Game.Data;

namespace Tavimo.Game.Testing;

/// <summary>
/// The bot playing the real play scene on the headless host, for the simulator, the soak and the
/// benchmarks. Unlike <see cref="GameHost"/> it keeps its data folder across <see cref="Restart"/>,
/// so a restart is a new process reading the store the last one left, and it can play a catalogue
/// other than the shipped one.
/// </summary>
public sealed class BotSession : IDisposable
{
    private readonly float frameDuration;
    private readonly bool recordDraws;
    private readonly PattemTableObj? catalogue;
    private readonly bool ownsFolder;
    private bool disposed;

    /// <param name="frameDuration">Seconds per frame. Every wait of the rules is in game time, so a longer step plays the same rules faster.</param>
    /// <param name="seed">Seeds the shared random source once; restarts go on with the same sequence.</param>
    /// <param name="catalogue">The piece catalogue to play; null for the shipped one.</param>
    /// <param name="dataFolder">Where the store lives; null for a temporary folder removed on dispose.</param>
    public BotSession(float frameDuration = 1f / 60f, int seed = 1, PattemTableObj? catalogue = null, string? dataFolder = null, bool recordDraws = false)
    {
        this.frameDuration = frameDuration;
        this.recordDraws = recordDraws;
        this.catalogue = catalogue;
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tavimo-bot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Rng.Seed(seed);
        Boot();
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public Bot Bot { get; private set; } = null!;

    public GameplayControl? Controller => GameplayControl.instance;

    /// <summary>Games finished over every run of the session, restarts included.</summary>
    public List<BotGame> Games { get; } = [];

    /// <summary>Drops over every run of the session.</summary>
    public int Drops => dropsBefore + Bot.Drops;

    /// <summary>Stalls (see <see cref="Testing.Bot.Stalls"/>) over every run of the session.</summary>
    public int Stalls => stallsBefore + Bot.Stalls;

    private int dropsBefore;
    private int stallsBefore;

    /// <summary>Raised after each game, after it has been added to <see cref="Games"/>.</summary>
    public event Action<BotGame>? GameEnded;

    private void Boot()
    {
        Host = new HeadlessHost(frameDuration, dataFolder: DataFolder) { RecordDraws = recordDraws };
        GameRun.Reset();
        if (catalogue is not null) GameManager.logicData = catalogue;
        GameApp.Boot(GameApp.PlaySceneName);
        Bot = Bot.Launch();
        Bot.GameEnded += g =>
        {
            Games.Add(g);
            GameEnded?.Invoke(g);
        };
        Host.Step();
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>
    /// The frames between two games: the game-over sequence, the popup and the new board growing
    /// in. Every other frame belongs to a drop: the pick-up, the drag, the put-down, the clears.
    /// </summary>
    public bool BetweenGames => Controller is not { } gc || gc.isFailed
        || Screens.LosePopupControl.instance is { GameObject.ActiveInHierarchy: true }
        || gc.board.Transform.LocalScale != System.Numerics.Vector3.One;

    /// <summary>Plays until <paramref name="games"/> more games have ended; false if <paramref name="maxFrames"/> ran out first.</summary>
    public bool PlayGames(int games, long maxFrames = long.MaxValue)
    {
        var target = Games.Count + games;
        for (long i = 0; i < maxFrames; i++)
        {
            if (Games.Count >= target) return true;
            Host.Step();
        }
        return Games.Count >= target;
    }

    /// <summary>
    /// The app goes to the background (the game saves), the process ends without another word,
    /// and a new one starts on the same store. Restarting while the app is in the foreground
    /// (<paramref name="saveFirst"/> false) is a crash: whatever was saved last comes back.
    /// </summary>
    public void Restart(bool saveFirst = true)
    {
        if (saveFirst) Host.PauseApp(true);
        dropsBefore += Bot.Drops;
        stallsBefore += Bot.Stalls;
        Host.Dispose();
        GameRun.Reset();
        Boot();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Host.Dispose(); }
        finally
        {
            GameRun.Reset();
            Rng.Unseed();
            PlayerPrefs.Close();
            if (ownsFolder)
            {
                try { Directory.Delete(DataFolder, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
