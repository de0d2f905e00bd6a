using System.Globalization;
using System.Numerics;
using Quarnfell;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Timer = Quillon.TimerSystem.Timer;

namespace Brennix.Base;

public sealed class ClientObjectDictionary : EngineSerializedDictionary<int, NetworkPhysicsClientObject> { }

public sealed class ClientSyncComponentDataDictionary : EngineSerializedDictionary<string, BaseClientSyncData> { }

/// <summary>One received physics message.</summary>
public sealed class SnapshotObject
{
    public int NumPhysicsObject;
    public PhysicsObjectData? Data;
    public long DeliveryTime;
}

public struct LocalPhysicsObjectData
{
    public int Id;
    public Vector3 Position;
    public Quaternion Rotation;
}

public sealed class LocalState
{
    public readonly List<LocalPhysicsObjectData> PhysicsObjects = new();
}

/// <summary>
/// The client end of the network physics. It reassembles the server's per-object messages into snapshots, learns
/// once how far its clock runs ahead of the server's snapshot times, and each physics step hands every registered
/// object the state interpolated 42 ms behind the estimated server time. It falls back to TCP when messages stop,
/// and once a second posts the share of expected snapshots that did not arrive as "update_loss_packet".
/// </summary>
public class NetworkPhysicsClientLogic : Singleton<NetworkPhysicsClientLogic>
{
    public const float TIME_OUT_UDP = 2000f;
    public const long INTERPOLATION_BUFFER = 42;
    public const float TIME_TO_CALCULATE_LOSS_PACKET = 1.0f;
    public const long SERVER_TICK = 50;
    public const int clientBufferSize = 256;
    public const long IncompleteTimeout = 500;
    public const int OffsetSamples = 10;
    public const int LossWindow = 11;
    public const string LossEvent = "update_loss_packet";
    public const string LossKey = "packet_loss_percentage";

    private static readonly string Command = nameof(NetworkMessage.ON_UPDATE_NETWORK_PHYSICS_STATE);

    public SnapshotVault vault = new();
    public ClientObjectDictionary physicsObjectList = new();
    public readonly Dictionary<long, Snapshot> incompletedSnapshot = new();
    private long timeOffset = -1;
    private bool offsetKnown;
    private float countdownToCalculateLossPacket = TIME_TO_CALCULATE_LOSS_PACKET;
    private Dictionary<int, PhysicsObjectData>? lastState;
    public long LastMessDeliveryTime = -1;
    public readonly List<int> packageCount = new();
    private Timer timer = new();
    private int receivedSnapshotCount;
    private readonly List<long> tempTimeOffset = new();

    public uint clientTickNumber;
    public float clientTimer;
    public uint clientLastReceivedStateTick;
    public LocalState[] clientStateBuffer = [];

    // Interpolated states are written into these two in turn, never into the one applied last.
    private readonly Dictionary<int, PhysicsObjectData> _stateA = new();
    private readonly Dictionary<int, PhysicsObjectData> _stateB = new();
    private readonly List<long> _expired = new();
    private readonly List<int> _vanished = new();
    private readonly Dictionary<string, object> _lossPayload = new(StringComparer.Ordinal);
    private readonly OnReceiveHeadlessCommandDelegate _handler;

    public NetworkPhysicsClientLogic() => _handler = OnReceiveMessage;

    public bool IsOffsetKnown => offsetKnown;

    public long GetTimeOffset() => timeOffset;

    public static long Now() => Runtime.Current.Clock.EpochMilliseconds;

    public Dictionary<int, PhysicsObjectData>? LastState => lastState;

    public void AddPhysicsObject(NetworkPhysicsClientObject obj) => physicsObjectList[obj.Id] = obj;

    public void RemovePhysicsObject(NetworkPhysicsClientObject obj) => physicsObjectList.Remove(obj.Id);

    public NetworkPhysicsClientObject? FindPhysicsObjectById(int id) => physicsObjectList.GetValueOrDefault(id);

