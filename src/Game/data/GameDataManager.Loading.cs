using System.Collections;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Map;

namespace Quarnfell.GameData;

/// <summary>
/// Asset loading by catalogue key. Each kind has three forms: <c>Get…</c> reads what is loaded, <c>Load…</c> answers at
/// once from what is loaded (calling back before it returns) or starts the kind's routine on the manager and answers
/// through the callback, and <c>Load…Async</c> is that routine, which callers may also run and wait for. Loads go
/// through <see cref="AddressableUtil"/> and yield frames while they run; references keep what they loaded for the run.
/// </summary>
public partial class GameDataManager
{
    public const string NotFoundCharacterMessage = "Not found link character ID: ";
    public const string PrefabNullMessage = "Prefab is null character ID: ";
    public const string InvalidSpineMessage = "Load Spine addressable: Asset is't valid!";

    // ---- character stats -------------------------------------------------------------------------------------

    private static AssetRef<CharacterStats>? StatsRefOf(string? strID) => CharacterAssetMap?.GetCharacterAssetByID(strID);

    private static CharacterStats? LoadedStats(string strID) => GetCharacterData(strID);

    /// <summary>
    /// Asks for the stats without a routine: an invalid reference (also an unknown id) logs and calls back with null
    /// at once; otherwise the callback gets the stats when the load completes (at once when loaded). Returns null.
    /// </summary>
    public static CharacterStats? LoadCharacterData(string strID, Action<string, CharacterStats?>? callback)
    {
        var reference = StatsRefOf(strID);
        if (!AddressableUtil.IsValidAsset(reference))
        {
            Log.Info(AddressableUtil.InvalidAssetMessage);
            callback?.Invoke(strID, null);
            return null;
        }
        if (callback is null) AddressableUtil.LoadObject(reference, null);
        else AddressableUtil.LoadObject(reference, stats => callback(strID, stats));
        return null;
    }

    /// <summary>The stats routine: loads them and calls back when they loaded; no callback when they did not.</summary>
    public static IEnumerator LoadCharacterDataAsync(string strID, Action<string, CharacterStats?>? callback)
    {
        yield return LoadStats(strID);
        if (LoadedStats(strID) is { } stats) callback?.Invoke(strID, stats);
    }

    // The one load of a reference: nothing when loaded, else the load (shared with any under way), yielding frames.
    private static IEnumerator LoadStats(string strID) => LoadReference<CharacterStats>(StatsRefOf(strID));

    private static IEnumerator LoadReference<T>(AssetRef? reference) where T : class
    {
        if (reference is { Asset: not null }) yield break;
        yield return AddressableUtil.LoadObjectAsync<T>(reference, null);
    }

    // ---- character avatar ------------------------------------------------------------------------------------

    public static Sprite? GetCharacterAvatar(string strID) => LoadedStats(strID)?.Avatar.Asset;

    public static Sprite? LoadCharacterAvatar(string strID, Action<string, Sprite?>? callback) =>
        Request(GetCharacterAvatar(strID), strID, callback, LoadCharacterAvatarAsync);

    public static IEnumerator LoadCharacterAvatarAsync(string strID, Action<string, Sprite?>? callback)
    {
        yield return LoadStats(strID);
        var stats = LoadedStats(strID);
        if (stats is null)
        {
            callback?.Invoke(strID, null);
            yield break;
        }
        yield return LoadReference<Sprite>(stats.Avatar);
        callback?.Invoke(strID, stats.Avatar.Asset);
    }

    // ---- character skeleton data -----------------------------------------------------------------------------

    public static SkeletonDataAsset? GetCharacterSpine(string strID) => LoadedStats(strID)?.Spine.Asset as SkeletonDataAsset;

    public static SkeletonDataAsset? LoadCharacterSpine(string strID, Action<string, SkeletonDataAsset?>? callback) =>
        Request(GetCharacterSpine(strID), strID, callback, LoadCharacterSpineAsync);

    public static IEnumerator LoadCharacterSpineAsync(string strID, Action<string, SkeletonDataAsset?>? callback)
    {
        yield return LoadStats(strID);
        var stats = LoadedStats(strID);
        if (stats is null)
        {
            callback?.Invoke(strID, null);
            yield break;
        }
        yield return LoadSpine(strID, stats.Spine, callback, reportErrors: true);
    }

    /// <summary>The worker body of the character skeleton routine: parses skeleton data; the main thread reports a failure.</summary>
    public static void ReadTempSpineData(object? asset)
    {
        if (asset is SkeletonDataAsset data) data.Parse();
    }

    // Steps shared by the character and chest skeletons: check, load, hand over, then parse on a worker polled once a frame (a job: at a fixed frame in lockstep runs).
    private static IEnumerator LoadSpine<TKey>(TKey key, AssetRef? reference, Action<TKey, SkeletonDataAsset?>? callback, bool reportErrors)
    {
        if (!AddressableUtil.IsValidAsset(reference))
        {
            Log.Info(InvalidSpineMessage);
            callback?.Invoke(key, null);
            yield break;
        }
        yield return LoadReference<SkeletonDataAsset>(reference);
        if (reference!.Asset is not SkeletonDataAsset asset)
        {
            callback?.Invoke(key, null);
            yield break;
        }
        callback?.Invoke(key, asset);
        if (asset.IsPublished)
        {
            yield return null;
            yield break;
        }
        var parse = WorkerJob.Start(asset.Parse);
        while (!parse.IsDone) yield return null;
        if (reportErrors) asset.GetSkeletonData(); // logs a failed parse once, here on the main thread
        yield return null;
    }

