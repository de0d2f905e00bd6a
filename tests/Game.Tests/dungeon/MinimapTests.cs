/*
 * Drives the minimap by posting game events and reads the result back as short words per cell. The
 * constructor wires a controller, a chapter with three floors and a hand-made room grid on the
 * first floor, then builds the battle screens and runs one frame. The tests set room flags first
 * and then call InitMinimap or post an event, because the map takes its picture from the rooms at
 * that moment. State and Row turn cells into text to compare. The controller instance is static,
 * so Dispose clears it between tests.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// The minimap built as the battle HUD builds it, over a 3 × 2 floor: start (0, 0) — (1, 0) — (2, 0), with (1, 0)
/// also open to (1, 1); (0, 1) has no door toward anything.
/// </summary>
public sealed class MinimapTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime is up before the first
    /// scene object is made there.
    /// </summary>
    private readonly MapTestRuntime _rt = new();
    private readonly QFChapter _chapter;
    private readonly MinimapGUI _map;
    /// <summary>
    /// Indexed [x, y] like the floor's grid. Position (2, 1) is never filled and stays null, so the
    /// last entry of Row(1) has no room behind it.
    /// </summary>
    private readonly QFRoom[,] _rooms = new QFRoom[3, 2];

    public MinimapTests()
    {
        var controller = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
        // Controller, chapter and floors are switched off, so that their own start-up does not
        // load or place anything over the hand-made floor.
        controller.Enabled = false;
        _chapter = new SceneObject("Chapter").AddComponent<QFChapter>();
        _chapter.Enabled = false;
        controller.GameChapter = _chapter;
        // Three floors stand in the list, but rooms go into the first alone; the label test relies
        // on index 2 being a valid floor without rooms.
        for (var f = 0; f < 3; f++)
        {
            var floor = new SceneObject("Floor" + f).AddComponent<QFFloor>();
            floor.Enabled = false;
            _chapter.FloorLst.Add(floor);
        }
        var grid = _chapter.FloorLst[0].RoomMatrix;
        // Doors are given in matching pairs: east of (0, 0) meets west of (1, 0), and south of (1,
        // 0) meets north of (1, 1), so y grows southward. A door on one side only would make the
        // expected neighbours depend on which room is asked.
        _rooms[0, 0] = Room(grid, 0, 0, east: true);
        _rooms[1, 0] = Room(grid, 1, 0, east: true, west: true, south: true);
        _rooms[2, 0] = Room(grid, 2, 0, west: true);
        _rooms[0, 1] = Room(grid, 0, 1);
        _rooms[1, 1] = Room(grid, 1, 1, north: true);
        _rooms[0, 0].Type = RoomType.StartRoom;

        var screens = RunScreens.BuildBattleScreens();
        BattleHud.Build(screens.GetComponent<GamePlayUI>()!, new SceneObject("Stick").AddComponent<Stick>());
        _map = screens.MinimapGUI!;
        _rt.Tick();
    }

    public void Dispose()
    {
        // The instance is static and would otherwise still point into this test's scene when the
        // next test starts.
        GamePlayQF.Instance = null;
        _rt.Dispose();
    }

    /// <summary>
    /// Makes a room whose doors exist just for the flags that are true; a false flag leaves that
    /// portal null. The portals get no destination, so neighbours have to follow from the doors and
    /// the grid position. SetIndex and the grid slot must receive the same x and y.
    /// </summary>
    private static QFRoom Room(RoomMatrixArray grid, int x, int y, bool north = false, bool south = false, bool east = false, bool west = false)
    {
        var obj = new SceneObject($"{x},{y}");
        obj.SetActive(false);
        var room = obj.AddComponent<QFRoom>();
        RoomPortal? Door(bool on) => on ? new SceneObject("door", obj.Transform).AddComponent<RoomPortal>() : null;
        room.NorthPortal = Door(north);
        room.SouthPortal = Door(south);
        room.EastPortal = Door(east);
        room.WestPortal = Door(west);
        room.SetIndex(x, y);
        grid[x, y] = room;
        return room;
    }

    /// <summary>
    /// The key is lower-case "data", the one room events carry.
    /// </summary>
    private static Dictionary<string, object> Data(QFRoom room) => new() { ["data"] = room };

    /// <summary>
    /// Takes both the list and the slot as present, so the map must have been built before a call.
    /// </summary>
    private MinimapGUIItem Cell(int x, int y) => _map.ItemLst![x, y]!;

    // "bright", "dark" or "hidden", with "+red"/"+green" for a marking.
    private string State(int x, int y)
    {
        var cell = Cell(x, y);
        // The cell's own flag wins over its content: an inactive cell with visible content is
        // "dark", and one without is "hidden". The marking is added independently, so a mark left
        // on a hidden cell would read "hidden+red" and fail the comparison. A visible mark in a
        // colour other than CompletedMark counts as red.
        var state = cell.IsActive ? "bright" : cell.Content!.ActiveSelf ? "dark" : "hidden";
        if (cell.Marking!.SceneObject.ActiveSelf) state += cell.Marking.Color == MinimapGUIItem.CompletedMark ? "+green" : "+red";
        return state;
    }

    private string[] Row(int y) => new[] { State(0, y), State(1, y), State(2, y) };

    [Fact]
    public void Arriving_in_the_start_room_lights_it_with_its_marking_and_darkens_only_its_open_neighbours()
    {
        // Completion is set before the enter event, which is why the start room's mark comes out
        // green and not red.
        _rooms[0, 0].IsCompleted = true;
        QFGUIManager.Instance.InitMinimap();
        // Building the map already lights the start room and darkens (1, 0); the marking is still
        // missing until the enter event is posted.
        Assert.Equal(new[] { "bright", "dark", "hidden" }, Row(0));
        Assert.Equal(new[] { "hidden", "hidden", "hidden" }, Row(1));

        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_ROOM, Data(_rooms[0, 0]));

        Assert.Equal(new[] { "bright+green", "dark", "hidden" }, Row(0));
        Assert.Equal(new[] { "hidden", "hidden", "hidden" }, Row(1));
        Assert.True(Cell(0, 0).EastConnector!.ActiveSelf);
        Assert.False(Cell(0, 0).SouthConnector!.ActiveSelf);
        // The 16 cells are made once: a second build makes no more.
        QFGUIManager.Instance.InitMinimap();
        Assert.Equal(16, _map.ItemContainer!.ChildCount);
        Assert.Equal(new Vector2(44, -44), Cell(1, 1).SceneObject.GetComponent<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void Entering_a_fought_room_marks_it_red_and_clears_the_old_mark_and_completion_turns_it_green()
    {
        _rooms[0, 0].IsCompleted = true;
        QFGUIManager.Instance.InitMinimap();
        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_ROOM, Data(_rooms[0, 0]));

        EventDispatcher.PostEvent(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Data(_rooms[1, 0]));
        // The start room stays bright but loses its mark. The doors of (1, 0) now darken (2, 0)
        // and (1, 1), while (0, 1) stays hidden although it lies next to (0, 0), since no door
        // leads there.
        Assert.Equal(new[] { "bright", "bright+red", "dark" }, Row(0));
        Assert.Equal(new[] { "hidden", "dark", "hidden" }, Row(1));

        // The flag is raised before the post, so a listener that reads the room finds it
        // completed.
        _rooms[1, 0].IsCompleted = true;
        EventDispatcher.PostEvent(Constant.ON_ROOM_COMPLETED, Data(_rooms[1, 0]));
        Assert.Equal("bright+green", State(1, 0));
        // Payloads that are not rooms change nothing.
        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_ROOM, new Dictionary<string, object> { ["data"] = "room" });
        EventDispatcher.PostEvent(Constant.ON_ROOM_COMPLETED);
        Assert.Equal("bright+green", State(1, 0));
    }

    /// <summary>
    /// Each case leaves lower-ranked features switched on to show that the higher one wins: a start
    /// room with a boss still gives "start", and an end room with statue and cage gives "portal".
    /// The null case expects the icon object to be off.
    /// </summary>
    [Theory]
    [InlineData(RoomType.NormalRoom, true, true, true, "boss")]
    [InlineData(RoomType.StartRoom, true, false, false, "start")]
    [InlineData(RoomType.EndRoom, false, true, true, "portal")]
    [InlineData(RoomType.NormalRoom, false, true, true, "statue")]
    [InlineData(RoomType.NormalRoom, false, false, true, "cage")]
    [InlineData(RoomType.NormalRoom, false, false, false, null)]
    public void The_icon_is_the_first_of_start_boss_portal_statue_and_cage(RoomType type, bool boss, bool statue, bool cage, string? icon)
    {
        var room = _rooms[1, 1];
        room.Type = type;
        room.IsHasBoss = boss;
        if (statue) room.SkillStatueLst.Add(new SceneObject("statue").AddComponent<SkillStatue>());
        if (cage) room.PrisonCageLst.Add(new SceneObject("cage").AddComponent<PrisonCage>());
        QFGUIManager.Instance.InitMinimap();
        var cell = Cell(1, 1);
        // Named pictures, so the choice shows whatever the catalogue holds.
        cell.StartRoomImg = Picture("start");
        cell.BossRoomImg = Picture("boss");
        cell.PortalRoomImg = Picture("portal");
        cell.TreeRoomImg = Picture("statue");
        cell.PrisonRoomImg = Picture("cage");

        // The room was set up before the map was built, but the pictures were swapped afterwards,
        // so the choice has to be made again here.
        cell.UpdateIcon();

        Assert.Equal(icon is not null, cell.IconImage!.SceneObject.ActiveSelf);
        if (icon is not null) Assert.Equal(icon, cell.IconImage.Sprite!.Name);
    }

    [Theory]
    [InlineData(0, "1F")]
    [InlineData(2, "3F")]
    public void The_floor_label_counts_from_one(int index, string text)
    {
        // The event carries no payload, so the index must be in place before the post. Index 2
        // gives "3F".
        _chapter.CurrentFloorIndex = index;
        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_NEW_FLOOR);
        Assert.Equal(text, _map.FloorIndexText!.Text);
        // The third floor has no rooms: every cell made for the first hides.
        if (index == 2) Assert.All(_map.ItemLst!.Cast<MinimapGUIItem?>().Where(c => c.Exists()), c => Assert.False(c!.Content!.ActiveSelf));
    }

    /// <summary>
    /// A blank 4 × 4 sprite; its name is what the icon test compares.
    /// </summary>
    private static Sprite Picture(string name) => new(new Texture(name, 4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), name: name);
}
