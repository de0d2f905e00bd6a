using System.Collections;
using Quarnfell.Engine;

namespace Quillon.AddressableSystem;

public delegate void ResultDelegate(bool success);

/// <summary>The fraction complete, 0 to 1.</summary>
public delegate void ProcessDelegate(float progress);

public delegate void SizeDelegate(bool success, bool needDownload, long size);

public delegate void SceneHandleDelegate(bool success, SceneHandle handle);

/// <summary>
/// Downloadable games, one remote catalogue each (<see cref="ContentPackages"/> does the work): load every catalogue
/// of <see cref="addressableData"/>, tell how much a game still has to download, download it with progress, start its
/// scene by key, release the scene's handle and delete the game's files. Every operation is static; the waits run
/// as routines on the one instance, one end of frame at a time. A catalogue is used only when its SHA-256 is the one
/// recorded in <see cref="GameAddressablesData.catalogHashes"/>; a game's bundles only when theirs are the
/// catalogue's. Starting a game replaces the active scene, so the manager keeps its own (root) object across loads:
/// otherwise the start would never report.
/// </summary>
public class GameAddressablesManager : Singleton<GameAddressablesManager>
{
    private const string ReleaseFailed = "Error while releaseing the scene handle";

    /// <summary>Base address of the remote catalogues; <see cref="platform"/> is appended to it.</summary>
    public string runtimeLoadPath = string.Empty;

    public GameAddressablesData? addressableData;

    /// <summary>The one end-of-frame wait every routine here yields.</summary>
    public static readonly WaitEndOfFrame frameWait = WaitEndOfFrame.Instance;

    public static readonly string platform = "Android";

    /// <summary><see cref="runtimeLoadPath"/> followed directly by <see cref="platform"/>, with no separator.</summary>
    public static string RunTimeLoadPath => Instance.runtimeLoadPath + platform;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (HasInstance && ReferenceEquals(Instance, this) && SceneObject.Transform.Parent is null) Objects.KeepAcrossLoads(SceneObject);
    }

    public static void SetAddressableData(GameAddressablesData data) => Instance.addressableData = data;

    /// <summary>The game keys, in the order of the catalogue map.</summary>
    public static List<string> GetAllGames()
    {
        var data = Instance.addressableData;
        if (data is not null) return data.GetAllGames();
        LogError("no game list is set");
        return new List<string>();
    }

    /// <summary>Loads every catalogue at <see cref="RunTimeLoadPath"/> + "/" + its file name, all at once.</summary>
    public static void LoadAllCatalog(ResultDelegate? result)
    {
        var manager = Instance;
        manager.StartRoutine(manager.LoadCatalogs(result));
    }

    /// <summary>Calls back (true, size ≠ 0, size) with the bytes the game still needs, or (false, false, 0).</summary>
    public static void GetGameSize(string key, SizeDelegate? callback)
    {
        Instance.StartRoutine(QuerySize(key, callback));
    }

    /// <summary>Downloads what the game still needs, reporting the fraction done each frame, then the result.</summary>
    public static void DowloadGame(string key, ProcessDelegate? progress, ResultDelegate? result)
    {
        Instance.StartRoutine(Download(key, progress, result));
    }

    /// <summary>
    /// Loads the game's scene in place of the active one, reporting progress each frame. On success the handle is
    /// the caller's to release with <see cref="ReleaseSceneHandle"/> when the game ends; a failed start passes its
    /// handle, then releases it.
    /// </summary>
    public static void StartGame(string key, ProcessDelegate progress, SceneHandleDelegate? callback)
    {
        ArgumentNullException.ThrowIfNull(progress);
        Instance.StartRoutine(LoadGameScene(key, progress, callback));
    }

    /// <summary>Unmounts the game's bundles; a failure is logged.</summary>
    public static void ReleaseSceneHandle(SceneHandle? handle)
    {
        if (handle is null) { LogError(ReleaseFailed + "no handle was given"); return; }
        try { handle.Release(); }
        catch (InvalidOperationException e) { LogError(ReleaseFailed + e.Message); }
    }

    /// <summary>Deletes the game's downloaded files, then reports whether none is left.</summary>
    public static void RemoveGameAsset(string key, ResultDelegate? result)
    {
        PackageOperation clearing;
        try { clearing = ContentPackages.Current.ClearDependencyCache(key); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            LogError(e.Message);
            result?.Invoke(false);
            return;
        }
        Instance.StartRoutine(Remove(clearing, result));
    }

    private IEnumerator LoadCatalogs(ResultDelegate? result)
    {
        var data = addressableData;
        if (data is null)
        {
            LogError("no game list is set");
            Log.Warning("Fail download catalogs");
            result?.Invoke(false);
            yield break;
        }
        var packages = ContentPackages.Current;
        var basePath = RunTimeLoadPath;
        var handles = new List<PackageOperation>(data.catalogs.Count);
        foreach (var (key, file) in data.catalogs)
            handles.Add(packages.LoadCatalogue(basePath + "/" + file, data.catalogHashes.GetValueOrDefault(key, string.Empty)));
        while (!AllDone(handles)) yield return frameWait;

        var ok = true;
        foreach (var handle in handles) ok &= handle.Succeeded;
        if (ok) Log.Info("Finish download all catalogs");
        else Log.Warning("Fail download catalogs");
        result?.Invoke(ok);
        foreach (var handle in handles) handle.Release();
    }

    private static bool AllDone(List<PackageOperation> handles)
    {
        foreach (var handle in handles)
            if (!handle.IsDone) return false;
        return true;
    }

    private static IEnumerator QuerySize(string key, SizeDelegate? callback)
    {
        var query = ContentPackages.Current.GetDownloadSize(key);
        while (!query.IsDone) yield return frameWait;
        if (query.Succeeded) callback?.Invoke(true, query.Size != 0, query.Size);
        else callback?.Invoke(false, false, 0);
        query.Release();
    }

    private static IEnumerator Download(string key, ProcessDelegate? progress, ResultDelegate? result)
    {
        var handle = ContentPackages.Current.DownloadDependencies(key);
        var reported = false;
        while (!handle.IsDone)
        {
            progress?.Invoke(handle.Progress);
            reported = true;
            yield return frameWait;
        }
        // A bar that was shown ends full; a game already on the device reports no progress at all.
        if (reported && handle.Succeeded) progress?.Invoke(1f);
        result?.Invoke(handle.Succeeded);
        handle.Release();
    }

    private static IEnumerator LoadGameScene(string key, ProcessDelegate progress, SceneHandleDelegate? callback)
    {
        var handle = ContentPackages.Current.LoadScene(key, priority: 100);
        while (!handle.IsDone)
        {
            progress(handle.Progress);
            yield return frameWait;
        }
        if (handle.Succeeded)
        {
            callback?.Invoke(true, handle);
            yield break;
        }
        callback?.Invoke(false, handle);
        if (!handle.IsReleased) handle.Release();
    }

    private static IEnumerator Remove(PackageOperation clearing, ResultDelegate? result)
    {
        while (!clearing.IsDone) yield return frameWait;
        if (!clearing.Succeeded) LogError(clearing.Error ?? "the game's files were not all deleted");
        result?.Invoke(clearing.Succeeded);
        clearing.Release();
    }

    private static void LogError(string message) => Log.Info("<color=red>" + message + "</color>");
}
