/*
 * Tests melee and cleave weapons by pressing their trigger and advancing a physics world. Armed
 * builds the usual setup: an actor with a weapon handler, a bare brain that holds the target, and
 * a weapon as its child. RecordingMelee notes when damage windows open and close, so timing is
 * checked apart from the damage dealt. The cleave test assembles its own unit, because that weapon
 * needs a trigger collider and a damage component on its object and an enemy mask on its owner.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

/// <summary>Melee and cleave weapons on a small fixture: an actor with a handler and a bare brain.</summary>
public sealed class CloseWeaponTests : IDisposable
{
    private readonly CombatWorld _world = new();

    public CloseWeaponTests() => _world.Tick();

    public void Dispose() => _world.Dispose();

    /// <summary>Remembers each window the weapon opens and closes, with what the area carried.</summary>
    private sealed class RecordingMelee : MeleeOneWeaponQF
    {
        public readonly List<(double Open, bool Buffs, KnockbackStyle Push)> Opens = new();
        public readonly List<double> Closes = new();

        public override void EnableDamageArea()
        {
            // The base call goes first so that the record shows the buffs and knockback the area
            // really carries in this window.
            base.EnableDamageArea();
            Opens.Add((Runtime.Current.Time, DamageArea.SkillBuffs is not null, DamageArea.DamageCausedKnockbackType));
        }

        public override void DisableDamageArea()
        {
            base.DisableDamageArea();
            // Ignores a close that has no open before it, so entry n of Closes belongs to entry n
            // of Opens.
            if (Opens.Count > Closes.Count) Closes.Add(Runtime.Current.Time);
        }
    }

    /// <summary>
    /// Puts a unit and its weapon together in a fixed order: actor and handler, then the brain,
    /// then the weapon with its setup applied, and Equip last, so the handler receives a configured
    /// weapon. The brain has no target until the test gives it one.
    /// </summary>
    private static (T Weapon, Brain Brain, SceneObject Owner) Armed<T>(Action<T>? setup = null, Action<SceneObject>? owner = null) where T : WeaponQF, new()
    {
        var unit = Objects.Build(() =>
        {
            var o = new SceneObject("Unit") { Layer = Layers.Character };
            o.AddComponent<Actor>();
            o.AddComponent<WeaponHandler>();
            owner?.Invoke(o);
            return o;
        });
        var brain = unit.AddComponent<Brain>();
        unit.GetComponent<Actor>()!.Brain = brain;
        var weapon = Objects.Build(() => new SceneObject("Weapon", unit.Transform).AddComponent<T>(w => setup?.Invoke(w)));
        unit.GetComponent<WeaponHandler>()!.Equip(weapon);
        return (weapon, brain, unit);
    }

    [Fact]
    public void A_three_hit_melee_use_opens_three_timed_windows_and_only_the_last_carries_the_buffs_and_the_push()
    {
        var victim = CombatWorld.Body("Foe", new Vector2(0.8f, 0f), health: 1000f);
        var (weapon, brain, _) = Armed<RecordingMelee>(w => { w.ActiveDuration = 0.1f; w.InitialDelay = 0f; });
        brain.Target = victim.Transform;
        // Asks for 3 hits spaced 0.3 s apart. With no initial delay they open at 0, 0.3 and 0.6,
        // and each closes 0.1 s later.
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(2, 0f, 3, 0.3f, 1f) });
        weapon.SetMeeleeKnockback(2f);
        weapon.AddSkillBuff(Objects.Build(() => new SceneObject("Buff").AddComponent<Quarnfell.Game.Tests.combat.TestBuff>()));
        var hits = new List<(double, float)>();
        // Reads the motor's push at the moment of each hit; afterwards it could no longer be told
        // which hit caused it.
        victim.Hit += () => hits.Add((_world.Time, victim.GetComponent<Motor>()!.ImpactVelocity.Length()));

        weapon.WeaponInputStart();
        weapon.WeaponInputStop();
        var use = weapon.LastUseTime;
        // Frames of 0.01 s match the rounding to two decimals below, and 0.9 s reaches past the
        // last close at 0.7.
        _world.RunFor(0.9, 0.01f);

        Assert.Equal(new[] { 0.0, 0.3, 0.6 }, weapon.Opens.Select(o => Math.Round(o.Open - use, 2)));
        Assert.Equal(new[] { 0.1, 0.4, 0.7 }, weapon.Closes.Select(c => Math.Round(c - use, 2)));
        Assert.Equal(new[] { false, false, true }, weapon.Opens.Select(o => o.Buffs));
        Assert.Equal(new[] { KnockbackStyle.NoKnockback, KnockbackStyle.NoKnockback, KnockbackStyle.AddForce }, weapon.Opens.Select(o => o.Push));
        Assert.Equal(3, hits.Count);
        Assert.Equal(0f, hits[1].Item2);
        Assert.False(weapon._attackInProgress);
    }

    [Fact]
    public void A_melee_use_without_a_target_or_during_another_delivers_nothing_more()
    {
        var victim = CombatWorld.Body("Foe", new Vector2(0.8f, 0f), health: 1000f);
        var (weapon, brain, _) = Armed<RecordingMelee>(w => { w.ActiveDuration = 0.1f; w.TimeBetweenUses = 1f; });
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(1, 0f, 2, 0.5f, 1f) });

        // No target is set yet, so this use opens no window. The 1.2 s that follow outlast the
        // period of 1 s, which leaves the weapon ready for the next press.
        weapon.WeaponInputStart();
        weapon.WeaponInputStop();
        _world.RunFor(1.2);
        Assert.Empty(weapon.Opens);

        brain.Target = victim.Transform;
        weapon.WeaponInputStart();
        weapon.WeaponInputStop();
        // A direct call while the two-hit use is running must not start a second series, which
        // would raise the count above 2.
        weapon.MeleeWeaponAttack();
        _world.RunFor(1.2);
        Assert.Equal(2, weapon.Opens.Count);
        Assert.Equal(1000f - 2 * 5f, victim.CurrentHealth, 3);
    }

    [Fact]
    public void A_faster_period_shortens_the_melee_windows_too()
    {
        var (weapon, _, _) = Armed<MeleeOneWeaponQF>(w => { w.TimeBetweenUses = 1f; w.InitialDelay = 0.2f; w.ActiveDuration = 0.4f; });
        weapon.SetTimeSpeedUse(0.5f);
        // Both times shrink by the same half: 0.2 becomes 0.1 and 0.4 becomes 0.2.
        Assert.Equal((0.1f, 0.2f), (weapon.InitialDelay, weapon.ActiveDuration));
    }

    [Fact]
    public void A_cleave_grows_with_its_range_and_hits_everything_in_reach_once_a_window()
    {
        var near = CombatWorld.Body("Near", new Vector2(1.5f, 0f), health: 1000f);
        var far = CombatWorld.Body("Far", new Vector2(0f, -1.9f), health: 1000f);
        // The nearest edge is at 2.8 - 0.3 = 2.5, beyond the reach of 2. The friend below stands
        // well inside the reach and is spared by its layer alone.
        var out_ = CombatWorld.Body("Out", new Vector2(2.8f, 0f), health: 1000f);
        var friend = CombatWorld.Body("Friend", new Vector2(-1f, 0f), layer: Layers.Character, health: 1000f);
        var weapon = Objects.Build(() =>
        {
            var unit = new SceneObject("Unit") { Layer = Layers.Character };
            unit.AddComponent<Actor>();
            unit.AddComponent<WeaponHandler>();
            // EnemiesLayer is a bit mask, so the layer index has to be shifted into place.
            unit.AddComponent<CharacterBase>(c => c.EnemiesLayer = 1 << Layers.Enemy);
            var w = new SceneObject("Cleaver", unit.Transform);
            // With a radius of 1 the reach equals the object's scale, which is how AttackRange = 2
            // can work by scaling the weapon to 2.
            w.AddComponent<CircleCollider>(c => { c.Radius = 1f; c.IsTrigger = true; });
            w.AddComponent<DamageOnTouchQF>();
            return w.AddComponent<CleaveWeaponQF>(c => { c.TimeBetweenUses = 1f; c.ActiveDuration = 0.3f; });
        });
        weapon.Transform.Parent!.Owner.GetComponent<WeaponHandler>()!.Equip(weapon);
        weapon.AttackRange = 2f;
        Assert.Equal(new Vector3(2f, 2f, 2f), weapon.Transform.LocalScale);
        Assert.Equal(2f, weapon.AttackRange, 5);
        // Equal minimum and maximum remove the random roll, so the health values below are exact.
        weapon.SetDamageCause(10f, 10f);

        weapon.WeaponInputStart();
        // Holding the trigger for 1.5 s with a period of 1 s gives two sweeps, hence 2 * 10 = 20
        // damage for each foe in reach.
        _world.RunFor(1.5);
        weapon.WeaponInputStop();

        Assert.Equal(1000f - 20f, near.CurrentHealth, 3);
        Assert.Equal(1000f - 20f, far.CurrentHealth, 3);
        Assert.Equal(1000f, out_.CurrentHealth);
        Assert.Equal(1000f, friend.CurrentHealth);

        // A damage buff between uses reaches the next sweep.
        _world.RunFor(1.0);
        weapon.SetDamageCause(30f, 30f);
        weapon.WeaponInputStart();
        weapon.WeaponInputStop();
        _world.RunFor(0.5);
        Assert.Equal(1000f - 20f - 30f, near.CurrentHealth, 3);
        Assert.Null(weapon.DamageArea.SkillBuffs);
    }
}
