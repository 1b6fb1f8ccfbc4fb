using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Animation;

public enum AnimProperty { PositionX, PositionY, ScaleX, ScaleY, Scale, Alpha, Rotation }

public readonly record struct Key(float Time, float Value);

/// <summary>Keys of one property of one object (the animator's own, or a child found by a slash-separated path).</summary>
public sealed class AnimationTrack(string path, AnimProperty property, params Key[] keys)
{
    public string Path { get; } = path;
    public AnimProperty Property { get; } = property;
    public Key[] Keys { get; } = keys;

    public float Sample(float time)
    {
        if (Keys.Length == 0) return 0f;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            if (time > Keys[i].Time) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
        }
        return Keys[^1].Value;
    }
}

/// <summary>A clip: tracks over time and named methods to call at given times (the end, usually).</summary>
public sealed class AnimationClip(string name, float length)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; init; }
    public List<AnimationTrack> Tracks { get; } = [];
    public List<(float Time, string Method)> Events { get; } = [];

    public AnimationClip Track(string path, AnimProperty property, params Key[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    /// <summary>Calls <paramref name="method"/> on the animator's object when the clip reaches <paramref name="time"/> (default: its end).</summary>
    public AnimationClip Event(string method, float? time = null)
    {
        Events.Add((time ?? Length, method));
        return this;
    }
}

public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public float Speed { get; init; } = 1f;
}

/// <summary>A change of state when a condition over the parameters holds; <c>From</c> null means any state.</summary>
public sealed record AnimatorTransition(string? From, string To, Func<Animator, bool> Condition);

/// <summary>
/// Plays clips of states chosen by integer, float and bool parameters. The playback speed is
/// <see cref="Speed"/> times the state's speed times the float parameter named
/// <see cref="SpeedParameter"/> when one is set; a negative speed plays backwards. A clip's
/// events call methods by name on the components of the animator's object when playback crosses them.
/// </summary>
public sealed class Animator : Component
{
    private static List<Animator> Active => Runtime.State.Animators;

    // Not readonly: a copy made by Instantiate gets its own (see CloneComponent).
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private List<AnimatorTransition> transitions = [];
    private Dictionary<string, Transform?> pathCache = new(StringComparer.Ordinal);

