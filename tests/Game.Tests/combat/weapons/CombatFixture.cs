/*
 * Provides a small headless world for combat tests and an animator double. CombatWorld owns a
 * runtime, its physics and a log sink; tests place targets with Body, advance time with the tick
 * and run methods, and dispose the world when done. Log sinks are shared by the whole process, so
 * worlds that overlap would take each other's log away. RecordingAnimator stands apart and only
 * stores the values it is given.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

/// <summary>A headless runtime with 2D physics, and small bodies to hit.</summary>
public sealed class CombatWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public CombatWorld()
    {
        // Sinks are replaced before the runtime is created, so messages from its start-up are
        // captured too.
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Physics = new PhysicsWorld(Runtime, new CollisionMatrix());
    }

    public Runtime Runtime { get; }

    public PhysicsWorld Physics { get; }

    public CapturingLogSink LogSink { get; } = new();

    public double Time => Runtime.Time;

    public void Tick(float delta = Frame) => Runtime.Tick(delta);

    public void Run(int frames, float delta = Frame) => Runtime.Run(frames, delta);

    /// <summary>Frames of <paramref name="delta"/> until game time reaches <paramref name="time"/>.</summary>
    public void RunUntil(double time, float delta = Frame)
    {
        while (Runtime.Time < time - 1e-6) Runtime.Tick(delta);
    }

    /// <summary>
    /// Time advances in whole frames, so a run can end up to one frame late. The small tolerance in
    /// RunUntil keeps rounding errors from adding another frame.
    /// </summary>
    public void RunFor(double seconds, float delta = Frame) => RunUntil(Runtime.Time + seconds, delta);

    /// <summary>A body with a health, a motor and a circle collider (radius 0.3), on <paramref name="layer"/>.</summary>
    public static Health Body(string name, Vector2 at, int layer = Layers.Enemy, float health = 100f, Transform? parent = null)
    {
        var obj = Objects.Build(() =>
        {
            var o = new SceneObject(name, parent) { Layer = layer };
            o.Transform.Position = new Vector3(at, 0f);
            o.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
            o.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
            o.AddComponent<Motor>();
            // Initial and maximum health are equal, so a body starts full and damage is simply the
            // starting value minus CurrentHealth.
            o.AddComponent<Health>(h => { h.InitialHealth = health; h.MaximumHealth = health; });
            return o;
        });
        return obj.GetComponent<Health>()!;
    }

    public void Dispose()
    {
        // The runtime goes first while the sink is still attached, so messages logged during
        // shutdown are still caught.
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
    }
}

/// <summary>An animator that keeps what it is told, with a chosen set of parameters.</summary>
public sealed class RecordingAnimator : IActorAnimator
{
    /// <summary>
    /// Answers HasParameter only; the setters store values for names outside this set as well.
    /// </summary>
    private readonly HashSet<string> _parameters;

    public RecordingAnimator(params string[] parameters) => _parameters = new HashSet<string>(parameters);

    public Dictionary<string, bool> Bools { get; } = new();

    public Dictionary<string, float> Floats { get; } = new();

    public bool HasParameter(string name) => _parameters.Contains(name);

    public void SetBool(string name, bool value) => Bools[name] = value;

    public void SetFloat(string name, float value) => Floats[name] = value;

    public void SetInteger(string name, int value) { }

    public void SetTrigger(string name) { }

    /// <summary>
    /// A name that was never set reads as false, the same as one set to false.
    /// </summary>
    public bool Bool(string name) => Bools.TryGetValue(name, out var v) && v;
}
