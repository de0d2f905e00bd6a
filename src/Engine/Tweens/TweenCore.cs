using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// The pooled body of every tween and sequence. Handles (<see cref="Tween"/>, <see cref="Sequence"/>) carry the
/// <see cref="Version"/> they were made with, so a handle kept after its tween was recycled reads as dead.
///
/// One advance of a playing top-level tween: the start delay counts down; then <see cref="GotoPosition"/> moves it
/// to its new elapsed time: on the first move the start values are read and the start callback runs; the value is
/// written; the update callback runs; a step-complete callback runs for every loop that ended; at the end the
/// completion subscribers run and the manager kills it. A kill from inside a callback stops the callbacks that
/// would follow, except the remaining completion subscribers.
/// </summary>
internal sealed partial class TweenCore
{
    public TweenCore(TweenManager manager) => Manager = manager;

    public readonly TweenManager Manager;
    public int Version;
    public TweenKind Kind;

    public bool Killed;
    public bool Started;
    public bool IsComplete;
    public bool Paused;
    public bool SpeedBased;
    public bool RealTime;
    public bool Snapping;
    public TweenCore? Parent;

    public float Delay;
    public float DelayLeft;
    /// <summary>Seconds of one loop (units per second in speed-based mode until the tween starts).</summary>
    public float Duration;
    /// <summary>Seconds played since the delay ended, loops included.</summary>
    public double Position;
    /// <summary>Local time inside the parent sequence at the last move (−1: not reached since the last rewind).</summary>
    public double NestedTime = -1;
    public int Loops = 1;
    public LoopKind LoopKind;

    public Ease Ease;
    public float EaseParameter = float.NaN;
    public float EasePeriod = float.NaN;
    public KeyframeCurve? Curve;

    public object? Id;
    public object? Target;
    public EngineObject? Link;

    public Action? StartCallback;
    public Action? UpdateCallback;
    public Action? StepCallback;
    /// <summary>The callback of a delayed call: runs at every step completion.</summary>
    public Action? TimerCallback;
    public readonly List<Action> CompleteCallbacks = new(2);

    public bool IsNested => Parent is not null;

    public bool IsEndless => Loops < 0 && Duration > 0f;

    /// <summary>Loops actually played: 0 and 1 both play once; endless is −1.</summary>
    public int EffectiveLoops => IsEndless ? -1 : Math.Max(1, Loops);

    public double FullDuration => IsEndless ? double.PositiveInfinity : (double)Duration * Math.Max(1, Loops);

    /// <summary>Length of this tween inside a sequence: delay plus all loops.</summary>
    public float NestedLength => Delay + (float)FullDuration;

    /// <summary>Playing: alive, not paused, and (when nested) its outermost sequence plays.</summary>
    public bool IsPlaying
    {
        get
        {
            var root = this;
            while (root.Parent is not null) root = root.Parent;
            return !Killed && !root.Killed && !root.Paused;
        }
    }

    /// <summary>Advances a top-level tween by <paramref name="delta"/> seconds.</summary>
    public void Advance(float delta)
    {
        if (DelayLeft > 0f)
        {
            DelayLeft -= delta;
            if (DelayLeft > 0f) return;
            delta = -DelayLeft;
            DelayLeft = 0f;
        }
        GotoPosition(Position + delta, true);
        if (IsComplete && !Killed) Kill();
    }

    /// <summary>Jumps to the end and runs the completion; an endless tween is left alone.</summary>
    public void CompleteNow()
    {
        if (Killed || IsEndless || IsComplete) return;
        DelayLeft = 0f;
        GotoPosition(FullDuration, true);
        if (!Killed) Kill();
    }

    public void Kill()
    {
        if (Killed) return;
        Killed = true;
        if (Kind == TweenKind.Sequence)
            for (var i = 0; i < _items.Count; i++) _items[i].Tween?.Kill();
    }

