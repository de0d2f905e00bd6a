/*
 * Runs a periodic circle query around its object and sorts the hits into vehicles and other
 * detectable objects. OnFrame paces UpdateRadar, which collects colliders, looks them up in a
 * registry keyed by collider instance id, and then raises OnDetected. The radars of one runtime
 * share that registry, so an object reaches the filtered lists only after AddDetectableObject2D
 * has registered it.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D.Behaviors;

/// <summary>Looks around its vehicle every so often: the colliders in range, and the vehicles and obstacles among them.</summary>
public class Radar2D : Component
{
    private sealed class Registry
    {
        public readonly Dictionary<int, DetectableObject2D> ByCollider = new();
    }

    private static Registry Current => Runtime.Current.Services.GetOrAdd(static () => new Registry());

    public float _tickLength = 0.5f;

    public float DetectionRadius = 5f;

    public bool DetectDisabledVehicles;

    public int LayersChecked = PhysicsWorld.AllLayers;

    public int _preAllocateSize = 30;

    private float _nextDetect;
    private List<Collider> _raw = new();
    /// <summary>
    /// Cleared and refilled in place, like the two lists below, so a caller holding one of the
    /// public views sees its content change at the next detection.
    /// </summary>
    private readonly List<Collider> _detected = new();
    private readonly List<Vehicle2D> _vehicles = new();
    private readonly List<DetectableObject2D> _obstacles = new();

    public IReadOnlyList<Collider> Detected => _detected;

    public IReadOnlyList<Vehicle2D> Vehicles => _vehicles;

    public IReadOnlyList<DetectableObject2D> Obstacles => _obstacles;

    /// <summary>Whether a detection ran yet.</summary>
    public bool HasDetected { get; private set; }

    public Vehicle2D? Vehicle { get; private set; }

    /// <summary>Called after every detection.</summary>
    public Action<Radar2D>? OnDetected;

    public Vector2 Position => Vehicle.Exists() ? Vehicle!.Position : new Vector2(Transform.Position.X, Transform.Position.Y);

    public static void AddDetectableObject2D(DetectableObject2D obj)
    {
        if (obj.Collider is { } c) Current.ByCollider[c.InstanceId] = obj;
    }

    /// <summary>
    /// Looks up the entry by the collider the object has now, so call it while that is still the
    /// registered one.
    /// </summary>
    public static void RemoveDetectableObject2D(DetectableObject2D obj)
    {
        if (obj.Collider is { } c) Current.ByCollider.Remove(c.InstanceId);
    }

    protected override void OnCreated()
    {
        Vehicle = GetComponent<Vehicle2D>();
        _raw = new List<Collider>(_preAllocateSize * 3);
    }

    protected override void OnFrame()
    {
        if (GameTime.Time < _nextDetect) return;
        // Counts from the current time, not from the missed deadline: a scan due at 1.0 that runs
        // at 1.2 is next due at 1.7, and a long frame causes one scan, not several.
        _nextDetect = GameTime.Time + _tickLength;
        UpdateRadar();
    }

    /// <summary>Detects now and tells the listeners.</summary>
    public void UpdateRadar()
    {
        Detect();
        FilterDetected();
        HasDetected = true;
        OnDetected?.Invoke(this);
    }

    protected virtual void Detect()
    {
        _raw.Clear();
        PhysicsWorld.Current.OverlapCircle(Position, DetectionRadius, _raw, LayersChecked);
        _detected.Clear();
        for (var i = 0; i < _raw.Count; i++)
        {
            var c = _raw[i];
            if (c.SceneObject == SceneObject || (Vehicle.Exists() && c == Vehicle!.Collider)) continue;
            _detected.Add(c);
        }
    }

    protected virtual void FilterDetected()
    {
        _vehicles.Clear();
        _obstacles.Clear();
        var registry = Current.ByCollider;
        for (var i = 0; i < _detected.Count; i++)
        {
            if (!registry.TryGetValue(_detected[i].InstanceId, out var obj) || !obj.Exists()) continue;
            if (obj is Vehicle2D v)
            {
                // A disabled vehicle is dropped altogether here; it does not fall through to the
                // obstacles.
                if (v != Vehicle && (DetectDisabledVehicles || v.Enabled)) _vehicles.Add(v);
            }
            else _obstacles.Add(obj);
        }
    }
}
