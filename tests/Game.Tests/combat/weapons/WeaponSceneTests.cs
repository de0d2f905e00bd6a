/*
 * Plays whole attacks in an Arena, from the press on the weapon handle to the damage on the
 * target's health. The tests follow one order: spawn the units, aim the attacker, tick once,
 * subscribe to hits, press and release, run the arena, then check times, counts and damage.
 * HitTimes and Use are the shared helpers for the last steps. Hits are gathered through events, so
 * the subscription has to come before the use.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

/// <summary>The shipped Hero1 (sword), Troop3 (cleaver), Troop2 (bow) and Boss2 (lob bow) against shipped units.</summary>
public sealed class WeaponSceneTests : IDisposable
{
    private readonly Arena _arena = new();

    public void Dispose() => _arena.Dispose();

    /// <summary>
    /// The returned list is live: it grows while the arena runs, so read it after RunFor. Times are
    /// arena seconds and can be compared directly with LastUseTime.
    /// </summary>
    private static List<double> HitTimes(CharacterBase unit, Arena arena)
    {
        var times = new List<double>();
        var health = unit.Health!;
        health.Hit += () => times.Add(arena.Time);
        return times;
    }

    /// <summary>
    /// Press and release come with no time between them, so the weapon gets a single use and not a
    /// held trigger.
    /// </summary>
    private static void Use(CharacterBase unit)
    {
        unit.WeaponHandle!.ShootStart();
        unit.WeaponHandle.ShootStop();
    }

    [Fact]
    public void The_sword_strikes_its_target_inside_its_window_after_the_use()
    {
        var hero = _arena.Spawn<HeroCharacter>("Hero1", Vector2.Zero);
        var enemy = _arena.Spawn<EnemyCharacter>("Enemy1", new Vector2(1.2f, 0f));
        Arena.Aim(hero, enemy);
        _arena.Tick();
        var sword = Assert.IsType<MeleeOneWeaponQF>(hero.Weapon);
        // The sword takes its reach from the unit's AttackRange stat through its damage area; the
        // cleaver below carries the same stat in its scale.
        Assert.Equal(hero.BaseStat!.AttackRange, sword.DamageArea.CollisionDistance, 4);
        var hits = HitTimes(enemy, _arena);

        var pressed = _arena.Time;
        Use(hero);
        _arena.RunFor(1.0);

        var hit = Assert.Single(hits);
        // Makes sure there is a real wind-up, without which the timing check on the next line
        // would prove little.
        Assert.True(sword.DelayBeforeUse > 0.1f);
        Assert.Equal(pressed + sword.DelayBeforeUse, sword.LastUseTime, 2);
        // The hit may come at any moment while the damage area is active; the extra 0.02 s is
        // slack at the end of that window.
        Assert.InRange(hit - sword.LastUseTime, 0.0, sword.ActiveDuration + 0.02);
        Assert.False(sword._attackInProgress);
        Assert.False(sword.DamageArea.IsDamageActive);
    }

    [Fact]
    public void The_cleaver_hits_two_enemies_in_one_sweep()
    {
        var tanker = _arena.Spawn<TroopCharacter>("Troop3", Vector2.Zero);
        // The two enemies stand on opposite sides and the aim is at the right one, so a hit on the
        // left shows that the sweep reaches beyond its target.
        var left = _arena.Spawn<EnemyCharacter>("Enemy1", new Vector2(-0.8f, 0.2f));
        var right = _arena.Spawn<EnemyCharacter>("Enemy1", new Vector2(0.8f, -0.2f));
        Arena.Aim(tanker, right);
        _arena.Tick();
        var cleaver = Assert.IsType<CleaveWeaponQF>(tanker.Weapon);
        Assert.Equal(tanker.BaseStat!.AttackRange, cleaver.Transform.LocalScale.X, 4);
        var leftHits = HitTimes(left, _arena);
        var rightHits = HitTimes(right, _arena);

        Use(tanker);
        _arena.RunFor(1.6);

        Assert.NotEmpty(leftHits);
        Assert.NotEmpty(rightHits);
        // First hits no further apart than one active window belong to the same sweep, not to two
        // successive ones.
        Assert.InRange(Math.Abs(leftHits[0] - rightHits[0]), 0.0, cleaver.ActiveDuration);
        // A use deals AttackPerShoot hits, and each enemy in reach takes that full number; they
        // are not shared out between the two.
        Assert.Equal(cleaver.AttackPerShoot, leftHits.Count);
        Assert.Equal(cleaver.AttackPerShoot, rightHits.Count);
    }

    [Fact]
    public void Arrows_fly_home_land_and_go_back_to_their_pool()
    {
        var archer = _arena.Spawn<TroopCharacter>("Troop2", Vector2.Zero);
        var enemy = _arena.Spawn<EnemyCharacter>("Enemy1", new Vector2(4f, 1f));
        Arena.Aim(archer, enemy);
        _arena.Tick();
        var bow = Assert.IsType<ProjectileWeaponQF>(archer.Weapon);
        var pool = Assert.IsType<ObjectPool>(bow.ObjectPooler);
        // The pool holds 10 arrows before the shot and is counted again at the end, which shows
        // that the arrow was reused and the pool did not grow.
        Assert.Equal(10, pool.Count);
        var hits = HitTimes(enemy, _arena);
        ChasingProjectile? arrow = null;
        // Keeps the latest spawned projectile. The cast also checks the type, since another kind
        // of projectile would throw here.
        bow.onSpawnEvent += p => arrow = (ChasingProjectile)p;

        Use(archer);
        _arena.RunFor(1.0);
        Assert.NotNull(arrow);
        Assert.False(bow.isMeleeAttack);
        Assert.True(arrow!.IsHoming);
        _arena.RunFor(0.5);
        Assert.Single(hits);
        // Checked 1.5 s after the use, before the arrow goes back to the pool and its position
        // stops meaning anything.
        Assert.True(Vector3.Distance(arrow.Transform.Position, enemy.Transform.Position) < 0.5f, "the arrow lands on its target");

        // Going back takes two things, both checked below: the arrow is switched off and is
        // parented to the pool's container again.
        _arena.RunFor(1.5);
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.Same(pool.Container!.Transform, arrow.Transform.Parent);
        Assert.Equal(10, pool.Count);
    }

    [Fact]
    public void A_lob_arrow_of_the_boss_splashes_the_troop_beside_its_target()
    {
        var boss = _arena.Spawn<EnemyCharacter>("Boss2", Vector2.Zero);
        var target = _arena.Spawn<TroopCharacter>("Troop1", new Vector2(4f, 0f));
        // About 0.78 units from the target, while the last troop stands 4 units from it, so the
        // splash has to reach the first and miss the second.
        var beside = _arena.Spawn<TroopCharacter>("Troop1", new Vector2(4.6f, 0.5f));
        var away = _arena.Spawn<TroopCharacter>("Troop1", new Vector2(4f, 4f));
        Arena.Aim(boss, target);
        _arena.Tick();
        var bow = Assert.IsType<ProjectileWeaponQF>(boss.Weapon);
        // The bow has three spawn points, yet the target must take just one hit from the use.
        Assert.Equal(3, bow.SpawnTransforms.Count);
        var targetHits = HitTimes(target, _arena);
        var besideDamage = new List<float>();
        // Damage is read inside the event, so this relies on LastDamage already holding the value
        // of the hit being reported.
        beside.Health!.Hit += () => besideDamage.Add(beside.Health.LastDamage);
        var awayHits = HitTimes(away, _arena);

        Use(boss);
        _arena.RunFor(2.0);

        Assert.Single(targetHits);
        var splash = Assert.Single(besideDamage);
        // Splash is half of a direct hit, so it lies between half the minimum and half the
        // maximum; 1e-3 absorbs float rounding.
        Assert.InRange(splash, 0.5f * bow.MinDamagePerHit - 1e-3f, 0.5f * bow.MaxDamagePerHit + 1e-3f);
        Assert.Empty(awayHits);
    }
}
