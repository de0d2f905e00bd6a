using Brennix.Utilities;
using System.Globalization;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Map;

namespace Quarnfell.GamePlay;

/// <summary>
/// The floor's map on the battle HUD: a 4 × 4 grid of cells mirroring the current floor's rooms. Rooms completed or
/// entered are bright, rooms reachable through an open door from a bright one are dark, the rest are hidden; the room
/// the hero is in carries a marking, red while it is fought and green once completed. It is rebuilt for each floor
/// (from <see cref="QFGUIManager.InitMinimap"/> and on "player_enter_floor"); its 16 cells are made once and reused.
/// </summary>
public class MinimapGUI : Component
{
    public const int GridWidth = Constant.MAP_TEMPLATE_FLOOR_MAXIMUM_WIDTH;
    public const int GridHeight = Constant.MAP_TEMPLATE_FLOOR_MAXIMUM_HEIGHT;

    /// <summary>Parent of the cells.</summary>
    public Transform? ItemContainer;
    /// <summary>What a cell is made from.</summary>
    public Template? ItemTemplate;
    /// <summary>Distance between the centres of neighbouring cells; cell [0, 0] sits at the container's top left.</summary>
    public float CellSpacing = 44f;
    public Label? FloorIndexText;
    public MinimapGUIItem?[,]? ItemLst;

    [NonSerialized] private Action<Dictionary<string, object>?>? _onEnter;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onCompleted;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onFloor;
    [NonSerialized] private int _shownFloor = -1;

    protected override void OnStarted()
    {
        _onEnter = OnPlayerEnterRoom;
        _onCompleted = OnRoomCompleted;
        _onFloor = _ => UpdateGUI();
        EventDispatcher.RegisterListener(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, _onEnter);
        EventDispatcher.RegisterListener(Constant.EVENT_PLAYER_ENTER_ROOM, _onEnter);
        EventDispatcher.RegisterListener(Constant.ON_ROOM_COMPLETED, _onCompleted);
        EventDispatcher.RegisterListener(Constant.EVENT_PLAYER_ENTER_NEW_FLOOR, _onFloor);
    }

    protected override void OnDestroyed()
    {
        if (_onEnter is not null)
        {
            EventDispatcher.RemoveListener(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, _onEnter);
            EventDispatcher.RemoveListener(Constant.EVENT_PLAYER_ENTER_ROOM, _onEnter);
        }
        if (_onCompleted is not null) EventDispatcher.RemoveListener(Constant.ON_ROOM_COMPLETED, _onCompleted);
        if (_onFloor is not null) EventDispatcher.RemoveListener(Constant.EVENT_PLAYER_ENTER_NEW_FLOOR, _onFloor);
    }

    private static QFChapter? Chapter =>
        GamePlayQF.Instance is { } run && run.Exists() && run.GameChapter.Exists() ? run.GameChapter : null;

    /// <summary>Rebuilds the map of the current floor: its rooms' cells hidden, completed ones bright, their open neighbours dark.</summary>
    public void UpdateGUI()
    {
        ItemLst ??= new MinimapGUIItem?[GridWidth, GridHeight];
        var chapter = Chapter;
        var floor = chapter?.GetCurrentFloor();
        if (!chapter.Exists() || !floor.Exists()) return;
        if (FloorIndexText.Exists() && _shownFloor != chapter.CurrentFloorIndex)
        {
            _shownFloor = chapter.CurrentFloorIndex;
            FloorIndexText.Text = (chapter.CurrentFloorIndex + 1).ToString(CultureInfo.InvariantCulture) + "F";
        }
        var matrix = floor.RoomMatrix;
        var width = Math.Min(matrix.Width, GridWidth);
        var height = Math.Min(matrix.Height, GridHeight);
        // Cells a bigger floor left behind hide too.
        foreach (var cell in ItemLst) if (cell.Exists()) { cell.Hide(); cell.RepresentRoom = null; }
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cell = CellAt(x, y);
                if (!cell.Exists()) continue;
                cell.Hide();
                var room = matrix[x, y];
                if (!room.Exists()) continue;
                cell.Init(room);
                if (room.IsCompleted) cell.Activate();
            }
        }
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                if (ItemLst[x, y] is { IsActive: true }) RevealAdjacentRoom(x, y);
    }

    /// <summary>Draws the rooms joined to the room at (<paramref name="x"/>, <paramref name="y"/>) dark, unless bright, and opens its connectors.</summary>
    public void RevealAdjacentRoom(int x, int y)
    {
        var floor = Chapter?.GetCurrentFloor();
        if (!floor.Exists() || ItemLst is null) return;
        var matrix = floor.RoomMatrix;
        if (!matrix[x, y].Exists()) return;
        Reveal(matrix, x, y, Direction.North, x, y - 1);
        Reveal(matrix, x, y, Direction.South, x, y + 1);
        Reveal(matrix, x, y, Direction.West, x - 1, y);
        Reveal(matrix, x, y, Direction.East, x + 1, y);
    }

    private void Reveal(RoomMatrixArray matrix, int x, int y, Direction direction, int nx, int ny)
    {
        if (!matrix.GetConnectedNeighborInDirection(x, y, direction).Exists()) return;
        if (nx < 0 || ny < 0 || nx >= GridWidth || ny >= GridHeight) return;
        var neighbour = CellAt(nx, ny);
        if (neighbour.Exists() && !neighbour.IsActive) neighbour.Deactivate();
        if (ItemLst![x, y] is { } cell && cell.Exists()) cell.OpenConnector(direction);
    }

    private void OnPlayerEnterRoom(Dictionary<string, object>? payload)
    {
        if (ItemLst is null || payload is null || !payload.TryGetValue("data", out var data) || data is not QFRoom room || !room.Exists()) return;
        foreach (var cell in ItemLst)
        {
            if (!cell.Exists()) continue;
            if (ReferenceEquals(cell.RepresentRoom, room))
            {
                cell.ShowMarking(room.IsCompleted);
                cell.Activate();
                RevealAdjacentRoom(room.XIndex, room.YIndex);
            }
            else cell.HideMarking();
        }
    }

    private void OnRoomCompleted(Dictionary<string, object>? payload)
    {
        if (ItemLst is null || payload is null || !payload.TryGetValue("data", out var data) || data is not QFRoom room || !room.Exists()) return;
        foreach (var cell in ItemLst)
            if (cell.Exists() && ReferenceEquals(cell.RepresentRoom, room)) cell.ShowMarking(room.IsCompleted);
    }

    private MinimapGUIItem? CellAt(int x, int y)
    {
        var cell = ItemLst![x, y];
        if (cell.Exists()) return cell;
        if (ItemTemplate is null || ItemContainer is null || !ItemContainer.Owner.Exists()) return null;
        var obj = Objects.Instantiate(ItemTemplate, ItemContainer);
        obj.Name = "Cell" + x.ToString(CultureInfo.InvariantCulture) + y.ToString(CultureInfo.InvariantCulture);
        cell = obj.GetComponent<MinimapGUIItem>();
        if (!cell.Exists())
        {
            Log.Warning("MinimapGUI: the cell template has no MinimapGUIItem.", this);
            Objects.Destroy(obj);
            return null;
        }
        if (obj.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = new Vector2(x * CellSpacing, -y * CellSpacing);
        ItemLst[x, y] = cell;
        return cell;
    }
}

