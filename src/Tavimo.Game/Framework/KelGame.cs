using System.Diagnostics.CodeAnalysis;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Scenes;
using Tavimo.Platform;
using Tavimo.Platform.Firebase;

namespace Tavimo.Game.Framework;

/// <summary>
/// The root of the service framework. It keeps itself and its units alive across scene changes,
/// checks the platform dependencies once per process and then initialises every unit in array
/// order. Any component reaches a unit by its exact class through <see cref="Get{T}"/>.
/// </summary>
public sealed class KelGame : Component
{
    public const string ObjectName = "KelGame";

    public static KelGame? instance { get => GameRun.State.Root; set => GameRun.State.Root = value; }

    /// <summary>True once the dependency check reported every dependency available.</summary>
    public static bool haveDependency { get => GameRun.State.HaveDependency; set => GameRun.State.HaveDependency = value; }

    /// <summary>The units, in order of initialisation and of lookup.</summary>
    public BaseKelUnit[] units = [];

    public static KelGame? Instance
    {
        get
        {
            if (instance != null) return instance;
            var found = Runtime.FindObjectOfType<KelGame>();
            if (found is null) return null;
            instance = found;
            // A root found by a lookup never ran its own check, so this pass keeps haveDependency as it is.
            found.Init();
            return found;
        }
    }

    /// <summary>
    /// The first unit whose run-time class is exactly <typeparamref name="T"/>, or null. Scene code
    /// uses it for services it can do without: the play scene also runs with no service root at
    /// all (started directly by tests and tools), and then has no advertisements or analytics.
    /// </summary>
    public static T? Get<T>() where T : BaseKelUnit => Instance?._Get<T>();

    /// <summary>
    /// The unit <typeparamref name="T"/> for a caller that cannot do its work without it (one unit
    /// handing over to another): a missing root or unit is a fault, reported with the unit's name
    /// rather than skipped in silence.
    /// </summary>
    public static T Require<T>() where T : BaseKelUnit
    {
        var root = Instance;
        if (root is null) throw new InvalidOperationException($"{typeof(T).Name} is needed but no service root is running");
        return root._Get<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is needed but the service root has no such unit");
    }

    /// <summary>
    /// Builds the root object with one child per registered unit (see <see cref="KelUnitRegistry"/>),
    /// in registry order. The loading scene's layout calls it; a second call while a root lives
    /// makes a copy that destroys itself, as re-entering the loading scene would.
    /// </summary>
    public static KelGame CreateRoot() => CreateRoot(KelUnitRegistry.Ordered());

    /// <summary>Builds the root with exactly these unit classes, in this order (tests and tools).</summary>
    [RequiresUnreferencedCode("The unit classes are made from their types: tests and tools, not the trimmed program.")]
    [UnconditionalSuppressMessage("Trimming", "IL2112", Justification = "A component's methods are kept for the engine's look-ups of its hooks by name; this one is never looked up.")]
    public static KelGame CreateRoot(params IReadOnlyList<Type> unitTypes)
    {
        var units = new List<UnitEntry>(unitTypes.Count);
        foreach (var type in unitTypes) units.Add(new UnitEntry(type, () => (BaseKelUnit)Activator.CreateInstance(type)!));
        return CreateRoot(units);
    }

    private static KelGame CreateRoot(List<UnitEntry> unitTypes)
    {
        var go = new GameObject(ObjectName);
        go.SetActive(false);
        var list = new List<BaseKelUnit>(unitTypes.Count);
        foreach (var (type, create) in unitTypes)
        {
            if (!typeof(BaseKelUnit).IsAssignableFrom(type) || create() is not { } unit)
            {
                Log.Warning($"{type} is not a service unit; left out");
                continue;
            }
            var child = new GameObject(type.Name, go.Transform);
            child.AddComponent(unit);
            list.Add(unit);
        }
        var root = go.AddComponent(new KelGame { units = [.. list] });
        // Activating only now lets every unit exist before the root's creation step runs.
        go.SetActive(true);
        return root;
    }

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            CheckDependencies();
            SceneManager.DontDestroyOnLoad(GameObject);
        }
        else if (instance != this)
        {
            GameObject.Destroy(GameObject);
        }
        Application.TargetFrameRate = 60;
    }

    private T? _Get<T>() where T : BaseKelUnit
    {
        foreach (var unit in units)
            if (unit is not null && unit.GetType() == typeof(T)) return (T)unit;
        return null;
    }

    private void Init()
    {
        foreach (var unit in units)
        {
            if (unit is null) continue;
            try { unit.Init(); }
            catch (Exception e) { Log.Error($"{unit.GetType().Name}.Init failed: {e}"); }
        }
    }

    private void CheckDependencies()
    {
        PlatformServices.FirebaseApp.CheckAndFixDependenciesAsync(status =>
        {
            if (status == DependencyStatus.Available)
            {
                haveDependency = true;
                Init();
            }
            else
            {
                haveDependency = false;
                Init();
                Log.Error("Could not resolve all Firebase dependencies: " + status);
            }
        });
    }
}
