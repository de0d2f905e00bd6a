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

    /// <summary>The first component of type T on an active object, with the component enabled.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindIn<T>(root, includeInactive: false);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Every component of type T: on active objects only, or everywhere with <paramref name="includeInactive"/>.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                CollectIn(root, includeInactive, results);
        return results;
    }

    /// <summary>The first active object with that name, searched depth first through the loaded scenes.</summary>
    public static SceneObject? FindByName(string name)
    {
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindNamed(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                CollectTagged(root, tag, results);
        return results;
    }

    private static T? FindIn<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy) return null;
        foreach (var c in obj.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn<T>(child.Owner, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectIn<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy) return;
        foreach (var c in obj.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) into.Add(t);
        foreach (var child in obj.Transform.Children) CollectIn(child.Owner, includeInactive, into);
    }

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindNamed(child.Owner, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.Tag == tag) into.Add(obj);
        foreach (var child in obj.Transform.Children) CollectTagged(child.Owner, tag, into);
    }
}

[Flags]
public enum InstantiateOptions
{
    None = 0,
    /// <summary>The copy's creation hooks run before it is parented (a buff that must be set up before it joins its unit).</summary>
    CreateBeforeParenting = 1,
}
