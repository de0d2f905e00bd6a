using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Map;

/// <summary>
/// Names the parts of a room: its tile map stands for all four layers (background, border, obstacle, portal), and
/// the room object itself holds the camera region and its confiner. Only <see cref="BackgroundMap"/> is read at
/// run time: its size in tiles places the hero in a room that is not a start room.
/// </summary>
public class MapTemplate : Component
{
    public TileMap? BackgroundMap;
    public TileMap? BorderMap;
    public TileMap? ObstacleMap;
    public TileMap? PortalMap;
    public SceneObject? TemplateVCam;
    public SceneObject? TemplateVCamConfiner;
}

/// <summary>Authoring marker without run-time behaviour.</summary>
public class MapTemplateEditor : Component
{
}

/// <summary>Authoring marker without run-time behaviour.</summary>
public class RoomPortalMigrate : Component
{
}

/// <summary>Authoring marker without run-time behaviour.</summary>
public class ObstaclesReferenceFixer : Component
{
}
