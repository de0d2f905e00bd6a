/*
 * Checks that a TeleporterZone moves a unit to its destination's arrival point, and that the rooms
 * raise their events and Room.PlayerRoom changes only for the player. The first test walks a unit
 * into the door and lets physics steps find the overlap; the others call Teleport or Spawn
 * directly or only read the door's geometry. Room events land in the shared call list, which is
 * cleared after the starting room is entered so that only the events of the move remain.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests.Rooms;

public sealed class TeleportTests : IDisposable
{
    private readonly KitRuntime _kit = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Field initialisers run before this body, so the runtime exists when the physics world is
    /// tied to it. No reference is kept here.
    /// </summary>
    public TeleportTests() => _ = new PhysicsWorld(_kit.Runtime, new CollisionMatrix());

    public void Dispose() => _kit.Dispose();

    private static Vector2 At(Actor actor) => new(actor.Transform.Position.X, actor.Transform.Position.Y);

    /// <summary>
    /// One open state and three separate ways to close a door: its flag, the component's Enabled
    /// and DisableZone. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum DoorState { Activable, NotActivable, ComponentDisabled, ZoneDisabled }

    [Theory]
    [InlineData(DoorState.Activable, true)]
    [InlineData(DoorState.NotActivable, false)]
    [InlineData(DoorState.ComponentDisabled, false)]
    [InlineData(DoorState.ZoneDisabled, false)]
    public void The_player_walking_into_a_door_goes_through_only_while_it_is_activable(DoorState state, bool goes)
    {
        var (a, b, doorA, doorB) = RoomWorld.TwoRooms(_calls);
        var hero = RoomWorld.MakeActor("Hero", new Vector2(17f, 6f), player: true);
        a.PlayerEntered();
        _calls.Clear();
        switch (state)
        {
            case DoorState.NotActivable: doorA.Activable = false; break;
            case DoorState.ComponentDisabled: doorA.Enabled = false; break;
            case DoorState.ZoneDisabled: doorA.DisableZone(); break;
        }
        // The first step runs with the hero still at x = 17, clear of the door, so the later move
        // is a real entry into the trigger.
        _kit.Tick(0.02f);

        // Door A spans x 19 to 20, so a circle of radius 0.3 at 19.2 overlaps it.
        hero.Transform.Position = new Vector3(19.2f, 6f, 0f);
        _kit.Run(3, 0.02f);

        if (goes)
        {
            // An exact match also shows that the hero is not sent straight back during the three
            // steps, which would add more events.
            Assert.Equal(new[] { "A:exited", "B:first" }, _calls);
            Assert.Equal(doorB.ArrivalPoint, At(hero));
            Assert.Equal(new Vector2(23.5f, 6f), doorB.ArrivalPoint);
            Assert.Same(b, Room.PlayerRoom);
            // The hero's left edge is at 23.5 - 0.3 = 23.2, beyond door B, which ends at x = 23.
            Assert.False(doorB.ZoneCollider!.OverlapPoint(At(hero) - new Vector2(0.3f, 0f)), "the arrival point touches the destination's collider");
        }
        else
        {
            Assert.Empty(_calls);
            Assert.Equal(new Vector2(19.2f, 6f), At(hero));
            Assert.Same(a, Room.PlayerRoom);
        }
    }

    [Fact]
    public void A_unit_that_is_not_the_player_moves_without_room_events()
    {
        var (a, _, doorA, doorB) = RoomWorld.TwoRooms(_calls);
        var enemy = RoomWorld.MakeActor("Enemy", new Vector2(17f, 6f), player: false);
        a.PlayerEntered();
        _calls.Clear();

        doorA.Teleport(enemy.GetComponent<Collider>()!);

        Assert.Empty(_calls);
        Assert.Equal(doorB.ArrivalPoint, At(enemy));
        Assert.Same(a, Room.PlayerRoom);
    }

    [Fact]
    public void Teleporting_stops_the_body_and_going_back_raises_entered_not_first()
    {
        var (a, _, doorA, doorB) = RoomWorld.TwoRooms(_calls);
        var hero = RoomWorld.MakeActor("Hero", new Vector2(17f, 6f), player: true);
        var body = hero.GetComponent<RigidBody>()!;
        hero.Motor!.SetMovement(new Vector2(3f, 0f));
        a.PlayerEntered();
        _calls.Clear();

        doorA.Teleport(hero.GetComponent<Collider>()!);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(Vector2.Zero, hero.Motor.CurrentMovement);

        doorB.Teleport(hero.GetComponent<Collider>()!);
        // Clearing the list does not reset the rooms: A was entered before, so the return raises
        // entered, while B is new on the first trip.
        Assert.Equal(new[] { "A:exited", "B:first", "B:exited", "A:entered" }, _calls);
        Assert.Equal(new Vector2(18.5f, 6f), At(hero));
    }

    [Fact]
    public void A_door_without_destination_logs_and_keeps_the_unit()
    {
        var (a, _, doorA, _) = RoomWorld.TwoRooms(_calls);
        doorA.Destination = null;
        var hero = RoomWorld.MakeActor("Hero", new Vector2(17f, 6f), player: true);
        a.PlayerEntered();
        _calls.Clear();

        doorA.Teleport(hero.GetComponent<Collider>()!);

        Assert.Empty(_calls);
        Assert.True(_kit.LogSink.Contains("has no destination", LogLevel.Warning));
        Assert.Equal(new Vector2(17f, 6f), At(hero));
    }

    /// <summary>
    /// The point lies half a tile inside the door's inner edge: a depth of 1 puts that edge at 19
    /// and the point at 18.5, a depth of 3 puts them at 18 and 17.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 18.5f)]
    [InlineData(3f, 17.5f)]
    public void The_arrival_point_is_a_tile_inside_the_room_and_clear_of_a_deep_door(float depth, float arrivalX)
    {
        var a = RoomWorld.MakeRoom("A", Vector2.Zero, _calls);
        var door = RoomWorld.MakeDoor(a, new Vector2(19.5f, 6f), new Vector2(depth, 2f));

        Assert.Equal(-Vector2.UnitX, door.Inward);
        Assert.Equal(new Vector2(arrivalX, 6f), door.ArrivalPoint);
        // Subtracting a negative offset moves the probe 0.45 towards the door, to 18.95 or 17.95,
        // just short of its edge.
        Assert.False(door.ZoneCollider!.OverlapPoint(door.ArrivalPoint - new Vector2(-0.45f, 0f)));
    }

    [Fact]
    public void A_checkpoint_places_a_unit_at_rest()
    {
        var hero = RoomWorld.MakeActor("Hero", new Vector2(1f, 1f), player: true);
        hero.Motor!.SetMovement(Vector2.One);
        var spawn = new SceneObject("Spawn").AddComponent<Checkpoint>();
        // The position is set after the component is added, so Spawn has to use the place the
        // checkpoint has at the time of the call.
        spawn.Transform.Position = new Vector3(4f, 5f, 0f);

        spawn.Spawn(hero.SceneObject);

        Assert.Equal(new Vector2(4f, 5f), At(hero));
        Assert.Equal(Vector2.Zero, hero.Motor.CurrentMovement);
    }
}
