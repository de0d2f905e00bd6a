using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The player's unit: the stick walks it while its own brain rests, and every squad member follows a slot object that
/// the hero keeps in formation behind it (under <see cref="SquadContainer"/>, which turns away from the stick).
///
/// Formations (<see cref="ResortSquad"/>, all values divided by the hero's world x scale):
///  - circle: n real slots, n / C on an inner ring of radius S/3, the rest on the outer ring of radius S, at whole-
///    degree steps from 0, shifted by −B on x;
///  - square: non-archers first, then archers; rows of C away from the hero at spacing S/(C−1), columns alternating
///    0, −d, +d, −2d… about the centre line (shifted by d/2 when C is even).
/// </summary>
public class HeroCharacter : CharacterBase
{
    public const string TroopAddedEvent = "troop_added";
    public const string TroopRemovedEvent = "troop_removed";
    public const string HeroDeathEvent = "hero_death";
    /// <summary>Degrees a second the slot container turns at most.</summary>
    public const float SquadTurnSpeed = 720f;

    [NonSerialized] public CharacterController? _controller;
    /// <summary>Troops in joining order.</summary>
    [NonSerialized] public List<TroopCharacter> troopList = new();
    /// <summary>Captains in joining order.</summary>
    [NonSerialized] public List<CaptainCharacter> captainList = new();
    /// <summary>Troop limit; buffs raise and lower it.</summary>
    public int MaxTroops = GameConstant.PLAYER_DEFAULT_TROOP_SIZE;
    public float SoulBonusRate;
    public float GoldBonusRate;
    /// <summary>Parent of the slot objects.</summary>
    public Transform? SquadContainer;
    /// <summary>The slot of each squad member (troops and captains); run-time state, fresh in every copy of a template.</summary>
    [NonSerialized] public Dictionary<TroopCharacter, Transform> squadList = new();
    /// <summary>Slot order of the formation; may hold empty entries.</summary>
    [NonSerialized] public List<Transform?> _squads = new();
    [NonSerialized] public float _targetRotateSquad;
    /// <summary>Stackable statue buffs taken, by buff id, in the order they were first taken; fresh in every copy of a template.</summary>
    [NonSerialized] public OrderedDictionary<int, SkillStatueBuff> StatueBuffLst = new();
    /// <summary>Never written: the shared-target search does not cache.</summary>
    [NonSerialized] public long timeCloseTarget;
    [NonSerialized] public Actor? CloseTarget;
    [NonSerialized] public ActiveCondition[] activeSkills = Array.Empty<ActiveCondition>();

    public List<TroopCharacter> GetListTroop() => troopList;

    public List<CaptainCharacter> GetListCaptain() => captainList;

    /// <summary>A new list: captains first, then troops.</summary>
    public List<TroopCharacter> GetListStaff()
    {
        var staff = new List<TroopCharacter>(captainList.Count + troopList.Count);
        foreach (var captain in captainList) staff.Add(captain);
        staff.AddRange(troopList);
        return staff;
    }

    // ---- set-up -----------------------------------------------------------------------------

    public override void PreInit()
    {
        _controller = GetComponent<CharacterController>();
        InitActiveSkills();
        _IsPreInit = true;
    }

    public void InitActiveSkills() => activeSkills = GetComponentsInChildren<ActiveCondition>(includeInactive: true);

    public override void InitStats()
    {
        PlayStats.level = GameDataManager.GetHeroLevel(CharID);
        PlayStats.tier = 1;
        base.InitStats();
    }

    public override void OnDeath()
    {
        var payload = new Dictionary<string, object>(1) { ["Data"] = this };
        EventDispatcher.PostEvent(HeroDeathEvent, payload);
    }

    // ---- squad membership -------------------------------------------------------------------

    /// <summary>Gives the troop a slot (its old one when it is already in); none, with a log line, when the squad is full.</summary>
    public Transform? AddTroop(TroopCharacter troop, int slotIndex)
    {
        if (troopList.Contains(troop)) return squadList.TryGetValue(troop, out var slot) ? slot : null;
        if (troopList.Count >= MaxTroops)
        {
            Log.Info("over max troops!", this);
            return null;
        }
        troopList.Add(troop);
        EventDispatcher.PostEvent(TroopAddedEvent, new Dictionary<string, object>(1) { ["data"] = troop });
        return CreateNewSquad(troop, slotIndex);
    }

    public Transform? AddCaptain(CaptainCharacter captain, int slotIndex)
    {
        if (captainList.Contains(captain)) return squadList.TryGetValue(captain, out var slot) ? slot : null;
        captainList.Add(captain);
        return CreateNewSquad(captain, slotIndex);
    }

