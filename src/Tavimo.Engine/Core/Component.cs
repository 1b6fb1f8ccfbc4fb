using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tavimo.Engine.Routines;

namespace Tavimo.Engine.Core;

/// <summary>
/// Base of everything attached to a scene object. The hooks run in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an active object, or at the object's first activation;</item>
/// <item><see cref="OnEnable"/> every time the object becomes active (and the component is enabled);</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame's update phase after it was enabled, before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> each frame while active and enabled, then <see cref="LateUpdate"/> after all updates;</item>
/// <item><see cref="OnDisable"/> when the object is deactivated or the component disabled;</item>
/// <item><see cref="OnDestroy"/> once, when it is destroyed (after <see cref="OnDisable"/> if it was enabled).</item>
/// </list>
/// Deactivating the object stops every routine the component started; disabling only the
/// component does not, matching the engine the game was written for.
/// </summary>
// Which hooks a class overrides and the animation events it receives are looked up by name on the
// component's own class: a trimmed build keeps every component's methods for that.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component : EngineObject
{
    private static readonly Dictionary<(Type, string), bool> OverrideCache = [];

    private bool enabled = true;
    private bool awoken;
    private bool started;
    private bool isEnabledNow;

    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The component's own switch; a disabled component gets no per-frame calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject is null || !GameObject.ActiveInHierarchy || !awoken) return;
            if (value) EnableNow();
            else DisableNow();
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject is not null && GameObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The app is quitting.</summary>
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine; its first step runs now, up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine the caller will never stop or wait for: the same steps, waits and
    /// stopping with the object as <see cref="StartCoroutine"/>, but no handle, so the engine
    /// reuses the routine's bookkeeping once it has ended.
    /// </summary>
    public void StartDetachedCoroutine(IEnumerator routine) => Runtime.Routines.StartDetached(this, routine);

    public void StopCoroutine(Coroutine? handle)
    {
        if (handle is not null && handle.Owner == this) handle.Stop();
    }

    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls a parameterless method by name on every component of this object (animation events).</summary>
    public void SendMessage(string method)
    {
        foreach (var c in GameObject.ComponentList.ToArray()) c.Receive(method);
    }

    private void Receive(string method) =>
        GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(this, null);

    /// <summary>Used by <see cref="GameObject.Instantiate(GameObject, Transform?)"/>: a memberwise copy by default.</summary>
    protected internal virtual Component CloneComponent()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = null!;
        copy.awoken = copy.started = copy.isEnabledNow = false;
        copy.IsDestroyed = false;
        copy.DestroyPending = false;
        return copy;
    }

    /// <summary>
    /// After a whole tree is copied, lets a component point references to objects inside the
    /// source tree at their copies (a template's cached child components, say).
    /// </summary>
    protected internal virtual void CloneInto(Component copy, GameObject sourceRoot, GameObject copyRoot) { }

    internal void Attach(GameObject go) => GameObject = go;

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (enabled) EnableNow();
    }

    internal void Deactivate()
    {
        Runtime.Routines.StopAll(this);
        if (isEnabledNow) DisableNow();
    }

    private void EnableNow()
    {
        if (isEnabledNow) return;
        isEnabledNow = true;
        OnEnable();
        if (!isEnabledNow) return;
        if (!started) Runtime.PendingStart.Add(this);
        if (Overrides(nameof(Update)) || Overrides(nameof(LateUpdate))) Runtime.AddUpdater(this);
        OnEnabledInternal();
    }

    private void DisableNow()
    {
        if (!isEnabledNow) return;
        isEnabledNow = false;
        Runtime.RemoveUpdater(this);
        OnDisabledInternal();
        OnDisable();
    }

    /// <summary>Engine-side registration (renderers, colliders) that must follow the enabled state.</summary>
    private protected virtual void OnEnabledInternal() { }

    private protected virtual void OnDisabledInternal() { }

    internal bool ReadyToStart => !started && isEnabledNow && !IsDestroyed;

    internal void RunStart()
    {
        started = true;
        Start();
    }

    internal bool HasStarted => started;

    internal void RunUpdate()
    {
        if (started && isEnabledNow) Update();
    }

    internal void RunLateUpdate()
    {
        if (started && isEnabledNow) LateUpdate();
    }

    internal void DestroyNow(bool fromObject = false)
    {
        if (IsDestroyed) return;
        Runtime.Routines.StopAll(this);
        if (isEnabledNow) DisableNow();
        if (awoken) OnDestroy();
        IsDestroyed = true;
        if (!fromObject) GameObject.RemoveComponent(this);
    }

    internal bool Overrides(string method)
    {
        var type = GetType();
        if (OverrideCache.TryGetValue((type, method), out var result)) return result;
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        result = m is not null && m.DeclaringType != typeof(Component);
        OverrideCache[(type, method)] = result;
        return result;
    }
}
