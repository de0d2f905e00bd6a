/*
 * Compares frames of one scene in three forms: brains and launcher off, both on, and both on with
 * projectiles that have no physics bodies. Build creates the units, their brains, the projectile
 * pool and its launcher, then lets the scene settle before handing the runtime over. Each runtime
 * is measured and disposed before the next is built, and the results are printed at the end,
 * including the difference between the first two. Placement uses a fixed random seed, so the forms
 * start from the same layout.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Bench;

/// <summary>
/// 60 units, each with a brain of six states (detect, move, attack, back off, wander, rest) and a weapon, and
/// 30 projectiles kept in flight from a pool: the frame with the kit's parts thinking and flying, against the same
/// scene with brains off and nothing launched. The difference is the kit's part.
/// </summary>
public static class KitBrainBench
{
    /// <summary>Holds the weapon's trigger while its state is current.</summary>
    private sealed class HoldTriggerAction : BrainAction
    {
        private WeaponHandler? _handler;
        public override void Initialization() => _handler = Brain?.Owner?.FindAbility<WeaponHandler>();
        /// <summary>
        /// One start call holds the trigger for the whole state, which is why PerformAction is
        /// empty; leaving the state must stop the weapon, or it would go on firing.
        /// </summary>
        public override void OnEnterState() { base.OnEnterState(); _handler?.ShootStart(); }
        public override void PerformAction() { }
        public override void OnExitState() { base.OnExitState(); _handler?.ForceStop(); }
    }

    /// <summary>Walks a fixed way while its state is current.</summary>
    private sealed class DriftAction : BrainAction
    {
        public Vector2 Way;
        private WalkAbility? _walk;
        public override void Initialization() => _walk = Brain?.Owner?.FindAbility<WalkAbility>();
        public override void PerformAction() => _walk?.SetMovement(Way);
        /// <summary>
        /// Zeroes the movement on the way out, so the unit does not keep drifting in a state that
        /// sets no movement.
        /// </summary>
        public override void OnExitState() { base.OnExitState(); _walk?.SetMovement(Vector2.Zero); }
    }

    /// <summary>Launches a pooled projectile whenever one is free.</summary>
    private sealed class Launcher : Component
    {
        public ObjectPool? Pool;
        public bool Launching;
        private int _n;

        protected override void OnFrame()
        {
            if (!Launching || !Pool.Exists()) return;
            // Empties the pool in one frame. Activating an object is what takes it out of the free
            // ones, so the loop ends only because the pool has a fixed size and SetActive comes
            // before the next request.
            for (var obj = Pool.GetPooledGameObject(); obj.Exists(); obj = Pool.GetPooledGameObject())
            {
                _n++;
                obj.Transform.Position = new Vector3(10f, 6f, 0f);
                obj.SetActive(true);
                var projectile = obj.GetComponent<Projectile>()!;
                // Turns 0.7 radians per launch, almost nine launches to a circle, so the shots fan
                // out in all directions from the middle of the unit area.
                var angle = _n * 0.7f;
                projectile.SetDirection(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), Quaternion.Identity);
                projectile.TriggerOnSpawnComplete();
            }
        }
    }

    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The in-flight count is a snapshot
    /// taken after the settling ticks, not an average over the measurement.
    /// </summary>
    private static Runtime Build(bool kitOn, bool projectileBodies, out int inFlight)
    {
        var runtime = new Runtime();
        var random = new Random(5);
        var weapon = new Template("Weapon", () =>
        {
            var obj = new SceneObject("Weapon");
            obj.AddComponent<Weapon>(w => { w.TimeBetweenUses = 0.5f; w.DelayBeforeUse = 0.1f; });
            return obj;
        });
        for (var i = 0; i < 60; i++)
        {
            // A for loop's variable is shared by the lambdas that capture it, so each unit takes
            // its own copy.
            var index = i;
            Objects.Build(() =>
            {
                var unit = new SceneObject("Unit" + index) { Layer = index % 2 == 0 ? Layers.Character : Layers.Enemy };
                // Places units with x from 1 to 19 and y from 1 to 11, around the launch point at
                // (10, 6).
                unit.Transform.Position = new Vector3(1f + (float)random.NextDouble() * 18f, 1f + (float)random.NextDouble() * 10f, 0f);
                unit.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
                unit.AddComponent<RigidBody>(r => r.Kind = BodyKind.Kinematic);
                unit.AddComponent<Actor>();
                unit.AddComponent<Motor>();
                unit.AddComponent<Health>(h => { h.InitialHealth = 100f; h.MaximumHealth = 100f; });
                unit.AddComponent<WalkAbility>();
                unit.AddComponent<FacingAbility>();
                unit.AddComponent<WeaponHandler>(h => h.InitialWeapon = weapon);
                var o = new SceneObject("Brain", unit.Transform);
                // Even units look for the Enemy layer and odd ones for Character, so each side
                // targets the other.
                var enemies = 1 << (index % 2 == 0 ? Layers.Enemy : Layers.Character);
                var detect = o.AddComponent<DetectTargetRadiusDecision>(d => { d.Radius = 6f; d.TargetLayerMask = enemies; d.TargetCheckInterval = 0.5f; });
                // The distances fit together: a unit detects within 6, gives up beyond 7 and
                // attacks under 1.5. The gap between 6 and 7 keeps a fresh target from being
                // dropped at once, and stopping at 1 still lies inside attack range.
                var move = o.AddComponent<MoveTowardsTargetAction>(m => m.MinimumDistance = 1f);
                var inRange = o.AddComponent<DistanceToTargetDecision>(d => { d.Distance = 1.5f; d.ComparisonMode = DistanceComparison.LowerThan; });
                var outRange = o.AddComponent<DistanceToTargetDecision>(d => { d.Distance = 7f; d.ComparisonMode = DistanceComparison.GreaterThan; });
                var attackTime = o.AddComponent<TimeInStateDecision>(t => { t.MinTime = 1f; t.MaxTime = 2f; });
                // One decision component serves the back-off, wander and rest states, which are
                // never current at the same time.
                var shortTime = o.AddComponent<TimeInStateDecision>(t => { t.MinTime = 0.3f; t.MaxTime = 0.6f; });
                var hold = o.AddComponent<HoldTriggerAction>();
                var back = o.AddComponent<DriftAction>(d => d.Way = new Vector2(-0.5f, 0.2f));
                var wander = o.AddComponent<DriftAction>(d => d.Way = new Vector2(0.4f, -0.3f));
                static BrainTransition When(BrainDecision d, string yes) => new() { Decision = d, TrueState = yes };
                // Added after the actions and decisions, since its states refer to them. The usual
                // cycle is Detect, Move, Attack, BackOff, Wander, Rest and back to Detect; Move
                // can also fall back to Detect.
                o.AddComponent<Brain>(b =>
                {
                    b.BrainActive = kitOn;
                    b.States = new()
                    {
                        new() { StateName = "Detect", Transitions = { When(detect, "Move") } },
                        new() { StateName = "Move", Actions = { move }, Transitions = { When(inRange, "Attack"), When(outRange, "Detect") } },
                        new() { StateName = "Attack", Actions = { hold }, Transitions = { When(attackTime, "BackOff") } },
                        new() { StateName = "BackOff", Actions = { back }, Transitions = { When(shortTime, "Wander") } },
                        new() { StateName = "Wander", Actions = { wander }, Transitions = { When(shortTime, "Rest") } },
                        new() { StateName = "Rest", Transitions = { When(shortTime, "Detect") } },
                    };
                });
                return unit;
            });
        }
        var bolt = new Template("Bolt", () =>
        {
            var obj = new SceneObject("Bolt");
            if (projectileBodies)
            {
                obj.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
                obj.AddComponent<CircleCollider>(c => { c.Radius = 0.1f; c.IsTrigger = true; });
            }
            obj.AddComponent<Projectile>(p => { p.Speed = 60f; p.Acceleration = 20f; p.LifeTime = 1f; });
            return obj;
        });
        // A fixed pool of 30 that cannot expand caps the projectiles in flight.
        var pool = Objects.Build(() => new SceneObject("Launcher").AddComponent<ObjectPool>(p => { p.GameObjectToPool = bolt; p.PoolSize = 30; p.PoolCanExpand = false; }));
        pool.SceneObject.AddComponent<Launcher>(l => { l.Pool = pool; l.Launching = kitOn; });
        // Two seconds of game time, twice a projectile's lifetime, so launching and reuse are
        // under way before the count.
        for (var i = 0; i < 120; i++) runtime.Tick(1f / 60f);
        inFlight = pool.Container!.Transform.Children.Count(c => c.Owner.ActiveSelf);
        return runtime;
    }

    public static void Run()
    {
        Measure.Result baseline, full, bodiless;
        int flying;
        using (var off = Build(kitOn: false, projectileBodies: true, out _))
            baseline = Measure.Run(() => off.Tick(1f / 60f), warmup: 2000, calls: 3000);
        using (var on = Build(kitOn: true, projectileBodies: true, out flying))
            full = Measure.Run(() => on.Tick(1f / 60f), warmup: 2000, calls: 3000);
        using (var plain = Build(kitOn: true, projectileBodies: false, out _))
            bodiless = Measure.Run(() => plain.Tick(1f / 60f), warmup: 2000, calls: 3000);
        Measure.Print("kit frame, 60 units at rest, brains off, nothing launched", baseline);
        Measure.Print($"kit frame, 60 brains of six states with weapons + {flying} projectiles in flight", full);
        Measure.Print("kit's part (the difference)", Difference(full, baseline), 300);
        // A relaunched projectile takes back the physics body kept (disabled) while it waited in its pool, so both
        // forms allocate nothing; this one shows what the bodies cost in time.
        Measure.Print("kit frame, the same with projectiles without physics bodies", bodiless);
    }

    /// <summary>
    /// Subtracts time and bytes per call and keeps the first result's call count. Measurement noise
    /// can make a small difference negative.
    /// </summary>
    private static Measure.Result Difference(Measure.Result a, Measure.Result b) =>
        new(a.MicrosecondsPerCall - b.MicrosecondsPerCall, a.BytesPerCall - b.BytesPerCall, a.Calls);
}
