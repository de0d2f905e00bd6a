using System.Collections;
using Quarnfell.Engine;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.GamePlay;

/// <summary>
/// The battle-run controller of a chapter run (and of the gameplay tutorial): the static entry point through which
/// units, abilities, room objects and dialogs reach the running map and squad.
/// </summary>
public class GamePlayQF : Component
{
    public HeroCharacter? _heroCharacter;
    /// <summary>Set when the run starts; room-clear saves and the squad save require it.</summary>
    public bool IsPlaying;

    /// <summary>Mask of the physics layer "Character".</summary>
    public static int LayerCharacter;

    /// <summary>Mask of the physics layer "Enemy".</summary>
    public static int LayerEnemies;

    /// <summary>The running controller, or none outside a battle scene.</summary>
    public static GamePlayQF? Instance;

    /// <summary>The running chapter (a tower in a tower run): placed in the scene (tutorial) or made by the chapter load.</summary>
    public QFChapter? GameChapter;
    /// <summary>Parent of every squad unit created for the run.</summary>
    public Transform? CharacterContainer;
    /// <summary>The appearing effect given to the hero and each staff member at the start of a new run; none plays no buff.</summary>
    public Template? StartCharacterBuff;
    /// <summary>The hero's kit character; the camera's target.</summary>
    public Actor? HeroTopDownCharacter;
    /// <summary>True for a new run, false when a saved run is continued.</summary>
    public bool isStartNewChapter = true;
    /// <summary>Rooms completed since the last interstitial advert.</summary>
    public int RoomClearCountHandler;

    /// <summary>
    /// Set once the run has ended (won, lost, tutorial end or quit): gold and soul credited after that are ignored, so
    /// nothing lands in a run whose records were already discarded.
    /// </summary>
    public bool IsRunEnded;

    public GamePlayQF() => Instance = this;

    public HeroCharacter? HeroCharacter => _heroCharacter;

    /// <summary>True when a live controller's run has ended; credits of gold and soul ask this first.</summary>
    public static bool HasRunEnded => Instance is { } controller && controller.Exists() && controller.IsRunEnded;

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

    // ---- virtual slots, in order ----------------------------------------------------------------------

    /// <summary>Starts the run's set-up: the chapter start-up, or the placed chapter's when one is in the scene.</summary>
    public virtual void InitStartGame() { }

    /// <summary>The start-up of a chapter run: chapter, squad, statue buffs, start point, then the mask lifts.</summary>
    public virtual IEnumerator SetupGamePlay()
    {
        yield break;
    }

    /// <summary>Starts or continues the run in the play record and instantiates the chapter.</summary>
    public virtual IEnumerator LoadChapterAsync()
    {
        yield break;
    }

    /// <summary>Loads and instantiates the squad, hero first.</summary>
    public virtual IEnumerator LoadSquadAsync()
    {
        yield break;
    }

    /// <summary>Places the hero in the start room, or the saved room of a continued run.</summary>
    public virtual void SetupPlayerStartPoint() { }

    /// <summary>Ends the run: the clear, analytics, rewards and the result screen.</summary>
    public virtual void EndingGame(bool isChapterCompleted) => IsRunEnded = true;

    /// <summary>Pays the run's rewards and discards its records; the model of what was paid.</summary>
    public virtual GameOverResultModel RewardPlayer(bool isCompleted) => new() { IsChapterCompleted = isCompleted };

    /// <summary>Saves the run: rooms, play record, progress, statue buffs and the live squad.</summary>
    public virtual void SaveGamePlayData() { }

    /// <summary>Writes the cages of the current floor's rooms into the play record.</summary>
    public virtual void SaveCurrentRoom() { }

    /// <summary>The floor exit: the next floor behind the mask, or the run's end on the last floor.</summary>
    public virtual void OnFloorCompletedHandler(Dictionary<string, object>? payload) { }

    // ---- operations others call -----------------------------------------------------------------------

    /// <summary>The hero's captain list; a new empty list without a hero.</summary>
    public List<CaptainCharacter> GetCaptainList() => _heroCharacter is { } hero && hero.Exists() ? hero.GetListCaptain() : new List<CaptainCharacter>();

    /// <summary>The hero's troop limit; 0 without a hero.</summary>
    public int GetMaxTroops() => _heroCharacter is { } hero && hero.Exists() ? hero.MaxTroops : 0;

    /// <summary>The hero's troop list; a new empty list without a hero.</summary>
    public List<TroopCharacter> GetTroops() => _heroCharacter is { } hero && hero.Exists() ? hero.GetListTroop() : new List<TroopCharacter>();

    /// <summary>Makes a troop from a template beside the hero; it joins the squad by its own set-up.</summary>
    public virtual TroopCharacter? CreateTroopUnit(TroopCharacter template) => null;

    /// <summary>Loads a captain by string id and makes it beside the hero; nothing when it does not load.</summary>
    public virtual void CreateCaptainUnit(string captainID) { }

    /// <summary>Leaves the run for the lobby.</summary>
    public virtual void MoveToLobby() { }

    /// <summary>Ends the gameplay tutorial: its gold only, then the result.</summary>
    public virtual void EndingGameplayTutorial() => IsRunEnded = true;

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
