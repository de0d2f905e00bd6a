using System.Globalization;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>A weapon that records the game time of each use it delivers.</summary>
public sealed class UseRecordingWeapon : Weapon
{
    public readonly List<double> Uses = new();
    public int Starts;

    protected override void TurnWeaponOn()
    {
        Starts++;
        base.TurnWeaponOn();
    }

    protected override void WeaponUse() => Uses.Add(Runtime.Current.Time);
}

public sealed class WeaponTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private static UseRecordingWeapon MakeWeapon(bool cutOnRelease = false) =>
        Objects.Build(() => new SceneObject("Weapon").AddComponent<UseRecordingWeapon>(w =>
        {
            w.TimeBetweenUses = 1f;
            w.DelayBeforeUse = 0.3f;
            w.TimeBetweenUsesReleaseInterruption = cutOnRelease;
        }));

    public static TheoryData<string, bool, double[]> Scripts => new()
    {
        // "time:op" steps (press, release, force); the cut flag; the uses expected by 3 s
        { "0:press", false, new[] { 0.3, 1.6, 2.9 } },
        { "0:press 0.5:press", false, new[] { 0.3, 1.6, 2.9 } },
        { "0:press 0.5:release", false, new[] { 0.3 } },
        { "0:press 0.5:release 0.6:press", false, new[] { 0.3, 1.6, 2.9 } },
        { "0:press 0.5:release 0.6:press", true, new[] { 0.3, 0.9, 2.2 } },
        { "0:press 0.1:release", true, new[] { 0.3 } },
        { "0:press 0.5:force 0.6:press", false, new[] { 0.3, 0.9, 2.2 } },
        { "0:press 0.2:force", false, System.Array.Empty<double>() },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_use_cycle_keeps_its_timing(string script, bool cutOnRelease, double[] expected)
    {
        var weapon = MakeWeapon(cutOnRelease);
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split(':');
            _rt.RunUntil(double.Parse(parts[0], CultureInfo.InvariantCulture));
            switch (parts[1])
            {
                case "press": weapon.WeaponInputStart(); break;
                case "release": weapon.WeaponInputStop(); break;
                case "force": weapon.ForceStop(); break;
            }
        }
        _rt.RunUntil(3.0);

        Assert.Equal(expected.Length, weapon.Uses.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(weapon.Uses[i], expected[i] - 1e-4, expected[i] + KitRuntime.Frame + 1e-4);
    }

    [Fact]
    public void A_release_without_the_cut_waits_out_the_delay_between_uses_and_force_stop_ends_at_once()
    {
        var weapon = MakeWeapon();
        weapon.WeaponInputStart();
        _rt.RunUntil(0.5);
        weapon.WeaponInputStop();
        _rt.RunUntil(1.2);
        Assert.Equal(WeaponState.DelayBetweenUses, weapon.CurrentState);
        _rt.RunUntil(1.35);
        Assert.Equal(WeaponState.Idle, weapon.CurrentState);

        weapon.WeaponInputStart();
        Assert.Equal(2, weapon.Starts);
        weapon.ForceStop();
        Assert.Equal(WeaponState.Idle, weapon.CurrentState);
        Assert.False(weapon.TriggerHeld);
        _rt.RunUntil(2.5);
        Assert.Single(weapon.Uses);
    }

    [Fact]
    public void A_weapon_without_delays_uses_at_the_press_and_then_once_a_period()
    {
        var weapon = MakeWeapon();
        weapon.DelayBeforeUse = 0f;
        weapon.WeaponInputStart();
        Assert.Single(weapon.Uses);
        Assert.Equal(WeaponState.DelayBetweenUses, weapon.CurrentState);
        _rt.RunUntil(2.05);
        Assert.Equal(3, weapon.Uses.Count);
    }

    public static TheoryData<string, string, string, string, (WeaponState, string)[]> AnimatorCases => new()
    {
        {
            "WIdle", "WStart", "WUse", "WStop", new[]
            {
                (WeaponState.Idle, "WIdle"), (WeaponState.Start, "WStart"), (WeaponState.DelayBeforeUse, "WUse"),
                (WeaponState.Use, "WUse"), (WeaponState.DelayBetweenUses, "WUse"), (WeaponState.Stop, "WStop"),
            }
        },
        {
            // The game's names: a name shared by two states stays true across both.
            "Idle", "Attack", "Attack", "Idle", new[]
            {
                (WeaponState.Idle, "Idle"), (WeaponState.Start, "Attack"), (WeaponState.DelayBeforeUse, "Attack"),
                (WeaponState.Use, "Attack"), (WeaponState.DelayBetweenUses, "Attack"), (WeaponState.Stop, "Idle"),
            }
        },
    };

    [Theory]
    [MemberData(nameof(AnimatorCases))]
    public void Each_animator_bool_is_true_exactly_while_the_weapon_is_in_its_states(string idle, string start, string use, string stop, (WeaponState, string)[] expected)
    {
        var unit = Unit.Make();
        var animator = unit.Object.AddComponent<RecordingAnimator>(a => a.Parameters = new() { idle, start, use, stop });
        unit.Actor.Animator = animator;
        var weapon = MakeWeapon();
        weapon.IdleAnimationParameter = idle;
        weapon.StartAnimationParameter = start;
        weapon.UseAnimationParameter = use;
        weapon.StopAnimationParameter = stop;
        weapon.SetOwner(unit.Actor, null);
        weapon.Initialization();
        var names = new[] { idle, start, use, stop }.Distinct().ToArray();
        var seen = new List<(WeaponState, string)>();
        void Snapshot(WeaponState state)
        {
            var trueOnes = names.Where(n => animator.Values.TryGetValue(n, out var v) && (bool)v).ToArray();
            seen.Add((state, string.Join("+", trueOnes)));
        }
        Snapshot(weapon.CurrentState);
        weapon.StateChanged += (_, now) => Snapshot(now);

        weapon.WeaponInputStart();
        _rt.RunUntil(0.5);
        weapon.ForceStop();

        Assert.Equal(expected.Append((WeaponState.Idle, idle)).ToArray(), seen.ToArray());
    }

    private sealed class NamedFeedback : Feedback
    {
        public required string Label;
        public required List<string> Played;
        protected override void OnPlay(System.Numerics.Vector3 position, float intensity) => Played.Add(Label);
    }

    [Fact]
    public void Feedbacks_play_at_their_steps_and_an_interrupt_passes_through_its_own_state()
    {
        var played = new List<string>();
        var weapon = MakeWeapon();
        weapon.StartFeedback = new NamedFeedback { Label = "start", Played = played };
        weapon.UsedFeedback = new NamedFeedback { Label = "used", Played = played };
        weapon.ReloadFeedback = new NamedFeedback { Label = "ready", Played = played };
        weapon.StopFeedback = new NamedFeedback { Label = "stop", Played = played };
        var states = new List<WeaponState>();
        weapon.StateChanged += (_, now) => states.Add(now);

        weapon.WeaponInputStart();
        _rt.RunUntil(1.5);
        weapon.WeaponInputStop();
        _rt.RunUntil(3.0);
        Assert.Equal(new[] { "start", "used", "ready", "used", "ready", "stop" }, played);

        states.Clear();
        weapon.WeaponInputStart();
        weapon.Interrupt();
        Assert.Equal(new[] { WeaponState.Start, WeaponState.DelayBeforeUse, WeaponState.Interrupted, WeaponState.Idle }, states);
        Assert.Equal(2, weapon.Uses.Count);
    }

    [Fact]
    public void The_weapon_flips_with_its_owner_by_a_flag()
    {
        var unit = Unit.Make();
        var weapon = MakeWeapon();
        weapon.SetOwner(unit.Actor, null);
        unit.Facing.FaceLeft();
        Assert.True(weapon.Flipped);
        Assert.Equal(1f, weapon.Transform.LocalScale.X);
        unit.Facing.FaceRight();
        Assert.False(weapon.Flipped);

        weapon.FlipWeaponOnCharacterFlip = false;
        unit.Facing.FaceLeft();
        Assert.False(weapon.Flipped);
    }

    [Fact]
    public void A_level_start_stops_the_cycle()
    {
        var weapon = MakeWeapon();
        weapon.WeaponInputStart();
        _rt.RunUntil(0.1);
        KitEvents.PostEngine(KitEngineEventType.LevelStart);
        Assert.Equal(WeaponState.Idle, weapon.CurrentState);
    }
}