    protected override void OnStarted()
    {
        countdownToCalculateLossPacket = TIME_TO_CALCULATE_LOSS_PACKET;
        clientTickNumber = 0;
        clientTimer = 0f;
        clientLastReceivedStateTick = 0;
        clientStateBuffer = new LocalState[clientBufferSize];
        for (var i = 0; i < clientStateBuffer.Length; i++) clientStateBuffer[i] = new LocalState();
        SmartFoxBridge.SetHeadlessExtensionListener(Command, _handler);
    }

    /// <summary>Each enabling: 2 s of real time later, TCP when no message came yet.</summary>
    protected override void OnEnabled()
    {
        timer = new Timer();
        timer.After(2f, CheckAnyMessage);
    }

    private void CheckAnyMessage()
    {
        if (LastMessDeliveryTime <= 0) SmartFoxBridge.SwitchConnectionProtocol(false);
    }

    protected override void OnDestroyed()
    {
        Log.Info("NetworkPhysicsClientLogic - Remove Listen to sync physics state");
        if (SmartFoxBridge.HasInstance) SmartFoxBridge.RemoveHeadlessExtensionListener(Command);
        physicsObjectList.Clear();
        vault = new SnapshotVault();
        base.OnDestroyed();
    }

    // ---- Receiving

    /// <summary>The bridge's handler: one message, read and imported. Without its time or count it is dropped.</summary>
    public void OnReceiveMessage(DataObject data)
    {
        if (!data.TryGetLong("delivery_time", out var time) || !data.TryGetInt("num_physics_objects", out var count))
        {
            Log.Warning("Network physics: a state message without \"delivery_time\" or \"num_physics_objects\" is dropped");
            return;
        }
        var message = new SnapshotObject { DeliveryTime = time, NumPhysicsObject = count };
        if (data.TryGetDataObject("physics_data", out var physics))
        {
            var record = new PhysicsObjectData(physics.TryGetInt("id", out var id) ? id : 0);
            if (physics.TryGetDataObject("position", out var position)) record.position = ReadVector3(position);
            if (physics.TryGetFloat("rotation", out var rotation)) record.rotation = rotation;
            if (physics.TryGetDataObject("velocity", out var velocity)) record.velocity = ReadVector3(velocity);
            if (physics.TryGetFloat("angular_velocity", out var angular)) record.angularVelocity = angular;
            if (data.TryGetDataObject("component_data", out var components)) record.syncComponentsData = components;
            message.Data = record;
        }
        LastMessDeliveryTime = message.DeliveryTime;
        Import(message);
    }

    private static Vector3 ReadVector3(DataObject v) => new(
        v.TryGetFloat("x", out var x) ? x : 0f,
        v.TryGetFloat("y", out var y) ? y : 0f,
        v.TryGetFloat("z", out var z) ? z : 0f);

    private void Import(SnapshotObject message)
    {
        Snapshot snapshot;
        if (message.NumPhysicsObject <= 0)
        {
            snapshot = new Snapshot(0, message.DeliveryTime);
            vault.Add(snapshot);
        }
        else
        {
            // A positive count without a record carries nothing to keep.
            if (message.Data is not { } record) return;
            if (!incompletedSnapshot.TryGetValue(message.DeliveryTime, out var pending))
            {
                pending = new Snapshot(0, message.DeliveryTime);
                incompletedSnapshot[message.DeliveryTime] = pending;
            }
            pending.PhysicsData[record.Id] = record;
            if (pending.GetNumPhysicsObjectData() >= message.NumPhysicsObject)
            {
                vault.Add(pending);
                incompletedSnapshot.Remove(message.DeliveryTime);
            }
            snapshot = pending;
        }
        TakeOffsetSample(snapshot.DeliveryTime);
    }

    /// <summary>Ten samples, then their mean (truncated) at the eleventh message; never again after that.</summary>
    private void TakeOffsetSample(long deliveryTime)
    {
        if (offsetKnown) return;
        if (receivedSnapshotCount < OffsetSamples)
        {
            tempTimeOffset.Add(Now() - deliveryTime);
            receivedSnapshotCount++;
            return;
        }
        long sum = 0;
        for (var i = 0; i < tempTimeOffset.Count; i++) sum += tempTimeOffset[i];
        timeOffset = sum / tempTimeOffset.Count;
        offsetKnown = true;
        Log.Info("TimeOffset: " + timeOffset.ToString(CultureInfo.InvariantCulture));
    }