/// <summary>One cell of the minimap: hidden, dark (seen through an open door) or bright (completed or entered).</summary>
public class MinimapGUIItem : Component
{
    public bool IsActive;
    public SceneObject? Content;
    public Image? IconImage;
    public Graphic? Marking;
    public Graphic? BGImg;
    public SceneObject? NorthConnector;
    public SceneObject? SouthConnector;
    public SceneObject? EastConnector;
    public SceneObject? WestConnector;
    public Sprite? StartRoomImg;
    public Sprite? BossRoomImg;
    public Sprite? TreeRoomImg;
    public Sprite? PrisonRoomImg;
    public Sprite? PortalRoomImg;
    public Color DarkColor = new(0.3f, 0.3f, 0.3f, 1f);
    public QFRoom? RepresentRoom;

    public static readonly Color FoughtMark = new(1f, 0f, 0f, 1f);
    public static readonly Color CompletedMark = new(0f, 1f, 0f, 1f);

    /// <summary>Resets the cell, sets its room and picks the icon.</summary>
    public void Init(QFRoom room)
    {
        ResetState();
        RepresentRoom = room;
        UpdateIcon();
    }

    public void Hide()
    {
        IsActive = false;
        Content?.SetActive(false);
    }

    public void Activate()
    {
        IsActive = true;
        Content?.SetActive(true);
        if (BGImg.Exists()) BGImg.Color = Color.White;
    }

    public void Deactivate()
    {
        IsActive = false;
        Content?.SetActive(true);
        if (BGImg.Exists()) BGImg.Color = DarkColor;
    }

    public void OpenConnector(Direction direction)
    {
        var connector = direction switch
        {
            Direction.North => NorthConnector,
            Direction.South => SouthConnector,
            Direction.East => EastConnector,
            Direction.West => WestConnector,
            _ => null,
        };
        connector?.SetActive(true);
    }

    /// <summary>The marking in green for a completed room, red for one being fought.</summary>
    public void ShowMarking(bool isCompleted)
    {
        if (!Marking.Exists()) return;
        Marking.SceneObject.SetActive(true);
        Marking.Color = isCompleted ? CompletedMark : FoughtMark;
    }

    public void HideMarking()
    {
        if (Marking.Exists()) Marking.SceneObject.SetActive(false);
    }

    /// <summary>Marking, connectors and icon hidden.</summary>
    public void ResetState()
    {
        HideMarking();
        NorthConnector?.SetActive(false);
        SouthConnector?.SetActive(false);
        EastConnector?.SetActive(false);
        WestConnector?.SetActive(false);
        if (IconImage.Exists()) IconImage.SceneObject.SetActive(false);
    }

    /// <summary>The room's icon, first match: start, boss, exit portal, statue, cage; none otherwise.</summary>
    public void UpdateIcon()
    {
        if (!IconImage.Exists()) return;
        var room = RepresentRoom;
        Sprite? icon = null;
        var matched = false;
        if (room.Exists())
        {
            if (room.Type == RoomType.StartRoom) { icon = StartRoomImg; matched = true; }
            else if (room.IsHasBoss) { icon = BossRoomImg; matched = true; }
            else if (room.Type == RoomType.EndRoom) { icon = PortalRoomImg; matched = true; }
            else if (room.SkillStatueLst.Count > 0) { icon = TreeRoomImg; matched = true; }
            else if (room.PrisonCageLst.Count > 0) { icon = PrisonRoomImg; matched = true; }
        }
        // A kind without a picture shows no icon rather than a blank square.
        IconImage.SceneObject.SetActive(matched && icon is not null);
        if (matched) IconImage.Sprite = icon;
    }
}
