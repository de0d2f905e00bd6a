/*
 * Checks how room doors open, teleport the hero and close, using two small rooms built in code.
 * RoomWithDoor makes a room with one door and its light; the tests link the doors through
 * Destination once both exist, open them with Active and then run frames. Where a hero is needed,
 * it is put straight onto the door, so the outcome depends on the door's state and not on walking.
 * Elapsed game time decides when the light changes and when a used door opens again.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

public class PortalTests
{
    /// <summary>A kit room at <paramref name="at"/> (bare 20 × 12) with a door on its east or west side, its light the shipped skeleton.</summary>
    private static RoomPortal RoomWithDoor(string name, Vector2 at, bool east)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(at, 0f);
            TileMap.Build(obj, RoomLayout.BareWalled(name));
            obj.AddComponent<Room>();
            var door = new SceneObject(name + " door", obj.Transform) { Layer = Layers.Obstacles };
            // The room is 20 wide and 12 high, so the door sits in the middle of the outermost
            // column at half height. With room B at x = 32, its west door stands at 32.5 and A's
            // east door at 19.5.
            door.Transform.LocalPosition = new Vector3(east ? 19.5f : 0.5f, 6f, 0f);
            door.AddComponent<BoxCollider>(b => b.Size = new Vector2(1f, 2f));
            var light = new SceneObject("DoorLight", door.Transform);
            light.AddComponent<WorldSkeleton>(s => s.SkeletonDataAsset = SkeletonDataAsset.FromContent(MapBuilder.DoorLightPath));
            var spine = light.AddComponent<SpineAnimationWorldXW>();
            return door.AddComponent<RoomPortal>(p => p.PortalSpine = spine);
        });
    }

    /// <summary>
    /// Reads track 0 of the door's light. With nothing playing, the name is null and loop is false.
    /// </summary>
    private static string? Playing(RoomPortal door, out bool loop)
    {
        var entry = door.PortalSpine!.thisSkeletonControl!.AnimationState!.GetCurrent(0);
        loop = entry?.Loop ?? false;
        return entry?.AnimationName;
    }

    [Fact]
    public void A_door_is_closed_until_opened_then_its_light_pops_up_once_and_glows_on()
    {
        using var rt = new MapTestRuntime();
        var door = RoomWithDoor("A", Vector2.Zero, east: true);
        door.Destination = RoomWithDoor("B", new Vector2(32f, 0f), east: false);
        rt.Tick();

        Assert.False(door.PortalSpine!.SceneObject.ActiveSelf);
        Assert.False(door.PortalCollider!.IsTrigger);
        // A closed door is disabled as a component too, besides having a dark light and a solid
        // collider.
        Assert.False(door.Enabled);
        Assert.False(door.IsOpen);

        door.Active();
        Assert.True(door.PortalSpine.SceneObject.ActiveSelf);
        Assert.True(door.PortalCollider.IsTrigger);
        Assert.True(door.IsOpen);
        Assert.Equal(RoomPortal.PopUpAnimation, Playing(door, out var loop));
        Assert.False(loop);
        // After 0.6 s the one-shot pop-up has given way to the looping glow; the further 2 s show
        // that the glow stays.
        rt.Wait(0.6f);
        Assert.Equal(RoomPortal.GlowAnimation, Playing(door, out loop));
        Assert.True(loop);
        rt.Wait(2f);
        Assert.Equal(RoomPortal.GlowAnimation, Playing(door, out _));

        door.Deactive();
        Assert.False(door.PortalSpine.SceneObject.ActiveSelf);
        Assert.False(door.PortalCollider.IsTrigger);
        Assert.False(door.IsOpen);
    }

    [Fact]
    public void The_door_arrived_through_opens_again_half_a_second_after_the_teleport()
    {
        using var rt = new MapTestRuntime();
        var a = RoomWithDoor("A", Vector2.Zero, east: true);
        var b = RoomWithDoor("B", new Vector2(32f, 0f), east: false);
        a.Destination = b;
        b.Destination = a;
        rt.Tick();
        a.Active();
        b.Active();
        var hero = rt.MakeWalker("Hero", new Vector2(15f, 6f), hero: true);
        rt.Tick();

        // Moves the hero from inside room A directly onto its door, into the trigger.
        hero.Transform.Position = a.Transform.Position;
        rt.Wait(0.05f);
        var arrived = hero.Transform.Position;
        // Room B begins at x = 32, so a larger x means the hero has arrived there.
        Assert.True(arrived.X > 32f, $"the hero stands at {arrived}");
        Assert.False(b.Activable);
        Assert.False(b.PortalCollider!.IsTrigger);
        Assert.Same(b.Room, Room.PlayerRoom);

        // The checks bracket the half second: 0.05 + 0.3 = 0.35 s is still closed, and another
        // 0.25 s makes 0.6 s, when the door is open.
        rt.Wait(0.3f);
        Assert.False(b.Activable);
        rt.Wait(0.25f);
        Assert.True(b.Activable);
        Assert.True(b.PortalCollider.IsTrigger);
        // Both doors were opened by hand with Active, yet one line is expected, so a second
        // reopening would show up here.
        Assert.Single(rt.LogSink.Messages(), m => m == "Active portal");
    }

    [Fact]
    public void A_closed_door_lets_no_one_through()
    {
        using var rt = new MapTestRuntime();
        var a = RoomWithDoor("A", Vector2.Zero, east: true);
        var b = RoomWithDoor("B", new Vector2(32f, 0f), east: false);
        a.Destination = b;
        rt.Tick();
        var hero = rt.MakeWalker("Hero", new Vector2(15f, 6f), hero: true);
        rt.Tick();

        // The zone is disabled before Active, and the collider is then forced to be a trigger, so
        // a solid collider cannot be what keeps the hero in room A.
        a.DisableZone();
        a.Active();
        a.PortalCollider!.IsTrigger = true;
        hero.Transform.Position = a.Transform.Position;
        rt.Wait(0.1f);

        Assert.True(hero.Transform.Position.X < 32f);
    }
}