    // ---- Every frame

    protected override void OnFrame()
    {
        timer.Update(GameTime.UnscaledDeltaTime);
        var now = Now();
        if (LastMessDeliveryTime > 0 && now - timeOffset - LastMessDeliveryTime >= TIME_OUT_UDP)
            SmartFoxBridge.SwitchConnectionProtocol(false);
        if (incompletedSnapshot.Count == 0) return;
        _expired.Clear();
        foreach (var time in incompletedSnapshot.Keys)
            if (now - timeOffset - time > IncompleteTimeout) _expired.Add(time);
        for (var i = 0; i < _expired.Count; i++) incompletedSnapshot.Remove(_expired[i]);
    }

    // ---- Every physics step

    protected override void OnPhysicsStep()
    {
        clientTickNumber++;
        if (CalcInterpolation() is { } state) LoadState(state);
        if (countdownToCalculateLossPacket > 0f)
        {
            countdownToCalculateLossPacket -= GameTime.FixedDeltaTime;
            if (countdownToCalculateLossPacket <= 0f)
            {
                countdownToCalculateLossPacket = TIME_TO_CALCULATE_LOSS_PACKET;
                AddSecondCount(CountSnapshotsOfLastSecond());
                _lossPayload[LossKey] = CalculateLossPacket();
                EventDispatcher.PostEvent(LossEvent, _lossPayload);
            }
        }
    }

    /// <summary>The state 42 ms behind the estimated server time; none before the offset is known or the first snapshot.</summary>
    public Dictionary<int, PhysicsObjectData>? CalcInterpolation()
    {
        if (!offsetKnown) return null;
        var renderTime = Now() - timeOffset - INTERPOLATION_BUFFER;
        if (vault.Get(renderTime) is not { } pair) return null;
        return Interpolate(pair[SnapshotVault.Older], pair[SnapshotVault.Newer], renderTime);
    }

    /// <summary>
    /// The records of both snapshots blended at <paramref name="renderTime"/>; the snapshot's own table when both
    /// are the same. Ids only the older holds are left out.
    /// </summary>
    public Dictionary<int, PhysicsObjectData> Interpolate(Snapshot a, Snapshot b, long renderTime)
    {
        if (ReferenceEquals(a, b)) return a.PhysicsData;
        var newer = b.DeliveryTime < a.DeliveryTime ? a : b;
        var older = ReferenceEquals(newer, a) ? b : a;
        var p = (float)(renderTime - older.DeliveryTime) / (float)(newer.DeliveryTime - older.DeliveryTime);
        var state = ReferenceEquals(lastState, _stateA) ? _stateB : _stateA;
        state.Clear();
        foreach (var (id, next) in newer.PhysicsData)
        {
            if (!older.PhysicsData.TryGetValue(id, out var previous)) continue;
            if (PhysicsObjectData.Lerp(previous, next, p) is { } blended) state[id] = blended;
        }
        return state;
    }

    /// <summary>
    /// Applies a state: objects that left it hear their remove callback once; those in it are activated, given
    /// their position and rotation and their component data.
    /// </summary>
    public void LoadState(Dictionary<int, PhysicsObjectData> state)
    {
        if (lastState is not null)
        {
            _vanished.Clear();
            foreach (var id in lastState.Keys)
                if (!state.ContainsKey(id)) _vanished.Add(id);
            for (var i = 0; i < _vanished.Count; i++)
                if (FindPhysicsObjectById(_vanished[i]) is { } gone && gone.Exists()) gone.OnRemoved();
        }
        foreach (var (id, record) in state)
        {
            if (FindPhysicsObjectById(id) is not { } obj || !obj.Exists()) continue;
            if (!obj.SceneObject.ActiveSelf) obj.SceneObject.SetActive(true);
            obj.UpdateState(record.position, record.rotation);
            if (record.syncComponentsData is { } components) obj.LoadSyncComponentData(components);
        }
        lastState = state;
    }

