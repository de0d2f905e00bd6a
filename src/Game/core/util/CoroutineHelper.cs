using System.Collections;
using Quarnfell.Engine;

namespace Lumbrel.Base;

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
