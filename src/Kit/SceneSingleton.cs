using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// One component of type T per scene, reached through <see cref="Instance"/>: the recorded one while it lives,
/// else the first active T of the loaded scenes, else a bare one made in the active scene (with a warning,
/// since it has none of the authored references). It lives and dies with its scene. A second T that is
/// created while one lives destroys itself (the component, not its object) with a warning.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = Objects.FindFirst<T>();
            if (_instance.Exists()) return _instance;
            Log.Warning($"[SceneSingleton] No {typeof(T).Name} in the scene; an empty one is made.");
            var made = new SceneObject(typeof(T).Name).AddComponent<T>();
            _instance = made;
            return made;
        }
    }

    /// <summary>Whether a live instance is recorded or placed in the loaded scenes (never creates one).</summary>
    public static bool HasInstance => _instance.Exists() || (Objects.FindFirst<T>()).Exists();

    protected override void OnCreated()
    {
        if (_instance.Exists() && _instance != this && !_instance.IsDestroyPending)
        {
            Log.Warning($"[SceneSingleton] A second {typeof(T).Name} on '{Name}' destroys itself; '{_instance.Name}' stays.", this);
            Objects.Destroy(this);
            return;
        }
        _instance = (T)this;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
