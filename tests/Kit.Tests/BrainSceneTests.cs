/*
 * Plays out a whole fight: a brain notices an enemy, walks up to it and strikes with a weapon, and
 * the times are checked against figures worked out by hand. ShootOnceAction starts the weapon
 * through the owner's WeaponHandler, and StrikeWeapon notes the time of each use and damages the
 * brain's target. The test ticks frame by frame, notes each new state name, and measures the uses
 * from the moment Attack began.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Kit.Tests.BrainBuilder;

namespace Quarnfell.Kit.Tests;

/// <summary>Strikes the owner's brain target for a fixed damage at each use.</summary>
public sealed class StrikeWeapon : Weapon
{
    public readonly List<double> Uses = new();

    protected override void WeaponUse()
    {
        // Noted before the target is looked up, so a use counts even when there is nothing to
        // damage.
        Uses.Add(Runtime.Current.Time);
        var target = OwnerBrain?.Target;
        target?.Owner.GetComponent<Health>()?.Damage(10f, Owner?.SceneObject, 0f, 0f, Vector3.UnitX);
    }
}

/// <summary>Starts the owner's weapon once per entry while there is a target; stops it on exit.</summary>
public sealed class ShootOnceAction : BrainAction
{
    private WeaponHandler? _handler;
    private int _shots;

    /// <summary>
    /// Looked up once, so the handler must be on the owner before the brain initialises; otherwise
    /// PerformAction returns early each time.
    /// </summary>
    public override void Initialization() => _handler = Brain?.Owner?.FindAbility<WeaponHandler>();

    public override void OnEnterState()
    {
        base.OnEnterState();
        _shots = 0;
    }

    public override void PerformAction()
    {
        // One ShootStart per entry is enough: the weapon goes on repeating by itself until
        // OnExitState stops it.
        if (Brain?.Target is null || !_handler.Exists() || _shots > 0) return;
        _handler.ShootStart();
        _shots++;
    }

    public override void OnExitState()
    {
        base.OnExitState();
        _handler?.ForceStop();
    }
}

public sealed class BrainSceneTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_brain_detects_a_dummy_walks_to_it_and_attacks_with_its_weapon_on_time()
    {
        var attacker = Unit.Make("Attacker");
        attacker.Walk.Acceleration = 0f;
        var weaponTemplate = new Template("Sword", () =>
        {
            var obj = new SceneObject("Sword");
            obj.AddComponent<StrikeWeapon>(w => { w.TimeBetweenUses = 1f; w.DelayBeforeUse = 0.3f; });
            return obj;
        });
        var handler = Objects.Build(() => attacker.Object.AddComponent<WeaponHandler>(h => h.InitialWeapon = weaponTemplate));
        // Attack begins below 1.2 and is given up above 2, and the gap keeps the brain from
        // flipping between states at the edge. The walk's minimum distance of 1 lies inside 1.2,
        // so the attacker gets into range before it halts.
        var brain = Make(o => (
                detect: o.AddComponent<DetectTargetRadiusDecision>(d => { d.Label = "FindEnemy"; d.Radius = 8f; d.TargetLayerMask = 1 << Layers.Enemy; d.TargetCheckInterval = 0f; }),
                move: o.AddComponent<MoveTowardsTargetAction>(m => { m.Label = "MoveToAttack"; m.MinimumDistance = 1f; }),
                inRange: o.AddComponent<DistanceToTargetDecision>(d => { d.Label = "InAttackRange"; d.ComparisonMode = DistanceComparison.LowerThan; d.Distance = 1.2f; }),
                outRange: o.AddComponent<DistanceToTargetDecision>(d => { d.Label = "OutTarget"; d.ComparisonMode = DistanceComparison.GreaterThan; d.Distance = 2f; }),
                shoot: o.AddComponent<ShootOnceAction>()),
            p => new[]
            {
                State("Detect", null, When(p.detect, "Move")),
                State("Move", new BrainAction[] { p.move }, When(p.inRange, "Attack")),
                State("Attack", new BrainAction[] { p.shoot }, When(p.outRange, "Move")),
            }, attacker.Object.Transform);

        var visited = new List<string>();
        var attackFrom = double.NaN;
        // This tick comes before the dummy exists, so the brain is sure to be seen in Detect
        // first.
        _rt.Tick();
        visited.Add(brain.CurrentStateName);
        var dummy = Unit.Make("Dummy", health: 100f);
        dummy.Object.Layer = Layers.Enemy;
        dummy.Object.Transform.Position = new Vector3(6f, 0f, 0f);
        dummy.Object.AddComponent<CircleCollider>(c => c.Radius = 0.4f);

        while (_rt.Runtime.Time < 5.0)
        {
            _rt.Tick();
            if (visited.Count == 0 || visited[^1] != brain.CurrentStateName)
            {
                visited.Add(brain.CurrentStateName);
                if (brain.CurrentStateName == "Attack") attackFrom = _rt.Runtime.Time;
            }
        }

        Assert.Equal(new[] { "Detect", "Move", "Attack" }, visited);
        Assert.Same(dummy.Object.Transform, brain.Target);
        // 4.8 units at 5 units a second (plus the frames to notice it).
        Assert.InRange(attackFrom, 0.96, 1.1);
        var weapon = (StrikeWeapon)handler.CurrentWeapon!;
        // The first use comes after the 0.3 delay, and each later one after 1 + 0.3 more. A fourth
        // would fall 4.2 after the attack began, at 5.16 or later, beyond the 5 second run.
        var expected = new[] { 0.3, 1.6, 2.9 };
        Assert.Equal(3, weapon.Uses.Count);
        // Uses fall on whole frames, so each may be up to one frame late; 1e-4 absorbs rounding.
        for (var i = 0; i < 3; i++)
            Assert.InRange(weapon.Uses[i] - attackFrom, expected[i] - 1e-4, expected[i] + KitRuntime.Frame + 1e-4);
        // Three strikes of 10 from 100.
        Assert.Equal(70f, dummy.Health.CurrentHealth);
        Assert.Equal(Vector2.Zero, attacker.Walk.MovementInput);
    }
}