    // ---- unit template ---------------------------------------------------------------------------------------

    /// <summary>The <see cref="CharacterBase"/> of the loaded unit template; null while the stats or template are not loaded.</summary>
    public static CharacterBase? GetCharacterObject(string strID) =>
        TemplatePrototypes.Of(LoadedStats(strID)?.Prefab.Asset)?.GetComponent<CharacterBase>();

    public static CharacterBase? LoadCharacterObject(string strID, Action<string, CharacterBase?>? callback) =>
        Request(GetCharacterObject(strID), strID, callback, LoadCharacterObjectAsync);

    /// <summary>Runs the unit template routine without a callback.</summary>
    public static IEnumerator LoadCharacterObjectAsync(string strID) => LoadCharacterObjectAsync(strID, null);

    public static IEnumerator LoadCharacterObjectAsync(string strID, Action<string, CharacterBase?>? callback)
    {
        var statsRef = StatsRefOf(strID);
        if (!AddressableUtil.IsValidAsset(statsRef))
        {
            Log.Error(NotFoundCharacterMessage + strID);
            callback?.Invoke(strID, null);
            yield break;
        }
        if (statsRef!.Asset is null)
        {
            yield return LoadReference<CharacterStats>(statsRef);
            if (statsRef.Asset is null)
            {
                callback?.Invoke(strID, null);
                yield break;
            }
        }
        var prefab = statsRef.Asset!.Prefab;
        if (!AddressableUtil.IsValidAsset(prefab))
        {
            Log.Error(PrefabNullMessage + strID);
            callback?.Invoke(strID, null);
            yield break;
        }
        if (prefab.Asset is null)
        {
            yield return LoadReference<Template>(prefab);
            if (prefab.Asset is null)
            {
                callback?.Invoke(strID, null);
                yield break;
            }
        }
        callback?.Invoke(strID, TemplatePrototypes.Of(prefab.Asset)?.GetComponent<CharacterBase>());
        yield return null;
    }

    // ---- chapter picture and map template --------------------------------------------------------------------

    public static Sprite? GetChapterAvatar(int id) => ChapterDataInfo?.GetChapterAvatarById(id)?.Asset;

    public static Sprite? LoadChapterAvatar(int id, Action<int, Sprite?>? callback) =>
        Request(GetChapterAvatar(id), id, callback, LoadChapterAvatarAsync);

    public static IEnumerator LoadChapterAvatarAsync(int id, Action<int, Sprite?>? callback)
    {
        var reference = ChapterDataInfo?.GetChapterAvatarById(id);
        yield return LoadReference<Sprite>(reference);
        callback?.Invoke(id, reference?.Asset);
    }

    public static QFChapter? GetChapterObject(int id) =>
        TemplatePrototypes.Of(ChapterDataInfo?.GetChapterPrefabById(id)?.Asset)?.GetComponent<QFChapter>();

    public static QFChapter? LoadChapterObject(int id, Action<int, QFChapter?>? callback) =>
        Request(GetChapterObject(id), id, callback, LoadChapterObjectAsync);

    public static IEnumerator LoadChapterObjectAsync(int id, Action<int, QFChapter?>? callback) =>
        LoadChapterObjectAsync(id, null, callback);

    /// <summary>The map template routine on <paramref name="reference"/>, or the chapter's own when none is given.</summary>
    public static IEnumerator LoadChapterObjectAsync(int id, AssetRef<Template>? reference, Action<int, QFChapter?>? callback)
    {
        reference ??= ChapterDataInfo?.GetChapterPrefabById(id);
        if (!AddressableUtil.IsValidAsset(reference))
        {
            Log.Info(AddressableUtil.InvalidAssetMessage);
            callback?.Invoke(id, null);
            yield break;
        }
        yield return LoadReference<Template>(reference);
        if (reference!.Asset is not { } template)
        {
            callback?.Invoke(id, null);
            yield break;
        }
        callback?.Invoke(id, TemplatePrototypes.Of(template)?.GetComponent<QFChapter>());
        yield return null;
    }

    // ---- shop item picture, chest skeleton, chest key picture ------------------------------------------------

    public static Sprite? GetShopItemAvatar(string id) => ShopInfo?.GetShopItemById(id)?.Avatar.Asset;

    public static Sprite? LoadShopItemAvatar(string id, Action<string, Sprite?>? callback) =>
        Request(GetShopItemAvatar(id), id, callback, LoadShopItemAvatarAsync);

    /// <summary>No callback at all for an id that names no shop item.</summary>
    public static IEnumerator LoadShopItemAvatarAsync(string id, Action<string, Sprite?>? callback)
    {
        var item = ShopInfo?.GetShopItemById(id);
        if (item is null) yield break;
        yield return LoadReference<Sprite>(item.Avatar);
        callback?.Invoke(id, item.Avatar.Asset);
    }

