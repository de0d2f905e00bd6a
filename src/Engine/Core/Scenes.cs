namespace Quarnfell.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool isPersistent = false)
    {
        Name = name;
        IsPersistent = isPersistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}

/// <summary>A scene load that finishes on a later frame.</summary>
public sealed class SceneLoad : IAsyncHandle
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>True when no builder is registered under the name.</summary>
    public bool Failed { get; internal set; }

    public float Progress { get; internal set; }

    /// <summary>Raised once, on the main thread, when the load has finished (also when it failed).</summary>
    public event Action<SceneLoad>? Completed;

    internal int FramesLeft;

    internal void Complete(bool failed)
    {
        Failed = failed;
        Progress = 1f;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Exception(e, null, "scene load completion"); }
    }
}

/// <summary>
/// Scene builders by name and the loaded scenes. Loading a scene destroys every object of the active scene
/// (their disabled and destroyed hooks run) except those kept across loads, then runs the new scene's builder,
/// whose objects are created and enabled when the build ends. Start-up hooks run before the first load.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Action> _startupHooks = new();
    private readonly List<SceneLoad> _pendingLoads = new();
    private readonly Runtime _runtime;
    private bool _startupDone;

    internal SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("KeptAcrossLoads", isPersistent: true);
        Active = new Scene("Untitled");
    }

    /// <summary>The scene whose objects are kept across loads.</summary>
    public Scene Persistent { get; }

    public Scene Active { get; private set; }

    /// <summary>Where new objects go: the active scene (which is the scene being built during a load).</summary>
    internal Scene TargetScene => Active;

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return Active;
            yield return Persistent;
        }
    }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Adds a hook that runs once before the first scene loads.</summary>
    public void AddStartupHook(Action hook)
    {
        if (_startupDone) { hook(); return; }
        _startupHooks.Add(hook);
    }

    internal void RunStartupHooks()
    {
        if (_startupDone) return;
        _startupDone = true;
        foreach (var hook in _startupHooks)
        {
            try { hook(); }
            catch (Exception e) { Log.Exception(e, null, "start-up hook"); }
        }
        _startupHooks.Clear();
    }

    /// <summary>Loads a scene now. An unknown name logs an error and changes nothing.</summary>
    public bool Load(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is built into the game.");
            return false;
        }
        RunStartupHooks();
        var old = Active;
        foreach (var root in old.GetRootObjects()) _runtime.Lifecycle.DestroyNow(root);
        old.IsLoaded = false;

        var scene = new Scene(name);
        Active = scene;
        _runtime.Lifecycle.BeginBuild();
        try { builder(scene); }
        catch (Exception e) { Log.Exception(e, null, $"building scene '{name}'"); }
        finally { _runtime.Lifecycle.EndBuild(); }

        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, null, "scene loaded event"); }
        return true;
    }

    /// <summary>
    /// Starts a load that finishes two frames later (progress 0.5 after the first), at the end of the frame.
    /// An unknown name logs one error and gives a load that is already done and failed.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = new SceneLoad(name);
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is built into the game.");
            load.Complete(failed: true);
            return load;
        }
        load.FramesLeft = 2;
        _pendingLoads.Add(load);
        return load;
    }

    internal void RunPendingLoads()
    {
        if (_pendingLoads.Count == 0) return;
        var loads = _pendingLoads.ToArray();
        foreach (var load in loads)
        {
            load.FramesLeft--;
            if (load.FramesLeft > 0)
            {
                load.Progress = 0.5f;
                continue;
            }
            _pendingLoads.Remove(load);
            var ok = Load(load.SceneName);
            load.Complete(!ok);
        }
    }

    /// <summary>Moves a root object (and its hierarchy) to the scene kept across loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"Only root objects can be kept across scene loads: '{obj.Name}' has a parent.", obj);
            return;
        }
        if (obj.Scene == Persistent) return;
        obj.Scene.RemoveRoot(obj);
        obj.SetSceneRecursive(Persistent);
        Persistent.AddRoot(obj);
    }
}
