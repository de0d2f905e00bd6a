/*
 * Measures what damage areas add to a frame by running the same ring of units in two runtimes, one
 * after the other, and subtracting the first result from the second. Rearm is in both: it holds
 * the units in place and healed, and in the second run it also triggers the single-target areas.
 * The touch areas are left to work by themselves. Hits from both kinds go to one static counter,
 * which shows that the areas really strike.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Bench;

/// <summary>
/// 20 units standing in a ring; 40 single-target areas, each re-armed on its unit every 0.25 s; 10 repeating touch
/// areas over the units (on 0.5 s, off a frame, for ever). The frame is measured with and without the areas, so
/// the areas' part is the difference.
/// </summary>
public static class DamageBench
{
    /// <summary>
    /// Units and Areas must be set in the configure callback, as OnStarted sizes and fills the home
    /// positions from Units. With Areas left empty the strike loop does nothing, which is how the
    /// baseline uses it.
    /// </summary>
    private sealed class Rearm : Component
    {
        public DamageOneTargetQF[] Areas = Array.Empty<DamageOneTargetQF>();
        public Health[] Units = Array.Empty<Health>();
        private Vector3[] _homes = Array.Empty<Vector3>();
        private int _frame;

        protected override void OnStarted()
        {
            _homes = new Vector3[Units.Length];
            for (var i = 0; i < Units.Length; i++) _homes[i] = Units[i].Transform.Position;
        }

        protected override void OnFrame()
        {
            // Raised before use, so the first frame strikes areas 1, 5, 9 and so on to 37, and the
            // fourth strikes 0, 4, 8 up to 36. Ten of the forty are triggered in a frame, which
            // spreads the load evenly.
            _frame++;
            // A quarter of the areas each frame of four: every area strikes about four times a second.
            for (var i = _frame % 4; i < Areas.Length; i += 4) Areas[i].ActiveDamage(0f);
            for (var i = 0; i < Units.Length; i++)
            {
                if (Units[i].CurrentHealth < 200f) Units[i].ResetHealthToInitial();
                // Pushed units are put back, so the areas keep finding them in reach.
                Units[i].Transform.Position = _homes[i];
            }
        }
    }

    private static int _hits;

    private static void CountHit(Health _) => _hits++;

    private static Health[] Units(int count)
    {
        var units = new Health[count];
        for (var i = 0; i < count; i++)
        {
            // Twenty units stand 18 degrees apart on a circle of radius 6, which leaves about 1.88
            // between neighbours: unit 0 is at (6, 0) and unit 5 at (0, 6).
            var angle = i * MathF.Tau / count;
            var obj = Objects.Build(() =>
            {
                var o = new SceneObject("unit" + i) { Layer = Layers.Enemy };
                o.Transform.Position = new Vector3(MathF.Cos(angle) * 6f, MathF.Sin(angle) * 6f, 0f);
                o.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
                o.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
                o.AddComponent<Motor>();
                o.AddComponent<Health>(h => { h.InitialHealth = 100000f; h.MaximumHealth = 100000f; });
                return o;
            });
            units[i] = obj.GetComponent<Health>()!;
        }
        return units;
    }

    public static void Run()
    {
        Measure.Result baseline;
        using (var runtime = new Runtime())
        {
            _ = new PhysicsWorld(runtime, new CollisionMatrix());
            var units = Units(20);
            // The baseline carries Rearm too, so the cost of resetting positions and checking
            // health is in both runs and cancels out.
            new SceneObject("Rearm").AddComponent<Rearm>(r => r.Units = units);
            baseline = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 600, calls: 3000);
            Measure.Print("damage frame without areas (20 units, baseline)", baseline);
        }

        using (var runtime = new Runtime())
        {
            _ = new PhysicsWorld(runtime, new CollisionMatrix());
            var units = Units(20);
            var areas = new DamageOneTargetQF[40];
            for (var i = 0; i < areas.Length; i++)
            {
                // Forty areas over twenty units gives two to a unit: areas 0 and 20 both target
                // unit 0.
                var unit = units[i % units.Length];
                var attacker = new SceneObject("attacker" + i);
                // Puts the attacker on the line to the centre at radius 5.4, which is 0.6 from its
                // unit.
                attacker.Transform.Position = unit.Transform.Position * 0.9f;
                areas[i] = Objects.Build(() => new SceneObject("melee" + i, attacker.Transform).AddComponent<DamageOneTargetQF>(a =>
                {
                    a.SetDamage(2f, 4f);
                    a.SetKnockback(KnockbackStyle.AddForce, new Vector3(2f, 2f, 0f));
                }));
                areas[i].Owner = attacker;
                areas[i].HitDamageableEvent += CountHit;
                areas[i].Target = unit.SceneObject;
            }
            for (var i = 0; i < 10; i++)
            {
                // Takes the even units, 0 to 18. A trap of radius 0.6 on a unit of radius 0.3
                // reaches 0.9, short of the next unit 1.88 away, so it touches only its own.
                var unit = units[i * 2];
                Objects.Build(() =>
                {
                    var trap = new SceneObject("trap" + i);
                    trap.Transform.Position = unit.Transform.Position;
                    trap.AddComponent<CircleCollider>(c => c.Radius = 0.6f);
                    var touch = trap.AddComponent<DamageOnTouchQF>(a =>
                    {
                        // Must name the layer that Units gives its objects, or the traps would
                        // have no targets.
                        a.TargetLayerMask = 1 << Layers.Enemy;
                        a.RepeatDamageOverTime = true;
                        a.AmountOfRepeats = 0;
                        a.DurationBetweenRepeats = 0.5f;
                        a.SetDamage(1f, 1f);
                    });
                    touch.HitDamageableEvent += CountHit;
                    return touch;
                });
            }
            new SceneObject("Rearm").AddComponent<Rearm>(r => { r.Units = units; r.Areas = areas; });
            // Cleared before the warm-up, not after it, so the count covers all 3600 frames, as
            // the line printed below says.
            _hits = 0;
            var result = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 600, calls: 3000);
            Console.WriteLine($"  {_hits} hits over {600 + 3000} frames");
            Measure.Print("damage frame: 40 single-target and 10 repeating touch areas over 20 units", result);
            // Subtracts the per-call averages, which is sound only while both runs have the same
            // units, step and Rearm work. Noise can make a small difference come out negative.
            var part = new Measure.Result(result.MicrosecondsPerCall - baseline.MicrosecondsPerCall, result.BytesPerCall - baseline.BytesPerCall, result.Calls);
            Measure.Print("damage areas' part", part, 200);
        }
    }
}
