using System.Numerics;

namespace Tavimo.Engine.Core;

/// <summary>
/// A scene object: a name, a transform, components and an active flag. Deactivating an object
/// deactivates its children (they keep their own flags) and stops every routine on them.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = Scenes.SceneManager.ActiveSceneName;
        if (parent is null) AddRoot();
        else Transform.SetParent(parent);
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; objects kept across loads belong to <see cref="Scenes.SceneManager.PersistentScene"/>.</summary>
    public string Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as the list itself, for engine code that copies it without LINQ.</summary>
    internal List<Component> ComponentList => components;

    public string Tag { get; set; } = "";

    internal int RootIndex => Runtime.Roots.IndexOf(this);

    internal void AddRoot() => Runtime.Roots.Add(this);

    internal void RemoveRoot() => Runtime.Roots.Remove(this);

    internal void MoveRootToEnd()
    {
        Runtime.Roots.Remove(this);
        Runtime.Roots.Add(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class => GetComponents(new List<T>());

    /// <summary>The components of type <typeparamref name="T"/>, written into <paramref name="results"/> (emptied first), which is returned.</summary>
    public List<T> GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        return results;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into, inactive);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(this);
        else DeactivateTree(this);
    }

    private static void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        // Copy: a component's OnEnable may add components or children. A hook may also switch the
        // object off again; the rest of the tree then stays asleep, as it would have been.
        // The copies come from a pool: a piece picked up switches on 26 objects, every drop.
        var components = Snapshot(go.components, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                if (!go.ActiveInHierarchy) return;
                components[i].Activate();
            }
        }
        finally { Release(components); }
        var children = Snapshot(go.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                if (!go.ActiveInHierarchy) return;
                ActivateTree(children[i].GameObject);
            }
        }
        finally { Release(children); }
    }

    // The root of the walk has usually just cleared its own flag (SetActive(false)), so only the
    // children's flags decide: a child that was already off has nothing enabled to switch off.
    private static void DeactivateTree(GameObject go)
    {
        var components = Snapshot(go.components, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++) components[i].Deactivate();
        }
        finally { Release(components); }
        var children = Snapshot(go.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
                if (children[i].GameObject.activeSelf) DeactivateTree(children[i].GameObject);
        }
        finally { Release(children); }
    }

    // A copy of a list that hooks may change while it is walked, in an array rented from the shared pool.
    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy) => System.Buffers.ArrayPool<T>.Shared.Return(copy, clearArray: true);

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Creates a deep copy of an object tree through its components' <see cref="Component.CloneInto"/>.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = CloneTree(template, parent, activate: false);
        if (copy.activeSelf && copy.ActiveInHierarchy) ActivateTree(copy);
        return copy;
    }

    public static GameObject Instantiate(GameObject template, Vector3 position, Transform? parent = null)
    {
        var copy = CloneTree(template, parent, activate: false);
        copy.Transform.Position = position;
        if (copy.ActiveInHierarchy) ActivateTree(copy);
        return copy;
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, bool activate)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag };
        copy.activeSelf = false;
        if (parent is not null) copy.Transform.SetParent(parent);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalEulerAngles = source.Transform.LocalEulerAngles;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.components)
        {
            var clone = c.CloneComponent();
            clone.Attach(copy);
            copy.components.Add(clone);
        }
        foreach (var child in source.Transform.ChildList)
        {
            var childCopy = CloneTree(child.GameObject, copy.Transform, activate);
            childCopy.activeSelf = child.GameObject.activeSelf;
        }
        for (var i = 0; i < source.components.Count; i++)
            source.components[i].CloneInto(copy.components[i], source, copy);
        copy.activeSelf = source.activeSelf;
        return copy;
    }

    /// <summary>Finds an active object by name anywhere in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        // Nothing is created or destroyed during the walk, so the root list needs no copy.
        var roots = Runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], name);
            if (found is not null) return found;
        }
        return null;

        static GameObject? FindIn(GameObject go, string name)
        {
            if (!go.ActiveInHierarchy) return null;
            if (go.Name == name) return go;
            foreach (var child in go.Transform.ChildList)
            {
                var found = FindIn(child.GameObject, name);
                if (found is not null) return found;
            }
            return null;
        }
    }

    /// <summary>Schedules destruction at the end of the frame, as the engine the game was written for does.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        Runtime.PendingDestroy.Add(obj);
    }

    /// <summary>Destroys at once: disable hooks, destroy hooks, routines stopped, detached.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) DeactivateTree(this);
        foreach (var child in Transform.ChildList.ToArray()) child.GameObject.DestroyNow();
        foreach (var c in components.ToArray()) c.DestroyNow(fromObject: true);
        if (Transform.Parent is null) RemoveRoot();
        else Transform.DetachForDestroy();
        IsDestroyed = true;
    }
}
