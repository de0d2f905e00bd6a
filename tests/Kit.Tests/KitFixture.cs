using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>A fresh runtime with a capturing log for one test, and builders for small kit bodies.</summary>
public sealed class KitRuntime : IDisposable
{
    public KitRuntime()
    {
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime();
    }

    public Runtime Runtime { get; }

    public CapturingLogSink LogSink { get; } = new();

    public const float Frame = 1f / 60f;

    public void Tick(float delta = Frame) => Runtime.Tick(delta);

    public void Run(int frames, float delta = Frame) => Runtime.Run(frames, delta);

    /// <summary>Runs frames of <paramref name="delta"/> until game time has reached <paramref name="time"/>.</summary>
    public void RunUntil(double time, float delta = Frame)
    {
        while (Runtime.Time < time - 1e-6) Runtime.Tick(delta);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
    }
}

/// <summary>A unit as the game builds one: actor, motor, health, collider, walk and facing, and a model child.</summary>
public sealed class Unit
{
    public required SceneObject Object;
    public required Actor Actor;
    public required Motor Motor;
    public required Health Health;
    public required BoxCollider Collider;
    public required WalkAbility Walk;
    public required FacingAbility Facing;
    public required Transform Model;

    /// <summary>Builds a unit; <paramref name="extra"/> adds parts (on the object or the model) before it wakes.</summary>
    public static Unit Make(string name = "Unit", float health = 100f, DeathPolicy policy = DeathPolicy.DestroyAfterDelay, float removalDelay = 0f,
        Action<SceneObject, SceneObject>? extra = null)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject(name);
            var model = new SceneObject("Model", obj.Transform);
            model.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            var collider = obj.AddComponent<BoxCollider>();
            var actor = obj.AddComponent<Actor>(a => a.Model = model.Transform);
            var motor = obj.AddComponent<Motor>();
            var h = obj.AddComponent<Health>(x =>
            {
                x.InitialHealth = health;
                x.MaximumHealth = health;
                x.DeathPolicy = policy;
                x.RemovalDelay = removalDelay;
                x.Collider = collider;
            });
            var walk = obj.AddComponent<WalkAbility>();
            var facing = obj.AddComponent<FacingAbility>();
            extra?.Invoke(obj, model);
            return new Unit { Object = obj, Actor = actor, Motor = motor, Health = h, Collider = collider, Walk = walk, Facing = facing, Model = model.Transform };
        });
    }
}

/// <summary>An animator that knows a set of parameters and records what is set.</summary>
public sealed class RecordingAnimator : Component, IActorAnimator
{
    public HashSet<string> Parameters = new();
    public Dictionary<string, object> Values = new();

    public bool HasParameter(string name) => Parameters.Contains(name);
    public void SetBool(string name, bool value) => Values[name] = value;
    public void SetFloat(string name, float value) => Values[name] = value;
    public void SetInteger(string name, int value) => Values[name] = value;
    public void SetTrigger(string name) => Values[name] = true;
}
