/*
 * Pins down when trigger enter, stay and exit calls are made, and to whom. A test arranges
 * overlapping colliders in a PhysicsScene, changes position, enabled state, activity or trigger
 * flag, and then steps, since the calls are delivered during a step and not at the change itself.
 * TriggerLog components record the calls as text in order, while the small private components at
 * the end throw, run a callback or note the order. Comparing whole lists catches surplus calls as
 * well as absent ones.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Engine.Tests.Physics.PhysicsScene;

namespace Quarnfell.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Enter_once_stay_every_step_exit_once_on_both_sides()
    {
        using var scene = new PhysicsScene();
        var area = Box("area", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var areaLog = area.SceneObject.AddComponent<TriggerLog>();
        var unit = Unit("unit", new Vector2(5, 0), BodyKind.Kinematic);
        var unitLog = unit.SceneObject.AddComponent<TriggerLog>();

        scene.Step();
        Assert.Empty(areaLog.Calls);

        // The first of the four overlapping steps gives the enter and the other three give a stay
        // each. Of the two steps after the unit leaves, the first gives the exit and the second
        // must add nothing.
        unit.Position = Vector2.Zero;
        scene.Step(4);
        unit.Position = new Vector2(5, 0);
        scene.Step(2);

        Assert.Equal(new[] { "enter unit", "stay unit", "stay unit", "stay unit", "exit unit" }, areaLog.Calls);
        Assert.Equal(new[] { "enter area", "stay area", "stay area", "stay area", "exit area" }, unitLog.Calls);
    }

    [Fact]
    public void Switching_a_trigger_off_and_on_over_a_standing_unit_reports_each_entry()
    {
        using var scene = new PhysicsScene();
        var area = Box("area", Vector2.Zero, new Vector2(2, 2), trigger: true);
        // Starting disabled makes the loop's first switch-on an entry like the later ones.
        area.Enabled = false;
        var log = area.SceneObject.AddComponent<TriggerLog>();
        Unit("unit", Vector2.Zero);

        // Each round enters once over two steps, then exits on the step after the switch-off, so
        // three rounds give three of each.
        for (var i = 0; i < 3; i++)
        {
            area.Enabled = true;
            scene.Step(2);
            area.Enabled = false;
            scene.Step();
        }
        Assert.Equal(3, log.Enters);
        Assert.Equal(3, log.Exits);

        // Off and on again with no step between still reads as leaving and coming back.
        area.Enabled = true;
        // This step brings the fourth enter. The next one must report both the pending exit and a
        // new entry, giving 5 enters and 4 exits, although the area is enabled at both steps.
        scene.Step();
        area.Enabled = false;
        area.Enabled = true;
        scene.Step();
        Assert.Equal(5, log.Enters);
        Assert.Equal(4, log.Exits);
    }

    [Fact]
    public void Deactivating_the_trigger_object_reports_exit_to_what_it_overlapped()
    {
        using var scene = new PhysicsScene();
        var area = Box("area", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var unit = Unit("unit", Vector2.Zero, BodyKind.Kinematic);
        var log = unit.SceneObject.AddComponent<TriggerLog>();
        scene.Step();
        // The log sits on the unit, which stays active, so it shows that the partner is told when
        // the trigger's whole object goes inactive, and told again when it returns.
        area.SceneObject.SetActive(false);
        scene.Step();
        area.SceneObject.SetActive(true);
        scene.Step();
        Assert.Equal(new[] { "enter area", "exit area", "enter area" }, log.Calls);
    }

    [Fact]
    public void A_door_switched_between_solid_and_trigger_under_a_unit_reports_enter_then_exit()
    {
        using var scene = new PhysicsScene();
        var door = Box("door", Vector2.Zero, new Vector2(2, 1));
        var doorLog = door.SceneObject.AddComponent<TriggerLog>();
        var unit = Unit("unit", Vector2.Zero, BodyKind.Kinematic);
        var unitLog = unit.SceneObject.AddComponent<TriggerLog>();
        // While the door is solid, the overlap must give no trigger calls, so the enter recorded
        // later can only come from the change of IsTrigger.
        scene.Step();
        Assert.Empty(unitLog.Calls);

        door.IsTrigger = true;
        scene.Step();
        door.IsTrigger = false;
        scene.Step();

        Assert.Equal(new[] { "enter door", "exit door" }, unitLog.Calls);
        Assert.Equal(new[] { "enter unit", "exit unit" }, doorLog.Calls);
    }

    [Theory]
    [InlineData(BodyKind.Kinematic, false)]
    [InlineData(BodyKind.Static, false)]
    [InlineData(null, false)]
    [InlineData(BodyKind.Kinematic, true)]
    public void Triggers_report_against_any_body_type(BodyKind? triggerBody, bool otherIsTrigger)
    {
        using var scene = new PhysicsScene();
        var area = Box("area", new Vector2(3, 0), new Vector2(2, 2), trigger: true);
        // A null kind adds no RigidBody, which covers a trigger that is a bare collider.
        if (triggerBody is { } kind) area.SceneObject.AddComponent<RigidBody>(b => b.Kind = kind);
        var log = area.SceneObject.AddComponent<TriggerLog>();
        Box("pillar", Vector2.Zero, Vector2.One, trigger: otherIsTrigger);

        scene.Step();
        Assert.Empty(log.Calls);
        // The area is 2 wide and the pillar reaches from -0.5 to 0.5. At x = 3 the area spans 2 to
        // 4 and is clear, at 0.5 it spans -0.5 to 1.5 and overlaps, and at -3 it spans -4 to -2
        // and is clear again.
        area.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Step();
        area.Transform.Position = new Vector3(-3, 0, 0);
        scene.Step();
        Assert.Equal(new[] { "enter pillar", "exit pillar" }, log.Calls);
    }

    [Fact]
    public void Layers_that_do_not_meet_report_nothing()
    {
        using var scene = new PhysicsScene();
        // Only the Character and Enemy pair is switched off. The foe shares the area's Enemy layer
        // and still reports, which shows that the trigger works and that the unit alone was
        // filtered out.
        scene.World.Matrix.SetMeets(Character, Enemy, false);
        var area = Box("area", Vector2.Zero, new Vector2(2, 2), Enemy, trigger: true);
        var log = area.SceneObject.AddComponent<TriggerLog>();
        Unit("unit", Vector2.Zero, BodyKind.Kinematic, Character);
        Unit("foe", Vector2.Zero, BodyKind.Kinematic, Enemy);
        scene.Step();
        Assert.Equal(new[] { "enter foe" }, log.Calls);
    }

    [Fact]
    public void A_destroyed_object_is_gone_from_queries_and_its_partner_hears_it_leave()
    {
        using var scene = new PhysicsScene();
        var area = Box("area", Vector2.Zero, new Vector2(2, 2), trigger: true);
        Collider? leaving = null;
        var log = area.SceneObject.AddComponent<ExitWatcher>(w => w.Exited = c => leaving = c);
        var unit = Unit("unit", Vector2.Zero, BodyKind.Kinematic);
        var unitCollider = unit.GetComponent<Collider>()!;
        scene.Step();

        Objects.DestroyNow(unit.SceneObject);
        // The query runs before any step, so the collider must leave the world at once. Excluding
        // triggers matters, because the area itself covers this point.
        Assert.Null(scene.World.OverlapPoint(Vector2.Zero, hitTriggers: false));
        scene.Step(2);

        // The exit carries the same collider reference that was destroyed, so a handler must
        // expect an argument for which Exists is false. Two steps with a count of 1 show that the
        // exit is not repeated.
        Assert.Same(unitCollider, leaving);
        Assert.False(leaving.Exists());
        Assert.Equal(1, log.Count);
    }

    [Fact]
    public void Calls_reach_the_collider_object_only_and_survive_a_throwing_component()
    {
        using var scene = new PhysicsScene();
        var parent = new SceneObject("parent");
        var parentLog = parent.AddComponent<TriggerLog>();
        var child = new SceneObject("child", parent.Transform);
        // The throwing component is added before the log on the same object, and the log must
        // still get its call. The exception ends up as an error entry naming OnTriggerEnter.
        child.AddComponent<Thrower>();
        var childLog = child.AddComponent<TriggerLog>();
        child.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        Unit("unit", Vector2.Zero, BodyKind.Kinematic);

        scene.Step();
        Assert.Empty(parentLog.Calls);
        Assert.Equal(new[] { "enter unit" }, childLog.Calls);
        Assert.True(scene.Runtime.LogSink.Contains("OnTriggerEnter", LogLevel.Error));
    }

    [Fact]
    public void Disabling_a_collider_from_inside_a_trigger_call_is_safe()
    {
        using var scene = new PhysicsScene();
        var area = Box("area", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var log = area.SceneObject.AddComponent<TriggerLog>();
        var a = Unit("a", Vector2.Zero, BodyKind.Kinematic);
        Unit("b", new Vector2(1, 0), BodyKind.Kinematic);
        var once = true;
        // The area is disabled while enters are still being delivered. The flag limits this to the
        // first entry, otherwise the area would switch itself off again after being re-enabled
        // below.
        a.SceneObject.AddComponent<ExitWatcher>(w => w.Entered = _ => { if (once) area.Enabled = false; once = false; });
        scene.Step(2);
        area.Enabled = true;
        scene.Step();
        // The log hears "enter a" before the area goes off, and "enter b" is then dropped. Both
        // pairs still get an exit on the second step, so b's exit arrives without an enter.
        // Re-enabling gives both a fresh enter.
        Assert.Equal(new[] { "enter a", "exit a", "exit b", "enter a", "enter b" }, log.Calls);
    }

    [Fact]
    public void The_runtime_steps_physics_after_the_physics_step_calls()
    {
        using var scene = new PhysicsScene(SimulationMode.FixedStep);
        var order = new List<string>();
        var area = Box("area", Vector2.Zero, new Vector2(2, 2), trigger: true);
        area.SceneObject.AddComponent<OrderProbe>(p => p.Order = order);
        var unit = Unit("unit", new Vector2(3, 0), BodyKind.Kinematic);
        // At 150 units per second, 0.02 seconds covers the 3 units to the area's centre.
        unit.Velocity = new Vector2(-150, 0); // reaches the area within the first fixed step

        scene.Runtime.Tick(0.02f);
        Assert.Equal(new[] { "physics step", "enter" }, order);
        Assert.Equal(1, scene.World.StepCount);

        // In Script mode the runtime must leave the world alone, so the step count stays at 1
        // however long it runs.
        scene.World.Mode = SimulationMode.Script;
        scene.Runtime.Run(10);
        Assert.Equal(1, scene.World.StepCount);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Runs callbacks that a test sets while adding the component. Either may stay null, and Count
    /// rises on each exit even when Exited is null.
    /// </summary>
    private sealed class ExitWatcher : Component
    {
        public Action<Collider>? Exited;
        public Action<Collider>? Entered;
        public int Count;

        protected internal override void OnTriggerEnter(Collider other) => Entered?.Invoke(other);

        protected internal override void OnTriggerExit(Collider other)
        {
            Count++;
            Exited?.Invoke(other);
        }
    }

    /// <summary>
    /// Writes both kinds of call into one list supplied by the test, so their relative order can be
    /// compared.
    /// </summary>
    private sealed class OrderProbe : Component
    {
        public List<string>? Order;

        protected internal override void OnPhysicsStep() => Order?.Add("physics step");
        protected internal override void OnTriggerEnter(Collider other) => Order?.Add("enter");
    }
}
