using System.Globalization;
using System.Numerics;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;

namespace Brennix.Base;

public sealed class ServerObjectDictionary : EngineSerializedDictionary<int, NetworkPhysicsServerObject> { }

public sealed class SyncComponentDataDictionary : EngineSerializedDictionary<string, BaseServerSyncData> { }

/// <summary>
/// The server end of the network physics: it steps the 2D world itself, one fixed step per physics step, and after
/// every <see cref="numTickToSync"/>-th step sends every registered object's state to the room's clients, one
/// "ON_UPDATE_NETWORK_PHYSICS_STATE" message per object through the headless link.
/// </summary>
public class NetworkPhysicsServerLogic : Singleton<NetworkPhysicsServerLogic>
{
    public const int FirstId = 10000;

    private static int maxId = FirstId;
    private static bool isEnable = true;

    public SnapshotVault vault = new();
    public ServerObjectDictionary physicsObjectList = new();
    [Serialized] public int numTickToSync = 1;
    public uint serverTickNumber;

    /// <summary>Where messages go instead of the headless link when set (benchmarks and tools).</summary>
    public Action<DataObject>? messageSink;

    private int _warnedTickToSync = 1;
    private readonly HashSet<int> _warnedDuplicates = new();
    private static readonly string Command = nameof(NetworkMessage.ON_UPDATE_NETWORK_PHYSICS_STATE);

    public static bool IsEnable => isEnable;

    /// <summary>Back to a fresh process: ids from 10000 again, sending enabled (tests).</summary>
    internal static void ResetProcessState()
    {
        maxId = FirstId;
        isEnable = true;
    }

    /// <summary>While false the world still steps, but nothing is built or sent.</summary>
    public static void SetEnable(bool enable) => isEnable = enable;

    public static int GenerateId() => maxId++;

    public void AddPhysicsObject(NetworkPhysicsServerObject obj) => physicsObjectList[obj.Id] = obj;

    public void RemovePhysicsObject(NetworkPhysicsServerObject obj) => physicsObjectList.Remove(obj.Id);

    protected override void OnStarted() => PhysicsWorld.Current.Mode = SimulationMode.Script;

    protected override void OnPhysicsStep() => ServerStep();

    /// <summary>One step of the world, then the snapshot when the new step number is a multiple of the sync rate.</summary>
    public void ServerStep()
    {
        var world = PhysicsWorld.Current;
        world.Mode = SimulationMode.Script;
        world.Step(GameTime.FixedDeltaTime);
        var n = unchecked(serverTickNumber + 1);
        if (n % (uint)TickToSync() == 0 && isEnable) SendCurrentStateToClients(BuildWorldState());
        serverTickNumber = n;
    }

    /// <summary>The sync rate, read as 1 below 1 (with one warning per value).</summary>
    private int TickToSync()
    {
        if (numTickToSync >= 1) return numTickToSync;
        if (_warnedTickToSync != numTickToSync)
        {
            _warnedTickToSync = numTickToSync;
            Log.Warning("Network physics: numTickToSync " + numTickToSync.ToString(CultureInfo.InvariantCulture) + " is below 1 and is read as 1");
        }
        return 1;
    }

    /// <summary>
    /// Every registered object's state now, keyed by its current id and kept in <see cref="vault"/>. An object
    /// carrying an id already in the snapshot is skipped with a warning.
    /// </summary>
    public Snapshot BuildWorldState()
    {
        var snapshot = new Snapshot(serverTickNumber, Runtime.Current.Clock.EpochMilliseconds);
        foreach (var obj in physicsObjectList.Values)
        {
            if (!obj.Exists()) continue;
            var body = obj.GetRigidbody2D();
            PhysicsObjectData data;
            if (obj.PhysicsSync && body.Exists())
            {
                var p = body.Position;
                var v = body.Velocity;
                data = new PhysicsObjectData(obj.Id, new Vector3(p, 0f), body.Rotation, new Vector3(v, 0f), body.AngularVelocity, null);
            }
            else
            {
                data = new PhysicsObjectData(obj.Id);
            }
            data.SetSyncComponentData(obj.GetSyncComponentData());
            if (!snapshot.PhysicsData.TryAdd(obj.Id, data))
            {
                if (_warnedDuplicates.Add(obj.Id))
                    Log.Warning("Network physics: id " + obj.Id.ToString(CultureInfo.InvariantCulture) + " is carried by two objects; the second is skipped");
            }
        }
        vault.Add(snapshot);
        return snapshot;
    }

