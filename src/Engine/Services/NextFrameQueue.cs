namespace Quarnfell.Engine;

/// <summary>
/// Answers a service owes its callers, run by the service's frame step of a later frame than the one they were
/// queued in (never inside the call that asked), in the order queued, each behind an exception barrier.
/// </summary>
public sealed class NextFrameQueue
{
    private readonly List<(int Frame, Action Answer, string What)> _queued = new();
    private readonly List<(int Frame, Action Answer, string What)> _due = new();

    public int Count => _queued.Count;

    public void Enqueue(Action answer, string what)
    {
        var frame = Runtime.HasCurrent ? Runtime.Current.FrameCount : 0;
        _queued.Add((frame, answer, what));
    }

    /// <summary>Runs what was queued before the current frame; answers queued while running wait for the next one.</summary>
    public void RunDue()
    {
        if (_queued.Count == 0) return;
        var now = Runtime.HasCurrent ? Runtime.Current.FrameCount : int.MaxValue;
        _due.Clear();
        // Split by hand: a lambda capturing 'now' would allocate on every call, even with nothing due.
        var kept = 0;
        for (var i = 0; i < _queued.Count; i++)
        {
            var item = _queued[i];
            if (item.Frame < now) _due.Add(item);
            else _queued[kept++] = item;
        }
        if (_due.Count == 0) return;
        _queued.RemoveRange(kept, _queued.Count - kept);
        foreach (var (_, answer, what) in _due)
        {
            try { answer(); }
            catch (Exception e) { Log.Exception(e, null, what); }
        }
        _due.Clear();
    }
}
