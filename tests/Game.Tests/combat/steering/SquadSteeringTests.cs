/*
 * Runs steering vehicles in a headless runtime with physics and checks how forces become movement.
 * VehicleWorld owns the runtime, the physics and a log sink. Its Vehicle method builds an object
 * with the steering behaviours a test asks for, and Run advances game time until the queued
 * steering ticks have happened. FixedForce supplies a known force, so the vehicle tests can
 * predict velocity, heading and distance by hand. The later tests use the real follow and joystick
 * behaviours, mostly on vehicles that may not move, so that the geometry stays fixed. The steering
 * queue is fetched by name and not through the world, so each test disposes its world.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Steer2D;
using Steer2D.Behaviors;
using Steer2D.Tools;
using Xunit;

namespace Quarnfell.Game.Tests.Combat.Steering;

/// <summary>A behaviour that returns whatever the test sets.</summary>
public sealed class FixedForce : Steering2D
{
    public Vector2 Value;
    /// <summary>
    /// Lets the same class act either as a force that joins the sum or as a post-processor that
    /// sees to the result afterwards.
    /// </summary>
    public bool Post;
    public override bool IsPostProcess => Post;
    protected override Vector2 CalculateForce() => Value;
}

/// <summary>A headless runtime with physics for the squad's vehicles; the queue ticks on game time.</summary>
public sealed class VehicleWorld : IDisposable
{
    public VehicleWorld()
    {
        // Attached before the runtime is created, so messages from its start are captured too. The
        // LogSink initialiser has already run by the time this body starts.
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Physics = new PhysicsWorld(Runtime, new CollisionMatrix());
    }

    public Runtime Runtime { get; }
    public PhysicsWorld Physics { get; }
    public CapturingLogSink LogSink { get; } = new();

    public void Run(float seconds, float dt = 1f / 60f)
    {
        // Runs whole ticks until the end time is reached, so a length between ticks is rounded up:
        // 0.12 s at 60 ticks a second takes 8 ticks. The small margin in the loop keeps rounding
        // errors from adding another one.
        var end = Runtime.Time + seconds;
        while (Runtime.Time < end - 1e-6) Runtime.Tick(dt);
    }

    public T Vehicle<T>(Vector2 at, Action<SceneObject>? add = null, Action<T>? set = null) where T : Vehicle2D, new()
    {
        return Objects.Build(() =>
        {
            var o = new SceneObject("vehicle");
            o.Transform.Position = new Vector3(at, 0f);
            // Steering behaviours and bodies go on before the vehicle component, so it finds them
            // already on its object when it is added.
            add?.Invoke(o);
            return o.AddComponent<T>(v => set?.Invoke(v));
        });
    }

    public Transform Point(Vector2 at)
    {
        var o = new SceneObject("target");
        o.Transform.Position = new Vector3(at, 0f);
        return o.Transform;
    }

    public void Dispose()
    {
        // The runtime goes first, so anything it logs while shutting down still reaches the sink.
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
    }
}

public sealed class VehicleTickTests : IDisposable
{
    private readonly VehicleWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static Action<SceneObject> Force(Vector2 value, Vector2? post = null) => o =>
    {
        o.AddComponent<FixedForce>(f => f.Value = value);
        if (post is { } p) o.AddComponent<FixedForce>(f => { f.Value = p; f.Post = true; });
    };

    [Fact]
    public void A_biped_takes_the_steering_velocity_at_once_and_stops_on_a_zero_sum()
    {
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, Force(new Vector2(3, 0)), b => b.MaxSpeed = 2f);
        _w.Run(0.5f);
        Assert.Equal(new Vector2(2, 0), v.Velocity);                 // clamped to MaxSpeed
        Assert.Equal(new Vector2(3, 0), v.LastRawForce);
        // Half a second at speed 2 is 1 unit at most. The lower bound leaves time for the first
        // steering tick to come round.
        Assert.True(v.Transform.Position.X > 0.6f, $"moved {v.Transform.Position.X}");
        Assert.True(v.Forward.X > 0.9f, $"heading {v.Forward}");     // turning toward the velocity over TurnTime
        v.GetComponent<FixedForce>()!.Value = Vector2.Zero;
        _w.Run(0.15f);
        Assert.Equal(Vector2.Zero, v.Velocity);
        Assert.Equal(Vector2.Zero, v.DesiredVelocity);
        var x = v.Transform.Position.X;
        _w.Run(0.2f);
        Assert.Equal(x, v.Transform.Position.X);
        Assert.Equal(0f, v.Transform.Rotation.Z, 6);                  // the transform never turns
    }

    [Fact]
    public void An_autonomous_vehicle_first_faces_its_target_accelerates_and_decelerates_on_a_zero_sum()
    {
        // The force points down while the target lies to the left, so a heading of -X can only
        // have come from the target.
        var v = _w.Vehicle<AutonomousVehicle2D>(Vector2.Zero, Force(new Vector2(0, -1)), a => a.MaxSpeed = 1f);
        v.Target = _w.Point(new Vector2(-5, 0));
        _w.Run(0.12f);
        Assert.Equal(-1f, v.Forward.X, 4);                          // faced the target before moving
        _w.Run(1f);
        Assert.True(v.Speed > 0.9f, $"speed {v.Speed}");
        v.GetComponent<FixedForce>()!.Value = Vector2.Zero;
        _w.Run(0.12f);
        Assert.Equal(0f, v.TargetSpeed);
        // A zero sum sets the target speed to 0 at once, but the actual speed falls gradually,
        // where the biped above stops dead.
        Assert.True(v.Speed > 0f && v.Speed < 0.9f, $"decelerating, {v.Speed}");
        Assert.Throws<NotSupportedException>(() => v.Velocity = Vector2.One);
        // Switching off clears the speed and takes the vehicle out of the queue, so the count
        // falls to 0. Switching on registers it again.
        v.Enabled = false;
        Assert.Equal(0f, v.Speed);
        var queue = TickedQueue.Get("Steering2D");
        Assert.Equal(0, queue.Count);
        v.Enabled = true;
        Assert.Equal(1, queue.Count);                                // registered again
        Assert.NotNull(v.TickedItem);
    }

    [Fact]
    public void A_vehicle_and_its_speedometer_switched_off_and_on_keep_ticking_without_allocating()
    {
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, o =>
        {
            Force(new Vector2(1, 0))(o);
            o.AddComponent<Speedometer2D>();
        });
        var meter = v.GetComponent<Speedometer2D>()!;
        // Switches both components off and on at every 30th frame, four times in 120 frames. It is
        // a local function called directly, so the helper adds no delegate allocation to the
        // measurement.
        void Toggle(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (i % 30 == 0)
                {
                    v.Enabled = meter.Enabled = false;
                    v.Enabled = meter.Enabled = true;
                }
                _w.Runtime.Tick(1f / 60f);
            }
        }
        // A warm-up with the same work, so one-time costs such as compiling methods and growing
        // collections are paid before the bytes are counted.
        Toggle(120);
        var x = v.Transform.Position.X;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Toggle(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two seconds at speed 1 is 2 units at most, and 1.5 leaves room for the time lost around
        // the restarts.
        Assert.True(v.Transform.Position.X > x + 1.5f, $"moved from {x} to {v.Transform.Position.X}");
        Assert.True(meter.Speed > 0.5f, $"measured {meter.Speed}");
    }

    [Fact]
    public void Near_zero_limits_leave_the_last_result()
    {
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, Force(new Vector2(1, 0)));
        _w.Run(0.15f);
        // The limit is cut after one result of (1, 0) exists. The new force and the new target
        // then show which parts of a tick still run: the old velocity stays, while the target
        // distance is updated.
        v.MaxForce = 0f;
        v.GetComponent<FixedForce>()!.Value = new Vector2(0, 1);
        v.Target = _w.Point(new Vector2(0, 4));
        _w.Run(0.15f);
        Assert.Equal(new Vector2(1, 0), v.DesiredVelocity);
        Assert.Equal(new Vector2(1, 0), v.Velocity);
        Assert.Equal(4f, v.TargetDistance.Y, 1);                     // the target is still refreshed
    }

    [Fact]
    public void A_non_zero_post_processor_replaces_the_sum_clamped_to_max_speed()
    {
        // MaxForce is high enough to let the 5 through, so it is MaxSpeed that shortens (0, 5) to
        // (0, 2). DesiredVelocity keeps the plain sum from before post-processing.
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, Force(new Vector2(1, 0), post: new Vector2(0, 5)), b => { b.MaxSpeed = 2f; b.MaxForce = 10f; });
        _w.Run(0.15f);
        Assert.Equal(new Vector2(0, 2), v.Velocity);
        Assert.Equal(new Vector2(1, 0), v.DesiredVelocity);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    public void Bodies_move_directly_or_through_physics_and_axes_limit_the_step(string body)
    {
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, o =>
        {
            Force(new Vector2(1, 1))(o);
            if (body != "none")
            {
                o.AddComponent<RigidBody>(r => { r.IsKinematic = body == "kinematic"; });
                o.AddComponent<CircleCollider>(c => c.Radius = 0.2f);
            }
        }, b => { b.MaxSpeed = 1f; b.AllowedMovementAxes = new Vector2(1, 0); b.TurnTime = 0f; });
        _w.Run(1f);
        var p = v.Transform.Position;
        // The force (1, 1) is first clamped to length 1, about 0.71 per axis, and then loses its Y
        // part. That gives at most 0.71 units in a second; masking the axis before clamping would
        // give nearly 1 and fail.
        Assert.InRange(p.X, 0.5f, 0.8f);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(Vector2.UnitX, v.Forward);                      // horizontal heading, turned at once
    }

    [Fact]
    public void A_tick_that_is_not_finite_warns_once_and_zeroes_the_velocity()
    {
        // A mass of zero makes the result of the tick not finite. The half second spans several
        // such ticks, so the single warning below shows that later ones stay silent, and the zero
        // position shows that no bad value reached the transform.
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, Force(new Vector2(1, 0)), b => b.Mass = 0f);
        _w.Run(0.5f);
        Assert.Equal(Vector2.Zero, v.Velocity);
        Assert.Equal(Vector3.Zero, v.Transform.Position);
        Assert.Single(_w.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("vehicle") && e.Message.Contains("not a number"));
    }

    [Fact]
    public void A_destroyed_vehicle_is_never_called_again()
    {
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, Force(new Vector2(1, 0)));
        _w.Run(0.2f);
        // Held from before the destruction, so the test can check that the item itself has left
        // its queue.
        var item = v.TickedItem!;
        Objects.Destroy(v.SceneObject);
        _w.Run(0.3f);
        Assert.Null(item.Queue);
        Assert.Equal(0, TickedQueue.Get("Steering2D").Count);
    }

    [Fact]
    public void The_passive_vehicle_measures_and_refuses_a_velocity_write()
    {
        var v = _w.Vehicle<PassiveVehicle2D>(Vector2.Zero, null, p => p._isBiped = true);
        _w.Run(0.1f);
        v.Transform.Position = new Vector3(0.1f, 0f, 0f);
        _w.Runtime.Tick(1f / 60f);
        // The passive vehicle reports the displacement since its last measurement, not a rate: 0.1
        // moved in one tick reads as 0.1, not as 0.1 × 60 = 6. With no further move the next tick
        // reads zero.
        Assert.Equal(0.1f, v.Velocity.X, 4);
        _w.Runtime.Tick(1f / 60f);
        Assert.Equal(Vector2.Zero, v.Velocity);
        var e = Assert.Throws<NotSupportedException>(() => v.Velocity = Vector2.One);
        Assert.Equal("Cannot set the velocity directly on PassiveVehicle2D", e.Message);
    }

    [Fact]
    public void The_speedometer_reads_one_unit_a_second()
    {
        var o = Objects.Build(() =>
        {
            var s = new SceneObject("meter");
            s.AddComponent<Speedometer2D>();
            return s;
        });
        // Moves 1/60 unit before each tick of 1/60 s, which is 1 unit a second. Four seconds of
        // steady motion let the reading settle before it is checked.
        for (var t = 0f; t < 4f; t += 1f / 60f)
        {
            o.Transform.Position += new Vector3(1f / 60f, 0, 0);
            _w.Runtime.Tick(1f / 60f);
        }
        Assert.Equal(1f, o.GetComponent<Speedometer2D>()!.Speed, 1);
    }
}

public sealed class SquadBehaviourTests : IDisposable
{
    private readonly VehicleWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0.1f, 2f, 5f, false, false)]   // on its slot: never a force
    [InlineData(3f, 2f, 1f, false, true)]      // leader standing 1 s: still seeks
    [InlineData(0.8f, 2f, 3f, false, false)]   // leader standing 3 s, within the near margin: stops
    [InlineData(3f, 2f, 3f, false, true)]      // farther out: keeps seeking
    [InlineData(0.8f, 0f, 3f, false, true)]    // NearFollowTime 0 never stops early
    [InlineData(0.8f, 2f, 3f, true, true)]     // a 0.06 move restarts the timer
    public void Follow_stops_by_distance_and_by_a_standing_leader(float distance, float nearTime, float stand, bool nudge, bool expectForce)
    {
        var slot = _w.Point(new Vector2(distance, 0));
        // CanMove is off so that the vehicle cannot close the gap, and the distance given by the
        // row holds for the whole test.
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, o => o.AddComponent<SteerForFollow2D>(f => f.NearFollowTime = nearTime), b => b.CanMove = false);
        v.Target = slot;
        var follow = v.GetComponent<SteerForFollow2D>()!;
        _w.Run(0.2f);                                                 // first sight: timer starts
        follow.timeTargetStand = -1f;                                 // seen moving once
        _w.Run(0.2f);
        _w.Run(stand);
        // The nudge makes the distance 0.86, still inside the margin where a standing leader stops
        // the follower. A force seen afterwards therefore comes from the restarted timer, not from
        // the added distance.
        if (nudge) { slot.Position += new Vector3(0.06f, 0, 0); }
        // Long enough for another steering tick but far below the 2 s of NearFollowTime, so a
        // restarted timer cannot run out again.
        _w.Run(0.1f);
        Assert.Equal(expectForce, !SteerVector.IsNearZero(follow._force));
    }

    [Fact]
    public void A_destroyed_slot_reads_as_none()
    {
        var slot = _w.Point(new Vector2(3, 0));
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, o => { o.AddComponent<SteerForFollow2D>(); o.AddComponent<SteerForAvoidObstacleRay>(); });
        v.Target = slot;
        _w.Run(0.2f);
        Assert.NotEqual(Vector2.Zero, v.Velocity);
        // The vehicle still holds its reference to the destroyed transform. Both behaviours must
        // treat it as no target, which leaves a zero sum and stops the biped.
        Objects.Destroy(slot.Owner);
        _w.Run(0.2f);
        Assert.Equal(Vector2.Zero, v.Velocity);
    }

    [Fact]
    public void The_stick_pushes_triples_on_reversal_and_leaves_one_impulse_in_move_attack()
    {
        Stick stick = null!;
        var controller = Objects.Build(() =>
        {
            var o = new SceneObject("hero");
            stick = o.AddComponent<Stick>(s => s.DragRadius = 1f);
            return o.AddComponent<CharacterController>(c => c.Joystick = stick);
        });
        Brain brain = null!;
        var v = _w.Vehicle<Biped2D>(Vector2.Zero, o =>
        {
            brain = o.AddComponent<Brain>();
            brain.States.Add(new BrainState { StateName = "Follow" });
            brain.States.Add(new BrainState { StateName = "MoveAttack" });
            o.AddComponent<SteerForController>(c => c.Weight = 2f);
            // Limits far above the largest expected force of 12 keep clamping out of the results,
            // so LastRawForce and the velocity are not shaped by them.
            o.AddComponent<SteerForAvoidObstacleRay>();
        }, b => { b.MaxForce = 100f; b.MaxSpeed = 100f; b.CanMove = false; });
        var steer = v.GetComponent<SteerForController>()!;
        steer.SetController(controller);
        // SetController looks up the obstacle behaviour on the same object, which lets the stick
        // switch the avoidance of fellow units off and on below.
        Assert.Same(v.GetComponent<SteerForAvoidObstacleRay>(), steer._avoidObstacle);
        stick.BeginDrag(Vector2.Zero);
        stick.Drag(new Vector2(1, 0));
        _w.Run(0.15f);
        // A full push of 1 times the weight of 2 twice gives 4. Reversing the stick then gives -4,
        // tripled to -12.
        Assert.Equal(new Vector2(4, 0), v.LastRawForce);             // the weight counts twice
        stick.Drag(new Vector2(-1, 0));
        _w.Run(0.1f);
        Assert.Equal(new Vector2(-12, 0), v.LastRawForce);           // reversed: tripled
        Assert.False(steer._avoidObstacle!.IsAvoidSelfLayer);        // fellow units are soft while the stick is pushed
        brain.TransitionToState("MoveAttack");
        _w.Run(0.1f);
        // The impulse is the last force of -12 turned round. The stick is still pushed, so the
        // zero one tick later comes from the MoveAttack state and not from a released stick.
        Assert.Equal(new Vector2(12, 0), v.LastRawForce);            // one opposing impulse
        _w.Run(0.1f);
        Assert.Equal(Vector2.Zero, v.LastRawForce);
        stick.EndDrag();
        brain.TransitionToState("Follow");
        _w.Run(0.1f);
        Assert.True(steer._avoidObstacle.IsAvoidSelfLayer);
    }
}
