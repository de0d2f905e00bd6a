namespace Quarnfell.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// A new object is a root of the runtime's active scene (or of the scene being built).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object")
    {
        _name = name;
        Transform = new Transform(this);
        Scene = Runtime.Current.Scenes.TargetScene;
        Scene.AddRoot(this);
    }

    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the persistent scene once kept across loads).</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Asked far more often than it changes: the last answer is kept with the activation epoch it was worked
            // out in (one word, so a reader never sees half of it); any flag, parent or destruction change starts a new epoch.
            var cache = _activeCache;
            var epoch = _activationEpoch;
            if (cache >> 1 == epoch) return (cache & 1) != 0;
            var active = _activeSelf && !IsDestroyed && (Transform.Parent?.Owner.ActiveInHierarchy ?? true);
            _activeCache = (epoch << 1) | (active ? 1L : 0L);
            return active;
        }
    }

    private static long _activationEpoch = 1;
    private long _activeCache;

    /// <summary>An active flag, a parent or a destruction changed somewhere: every kept activity answer is stale.</summary>
    // Atomic: runtimes on other threads (parallel tests) share the count, and it must never step back.
    internal static void ActivationChanged() => Interlocked.Increment(ref _activationEpoch);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object; the change cascades to children whose own flag is on.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        ActivationChanged();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.Current.Lifecycle.HierarchyActivationChanged(this, isActive);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component and lets <paramref name="configure"/> set its fields before it is created and enabled.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        configure(component);
        return (T)AddComponent(component);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made by the caller (fields already set).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.SceneObject.Name}'.");
        component.Attach(this);
        _components.Add(component);
        var lifecycle = Runtime.Current.Lifecycle;
        lifecycle.CountAttached(component);
        lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Depth first, this object first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.Children) child.Owner.CollectInChildren(results, includeInactive);
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.ActiveInHierarchy) continue;
            var found = t.Owner.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.ActiveInHierarchy) continue;
            foreach (var c in t.Owner._components)
                if (c is T found && !c.IsDestroyed) list.Add(found);
        }
        return list.ToArray();
    }

    /// <summary>Destroys the first component of type <typeparamref name="T"/> at the end of the frame.</summary>
    public bool RemoveComponent<T>() where T : Component
    {
        var c = GetComponent<T>();
        if (c is null) return false;
        Objects.Destroy(c);
        return true;
    }

    public bool RemoveComponent(Type type)
    {
        var c = GetComponent(type);
        if (c is null) return false;
        Objects.Destroy(c);
        return true;
    }

    // ---- internals used by the runtime ------------------------------------------------------

    internal void DetachComponent(Component component)
    {
        if (_components.Remove(component)) Lifecycle.CountDetached(component);
    }

    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null && newParent is not null) Scene.RemoveRoot(this);
        if (newParent is not null)
        {
            var newScene = newParent.Owner.Scene;
            if (newScene != Scene) SetSceneRecursive(newScene);
        }
        if (newParent is null && oldParent is not null) Scene.AddRoot(this);

        var wasActive = _activeSelf && (oldParent?.Owner.ActiveInHierarchy ?? true);
        var isActive = _activeSelf && (newParent?.Owner.ActiveInHierarchy ?? true);
        if (wasActive != isActive && !IsDestroyed) Runtime.Current.Lifecycle.HierarchyActivationChanged(this, isActive);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.Owner.SetSceneRecursive(scene);
    }

    internal int RootIndex() => Scene.RootIndexOf(this);

    internal void SetRootIndex(int index) => Scene.MoveRoot(this, index);

    internal List<Component> ComponentList => _components;

    internal void ForceInactiveFlag(bool active)
    {
        _activeSelf = active;
        ActivationChanged();
    }
}
