/*
 * Measures a frame of 60 walking actors under steady damage, next to the frame of an empty
 * runtime. A single driver component does the work from inside the tick: it deals the hits in turn
 * and now and then gives the actors new directions. Its target array is set as the component is
 * added, before the first frame, because it indexes the array without checking for an empty one.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Bench;

/// <summary>
/// 60 actors walking (walk, facing, motor, health) and 300 hits a second through the whole damage order
/// (resistance, hit listener, flicker, change event, damage-taken post), five a frame at 60 frames a second.
/// The frame is measured with and without the actors, so the kit's part is the difference.
/// </summary>
public static class KitBench
{
    private sealed class Hitter : Component
    {
        public Health[] Targets = Array.Empty<Health>();
        private int _next;
        private int _frame;

        protected override void OnFrame()
        {
            _frame++;
            // The position carries over between frames, so five hits a frame reach all 60 targets
            // in 12 frames.
            for (var i = 0; i < 5; i++)
            {
                var target = Targets[_next];
                _next = (_next + 1) % Targets.Length;
                target.Damage(3f, SceneObject, 0.1f, 0f, Vector3.UnitX);
                // Refills health once it drops under 50, so targets survive the long run of
                // 3-point hits.
                if (target.CurrentHealth < 50f) target.ResetHealthToInitial();
            }
            // Every 30th frame, half a second of game time, each actor gets a new random
            // direction.
            if (_frame % 30 != 0) return;
            foreach (var target in Targets)
            {
                var walk = target.Actor!.FindAbility<WalkAbility>()!;
                walk.SetMovement(GameRandom.OnUnitCircle);
            }
        }
    }

    private static int _taken;

    private static void OnDamageTaken(DamageTakenEvent e) => _taken++;

    public static void Run()
    {
        // The empty runtime is disposed before the populated one is created, so the two do not
        // overlap.
        using (var empty = new Runtime())
        {
            var baseline = Measure.Run(() => empty.Tick(1f / 60f));
            Measure.Print("empty frame (baseline)", baseline);
        }

        using var runtime = new Runtime();
        var targets = new Health[60];
        for (var i = 0; i < targets.Length; i++)
        {
            var obj = new SceneObject("actor" + i);
            var model = new SceneObject("Model", obj.Transform);
            obj.AddComponent<Actor>(a => a.Model = model.Transform);
            obj.AddComponent<Motor>();
            var resistance = obj.AddComponent<DamageResistance>(r => r.DamageMultiplier = 0.75f);
            // The processor lists the resistance created just above, and the health component is
            // then pointed at the processor.
            obj.AddComponent<DamageResistanceProcessor>(p => p.Resistances = new List<DamageResistance> { resistance });
            var health = obj.AddComponent<Health>(h => { h.InitialHealth = 1000f; h.MaximumHealth = 1000f; });
            health.ResistanceProcessor = obj.GetComponent<DamageResistanceProcessor>();
            // Gives each hit a subscribed listener to call; it captures this pass's own health
            // variable.
            health.Hit += () => { if (health.LastDamage > 100f) health.LastDamage = 0f; };
            obj.AddComponent<WalkAbility>();
            obj.AddComponent<FacingAbility>();
            targets[i] = health;
        }
        new SceneObject("Hitter").AddComponent<Hitter>(h => h.Targets = targets);
        KitEvents.AddListener<DamageTakenEvent>(OnDamageTaken);

        var result = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 600, calls: 6000);
        Measure.Print("kit frame: 60 walking actors, 300 hits a second through the damage order", result, 200);
    }
}
