namespace Quarnfell.Engine;

/// <summary>
/// One animation played on a track of an <see cref="AnimationState"/>: its clock, loop flag and notifications.
/// Notifications fire from inside <see cref="AnimationState.Update"/> (or the call that ended the entry), after the
/// whole update has moved every track, so a listener may set animations freely.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonAnimation animation, int trackIndex, bool loop)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
    }

    /// <summary>Played with <see cref="AnimationState.Play(int, SkeletonAnimation, bool, double)"/>: the state reuses it once it has ended.</summary>
    internal bool Reusable;

    /// <summary>Waiting in its state's spares.</summary>
    internal bool Spare;

    /// <summary>Makes a spare entry new again for <paramref name="animation"/>: clock, flags and listeners cleared.</summary>
    internal void Reset(SkeletonAnimation animation, int trackIndex, bool loop)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
        Delay = 0f;
        TrackTime = 0.0;
        TimeScale = 1f;
        Next = null;
        HasStarted = false;
        HasEnded = false;
        Spare = false;
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    public SkeletonAnimation Animation { get; private set; }
    public string AnimationName => Animation.Name;
    public int TrackIndex { get; private set; }
    public bool Loop { get; set; }

    /// <summary>
    /// For an entry set or added on an empty track: seconds left before it starts. For a queued entry: the track time of
    /// the entry before it at which this one takes over.
    /// </summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds played since the entry started (scaled by the state's and the entry's time scales).</summary>
    public double TrackTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    public bool HasStarted { get; internal set; }

    /// <summary>True once the entry left its track (replaced, cleared or followed by its next entry).</summary>
    public bool HasEnded { get; internal set; }

    /// <summary>Seconds into the animation: wraps for a loop, holds the last pose after a single pass.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f) return 0f;
            if (!Loop) return (float)Math.Min(TrackTime, d);
            var t = (float)(TrackTime % d);
            return t < 0f ? 0f : t;
        }
    }

    public float AnimationEnd => Animation.Duration;

    /// <summary>True when a single pass reached its end or a loop completed at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration - AnimationState.TimeTolerance;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{AnimationName} on track {TrackIndex}";
}

