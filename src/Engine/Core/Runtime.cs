namespace Quarnfell.Engine;

/// <summary>A hook the physics layer plugs into the fixed step.</summary>
public interface IPhysicsStepper
{
    /// <summary>Steps the world by <paramref name="fixedDelta"/>, writes bodies back and delivers trigger calls.</summary>
    void Step(float fixedDelta);
}

/// <summary>A service the runtime runs once a frame, after the delayed calls and before the late frame calls (the tween library).</summary>
public interface IFrameService
{
    void RunFrame(Runtime runtime);
}

/// <summary>Settings of a runtime; the defaults suit tests.</summary>
public sealed class RuntimeOptions
{
    public IClock Clock { get; init; } = new ManualClock();
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public int RandomSeed { get; init; } = 12345;
    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "quarnfell-test");
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    public float FixedDeltaTime { get; init; } = 0.02f;
    /// <summary>A frame never advances game time by more than this (a long stall does not explode the simulation).</summary>
    public float MaximumDeltaTime { get; init; } = 1f / 3f;
    /// <summary>
    /// Work handed to workers (<see cref="WorkerJob"/>) completes at a fixed frame instead of when a thread finishes,
    /// so a run gives the same frames whatever the machine's load (headless runs, the autopilot).
    /// </summary>
    public bool LockstepWorkers { get; init; }
}

/// <summary>
/// The runtime: the frame loop, time, the loaded scenes and the platform services. There is one current runtime
/// (<see cref="Current"/>); tests make a fresh one each and drive it with <see cref="Tick"/>.
///
/// One <see cref="Tick"/> runs, in this order:
///  1. time: the frame count grows; real time by the delta; game time by the delta (capped) times the time scale;
///  2. input: the input model turns this frame's held keys and pointer into pressed and released;
///  3. starts of components enabled since the last pass;
///  4. fixed steps while the accumulated game time allows (at most <see cref="MaxFixedStepsPerFrame"/>), each:
///     physics-step calls, the physics world's step (write-back and trigger calls), then routines waiting for a physics step;
///  5. starts again (components made by the physics steps);
///  6. frame calls;
///  7. routines waiting on a frame, game or real seconds, a condition, a nested routine or a handle;
///  8. delayed calls and timed destroys that are due;
///  9. frame services, in the order they were added (the tween library advances its tweens here);
/// 10. late frame calls;
/// 11. routines waiting for the end of the frame;
/// 12. asynchronous scene loads that are due;
/// 13. deferred destruction.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;

    private readonly List<(EngineObject Target, double Due)> _timedDestroys = new();
    private readonly List<IFrameService> _frameServices = new();
    private double _fixedAccumulator;
    private float _timeScale = 1f;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Clock = options.Clock;
        Preferences = options.Preferences;
        Random = new RandomService(options.RandomSeed);
        App = new AppInfo(options.PersistentDataPath, options.ContentRoot);
        Input = new InputState();
        FixedDeltaTime = options.FixedDeltaTime;
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        _current = this;
        Scenes = new SceneRegistry(this);
    }

    /// <summary>The runtime the game code runs in.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime has been created.");

    public static bool HasCurrent => _current is not null;

    public RuntimeOptions Options { get; }
    public IClock Clock { get; }
    public IPreferences Preferences { get; }
    public RandomService Random { get; }
    public AppInfo App { get; }
    public InputState Input { get; }
    public SceneRegistry Scenes { get; }

    /// <summary>Registered by the physics layer; stepped at every fixed step.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>Services that later layers attach by type (asset catalogue, audio, cloud store…).</summary>
    public ServiceRegistry Services { get; } = new();

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCallScheduler DelayedCalls { get; }

    public const int MaxFixedStepsPerFrame = 8;

    // ---- time -------------------------------------------------------------------------------

    /// <summary>0 pauses game time; real time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Game seconds of this frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; }

    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>The number of the current frame: 0 before the first tick, 1 during it.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while the fixed steps of a tick run.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Raised at the very end of each tick (the renderer draws after it).</summary>
    public event Action? FrameEnded;

    // ---- the frame loop -------------------------------------------------------------------------

    /// <summary>Advances one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Tick(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        Scenes.RunStartupHooks();
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = Math.Min(realDelta, Options.MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;

        Input.BeginFrame();

        Lifecycle.RunStarts();

        _fixedAccumulator += DeltaTime;
        var steps = 0;
        InFixedStep = true;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7 && FixedDeltaTime > 0f)
        {
            _fixedAccumulator -= FixedDeltaTime;
            if (steps++ >= MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0;
                break;
            }
            Lifecycle.RunPhysicsStep();
            if (Physics is not null)
            {
                try { Physics.Step(FixedDeltaTime); }
                catch (Exception e) { Log.Exception(e, null, "physics step"); }
            }
            Routines.Run(RoutinePhase.PhysicsStep);
        }
        InFixedStep = false;

        Lifecycle.RunStarts();
        Lifecycle.RunFrame();
        Routines.Run(RoutinePhase.Frame);
        DelayedCalls.Run();
        RunTimedDestroys();
        RunFrameServices();
        Lifecycle.RunLateFrame();
        Routines.Run(RoutinePhase.EndOfFrame);
        Scenes.RunPendingLoads();
        Lifecycle.RunDeferredDestroys();
        Input.EndFrame();

        FrameEnded?.Invoke();
    }

    /// <summary>Ticks <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Run(int frames, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Tick(delta);
    }

    /// <summary>Ticks until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float delta = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        Run(frames, delta);
    }

    /// <summary>Adds a service that runs every frame (step 9 of <see cref="Tick"/>); adding one twice has no effect.</summary>
    public void AddFrameService(IFrameService service)
    {
        if (!_frameServices.Contains(service)) _frameServices.Add(service);
    }

    public void RemoveFrameService(IFrameService service) => _frameServices.Remove(service);

    private void RunFrameServices()
    {
        for (var i = 0; i < _frameServices.Count; i++)
        {
            try { _frameServices[i].RunFrame(this); }
            catch (Exception e) { Log.Exception(e, null, "frame service " + _frameServices[i].GetType().Name); }
        }
    }

    internal void DestroyLater(EngineObject target, float delay) => _timedDestroys.Add((target, Time + delay));

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _timedDestroys[i];
            if (target.IsDestroyed) { _timedDestroys.RemoveAt(i); continue; }
            if (due > Time) continue;
            _timedDestroys.RemoveAt(i);
            Lifecycle.QueueDestroy(target);
        }
    }

    // ---- application events --------------------------------------------------------------------

    public void RaiseFocus(bool hasFocus) => Lifecycle.Broadcast(c => c.OnApplicationFocus(hasFocus), "OnApplicationFocus");

    public void RaisePause(bool paused) => Lifecycle.Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>Tells every active component that the application quits.</summary>
    public void RaiseQuit() => Lifecycle.Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");

    /// <summary>Destroys every object of every scene (hooks run); a runtime that was current stops being current.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Another runtime may have become current since; this one's objects are destroyed all the same (their hooks
        // run with this runtime current), or their single-instance records would outlive it and shadow the next runtime's.
        var previous = _current;
        _current = this;
        try
        {
            foreach (var scene in Scenes.LoadedScenes)
                foreach (var root in scene.GetRootObjects()) Lifecycle.DestroyNow(root);
        }
        finally
        {
            _current = previous == this ? null : previous;
        }
    }

    private bool _disposed;
}

/// <summary>Services attached to the runtime by type, so that layers above the engine can reach each other's stand-ins.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    public bool Remove<T>() => _services.Remove(typeof(T));
}
