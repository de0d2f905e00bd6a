using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>How <see cref="EventModeDispatcher.Dispatch"/> delivers an event.</summary>
public enum DispatchMode
{
    Default = 1,
    Immediate = 1,
    Queued = 2,
}

/// <summary>
/// The roster bus: text keys to listeners that take one object. Delivery is immediate (behind an exception barrier
/// that logs and returns) or queued on the dispatcher component, which delivers its queue on its next frame.
/// A listener is added once per key (a second add of the same target and method is ignored); an emptied key keeps
/// its entry until its next dispatch drops it. The component exists when placed in a scene or made on demand by the
/// first queued dispatch (then kept across scene loads).
///
/// Queue delivery, once per frame: the pending events are taken out first and delivered in queue order, each behind
/// its own barrier, so a throwing listener loses no other event and an event queued during delivery waits for the
/// next frame.
/// </summary>
public sealed class EventModeDispatcher : Singleton<EventModeDispatcher>
{
    public struct Event
    {
        public string key;
        public object? data;

        public Event(string key, object? data)
        {
            this.key = key;
            this.data = data;
        }
    }

    private static readonly Dictionary<string, Action<object?>?> listeners = new(StringComparer.Ordinal);

    private List<Event> eventQueue = new();
    private List<Event> _delivering = new();

    /// <summary>Events waiting for this dispatcher's next frame.</summary>
    public int QueuedCount => eventQueue.Count;

    public static void AddListener(string key, Action<object?> listener)
    {
        listeners.TryGetValue(key, out var chain);
        if (chain is not null && Contains(chain, listener)) return;
        listeners[key] = chain + listener;
    }

    public static void RemoveListener(string key, Action<object?> listener)
    {
        if (!listeners.TryGetValue(key, out var chain)) return;
        listeners[key] = chain - listener;
    }

    public static void Dispatch(string key, object? data = null, DispatchMode mode = DispatchMode.Default)
    {
        if (mode == DispatchMode.Queued)
        {
            Instance.eventQueue.Add(new Event(key, data));
            return;
        }
        try { DispatchImmediate(key, data); }
        catch (Exception e) { Log.Exception(e, null, $"event '{key}'"); }
    }

    /// <summary>Calls every listener of the key once, in order, whether or not the component behind it is active.</summary>
    public static void DispatchImmediate(string key, object? data)
    {
        if (!listeners.TryGetValue(key, out var chain)) return;
        if (chain is null)
        {
            listeners.Remove(key);
            return;
        }
        chain(data);
    }

    public static void ClearAllListener() => listeners.Clear();

    public static bool HasEntry(string key) => listeners.ContainsKey(key);

    protected override void OnFrame()
    {
        if (eventQueue.Count == 0) return;
        (eventQueue, _delivering) = (_delivering, eventQueue);
        for (var i = 0; i < _delivering.Count; i++)
        {
            var queued = _delivering[i];
            try { DispatchImmediate(queued.key, queued.data); }
            catch (Exception e) { Log.Exception(e, this, $"queued event '{queued.key}'"); }
        }
        _delivering.Clear();
    }

    private static bool Contains(Action<object?> chain, Action<object?> listener)
    {
        foreach (var d in chain.GetInvocationList())
            if (d.Equals(listener)) return true;
        return false;
    }
}
