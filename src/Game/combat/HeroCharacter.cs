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

    [NonSerialized] private Action? _onBegin;
    [NonSerialized] private Action? _onEnd;
    [NonSerialized] private Action<Vector2>? _onInput;

    public override void PreInit()
    {
        _controller = GetComponent<CharacterController>();
        if (_controller.Exists() && !_controller.Joystick.Exists()) _controller.Joystick = Objects.FindFirst<Stick>();
        InitActiveSkills();
        _IsPreInit = true;
    }

    /// <summary>The base set-up, then the stick's begin, end and input, and the room speed listeners.</summary>
    public override void Initialization()
    {
        base.Initialization();
        if (!_IsInit) return;
        if (_controller.Exists())
        {
            _onBegin ??= ActiveController;
            _onEnd ??= EndController;
            _onInput ??= InputController;
            _controller.beginTouchEvent -= _onBegin;
            _controller.endTouchEvent -= _onEnd;
            _controller.inputEvent -= _onInput;
            _controller.beginTouchEvent += _onBegin;
            _controller.endTouchEvent += _onEnd;
            _controller.inputEvent += _onInput;
        }
        RemoveRoomSpeedListeners();
        AddRoomSpeedListeners();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        RemoveRoomSpeedListeners();
        if (!_controller.Exists()) return;
        if (_onBegin is not null) _controller.beginTouchEvent -= _onBegin;
        if (_onEnd is not null) _controller.endTouchEvent -= _onEnd;
        if (_onInput is not null) _controller.inputEvent -= _onInput;
    }

    // ---- stick control ----------------------------------------------------------------------

    /// <summary>The stick is touched: the hero's brain rests, its movement stops, the squad steers by the stick.</summary>
    public void ActiveController()
    {
        if (Brain is { } brain)
        {
            brain.ResetBrain();
            brain.BrainActive = false;
        }
        Movement?.ResetAbility();
        SetSquadStick(true);
    }

    /// <summary>The stick's direction walks the hero; the slot container turns to face away from it.</summary>
    public void InputController(Vector2 v)
    {
        Movement?.SetMovement(v);
        if (v.LengthSquared() < 1e-10f) return;
        _targetRotateSquad = Wrap(MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - 180f);
        TurnSquadContainer(GameTime.DeltaTime);
    }

    /// <summary>The stick is released: the brain thinks again, the movement stops, the squad's stick steering ends.</summary>
    public void EndController()
    {
        if (Brain is { } brain) brain.BrainActive = true;
        Movement?.ResetAbility();
        SetSquadStick(false);
    }

    /// <summary>Turns the container toward its target rotation by the shortest way, at most 720° a second, never past it.</summary>
    public void TurnSquadContainer(float deltaTime)
    {
        var container = SquadContainer;
        if (container is null) return;
        var current = Wrap(container.LocalEulerAngles.Z);
        if (current == _targetRotateSquad) return;
        var delta = Wrap(_targetRotateSquad - current + 180f) - 180f;
        var step = SquadTurnSpeed * deltaTime;
        var turn = MathF.Abs(delta) <= step ? delta : MathF.Sign(delta) * step;
        container.LocalEulerAngles = new Vector3(0f, 0f, Wrap(current + turn));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private void SetSquadStick(bool on)
    {
        foreach (var member in squadList.Keys)
            if (member.Exists()) member.ActiveController(on);
    }

    // ---- revive, heal, statue buffs, skills -------------------------------------------------

    public void Revive()
    {
        Log.Info("Revive Hero", this);
        IsActiveCharacter = true;
        SceneObject.SetActive(true);
        Health?.Revive();
    }

    /// <summary>Dead captains rise; living ones get their health back.</summary>
    public void ReviveAllCaptain()
    {
        foreach (var captain in captainList.ToArray())
        {
            if (!captain.Exists()) continue;
            var health = captain.Health;
            if (!health.Exists()) continue;
            if (health.CurrentHealth <= 0f) captain.Revive();
            else health.ResetHealthToInitial();
        }
    }

    public void HealAllTroop()
    {
        foreach (var troop in troopList)
            if (troop.Exists()) troop.Health?.ResetHealthToInitial();
    }

    /// <summary>A statue's buff: its ability is made under the hero; a stackable one is recorded, raising the level of one taken before.</summary>
    public void ReceiveStateBuff(SkillStatueBuff buff)
    {
        if (buff.BuffAbilityPrefab is not null) Objects.Instantiate(buff.BuffAbilityPrefab, Transform);
        if (!buff.Stackable) return;
        if (StatueBuffLst.TryGetValue(buff.ID, out var taken)) taken.Level++;
        else StatueBuffLst[buff.ID] = new SkillStatueBuff
        {
            ID = buff.ID,
            Name = buff.Name,
            Description = buff.Description,
            Avatar = buff.Avatar,
            Level = 1,
        };
    }

    public List<SkillStatueBuff> GetSkillStatueLst() => new(StatueBuffLst.Values);

    /// <summary>The statue buffs that can still be levelled (level 4 or less).</summary>
    public List<SkillStatueBuff> GetAvaiableToLevelUpSkillStatueLst()
    {
        var list = new List<SkillStatueBuff>();
        foreach (var buff in StatueBuffLst.Values)
            if (buff.Level <= 4) list.Add(buff);
        return list;
    }

    public List<SkillStatueBuff> GetMaxedOutSkillStatueLst()
    {
        var list = new List<SkillStatueBuff>();
        foreach (var buff in StatueBuffLst.Values)
            if (buff.Level > 4) list.Add(buff);
        return list;
    }

    public int CountActiveSkill() => activeSkills.Length;

    public Sprite? GetIconSkill(int index) => index >= 0 && index < activeSkills.Length ? activeSkills[index].SkillIcon : null;

    /// <summary>Fires active skill <paramref name="index"/> through its button condition; its countdown, 0 out of range.</summary>
    public float ActiveSkillCondition(int index, ActiveSkillDelegate? callback) =>
        index >= 0 && index < activeSkills.Length ? activeSkills[index].Active(callback) : 0f;

    /// <summary>
    /// The squad's shared target: the hero's own brain target when it has one that is inactive or dead (or none, for a
    /// target without a character); otherwise the nearest valid target among the members' brain targets. Not cached.
    /// </summary>
    public Actor? FindTargetFromSquads()
    {
        var own = Brain?.Target;
        if (own is not null)
        {
            var character = own.Owner.GetComponent<Actor>();
            if (!character.Exists()) return CloseTarget = null;
            if (!character.SceneObject.ActiveInHierarchy || character.IsDead) return CloseTarget = character;
        }
        Actor? best = null;
        var bestDistance = float.PositiveInfinity;
        var from = Position;
        foreach (var member in squadList.Keys)
        {
            if (!member.Exists()) continue;
            var target = member.Brain?.Target;
            if (target?.Owner.GetComponent<Actor>() is not CharacterSquad squad || !squad.IsCanTarget()) continue;
            var d = Vector3.Distance(from, squad.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = squad;
            }
        }
        return CloseTarget = best;
    }

    public void InitActiveSkills() => activeSkills = GetComponentsInChildren<ActiveCondition>(includeInactive: true);

    public override void InitStats()
    {
        PlayStats.level = GameDataManager.GetHeroLevel(CharID);
        PlayStats.tier = 1;
        base.InitStats();
    }

    /// <summary>Posts "hero_death" (the revive offer listens); the buffs stay.</summary>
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
