/*
 * Checks which events a room raises as the player comes and goes, what its bounds are, and that a
 * clone is independent of its template. Rooms from RoomWorld.MakeRoom write "name:event" into the
 * shared call list, so order and origin can be compared as text. Entering a room makes it the
 * player's room and its camera region the live one, and first exits the room the player was in.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests.Rooms;

public sealed class RoomEventTests : IDisposable
{
    private readonly KitRuntime _kit = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _kit.Dispose();

    // Steps: "+A" the player entered A, "-A" the player left A.
    public static TheoryData<string, string> Visits => new()
    {
        { "+A", "A:first" },
        { "+A +A", "A:first" },
        { "+A -A +A", "A:first A:exited A:entered" },
        { "+A -A +A -A +A", "A:first A:exited A:entered A:exited A:entered" },
        { "-A", "" },
        { "+A -A -A", "A:first A:exited" },
        { "+A +B", "A:first A:exited B:first" },
        { "+A +B +A", "A:first A:exited B:first B:exited A:entered" },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void First_entry_fires_once_later_entries_fire_entered_and_the_current_room_raises_nothing(string steps, string expected)
    {
        var rooms = new Dictionary<string, Room>
        {
            ["A"] = RoomWorld.MakeRoom("A", Vector2.Zero, _calls),
            ["B"] = RoomWorld.MakeRoom("B", new Vector2(30f, 0f), _calls),
        };
        foreach (var step in steps.Split(' '))
        {
            // The sign is the action and the rest of the step is the room's key.
            var room = rooms[step[1..]];
            if (step[0] == '+') room.PlayerEntered();
            else room.PlayerExited();
        }

        Assert.Equal(expected, string.Join(" ", _calls));
        var last = steps.Split(' ')[^1];
        // The last step alone decides the player's room. This works because a "-" step in these
        // cases names the current room or comes when there is none; a case that leaves another
        // room would need a different check.
        Assert.Equal(last[0] == '+' ? rooms[last[1..]] : null, Room.PlayerRoom);
    }

    [Fact]
    public void Entering_activates_the_rooms_camera_region_with_its_bounds_and_leaving_deactivates_it()
    {
        var a = RoomWorld.MakeRoom("A", new Vector2(5f, 7f), _calls);
        // The room's position is the lower corner of its bounds, not the centre, and the default
        // layout measures 20 by 12.
        Assert.Equal(new Rect(5f, 7f, 20f, 12f), a.Bounds);
        Assert.Null(CameraRegions.Current.Live);

        a.PlayerEntered();
        Assert.Same(a.CameraRegion, CameraRegions.Current.Live);
        Assert.Equal(a.Bounds, a.CameraRegion.Confiner);

        a.PlayerExited();
        Assert.Null(CameraRegions.Current.Live);
    }

    [Fact]
    public void Authored_bounds_stand_when_the_tile_map_is_not_used()
    {
        var a = RoomWorld.MakeRoom("A", Vector2.Zero, _calls);
        a.BoundsFromTileMap = false;
        a.AuthoredMin = new Vector2(1f, 2f);
        a.AuthoredMax = new Vector2(9f, 5f);

        Assert.Equal(Rect.MinMax(1f, 2f, 9f, 5f), a.Bounds);
        Assert.Same(a, Room.At(new Vector2(3f, 3f)));
        // x = 15 lies inside the 20 wide tile map but outside the authored 1 to 9, so null shows
        // that the lookup uses the authored bounds too.
        Assert.Null(Room.At(new Vector2(15f, 3f)));
    }

    [Fact]
    public void A_cloned_rooms_bindings_call_the_clones_handlers_and_it_starts_unvisited()
    {
        var template = RoomWorld.MakeRoom("Template", Vector2.Zero, _calls);
        // The template is visited and left before cloning, so a copied visited flag would make the
        // clone raise "entered" in place of "first".
        template.PlayerEntered();
        template.PlayerExited();
        _calls.Clear();

        var copyObject = Objects.Instantiate(template.SceneObject);
        // Renamed so that the log tells the two apart: a binding still tied to the template would
        // write its name, since its recorder uses the same list.
        copyObject.Name = "Copy";
        var copy = copyObject.GetComponent<Room>()!;
        // The copy's recorder got its own list; point it at the shared one to see whose handler runs.
        copyObject.GetComponent<VisitRecorder>()!.Calls = _calls;
        copy.PlayerEntered();

        Assert.Equal(new[] { "Copy:first" }, _calls);
        Assert.NotSame(template.CameraRegion, copy.CameraRegion);
        Assert.Same(copy.CameraRegion, CameraRegions.Current.Live);
        Assert.True(template.HasBeenVisited);
    }
}
