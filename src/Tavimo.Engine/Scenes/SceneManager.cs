using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Routines;

namespace Tavimo.Engine.Scenes;

/// <summary>
/// A scene load that can be held back: it prepares for a few frames up to a progress of 0.9,
/// then waits for <see cref="AllowSceneActivation"/>; the switch happens at the next frame boundary.
/// </summary>
public sealed class SceneLoad : CustomYieldInstruction
{
    internal int FramesPrepared;

    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    public override bool KeepWaiting => !IsDone;
}

/// <summary>
/// Scenes are builder functions registered by name. Activating a scene destroys the objects of
/// the old one, except those kept across loads, and then runs the new scene's builder.
/// </summary>
public static class SceneManager
{
    public const string PersistentScene = "DontDestroyOnLoad";

    // Frames a background load takes to reach 0.9, standing in for the asset loading a phone does.
    private const int PrepareFrames = 3;

    private static SceneState S => Runtime.State.Scenes;
    private static Dictionary<string, Action> Builders => S.Builders;

    public static string ActiveSceneName => S.ActiveName;

    public static event Action<string>? SceneActivated
    {
        add => S.Activated += value;
        remove => S.Activated -= value;
    }

    public static void Register(string name, Action builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null) root = root.Parent;
        Mark(root.GameObject);

        static void Mark(GameObject g)
        {
            g.Scene = PersistentScene;
            foreach (var c in g.Transform.ChildList) Mark(c.GameObject);
        }
    }

    /// <summary>Switches scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        var load = LoadSceneAsync(name);
        load.FramesPrepared = PrepareFrames;
        load.Progress = 0.9f;
    }

    public static SceneLoad LoadSceneAsync(string name)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"no scene named {name}", nameof(name));
        var load = new SceneLoad(name);
        S.Pending = load;
        return load;
    }

    /// <summary>Builds a scene now, on top of whatever is loaded (hosts use it for the first scene).</summary>
    public static void Activate(string name) => Switch(name);

    internal static void ApplyPendingActivation()
    {
        var load = S.Pending;
        if (load is null) return;
        if (load.FramesPrepared < PrepareFrames)
        {
            load.FramesPrepared++;
            load.Progress = 0.9f * load.FramesPrepared / PrepareFrames;
            return;
        }
        load.Progress = 0.9f;
        if (!load.AllowSceneActivation) return;
        S.Pending = null;
        Switch(load.SceneName);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private static void Switch(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error($"no scene named {name}");
            return;
        }
        foreach (var root in Runtime.Roots.ToArray())
            if (root.Scene != PersistentScene) root.DestroyNow();
        S.ActiveName = name;
        build();
        S.Activated?.Invoke(name);
    }
}

/// <summary>The registered scene builders, the active scene and a load waiting for its frame boundary.</summary>
internal sealed class SceneState
{
    public readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    public SceneLoad? Pending;
    public string ActiveName = "";
    public Action<string>? Activated;
}
