/*
 * Checks the weapon kit in game time: the use cycle, its animator bools and feedbacks, the handler
 * that equips and fires a weapon, and the aim that turns it. A test builds objects, presses or
 * releases input, then moves the clock with RunUntil or Tick and looks at recorded uses, states or
 * angles. xUnit creates the test class anew for each case, so a case has its own KitRuntime, which
 * Dispose tears down. UseRecordingWeapon and CountingHandler record calls by overriding hooks,
 * which lets the assertions see what the base classes decided to do.
 */
using System.Globalization;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>A weapon that records the game time of each use it delivers.</summary>
public sealed class UseRecordingWeapon : Weapon
{
    public readonly List<double> Uses = new();
    /// <summary>
    /// Counts cycles begun, not presses: a press that the running cycle absorbs does not reach
    /// TurnWeaponOn, which is how the tests tell the two apart.
    /// </summary>
    public int Starts;

    protected override void TurnWeaponOn()
    {
        Starts++;
        base.TurnWeaponOn();
    }

    /// <summary>
    /// Stores the clock instead of a plain count, so that a use at the wrong moment fails as well
    /// as a missing one.
    /// </summary>
    protected override void WeaponUse() => Uses.Add(Runtime.Current.Time);
}

public sealed class WeaponTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// With these numbers a held weapon first uses at 0.3 s and then every 1.3 s, because the 1 s
    /// wait between uses is followed by the 0.3 s delay again. The expected times in the tests
    /// below rest on both values.
    /// </summary>
    private static UseRecordingWeapon MakeWeapon(bool cutOnRelease = false) =>
        Objects.Build(() => new SceneObject("Weapon").AddComponent<UseRecordingWeapon>(w =>
        {
            w.TimeBetweenUses = 1f;
            w.DelayBeforeUse = 0.3f;
            w.TimeBetweenUsesReleaseInterruption = cutOnRelease;
        }));

    /// <summary>
    /// Without the cut, a release at 0.5 leaves the 1 s wait running, so a press at 0.6 joins the
    /// old cycle and the next use stays at 1.6. With the cut the release ends the cycle, so the
    /// same press starts afresh and uses at 0.6 + 0.3 = 0.9, then 2.2. A release at 0.1, inside the
    /// first delay, still lets the use at 0.3 happen even with the cut; only a force stop at 0.2
    /// prevents it.
    /// </summary>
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
            // Step times are absolute, so a script must list them in ascending order. The
            // invariant culture keeps "0.5" readable on machines that use a decimal comma.
            _rt.RunUntil(double.Parse(parts[0], CultureInfo.InvariantCulture));
            switch (parts[1])
            {
                case "press": weapon.WeaponInputStart(); break;
                case "release": weapon.WeaponInputStop(); break;
                case "force": weapon.ForceStop(); break;
            }
        }
        _rt.RunUntil(3.0);

        // Comparing the counts first catches surplus uses and keeps the indexing below within the
        // list.
        Assert.Equal(expected.Length, weapon.Uses.Count);
        // A use can land up to one frame late, because the clock moves in frames. The allowance is
        // the same for the third use as for the first, so lateness must not add up over the
        // cycles.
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
        // The use came at 0.3, so the wait lasts until 1.3: 1.2 is just inside it and 1.35 just
        // past it.
        _rt.RunUntil(1.2);
        Assert.Equal(WeaponState.DelayBetweenUses, weapon.CurrentState);
        _rt.RunUntil(1.35);
        Assert.Equal(WeaponState.Idle, weapon.CurrentState);

        weapon.WeaponInputStart();
        // The second press comes after the weapon has gone idle, so it begins a new cycle, unlike
        // a press during the wait.
        Assert.Equal(2, weapon.Starts);
        weapon.ForceStop();
        Assert.Equal(WeaponState.Idle, weapon.CurrentState);
        Assert.False(weapon.TriggerHeld);
        // Runs well past 1.65, when the second cycle would have used had the force stop left its
        // delay pending.
        _rt.RunUntil(2.5);
        Assert.Single(weapon.Uses);
    }

    [Fact]
    public void A_weapon_without_delays_uses_at_the_press_and_then_once_a_period()
    {
        var weapon = MakeWeapon();
        // Only the delay before the use is removed. The 1 s between uses stays, which gives uses
        // at 0, 1 and 2 s, three by 2.05.
        weapon.DelayBeforeUse = 0f;
        weapon.WeaponInputStart();
        // No frame has run since the press, so the use must happen inside WeaponInputStart itself.
        Assert.Single(weapon.Uses);
        Assert.Equal(WeaponState.DelayBetweenUses, weapon.CurrentState);
        _rt.RunUntil(2.05);
        Assert.Equal(3, weapon.Uses.Count);
    }

    /// <summary>
    /// Gives the four parameter names and then, for each state in the order the cycle visits them,
    /// the one name that must be true. The two delay states have no name of their own and count as
    /// part of the use.
    /// </summary>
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
        // Removes repeated names, since a name shared by two states would otherwise be listed
        // twice in the snapshot and never match the expected single name.
        var names = new[] { idle, start, use, stop }.Distinct().ToArray();
        var seen = new List<(WeaponState, string)>();
        void Snapshot(WeaponState state)
        {
            // Joining all the true names makes a leftover bool visible: if the old state's name
            // were still set, the entry would read like "WIdle+WStart" and the comparison would
            // fail.
            var trueOnes = names.Where(n => animator.Values.TryGetValue(n, out var v) && (bool)v).ToArray();
            seen.Add((state, string.Join("+", trueOnes)));
        }
        // The idle state is entered before the handler is attached, so it is captured by hand.
        // From then on each snapshot is taken inside StateChanged, which requires the animator to
        // be up to date when the event fires.
        Snapshot(weapon.CurrentState);
        weapon.StateChanged += (_, now) => Snapshot(now);

        weapon.WeaponInputStart();
        // By 0.5 the use at 0.3 has passed and the weapon waits between uses, so the force stop
        // adds Stop and then Idle, the entry appended to the expected list.
        _rt.RunUntil(0.5);
        weapon.ForceStop();

        Assert.Equal(expected.Append((WeaponState.Idle, idle)).ToArray(), seen.ToArray());
    }

    /// <summary>
    /// Several instances share one list, so the list holds the order in which different feedbacks
    /// played.
    /// </summary>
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
        // At 1.5 the weapon is in the delay before its second use, since the wait ended at 1.3.
        // The release therefore does not cancel the use at 1.6, and "stop" follows only after
        // another full wait, at about 2.6. "start" plays once for the whole cycle, not once per
        // use.
        _rt.RunUntil(1.5);
        weapon.WeaponInputStop();
        _rt.RunUntil(3.0);
        Assert.Equal(new[] { "start", "used", "ready", "used", "ready", "stop" }, played);

        states.Clear();
        weapon.WeaponInputStart();
        weapon.Interrupt();
        // All four changes happen without a frame in between, and the interrupt comes before the
        // 0.3 s delay is over, so the use count stays at 2.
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
        // The flip must not mirror the scale: the flag alone carries it.
        Assert.Equal(1f, weapon.Transform.LocalScale.X);
        unit.Facing.FaceRight();
        Assert.False(weapon.Flipped);

        // With the option off, a turn to the left leaves the flag as the last turn set it, here
        // false.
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
        // The event arrives 0.1 s into the delay, and the weapon must be idle as soon as the post
        // returns, with no frame run.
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
        // Counts calls that reach the override, including those the weapon then ignores because
        // its cycle is running.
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
        // The weapon and its attachment are assigned while the handler is being added, so they are
        // in place before the tick, after which the callers expect the weapon to be equipped.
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

        // A repeated Setup must keep the equipped weapon rather than build a second one from the
        // template.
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
        // The call at 0.5 falls in the wait between uses: it raises Attacks to 2 but leaves Starts
        // at 1. The uses at 0.3 and 1.6 show that it did not restart the timing either.
        handler.ShootStart();
        _rt.RunUntil(1.7);

        Assert.Equal(2, handler.Attacks);
        Assert.Equal(1, weapon.Starts);
        Assert.Equal(2, weapon.Uses.Count);

        handler.ForceStop();
        Assert.Equal(WeaponState.Idle, weapon.CurrentState);
    }

    private sealed class HeldFeedback : Feedback
    {
        /// <summary>
        /// Only ever grows, so a second play is noticed even when the feedback is already playing.
        /// </summary>
        public int Plays;
        public bool Playing;
        protected override void OnPlay(System.Numerics.Vector3 position, float intensity) { Plays++; Playing = true; }
        protected override void OnStop() => Playing = false;
    }

    [Fact]
    public void Starting_to_shoot_plays_the_use_sound_and_start_feedbacks_once_and_the_owners_death_stops_them_and_the_weapon()
    {
        var backend = new Audio.FakeAudioBackend();
        _rt.Runtime.Services.Set<IAudioBackend>(backend);
        var feedback = new HeldFeedback();
        var (unit, handler, _) = Armed(WeaponTemplate());
        handler.UseSound = new AudioClip("bow-draw", 5f);
        handler.StartFeedbacks.Add(feedback);

        handler.ShootStart();
        _rt.RunUntil(0.5);
        // A start inside the running cycle must not play the feedback again or open a second
        // voice.
        handler.ShootStart();
        Assert.Equal(1, feedback.Plays);
        Assert.Single(backend.Voices);
        Assert.True(handler.UseSoundHandle.IsPlaying);

        unit.Health.Kill();

        Assert.False(feedback.Playing);
        Assert.True(backend.Voices[0].IsStopped);
        Assert.False(handler.UseSoundHandle.IsValid);
        Assert.Equal(WeaponState.Idle, handler.CurrentWeapon!.CurrentState);
        // After the death a new start must leave the weapon idle and the feedback silent.
        handler.ShootStart();
        Assert.Equal(WeaponState.Idle, handler.CurrentWeapon!.CurrentState);
        Assert.Equal(1, feedback.Plays);
    }

    [Fact]
    public void The_handler_finds_the_aim_on_its_weapon_and_drops_it_with_the_weapon()
    {
        var (_, handler, _) = Armed(new Template("Crossbow", () =>
        {
            var obj = new SceneObject("Crossbow");
            obj.AddComponent<UseRecordingWeapon>();
            obj.AddComponent<WeaponAim>();
            return obj;
        }));
        var aim = handler.WeaponAim;
        Assert.NotNull(aim);
        Assert.Same(handler.CurrentWeapon!.SceneObject, aim!.SceneObject);

        // The new template builds a weapon without a WeaponAim, so keeping the old reference would
        // point at the replaced weapon's aim.
        handler.ChangeWeapon(WeaponTemplate());
        Assert.Null(handler.WeaponAim);
    }

    [Fact]
    public void A_template_without_a_weapon_is_logged_and_leaves_none()
    {
        var (_, handler, _) = Armed(new Template("Stick", () => new SceneObject("Stick")));
        Assert.Null(handler.CurrentWeapon);
        Assert.Contains(_rt.LogSink.Entries, e => e.Message.Contains("'Stick' has no Weapon"));
    }
}

