using System.Collections;

namespace Quarnfell.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>.
///
/// Lifecycle, in the order the runtime calls it (each call behind an exception barrier that logs
/// the exception with the object's name and lets the frame go on):
///  1. <see cref="OnCreated"/>: once, when the object is first active in the hierarchy
///     (at once for an active object; for one made inside a scene or template build, when the build ends).
///  2. <see cref="OnEnabled"/>: each time the component becomes enabled on an active object, right after OnCreated the first time.
///  3. <see cref="OnStarted"/>: once, before the component's first physics step or frame call, only while enabled;
///     a component disabled before then starts when it is next enabled. A component made during a frame starts next frame.
///  4. <see cref="OnPhysicsStep"/>: every fixed physics step, while enabled (see <see cref="Runtime.Tick"/> for the step order).
///  5. <see cref="OnFrame"/>: every frame, while enabled.
///  6. <see cref="OnLateFrame"/>: every frame after all frame calls, routines and delayed calls, while enabled.
///  7. <see cref="OnDisabled"/>: when the component is disabled or its object deactivated, and before destruction.
///  8. <see cref="OnDestroyed"/>: once, when the component or its object is destroyed (only if OnCreated ran).
/// Besides these: <see cref="OnApplicationFocus"/>, <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/>
/// reach every component on an active object; trigger hooks reach the components on a collider's own object.
/// Trigger hooks run inside each physics step, after the world's step and write-back, on every enabled component of an
/// active object that carries a collider of the pair (the other collider is the argument):
///  - <see cref="OnTriggerEnter"/>: a trigger and a collider whose layers meet began to overlap (or one of them was
///    enabled or became a trigger while overlapping);
///  - <see cref="OnTriggerStay"/>: every step while they go on overlapping;
///  - <see cref="OnTriggerExit"/>: they stopped overlapping, or one was disabled, deactivated, destroyed or made solid.
///
/// A component with a pending destroy gets no further start, physics or frame calls.
/// Routines stop silently when the object is deactivated or destroyed; delayed calls keep running while
/// the object is inactive and end only when the component is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal int FrameSlot = -1;
    internal int LateSlot = -1;
    internal int PhysicsSlot = -1;
    /// <summary>The lifecycle that counts this component among its live ones (from attach to detach).</summary>
    internal Lifecycle? CountedIn;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>The component's own switch; it acts only while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || IsDestroyed) return;
            if (value) Runtime.Current.Lifecycle.TryEnable(this);
            else Runtime.Current.Lifecycle.TryDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _sceneObject is not null && !IsDestroyed && _sceneObject.ActiveInHierarchy && EnabledCalled;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        OnAttached();
    }

    /// <summary>Right after the component joins its object, before any lifecycle hook (engine components only).</summary>
    internal virtual void OnAttached() { }

    internal bool IsAttached => _sceneObject is not null;

    // ---- lifecycle hooks -------------------------------------------------------------------

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- component look-up ------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine on this component. Its first step runs inside this call. On an inactive object
    /// nothing runs: a warning is logged and a finished routine is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Current.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    // ---- delayed calls by name --------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.DelayedCalls.Schedule(this, methodName, null, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Current.DelayedCalls.Schedule(this, methodName, null, delay, rate);

    /// <summary>Schedules <paramref name="action"/> under <paramref name="name"/>, so that it can be cancelled or tested by that name.</summary>
    public void Invoke(string name, Action action, float delay) => Runtime.Current.DelayedCalls.Schedule(this, name, action, delay, -1f);

    public void InvokeRepeating(string name, Action action, float delay, float rate) => Runtime.Current.DelayedCalls.Schedule(this, name, action, delay, rate);

    public void CancelInvoke(string name) => Runtime.Current.DelayedCalls.Cancel(this, name);

    public void CancelInvoke() => Runtime.Current.DelayedCalls.CancelAll(this);

    public bool IsInvoking(string name) => Runtime.Current.DelayedCalls.IsPending(this, name);

    public bool IsInvoking() => Runtime.Current.DelayedCalls.IsPending(this, null);
}
