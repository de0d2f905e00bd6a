using System.Collections;
using Quarnfell.Engine;

namespace Lumbrel.Base;

public enum DestroyType
{
    Destroy = 0,
    Disable = 1,
    Pool = 2,
    Custom = 3,
}

/// <summary>
/// Destroys or deactivates its object a set time after it is armed. Each enabling disarms it and, with
/// <see cref="activeOnEnable"/>, arms it again for <see cref="timeLife"/>; a disarmed or finished one ignores
/// <see cref="Destroy"/> and <see cref="ForceDestroy()"/>.
/// </summary>
public class AutoDestroy : Component
{
    private const string DestroyCall = nameof(Destroy);

    public DestroyType type = DestroyType.Destroy;
    public float timeLife = 1f;
    public bool activeOnEnable;
    public bool isDestroyed;

    protected override void OnEnabled()
    {
        isDestroyed = true;
        if (activeOnEnable) StartAutoDestroy(timeLife, type);
    }

    /// <summary>Arms the component to end after <paramref name="timeLife"/> seconds; an earlier pending end is dropped.</summary>
    public void StartAutoDestroy(float timeLife, DestroyType type)
    {
        // A call left over from an earlier arming would otherwise end the object early.
        StopAutoDestroy();
        isDestroyed = false;
        this.type = type;
        Invoke(DestroyCall, Destroy, timeLife);
    }

    public void StopAutoDestroy() => CancelInvoke(DestroyCall);

    public void ForceDestroy()
    {
        StopAutoDestroy();
        Destroy();
    }

    public void ForceDestroy(DestroyType type)
    {
        this.type = type;
        ForceDestroy();
    }

    public void Destroy()
    {
        if (isDestroyed) return;
        OnPreDestroy();
        switch (type)
        {
            case DestroyType.Disable: SceneObject.SetActive(false); break;
            case DestroyType.Destroy: Objects.Destroy(SceneObject); break;
        }
        isDestroyed = true;
    }

    public virtual void OnPreDestroy() { }
}

/// <summary>Writes log lines behind a coloured prefix.</summary>
public class LoggerComponent : Component
{
    public bool _showLogs = true;
    public string _prefix = "Logger";
    public Color _prefixColor = Color.White;
    [NonSerialized] public string _hexColor = string.Empty;

    protected override void OnCreated() => _hexColor = _prefixColor.ToHex(withAlpha: true);

    /// <summary>One information line "&lt;color=#RRGGBBAA&gt;prefix: message&lt;/color&gt;" with <paramref name="sender"/> as its context.</summary>
    public void Log(object? message, EngineObject? sender = null)
    {
        if (!_showLogs) return;
        if (_hexColor.Length == 0) _hexColor = _prefixColor.ToHex(withAlpha: true);
        Quarnfell.Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#{0}>{1}: {2}</color>", _hexColor, _prefix, message), sender);
    }
}

/// <summary>
/// The process-wide routine host: the object "#CoroutineHelper", made before the first scene loads and kept across
/// loads. Routines may be registered under a text id, which a later start under the same id replaces.
/// </summary>
public class CoroutineHelper : Component
{
    public const string HostName = "#CoroutineHelper";

    private static CoroutineHelper? _singleton;
    private static Runtime? _hostRuntime;
    private static readonly Dictionary<string, Routine> _routines = new(100);

    /// <summary>Registers the start-up hook that makes the host before the first scene loads.</summary>
    public static void InstallStartupHook(Runtime runtime) => runtime.Scenes.AddStartupHook(() => EnsureHost());

    /// <summary>The host of the current runtime, made on first use when the start-up hook did not run.</summary>
    public static CoroutineHelper Host => EnsureHost();

    public static Routine Start(IEnumerator routine) => Host.StartRoutine(routine);

    /// <summary>Starts <paramref name="routine"/> (its first step runs at once), then stops any routine registered under <paramref name="id"/> and registers this one.</summary>
    public static Routine Start(IEnumerator routine, string id)
    {
        var started = Host.StartRoutine(routine);
        if (_routines.TryGetValue(id, out var old)) old.Stop();
        _routines[id] = started;
        return started;
    }

    public static void Stop(Routine? routine) => routine?.Stop();

    public static void Stop(string id)
    {
        if (!_routines.Remove(id, out var routine))
        {
            Quarnfell.Engine.Log.Warning("coroutine '" + id + "' not found");
            return;
        }
        routine.Stop();
    }

    /// <summary>Stops every routine on the host; the registry keeps its entries.</summary>
    public static void StopAll() => Host.StopAllRoutines();

    private static CoroutineHelper EnsureHost()
    {
        var runtime = Runtime.Current;
        if (_singleton.Exists() && _hostRuntime == runtime) return _singleton;
        _routines.Clear();
        var host = new SceneObject(HostName);
        runtime.Scenes.KeepAcrossLoads(host);
        _singleton = host.AddComponent<CoroutineHelper>();
        _hostRuntime = runtime;
        return _singleton;
    }
}