    public float Speed { get; set; } = 1f;
    public string? SpeedParameter { get; set; }
    public bool Unscaled { get; set; }
    public string? DefaultState { get; set; }

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float StateTime { get; private set; }

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip) { Speed = speed };
        states[name] = s;
        DefaultState ??= name;
        return s;
    }

    public void AddTransition(string? from, string to, Func<Animator, bool> condition) =>
        transitions.Add(new AnimatorTransition(from, to, condition));

    public int GetInteger(string name) => ints.GetValueOrDefault(name);
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => ints[name] = value;
    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>Jumps to a state and plays it from its start (or its end, when the speed is negative).</summary>
    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var s))
        {
            Log.Warning($"animator {GameObject.Name}: no state {stateName}");
            return;
        }
        Enter(s);
        Apply();
    }

    public float EffectiveSpeed
    {
        get
        {
            var v = Speed * (CurrentState?.Speed ?? 1f);
            if (SpeedParameter is not null) v *= floats.GetValueOrDefault(SpeedParameter, 1f);
            return v;
        }
    }

    protected override void Awake()
    {
        if (SpeedParameter is not null && !floats.ContainsKey(SpeedParameter)) floats[SpeedParameter] = 1f;
    }

    protected override void OnEnable()
    {
        Active.Add(this);
        if (DefaultState is not null && states.TryGetValue(DefaultState, out var s)) Enter(s);
        Apply();
    }

    protected override void OnDisable() => Active.Remove(this);

    /// <summary>
    /// A copy drives its own tree: parameters, states and transitions are copied rather than
    /// shared, and the path cache (which points into the template's children) starts empty.
    /// </summary>
    protected internal override Component CloneComponent()
    {
        var copy = (Animator)base.CloneComponent();
        copy.ints = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        copy.floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        copy.bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        copy.states = new Dictionary<string, AnimatorState>(states, StringComparer.Ordinal);
        copy.transitions = new List<AnimatorTransition>(transitions);
        copy.pathCache = new Dictionary<string, Transform?>(StringComparer.Ordinal);
        return copy;
    }

    private void Enter(AnimatorState s)
    {
        CurrentState = s;
        StateTime = EffectiveSpeed < 0f ? s.Clip.Length : 0f;
    }

    internal static void AdvanceAll()
    {
        var count = Active.Count;
        for (var i = 0; i < count && i < Active.Count; i++)
        {
            var a = Active[i];
            try { a.Advance(); }
            catch (Exception e) { Log.Error($"animator {a.GameObject.Name}: {e}"); }
        }
    }


    private void Advance()
    {
        foreach (var t in transitions)
        {
            if (t.From is not null && t.From != CurrentState?.Name) continue;
            if (t.To == CurrentState?.Name) continue;
            if (!t.Condition(this)) continue;
            if (states.TryGetValue(t.To, out var next)) Enter(next);
            break;
        }
        if (CurrentState is null) return;
        var clip = CurrentState.Clip;
        var dt = (Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * EffectiveSpeed;
        if (dt == 0f) { Apply(); return; }
        var before = StateTime;
        var after = before + dt;
        if (clip.Loop && clip.Length > 0f)
        {
            FireEvents(clip, before, after);
            after %= clip.Length;
            if (after < 0f) after += clip.Length;
            StateTime = after;
        }
        else
        {
            after = Math.Clamp(after, 0f, clip.Length);
            StateTime = after;
            FireEvents(clip, before, after);
        }
        Apply();
    }

    private void FireEvents(AnimationClip clip, float before, float after)
    {
        if (clip.Events.Count == 0 || before == after) return;
        var lo = Math.Min(before, after);
        var hi = Math.Max(before, after);
        foreach (var (time, method) in clip.Events)
        {
            var crossed = after > before ? time > lo && time <= hi : time >= lo && time < hi;
            if (crossed && !IsDestroyed) SendMessage(method);
        }
    }

    private void Apply()
    {
        if (CurrentState is null) return;
        foreach (var track in CurrentState.Clip.Tracks)
        {
            var target = Resolve(track.Path);
            if (target is null) continue;
            var v = track.Sample(StateTime);
            switch (track.Property)
            {
                case AnimProperty.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
                case AnimProperty.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case AnimProperty.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
                case AnimProperty.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
                case AnimProperty.Scale: target.LocalScale = new Vector3(v, v, target.LocalScale.Z); break;
                case AnimProperty.Rotation: target.LocalRotation = v; break;
                case AnimProperty.Alpha:
                    if (target.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = v;
                    else if (target.GameObject.GetComponent<IHasAlpha>() is { } h) h.Alpha = v;
                    break;
            }
        }
    }

    private Transform? Resolve(string path)
    {
        if (path.Length == 0) return Transform;
        if (pathCache.TryGetValue(path, out var cached) && cached is not null && !cached.GameObject.IsDestroyed && IsBelow(cached)) return cached;
        // Walked by spans: a path that finds nothing is looked up again every frame, and must not
        // allocate each time.
        Transform? t = Transform;
        var rest = path.AsSpan();
        while (t is not null)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            t = FindChild(t, part);
            if (slash < 0) break;
            rest = rest[(slash + 1)..];
        }
        pathCache[path] = t;
        return t;
    }

    private bool IsBelow(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, Transform)) return true;
        return false;
    }

    private static Transform? FindChild(Transform parent, ReadOnlySpan<char> name)
    {
        var children = parent.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (name.SequenceEqual(children[i].GameObject.Name)) return children[i];
        return null;
    }
}
