/*
 * Checks how a ProjectileWeaponQF picks its attack style, times and aims its shots, and passes
 * damage on to them. Bow builds an archer with a brain, a weapon and usually a pool, then equips
 * the weapon; a test fires it through Use, which goes through the weapon's input, or by calling
 * ShootProjectile directly for a single shot. Results are read from the active projectiles, from
 * the spawn event or from the log. Shots stand still, so where one is found tells where it was
 * spawned.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Combat;

public sealed class ProjectileWeaponTests : IDisposable
{
    private readonly CombatWorld _world = new();

    public ProjectileWeaponTests() => _world.Tick();

    public void Dispose() => _world.Dispose();

    /// <summary>A feedback that remembers where it played.</summary>
    [Serializable]
    private sealed class SpotFeedback : Feedback
    {
        public readonly List<Vector3> Played = new();

        protected override void OnPlay(Vector3 position, float intensity) => Played.Add(position);
    }

    /// <summary>
    /// Zero speed keeps a shot at its spawn point, and five seconds of life outlast the runs here,
    /// so shots stay countable. Without poolable the object has no Projectile, which the weapon
    /// reports as an error.
    /// </summary>
    private static Template Shot(bool poolable = true) => new("Shot", () =>
    {
        var o = new SceneObject("Shot");
        if (!poolable) return o;
        o.AddComponent<DamageOneTargetQF>();
        o.AddComponent<Projectile>(p => { p.LifeTime = 5f; p.Speed = 0f; });
        return o;
    });

    private (ProjectileWeaponQF Weapon, Brain Brain) Bow(Action<ProjectileWeaponQF>? setup = null, int pool = 10, bool withPool = true, Template? shot = null)
    {
        var unit = Objects.Build(() =>
        {
            var o = new SceneObject("Archer") { Layer = Layers.Character };
            o.AddComponent<Actor>();
            o.AddComponent<WeaponHandler>();
            return o;
        });
        var brain = unit.AddComponent<Brain>();
        unit.GetComponent<Actor>()!.Brain = brain;
        var weapon = Objects.Build(() =>
        {
            var w = new SceneObject("Bow", unit.Transform);
            // The pool is added before the weapon on the same object and may not grow, so its size
            // is a hard limit on the shots that can be out together.
            if (withPool) w.AddComponent<ObjectPool>(p => { p.GameObjectToPool = shot ?? Shot(); p.PoolSize = pool; p.PoolCanExpand = false; });
            return w.AddComponent<ProjectileWeaponQF>(b =>
            {
                // Defaults are set before the setup runs, so a test can override them. Random
                // spread is off to make angles predictable.
                b.TimeBetweenUses = 1f;
                b.RandomSpread = false;
                setup?.Invoke(b);
            });
        });
        unit.GetComponent<WeaponHandler>()!.Equip(weapon);
        return (weapon, brain);
    }

    /// <summary>
    /// Idle pooled shots exist as inactive objects, so they must be filtered out. The search is not
    /// tied to one weapon: with two bows in a test, the shots of both are counted.
    /// </summary>
    private static List<Projectile> Out() =>
        Objects.FindAll<Projectile>().Where(p => p.SceneObject.ActiveInHierarchy).ToList();

    private static void Use(WeaponQF weapon)
    {
        // Start and stop with no time between them ask for one use, so a held trigger cannot add
        // further shots.
        weapon.WeaponInputStart();
        weapon.WeaponInputStop();
    }

    /// <summary>
    /// With a delay of 0.2 there is one shot at 0 and at 0.1, and all three by 0.25; had the third
    /// waited for a second delay, it would come only at 0.4. With no delay all three leave in the
    /// use itself.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1, 3)]
    [InlineData(0f, 3, 3)]
    public void Shot_zero_leaves_at_once_and_the_later_ones_together_after_the_delay(float delay, int atOnce, int later)
    {
        var (weapon, _) = Bow();
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(1, 0f, 3, delay, 1f) });

        Use(weapon);
        Assert.Equal(atOnce, Out().Count);
        _world.RunFor(0.1);
        Assert.Equal(atOnce, Out().Count);
        _world.RunFor(0.15);
        Assert.Equal(later, Out().Count);
    }

    /// <summary>
    /// With a spread of 10 and three spawn points, point i gives -10 + 10 × i degrees. Without
    /// spawn points the shots do not fan out, and all take the first angle.
    /// </summary>
    public static TheoryData<int, float[]> SpreadCases => new()
    {
        { 3, new[] { -10f, 0f, 10f } },
        { 0, new[] { -10f, -10f, -10f } },
    };

    [Theory]
    [MemberData(nameof(SpreadCases))]
    public void An_even_spread_spaces_the_shots_by_their_spawn_point(int points, float[] angles)
    {
        var (weapon, _) = Bow(b => b.Spread = new Vector3(0f, 0f, 10f));
        for (var i = 0; i < points; i++)
        {
            var point = new SceneObject("Point" + i, weapon.Transform);
            point.Transform.LocalPosition = new Vector3(0.5f, i * 0.5f, 0f);
            weapon.SpawnTransforms.Add(point.Transform);
        }
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(1, 0f, 3, 0f, 1f) });

        Use(weapon);

        // Sorting by height puts the shots in spawn point order, whatever order the search
        // returns; the angle settles ties when all leave from one place.
        var shots = Out().OrderBy(p => p.Transform.Position.Y).ThenBy(p => MathF.Atan2(p.Direction.Y, p.Direction.X)).ToList();
        Assert.Equal(3, shots.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(angles[i], MathF.Atan2(shots[i].Direction.Y, shots[i].Direction.X) * 180f / MathF.PI, 2);
            if (points > 0) Assert.Equal(i * 0.5f, shots[i].Transform.Position.Y, 3);
        }
    }

    /// <summary>
    /// The two distances lie just either side of the limit, so one case must take the near style
    /// and a Y scale of 0, the other the far style and a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void A_target_within_melee_range_draws_the_close_style_and_a_flattened_shot(float distance, bool close)
    {
        var (weapon, brain) = Bow();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(distance, 0f, 0f);
        brain.Target = target.Transform;
        var far = new AttackStyleData(1, 0f, 1, 0f, 1f);
        var near = new AttackStyleData(2, 0f, 1, 0f, 0.5f);
        weapon.SetAttackStyleList(new List<AttackStyleData> { far, near });

        Use(weapon);

        Assert.Same(close ? near : far, weapon.currentStyle);
        Assert.Equal(close, weapon.isMeleeAttack);
        var shot = Assert.Single(Out());
        Assert.Equal(close ? 0f : 1f, shot.Transform.LocalScale.Y);
    }

    [Fact]
    public void Random_spawn_points_are_drawn_per_shot_and_play_their_own_feedback()
    {
        var feedbacks = new[] { new SpotFeedback(), new SpotFeedback(), new SpotFeedback() };
        // Thirty shots have to be out together, so the pool is raised to 40; the default of 10
        // would run dry.
        var (weapon, _) = Bow(b =>
        {
            b.SpawnTransformsMode = SpawnTransformsModes.Random;
            b.SpawnFeedbacks.AddRange(feedbacks);
        }, pool: 40);
        for (var i = 0; i < 3; i++)
        {
            var point = new SceneObject("Point" + i, weapon.Transform);
            point.Transform.LocalPosition = new Vector3(0f, i, 0f);
            weapon.SpawnTransforms.Add(point.Transform);
        }

        // Direct calls skip the wait between uses. If the three points are equally likely, the
        // chance that 30 draws miss one is about 1 in 60,000, so the check for three distinct
        // points hardly ever fails by luck.
        for (var i = 0; i < 30; i++) weapon.ShootProjectile();

        // Points sit at heights 0, 1 and 2, so the rounded height of a shot is the index of its
        // point and of its feedback.
        var used = Out().Select(p => (int)MathF.Round(p.Transform.Position.Y)).ToList();
        Assert.Equal(30, used.Count);
        Assert.Equal(3, used.Distinct().Count());
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(used.Count(y => y == i), feedbacks[i].Played.Count);
            Assert.All(feedbacks[i].Played, p => Assert.Equal(i, p.Y, 3));
        }
    }

    [Fact]
    public void Shots_carry_the_per_hit_damage_and_the_last_hit_the_buffs()
    {
        var (weapon, _) = Bow();
        // One shot a use leaves the 12 to 18 undivided, and makes the first hit also the last, the
        // one that carries the buffs.
        weapon.SetAttackStyleList(new List<AttackStyleData> { new(1, 0f, 1, 0f, 1f) });
        weapon.SetDamageCause(12f, 18f);
        var buff = Objects.Build(() => new SceneObject("Buff").AddComponent<Quarnfell.Game.Tests.combat.TestBuff>());
        weapon.AddSkillBuff(buff);
        Projectile? spawned = null;
        weapon.onSpawnEvent += p => spawned = p;

        Use(weapon);

        Assert.NotNull(spawned);
        var area = Assert.IsType<DamageOneTargetQF>(spawned!.DamageArea);
        Assert.Equal((12f, 18f), (area.MinDamageCaused, area.MaxDamageCaused));
        Assert.Same(weapon.SkillBuffs, area.SkillBuffs);
        Assert.Same(weapon.Owner!.SceneObject, area.Owner);
    }

    [Fact]
    public void A_weapon_without_a_pool_warns_and_never_shoots_and_an_exhausted_pool_gives_no_shot()
    {
        var (bare, _) = Bow(withPool: false);
        Assert.True(_world.LogSink.Contains("Bow" + ProjectileWeaponQF.NoPoolerWarning, LogLevel.Warning));
        Use(bare);
        Assert.Empty(Out());

        var (weapon, _) = Bow(pool: 1);
        // No time passes between the calls, so the first shot still holds the only pooled object
        // and the second call finds none.
        weapon.ShootProjectile();
        weapon.ShootProjectile();
        Assert.Single(Out());
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void A_shot_faces_the_way_it_flies_whichever_way_its_archer_faces(bool facingRight, float expectedX)
    {
        var (weapon, _) = Bow();
        var facing = weapon.Owner!.SceneObject.AddComponent<FacingAbility>();
        // Bow has already equipped the weapon by the time the facing component is added, so the
        // owner is set again with that component in place before the archer turns.
        weapon.SetOwner(weapon.Owner, weapon.Handler);
        facing.Face(facingRight);
        Projectile? spawned = null;
        weapon.onSpawnEvent += p => spawned = p;

        weapon.ShootProjectile();

        Assert.Equal(expectedX, spawned!.Direction.X, 4);
        Assert.Equal(expectedX, spawned.Transform.Right.X, 4);
        Assert.Equal(facingRight, spawned.SpawnerIsFacingRight);
    }

    [Fact]
    public void A_missing_spawn_feedback_is_told_once_and_plays_nothing()
    {
        var (weapon, _) = Bow(b => b.SpawnFeedbacks.Add(null));
        // This call and the shot both come before the log is read, so neither may repeat the
        // warning: Assert.Single fails on two matches as well as on none.
        weapon.Initialization();
        weapon.ShootProjectile();
        Assert.Single(_world.LogSink.Messages(LogLevel.Warning), m => m.Contains("spawn feedback 0 is missing", StringComparison.Ordinal));
        Assert.Single(Out());
    }

    [Fact]
    public void A_pool_of_objects_that_cannot_be_pooled_is_an_error()
    {
        var (weapon, _) = Bow(shot: Shot(poolable: false));
        weapon.ShootProjectile();
        Assert.True(_world.LogSink.Contains("Bow" + ProjectileWeaponQF.NotPoolableError, LogLevel.Error));
    }
}