/// <summary>A handler as the game specialises it: counts its starts of shooting.</summary>
public sealed class CountingHandler : WeaponHandler
{
    public int Attacks;

    public override void ShootStart()
    {
        base.ShootStart();
        Attacks++;
    }
}

public sealed class WeaponHandlerTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private static Template WeaponTemplate() => new("Bow", () =>
    {
        var obj = new SceneObject("Bow");
        obj.AddComponent<UseRecordingWeapon>(w => { w.TimeBetweenUses = 1f; w.DelayBeforeUse = 0.3f; });
        return obj;
    });

    private (Unit unit, CountingHandler handler, Transform hand) Armed(Template? weapon)
    {
        var unit = Unit.Make();
        var hand = new SceneObject("Hand", unit.Model).Transform;
        var handler = Objects.Build(() => unit.Object.AddComponent<CountingHandler>(h => { h.InitialWeapon = weapon; h.WeaponAttachment = hand; }));
        _rt.Tick();
        return (unit, handler, hand);
    }

    [Fact]
    public void Set_up_equips_the_authored_weapon_under_the_attachment_with_its_owner()
    {
        var (unit, handler, hand) = Armed(WeaponTemplate());

        var weapon = handler.CurrentWeapon;
        Assert.NotNull(weapon);
        Assert.Same(hand, weapon!.Transform.Parent);
        Assert.Same(unit.Actor, weapon.Owner);
        Assert.Same(handler, weapon.Handler);
        Assert.True(weapon.WeaponInitialized);

        handler.Setup();
        Assert.Same(weapon, handler.CurrentWeapon);
    }

    [Fact]
    public void Each_start_of_shooting_goes_through_the_overridable_start_once_and_a_start_in_the_cycle_starts_nothing()
    {
        var (_, handler, _) = Armed(WeaponTemplate());
        var weapon = (UseRecordingWeapon)handler.CurrentWeapon!;

        handler.ShootStart();
        _rt.RunUntil(0.5);
        handler.ShootStart();
        _rt.RunUntil(1.7);

        Assert.Equal(2, handler.Attacks);
        Assert.Equal(1, weapon.Starts);
        Assert.Equal(2, weapon.Uses.Count);

        handler.ForceStop();
        Assert.Equal(WeaponState.Idle, weapon.CurrentState);
    }

    [Fact]
    public void The_owner_dying_stops_the_weapon()
    {
        var (unit, handler, _) = Armed(WeaponTemplate());
        handler.ShootStart();
        _rt.RunUntil(0.1);

        unit.Health.Kill();

        Assert.Equal(WeaponState.Idle, handler.CurrentWeapon!.CurrentState);
        handler.ShootStart();
        Assert.Equal(WeaponState.Idle, handler.CurrentWeapon!.CurrentState);
    }

    [Fact]
    public void A_template_without_a_weapon_is_logged_and_leaves_none()
    {
        var (_, handler, _) = Armed(new Template("Stick", () => new SceneObject("Stick")));
        Assert.Null(handler.CurrentWeapon);
        Assert.Contains(_rt.LogSink.Entries, e => e.Message.Contains("'Stick' has no Weapon"));
    }
}
