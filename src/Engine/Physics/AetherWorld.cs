using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quarnfell.Engine;

/// <summary>
/// The only place that knows the physics library: a world of bodies and solid fixtures, in the engine's vectors.
/// Bodies and fixtures are handed out as opaque handles. Triggers never reach the library (their overlaps are
/// found by <see cref="PhysicsWorld"/> itself), so every fixture here is solid.
/// </summary>
internal sealed class AetherWorld
{
    private readonly World _world;

    public AetherWorld()
    {
        // Continuous collision allocates on every step where a body meets a static one; units move well under a wall's
        // thickness per step (tunnelling starts near 50 units a second against a one-unit wall), so it is off.
        Settings.ContinuousPhysics = false;
        _world = new World(AVector2.Zero);
        // Same inputs, same results: the solver never spreads work over threads.
        _world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        _world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
    }

    public object CreateBody(BodyKind kind, NVector2 position, float angleRadians)
    {
        var body = new Body();
        _world.Add(body);
        body.BodyType = ToBodyType(kind);
        body.SetTransform(new AVector2(position.X, position.Y), angleRadians);
        body.IgnoreGravity = true;
        return body;
    }

    public void RemoveBody(object handle)
    {
        var body = (Body)handle;
        if (body.World == _world) _world.Remove(body);
    }

    /// <summary>
    /// A disabled body keeps its fixtures but leaves the broad phase: it meets nothing and is met by nothing until
    /// enabled again, which costs far less than removing and re-creating it.
    /// </summary>
    public void SetEnabled(object handle, bool enabled)
    {
        var body = (Body)handle;
        if (body.Enabled == enabled) return;
        body.Enabled = enabled;
        if (enabled) body.Awake = true;
    }

    /// <summary>Bodies in the world (the shared static one included), enabled or not.</summary>
    public int BodyCount => _world.BodyList.Count;

    public int FixtureCount(object handle) => ((Body)handle).FixtureList.Count;

    public void SetKind(object handle, BodyKind kind)
    {
        var body = (Body)handle;
        body.BodyType = ToBodyType(kind);
        body.LinearVelocity = AVector2.Zero;
        body.AngularVelocity = 0f;
        body.Awake = true;
    }

    public void SetTransform(object handle, NVector2 position, float angleRadians)
    {
        var body = (Body)handle;
        body.SetTransform(new AVector2(position.X, position.Y), angleRadians);
        body.Awake = true;
    }

    public NVector2 GetPosition(object handle)
    {
        var p = ((Body)handle).Position;
        return new NVector2(p.X, p.Y);
    }

    public float GetAngle(object handle) => ((Body)handle).Rotation;

    public NVector2 GetVelocity(object handle)
    {
        var v = ((Body)handle).LinearVelocity;
        return new NVector2(v.X, v.Y);
    }

    public void SetVelocity(object handle, NVector2 velocity)
    {
        var body = (Body)handle;
        body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
        if (velocity != NVector2.Zero) body.Awake = true;
    }

    public float GetAngularVelocity(object handle) => ((Body)handle).AngularVelocity;

    public void SetAngularVelocity(object handle, float radiansPerSecond)
    {
        var body = (Body)handle;
        body.AngularVelocity = radiansPerSecond;
        if (radiansPerSecond != 0f) body.Awake = true;
    }

    public void SetMass(object handle, float mass)
    {
        var body = (Body)handle;
        if (body.BodyType == BodyType.Dynamic && mass > 0f) body.Mass = mass;
    }

    public void SetDamping(object handle, float linear, float angular)
    {
        var body = (Body)handle;
        body.LinearDamping = linear;
        body.AngularDamping = angular;
    }

    public void SetFixedRotation(object handle, bool fixedRotation) => ((Body)handle).FixedRotation = fixedRotation;

    /// <summary>A solid box in the body's frame; <paramref name="category"/> and <paramref name="collidesWith"/> are layer bit masks.</summary>
    public object AddBox(object bodyHandle, NVector2 localCentre, NVector2 halfExtents, float localAngle, int category, int collidesWith)
    {
        var body = (Body)bodyHandle;
        var hx = MathF.Max(halfExtents.X, 1e-4f);
        var hy = MathF.Max(halfExtents.Y, 1e-4f);
        var vertices = PolygonTools.CreateRectangle(hx, hy, new AVector2(localCentre.X, localCentre.Y), localAngle);
        var fixture = body.CreateFixture(new PolygonShape(vertices, 1f));
        Configure(fixture, category, collidesWith);
        return fixture;
    }

    public object AddCircle(object bodyHandle, NVector2 localCentre, float radius, int category, int collidesWith)
    {
        var body = (Body)bodyHandle;
        var shape = new CircleShape(MathF.Max(radius, 1e-4f), 1f) { Position = new AVector2(localCentre.X, localCentre.Y) };
        var fixture = body.CreateFixture(shape);
        Configure(fixture, category, collidesWith);
        return fixture;
    }

    public void RemoveFixture(object fixtureHandle)
    {
        var fixture = (Fixture)fixtureHandle;
        // A fixture whose body already left the world went with it.
        if (fixture.Body is { } body && body.World == _world) body.Remove(fixture);
    }

    public void SetFilter(object fixtureHandle, int category, int collidesWith)
    {
        var fixture = (Fixture)fixtureHandle;
        fixture.CollisionCategories = (Category)category;
        fixture.CollidesWith = (Category)collidesWith;
    }

    public void Step(float delta) => _world.Step(delta);

    private static void Configure(Fixture fixture, int category, int collidesWith)
    {
        fixture.Friction = 0f;
        fixture.Restitution = 0f;
        fixture.CollisionCategories = (Category)category;
        fixture.CollidesWith = (Category)collidesWith;
    }

    private static BodyType ToBodyType(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
