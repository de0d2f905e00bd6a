namespace Quarnfell.Engine.UI;

/// <summary>
/// A list of listeners raised in the order they were added. Listeners added or removed while it is raised take
/// effect from the next raise. Each listener runs behind an exception barrier. A clone of the owning component gets
/// the listeners whose target is inside the cloned hierarchy rebound to the copies; other listeners are shared.
/// </summary>
public class UIEventBase<TDelegate> : ICloneRemap where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _snapshotStale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotStale = true;
    }

    /// <summary>Removes the last-added equal listener; false when it was not there.</summary>
    public bool RemoveListener(TDelegate listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        _snapshotStale = true;
        return true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotStale = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (_snapshotStale)
        {
            _snapshot = _listeners.Count == 0 ? Array.Empty<TDelegate>() : _listeners.ToArray();
            _snapshotStale = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception e) => Log.Exception(e, null, "UI event listener");

    object ICloneRemap.CloneWith(Func<object?, object?> remap)
    {
        var copy = (UIEventBase<TDelegate>)Activator.CreateInstance(GetType())!;
        foreach (var listener in _listeners)
        {
            var target = listener.Target;
            var mapped = remap(target);
            if (target is not null && !ReferenceEquals(mapped, target) && !listener.Method.IsStatic)
                copy._listeners.Add((TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method));
            else
                copy._listeners.Add(listener);
        }
        copy._snapshotStale = true;
        return copy;
    }
}

/// <summary>An event without arguments (a button's click).</summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot())
        {
            try { listener(); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with one argument (a toggle's state, a slider's value, a field's text).</summary>
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