    public void SendCurrentStateToClients(Snapshot snapshot) => PackSnapshotAndSend(snapshot);

    /// <summary>One message per record, each repeating the snapshot's time and count; one bare message when empty.</summary>
    public void PackSnapshotAndSend(Snapshot snapshot)
    {
        var time = snapshot.DeliveryTime;
        var count = snapshot.GetNumPhysicsObjectData();
        if (count <= 0)
        {
            var empty = new DataObject().PutLong("delivery_time", time).PutInt("num_physics_objects", 0);
            Send(empty);
            return;
        }
        foreach (var record in snapshot.PhysicsData.Values)
        {
            var message = new DataObject().PutLong("delivery_time", time).PutInt("num_physics_objects", count);
            var physics = new DataObject().PutInt("id", record.Id);
            if (record.physicsSync)
            {
                physics.PutDataObject("position", PackVector3(record.position));
                physics.PutFloat("rotation", record.rotation);
                physics.PutDataObject("velocity", PackVector3(record.velocity));
                physics.PutFloat("angular_velocity", record.angularVelocity);
            }
            message.PutDataObject("physics_data", physics);
            if (record.syncComponentsData is { } components) message.PutDataObject("component_data", components);
            Send(message);
        }
    }

    private void Send(DataObject message)
    {
        if (messageSink is { } sink)
        {
            message.PutBool("isUdp", true).PutUtfString("command", Command);
            sink(message);
            return;
        }
        SmartFoxBridgeHeadless.SendCommandToClient(Command, message, true);
    }

    public static DataObject PackVector3(Vector3 v) => new DataObject().PutFloat("x", v.X).PutFloat("y", v.Y).PutFloat("z", v.Z);
}

/// <summary>A synced object on the server: its id, whether its body's state goes out, and its sync components.</summary>
public class NetworkPhysicsServerObject : Component
{
    public const int NoId = -999;

    [Serialized] public int Id = NoId;
    [Serialized] public bool PhysicsSync = true;
    private RigidBody? rigidBody2D;
    public SyncComponentDataDictionary syncComponentList = new();

    public RigidBody? GetRigidbody2D() => rigidBody2D;

    protected override void OnCreated() => rigidBody2D = GetComponent<RigidBody>();

    /// <summary>A negative id takes the next one handed out; the object then registers under its id.</summary>
    protected override void OnEnabled()
    {
        if (Id < 0) Id = NetworkPhysicsServerLogic.GenerateId();
        NetworkPhysicsServerLogic.Instance.AddPhysicsObject(this);
    }

    protected override void OnDisabled()
    {
        if (NetworkPhysicsServerLogic.HasInstance) NetworkPhysicsServerLogic.Instance.RemovePhysicsObject(this);
    }

    public void SetId(int newId)
    {
        if (newId == Id) return;
        var logic = NetworkPhysicsServerLogic.Instance;
        logic.RemovePhysicsObject(this);
        Id = newId;
        logic.AddPhysicsObject(this);
    }

    /// <summary>Takes the next id without touching the registration.</summary>
    public int AutoSetId()
    {
        Id = NetworkPhysicsServerLogic.GenerateId();
        return Id;
    }

    public DataObject? GetSyncComponentData()
    {
        if (syncComponentList.Count == 0) return null;
        var data = new DataObject();
        foreach (var (name, component) in syncComponentList)
            if (component.Exists()) component.GetData(name, data);
        return data;
    }
}

/// <summary>A component adding its own state to its object's snapshot record.</summary>
public abstract class BaseServerSyncData : Component
{
    public virtual void GetData(string name, DataObject data) { }
}

/// <summary>Sync data gathered from a component of type <typeparamref name="T"/> on the same object; none without it.</summary>
public abstract class BaseServerSyncComponent<T> : BaseServerSyncData where T : Component
{
    protected T? _comp;

    protected T? Component => _comp.Exists() ? _comp : _comp = GetComponent<T>();

    public override void GetData(string name, DataObject data)
    {
        if (!Component.Exists()) return;
        data.PutDataObject(name, GatherData());
    }

    public abstract DataObject GatherData();
}
