/*
 * Holds the components' delayed calls and runs those that have come due on the runtime's game
 * time. Schedule resolves a method name, or takes an action, and files an entry; Run walks the
 * entries, then drops the cancelled ones and takes in those scheduled during the walk. Cancelling
 * only sets a flag that Run and IsPending respect, so a running call may cancel or schedule others
 * without disturbing the walk.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarnfell.Engine;

/// <summary>
/// Named delayed and repeating calls of components, on game time.
/// They keep running while the component's object is inactive or the component disabled (a dead unit's
/// revive is scheduled on its deactivated body) and end only when the component is destroyed or cancelled.
/// Several calls may share a name; cancelling by name ends them all.
/// </summary>
internal sealed class DelayedCallScheduler
{
    /// <summary>
    /// A name that finds no method is cached as null, so it is not searched for again on that type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private bool _inPass;

    public DelayedCallScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Cancelled entries still count until a Run drops them.
    /// </summary>
    public int Count => _entries.Count + _added.Count;

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public Action? Action;
        public MethodInfo? Method;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    public void Schedule(Component owner, string name, Action? action, float delay, float rate)
    {
        if (owner.IsDestroyed) return;
        MethodInfo? method = null;
        if (action is null)
        {
            method = MethodCache.GetOrAdd((owner.GetType(), name), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (method is null)
            {
                Log.Error($"Trying to invoke method {owner.GetType().Name}.{name} couldn't be called.", owner);
                return;
            }
        }
        // A negative delay counts as 0; even then the call waits for a Run and never happens
        // inside Schedule.
        var entry = new Entry
        {
            Owner = owner,
            Name = name,
            Action = action,
            Method = method,
            Due = _runtime.Time + Math.Max(0f, delay),
            Rate = rate,
        };
        if (_inPass) _added.Add(entry);
        else _entries.Add(entry);
    }

    public void Cancel(Component owner, string name)
    {
        foreach (var e in _entries) if (e.Owner == owner && e.Name == name) e.Cancelled = true;
        foreach (var e in _added) if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    public void CancelAll(Component owner)
    {
        foreach (var e in _entries) if (e.Owner == owner) e.Cancelled = true;
        foreach (var e in _added) if (e.Owner == owner) e.Cancelled = true;
    }

    /// <summary>
    /// A null name matches any call of the owner.
    /// </summary>
    public bool IsPending(Component owner, string? name)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        foreach (var e in _added) if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in the order they were scheduled.</summary>
    public void Run()
    {
        if (_entries.Count == 0 && _added.Count == 0) return;
        _inPass = true;
        var now = _runtime.Time;
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // The entry is settled before the call, so a one-shot no longer reads as pending
            // inside its own call and a repeat can cancel itself. A repeat advances from its due
            // time, not from now, and runs at most once per pass: with rate 0.5, due 1.0 and now
            // 2.2, it runs once and is next due at 1.5, catching up over later passes.
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Cancelled = true;
            try
            {
                if (e.Action is not null) e.Action();
                else e.Method!.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException tie) when (tie.InnerException is not null)
            {
                // Reflection wraps what the method threw; the inner exception is the one that
                // tells what went wrong.
                Log.Exception(tie.InnerException, e.Owner, "delayed call " + e.Name);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, e.Owner, "delayed call " + e.Name);
            }
        }
        _inPass = false;
        _entries.RemoveAll(static e => e.Cancelled);
        if (_added.Count > 0)
        {
            _entries.AddRange(_added);
            _added.Clear();
        }
    }
}