    private static ChestDataSO? ChestOf(string id) => ShopInfo?.GetShopItemById(id) as ChestDataSO;

    public static SkeletonDataAsset? GetChestSpine(string id) => ChestOf(id)?.Spine.Asset as SkeletonDataAsset;

    public static SkeletonDataAsset? LoadChestSpine(string id, Action<string, SkeletonDataAsset?>? callback) =>
        Request(GetChestSpine(id), id, callback, LoadChestSpineAsync);

    /// <summary>Calls back with null for an id that names no chest; the worker parses without reporting a failure.</summary>
    public static IEnumerator LoadChestSpineAsync(string id, Action<string, SkeletonDataAsset?>? callback)
    {
        var chest = ChestOf(id);
        if (chest is null)
        {
            callback?.Invoke(id, null);
            yield break;
        }
        yield return LoadSpine(id, chest.Spine, callback, reportErrors: false);
    }

    public static Sprite? GetChestKeyAvatar(string id) => ChestOf(id)?.KeyImage.Asset;

    public static Sprite? LoadChestKeyAvatar(string id, Action<string, Sprite?>? callback) =>
        Request(GetChestKeyAvatar(id), id, callback, LoadChestKeyAvatarAsync);

    /// <summary>No callback at all for an id that names no chest.</summary>
    public static IEnumerator LoadChestKeyAvatarAsync(string id, Action<string, Sprite?>? callback)
    {
        var chest = ChestOf(id);
        if (chest is null) yield break;
        yield return LoadReference<Sprite>(chest.KeyImage);
        callback?.Invoke(id, chest.KeyImage.Asset);
    }

    // ---- shared ----------------------------------------------------------------------------------------------

    /// <summary>The character catalogue's default avatar.</summary>
    public static Sprite? GetDefaultAvatar() => CharacterAssetMap?.DefaultAvatar;

    // The request rule: a loaded asset calls back before the request returns; otherwise the routine runs on the manager.
    private static TAsset? Request<TKey, TAsset>(TAsset? loaded, TKey key, Action<TKey, TAsset?>? callback,
        Func<TKey, Action<TKey, TAsset?>?, IEnumerator> routine) where TAsset : class
    {
        if (loaded is not null)
        {
            callback?.Invoke(key, loaded);
            return loaded;
        }
        Instance.StartRoutine(routine(key, callback));
        return null;
    }

    /// <summary>
    /// The start-up pre-load: the unit template of every deployed squad member in turn (hero, captains, troops). An id
    /// the catalogue no longer holds is reported once and skipped, and still counts as finished.
    /// </summary>
    public static IEnumerator LoadTemplateAssetCharacter(LoaderAssetData loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var ids = CharacterUserData.GetUseCharacterList();
        loader.total = ids.Count;
        foreach (var id in ids)
        {
            loader.currentLoad = id;
            if (IsKnownCharacter(id)) yield return LoadCharacterObjectAsync(id, null);
            loader.numLoad++;
        }
    }

    /// <summary>
    /// True when the character catalogue holds <paramref name="strID"/>; otherwise logs, once per id and runtime, that a
    /// saved squad or roster names a character that is gone, and gives false.
    /// </summary>
    public static bool IsKnownCharacter(string strID)
    {
        if (CharacterAssetMap?.GetCharacterDataByID(strID) is not null) return true;
        var reported = Runtime.HasCurrent ? Runtime.Current.Services.GetOrAdd(static () => new UnknownCharacterReports()) : null;
        if (reported is null || reported.Ids.Add(strID))
            Log.Warning($"Character '{strID}' is saved in the squad but the catalogue no longer holds it; it is skipped.");
        return false;
    }

    private sealed class UnknownCharacterReports
    {
        public readonly HashSet<string> Ids = new(StringComparer.Ordinal);
    }
}

/// <summary>
/// A loaded template's prototype object, whose components the loaders hand out (the unit's <see cref="CharacterBase"/>,
/// the map's <see cref="QFChapter"/>). A template copied from a live object uses that object; a builder template is
/// built once under an inactive holder kept across loads, so its components never start.
/// </summary>
public static class TemplatePrototypes
{
    private sealed class Held
    {
        public SceneObject? Holder;
        public readonly Dictionary<Template, SceneObject> Prototypes = new(ReferenceEqualityComparer.Instance);
    }

    public static SceneObject? Of(Template? template)
    {
        if (template is null) return null;
        if (template.Source is { } source) return source;
        if (!Runtime.HasCurrent) return null;
        var held = Runtime.Current.Services.GetOrAdd(static () => new Held());
        if (held.Prototypes.TryGetValue(template, out var made) && made.Exists()) return made;
        if (!held.Holder.Exists())
        {
            held.Holder = new SceneObject("#TemplatePrototypes");
            held.Holder!.SetActive(false);
            Objects.KeepAcrossLoads(held.Holder);
        }
        made = Objects.Instantiate(template, held.Holder!.Transform);
        held.Prototypes[template] = made;
        return made;
    }
}
