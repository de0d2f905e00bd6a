/*
 * Checks that pools hand out, run out of and take back objects, and that projectiles fly and
 * return through such a pool. A template builds the copies, a pool component made inside
 * Objects.Build fills its container with them, and a taker positions and activates what it gets.
 * An object goes back by PoolableObject.Destroy or at the end of its lifetime, and the same
 * instance is then given out again. Physics steps and lifetimes advance only while the runtime
 * ticks.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

public sealed class PoolTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The smallest poolable copy: PoolableObject is what lets a test send it back with Destroy.
    /// </summary>
    private static Template Shot(string name) => new(name, () =>
    {
        var obj = new SceneObject(name);
        obj.AddComponent<PoolableObject>();
        return obj;
    });

    // A shot with a kinematic body and a solid shape, as a pooled projectile has.
    private static Template BodyShot(string name) => new(name, () =>
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
        obj.AddComponent<CircleCollider>(c => c.Radius = 0.2f);
        obj.AddComponent<PoolableObject>();
        return obj;
    });

    /// <summary>
    /// The fields are set in the AddComponent callback inside Build, so the pool knows its template
    /// and size when it fills. A null template means a plain "Arrow" shot.
    /// </summary>
    private static ObjectPool Pool(int size, bool canExpand, Template? template = null) =>
        Objects.Build(() => new SceneObject("Weapon").AddComponent<ObjectPool>(p => { p.GameObjectToPool = template ?? Shot("Arrow"); p.PoolSize = size; p.PoolCanExpand = canExpand; }));

    /// <summary>
    /// Activating is the taker's job, not the pool's. Fails the test when the pool is exhausted, so
    /// tests that expect null call GetPooledGameObject directly.
    /// </summary>
    private static SceneObject Take(ObjectPooler pool)
    {
        var obj = pool.GetPooledGameObject();
        Assert.NotNull(obj);
        obj!.SetActive(true);
        return obj;
    }

    [Fact]
    public void A_pool_that_may_not_grow_runs_out_and_gives_none_until_an_object_comes_back()
    {
        var pool = Pool(2, canExpand: false);
        // No frame has run yet: the copies exist as soon as the pool is built.
        Assert.Equal(2, pool.Container!.Transform.ChildCount);

        var first = Take(pool);
        Take(pool);
        Assert.Null(pool.GetPooledGameObject());

        // Destroy on a pooled object only releases it. The next request gives the same instance,
        // still under the container.
        first.GetComponent<PoolableObject>()!.Destroy();
        Assert.Same(first, pool.GetPooledGameObject());
        Assert.Same(pool.Container.Transform, first.Transform.Parent);
    }

    [Fact]
    public void A_pool_that_may_grow_makes_another_copy_under_its_container()
    {
        var pool = Pool(1, canExpand: true);
        Take(pool);
        Take(pool);
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, pool.Container!.Transform.ChildCount);
    }

    [Fact]
    public void Destroying_the_pool_destroys_its_container_and_copies()
    {
        var pool = Pool(3, canExpand: false);
        var container = pool.Container!;
        pool.DestroyObjectPool();
        // One frame passes before the check, so the destruction need not be immediate. Asking the
        // dead pool for an object must give null and not throw.
        _rt.Tick();
        Assert.True(container.IsDestroyed);
        Assert.Null(pool.GetPooledGameObject());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_and_returning_a_pooled_object_allocates_nothing_once_warm(bool withBody)
    {
        var pool = Pool(4, canExpand: false, withBody ? BodyShot("Bolt") : null);
        var launches = 0;
        // One full round trip. The ticks after launch and after return bring the frame's own work
        // on activation and deactivation into the measurement, and the changing x from 0 to 6
        // keeps a body from reappearing in one spot.
        void Cycle()
        {
            var obj = pool.GetPooledGameObject()!;
            obj.Transform.Position = new Vector3(launches++ % 7, 0f, 0f);
            obj.SetActive(true);
            _rt.Tick();
            obj.GetComponent<PoolableObject>()!.Destroy();
            _rt.Tick();
        }
        // Warm-up: one-time allocations, such as buffers growing to their working size, must
        // happen before the count starts.
        for (var i = 0; i < 20; i++) Cycle();

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Anything that allocates inside the loop, even in Cycle itself, fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Cycle();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Two entries of two copies that cannot grow, so four takes empty the whole pool and a fifth
    /// gives null.
    /// </summary>
    private static MultiObjectPool Multi() => Objects.Build(() => new SceneObject("Weapon").AddComponent<MultiObjectPool>(p => p.Pool = new()
    {
        new MultiObjectPoolEntry { GameObjectToPool = Shot("Arrow"), PoolSize = 2, PoolCanExpand = false },
        new MultiObjectPoolEntry { GameObjectToPool = Shot("Fireball"), PoolSize = 2, PoolCanExpand = false },
    }));

    [Fact]
    public void A_multiple_pool_takes_from_its_enabled_entries_in_turn()
    {
        var pool = Multi();
        Assert.Equal(new[] { "Arrow", "Fireball", "Arrow", "Fireball" }, Enumerable.Range(0, 4).Select(_ => Take(pool).Name).ToArray());
        Assert.Null(pool.GetPooledGameObject());
    }

    [Fact]
    public void With_entry_0_disabled_after_a_reset_only_entry_1_gives()
    {
        var pool = Multi();
        // Uses one Arrow and moves the turn on, so that the reset has something to undo.
        Take(pool);
        pool.ResetCurrentIndex();
        pool.Pool[0].Enabled = false;
        pool.Pool[1].Enabled = true;

        // The index points at the disabled entry, which the take must skip. The final null comes
        // although entry 0 still holds a free Arrow: a disabled entry is no reserve.
        Assert.Equal(0, pool.CurrentIndex);
        Assert.Equal("Fireball", Take(pool).Name);
        Assert.Equal("Fireball", Take(pool).Name);
        Assert.Null(pool.GetPooledGameObject());
    }
}

public sealed class ProjectileTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Speed is in tenths of a unit per second. A lifetime of 0 means no expiry, as the
    /// acceleration test flies a full second with it. No PoolableObject is added here, yet Launch
    /// looks one up, so Projectile has to bring it.
    /// </summary>
    private static Template Bolt(float speed, float acceleration, float lifeTime) => new("Bolt", () =>
    {
        var obj = new SceneObject("Bolt");
        obj.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
        obj.AddComponent<CircleCollider>(c => { c.Radius = 0.1f; c.IsTrigger = true; });
        obj.AddComponent<Projectile>(p => { p.Speed = speed; p.Acceleration = acceleration; p.LifeTime = lifeTime; });
        return obj;
    });

    /// <summary>
    /// Holds a single copy, so every launch in a test reuses the same projectile, and a second
    /// request gives null while it flies.
    /// </summary>
    private static ObjectPool Pool(Template template) =>
        Objects.Build(() => new SceneObject("Launcher").AddComponent<ObjectPool>(p => { p.GameObjectToPool = template; p.PoolSize = 1; p.PoolCanExpand = false; }));

    /// <summary>
    /// The position is set before activation, so the shot wakes at its muzzle and not where its
    /// last flight ended. Direction follows, and the spawn is announced last, when everything is in
    /// place.
    /// </summary>
    private static Projectile Launch(ObjectPool pool, Vector3 at, Vector3 direction)
    {
        var obj = pool.GetPooledGameObject()!;
        obj.Transform.Position = at;
        obj.SetActive(true);
        var projectile = obj.GetComponent<Projectile>()!;
        projectile.SetDirection(direction, Quaternion.Identity);
        obj.GetComponent<PoolableObject>()!.TriggerOnSpawnComplete();
        return projectile;
    }

    [Fact]
    public void A_shot_at_200_units_a_second_meets_a_one_unit_wall_in_its_way()
    {
        // 200 units a second is 4 units per 0.02 s step. From 1.3 the stops are 5.3, 9.3 and 13.3,
        // while the wall spans 11.5 to 12.5, so no stop touches it and only a check along the path
        // can report the hit.
        var pool = Pool(Bolt(2000f, 0f, 0f));
        var wall = new SceneObject("Wall") { Layer = Layers.Obstacles, Transform = { Position = new Vector3(12f, 2f, 0f) } };
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector2(1f, 4f));
        var projectile = Launch(pool, new Vector3(1.3f, 2f, 0f), Vector3.UnitX);
        var hits = projectile.SceneObject.AddComponent<WallHits>();
        _rt.RunUntil(0.3);
        Assert.Contains("Wall", hits.Entered);
    }

    private sealed class WallHits : Component
    {
        public readonly List<string> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.SceneObject.Name);
    }

    [Fact]
    public void Under_acceleration_it_covers_the_sum_of_its_steps_on_its_kinematic_body()
    {
        // Speed 100 (10 units a second) growing by 50 a second: after n steps of dt the sum of (S + a·k·dt)/10·dt.
        var pool = Pool(Bolt(100f, 50f, 0f));
        var projectile = Launch(pool, new Vector3(1f, 2f, 0f), Vector3.UnitX);
        var stepsBefore = PhysicsWorld.Current.StepCount;

        _rt.RunUntil(1.0);

        // Counts the real physics steps, since frames of 1/60 s and steps of 0.02 s do not line up
        // and either 49 or 50 may fit.
        var n = PhysicsWorld.Current.StepCount - stepsBefore;
        const float dt = 0.02f;
        // The first step uses the authored speed and growth counts from the second, hence n(n −
        // 1)/2. For n = 50: (100 + 24.5) / 10 = 12.45 units, and a final speed of 150.
        var expected = (100f * n * dt + 50f * dt * dt * n * (n - 1) / 2f) / 10f;
        Assert.InRange(n, 49, 50);
        Assert.Equal(1f + expected, projectile.Transform.Position.X, 3);
        Assert.Equal(2f, projectile.Transform.Position.Y, 4);
        Assert.Equal(100f + 50f * n * dt, projectile.Speed, 3);
    }

    [Fact]
    public void Its_lifetime_returns_it_to_the_pool()
    {
        var pool = Pool(Bolt(100f, 0f, 0.5f));
        var projectile = Launch(pool, Vector3.Zero, Vector3.UnitX);
        Assert.Null(pool.GetPooledGameObject());

        _rt.RunUntil(0.45);
        Assert.True(projectile.SceneObject.ActiveSelf);
        _rt.RunUntil(0.52);

        Assert.False(projectile.SceneObject.ActiveSelf);
        Assert.Same(projectile.SceneObject, pool.GetPooledGameObject());
    }

    [Fact]
    public void A_relaunch_starts_from_the_authored_speed_and_lifetime()
    {
        var pool = Pool(Bolt(100f, 200f, 2f));
        var projectile = Launch(pool, Vector3.Zero, Vector3.UnitX);
        // After half a second the speed is about 100 + 200 × 0.5 = 200, and the lifetime is then
        // changed by hand, so both differ from the template before the relaunch.
        _rt.RunUntil(0.5);
        projectile.LifeTime = 0.1f;
        Assert.True(projectile.Speed > 150f);
        projectile.Destroy();

        var again = Launch(pool, Vector3.Zero, Vector3.UnitY);

        Assert.Same(projectile, again);
        Assert.Equal(100f, again.Speed);
        Assert.Equal(2f, again.LifeTime);
        // Half a second after the relaunch a leftover lifetime of 0.1 would have ended the flight,
        // and a leftover direction would show in x.
        _rt.RunUntil(1.0);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.True(again.Transform.Position.Y > 0.5f);
        Assert.Equal(0f, again.Transform.Position.X, 4);
    }

    [Fact]
    public void Damage_and_owner_are_handed_to_its_damage_area()
    {
        var pool = Pool(new Template("Bolt", () =>
        {
            var obj = new SceneObject("Bolt");
            obj.AddComponent<Projectile>();
            // The area sits on a child, so the projectile has to find it below itself and through
            // the IDamageArea interface.
            new SceneObject("Area", obj.Transform).AddComponent<StandInDamageArea>();
            return obj;
        }));
        var projectile = Launch(pool, Vector3.Zero, Vector3.UnitX);
        var shooter = new SceneObject("Shooter");
        var fire = new DamageType("Fire");

        projectile.SetOwner(shooter);
        projectile.SetDamage(3f, 5f);
        projectile.SetKnockback(KnockbackStyle.AddForce, new Vector3(2f, 2f, 0f));
        projectile.SetTypedDamages(new[] { new TypedDamage(fire, 1f, 2f) });

        var area = (StandInDamageArea)projectile.DamageArea!;
        Assert.Same(shooter, area.Owner);
        Assert.Equal((3f, 5f), (area.Min, area.Max));
        Assert.Equal((KnockbackStyle.AddForce, new Vector3(2f, 2f, 0f)), (area.Style, area.Force));
        Assert.Same(fire, area.Typed![0].Type);
    }
}

/// <summary>
/// Keeps the last values it was handed, so a test can compare them with what went into the
/// projectile. The typed damages are kept by reference, not copied.
/// </summary>
public sealed class StandInDamageArea : Component, IDamageArea
{
    public SceneObject? Owner { get; set; }
    public float Min, Max;
    public KnockbackStyle Style;
    public Vector3 Force;
    public IReadOnlyList<TypedDamage>? Typed;

    public void SetDamage(float minDamageCaused, float maxDamageCaused) => (Min, Max) = (minDamageCaused, maxDamageCaused);
    public void SetKnockback(KnockbackStyle style, Vector3 force) => (Style, Force) = (style, force);
    public void SetTypedDamages(IReadOnlyList<TypedDamage>? typedDamages) => Typed = typedDamages;
}