    // ---- Loss

    /// <summary>Snapshots of the vault delivered within the last second of estimated server time.</summary>
    private int CountSnapshotsOfLastSecond()
    {
        var c1 = Now();
        var c2 = Now();
        var count = 0;
        var snapshots = vault.GetSnapshots();
        for (var i = 0; i < snapshots.Count; i++)
        {
            var d = snapshots[i].DeliveryTime;
            if (c2 - timeOffset - 1000 < d && d < c1 - timeOffset) count++;
        }
        return count;
    }

    public void AddSecondCount(int count)
    {
        if (packageCount.Count >= LossWindow) packageCount.RemoveAt(0);
        packageCount.Add(count);
    }

    /// <summary>The share of the expected snapshots of the last seconds that did not arrive, whole percent (negative with extras).</summary>
    public int CalculateLossPacket()
    {
        if (packageCount.Count == 0) return 0;
        long received = 0;
        for (var i = 0; i < packageCount.Count; i++) received += packageCount[i];
        var expected = packageCount.Count * SERVER_TICK;
        return (int)((expected - received) * 100 / expected);
    }
}

/// <summary>A synced object on a client: the game's callbacks receive its states; it never moves a body itself.</summary>
public class NetworkPhysicsClientObject : Component
{
    public const int NoId = -999;

    [Serialized] public int Id = NoId;
    private RigidBody? rigidBody2D;
    private Action<Vector3, float>? loadStateCallback;
    private Action? removeCallback;
    public ClientSyncComponentDataDictionary syncComponentList = new();
    [Serialized] private bool needToSync = true;

    public bool NeedToSync
    {
        get => needToSync;
        set => needToSync = value;
    }

    public RigidBody? GetRigidbody2D() => rigidBody2D;

    public void SetLoadStateCallback(Action<Vector3, float>? callback) => loadStateCallback = callback;

    public void SetRemoveCallback(Action? callback) => removeCallback = callback;

    protected override void OnCreated() => rigidBody2D = GetComponent<RigidBody>();

    protected override void OnEnabled()
    {
        if (Id != NoId) NetworkPhysicsClientLogic.Instance.AddPhysicsObject(this);
    }

    protected override void OnDestroyed()
    {
        if (NetworkPhysicsClientLogic.HasInstance) NetworkPhysicsClientLogic.Instance.RemovePhysicsObject(this);
    }

    public void SetId(int newId)
    {
        if (newId == Id) return;
        var logic = NetworkPhysicsClientLogic.Instance;
        logic.RemovePhysicsObject(this);
        Id = newId;
        logic.AddPhysicsObject(this);
    }

    public void UpdateState(Vector3 position, float rotation)
    {
        if (needToSync) loadStateCallback?.Invoke(position, rotation);
    }

    public void OnRemoved()
    {
        if (needToSync) removeCallback?.Invoke();
    }

    /// <summary>Hands each sync component its entry; a component without one is an error at every application.</summary>
    public void LoadSyncComponentData(DataObject data)
    {
        foreach (var (name, component) in syncComponentList)
        {
            if (data.TryGetDataObject(name, out var entry))
            {
                if (component.Exists()) component.Execute(entry);
            }
            else
            {
                Log.Error("Cannot sync component \"" + name + "\". Game object: " + SceneObject.Name);
            }
        }
    }
}

/// <summary>A component that takes its own part of a received record.</summary>
public abstract class BaseClientSyncData : Component
{
    public virtual void Execute(DataObject data) { }
}

/// <summary>Sync data handed to a component of type <typeparamref name="T"/> on the same object; nothing without it.</summary>
public abstract class BaseClientSyncComponent<T> : BaseClientSyncData where T : Component
{
    protected T? _comp;

    protected T? Component => _comp.Exists() ? _comp : _comp = GetComponent<T>();

    public override void Execute(DataObject data)
    {
        if (Component.Exists()) HandleData(data);
    }

    public abstract void HandleData(DataObject data);
}
