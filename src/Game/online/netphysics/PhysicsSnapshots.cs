using System.Numerics;
using Quarnfell.Engine.Online;

namespace Brennix.Base;

/// <summary>Commands of the network physics channel; each is sent under its name.</summary>
public enum NetworkMessage
{
    ON_UPDATE_NETWORK_PHYSICS_STATE = 0,
}

/// <summary>The state of one object in one snapshot: an id-only record, or a full one with its body's state.</summary>
public sealed class PhysicsObjectData
{
    public int Id;
    public bool physicsSync;
    public Vector3 position;
    public float rotation;
    public Vector3 velocity;
    public float angularVelocity;
    public DataObject? syncComponentsData;

    /// <summary>An id-only record.</summary>
    public PhysicsObjectData(int id) => Id = id;

    /// <summary>A full record (<see cref="physicsSync"/> true).</summary>
    public PhysicsObjectData(int id, Vector3 position, float rotation, Vector3 velocity, float angularVelocity, DataObject? syncComponentsData)
    {
        Id = id;
        physicsSync = true;
        this.position = position;
        this.rotation = rotation;
        this.velocity = velocity;
        this.angularVelocity = angularVelocity;
        this.syncComponentsData = syncComponentsData;
    }

    public void SetSyncComponentData(DataObject? data) => syncComponentsData = data;

    /// <summary>
    /// The record between <paramref name="older"/> and <paramref name="newer"/> at <paramref name="p"/> clamped to
    /// [0, 1] (it never extrapolates), with the older record's component data; none when the ids differ.
    /// </summary>
    public static PhysicsObjectData? Lerp(PhysicsObjectData older, PhysicsObjectData newer, float p)
    {
        if (older.Id != newer.Id) return null;
        var t = Math.Clamp(p, 0f, 1f);
        return new PhysicsObjectData(older.Id)
        {
            position = Vector3.Lerp(older.position, newer.position, t),
            velocity = Vector3.Lerp(older.velocity, newer.velocity, t),
            angularVelocity = older.angularVelocity + t * (newer.angularVelocity - older.angularVelocity),
            rotation = CalculateNewRotation(older.rotation, newer.rotation, t),
            syncComponentsData = older.syncComponentsData,
        };
    }

    /// <summary>
    /// Turns the short way across ±180 (the older angle is moved by a full turn) and leaves the result unwrapped:
    /// 170 → −170 at 0.5 gives −180.
    /// </summary>
    internal static float CalculateNewRotation(float oldRotation, float newRotation, float p)
    {
        var t = Math.Clamp(p, 0f, 1f);
        var a = oldRotation;
        if (a <= -90f && newRotation >= 90f) a += 360f;
        else if (a >= 90f && newRotation <= -90f) a -= 360f;
        return a + t * (newRotation - a);
    }
}

/// <summary>The state of every synced object at one server moment, keyed by id.</summary>
public sealed class Snapshot
{
    public readonly Dictionary<int, PhysicsObjectData> PhysicsData = new();
    public uint TickNumber;
    /// <summary>Server wall clock, ms since 1970-01-01 UTC.</summary>
    public long DeliveryTime;

    public Snapshot() { }

    public Snapshot(uint tickNumber, long deliveryTime)
    {
        TickNumber = tickNumber;
        DeliveryTime = deliveryTime;
    }

    public int GetNumPhysicsObjectData() => PhysicsData.Count;

    public PhysicsObjectData? GetPhysicsObjecDataById(int id) => PhysicsData.GetValueOrDefault(id);
}

/// <summary>Orders snapshots newest first.</summary>
public sealed class SortSnapshots : IComparer<Snapshot>
{
    public int Compare(Snapshot? x, Snapshot? y) => (y?.DeliveryTime ?? long.MinValue).CompareTo(x?.DeliveryTime ?? long.MinValue);
}

/// <summary>The last 120 snapshots, newest first.</summary>
public sealed class SnapshotVault
{
    public const string Older = "older";
    public const string Newer = "newer";

    private readonly List<Snapshot> _vault = new();
    private readonly int _vaultSize = 120;
    private readonly Dictionary<string, Snapshot> _pair = new(StringComparer.Ordinal);

    public int Capacity => _vaultSize;

    /// <summary>
    /// A full vault drops its oldest; the new snapshot goes before the first older one, so one with a time already
    /// held goes after those.
    /// </summary>
    public void Add(Snapshot snapshot)
    {
        if (_vault.Count > _vaultSize - 1) _vault.RemoveAt(_vault.Count - 1);
        for (var i = 0; i < _vault.Count; i++)
        {
            if (_vault[i].DeliveryTime < snapshot.DeliveryTime)
            {
                _vault.Insert(i, snapshot);
                return;
            }
        }
        _vault.Add(snapshot);
    }

    public Snapshot? Get() => _vault.Count > 0 ? _vault[0] : null;

    public List<Snapshot> GetSnapshots() => _vault;

    public int GetVaultCount() => _vault.Count;

    /// <summary>
    /// The pair around <paramref name="time"/>: "older" the newest snapshot at or before it, "newer" the one just
    /// after (the same snapshot in both keys past the newest); null when nothing is at or before it. The map is
    /// reused by the next call.
    /// </summary>
    public Dictionary<string, Snapshot>? Get(long time)
    {
        for (var i = 0; i < _vault.Count; i++)
        {
            if (_vault[i].DeliveryTime > time) continue;
            _pair[Older] = _vault[i];
            _pair[Newer] = i > 0 ? _vault[i - 1] : _vault[i];
            return _pair;
        }
        return null;
    }

    /// <summary>Of the pair around <paramref name="time"/>, the nearer; the newer on a tie.</summary>
    public Snapshot? GetClosestTime(long time)
    {
        if (Get(time) is not { } pair) return null;
        var older = pair[Older];
        var newer = pair[Newer];
        var toOlder = MathF.Abs((float)(time - older.DeliveryTime));
        var toNewer = MathF.Abs((float)(time - newer.DeliveryTime));
        return toOlder < toNewer ? older : newer;
    }
}
