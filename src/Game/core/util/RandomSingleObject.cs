using Quarnfell.Engine;

/// <summary>
/// Random pickers that hand out a caller's list without repeats, one pool per list (by identity), kept for the life of
/// the process. A list's key list is a snapshot taken on first use. Two families that must not be mixed on one list:
/// the single-pick family (<see cref="GetRandomSingle"/>, pools of plain values) and the balanced family
/// (<see cref="GetRandom"/>, pools of <see cref="ObjRandomStatus"/>). A pick that can find nothing gives the default.
/// </summary>
public class RandomSingleObject<T> : Component
{
    public static Dictionary<List<object?>, List<object?>> SpawnRandomDic = new(ReferenceEqualityComparer.Instance);
    public static Dictionary<List<T>, List<object?>> KeyDic = new(ReferenceEqualityComparer.Instance);

    public sealed class ObjRandomStatus
    {
        public T obj;
        public bool used;
        public int countUsed;

        public ObjRandomStatus(T obj, bool used)
        {
            this.obj = obj;
            this.used = used;
        }
    }

    public static T GetRandomSingle(List<T> list)
    {
        var key = KeyOf(list);
        if (!SpawnRandomDic.TryGetValue(key, out var pool)) SpawnRandomDic[key] = pool = new List<object?>();
        if (pool.Count == 0) pool.AddRange(key);
        if (pool.Count == 0) return default!;
        var i = Draw(pool.Count);
        var picked = pool[i];
        pool.RemoveAt(i);
        return (T)picked!;
    }

    /// <summary>
    /// <paramref name="count"/> picks from the shared pool; after a refill in the middle of the call, the picks also
    /// avoid what the call already returned. A count above the list's length gives none (null) with an error line.
    /// </summary>
    public static List<T>? GetRandomList(int count, List<T> list)
    {
        if (count > list.Count)
        {
            Log.Error($"GetRandomList: {count} picks asked of a list of {list.Count}.");
            return null;
        }
        var result = new List<T>(Math.Max(count, 0));
        var refilled = false;
        for (var n = 0; n < count; n++)
        {
            if (refilled)
            {
                var pick = GetRandomException(result, list);
                RemoveInTemp(list, pick);
                result.Add(pick);
                continue;
            }
            result.Add(GetRandomSingle(list));
            if (CheckIsLastObjInPool(list))
            {
                ManualReFill(list);
                refilled = true;
            }
        }
        return result;
    }

    /// <summary>A uniform pick among the list's elements not in <paramref name="listEx"/>; the default when there is none.</summary>
    public static T GetRandomException(List<T> listEx, List<T> list)
    {
        var candidates = new List<T>(list.Count);
        foreach (var e in list)
            if (!listEx.Contains(e)) candidates.Add(e);
        return candidates.Count == 0 ? default! : candidates[Draw(candidates.Count)];
    }

    public static void RemoveInTemp(List<T> list, T obj)
    {
        if (!KeyDic.TryGetValue(list, out var key))
        {
            Log.Info("khong co list nay trong danh sach quan ly");
            return;
        }
        if (SpawnRandomDic.TryGetValue(key, out var pool)) pool.Remove(obj);
    }

    public static void AddObjectToTempList(T obj, List<T> list)
    {
        if (!KeyDic.TryGetValue(list, out var key) || !SpawnRandomDic.TryGetValue(key, out var pool))
        {
            Log.Info("list not remain");
            return;
        }
        pool.Add(obj);
    }

    public static bool CheckIsLastObjInPool(List<T> list) =>
        KeyDic.TryGetValue(list, out var key) && SpawnRandomDic.TryGetValue(key, out var pool) && pool.Count == 0;

    public static void ManualReFill(List<T> list)
    {
        if (KeyDic.TryGetValue(list, out var key) && SpawnRandomDic.ContainsKey(key)) SpawnRandomDic[key] = new List<object?>(key);
    }

    public static void Remove(List<T> list)
    {
        if (!KeyDic.TryGetValue(list, out var key) || !SpawnRandomDic.ContainsKey(key)) return;
        SpawnRandomDic.Remove(key);
        KeyDic.Remove(list);
    }

    public static void FreeDictionary()
    {
        SpawnRandomDic.Clear();
        KeyDic.Clear();
    }

    public static T GetRandom(List<T> list)
    {
        if (!KeyDic.ContainsKey(list))
        {
            var key = KeyOf(list);
            var pool = new List<object?>(key.Count);
            foreach (var e in list) pool.Add(new ObjRandomStatus(e, false));
            SpawnRandomDic[key] = pool;
        }
        return GetRandomRemainOnDic(list);
    }

    /// <summary>Among the least-used records, a uniform pick, marked used and counted; the default for an empty pool.</summary>
    public static T GetRandomRemainOnDic(List<T> list)
    {
        if (!KeyDic.TryGetValue(list, out var key) || !SpawnRandomDic.TryGetValue(key, out var pool)) return default!;
        var least = int.MaxValue;
        foreach (var entry in pool)
            if (entry is ObjRandomStatus s && s.countUsed < least) least = s.countUsed;
        var candidates = new List<ObjRandomStatus>();
        foreach (var entry in pool)
            if (entry is ObjRandomStatus s && s.countUsed == least) candidates.Add(s);
        if (candidates.Count == 0) return default!;
        var picked = candidates[Draw(candidates.Count)];
        picked.used = true;
        picked.countUsed++;
        return picked.obj;
    }

    public static void ManuaRefesh(List<T> list)
    {
        if (!KeyDic.TryGetValue(list, out var key) || !SpawnRandomDic.TryGetValue(key, out var pool)) return;
        foreach (var entry in pool)
            if (entry is ObjRandomStatus s) s.used = false;
    }

    private static List<object?> KeyOf(List<T> list)
    {
        if (KeyDic.TryGetValue(list, out var key)) return key;
        key = new List<object?>(list.Count);
        foreach (var e in list) key.Add(e);
        KeyDic[list] = key;
        return key;
    }

    // A draw from 0 to 100 × n, folded onto n.
    private static int Draw(int n) => GameRandom.Range(0, 100 * n) % n;
}
