using Quarnfell.Engine;

namespace Brennix.Utilities
{
    /// <summary>
    /// A data asset with one instance: the first loaded asset of type T in the runtime's <see cref="AssetRegistry"/>.
    /// The record follows the registry, so a fresh runtime (a test, a restart) finds its own asset. At least one asset
    /// of the type must be loaded before the first access; otherwise the access throws, naming the type.
    /// </summary>
    public abstract class SingletonScriptableObject<T> where T : SingletonScriptableObject<T>
    {
        private static T? _instance;
        private static AssetRegistry? _recordedIn;

        public static T Instance
        {
            get
            {
                var registry = AssetRegistry.Current;
                if (_instance is not null && ReferenceEquals(_recordedIn, registry)) return _instance;
                _instance = registry.First<T>();
                _recordedIn = registry;
                return _instance ?? throw new InvalidOperationException(
                    $"No {typeof(T).Name} data asset is loaded: it must be registered in the asset registry before its first use.");
            }
        }
    }

    /// <summary>An asset read from the scene's <see cref="ResourceContainer"/>; nothing derives from it.</summary>
    public abstract class GameResources<T> where T : GameResources<T>
    {
        private static T? _instance;

        /// <summary>The container's asset; null, with an error line, when no active container holds a T.</summary>
        public static T? Instance
        {
            get
            {
                if (_instance is not null) return _instance;
                var container = Objects.FindFirst<ResourceContainer>();
                if (!container.Exists())
                {
                    Log.Error($"No active ResourceContainer holds the {typeof(T).Name} resources.");
                    return null;
                }
                _instance = container.GetResource() as T;
                if (_instance is null) Log.Error($"The ResourceContainer on '{container.Name}' does not hold a {typeof(T).Name}.");
                return _instance;
            }
        }
    }

    /// <summary>Holds the resources asset that <see cref="GameResources{T}"/> reads.</summary>
    public sealed class ResourceContainer : Component
    {
        public object? resources;

        public object? GetResource() => resources;
    }
}

namespace Lumbrel.Base
{
    /// <summary>The base library's data asset with a wake hook, called when the asset is first found or referenced.</summary>
    public abstract class SingletonScriptableObject
    {
        public virtual void OnAwake() { }
    }

    /// <summary>The first loaded asset of type T, or nothing; <see cref="SingletonScriptableObject.OnAwake"/> runs when it is found.</summary>
    public abstract class SingletonScriptableObject<T> : SingletonScriptableObject where T : SingletonScriptableObject<T>
    {
        private static T? _instance;
        private static AssetRegistry? _recordedIn;

        public static T? Instance
        {
            get
            {
                var registry = AssetRegistry.Current;
                if (_instance is not null && ReferenceEquals(_recordedIn, registry)) return _instance;
                _recordedIn = registry;
                _instance = registry.First<T>();
                _instance?.OnAwake();
                return _instance;
            }
        }
    }

    /// <summary>Wakes the assets of its array, in order, when it is created.</summary>
    public sealed class SingletonScriptableObjectReference : Component
    {
        public SingletonScriptableObject?[] scriptableObjects = Array.Empty<SingletonScriptableObject?>();

        protected override void OnCreated()
        {
            foreach (var asset in scriptableObjects) asset?.OnAwake();
        }
    }

    /// <summary>
    /// A plain object with one instance, made with its parameterless constructor on first use. <see cref="Dispose"/>
    /// clears the record only when called on the recorded instance.
    /// </summary>
    public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
    {
        private static T? __instance;

        protected Singleton()
        {
            Initialize();
            Log.Info("[Singleton][" + typeof(T).Name + "] Initialized");
        }

        public static T Instance => __instance ??= new T();

        public static bool Initialized => __instance is not null;

        public virtual void Dispose()
        {
            if (__instance != this) return;
            OnDispose();
            __instance = null;
        }

        protected virtual void Initialize() { }

        public virtual void Preload() { }

        protected virtual void OnDispose() { }
    }
}
