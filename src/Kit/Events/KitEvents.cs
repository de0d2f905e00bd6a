using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// The kit's event bus: one channel per event type (<see cref="KitEngineEvent"/>, <see cref="KitGameEvent"/>,
/// <see cref="DamageTakenEvent"/>, <see cref="HealthChangeEvent"/>), each belonging to the current runtime.
/// A post is synchronous and reaches the listeners in registration order, each behind an exception barrier.
/// A listener is registered once (a second add is ignored). Removing a listener during a post takes effect at
/// once (it is not called later in that post); one added during a post hears from the next post on.
/// </summary>
public static class KitEvents
{
    public static void AddListener<T>(Action<T> listener) where T : struct => Channel<T>.Add(listener);

    public static void RemoveListener<T>(Action<T> listener) where T : struct => Channel<T>.Remove(listener);

    public static void Post<T>(T e) where T : struct => Channel<T>.Post(e);

    public static int ListenerCount<T>() where T : struct => Channel<T>.Count;

    /// <summary>Posts an engine event of <paramref name="type"/>.</summary>
    public static void PostEngine(KitEngineEventType type) => Post(new KitEngineEvent(type));

    /// <summary>Posts a named game event such as <see cref="KitGameEvent.CameraBound"/>.</summary>
    public static void PostGame(string name) => Post(new KitGameEvent(name));

    private static class Channel<T> where T : struct
    {
        private static readonly List<Action<T>?> Listeners = new();
        private static readonly List<Action<T>> Pending = new();
        private static Runtime? _owner;
        private static int _depth;
        private static bool _hasHoles;

        public static int Count
        {
            get
            {
                Sync();
                var n = Pending.Count;
                foreach (var l in Listeners) if (l is not null) n++;
                return n;
            }
        }

        // A channel left by an earlier runtime (a previous test) starts empty.
        private static void Sync()
        {
            var current = Runtime.HasCurrent ? Runtime.Current : null;
            if (_owner == current) return;
            _owner = current;
            Listeners.Clear();
            Pending.Clear();
            _depth = 0;
            _hasHoles = false;
        }

        public static void Add(Action<T> listener)
        {
            Sync();
            if (Listeners.Contains(listener) || Pending.Contains(listener)) return;
            if (_depth > 0) Pending.Add(listener);
            else Listeners.Add(listener);
        }

        public static void Remove(Action<T> listener)
        {
            Sync();
            if (Pending.Remove(listener)) return;
            var index = Listeners.IndexOf(listener);
            if (index < 0) return;
            if (_depth > 0)
            {
                Listeners[index] = null;
                _hasHoles = true;
            }
            else Listeners.RemoveAt(index);
        }

        public static void Post(T e)
        {
            Sync();
            _depth++;
            try
            {
                var count = Listeners.Count;
                for (var i = 0; i < count; i++)
                {
                    var listener = Listeners[i];
                    if (listener is null) continue;
                    try { listener(e); }
                    catch (Exception ex) { Log.Exception(ex, listener.Target as EngineObject, "kit event " + typeof(T).Name); }
                }
            }
            finally
            {
                _depth--;
                if (_depth == 0) Commit();
            }
        }

        private static void Commit()
        {
            if (_hasHoles)
            {
                Listeners.RemoveAll(static l => l is null);
                _hasHoles = false;
            }
            if (Pending.Count > 0)
            {
                Listeners.AddRange(Pending);
                Pending.Clear();
            }
        }
    }
}

public enum KitEngineEventType
{
    /// <summary>A level (scene) has started: posted once, after the start calls of its first frame.</summary>
    LevelStart = 0,
}

public readonly struct KitEngineEvent
{
    public KitEngineEvent(KitEngineEventType type) => Type = type;

    public KitEngineEventType Type { get; }
}

/// <summary>A named event of the game, posted through the kit.</summary>
public readonly struct KitGameEvent
{
    /// <summary>The camera took its target and bounds.</summary>
    public const string CameraBound = "CameraBound";

    public KitGameEvent(string name) => Name = name;

    public string Name { get; }
}

/// <summary>A health took damage (posted after the damage was applied, before a death it causes).</summary>
public readonly struct DamageTakenEvent
{
    public DamageTakenEvent(Health health, Actor? actor, SceneObject? instigator, float damageCaused, float previousHealth, float currentHealth)
    {
        AffectedHealth = health;
        AffectedActor = actor;
        Instigator = instigator;
        DamageCaused = damageCaused;
        PreviousHealth = previousHealth;
        CurrentHealth = currentHealth;
    }

    public Health AffectedHealth { get; }

    /// <summary>The actor of the health, when it belongs to one.</summary>
    public Actor? AffectedActor { get; }

    public SceneObject? Instigator { get; }

    public float DamageCaused { get; }

    public float PreviousHealth { get; }

    public float CurrentHealth { get; }
}

/// <summary>A health's current value changed.</summary>
public readonly struct HealthChangeEvent
{
    public HealthChangeEvent(Health health, float newHealth)
    {
        Health = health;
        NewHealth = newHealth;
    }

    public Health Health { get; }

    public float NewHealth { get; }
}