    public bool RemoveTroop(TroopCharacter troop)
    {
        if (!troopList.Remove(troop)) return false;
        RemoveSquad(troop);
        if (troop.Exists() && troop.SceneObject.ActiveSelf && !troop.IsDead()) Objects.Destroy(troop.SceneObject);
        EventDispatcher.PostEvent(TroopRemovedEvent, new Dictionary<string, object>(1) { ["data"] = troop });
        return true;
    }

    public bool RemoveCaptain(CaptainCharacter captain)
    {
        if (!captainList.Remove(captain)) return false;
        RemoveSquad(captain);
        if (captain.Exists() && captain.SceneObject.ActiveSelf && !captain.IsDead()) Objects.Destroy(captain.SceneObject);
        return true;
    }

    /// <summary>Takes the member's slot out of the order; the slot object stays and nothing is laid out again.</summary>
    public void RemoveSquad(TroopCharacter member)
    {
        if (!squadList.Remove(member, out var slot)) return;
        _squads.Remove(slot);
    }

    public bool CheckMaxTroop() => troopList.Count >= MaxTroops;

    /// <summary>How many members come before it in the slot map; the member count when it is absent.</summary>
    public int IndexInSquad(TroopCharacter member)
    {
        var index = 0;
        foreach (var slotted in squadList.Keys)
        {
            if (ReferenceEquals(slotted, member)) return index;
            index++;
        }
        return index;
    }

    /// <summary>Makes the member's slot at <paramref name="slotIndex"/> (negative: the end), replacing what stands there.</summary>
    public Transform CreateNewSquad(TroopCharacter member, int slotIndex)
    {
        if (slotIndex < 0) slotIndex = _squads.Count;
        var slot = new SceneObject("Squad_" + _squads.Count, SquadContainer ?? Transform).Transform;
        if (slotIndex < _squads.Count)
        {
            var old = _squads[slotIndex];
            if (old is not null && old.Owner.Exists()) Objects.Destroy(old.Owner);
            _squads[slotIndex] = slot;
        }
        else
        {
            while (_squads.Count < slotIndex) _squads.Add(null);
            _squads.Add(slot);
        }
        squadList[member] = slot;
        ResortSquad();
        return slot;
    }

    /// <summary>Lays the slots out in the configured formation (see the class).</summary>
    public void ResortSquad()
    {
        var scale = Transform.LossyScale.X;
        if (scale == 0f) scale = 1f;
        var s = GameConstant.SIZE_SQUAD_HERO;
        var b = GameConstant.DISTANCE_BACK_SQUAD_HERO;
        var c = GameConstant.NUM_COLUMN_SQUAD;
        switch (GameConstant.RECT_SQUAD_HERO)
        {
            case GameConstant.SquadTypeEnum.Circle:
                LayOutCircle(s, b, c, scale);
                break;
            case GameConstant.SquadTypeEnum.Square:
                LayOutSquare(s, b, c, scale);
                break;
        }
    }

    private void LayOutCircle(float s, float b, int c, float scale)
    {
        var n = 0;
        foreach (var slot in _squads)
            if (IsReal(slot)) n++;
        var inner = n / c;
        var outer = n - inner;
        var innerStep = inner == 0 ? 0 : 360 / inner;
        var outerStep = outer == 0 ? 0 : 360 / outer;
        var i = 0;
        foreach (var slot in _squads)
        {
            if (!IsReal(slot)) continue;
            Vector3 p;
            if (i < inner)
            {
                var a = innerStep * i * MathF.PI / 180f;
                p = new Vector3(s * MathF.Cos(a) / 3f - b, s * MathF.Sin(a) / 3f, 0f);
            }
            else
            {
                var a = outerStep * (i - inner) * MathF.PI / 180f;
                p = new Vector3(s * MathF.Cos(a) - b, s * MathF.Sin(a), 0f);
            }
            slot!.LocalPosition = p / scale;
            i++;
        }
    }

    private void LayOutSquare(float s, float b, int c, float scale)
    {
        _squads.Clear();
        foreach (var (member, slot) in squadList)
            if (member.BaseStat?.Class != ClassType.Archer) _squads.Add(slot);
        foreach (var (member, slot) in squadList)
            if (member.BaseStat?.Class == ClassType.Archer) _squads.Add(slot);
        var d = c > 1 ? s / (c - 1) : s;
        var o = c % 2 == 0 ? d / 2f : 0f;
        int r = 0, k = 0;
        foreach (var slot in _squads)
        {
            var y = o + (k % 2 == 0 ? d * (k / 2) : -d * ((k + 1) / 2));
            slot!.LocalPosition = new Vector3(d * r - b, y, 0f) / scale;
            if (++k >= c)
            {
                k = 0;
                r++;
            }
        }
    }

    private static bool IsReal(Transform? slot) => slot is not null && slot.Owner.Exists();
}
