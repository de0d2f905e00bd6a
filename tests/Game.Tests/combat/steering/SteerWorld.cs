using System.Numerics;
using Quarnfell.Engine;
using Steer2D.Behaviors;

namespace Quarnfell.Game.Tests.Combat.Steering;

/// <summary>A vehicle whose speed, velocity and evaluation time the test sets.</summary>
public sealed class ScriptedVehicle : Vehicle2D
{
    public float SpeedValue;
    public Vector2 VelocityValue;
    public float? DeltaOverride;

    public override float Speed => SpeedValue;

    public override Vector2 Velocity
    {
        get => VelocityValue;
        set => VelocityValue = value;
    }

    public override float DeltaTime => DeltaOverride ?? base.DeltaTime;
}

/// <summary>A headless runtime with 2D physics and a log capture for steering tests.</summary>
public sealed class SteerWorld : IDisposable
{
    public SteerWorld()
    {
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Physics = new PhysicsWorld(Runtime, new CollisionMatrix());
    }

    public Runtime Runtime { get; }

    public PhysicsWorld Physics { get; }

    public CapturingLogSink LogSink { get; } = new();

    public void Tick(float dt = 1f / 60f) => Runtime.Tick(dt);

    /// <summary>A scripted vehicle at <paramref name="at"/> facing <paramref name="forward"/>, with <paramref name="add"/> putting its behaviours on first.</summary>
    public ScriptedVehicle Vehicle(Vector2 at, Vector2? forward = null, float speed = 0f, Vector2? velocity = null, Action<SceneObject>? add = null, string name = "vehicle")
    {
        var vehicle = Objects.Build(() =>
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(at, 0f);
            add?.Invoke(o);
            return o.AddComponent<ScriptedVehicle>();
        });
        vehicle.Forward = forward ?? Vector2.UnitY;
        vehicle.SpeedValue = speed;
        vehicle.VelocityValue = velocity ?? Vector2.Zero;
        return vehicle;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
    }
}
