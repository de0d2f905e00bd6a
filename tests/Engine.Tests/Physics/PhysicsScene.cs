/*
 * Sets up a physics world on a fresh runtime for tests and provides short ways to fill and step
 * it. The constructor makes the new world PhysicsWorld.Current, and the static helpers take no
 * scene, so a PhysicsScene must exist before Box, Circle or Unit is called. Bodies then move when
 * the test calls Step. A TriggerLog added to an object records the trigger calls it receives, in
 * order, for the test to read afterwards.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Physics;

/// <summary>A fresh runtime whose physics world is stepped by script, with helpers to place colliders and bodies.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const int Character = Layers.Character;
    public const int Enemy = Layers.Enemy;
    public const int Obstacles = Layers.Obstacles;
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    public const float Dt = 0.02f;

    private readonly TestRuntime _runtime;

    public PhysicsScene(SimulationMode mode = SimulationMode.Script)
    {
        _runtime = new TestRuntime();
        // Script mode leaves stepping to the test, which makes the number of steps exact.
        World = new PhysicsWorld(_runtime.Runtime, new CollisionMatrix()) { Mode = mode };
        Assert.Same(World, PhysicsWorld.Current);
    }

    public PhysicsWorld World { get; }

    public TestRuntime Runtime => _runtime;

    public void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++) World.Step(Dt);
    }

    public static BoxCollider Box(string name, Vector2 at, Vector2 size, int layer = Layers.Default, bool trigger = false)
    {
        // Layer and position are set before the collider is added, so it starts out in the right
        // place and on the right layer.
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(at, 0f);
        var box = o.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return box;
    }

    public static CircleCollider Circle(string name, Vector2 at, float radius, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(at, 0f);
        return o.AddComponent<CircleCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
    }

    /// <summary>A unit: a circle of radius 0.5 with a body of <paramref name="kind"/>, rotation frozen.</summary>
    public static RigidBody Unit(string name, Vector2 at, BodyKind kind = BodyKind.Dynamic, int layer = Character, float radius = 0.5f)
    {
        // The collider comes first and the body joins it on the same object, which is also where
        // callers reach the collider from the returned body.
        var collider = Circle(name, at, radius, layer);
        return collider.SceneObject.AddComponent<RigidBody>(b => { b.Kind = kind; b.FreezeRotation = true; });
    }

    public void Dispose() => _runtime.Dispose();
}

/// <summary>Counts trigger calls on its object, by the other collider's object name.</summary>
public sealed class TriggerLog : Component
{
    /// <summary>
    /// Entries are the kind, a space and the other object's name, such as "enter wall". Tests
    /// compare these strings exactly.
    /// </summary>
    public readonly List<string> Calls = new();

    public int Enters => Count("enter");
    public int Stays => Count("stay");
    public int Exits => Count("exit");

    private int Count(string kind)
    {
        var n = 0;
        // The kind comes first in each entry and none of the three is a prefix of another, so an
        // object's name cannot change the count.
        foreach (var call in Calls) if (call.StartsWith(kind, StringComparison.Ordinal)) n++;
        return n;
    }

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.SceneObject.Name);
    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.SceneObject.Name);
}
