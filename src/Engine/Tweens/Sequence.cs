namespace Quarnfell.Engine;

/// <summary>
/// A handle of a sequence: tweens, callbacks and pauses laid out on one time line, played as one tween (with its
/// own delay, loops, callbacks and identity). Build it before it starts (the frame it was made in); the tweens
/// placed in it are driven by it alone. Restart loops put every tween back at its start; yoyo loops play the
/// time line backwards.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal Sequence(TweenCore core) => Tween = new Tween(core);

    public Tween Tween { get; }

    public static implicit operator Tween(Sequence sequence) => sequence.Tween;

    private TweenCore? Live => Tween.Live;

    public bool IsAlive => Tween.IsAlive;
    public bool IsPlaying => Tween.IsPlaying;
    public bool IsComplete => Tween.IsComplete;
    public float Duration => Tween.Duration;
    public double FullDuration => Tween.FullDuration;
    public double Elapsed => Tween.Elapsed;
    public object? Id => Tween.Id;

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Child(tween) is { } child) Live!.Place(child, Live.Duration);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> to start with the tween placed last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Child(tween) is { } child) Live!.Place(child, Live.LastTweenStart);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Child(tween) is { } child) Live!.Place(child, time);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Live?.AddInterval(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once everything placed so far has played.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Live is { } c && callback is not null) c.PlaceCallback(callback, c.Duration);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (Live is { } c && callback is not null) c.PlaceCallback(callback, time);
        return this;
    }

    private TweenCore? Child(Tween tween)
    {
        if (Live is null) return null;
        var child = tween.Live;
        if (child is null)
        {
            Log.Error("A sequence was given a tween that is not alive; it is left out.", Live.Link);
            return null;
        }
        return child;
    }

    public Sequence SetDelay(float seconds) { Tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopKind kind = LoopKind.Restart) { Tween.SetLoops(loops, kind); return this; }
    public Sequence SetEase(Ease ease) { Tween.SetEase(ease); return this; }
    public Sequence SetRealTime(bool realTime = true) { Tween.SetRealTime(realTime); return this; }
    public Sequence SetId(object? id) { Tween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { Tween.SetTarget(target); return this; }
    public Sequence SetLink(EngineObject? owner) { Tween.SetLink(owner); return this; }
    public Sequence OnStart(Action? callback) { Tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { Tween.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action? callback) { Tween.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action? callback) { Tween.OnComplete(callback); return this; }
    public Sequence Pause() { Tween.Pause(); return this; }
    public Sequence Play() { Tween.Play(); return this; }
    public void Kill(bool complete = false) => Tween.Kill(complete);
    public void Complete() => Tween.Complete();

    public bool Equals(Sequence other) => Tween.Equals(other.Tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => Tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
