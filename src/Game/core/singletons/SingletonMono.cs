using Quarnfell;
using Quarnfell.Engine;

namespace Lumbrel.Base;

/// <summary>
/// Base of the base library's single-instance components: the first component of the kind that wakes is recorded
/// and gets <see cref="OnAwake"/>; a later one logs a warning and destroys its scene object at once, without
/// <see cref="OnAwake"/>. How <c>Instance</c> finds or makes the instance depends on the kind. The record is cleared
/// when the recorded component is destroyed (a rejected duplicate leaves it alone).
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>
{
    protected static T? instance;

    public static bool Initialized => instance.Exists();

    protected override void OnCreated()
    {
        if (!instance.Exists())
        {
            instance = (T)this;
            OnAwake();
        }
        else if (instance != this)
        {
            Log.Warning($"[MonoSingleton] Class {typeof(T).FullName} is initialized multiple times", this);
            Objects.DestroyNow(SceneObject);
        }
        else OnAwake();
    }

    /// <summary>Runs on the recorded instance when it wakes.</summary>
    protected abstract void OnAwake();

    public virtual void Preload() { }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The recorded instance, or else the first active T of the loaded scenes (then recorded).</summary>
    protected static T? FindRecordedOrActive()
    {
        if (instance.Exists()) return instance;
        instance = Objects.FindFirst<T>();
        return instance;
    }

    /// <summary>What the kinds kept across loads do before the base rule: become a root object and survive scene loads.</summary>
    protected void KeepAtRootAcrossLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        Objects.KeepAcrossLoads(SceneObject);
    }
}

/// <summary>Must be placed in a scene: with none, <c>Instance</c> logs an error and gives nothing.</summary>
public abstract class SingletonBind<T> : SingletonMono<T> where T : SingletonBind<T>
{
    public static T? Instance
    {
        get
        {
            var found = FindRecordedOrActive();
            if (!found.Exists()) Log.Error($"[Singleton] Class {typeof(T).FullName} must be added to scene before run!");
            return found;
        }
    }

    protected override void OnAwake() { }
}

/// <summary>As <see cref="SingletonBind{T}"/>, and the instance moves to the root and survives scene loads.</summary>
public abstract class SingletonBindAlive<T> : SingletonBind<T> where T : SingletonBindAlive<T>
{
    protected override void OnCreated()
    {
        KeepAtRootAcrossLoads();
        base.OnCreated();
    }
}

/// <summary>Found in the scene, or else made on a new object named after the type.</summary>
public abstract class SingletonFree<T> : SingletonMono<T> where T : SingletonFree<T>, new()
{
    public static T Instance
    {
        get
        {
            var found = FindRecordedOrActive();
            if (found.Exists()) return found;
            Log.Info($"[Singleton] Class {typeof(T).FullName} not found! Create empty instance");
            var made = new SceneObject(typeof(T).Name).AddComponent<T>();
            // Inside a scene build the component wakes later; record it now so that it wakes as the instance.
            if (!instance.Exists()) instance = made;
            return instance!;
        }
    }

    protected override void OnAwake() { }
}

/// <summary>As <see cref="SingletonFree{T}"/>, and the instance moves to the root and survives scene loads.</summary>
public abstract class SingletonFreeAlive<T> : SingletonFree<T> where T : SingletonFreeAlive<T>, new()
{
    public static bool HasInstance => Initialized;

    protected override void OnCreated()
    {
        KeepAtRootAcrossLoads();
        base.OnCreated();
    }
}

/// <summary>Made from the built-in template "Prefabs/{T}/{T}" (see <see cref="BuiltInResources"/>) on first use.</summary>
public abstract class SingletonResource<T> : SingletonMono<T> where T : SingletonResource<T>
{
    public static T? Instance
    {
        get
        {
            if (instance.Exists()) return instance;
            var name = typeof(T).Name;
            var path = $"Prefabs/{name}/{name}";
            var template = BuiltInResources.Current.Load(path);
            if (template is null)
            {
                Log.Error($"[{name}] Wrong resources path: {path}!");
                return null;
            }
            var obj = Objects.Instantiate(template);
            var component = obj.GetComponent<T>();
            if (!component.Exists())
            {
                Log.Error($"[{name}] Component not found in object: {obj.Name}!");
                return null;
            }
            if (!instance.Exists()) instance = component;
            return instance;
        }
    }

    protected override void OnAwake() { }
}

/// <summary>As <see cref="SingletonResource{T}"/>, and the instance survives scene loads where it stands.</summary>
public abstract class SingletonResourceAlive<T> : SingletonResource<T> where T : SingletonResourceAlive<T>
{
    protected override void OnCreated()
    {
        Objects.KeepAcrossLoads(SceneObject);
        base.OnCreated();
    }
}
