namespace Quarnfell.Engine;

/// <summary>Creating, finding and destroying scene objects in the current runtime.</summary>
public static class Objects
{
    /// <summary>Destroys at the end of the frame (after late calls and end-of-frame routines).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay <= 0f) { Destroy(obj); return; }
        Runtime.Current.DestroyLater(obj, delay);
    }

    /// <summary>Destroys at once; hooks run inside this call.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.Lifecycle.DestroyNow(obj);
    }

    public static void KeepAcrossLoads(SceneObject obj) => Runtime.Current.Scenes.KeepAcrossLoads(obj);

    /// <summary>
    /// Makes an object from a template under <paramref name="parent"/>, keeping the template's active flag and local placement.
    /// Its components are created and enabled inside this call when the copy is active.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => Instantiate(template, parent, InstantiateOptions.None);

    /// <summary>
    /// As <see cref="Instantiate(Template, Transform?)"/>; with <see cref="InstantiateOptions.CreateBeforeParenting"/> the copy's
    /// creation and enabling hooks run while it still has no parent (when called outside another build), and it is
    /// parented afterwards, keeping its local placement.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent, InstantiateOptions options)
    {
        var lifecycle = Runtime.Current.Lifecycle;
        var createFirst = (options & InstantiateOptions.CreateBeforeParenting) != 0;
        lifecycle.BeginBuild();
        SceneObject copy;
        try
        {
            copy = template.Build();
            if (parent is not null && !createFirst) copy.Transform.SetParent(parent, false);
        }
        finally { lifecycle.EndBuild(); }
        if (parent is not null && createFirst && !copy.IsDestroyed) copy.Transform.SetParent(parent, false);
        return copy;
    }

    /// <summary>Makes an object from a template at a world position (its rotation kept), under <paramref name="parent"/> when given.</summary>
    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, Transform? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.Transform.Position = position;
        return copy;
    }

    /// <summary>
    /// Adds to <paramref name="target"/> a new component of <paramref name="source"/>'s class with the source's stored
    /// settings copied by the template cloner's rules (public and <see cref="SerializedAttribute"/> fields; lists, arrays
    /// and serializable values copied, engine objects shared). References into the source's hierarchy are not remapped:
    /// they still point there. With <paramref name="publicOnly"/> only public fields are copied; the others keep the
    /// class's defaults. The copy is created and enabled inside this call when <paramref name="target"/> is active.
    /// </summary>
    public static T AddComponentCopy<T>(this SceneObject target, T source, bool publicOnly = false) where T : Component
    {
        var copy = Cloner.NewComponent(source.GetType());
        Cloner.CopySettings(source, copy, publicOnly);
        copy.Enabled = source.Enabled;
        return (T)target.AddComponent(copy);
    }

    /// <summary>Copies a live object (see <see cref="Template"/>).</summary>
    public static SceneObject Instantiate(SceneObject source, Transform? parent = null) => Instantiate(new Template(source), parent);

    public static SceneObject Instantiate(SceneObject source, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(source, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var source = component.SceneObject;
        var index = source.ComponentList.IndexOf(component);
        var copy = Instantiate(source, parent);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Runs <paramref name="build"/> with creation calls held back until it returns, so that fields set after AddComponent are seen by OnCreated.</summary>
    public static T Build<T>(Func<T> build)
    {
        var lifecycle = Runtime.Current.Lifecycle;
        lifecycle.BeginBuild();
        try { return build(); }
        finally { lifecycle.EndBuild(); }
    }

    // ---- searches over the loaded scenes --------------------------------------------------------
    // The walks go by index (a foreach over the read-only child and root lists would box an enumerator per object) and
    // test activity from the top down: below an active object, a child is active when its own flag is on.

    /// <summary>The first component of type T on an active object, with the component enabled.</summary>
    public static T? FindFirst<T>() where T : class
    {
        if (!Runtime.Current.Lifecycle.MayHaveComponent(typeof(T))) return null;
        var scenes = Runtime.Current.Scenes;
        return FindFirstIn<T>(scenes.Active) ?? FindFirstIn<T>(scenes.Persistent);
    }

    /// <summary>Every component of type T: on active objects only, or everywhere with <paramref name="includeInactive"/>.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        if (!Runtime.Current.Lifecycle.MayHaveComponent(typeof(T))) return results;
        var scenes = Runtime.Current.Scenes;
        CollectAllIn(scenes.Active, includeInactive, results);
        CollectAllIn(scenes.Persistent, includeInactive, results);
        return results;
    }

    /// <summary>The first active object with that name, searched depth first through the loaded scenes.</summary>
    public static SceneObject? FindByName(string name)
    {
        var scenes = Runtime.Current.Scenes;
        return FindNamedIn(scenes.Active, name) ?? FindNamedIn(scenes.Persistent, name);
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        var scenes = Runtime.Current.Scenes;
        CollectTaggedIn(scenes.Active, tag, results);
        CollectTaggedIn(scenes.Persistent, tag, results);
        return results;
    }

    private static T? FindFirstIn<T>(Scene scene) where T : class
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy) continue;
            var found = FindIn<T>(root, includeInactive: false);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectAllIn<T>(Scene scene, bool includeInactive, List<T> into) where T : class
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (includeInactive || roots[i].ActiveInHierarchy) CollectIn(roots[i], includeInactive, into);
    }

    private static SceneObject? FindNamedIn(Scene scene, string name)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveInHierarchy) continue;
            var found = FindNamed(roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTaggedIn(Scene scene, string tag, List<SceneObject> into)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) CollectTagged(roots[i], tag, into);
    }

    /// <summary>Below an object that is active in the hierarchy (or with inactive ones included).</summary>
    private static bool Visits(SceneObject child, bool includeInactive) => includeInactive || (child.ActiveSelf && !child.IsDestroyed);

    private static T? FindIn<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        }
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).Owner;
            if (!Visits(child, includeInactive)) continue;
            var found = FindIn<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectIn<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) into.Add(t);
        }
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).Owner;
            if (Visits(child, includeInactive)) CollectIn(child, includeInactive, into);
        }
    }

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).Owner;
            if (!Visits(child, includeInactive: false)) continue;
            var found = FindNamed(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (obj.Tag == tag) into.Add(obj);
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).Owner;
            if (Visits(child, includeInactive: false)) CollectTagged(child, tag, into);
        }
    }
}

[Flags]
public enum InstantiateOptions
{
    None = 0,
    /// <summary>The copy's creation hooks run before it is parented (a buff that must be set up before it joins its unit).</summary>
    CreateBeforeParenting = 1,
}