/// <summary>
/// Numbered tracks of animations over one skeleton's data. Higher tracks are applied after lower ones and win where
/// they key the same property.
///
/// Timing is exact under the frame loop: an entry's clock starts at 0 on the first update after it is set and grows by
/// every update's delta, so an animation of duration d completes in the update where the sum of deltas since the set
/// reaches d (to within 10 µs), and a loop completes at every multiple of d. Keyed events fire in the update whose time
/// window holds their time. A queued entry takes over exactly when the entry before it reaches its start time; the
/// rest of that update's delta already counts for the new entry.
///
/// One <see cref="Update"/>: for each track in order, move the current entry's clock (a waiting entry first counts
/// down its delay and starts), collect its start, keyed events and completions in time order, and hand over to the
/// queued entry when due; then deliver the collected notifications in order: each to the entry's listeners, then to
/// the state's.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Sums of frame deltas drift in the last float digits; a time this close to a mark has reached it.</summary>
    public const float TimeTolerance = 1e-5f;

    private enum NoticeKind { Start, Event, Complete, End }

    private readonly struct Notice
    {
        public Notice(NoticeKind kind, TrackEntry entry, SkeletonEvent? e)
        {
            Kind = kind;
            Entry = entry;
            Event = e;
        }

        public NoticeKind Kind { get; }
        public TrackEntry Entry { get; }
        public SkeletonEvent? Event { get; }
    }

    private readonly List<TrackEntry?> _tracks = new();
    // Room for a replacement's end and start from the outset, so a state's first plays in a fight do not grow it.
    private readonly List<Notice> _notices = new(4);
    private readonly Stack<TrackEntry> _spares = new();
    private bool _delivering;

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    /// <summary>Scales every track's time.</summary>
    public float TimeScale { get; set; } = 1f;

    public int TrackCount => _tracks.Count;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    // ---- setting and queueing -------------------------------------------------------------------

    /// <summary>Plays the named animation on the track at once, replacing what plays or waits there; an unknown name logs an error and gives null.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(animationName);
        return animation is null ? null : SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        CheckTrack(trackIndex);
        EndTrack(trackIndex);
        var entry = new TrackEntry(animation, trackIndex, loop);
        _tracks[trackIndex] = entry;
        Deliver();
        return entry;
    }

    /// <summary>
    /// Plays the named animation as <see cref="SetAnimation(int, string, bool)"/> does (same notifications, same timing),
    /// with an entry the state keeps: once it has ended and its end was told, the same object serves a later play. For
    /// the many plays of a busy scene whose callers drop the entry (a hit flash, an animator's states): such an entry
    /// must not be held past its end. An unknown name logs an error and gives false.
    /// </summary>
    public bool Play(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(animationName);
        if (animation is null) return false;
        Play(trackIndex, animation, loop);
        return true;
    }

    /// <summary>As <see cref="Play(int, string, bool)"/>; the entry's clock starts at <paramref name="trackTime"/>.</summary>
    public void Play(int trackIndex, SkeletonAnimation animation, bool loop, double trackTime = 0.0)
    {
        CheckTrack(trackIndex);
        EndTrack(trackIndex);
        TrackEntry entry;
        if (_spares.Count > 0)
        {
            entry = _spares.Pop();
            entry.Reset(animation, trackIndex, loop);
        }
        else entry = new TrackEntry(animation, trackIndex, loop) { Reusable = true };
        entry.TrackTime = trackTime;
        _tracks[trackIndex] = entry;
        Deliver();
    }

    /// <summary>
    /// Queues the named animation after the track's last entry. With <paramref name="delay"/> above 0 it starts that many
    /// seconds after the entry before it started; at 0 or below, when the entry before it ends its single pass (or the loop
    /// it is in), plus the delay. On an empty track it starts after the delay. An unknown name logs an error and gives null.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName);
        return animation is null ? null : AddAnimation(trackIndex, animation, loop, delay);
    }

    public TrackEntry AddAnimation(int trackIndex, SkeletonAnimation animation, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        var entry = new TrackEntry(animation, trackIndex, loop);
        var last = _tracks[trackIndex];
        if (last is null)
        {
            entry.Delay = Math.Max(0f, delay);
            _tracks[trackIndex] = entry;
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        if (delay <= 0f)
        {
            var d = last.Animation.Duration;
            var passes = last.Loop && d > 0f ? Math.Floor((last.TrackTime + TimeTolerance) / d) + 1 : 1;
            delay = (float)Math.Max(last.TrackTime, passes * d + delay);
        }
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends the track's entries and empties it; the skeleton keeps its last pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Count) return;
        EndTrack(trackIndex);
        Deliver();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) EndTrack(i);
        Deliver();
    }

    private SkeletonAnimation? Find(string name)
    {
        var animation = Data.FindAnimation(name);
        if (animation is null) Log.Error($"Skeleton {Data.Name} has no animation named '{name}'.");
        return animation;
    }

    private void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "Track numbers start at 0.");
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
    }

    private void EndTrack(int trackIndex)
    {
        var entry = _tracks[trackIndex];
        _tracks[trackIndex] = null;
        for (; entry is not null; entry = entry.Next)
        {
            entry.HasEnded = true;
            _notices.Add(new Notice(NoticeKind.End, entry, null));
        }
    }

    // ---- the update -----------------------------------------------------------------------------

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times <see cref="TimeScale"/>) and delivers the notifications.</summary>
    public void Update(float delta)
    {
        var scaled = delta * TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is not null) Advance(i, entry, scaled * entry.TimeScale);
        }
        Deliver();
    }

    private void Advance(int trackIndex, TrackEntry entry, float delta)
    {
        while (true)
        {
            var first = false;
            if (!entry.HasStarted)
            {
                if (entry.Delay > 0f)
                {
                    entry.Delay -= delta;
                    if (entry.Delay > TimeTolerance) return;
                    delta = Math.Max(0f, -entry.Delay);
                    entry.Delay = 0f;
                }
                entry.HasStarted = true;
                first = true;
                _notices.Add(new Notice(NoticeKind.Start, entry, null));
            }

            var previous = entry.TrackTime;
            var now = previous + delta;
            var next = entry.Next;
            var handOver = next is not null && now >= next.Delay - TimeTolerance;
            if (handOver) now = Math.Max(previous, next!.Delay);
            entry.TrackTime = now;
            CollectCrossings(entry, previous, now, first);
            if (!handOver) return;

            // The rest of the delta, turned back from the old entry's time scale into the new one's.
            var overflow = (float)Math.Max(0.0, previous + delta - now);
            var oldScale = entry.TimeScale;
            entry.HasEnded = true;
            entry.Next = null;
            _notices.Add(new Notice(NoticeKind.End, entry, null));
            next!.Delay = 0f;
            _tracks[trackIndex] = next;
            entry = next;
            delta = oldScale != 0f ? overflow / oldScale * entry.TimeScale : 0f;
        }
    }

    /// <summary>Adds the keyed events and completions that lie in the track-time window (previous, now].</summary>
    private void CollectCrossings(TrackEntry entry, double previous, double now, bool first)
    {
        var animation = entry.Animation;
        var d = animation.Duration;
        if (d <= 0f)
        {
            if (first)
            {
                AddEvents(entry, -1.0, 0.0, inclusive: true);
                _notices.Add(new Notice(NoticeKind.Complete, entry, null));
            }
            return;
        }
        if (!entry.Loop)
        {
            AddEvents(entry, previous, Math.Min(now, d), first);
            if (previous < d - TimeTolerance && now >= d - TimeTolerance)
                _notices.Add(new Notice(NoticeKind.Complete, entry, null));
            return;
        }
        var startLoop = (long)Math.Floor((previous + TimeTolerance) / d);
        var endLoop = (long)Math.Floor((now + TimeTolerance) / d);
        for (var k = startLoop; k <= endLoop; k++)
        {
            var lo = k == startLoop ? previous - k * d : 0.0;
            var hi = k == endLoop ? now - k * d : d;
            AddEvents(entry, lo, hi, inclusive: first || k != startLoop);
            if (k < endLoop) _notices.Add(new Notice(NoticeKind.Complete, entry, null));
        }
    }

    private void AddEvents(TrackEntry entry, double lo, double hi, bool inclusive)
    {
        foreach (var e in entry.Animation.Events)
        {
            var after = inclusive ? e.Time >= lo - TimeTolerance : e.Time > lo + TimeTolerance;
            if (after && e.Time <= hi + TimeTolerance) _notices.Add(new Notice(NoticeKind.Event, entry, e));
        }
    }

    private void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (var i = 0; i < _notices.Count; i++)
            {
                var n = _notices[i];
                try
                {
                    switch (n.Kind)
                    {
                        case NoticeKind.Start: n.Entry.RaiseStart(); Start?.Invoke(n.Entry); break;
                        case NoticeKind.Event: n.Entry.RaiseEvent(n.Event!); Event?.Invoke(n.Entry, n.Event!); break;
                        case NoticeKind.Complete: n.Entry.RaiseComplete(); Complete?.Invoke(n.Entry); break;
                        case NoticeKind.End: n.Entry.RaiseEnd(); End?.Invoke(n.Entry); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, null, $"the {n.Kind} listener of {n.Entry}");
                }
            }
        }
        finally
        {
            // Every end is told by now: the state's own entries that ended wait to be played again.
            for (var i = 0; i < _notices.Count; i++)
            {
                var n = _notices[i];
                if (n.Kind != NoticeKind.End || !n.Entry.Reusable || n.Entry.Spare) continue;
                n.Entry.Spare = true;
                _spares.Push(n.Entry);
            }
            _notices.Clear();
            _delivering = false;
        }
    }

    // ---- posing -----------------------------------------------------------------------------------

    /// <summary>Poses <paramref name="skeleton"/> with every started entry, lower tracks first.</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var entry in _tracks)
            if (entry is { HasStarted: true }) entry.Animation.Apply(skeleton, entry.AnimationTime);
    }
}
