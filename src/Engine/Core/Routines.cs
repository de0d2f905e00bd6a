using System.Collections;

namespace Quarnfell.Engine;

/// <summary>Something a routine can yield to wait on. Wait objects hold no per-routine state, so one instance may be shared.</summary>
public abstract class RoutineWait
{
    internal abstract void Begin(Routine routine, Runtime runtime);

    internal abstract bool IsOver(Routine routine, Runtime runtime);

    internal virtual RoutinePhase Phase => RoutinePhase.Frame;
}

internal enum RoutinePhase
{
    Frame,
    EndOfFrame,
    PhysicsStep,
}

/// <summary>Waits the given seconds of game time: it never ends in the frame it began and stands still while the time scale is 0.</summary>
public sealed class WaitSeconds : RoutineWait
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(Routine routine, Runtime runtime)
    {
        routine.WaitUntilTime = runtime.Time + Seconds;
        routine.WaitStartFrame = runtime.FrameCount;
    }

    internal override bool IsOver(Routine routine, Runtime runtime) =>
        runtime.FrameCount > routine.WaitStartFrame && runtime.Time >= routine.WaitUntilTime;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(Routine routine, Runtime runtime)
    {
        routine.WaitUntilTime = runtime.RealTime + Seconds;
        routine.WaitStartFrame = runtime.FrameCount;
    }

    internal override bool IsOver(Routine routine, Runtime runtime) =>
        runtime.FrameCount > routine.WaitStartFrame && runtime.RealTime >= routine.WaitUntilTime;
}

/// <summary>Resumes after the frame's late calls, before deferred destruction.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    public static readonly WaitEndOfFrame Instance = new();

    internal override RoutinePhase Phase => RoutinePhase.EndOfFrame;
    internal override void Begin(Routine routine, Runtime runtime) { }
    internal override bool IsOver(Routine routine, Runtime runtime) => true;
}

/// <summary>Resumes right after the next physics step's calls.</summary>
public sealed class WaitPhysicsStep : RoutineWait
{
    public static readonly WaitPhysicsStep Instance = new();

    internal override RoutinePhase Phase => RoutinePhase.PhysicsStep;
    internal override void Begin(Routine routine, Runtime runtime) { }
    internal override bool IsOver(Routine routine, Runtime runtime) => true;
}

/// <summary>Resumes on the first frame (after this one) on which the condition holds.</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    internal override void Begin(Routine routine, Runtime runtime) { }
    internal override bool IsOver(Routine routine, Runtime runtime) => _condition();
}

/// <summary>Resumes on the first frame (after this one) on which the condition no longer holds.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    internal override void Begin(Routine routine, Runtime runtime) { }
    internal override bool IsOver(Routine routine, Runtime runtime) => !_condition();
}

/// <summary>Something that finishes later (an asset load, a scene load): a routine may yield it.</summary>
public interface IAsyncHandle
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>
/// An iterator-driven routine owned by a component. Yield null to wait one frame, a <see cref="RoutineWait"/>,
/// an <see cref="IAsyncHandle"/>, another <see cref="Routine"/>, or an <see cref="IEnumerator"/> to run as a nested routine.
/// </summary>
public sealed class Routine : IAsyncHandle
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    internal static Routine Finished(Component owner) => new(owner) { IsDone = true };

    private Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>True when the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    internal double WaitUntilTime;
    internal int WaitStartFrame;
    internal RoutinePhase Phase;

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    internal bool IsWaitOver(Runtime runtime)
    {
        // Frame-phase waits are first checked on the frame after the one they began in.
        if (Phase == RoutinePhase.Frame && runtime.FrameCount <= WaitStartFrame) return false;
        switch (_waitingOn)
        {
            case null: return runtime.FrameCount > WaitStartFrame;
            case RoutineWait wait: return wait.IsOver(this, runtime);
            case Routine nested: return nested.IsDone;
            case IAsyncHandle handle: return handle.IsDone;
            default: return true;
        }
    }

    /// <summary>Advances until the next wait; exceptions end the routine and are logged.</summary>
    internal void Step(Runtime runtime)
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { Finish(); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Owner, "routine");
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case RoutineWait wait:
                    _waitingOn = wait;
                    Phase = wait.Phase;
                    WaitStartFrame = runtime.FrameCount;
                    wait.Begin(this, runtime);
                    return;
                default:
                    _waitingOn = yielded;
                    Phase = RoutinePhase.Frame;
                    WaitStartFrame = runtime.FrameCount;
                    return;
            }
        }
    }
}

/// <summary>Runs every live routine at its phase of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private bool _inPass;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count + _added.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Name}' is inactive.", owner);
            return Routine.Finished(owner);
        }
        var routine = new Routine(owner, steps);
        routine.Step(_runtime);
        if (!routine.IsDone)
        {
            if (_inPass) _added.Add(routine);
            else _routines.Add(routine);
        }
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        foreach (var r in _added) if (r.Owner == owner) r.Stop();
    }

    public void Run(RoutinePhase phase)
    {
        _inPass = true;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Phase != phase) continue;
            if (!r.IsWaitOver(_runtime)) continue;
            r.Step(_runtime);
        }
        _inPass = false;
        Commit();
    }

    private void Commit()
    {
        _routines.RemoveAll(static r => r.IsDone);
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
    }
}
