using System.Collections.Concurrent;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Input;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Timing;
using Tavimo.Engine.Tweens;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Core;

/// <summary>
/// Everything a running engine accumulates: the objects, the registries the frame walks, time,
/// the first touch, pending scene loads and work posted from other threads. The static facades
/// (<see cref="Runtime"/>, <see cref="Time"/>, <see cref="Touches"/>, the registries) read and
/// write the one instance in <see cref="Runtime.State"/>, so a fresh engine is one assignment and
/// nothing can be forgotten on the way. What a host configures once (screen size, log sinks,
/// audio output, data folder, URL opener) is not here: it belongs to the host, not to a run.
/// </summary>
internal sealed class EngineState
{
    public readonly List<GameObject> Roots = [];
    public readonly List<Component> PendingStart = [];
    public readonly List<EngineObject> PendingDestroy = [];
    public readonly List<Component> Updaters = [];
    public readonly List<Component> StartBuffer = [];
    public readonly List<EngineObject> DestroyBuffer = [];
    public bool UpdatersDirty;
    public bool IsQuitting;
    public Action? QuitRequested;

    public readonly RoutineScheduler Routines = new();
    public readonly TweenManager Tweens = new();
    public readonly List<Animator> Animators = [];
    public readonly List<ParticleBurst> Bursts = [];

    public readonly Registry<SpriteRenderer> Sprites = new();
    public readonly Registry<BoxCollider2D> Colliders = new();
    public readonly Registry<Canvas> Canvases = new();
    public readonly List<Camera> Cameras = [];

    public readonly TimeState Time = new();
    public readonly TouchState Touches = new();
    public readonly PointerState Pointer = new();
    public readonly PadState Pad = new();
    public readonly FocusState Focus = new();
    public readonly SceneState Scenes = new();
    public readonly ConcurrentQueue<Action> MainThreadQueue = new();
    public int SleepTimeout = Input.SleepTimeout.SystemSetting;
    public readonly Mathx.RngState Random = new();
    public DateTime? ClockStart;

    /// <summary>Files whose last replacement failed and was reported; written from the file writer's thread too.</summary>
    public readonly ConcurrentDictionary<string, byte> UnwritableFiles = new(StringComparer.Ordinal);

    /// <summary>A list of live items with the running count that orders ties by registration.</summary>
    public sealed class Registry<T>
    {
        public readonly List<T> Items = [];
        public int Sequence;
    }
}