    /// <summary>Moves to <paramref name="target"/> seconds of play (loops included, delay excluded).</summary>
    public void GotoPosition(double target, bool callbacks)
    {
        if (!Started)
        {
            Started = true;
            if (!TryStart()) return;
            if (callbacks && !Invoke(StartCallback)) return;
        }

        var full = FullDuration;
        if (target > full) target = full;
        if (target < 0) target = 0;
        var wasComplete = IsComplete;
        var loopsBefore = CompletedLoops(Position, wasComplete);
        var oldPosition = Position;
        Position = target;
        var complete = target >= full;
        var loops = EffectiveLoops;

        int loopIndex;
        double loopTime;
        if (complete)
        {
            loopIndex = loops - 1;
            loopTime = Duration;
        }
        else
        {
            loopIndex = Duration > 0f ? (int)Math.Floor(target / Duration) : 0;
            if (loops > 0 && loopIndex > loops - 1) loopIndex = loops - 1;
            loopTime = target - (double)loopIndex * Duration;
        }

        if (Kind == TweenKind.Sequence)
        {
            MoveSequence(oldPosition, wasComplete, loopIndex, loopTime, callbacks);
        }
        else
        {
            var t = Duration > 0f ? (float)(loopTime / Duration) : 1f;
            if (!TryRun(loopIndex, t)) return;
        }
        if (Killed) return;

        if (callbacks && !Invoke(UpdateCallback)) return;

        var loopsAfter = CompletedLoops(target, complete);
        var crossed = Math.Min(loopsAfter - loopsBefore, 10_000);
        for (var i = 0; i < crossed; i++)
        {
            if (callbacks && (!Invoke(StepCallback) || !Invoke(TimerCallback))) return;
        }

        if (complete && !wasComplete)
        {
            IsComplete = true;
            if (!callbacks) return;
            // The tween has completed: every subscriber hears of it, even when an earlier one kills it.
            for (var i = 0; i < CompleteCallbacks.Count; i++) Invoke(CompleteCallbacks[i]);
        }
        else if (!complete)
        {
            IsComplete = false;
        }
    }

    private int CompletedLoops(double position, bool complete)
    {
        if (complete) return EffectiveLoops;
        if (Duration <= 0f) return 0;
        return (int)Math.Min(int.MaxValue, Math.Floor(position / Duration));
    }

    /// <summary>Runs a callback behind a barrier; false when the tween was killed by it.</summary>
    private bool Invoke(Action? callback)
    {
        if (callback is null) return !Killed;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, Link, "tween callback"); }
        return !Killed;
    }

    private bool TryStart()
    {
        try
        {
            StartValues();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, Link, "tween start");
            Kill();
            return false;
        }
    }

    private bool TryRun(int loopIndex, float t)
    {
        try
        {
            Apply(loopIndex, t);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, Link, "tween update");
            Kill();
            return false;
        }
    }

    /// <summary>Eased progress at normalised loop time <paramref name="t"/>.</summary>
    public float EaseAt(float t) => Eases.Evaluate(Ease, t, EaseParameter, EasePeriod, Curve);

    /// <summary>Back to a blank state for the pool; every handle made before reads as dead from now on.</summary>
    public void Reset()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var child = _items[i].Tween;
            if (child is not null) Manager.Release(child);
        }
        _items.Clear();
        Version++;
        Kind = TweenKind.Timer;
        Killed = Started = IsComplete = Paused = SpeedBased = RealTime = Snapping = false;
        Parent = null;
        Delay = DelayLeft = Duration = 0f;
        Position = 0;
        NestedTime = -1;
        Loops = 1;
        LoopKind = LoopKind.Restart;
        Ease = Ease.Unset;
        EaseParameter = EasePeriod = float.NaN;
        Curve = null;
        Id = Target = null;
        Link = null;
        StartCallback = UpdateCallback = StepCallback = TimerCallback = null;
        CompleteCallbacks.Clear();
        ResetValues();
        ResetSequence();
    }
}
