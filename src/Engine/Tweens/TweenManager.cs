namespace Quarnfell.Engine;

/// <summary>
/// Runs the tweens of one runtime, once a frame (see <see cref="Runtime"/>'s frame order). Tweens made since the
/// last pass join at the start of the next one; tweens made during a pass (in a callback) join the pass after.
/// A pass, for every tween that is alive at its start:
///  1. a tween whose linked object (its target component or scene object) was destroyed is killed quietly;
///  2. a paused tween waits;
///  3. otherwise it advances by the frame's game time, or real time when it runs on real time.
/// Killed tweens are dropped after the pass and go back to the pool, with the tweens of their sequences.
/// </summary>
public sealed class TweenManager : IFrameService
{
    private readonly Runtime _runtime;
    private readonly List<TweenCore> _active = new(256);
    private readonly List<TweenCore> _added = new(64);
    private readonly Stack<TweenCore> _pool = new();

    public TweenManager(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The ease of a tween that sets none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal RandomService Random => _runtime.Random;

    /// <summary>Top-level tweens and sequences that are alive.</summary>
    public int AliveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < TopLevelCount; i++) if (IsAliveTopLevel(TopLevelAt(i))) count++;
            return count;
        }
    }

    /// <summary>Tweens waiting in the pool.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>Fills the pool, so that the first tweens of a scene take nothing new.</summary>
    public void Prewarm(int count)
    {
        while (_pool.Count < count) _pool.Push(new TweenCore(this));
    }

    internal TweenCore Acquire(TweenKind kind, float duration)
    {
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        core.Kind = kind;
        core.Duration = duration < 0f || float.IsNaN(duration) ? 0f : duration;
        core.Ease = kind == TweenKind.Sequence ? Ease.Linear : DefaultEase;
        _added.Add(core);
        return core;
    }

    internal void Release(TweenCore core)
    {
        core.Reset();
        _pool.Push(core);
    }

    void IFrameService.RunFrame(Runtime runtime) => Run(runtime.DeltaTime, runtime.UnscaledDeltaTime);

    /// <summary>One pass: game-time tweens advance by <paramref name="gameDelta"/>, real-time ones by <paramref name="realDelta"/>.</summary>
    public void Run(float gameDelta, float realDelta)
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }

        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (core.Killed || core.IsNested) continue;
            if (core.Link is not null && core.Link.IsDestroyed)
            {
                core.Kill();
                continue;
            }
            if (core.Paused) continue;
            core.Advance(core.RealTime ? realDelta : gameDelta);
        }

        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var core = _active[i];
            if (core.IsNested) continue;
            if (core.Killed)
            {
                Release(core);
                continue;
            }
            _active[kept++] = core;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>
    /// Kills every top-level tween and sequence whose target or id is <paramref name="targetOrId"/>; with
    /// <paramref name="complete"/> each jumps to its end first and runs its completion (an endless one just ends).
    /// Returns how many were killed.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        var killed = 0;
        var count = TopLevelCount;
        for (var i = 0; i < count; i++)
        {
            var core = TopLevelAt(i);
            if (!Matches(core, targetOrId)) continue;
            if (complete) core.CompleteNow();
            core.Kill();
            killed++;
        }
        return killed;
    }

    /// <summary>Completes every top-level tween of <paramref name="targetOrId"/> (endless ones are left alone).</summary>
    public int Complete(object targetOrId)
    {
        var done = 0;
        var count = TopLevelCount;
        for (var i = 0; i < count; i++)
        {
            var core = TopLevelAt(i);
            if (!Matches(core, targetOrId) || core.IsEndless) continue;
            core.CompleteNow();
            done++;
        }
        return done;
    }

    /// <summary>Pauses (<paramref name="paused"/> true) or plays every top-level tween of <paramref name="targetOrId"/>.</summary>
    public int SetPaused(object targetOrId, bool paused)
    {
        var changed = 0;
        var count = TopLevelCount;
        for (var i = 0; i < count; i++)
        {
            var core = TopLevelAt(i);
            if (!Matches(core, targetOrId) || core.Paused == paused) continue;
            core.Paused = paused;
            changed++;
        }
        return changed;
    }

    /// <summary>True when a top-level tween of <paramref name="targetOrId"/> is alive (with <paramref name="playingOnly"/>: and not paused).</summary>
    public bool IsTweening(object targetOrId, bool playingOnly = false)
    {
        var count = TopLevelCount;
        for (var i = 0; i < count; i++)
        {
            var core = TopLevelAt(i);
            if (Matches(core, targetOrId) && (!playingOnly || !core.Paused)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> finite ones complete first.</summary>
    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = TopLevelCount;
        for (var i = 0; i < count; i++)
        {
            var core = TopLevelAt(i);
            if (!IsAliveTopLevel(core)) continue;
            if (complete) core.CompleteNow();
            core.Kill();
            killed++;
        }
        return killed;
    }

    // The running tweens and those made since the last pass, as one list. Callbacks run by a walk over it may add
    // tweens at its end; a walk takes the count first, so they are not visited.
    private int TopLevelCount => _active.Count + _added.Count;

    private TweenCore TopLevelAt(int index) => index < _active.Count ? _active[index] : _added[index - _active.Count];

    private static bool IsAliveTopLevel(TweenCore core) => !core.Killed && !core.IsNested;

    private static bool Matches(TweenCore core, object targetOrId) =>
        IsAliveTopLevel(core) && (Equals(core.Target, targetOrId) || Equals(core.Id, targetOrId));
}
