/*
 * Exercises WeaponQF on its own: how a drawn attack style changes hit count, damage, knockback and
 * animation, and how timing, skill buffs, sounds and range are worked out. Tests call Armed, which
 * builds an actor with a recording animator, hangs a RecordingWeapon under it and equips it. They
 * then set values on the weapon and read the results from the weapon, the animator or the Uses
 * list. Tests that depend on delays advance _world between pressing and checking. xUnit creates
 * the class anew for each test case, so a world is made and disposed around each one.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

public sealed class WeaponQFTests : IDisposable
{
    private readonly CombatWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Remembers each use: when, how many hits and the damage of one hit.</summary>
    private sealed class RecordingWeapon : WeaponQF
    {
        /// <summary>
        /// Filled in order of use, so index 0 is the first use since the weapon was built.
        /// </summary>
        public readonly List<(double Time, int Hits, float MinHit, float MaxHit)> Uses = new();

        protected override void WeaponUse()
        {
            // The base runs first, so the entry holds the hit count and damage the weapon has
            // after its own use logic, including any style drawn for that use.
            base.WeaponUse();
            Uses.Add((Runtime.Current.Time, AttackPerShoot, MinDamagePerHit, MaxDamagePerHit));
        }
    }

    /// <summary>
    /// As the tests read them, the second value is the fraction of the period at which the use
    /// lands, the third the number of hits and the last the clip length in seconds. StyleB
    /// therefore means 3 hits and a 0.75 s clip.
    /// </summary>
    private static readonly AttackStyleData StyleA = new(1, 0f, 1, 0f, 0.5f);
    private static readonly AttackStyleData StyleB = new(2, 0f, 3, 0.25f, 0.75f);

    /// <summary>
    /// The setup callback runs on the weapon while it is being built, so the values it sets are in
    /// place before Equip hands the weapon to its actor.
    /// </summary>
    private (RecordingWeapon Weapon, RecordingAnimator Animator, Actor Actor) Armed(Action<RecordingWeapon>? setup = null)
    {
        var animator = new RecordingAnimator("Attack2", "Attack3", WeaponQF.SpeedAttackParameter);
        var actor = Objects.Build(() =>
        {
            var o = new SceneObject("Unit");
            var a = o.AddComponent<Actor>();
            a.Animator = animator;
            o.AddComponent<UnitView>();
            o.AddComponent<WeaponHandler>();
            return a;
        }).GetComponent<Actor>()!;
        // The weapon is a child of the actor, so scaling the actor scales the weapon too; the
        // range test depends on this.
        var weapon = Objects.Build(() => new SceneObject("Weapon", actor.Transform).AddComponent<RecordingWeapon>(w => setup?.Invoke(w)));
        actor.GetComponent<WeaponHandler>()!.Equip(weapon);
        return (weapon, animator, actor);
    }

    [Fact]
    public void Each_use_draws_a_style_whose_hits_split_the_damage_and_whose_bool_is_on_only_while_it_applies()
    {
        var (weapon, animator, _) = Armed();
        // Equal minimum and maximum take the spread out of the damage, leaving a plain division:
        // 30 / 3 = 10 per hit with StyleB and 30 / 1 = 30 with StyleA.
        weapon.SetDamageCause(30f, 30f);
        weapon.SetAttackStyleList(new List<AttackStyleData> { StyleA, StyleB });
        // One style in the list at a time, so the draw is known.
        weapon.attackStyleArr = new List<AttackStyleData> { StyleB };

        // Both styles have a zero delay fraction, so the use is recorded within this call and
        // Uses[0] can be read without stepping the world.
        weapon.WeaponInputStart();
        Assert.True(animator.Bool("Attack2"));
        Assert.Equal((3, 10f, 10f), (weapon.Uses[0].Hits, weapon.Uses[0].MinHit, weapon.Uses[0].MaxHit));
        weapon.WeaponInputStop();
        // Lets the first use run its course, so that the next press counts as a new one and lands
        // in Uses[1].
        _world.RunFor(1.1);

        weapon.attackStyleArr = new List<AttackStyleData> { StyleA };
        weapon.WeaponInputStart();
        Assert.False(animator.Bool("Attack2"));
        Assert.Equal((1, 30f, 30f), (weapon.Uses[1].Hits, weapon.Uses[1].MinHit, weapon.Uses[1].MaxHit));
    }

    [Fact]
    public void An_empty_style_list_is_ignored()
    {
        // The count of 2 is set before the empty list arrives, so it would show if the list reset
        // anything.
        var (weapon, _, _) = Armed(w => w.AttackPerShoot = 2);
        weapon.SetAttackStyleList(new List<AttackStyleData>());
        Assert.Null(weapon.currentStyle);
        Assert.Equal(2, weapon.AttackPerShoot);
    }

    [Fact]
    public void Hit_counts_set_by_others_last_until_a_different_style_applies()
    {
        var (weapon, _, _) = Armed();
        // With a single entry, setting the list already applies StyleA. That makes the
        // SetAttackStyle(StyleA) call below a repeat, which must leave the count of 2 alone, while
        // StyleB is a change and brings its own 3.
        weapon.SetAttackStyleList(new List<AttackStyleData> { StyleA });
        weapon.AttackPerShoot = 2;
        weapon.SetAttackStyle(StyleA);
        Assert.Equal(2, weapon.AttackPerShoot);
        weapon.SetAttackStyle(StyleB);
        Assert.Equal(3, weapon.AttackPerShoot);
    }

    /// <summary>
    /// KnockbackAtTurn is the number of the hit that pushes, counted from 1, with 0 when no single
    /// hit is picked. Under AddForce a 3-hit style gives turn 3 and keeps the force of 6; under
    /// NoKnockback it gives turn 0 and stores 6 / 3 = 2 for each hit.
    /// </summary>
    [Theory]
    // style hits, knockback, force given → KnockbackAtTurn, stored force
    [InlineData(3, KnockbackStyle.AddForce, 6f, 3, 6f)]
    [InlineData(1, KnockbackStyle.AddForce, 6f, 1, 6f)]
    [InlineData(3, KnockbackStyle.NoKnockback, 6f, 0, 2f)]
    public void Under_AddForce_only_the_last_hit_pushes_with_the_full_force_otherwise_each_hit_pushes_its_share(
        int hits, KnockbackStyle style, float force, int atTurn, float stored)
    {
        var (weapon, _, _) = Armed(w => w.Knockback = style);
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(hits >= 2 ? 2 : 1, 0f, hits, 0.1f, 1f) });
        // Set after the style, so the style's hit count is known when the force is divided.
        weapon.SetKnockbackForce(new Vector3(force, force, 0f));
        Assert.Equal(atTurn, weapon.KnockbackAtTurn);
        Assert.Equal(new Vector3(stored, stored, 0f), weapon.KnockbackForce);
    }

    [Fact]
    public void A_faster_period_rescales_the_delays_and_the_attack_speed()
    {
        // The authored period of 1 s is the base for the rescaling. Going to 0.5 s halves both
        // delays (0.3 to 0.15, 0.2 to 0.1) and doubles the animation speed.
        var (weapon, animator, _) = Armed(w =>
        {
            w.TimeBetweenUses = 1f;
            w.DelayBeforeUse = 0.3f;
            w.DelayBetweenInShoot = 0.2f;
        });
        // Read before the change, so the check compares a ratio and does not depend on the
        // starting speed.
        var before = animator.Floats[WeaponQF.SpeedAttackParameter];

        weapon.SetTimeSpeedUse(0.5f);

        Assert.Equal(0.15f, weapon.DelayBeforeUse, 5);
        Assert.Equal(0.1f, weapon.DelayBetweenInShoot, 5);
        Assert.Equal(before * 2f, animator.Floats[WeaponQF.SpeedAttackParameter], 5);
    }

    [Fact]
    public void The_attack_speed_plays_the_style_clip_once_per_period()
    {
        var (weapon, animator, _) = Armed();
        weapon.SetTimeSpeedUse(0.5f);
        weapon.SetAttackStyleList(new List<AttackStyleData> { StyleB });
        // Speed is clip length over period: a 0.75 s clip has to play at 1.5 to fit into 0.5 s.
        Assert.Equal(0.75f / 0.5f, animator.Floats[WeaponQF.SpeedAttackParameter], 5);
    }

    [Fact]
    public void A_use_lands_at_the_style_fraction_of_the_period_and_shows_the_attack_pose()
    {
        var (weapon, _, actor) = Armed();
        weapon.SetTimeSpeedUse(0.8f);
        // The fraction 0.4 / 0.6 of a 0.8 s period puts the use about 0.533 s after the press.
        // That is why none is recorded after 0.5 s and one is after 0.6 s.
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(1, 0.4f / 0.6f, 1, 0f, 0.6f) });
        _world.Tick();
        var start = _world.Time;

        weapon.WeaponInputStart();
        _world.RunFor(0.5);
        Assert.Empty(weapon.Uses);
        _world.RunFor(0.1);

        Assert.Single(weapon.Uses);
        Assert.Equal(start + 0.8 * 0.4 / 0.6, weapon.Uses[0].Time, 3);
        var view = actor.GetComponent<UnitView>()!;
        // At 0.6 s of a 0.8 s period the attack is still under way, so progress has to stay below
        // 1.
        Assert.InRange(view.AttackProgress((float)_world.Time), 0f, 0.99f);
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(3, 1, false)]
    [InlineData(3, 2, true)]
    public void Skill_buffs_ride_on_the_last_hit_only(int hits, int atkIndex, bool carries)
    {
        var (weapon, _, _) = Armed(w => w.AttackPerShoot = hits);
        // Before any buff is added even the last hit gets null, not an empty list.
        Assert.Null(weapon.GetSkillBuff(hits - 1));
        var buff = Objects.Build(() => new SceneObject("Buff").AddComponent<Quarnfell.Game.Tests.combat.TestBuff>());
        weapon.AddSkillBuff(buff);

        var given = weapon.GetSkillBuff(atkIndex);

        // Hits other than the last may return null or a list without the buff; both count as not
        // carrying it.
        Assert.Equal(carries, given is not null && given.Contains(buff));
        weapon.RemoveSkillBuff(buff);
        Assert.Empty(weapon.SkillBuffs!);
    }

    [Fact]
    public void A_weapon_without_an_authored_use_sound_swings_with_the_shipped_one()
    {
        var (weapon, _, _) = Armed();
        // No test code assigns a sound, so the use sound must come from the weapon's own default,
        // while a missing reload sound stays null.
        Assert.NotNull(weapon._useSound);
        Assert.Null(weapon._reloadSound);
    }

    [Fact]
    public void The_range_follows_the_weapon_world_scale()
    {
        var (weapon, _, actor) = Armed();
        actor.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        weapon.AttackRange = 1.5f;
        // The value reads back in world units: 1.5 times the inherited scale of 2 is 3.
        Assert.Equal(3f, weapon.AttackRange, 5);
    }
}
