namespace Quarnfell.Engine;

/// <summary>
/// A handle of a running tween (or sequence, or delayed call). The default handle is empty. Tweens are pooled: a
/// handle kept after its tween ended reads as not alive and every call on it does nothing, so it can never reach
/// a later tween that reuses the same slot.
///
/// Settings return the handle, so they chain: <c>t.TweenLocalPosition(p, 1f).SetEase(Ease.OutBack).SetLoops(2, LoopKind.Yoyo)</c>.
/// Timing settings (delay, loops, speed-based mode) are read when the tween starts and, inside a sequence, when it
/// is placed there.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        Core = core;
        _version = core.Version;
    }

    public static Tween None => default;

    internal TweenCore? Live => Core is not null && Core.Version == _version && !Core.Killed ? Core : null;

    private TweenCore? Current => Core is not null && Core.Version == _version ? Core : null;

    /// <summary>Not killed, not completed and not recycled.</summary>
    public bool IsAlive => Live is not null;

    /// <summary>Alive and not paused (a tween in its start delay plays).</summary>
    public bool IsPlaying => Live?.IsPlaying ?? false;

    /// <summary>Reached its end (true from the completion until the tween is recycled at the end of the frame).</summary>
    public bool IsComplete => Current?.IsComplete ?? false;

    public bool IsSequence => Current?.Kind == TweenKind.Sequence;

    /// <summary>Seconds of one loop (before a speed-based tween starts: its speed).</summary>
    public float Duration => Current?.Duration ?? 0f;

    /// <summary>Seconds of all loops; infinity for an endless tween.</summary>
    public double FullDuration => Current?.FullDuration ?? 0;

    /// <summary>Seconds played after the start delay, loops included.</summary>
    public double Elapsed => Current?.Position ?? 0;

    public float Delay => Current?.Delay ?? 0f;

    public int Loops => Current?.Loops ?? 0;

    public object? Id => Current?.Id;

    public object? Target => Current?.Target;

    // ---- settings ---------------------------------------------------------------------------------------

    /// <summary>Seconds to wait before the first loop.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Editable("delay") is { } c)
        {
            c.Delay = MathF.Max(0f, seconds);
            if (!c.Started) c.DelayLeft = c.Delay;
        }
        return this;
    }

    /// <summary>Loops: 0 and 1 play once, any negative count loops without end.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        if (Editable("loops") is { } c)
        {
            c.Loops = loops;
            c.LoopKind = kind;
        }
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c && ease != Ease.Unset) c.Ease = ease;
        return this;
    }

    /// <summary>An ease with its parameter: the overshoot of back, the amplitude of elastic (and its period), the blink count of flash.</summary>
    public Tween SetEase(Ease ease, float parameter, float period = float.NaN)
    {
        if (Live is { } c && ease != Ease.Unset)
        {
            c.Ease = ease;
            c.EaseParameter = parameter;
            c.EasePeriod = period;
        }
        return this;
    }

    /// <summary>The curve is the ease: its value at each moment (its time axis stretched over one loop) is the progress.</summary>
    public Tween SetEase(KeyframeCurve? curve)
    {
        if (Live is { } c)
        {
            if (curve is null)
            {
                Log.Warning("A tween was given an empty ease curve; it keeps its ease.", c.Link);
                return this;
            }
            c.Ease = Ease.Custom;
            c.Curve = curve;
        }
        return this;
    }

    /// <summary>Reads the duration as a speed (units, degrees or characters per second) when the tween starts.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Editable("speed-based mode") is { } c) c.SpeedBased = speedBased;
        return this;
    }

    /// <summary>Runs on real time: a time scale of 0 does not stop it.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } c) c.RealTime = realTime;
        return this;
    }

    /// <summary>Rounds the written values to whole numbers.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (Live is { } c) c.Snapping = snapping;
        return this;
    }

    /// <summary>An identity for kills and look-ups by id (a component, a name, a number).</summary>
    public Tween SetId(object? id)
    {
        if (Live is { } c) c.Id = id;
        return this;
    }

    /// <summary>The object the tween belongs to, for kills by target; an engine object also links the tween's life to it.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c)
        {
            c.Target = target;
            if (c.Link is null) c.Link = target as EngineObject;
        }
        return this;
    }

    /// <summary>The tween ends quietly (no completion) once <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(EngineObject? owner)
    {
        if (Live is { } c) c.Link = owner;
        return this;
    }

    // ---- callbacks --------------------------------------------------------------------------------------

    /// <summary>Runs once, when the tween starts after its delay (replaces an earlier one).</summary>
    public Tween OnStart(Action? callback)
    {
        if (Live is { } c) c.StartCallback = callback;
        return this;
    }

    /// <summary>Runs after every update of the value (replaces an earlier one).</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c) c.UpdateCallback = callback;
        return this;
    }

    /// <summary>Runs at the end of every loop, the last one included (replaces an earlier one).</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (Live is { } c) c.StepCallback = callback;
        return this;
    }

    /// <summary>Adds a subscriber to the completion; subscribers run in the order they were added. An endless tween never completes.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c && callback is not null) c.CompleteCallbacks.Add(callback);
        return this;
    }

    // ---- control ----------------------------------------------------------------------------------------

    public Tween Pause()
    {
        if (Controllable("pause") is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Controllable("play") is { } c) c.Paused = false;
        return this;
    }

    public Tween TogglePause()
    {
        if (Controllable("pause") is { } c) c.Paused = !c.Paused;
        return this;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion;
    /// an endless tween cannot complete, so it just ends.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Controllable("kill") is not { } c) return;
        if (complete) c.CompleteNow();
        c.Kill();
    }

    /// <summary>Jumps to the end and runs the completion; no effect on an endless tween.</summary>
    public void Complete()
    {
        if (Controllable("complete") is { } c) c.CompleteNow();
    }

    private TweenCore? Editable(string what)
    {
        var c = Live;
        if (c is not null && c.IsNested)
        {
            Log.Warning($"The {what} of a tween inside a sequence cannot change; set it before placing the tween.", c.Link);
            return null;
        }
        return c;
    }

    private TweenCore? Controllable(string what)
    {
        var c = Live;
        if (c is not null && c.IsNested)
        {
            Log.Warning($"A tween inside a sequence is controlled by its sequence; {what} the sequence instead.", c.Link);
            return null;
        }
        return c;
    }

    public bool Equals(Tween other) => Core == other.Core && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(Core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
