/*
 * Plays two fights in an Arena, advancing time by hand, and checks damage, timing and knockback.
 * In the first, the hero's use runs through StrikeWeapon, which sets up and fires its damage area
 * once per hit, and the enemy's Health reports the hits back through an event. The second builds a
 * trap in code and listens to its hit event. Both subscribe before time runs, since hits are
 * recorded only as they happen.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

/// <summary>A shipped Hero1 with a test weapon strikes a shipped Enemy1; a repeating trap stands under a second Enemy1.</summary>
public sealed class DamageSceneTests : IDisposable
{
    private readonly Arena _arena = new();

    public void Dispose() => _arena.Dispose();

    /// <summary>Strikes the brain's target through a single-target area, one hit every <see cref="WeaponQF.DelayBetweenInShoot"/>; only the last hit pushes.</summary>
    private sealed class StrikeWeapon : WeaponQF
    {
        private DamageOneTargetQF? _area;
        private int _hitsLeft;
        private int _hit;
        private double _nextAt;

        public override void Initialization()
        {
            base.Initialization();
            // The area is looked up once and kept, so it must already be on the object; TestWeapon
            // adds it before this weapon.
            _area = GetComponent<DamageOneTargetQF>()!;
            _area.Owner = Owner?.SceneObject;
            _area.CollisionDistance = 2f;
            _area.DisableDamage();
        }

        protected override void WeaponUse()
        {
            base.WeaponUse();
            // The first hit lands inside the use itself, so _nextAt starts at the use time and
            // Strike moves it on. Three hits 0.2 apart fall due at 0, 0.2 and 0.4 after the use.
            _hit = 0;
            _hitsLeft = AttackPerShoot;
            _nextAt = LastUseTime;
            Strike();
        }

        protected override void OnFrame()
        {
            base.OnFrame();
            // The small allowance keeps floating-point rounding from delaying a due hit by a
            // frame. A frame lands at most one hit here, even if several are due.
            if (_hitsLeft > 0 && Runtime.Current.Time >= _nextAt - 1e-6) Strike();
        }

        private void Strike()
        {
            var area = _area!;
            // Read again for each hit, so a target that changes mid-use is followed; without a
            // brain or target it is null.
            area.Target = OwnerBrain?.Target?.Owner;
            area.SetDamage(MinDamagePerHit, MaxDamagePerHit);
            // KnockbackAtTurn counts from one and _hit from zero, so a value of 3 pushes when _hit
            // is 2. At zero or below, the weapon's Knockback setting decides for all hits alike.
            var pushes = KnockbackAtTurn > 0 ? _hit + 1 == KnockbackAtTurn : Knockback == KnockbackStyle.AddForce;
            area.SetKnockback(pushes ? KnockbackStyle.AddForce : KnockbackStyle.NoKnockback, KnockbackForce);
            area.ActiveDamage(0f);
            _hit++;
            _hitsLeft--;
            // Adding to the due time, not to the current time, keeps a late frame from shifting
            // the hits after it.
            _nextAt += DelayBetweenInShoot;
        }
    }

    private static readonly Template TestWeapon = new("TestWeapon", () =>
    {
        var o = new SceneObject("TestWeapon");
        o.AddComponent<DamageOneTargetQF>();
        o.AddComponent<StrikeWeapon>();
        return o;
    });

    [Fact]
    public void Each_use_shows_the_attack_deals_the_unit_damage_over_the_style_hits_and_pushes_the_enemy_away()
    {
        var hero = _arena.Spawn<HeroCharacter>("Hero1", new Vector2(0f, 0f), TestWeapon);
        var enemy = _arena.Spawn<EnemyCharacter>("Enemy1", new Vector2(1.2f, 0f));
        Arena.Aim(hero, enemy);
        _arena.Tick();
        var weapon = Assert.IsType<StrikeWeapon>(hero.Weapon);
        var health = enemy.Health!;
        // Enough health to take all four hits whatever the shipped tuning.
        health.MaximumHealth = 1000f;
        health.SetHealth(1000f);
        var hits = new List<float>();
        health.Hit += () => hits.Add(health.LastDamage);
        // Taken before the style changes, so these bounds are for the whole attack and can be
        // divided by three further down.
        var (min, max) = (weapon._minDamageCaused, weapon._maxDamageCaused);
        Assert.True(min > 0f && max >= min);
        Assert.Equal(KnockbackStyle.AddForce, weapon.Knockback);

        // The shipped style: one hit a use.
        hero.WeaponHandle!.ShootStart();
        hero.WeaponHandle.ShootStop();
        _arena.RunFor(0.55);
        Assert.InRange(hero.GetComponent<UnitView>()!.AttackProgress((float)_arena.Time), 0f, 0.999f);
        _arena.RunFor(0.2);
        Assert.Single(hits);
        Assert.InRange(hits[0], min - 1e-3f, max + 1e-3f);
        Assert.True(enemy.Transform.Position.X > 1.25f, "the hit pushes the enemy away from the hero");
        _arena.RunFor(1.5);

        // A three-hit style: a third of the damage each, only the last one pushing.
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(2, 0.1f, 3, 0.2f, 0.6f) });
        var before = enemy.Transform.Position.X;
        var pushedAt = new List<float>();
        health.Hit += () => pushedAt.Add(enemy.GetComponent<Motor>()!.ImpactVelocity.Length());
        hero.WeaponHandle.ShootStart();
        hero.WeaponHandle.ShootStop();
        _arena.RunFor(1.0);

        Assert.Equal(4, hits.Count);
        // Starts at 1 because hits[0] belongs to the earlier one-hit use.
        for (var i = 1; i < 4; i++) Assert.InRange(hits[i], min / 3f - 1e-3f, max / 3f + 1e-3f);
        Assert.True(enemy.Transform.Position.X > before + 0.01f);
        Assert.True(enemy.IsActiveCharacter);
    }

    [Fact]
    public void A_repeating_trap_under_an_enemy_hits_it_three_times_half_a_second_apart()
    {
        var enemy = _arena.Spawn<EnemyCharacter>("Enemy1", new Vector2(0f, 5f));
        _arena.Tick();
        var full = enemy.Health!.CurrentHealth;
        var trap = Objects.Build(() =>
        {
            var o = new SceneObject("Trap");
            o.Transform.Position = new Vector3(0f, 5f, 0f);
            o.AddComponent<CircleCollider>(c => c.Radius = 0.5f);
            return o.AddComponent<DamageOnTouchQF>(t =>
            {
                t.TargetLayerMask = 1 << Layers.Enemy;
                t.SetDamage(5f, 5f);
                t.DamageCausedKnockbackType = KnockbackStyle.NoKnockback;
                t.RepeatDamageOverTime = true;
                // Two repeats on top of the first hit make three, about 0, 0.5 and 1 second after
                // contact. The three seconds run below leave ample time for an unwanted fourth to
                // show.
                t.AmountOfRepeats = 2;
                t.DurationBetweenRepeats = 0.5f;
            });
        });
        var times = new List<double>();
        trap.HitDamageableEvent += _ => times.Add(_arena.Time);

        _arena.RunFor(3.0);

        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 0.45, 0.6);
        Assert.InRange(times[2] - times[1], 0.45, 0.6);
        // Each entry starts a damage over time of two ticks.
        Assert.Equal(full - 6 * 5f, enemy.Health.CurrentHealth, 3);
    }
}
