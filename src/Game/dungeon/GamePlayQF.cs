using Quarnfell.Engine;
using Quarnfell.Map;

namespace Quarnfell.GamePlay;

/// <summary>
/// The battle-run controller of a chapter run (and of the gameplay tutorial): the static entry point through which
/// units, abilities, room objects and dialogs reach the running map and squad. The run's set-up, saves, floor
/// changes and end come with the run work.
/// </summary>
public class GamePlayQF : Component
{
    /// <summary>The running controller, or none outside a battle scene.</summary>
    public static GamePlayQF? Instance;

    /// <summary>Mask of the physics layer "Character".</summary>
    public static int LayerCharacter;

    /// <summary>Mask of the physics layer "Enemy".</summary>
    public static int LayerEnemies;

    public HeroCharacter? _heroCharacter;
    /// <summary>Set when the run starts; room-clear saves and the squad save require it.</summary>
    public bool IsPlaying;
    /// <summary>The running chapter (a tower in a tower run).</summary>
    public QFChapter? GameChapter;
    /// <summary>Parent of every squad unit created for the run.</summary>
    public Transform? CharacterContainer;
    /// <summary>True for a new run, false when a saved run is continued.</summary>
    public bool isStartNewChapter = true;
    /// <summary>Rooms completed since the last interstitial advert.</summary>
    public int RoomClearCountHandler;

    public GamePlayQF() => Instance = this;

    public HeroCharacter? HeroCharacter => _heroCharacter;

    protected override void OnCreated()
    {
        Instance = this;
        LayerCharacter = LayerMaskOf("Character");
        LayerEnemies = LayerMaskOf("Enemy");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static int LayerMaskOf(string name)
    {
        var layer = Layers.NameToLayer(name);
        return layer < 0 ? 0 : 1 << layer;
    }
}

/// <summary>The run controller of a tower run: the same machinery over the selected tower and the tower records.</summary>
public class GamePlayTower : GamePlayQF
{
}
