using Quarnfell.Engine;

namespace Quarnfell.GamePlay;

/// <summary>
/// The player's unit. It keeps the squad's lists and slots and the skill-statue buffs taken in the run; the stick
/// control, the formation and the membership rules come with the hero and squad work.
/// </summary>
public class HeroCharacter : CharacterBase
{
    /// <summary>Troops in joining order.</summary>
    public List<TroopCharacter> troopList = new();
    /// <summary>Captains in joining order.</summary>
    public List<CaptainCharacter> captainList = new();
    /// <summary>Troop limit; buffs raise and lower it.</summary>
    public int MaxTroops = GameConstant.PLAYER_DEFAULT_TROOP_SIZE;
    public float SoulBonusRate;
    public float GoldBonusRate;
    /// <summary>Parent of the slot objects.</summary>
    public Transform? SquadContainer;
    /// <summary>The slot of each squad member (troops and captains); run-time state, fresh in every copy of a template.</summary>
    [NonSerialized]
    public Dictionary<TroopCharacter, Transform> squadList = new();
    /// <summary>Slot order of the formation; may hold empty entries.</summary>
    public List<Transform?> _squads = new();
    public float _targetRotateSquad;
    /// <summary>Stackable statue buffs taken, by buff id, in the order they were first taken; fresh in every copy of a template.</summary>
    [NonSerialized]
    public OrderedDictionary<int, SkillStatueBuff> StatueBuffLst = new();

    public List<TroopCharacter> GetListTroop() => troopList;

    public List<CaptainCharacter> GetListCaptain() => captainList;
}
