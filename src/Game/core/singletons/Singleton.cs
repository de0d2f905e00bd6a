using Quarnfell.Engine;

/// <summary>
/// One process-wide manager component of type <typeparamref name="T"/>, reached through <see cref="Instance"/>.
///
/// <see cref="Instance"/>:
///  1. the recorded instance, while it is not destroyed;
///  2. else the first active T of the loaded scenes is recorded; with two or more an error is logged and the
///     first is used;
///  3. else a scene object "(singleton) " + T's full name is made with a T on it, recorded and kept across
///     scene loads ("created on demand").
/// When a T is created (wakes): with nothing recorded it records what the search finds (normally itself);
/// a later duplicate destroys its whole scene object, except that a scene-placed T replaces a bare one that was
/// created on demand (that one has none of the authored fields), so that one early access does not disable
/// the scene's configured manager for the rest of the session. When destroyed, the record is cleared only if it
/// is this instance. Scene-placed managers live and die with their scene.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static bool _createdOnDemand;

    public static T Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = FindActive();
            _createdOnDemand = false;
            return _instance ?? CreateOnDemand();
        }
    }

    /// <summary>Whether a live instance is recorded (reading this never searches or creates).</summary>
    public static bool HasInstance => _instance.Exists();

    protected override void OnCreated()
    {
        var self = this as T ?? throw new InvalidOperationException($"{GetType().FullName} derives from Singleton<{typeof(T).FullName}> but is not a {typeof(T).Name}.");
        if (!_instance.Exists())
        {
            _instance = FindActive() ?? self;
            _createdOnDemand = false;
        }
        if (_instance == self) return;

        if (_createdOnDemand)
        {
            var bare = _instance;
            Log.Warning($"[Singleton] {typeof(T).FullName} on '{Name}' replaces the instance that was created on demand before it woke.", this);
            _instance = self;
            _createdOnDemand = false;
            Objects.Destroy(bare.SceneObject);
            return;
        }
        Objects.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        _instance = null;
        _createdOnDemand = false;
    }

    private static T? FindActive()
    {
        T? first = null;
        var count = 0;
        foreach (var candidate in Objects.FindAll<T>())
        {
            if (candidate.IsDestroyPending || candidate.SceneObject.IsDestroyPending) continue;
            first ??= candidate;
            count++;
        }
        if (count > 1)
            Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
        return first;
    }

    private static T CreateOnDemand()
    {
        var obj = new SceneObject("(singleton) " + typeof(T).FullName);
        Objects.KeepAcrossLoads(obj);
        // The component is recorded before it wakes, so that its own creation hook sees itself as the instance.
        obj.SetActive(false);
        var made = obj.AddComponent<T>();
        _instance = made;
        _createdOnDemand = true;
        obj.SetActive(true);
        return made;
    }
}