public sealed class WeaponAimTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// For a left facing the weapon's angle is the aim less half a turn, brought back into range:
    /// 135 gives -45, and -135 gives -315, which becomes 45.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Cases => new()
    {
        // facing right, target x, target y, aim angle, angle given to the weapon
        { true, 1f, 1f, 45f, 45f },
        { true, -1f, 0f, 180f, 180f },
        { false, -1f, 1f, 135f, -45f },
        { false, -1f, -1f, -135f, 45f },
        { false, 1f, 0f, 0f, 180f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_aim_follows_its_target_and_a_left_facing_turns_the_weapon_half_round_not_its_scale(bool right, float x, float y, float aimAngle, float applied)
    {
        var unit = Unit.Make();
        // Moves the unit away from the origin, so an aim computed from the target's world position
        // rather than from its offset would give a wrong angle.
        unit.Object.Transform.Position = new System.Numerics.Vector3(10f, 5f, 0f);
        var weapon = new SceneObject("Gun", unit.Model);
        var aim = Objects.Build(() => weapon.AddComponent<WeaponAim>());
        if (right) unit.Facing.FaceRight(); else unit.Facing.FaceLeft();

        aim.AimAt(new System.Numerics.Vector3(10f + x, 5f + y, 0f));
        _rt.Tick();

        Assert.Equal(aimAngle, aim.CurrentAngle, 3);
        Assert.Equal(applied, NormalDegrees(weapon.Transform.EulerAngles.Z), 2);
        // Dividing by the model's scale leaves the weapon's own share, which must stay one on both
        // sides: the turn is made by rotation only.
        Assert.Equal(System.Numerics.Vector3.One, weapon.Transform.LossyScale / unit.Model.LocalScale);
        // A flipped weapon shoots along minus its right axis: that is the aim.
        var r = weapon.Transform.EulerAngles.Z * MathF.PI / 180f;
        // For an aim of 135 facing left the weapon stands at -45, whose right axis is about (0.71,
        // -0.71); negated, this is (-0.71, 0.71), the direction of 135.
        var shot = new System.Numerics.Vector2(MathF.Cos(r), MathF.Sin(r)) * (right ? 1f : -1f);
        Assert.True(System.Numerics.Vector2.Distance(aim.CurrentAim, shot) < 1e-3f);
    }

    [Fact]
    public void At_rest_the_aim_is_straight_ahead_and_turning_the_facing_mirrors_it_the_next_late_frame()
    {
        var unit = Unit.Make();
        var weapon = new SceneObject("Gun", unit.Model);
        var marker = new SceneObject("Marker");
        var aim = Objects.Build(() => weapon.AddComponent<WeaponAim>(a => a.Marker = marker.Transform));
        _rt.Tick();
        Assert.Equal(0f, aim.CurrentAngle, 3);
        unit.Facing.FaceLeft();
        _rt.Tick();
        // Compares the size only, since 180 and -180 are the same direction. The weapon itself
        // stays at 0 because the half turn of a left facing cancels it.
        Assert.Equal(180f, MathF.Abs(aim.CurrentAngle), 3);
        Assert.Equal(0f, NormalDegrees(weapon.Transform.EulerAngles.Z), 2);

        aim.AimAt(new System.Numerics.Vector3(-3f, 4f, 0f));
        // The marker must move within AimAt, before any tick.
        Assert.Equal(new System.Numerics.Vector3(-3f, 4f, 0f), marker.Transform.Position);
        unit.Facing.FaceRight();
        _rt.Tick();
        // Still aimed at the point; the weapon now points along its right axis.
        Assert.True(aim.IsAiming);
        Assert.Equal(aim.CurrentAngle, NormalDegrees(weapon.Transform.EulerAngles.Z), 2);
    }

    /// <summary>
    /// The remainder keeps its sign and lies between -360 and 360, so one shift is enough: 315
    /// becomes -45. The small slack leaves values at either half turn alone, so rounding cannot
    /// flip 180 to -180.
    /// </summary>
    private static float NormalDegrees(float a)
    {
        a %= 360f;
        if (a > 180f + 1e-3f) a -= 360f;
        if (a < -180f - 1e-3f) a += 360f;
        return a;
    }
}
