/*
 * Tests the damage areas: how much they hurt, where they push, whom they hit, and when they switch
 * on and off. Many tests call Colliding directly, which skips physics and isolates the rules of a
 * single hit; the timing tests instead place areas over bodies and let the world run. Area and
 * OneTarget build the two kinds of area, and CombatWorld.Body supplies victims with health and a
 * motor. Hits are counted through HitDamageableEvent or read from the health that is left.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

public sealed class DamageAreaTests : IDisposable
{
    private readonly CombatWorld _world = new();

    public DamageAreaTests() => _world.Tick();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds the collider before the area component, so it is already there when the area joins the
    /// object. Touch areas aim at the enemy layer by default; setup runs after that and can
    /// override it.
    /// </summary>
    private static T Area<T>(Vector2 at, Action<T>? setup = null, bool withCollider = false, float radius = 1f, Transform? parent = null)
        where T : DamageOnBase, new() =>
        Objects.Build(() =>
        {
            var o = new SceneObject(typeof(T).Name, parent);
            o.Transform.Position = new Vector3(at, 0f);
            if (withCollider) o.AddComponent<CircleCollider>(c => c.Radius = radius);
            return o.AddComponent<T>(a =>
            {
                if (a is DamageOnTouchQF touch) touch.TargetLayerMask = 1 << Layers.Enemy;
                setup?.Invoke(a);
            });
        });

    /// <summary>
    /// Assigns the target after the object is built, so setup must not rely on it.
    /// </summary>
    private static DamageOneTargetQF OneTarget(Vector2 at, Health target, Action<DamageOneTargetQF>? setup = null, Transform? parent = null)
    {
        var area = Area(at, setup, parent: parent);
        area.Target = target.SceneObject;
        return area;
    }

    [Theory]
    [InlineData(10f, 10f, 10f, 10f)]
    [InlineData(12f, 8f, 12f, 12f)]
    [InlineData(5f, 15f, 5f, 15f)]
    public void The_roll_lies_between_min_and_the_larger_of_min_and_max(float min, float max, float low, float high)
    {
        // The damage is rolled at random, so eight victims are hit to make a value outside the
        // range more likely to show. For minimum 12 and maximum 8 the range collapses to exactly
        // 12.
        for (var i = 0; i < 8; i++)
        {
            var victim = CombatWorld.Body("Foe" + i, new Vector2(i * 5f, 0f));
            // Each pair stands 5 units from the next, so no area can reach another pair's victim.
            var area = Area<DamageOnTouchQF>(new Vector2(i * 5f, 0f), a => { a.MinDamageCaused = min; a.MaxDamageCaused = max; a.DamageCausedKnockbackType = KnockbackStyle.NoKnockback; });
            Assert.True(area.Colliding(victim.SceneObject));
            Assert.InRange(100f - victim.CurrentHealth, low - 1e-4f, high + 1e-4f);
        }
    }

    /// <summary>
    /// The force (10, 10, 0) has the length sqrt(200), about 14.14. In 2D that whole length goes
    /// along the direction. Outside 2D the owner-based mode multiplies by component instead, so the
    /// direction (1, 0) keeps only the x of 10, while the script direction still gets the full
    /// length.
    /// </summary>
    public static TheoryData<KnockbackDirection, bool, Vector3> DirectionCases => new()
    {
        // The owner stands at (-1, 0), the victim at (1, 0); the force is (10, 10, 0).
        { KnockbackDirection.BasedOnOwnerPosition, true, new Vector3(MathF.Sqrt(200f), 0f, 0f) },
        { KnockbackDirection.BasedOnOwnerPosition, false, new Vector3(10f, 0f, 0f) },
        // The script says straight up.
        { KnockbackDirection.BasedOnScriptDirection, true, new Vector3(0f, MathF.Sqrt(200f), 0f) },
        { KnockbackDirection.BasedOnScriptDirection, false, new Vector3(0f, MathF.Sqrt(200f), 0f) },
        // The area moved one unit down since the last frame.
        { KnockbackDirection.BasedOnDirection, true, new Vector3(0f, -MathF.Sqrt(200f), 0f) },
        // The victim walks left at 2 a second; the area stands still.
        { KnockbackDirection.BasedOnSpeed, true, new Vector3(-MathF.Sqrt(200f), 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(DirectionCases))]
    public void Knockback_follows_its_direction_mode(KnockbackDirection mode, bool twoD, Vector3 expected)
    {
        var owner = new SceneObject("Owner");
        owner.Transform.Position = new Vector3(-1f, 0f, 0f);
        var victim = CombatWorld.Body("Foe", new Vector2(1f, 0f));
        // The 2D case uses a touch area, the other a single-target area. The collider radius of
        // 0.1 ends well short of the victim, whose edge is at 0.7, so the tick below cannot land a
        // hit early.
        DamageOnBase area = twoD
            ? Area<DamageOnTouchQF>(Vector2.Zero, a => a.DamageCausedKnockbackDirection = mode, withCollider: true, radius: 0.1f)
            : Area<DamageOneTargetQF>(Vector2.Zero, a => a.DamageCausedKnockbackDirection = mode);
        area.Owner = owner;
        // The length of 3 must not matter: the expected push has the length of the force, so only
        // the direction is taken from here.
        area.SetScriptDirection(new Vector3(0f, 3f, 0f));
        if (mode == KnockbackDirection.BasedOnSpeed) victim.GetComponent<Motor>()!.SetMovement(new Vector2(-2f, 0f));
        // Gives the area a frame in which to note its position and the victim's motor a frame in
        // which to move. The motion-based modes need that history.
        _world.Tick();
        if (mode == KnockbackDirection.BasedOnDirection) area.Transform.Position = new Vector3(0f, -1f, 0f);
        // Set only after the tick, because an area that already had its target could strike during
        // that frame.
        if (area is DamageOneTargetQF one) one.Target = victim.SceneObject;

        Assert.True(area.Colliding(victim.SceneObject));

        Assert.Equal(expected.X, area.LastKnockbackForce.X, 3);
        Assert.Equal(expected.Y, area.LastKnockbackForce.Y, 3);
        var push = victim.GetComponent<Motor>()!.ImpactVelocity;
        // Compares directions only, since the motor's push need not be as long as the force. The
        // sign of y is already covered by the check on LastKnockbackForce.
        Assert.Equal(Vector2.Normalize(new Vector2(expected.X, expected.Y)).X, Vector2.Normalize(push).X, 3);
    }

    /// <summary>
    /// Each case changes one thing that has to suppress the push. With the owner on the victim, the
    /// line between them has no length, and normalising a zero vector yields NaN, which would spoil
    /// the motor's velocity.
    /// </summary>
    public static TheoryData<string, Action<Health, DamageOnBase>> NoPushCases => new()
    {
        { "immune", (h, _) => h.ImmuneToKnockback = true },
        { "invulnerable", (h, _) => h.Invulnerable = true },
        { "zero damage ignored", (h, a) => { h.IgnoreKnockbackAtZeroDamage = true; a.MinDamageCaused = a.MaxDamageCaused = 0f; } },
        { "owner on the victim", (h, a) => a.Owner = h.SceneObject },
        { "no force", (_, a) => a.DamageCausedKnockbackForce = Vector3.Zero },
    };

    /// <summary>
    /// The first value only labels the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoPushCases))]
    public void Some_hits_push_nothing_and_never_feed_a_NaN_to_the_motor(string _, Action<Health, DamageOnBase> arrange)
    {
        var victim = CombatWorld.Body("Foe", new Vector2(1f, 0f));
        var area = Area<DamageOnTouchQF>(Vector2.Zero, withCollider: true, radius: 0.1f);
        arrange(victim, area);

        area.Colliding(victim.SceneObject);

        var push = victim.GetComponent<Motor>()!.ImpactVelocity;
        Assert.Equal(Vector2.Zero, push);
        Assert.False(float.IsNaN(area.LastKnockbackForce.X));
    }

    [Theory]
    [InlineData(false, false, 95f)]
    [InlineData(true, false, 100f)]
    [InlineData(false, true, 97f)]
    public void The_area_wears_itself_down_on_hits_unless_the_victim_refuses_it(bool refuses, bool plainObject, float areaHealthAfter)
    {
        // A mask of -1 has every bit set, so the layer can never be the reason for a miss here.
        var area = Area<DamageOnTouchQF>(Vector2.Zero, a => { a.DamageTakenDamageable = 5f; a.DamageTakenNonDamageable = 3f; a.TargetLayerMask = -1; });
        var own = area.SceneObject.AddComponent<Health>(h => { h.InitialHealth = 100f; h.MaximumHealth = 100f; });
        // The health was added after the area was built, so initialisation runs again to let the
        // area find it.
        area.Initialization();
        SceneObject struck;
        if (plainObject) struck = new SceneObject("Rock") { Layer = Layers.Enemy };
        else
        {
            var victim = CombatWorld.Body("Foe", new Vector2(1f, 0f));
            victim.RefuseSelfDamage = refuses;
            struck = victim.SceneObject;
        }

        Assert.True(area.Colliding(struck));
        // From 100 the area loses 5 to a unit with health and 3 to a plain object, which gives 95
        // and 97. A victim that refuses self-damage leaves it at 100.
        Assert.Equal(areaHealthAfter, own.CurrentHealth, 3);
    }

    [Fact]
    public void A_health_at_zero_is_not_damaged_but_still_reported()
    {
        var victim = CombatWorld.Body("Foe", new Vector2(1f, 0f));
        victim.SetHealth(0f);
        var area = Area<DamageOnTouchQF>(Vector2.Zero);
        Health? reported = null;
        area.HitDamageableEvent += h => reported = h;
        // The hit still counts as a success and raises the event, so listeners must be ready for a
        // victim that is already at zero.
        Assert.True(area.Colliding(victim.SceneObject));
        Assert.Same(victim, reported);
        Assert.Equal(0f, victim.CurrentHealth);
    }

    [Fact]
    public void A_repeating_trap_hits_a_standing_unit_on_each_of_its_activations_then_waits_for_the_next()
    {
        var victim = CombatWorld.Body("Foe", Vector2.Zero, health: 1000f);
        // One activation delivers a first hit and two repeats, half a second apart. That makes 3
        // hits, all within about the first second of the 3 s run.
        var trap = Area<DamageOnTouchQF>(Vector2.Zero, a =>
        {
            a.RepeatDamageOverTime = true;
            a.AmountOfRepeats = 2;
            a.DurationBetweenRepeats = 0.5f;
            a.DamageCausedKnockbackType = KnockbackStyle.NoKnockback;
        }, withCollider: true, radius: 0.5f);
        var hits = new List<double>();
        trap.HitDamageableEvent += _ => hits.Add(_world.Time);

        _world.RunFor(3.0);

        Assert.Equal(3, hits.Count);
        // The bounds leave room around 0.5 s because a hit can only fall on a frame, and one frame
        // lasts about 0.017 s.
        Assert.InRange(hits[1] - hits[0], 0.48, 0.56);
        Assert.InRange(hits[2] - hits[1], 0.48, 0.56);
        Assert.False(trap.IsColliderOn);
        Assert.True(victim.DamageOverTimeCount > 0 || victim.CurrentHealth < 1000f - 30f);

        // A new activation switches the spent trap on again, and the unit, which has not moved, is
        // hit at once without having to leave and re-enter.
        trap.ActiveDamage(0f);
        _world.RunFor(0.1);
        Assert.Equal(4, hits.Count);
    }

    [Fact]
    public void A_timed_activation_ends_itself_and_a_new_one_postpones_the_end()
    {
        var trap = Area<DamageOnTouchQF>(new Vector2(9f, 9f), withCollider: true);
        var start = _world.Time;
        trap.ActiveDamage(0.2f);
        _world.RunFor(0.1);
        // Called at 0.1 s, this moves the end from 0.2 to 0.3. The checks at 0.28 and 0.32 lie on
        // either side of it, and the first would fail if the old timer still counted.
        trap.ActiveDamage(0.2f);

        _world.RunUntil(start + 0.28);
        Assert.True(trap.IsDamageActive);
        _world.RunUntil(start + 0.32);
        Assert.False(trap.IsDamageActive);
        // Ending the activation also switches the collider off, so physics finds nothing to touch.
        Assert.False(trap.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void An_ignored_object_is_never_hit_and_disabling_the_area_forgets_the_list()
    {
        var victim = CombatWorld.Body("Foe", Vector2.Zero);
        var area = Area<DamageOnTouchQF>(new Vector2(3f, 0f));
        area.IgnoreGameObject(victim.SceneObject);
        Assert.False(area.Colliding(victim.SceneObject));

        // Switching off and on clears the ignore list, so the same call that was refused above now
        // hits. Code that reuses an area has to add its ignored objects again.
        area.Enabled = false;
        area.Enabled = true;

        Assert.True(area.Colliding(victim.SceneObject));
    }

    [Fact]
    public void A_touch_area_hits_only_its_target_layers()
    {
        var friend = CombatWorld.Body("Friend", Vector2.Zero, layer: Layers.Character);
        var area = Area<DamageOnTouchQF>(new Vector2(3f, 0f));
        Assert.False(area.Colliding(friend.SceneObject));
        // The mask is passed by reference and changed in place; adding a layer keeps the enemy
        // layer that Area set.
        LayerUtil.AddLayer(ref area.TargetLayerMask, Layers.Character);
        Assert.True(area.Colliding(friend.SceneObject));
    }

    [Theory]
    [InlineData(TriggerAndCollisionMask.All, TriggerAndCollisionMask.All)]
    [InlineData((TriggerAndCollisionMask)0xFF, TriggerAndCollisionMask.All)]
    [InlineData((TriggerAndCollisionMask)4, TriggerAndCollisionMask.IgnoreAll)]
    public void The_trigger_filter_keeps_only_its_known_bits(TriggerAndCollisionMask written, TriggerAndCollisionMask kept)
    {
        var area = Area<DamageOnTouchQF>(Vector2.Zero);
        Assert.Equal((TriggerAndCollisionMask)65, area.TriggerFilter);
        area.TriggerFilter = written;
        // Unknown bits are dropped on writing: 0xFF shrinks to All, and 4 contains no known bit,
        // so IgnoreAll is left.
        Assert.Equal(kept, area.TriggerFilter);
    }

    /// <summary>
    /// The victim's collider has radius 0.3, so its edge is at 1.9 or 2.1. Divided by the parent's
    /// scale of 2 that is 0.95 or 1.05, which fits a reach of 1 in the area's own units. Measuring
    /// to the centre would miss in both cases, since 2.2 / 2 is already 1.1.
    /// </summary>
    [Theory]
    [InlineData(2.2f, true)]
    [InlineData(2.4f, false)]
    public void A_single_target_area_measures_to_the_target_collider_in_its_own_scale(float targetX, bool hits)
    {
        var parent = new SceneObject("Scaled");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var victim = CombatWorld.Body("Foe", new Vector2(targetX, 0f));
        var area = OneTarget(Vector2.Zero, victim, a => a.DamageCausedKnockbackType = KnockbackStyle.NoKnockback, parent.Transform);

        _world.RunFor(0.1);

        Assert.Equal(hits ? 90f : 100f, victim.CurrentHealth, 3);
        Assert.Equal(hits, area.isTriggedCollision);
    }

    [Fact]
    public void A_single_target_area_hits_once_per_activation_and_rearms_on_a_new_one_or_when_the_target_comes_back()
    {
        var victim = CombatWorld.Body("Foe", new Vector2(0.5f, 0f), health: 1000f);
        var area = OneTarget(Vector2.Zero, victim, a => a.DamageCausedKnockbackType = KnockbackStyle.NoKnockback);
        var hits = 0;
        area.HitDamageableEvent += _ => hits++;

        // Half a second is about 30 frames with the target in reach, yet only the first of them
        // may hit.
        _world.RunFor(0.5);
        Assert.Equal(1, hits);

        area.ActiveDamage(0f);
        _world.RunFor(0.5);
        Assert.Equal(2, hits);

        // Hiding the target for a few frames makes its return count as a new contact, without
        // another activation.
        victim.SceneObject.SetActive(false);
        _world.RunFor(0.1);
        victim.SceneObject.SetActive(true);
        _world.RunFor(0.1);
        Assert.Equal(3, hits);

        // No frame passes between switching on and off, so this activation never gets to check its
        // target and adds no hit.
        area.DisableDamage();
        area.ActiveDamage(0f);
        area.DisableDamage();
        _world.RunFor(0.2);
        Assert.Equal(3, hits);
    }

    [Fact]
    public void A_destroyed_target_reads_as_none()
    {
        var victim = CombatWorld.Body("Foe", new Vector2(0.5f, 0f));
        var area = OneTarget(Vector2.Zero, victim);
        Objects.Destroy(victim.SceneObject);
        // Lets the destruction complete before the target is read.
        _world.Tick();
        Assert.Null(area.Target);
        // Has no assertion of its own: the area must get through further frames without a target
        // and without throwing.
        _world.RunFor(0.1);
    }

    [Fact]
    public void Buffs_are_copied_onto_a_hit_unit_credited_to_the_attacker_and_never_onto_a_plain_body()
    {
        var attacker = Objects.Build(() => { var o = new SceneObject("Attacker"); o.AddComponent<CharacterBase>(); return o; });
        var unit = CombatWorld.Body("Unit", new Vector2(0.5f, 0f));
        unit.SceneObject.AddComponent<CharacterBase>();
        var plain = CombatWorld.Body("Plain", new Vector2(-0.5f, 0f));
        var buff = Objects.Build(() => new SceneObject("Haste").AddComponent<Quarnfell.Game.Tests.combat.TestBuff>());
        // An offset that differs from zero, so the last checks can tell whether the copy keeps its
        // local position under the unit.
        buff.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var gone = Objects.Build(() => new SceneObject("Gone").AddComponent<Quarnfell.Game.Tests.combat.TestBuff>());
        // Leaves a destroyed buff in the list below, next to a null entry. Both must be skipped
        // without stopping the valid buff between them.
        Objects.Destroy(gone.SceneObject);
        _world.Tick();

        var area = Area<DamageOnTouchQF>(Vector2.Zero, a => a.SkillBuffs = new List<BaseBuffAbility> { gone, buff, null! });
        area.Owner = attacker;
        area.Colliding(unit.SceneObject);
        // This body has health but no CharacterBase, so it can be hit and still receives no copy.
        area.Colliding(plain.SceneObject);

        var copies = unit.GetComponentsInChildren<BaseBuffAbility>(includeInactive: true);
        Assert.Single(copies);
        Assert.NotSame(buff, copies[0]);
        // The source is the character on the area's Owner, not the area or the buff that was
        // copied, so Owner has to be set before the hit.
        Assert.Same(attacker.GetComponent<CharacterBase>(), copies[0].Source);
        Assert.Same(unit.GetComponent<CharacterBase>(), copies[0].Target);
        Assert.Equal(new Vector3(0f, 0.4f, 0f), copies[0].Transform.LocalPosition);
        Assert.Empty(plain.GetComponentsInChildren<BaseBuffAbility>(includeInactive: true));
    }
}
