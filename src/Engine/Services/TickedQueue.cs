namespace Quarnfell.Engine;

/// <summary>One registration in a <see cref="TickedQueue"/>: a callback due every <see cref="TickLength"/> seconds of game time.</summary>
public sealed class TickedItem
{
    public TickedItem(float tickLength, Action callback)
    {
        TickLength = Math.Max(0f, tickLength);
        Callback = callback ?? throw new ArgumentNullException(nameof(callback));
    }

    public float TickLength { get; set; }

    public Action Callback { get; }

    /// <summary>Game time of the next call.</summary>
    public double NextTick { get; internal set; }

    /// <summary>The queue it is in, or null.</summary>
    public TickedQueue? Queue { get; internal set; }

    // Grows on every add and remove, so that heap entries left from an earlier registration are skipped.
    internal int Stamp;
}

/// <summary>
/// Spreads periodic work over frames: items are called when their tick is due, most overdue first (ties in the order
/// they became due), at most <see cref="MaxProcessedPerFrame"/> calls a frame. An item that fell behind by several ticks
/// runs once, and its next tick counts from then. Items may be added and removed from inside a callback.
/// Queues are found by name with <see cref="Get"/> (made on first use) and run at the end of every frame, on game time.
/// </summary>
public sealed class TickedQueue
{
    private readonly PriorityQueue<Entry, (double Due, long Order)> _heap = new();
    private readonly Runtime _runtime;
    private long _order;
    private int _count;

    private TickedQueue(string name, Runtime runtime)
    {
        Name = name;
        _runtime = runtime;
    }

    public string Name { get; }

    /// <summary>Calls per frame at most; 0 or less means no limit.</summary>
    public int MaxProcessedPerFrame { get; set; } = int.MaxValue;

    /// <summary>Items registered now.</summary>
    public int Count => _count;

    /// <summary>The queue of the current runtime named <paramref name="name"/>, made on first use.</summary>
    public static TickedQueue Get(string name) => Registry.Of(Runtime.Current).Get(name);

    /// <summary>Registers <paramref name="item"/>; its first call is one tick length from now. Adding an item already here re-times it.</summary>
    public void Add(TickedItem item)
    {
        if (item.Queue is not null && item.Queue != this) item.Queue.Remove(item);
        if (item.Queue == this) _count--;
        item.Queue = this;
        item.Stamp++;
        _count++;
        Schedule(item, _runtime.Time + item.TickLength);
    }

    /// <summary>Takes <paramref name="item"/> out; false when it was not in this queue.</summary>
    public bool Remove(TickedItem item)
    {
        if (item.Queue != this) return false;
        item.Queue = null;
        item.Stamp++;
        _count--;
        if (_count == 0) _heap.Clear();
        return true;
    }

    /// <summary>Calls the items that are due, up to the per-frame limit. Run by the runtime once a frame.</summary>
    public void Process()
    {
        var now = _runtime.Time;
        var limit = MaxProcessedPerFrame <= 0 ? int.MaxValue : MaxProcessedPerFrame;
        var calls = 0;
        while (calls < limit && _heap.TryPeek(out var entry, out var priority) && priority.Due <= now)
        {
            _heap.Dequeue();
            var item = entry.Item;
            if (item.Queue != this || item.Stamp != entry.Stamp) continue;
            calls++;
            Schedule(item, now + item.TickLength);
            try { item.Callback(); }
            catch (Exception e) { Log.Exception(e, item.Callback.Target as EngineObject, $"ticked queue '{Name}'"); }
        }
    }

    private void Schedule(TickedItem item, double due)
    {
        item.NextTick = due;
        _heap.Enqueue(new Entry(item, item.Stamp), (due, ++_order));
    }

    private readonly record struct Entry(TickedItem Item, int Stamp);

    /// <summary>The queues of one runtime; processes them, in the order they were made, when each frame ends.</summary>
    private sealed class Registry
    {
        private readonly Runtime _runtime;
        private readonly Dictionary<string, TickedQueue> _byName = new(StringComparer.Ordinal);
        private readonly List<TickedQueue> _ordered = new();

        private Registry(Runtime runtime)
        {
            _runtime = runtime;
            runtime.FrameEnded += ProcessAll;
        }

        public static Registry Of(Runtime runtime)
        {
            var registry = runtime.Services.Get<Registry>();
            if (registry is not null) return registry;
            registry = new Registry(runtime);
            runtime.Services.Set(registry);
            return registry;
        }

        public TickedQueue Get(string name)
        {
            if (_byName.TryGetValue(name, out var queue)) return queue;
            queue = new TickedQueue(name, _runtime);
            _byName.Add(name, queue);
            _ordered.Add(queue);
            return queue;
        }

        private void ProcessAll()
        {
            for (var i = 0; i < _ordered.Count; i++) _ordered[i].Process();
        }
    }
}
