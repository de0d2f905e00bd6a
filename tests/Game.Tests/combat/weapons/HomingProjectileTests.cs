/*
 * Checks how a ChasingProjectile steers, turns, fades, expires and splashes, one fixed step at a
 * time so that each expected position can be worked out by hand. Shooter builds an owner with a
 * brain and a weapon, the test gives the brain a target, and Launch then sends a shot that finds
 * its aim through that weapon. The target has to be set before the launch. The splash test builds
 * its own shot instead, because it needs a child object that carries the second damage area.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

public sealed class HomingProjectileTests : IDisposable
{
    /// <summary>
    /// Expected values depend on this length: speed counts tenths of a unit a second, so a speed of
    /// 100 covers 0.2 in one step.
    /// </summary>
    private const float Step = 0.02f;

    private readonly CombatWorld _world = new();

    public HomingProjectileTests() => _world.Tick(Step);

    public void Dispose() => _world.Dispose();

    private static (Weapon Weapon, Brain Brain) Shooter()
    {
        var unit = Objects.Build(() =>
        {
            var o = new SceneObject("Archer");
            o.AddComponent<Actor>();
            return o;
        });
        var brain = unit.AddComponent<Brain>();
        var actor = unit.GetComponent<Actor>()!;
        actor.Brain = brain;
        // The weapon is a child of the unit and is handed its owner directly; there is no handler,
        // hence the null passed to SetOwner.
        var weapon = Objects.Build(() => new SceneObject("Bow", unit.Transform).AddComponent<Weapon>());
        weapon.SetOwner(actor, null);
        return (weapon, brain);
    }

    /// <summary>A homing shot built inactive, as a pool keeps it, then launched from <paramref name="at"/> toward the brain's target.</summary>
    private static ChasingProjectile Launch(Weapon weapon, Vector2 at, Action<ChasingProjectile>? setup = null, Vector3? direction = null, Quaternion? rotation = null)
    {
        var shot = Objects.Build(() =>
        {
            var o = new SceneObject("Arrow");
            o.AddComponent<DamageOneTargetQF>(a => a.CollisionDistance = 0.05f);
            o.AddComponent<ArrowView>();
            // The setup runs after the default lifetime is set, so a test can replace it, as the
            // expiry test does with 0.5.
            o.AddComponent<ChasingProjectile>(p => { p.LifeTime = 3f; setup?.Invoke(p); });
            o.SetActive(false);
            return o;
        });
        // Position, weapon and owner are set while the shot is still inactive, so they are in
        // place when it wakes. The direction comes last, once it is active.
        shot.Transform.Position = new Vector3(at, 0f);
        var projectile = shot.GetComponent<ChasingProjectile>()!;
        projectile.SetWeapon(weapon);
        projectile.SetOwner(weapon.Owner!.SceneObject);
        shot.SetActive(true);
        projectile.SetDirection(direction ?? Vector3.UnitX, rotation ?? Quaternion.Identity);
        return projectile;
    }

    private static Health Target(Vector2 at) => CombatWorld.Body("Target", at, health: 1000f);

    [Fact]
    public void The_arc_lifts_the_aim_and_keeps_shrinking_as_the_gap_closes()
    {
        var (weapon, brain) = Shooter();
        brain.Target = Target(new Vector2(4f, 0f)).Transform;
        var shot = Launch(weapon, Vector2.Zero, p => { p.FaceDirection = false; p.MovementThrowUp = 2f; p.Speed = 10f; });

        _world.Tick(Step);
        // With a lift of 2 over a gap of 4, the first aim is the point (4, 2), and only the
        // direction of the movement is compared.
        var first = Vector2.Normalize(new Vector2(shot.LastMovement.X, shot.LastMovement.Y));
        Assert.Equal(Vector2.Normalize(new Vector2(4f, 2f)).X, first.X, 4);
        Assert.Equal(Vector2.Normalize(new Vector2(4f, 2f)).Y, first.Y, 4);

        // Placing the shot by hand makes the gap exactly 3.5, or 0.875 of the first one. The lift
        // is then 2 × 0.875^1.175, about 1.71, whatever distance the first step covered.
        shot.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _world.Tick(Step);
        var lift = 2f * MathF.Pow(0.875f, 1.175f);
        Assert.Equal(1.71f, lift, 2);
        var second = Vector2.Normalize(new Vector2(shot.LastMovement.X, shot.LastMovement.Y));
        Assert.Equal(Vector2.Normalize(new Vector2(3.5f, lift)).Y, second.Y, 4);

        // The same gap again: the lift does not come back, it shrinks further.
        shot.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _world.Tick(Step);
        Assert.True(shot.LastMovement.Y / shot.LastMovement.X < second.Y / second.X);
    }

    /// <summary>
    /// Speed 100 is 10 units a second, or 0.2 in a step of 0.02. With the target 1 away the full
    /// 0.2 is moved; with it 0.1 away the step stops at 0.1 instead of overshooting.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(0.1f, 0.1f)]
    public void A_step_moves_speed_tenths_of_a_unit_a_second_and_never_past_the_aim_point(float gap, float moved)
    {
        var (weapon, brain) = Shooter();
        brain.Target = new SceneObject("Mark").Transform;
        brain.Target.Position = new Vector3(gap, 0f, 0f);
        var shot = Launch(weapon, Vector2.Zero, p => { p.FaceDirection = false; p.Speed = 100f; });

        _world.Tick(Step);

        Assert.Equal(moved, shot.Transform.Position.X, 4);
    }

    /// <summary>
    /// The shot starts facing right and the target is straight above, so it needs 90 degrees and
    /// the limit decides the result: 10 at a distance of 5, 30 at 1.2. Speed 1 moves it only 0.002
    /// a step, which leaves the distance nearly unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(1.2f, 30f)]
    public void It_turns_at_most_its_face_rotation_a_step_and_three_times_that_near_the_aim(float up, float turned)
    {
        var (weapon, brain) = Shooter();
        brain.Target = new SceneObject("Mark").Transform;
        brain.Target.Position = new Vector3(0f, up, 0f);
        var shot = Launch(weapon, Vector2.Zero, p => { p.Speed = 1f; p.FaceRotation = 10f; });

        _world.Tick(Step);

        Assert.Equal(turned, shot.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void A_shot_launched_facing_left_at_a_target_on_its_left_flies_straight_at_it()
    {
        var (weapon, brain) = Shooter();
        brain.Target = new SceneObject("Mark").Transform;
        brain.Target.Position = new Vector3(-4f, 0f, 0f);
        // Direction and rotation must agree: the half turn about Z already points the shot left,
        // so no turning bends its path. Two steps of 0.2 end at x = -0.4 with y still 0.
        var shot = Launch(weapon, Vector2.Zero, p => p.Speed = 100f, new Vector3(-1f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));

        _world.Tick(Step);
        _world.Tick(Step);

        Assert.Equal(-0.4f, shot.Transform.Position.X, 3);
        Assert.Equal(0f, shot.Transform.Position.Y, 3);
    }

    [Fact]
    public void When_the_target_dies_the_shot_fades_and_lands_on_the_last_aim_point()
    {
        var (weapon, brain) = Shooter();
        var target = Objects.Build(() =>
        {
            var o = new SceneObject("Foe");
            o.Transform.Position = new Vector3(2f, 0f, 0f);
            o.AddComponent<Actor>();
            o.AddComponent<Health>(h => h.DeathPolicy = DeathPolicy.DeactivateUntilRevive);
            return o;
        });
        brain.Target = target.Transform;
        var shot = Launch(weapon, Vector2.Zero, p => { p.FaceDirection = false; p.Speed = 20f; });

        _world.Tick(Step);
        Assert.Equal(1f, shot.Alpha);
        target.GetComponent<Health>()!.Kill();
        // Moving the dead target up by 3 separates its position from the last aim point; a shot
        // still following it would not finish at y = 0.
        target.Transform.Position = new Vector3(2f, 3f, 0f);
        _world.Tick(Step);
        // Alpha drops by 2 a second, so one step takes it to 0.96 and half a second takes it to
        // zero.
        Assert.Equal(1f - 2f * Step, shot.Alpha, 4);

        // Speed 20 is 2 units a second, so the 2-unit flight needs about one second, well inside
        // both this run and the 3-second lifetime.
        _world.RunFor(2.0, Step);
        Assert.Equal(2f, shot.Transform.Position.X, 4);
        Assert.Equal(0f, shot.Transform.Position.Y, 4);
        Assert.Equal(0f, shot.Alpha);
    }

    [Fact]
    public void A_shot_launched_without_a_target_flies_straight_and_expires()
    {
        var (weapon, _) = Shooter();
        var shot = Launch(weapon, Vector2.Zero, p => { p.Speed = 50f; p.LifeTime = 0.5f; }, new Vector3(0f, 1f, 0f));

        _world.RunFor(0.2, Step);
        Assert.False(shot.IsHoming);
        Assert.Equal(0f, shot.Transform.Position.X, 4);
        Assert.Equal(5f * 0.2f, shot.Transform.Position.Y, 2);
        _world.RunFor(0.4, Step);
        Assert.False(shot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_splash_of_a_hit_strikes_the_victims_neighbours_at_its_rate_but_not_the_victim_again()
    {
        var (weapon, brain) = Shooter();
        var victim = Target(new Vector2(0.5f, 0f));
        // The neighbour is about 0.67 from the victim, inside the splash radius of 1. The object
        // on the Character layer is nearer still, at 0.5, so when it keeps its full health
        // distance cannot be the reason.
        var neighbour = CombatWorld.Body("Neighbour", new Vector2(1.1f, 0.3f), health: 1000f);
        var otherSide = CombatWorld.Body("Friend", new Vector2(0.5f, -0.5f), layer: Layers.Character, health: 1000f);
        brain.Target = victim.Transform;
        var shot = Objects.Build(() =>
        {
            var o = new SceneObject("LobArrow");
            o.AddComponent<DamageOneTargetQF>(a => { a.CollisionDistance = 0.3f; a.DamageCausedKnockbackType = KnockbackStyle.NoKnockback; });
            o.AddComponent<ChasingProjectile>(p => { p.LifeTime = 3f; p.FaceDirection = false; });
            var setup = o.AddComponent<ProjectileQFSetup>(s => { s.rateExDamage = 0.5f; s.activeExTime = 0.2f; });
            var splash = new SceneObject("Splash", o.Transform);
            splash.AddComponent<CircleCollider>(c => { c.Radius = 1f; c.IsTrigger = true; });
            setup.DamageExplosion = splash.AddComponent<DamageOnTouchQF>(d => d.DamageCausedKnockbackType = KnockbackStyle.NoKnockback);
            o.SetActive(false);
            return o;
        });
        var projectile = shot.GetComponent<ChasingProjectile>()!;
        projectile.SetWeapon(weapon);
        shot.SetActive(true);
        projectile.SetOwner(weapon.Owner!.SceneObject);
        projectile.SetDamage(20f, 20f);
        Assert.False(shot.GetComponent<ProjectileQFSetup>()!.DamageExplosion!.SceneObject.ActiveSelf);

        _world.RunFor(0.5, Step);

        // The victim loses the direct 20 once, and the neighbour 20 × 0.5 = 10. A splash that also
        // struck the victim would leave it at 970.
        Assert.Equal(1000f - 20f, victim.CurrentHealth, 3);
        Assert.Equal(1000f - 10f, neighbour.CurrentHealth, 3);
        Assert.Equal(1000f, otherSide.CurrentHealth);
        Assert.False(shot.GetComponent<ProjectileQFSetup>()!.DamageExplosion!.IsDamageActive);
    }
}
