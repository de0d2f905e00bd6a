namespace Quarnfell.Engine;

/// <summary>A tween or a callback placed at a time of a sequence.</summary>
internal struct SequenceItem
{
    public float Start;
    public float Length;
    public TweenCore? Tween;
    public Action? Callback;
}

internal sealed partial class TweenCore
{
    private readonly List<SequenceItem> _items = new();
    /// <summary>Where the last tween was placed: joins start there.</summary>
    private float _lastTweenStart;
    /// <summary>Sequence time reached by the last move (−1 at the start of a forward loop, so items at 0 are crossed).</summary>
    private double _sequenceTime = -1;

    public int ItemCount => _items.Count;

    private void ResetSequence()
    {
        _lastTweenStart = 0f;
        _sequenceTime = -1;
    }

    /// <summary>Places <paramref name="child"/> at <paramref name="time"/>; false (with a log line) when it cannot go there.</summary>
    public bool Place(TweenCore child, float time)
    {
        if (!CanChange("add a tween to")) return false;
        if (child == this || child.Killed || child.IsNested || child.Started || child.Kind == TweenKind.Sequence && child.Contains(this))
        {
            Log.Error("A tween can join a sequence only while it is alive, has not started and belongs to no other sequence; it is left out.", child.Link);
            return false;
        }
        if (child.Loops < 0)
        {
            Log.Warning("An endless tween cannot be part of a sequence; it plays once there.", child.Link);
            child.Loops = 1;
        }
        if (child.SpeedBased)
        {
            Log.Warning("A speed-based tween cannot be part of a sequence; its duration is read as seconds there.", child.Link);
            child.SpeedBased = false;
        }
        if (time < 0f) time = 0f;
        child.Parent = this;
        child.Paused = false;
        child.DelayLeft = 0f;
        var length = child.NestedLength;
        _items.Add(new SequenceItem { Start = time, Length = length, Tween = child });
        _lastTweenStart = time;
        if (time + length > Duration) Duration = time + length;
        return true;
    }

    public void PlaceCallback(Action callback, float time)
    {
        if (!CanChange("add a callback to")) return;
        if (time < 0f) time = 0f;
        _items.Add(new SequenceItem { Start = time, Callback = callback });
        if (time > Duration) Duration = time;
    }

    public void AddInterval(float seconds)
    {
        if (!CanChange("add a pause to")) return;
        if (seconds > 0f) Duration += seconds;
    }

    public float LastTweenStart => _lastTweenStart;

    private bool CanChange(string what)
    {
        if (Killed || Started)
        {
            Log.Error($"Cannot {what} a sequence that has started or was killed; the change is ignored.", Link);
            return false;
        }
        return true;
    }

    private bool Contains(TweenCore other)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var child = _items[i].Tween;
            if (child is null) continue;
            if (child == other || child.Kind == TweenKind.Sequence && child.Contains(other)) return true;
        }
        return false;
    }

    /// <summary>
    /// Plays the sequence's items from where the last move left them to loop <paramref name="loopIndex"/> at
    /// <paramref name="loopTime"/>, finishing every loop passed on the way (restart loops rewind the items,
    /// yoyo loops play them backwards).
    /// </summary>
    private void MoveSequence(double oldPosition, bool wasComplete, int loopIndex, double loopTime, bool callbacks)
    {
        var loops = EffectiveLoops;
        int oldLoop;
        if (wasComplete) oldLoop = loops - 1;
        else oldLoop = Duration > 0f ? (int)Math.Floor(oldPosition / Duration) : 0;
        if (loops > 0 && oldLoop > loops - 1) oldLoop = loops - 1;

        if (loopIndex <= oldLoop)
        {
            MoveWithinLoop(loopIndex, loopTime, callbacks);
            return;
        }
        MoveWithinLoop(oldLoop, Duration, callbacks);
        for (var loop = oldLoop + 1; loop <= loopIndex && !Killed; loop++)
        {
            if (LoopKind != LoopKind.Yoyo) Rewind();
            MoveWithinLoop(loop, loop == loopIndex ? loopTime : Duration, callbacks);
        }
    }

    private void MoveWithinLoop(int loopIndex, double loopTime, bool callbacks)
    {
        var eased = Duration > 0f ? EaseAt((float)(loopTime / Duration)) * (double)Duration : 0.0;
        var backward = LoopKind == LoopKind.Yoyo && (loopIndex & 1) == 1;
        MoveItems(backward ? Duration - eased : eased, callbacks);
    }

    // Forward, callbacks fire when their time is in (from, to] and items are moved in order; backward, callbacks in
    // [to, from) fire and items move in reverse order, so where two tweens drive one value the later one wins.
    private void MoveItems(double to, bool callbacks)
    {
        var from = _sequenceTime;
        _sequenceTime = to;
        if (to >= from)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Callback is not null)
                {
                    if (callbacks && from < item.Start && item.Start <= to && !Invoke(item.Callback)) return;
                    continue;
                }
                if (to < item.Start) continue;
                item.Tween!.MoveNested(Math.Min(to - item.Start, item.Length), callbacks);
                if (Killed) return;
            }
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Callback is not null)
                {
                    if (callbacks && to <= item.Start && item.Start < from && !Invoke(item.Callback)) return;
                    continue;
                }
                if (!item.Tween!.Started) continue;
                item.Tween.MoveNested(Math.Clamp(to - item.Start, 0, item.Length), callbacks);
                if (Killed) return;
            }
        }
    }

    /// <summary>Puts every item back at its start, quietly, for the next restart loop.</summary>
    private void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var child = _items[i].Tween;
            if (child is null || !child.Started) continue;
            child.MoveNested(0, false);
            if (child.Kind == TweenKind.Sequence) child.Rewind();
            child.IsComplete = false;
            child.NestedTime = -1;
        }
        _sequenceTime = -1;
    }

    private void MoveNested(double localTime, bool callbacks)
    {
        if (Started && localTime == NestedTime) return;
        NestedTime = localTime;
        var position = localTime - Delay;
        if (position < 0)
        {
            if (!Started) return;
            position = 0;
        }
        GotoPosition(position, callbacks);
    }
}
