using System.Collections;
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Abilities;

/// <summary>How a skill is timed. The numbers are fixed.</summary>
public enum ActiveTypeEnum
{
    /// <summary>Stays started until something ends it.</summary>
    NORMAL = 0,
    /// <summary>The countdown runs from every start and resets the skill when it ends.</summary>
    COUNTDOWN = 1,
    /// <summary>The process tick re-runs the active step while the conditions hold.</summary>
    CONTINUOUS = 2,
    /// <summary>Both.</summary>
    CONTINUOUS_COUNTDOWN = 3,
}

public enum AbilityBehavior
{
    PASSIVE = 0,
    SELF = 1,
    AURA = 2,
    AOE = 3,
    POINT = 4,
}

public enum AbilityTarget
{
    SELF = 0,
    FRIENDLY = 1,
    ENEMY = 2,
}

public enum TargetLogic
{
    ATTACK = 0,
    NEAREST = 1,
    RANDOM = 2,
}

public enum TargetAOE
{
    HERO = 0,
    NEAREST = 1,
    RANDOM = 2,
}

public enum ProcessType
{
    /// <summary>No process tick.</summary>
    NONE = 0,
    /// <summary>Ticks from the per-frame hook, only while started.</summary>
    UPDATE = 1,
    /// <summary>Ticks from the physics step, in every state.</summary>
    FIXEDUPDATE = 2,
}

public enum AnimationType
{
    /// <summary>An animator trigger; the skill waits in its unit's skill queue for the brain.</summary>
    TRIGGER = 0,
    /// <summary>The state is played directly on the skill's animator layer.</summary>
    LAYER = 1,
}

/// <summary>Editor hint: the names a text field offers. Nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TargetBehaviorAttribute : Attribute
{
    public TargetBehaviorAttribute(string names) : this(SplitNames(names)) { }

    public TargetBehaviorAttribute(params string[] names) => Names = new List<string>(names);

    public List<string> Names { get; }

    private static string[] SplitNames(string names)
    {
        var parts = names.Split(',');
        for (var i = 0; i < parts.Length; i++) parts[i] = parts[i].Trim();
        return parts;
    }
}

/// <summary>
/// The base of every skill of a unit. A skill sits on its own object below its unit, with the conditions that drive it
/// (<see cref="AbilityCondition"/>) on the same object.
///
/// Each frame a skill that is not started asks its conditions (<see cref="CheckCondition"/>) and starts when they hold;
/// a skill with a trigger animation waits in its unit's skill queue (<see cref="ActiveState.WAITTING"/>) until the brain
/// takes it. A COUNTDOWN skill runs its countdown from every start and is reset when it ends, so it cannot start again
/// sooner. While started an UPDATE skill ticks every <see cref="TimeProcess"/> seconds; continuous kinds re-run their
/// active step on the tick while the conditions hold. Targets come from the run's active room.
/// </summary>
public class BaseSkillAbility : BaseAbility
{
    /// <summary>The skill's conditions: its object's own, in component order, refilled at initialisation.</summary>
    public List<AbilityCondition> conditionList = new();
    public ActiveTypeEnum _activeType = ActiveTypeEnum.NORMAL;
    /// <summary>Seconds of the countdown.</summary>
    public float Countdown = 10f;
    public AbilityBehavior BehaviorType = AbilityBehavior.PASSIVE;
    public AbilityTarget TargetType = AbilityTarget.SELF;
    public TargetLogic TargetLogic = TargetLogic.ATTACK;
    public TargetAOE targetAOE = TargetAOE.RANDOM;
    /// <summary>Inset from the room's bounds for random points in the room.</summary>
    public float MarginBound = 3f;
    /// <summary>Radius of an AOE pick, and half-width of random points around the unit.</summary>
    public float SizeAOE = 5f;
    /// <summary>Number of targets; 0 or less: all.</summary>
    public int TargetNumber;
    public ProcessType _processType = ProcessType.NONE;
    /// <summary>Seconds between process ticks.</summary>
    public float TimeProcess = 0.2f;
    [NonSerialized] public float deltaTimeProcess;
    /// <summary>Shown while the skill's effect runs.</summary>
    public SceneObject? ObjectEffect;
    public bool IsAnimation;
    public Animator? _animator;
    /// <summary>The controller the skill's animator plays: given to an animator that has none (a copy made from a template) when the skill first plays.</summary>
    public RuntimeAnimatorController? AnimatorController;
    public AnimationType _animType = AnimationType.TRIGGER;
    public int _animLayer = 1;
    /// <summary>Seconds from the start to the active hook (copied into the delay at initialisation).</summary>
    public float DelayAnimActive;
    [TargetBehavior("Skill1, Skill2, Skill3")] public string AnimationName = "";
    /// <summary>Length of the skill's animation clip; -1 after the effect stopped.</summary>
    [NonSerialized] public float timeAnimation;
    /// <summary>Time left of the animation.</summary>
    [NonSerialized] public float countdownAnimation;
    /// <summary>The countdown is running.</summary>
    [NonSerialized] public bool isCountdowning;

    /// <summary>A target: a unit (with its position at the moment of the pick) or a point.</summary>
    public sealed class TargetSkillData
    {
        public CharacterBase? character;
        public Vector3 position;

        public TargetSkillData(CharacterBase unit)
        {
            character = unit;
            position = unit.Transform.Position;
        }

        public TargetSkillData(Vector3 point) => position = point;
    }

    private static readonly List<KeyValuePair<AnimationClip, AnimationClip?>> OverridePairs = new();
    private bool _warnedNoClip;

    public ActiveTypeEnum ActiveType => _activeType;

    private bool IsContinuous => _activeType is ActiveTypeEnum.CONTINUOUS or ActiveTypeEnum.CONTINUOUS_COUNTDOWN;

    // ---- the replaced slots --------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (_activeState != ActiveState.START)
        {
            if (CheckCondition())
            {
                StartAbility();
                return;
            }
        }
        else if (_processType == ProcessType.UPDATE) ProcessAbility();

        if (countdownAnimation > 0f) countdownAnimation -= GameTime.DeltaTime;
        else if (timeAnimation > 0f) StopEffect();
    }

    public override void Initialization()
    {
        _Init = true;
        conditionList.Clear();
        conditionList.AddRange(GetComponents<AbilityCondition>());
        _delayActiveEffect = DelayAnimActive;
    }

    /// <summary>
    /// Ends the skill, stops its routines (the countdown and any repeat), resets its conditions. A skill still waiting in
    /// its unit's queue leaves the queue and goes to END, so it can be used again.
    /// </summary>
    public override void ResetAbility()
    {
        EndAbility();
        if (_activeState == ActiveState.WAITTING)
        {
            if (CharacterGame is { } unit && unit.Exists()) unit.SkillQueue.Remove(this);
            _activeState = ActiveState.END;
        }
        if (!IsDestroyed && Runtime.HasCurrent) StopAllRoutines();
        ResetConditions();
        isCountdowning = false;
    }

    public override void StartAbility()
    {
        if (!_PreInit) PreInitialization();
        if (!_Init) Initialization();
        if (isCountdowning || _activeState is ActiveState.WAITTING or ActiveState.START) return;
        if (IsAnimation && _animType == AnimationType.TRIGGER)
        {
            _activeState = ActiveState.WAITTING;
            if (CharacterGame is { } unit && unit.Exists())
            {
                unit.StopAttack();
                unit.AddActiveSkillQueue(this);
            }
            return;
        }
        SetStartAbility();
    }

    public override void ActiveAbility() => base.ActiveAbility();

    public override void ProcessAbility()
    {
        deltaTimeProcess += GameTime.DeltaTime;
        if (deltaTimeProcess <= TimeProcess) return;
        deltaTimeProcess = 0f;
        if (_activeState == ActiveState.START)
        {
            OnProcessAbility();
            OnProcessEvent?.Invoke();
        }
        if (IsContinuous && CheckCondition()) ActiveAbility();
    }

    protected override void OnStartAbility()
    {
        if (_activeType is ActiveTypeEnum.COUNTDOWN or ActiveTypeEnum.CONTINUOUS_COUNTDOWN) StartCountdown();
    }

    protected override void OnActiveAbility()
    {
        if (ObjectEffect.Exists()) ObjectEffect!.SetActive(true);
    }

    protected override void ActiveEffect()
    {
        if (!IsAnimation || !_animator.Exists()) return;
        var animator = _animator!;
        if (animator.RuntimeAnimatorController is null && AnimatorController is not null) animator.RuntimeAnimatorController = AnimatorController;
        if (_animType == AnimationType.LAYER) animator.Play(AnimationName, _animLayer);
        else animator.SetTrigger(AnimationName);
        MeasureAnimation(animator);
        countdownAnimation = timeAnimation;
    }

    protected override void StopEffect()
    {
        if (ObjectEffect.Exists()) ObjectEffect!.SetActive(false);
        if (IsAnimation && _animator.Exists() && timeAnimation > 0f)
        {
            var animator = _animator!;
            if (_animType == AnimationType.LAYER)
            {
                var current = animator.GetCurrentAnimatorStateInfo(_animLayer);
                if (current.Loop)
                {
                    var next = animator.GetNextAnimatorStateInfo(_animLayer);
                    if (next.Name is { } name) animator.Play(name, _animLayer);
                }
            }
            else animator.ResetTrigger(AnimationName);
        }
        timeAnimation = -1f;
    }

    protected override void OnEnabled() => ResetAbility();

    protected override void OnPhysicsStep()
    {
        if (_processType == ProcessType.FIXEDUPDATE) ProcessAbility();
    }

    // ---- its own slots -------------------------------------------------------------------------------------------

    /// <summary>The unit takes the skill from its queue: the start step.</summary>
    public virtual void CharacterActiveSkill() => SetStartAbility();

    /// <summary>True without conditions; otherwise every present, enabled condition must answer true (a manual one never does).</summary>
    public virtual bool CheckCondition()
    {
        if (conditionList is null || conditionList.Count == 0) return true;
        for (var i = 0; i < conditionList.Count; i++)
        {
            var condition = conditionList[i];
            if (!condition.Exists() || !condition.Enabled) continue;
            if (!condition.IsActiveCondition()) return false;
        }
        return true;
    }

    public virtual void ResetConditions()
    {
        if (conditionList is null) return;
        for (var i = 0; i < conditionList.Count; i++)
            if (conditionList[i].Exists()) conditionList[i].ResetCondition();
    }

    /// <summary>A COUNTDOWN skill is held for one countdown before it may start.</summary>
    public virtual void SetNotFirstActiveCoundown()
    {
        if (_activeType != ActiveTypeEnum.COUNTDOWN) return;
        _activeState = ActiveState.END;
        StartCountdown();
    }

    /// <summary>The skill's targets by its behaviour (a fresh list).</summary>
    public virtual List<TargetSkillData> GetSkillTargets()
    {
        switch (BehaviorType)
        {
            case AbilityBehavior.AURA:
                return DrawRandom(GetListTargetsInRoom());
            case AbilityBehavior.AOE:
                return GetAoeTargets();
            case AbilityBehavior.POINT when TargetType != AbilityTarget.SELF:
            {
                var result = new List<TargetSkillData>();
                var candidates = GetListTargetsInRoom();
                if (candidates.Count == 0) return result;
                switch (TargetLogic)
                {
                    case TargetLogic.NEAREST:
                        if (GetNearestTarget(candidates) is { } nearest) result.Add(nearest);
                        break;
                    case TargetLogic.RANDOM:
                        result.Add(candidates[Runtime.Current.Random.Range(0, candidates.Count)]);
                        break;
                }
                return result;
            }
            default:
            {
                var result = new List<TargetSkillData>();
                if (CharacterGame is { } own && own.Exists()) result.Add(new TargetSkillData(own));
                return result;
            }
        }
    }

    /// <summary>Whether a unit may be picked; every unit in the base.</summary>
    public virtual bool TargetCondition(CharacterBase target) => true;

    public virtual float GetAnimationTime() => timeAnimation;

    // ---- targeting -----------------------------------------------------------------------------------------------

    /// <summary>The candidate units of the active room on the skill's side (for AOE only those within <see cref="SizeAOE"/>).</summary>
    public List<TargetSkillData> GetListTargetsInRoom()
    {
        var result = new List<TargetSkillData>();
        var room = GamePlayQF.GetActiveRoom();
        var character = Character;
        if (!room.Exists() || !character.Exists()) return result;
        int mask;
        switch (TargetType)
        {
            case AbilityTarget.ENEMY:
                mask = CharacterGame is { } unit && unit.Exists() ? unit.EnemiesLayer : 0;
                break;
            case AbilityTarget.FRIENDLY:
                mask = LayerUtil.LayerToMask(character!.SceneObject.Layer);
                break;
            default:
                return result;
        }
        var units = mask == GamePlayQF.LayerCharacter ? room!.GetFriendlyUnitInRoom() : room!.GetEnemiesInRoom();
        var origin = character!.Transform.Position;
        foreach (var candidate in units)
        {
            if (!candidate.Exists() || !TargetCondition(candidate)) continue;
            if (BehaviorType == AbilityBehavior.AOE && !(Vector3.Distance(candidate.Transform.Position, origin) < SizeAOE)) continue;
            result.Add(new TargetSkillData(candidate));
        }
        return result;
    }

    /// <summary>The record nearest the skill's unit (its own unit skipped; the first of equals wins); none when none qualifies.</summary>
    public TargetSkillData? GetNearestTarget(List<TargetSkillData> list)
    {
        var character = Character;
        if (!character.Exists()) return null;
        var own = CharacterGame;
        var here = character!.Transform.Position;
        TargetSkillData? best = null;
        var bestDistance = float.MaxValue;
        foreach (var record in list)
        {
            if (record.character is { } unit && ReferenceEquals(unit, own)) continue;
            var d = Vector3.Distance(record.position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = record;
            }
        }
        return best;
    }

    /// <summary>max(<see cref="TargetNumber"/>, 1) points in the square of half-width <see cref="SizeAOE"/> around the unit.</summary>
    public List<TargetSkillData> GetRandomAroundSelf()
    {
        var result = new List<TargetSkillData>();
        var character = Character;
        if (!character.Exists()) return result;
        var here = character!.Transform.Position;
        var random = Runtime.Current.Random;
        var count = Math.Max(TargetNumber, 1);
        for (var i = 0; i < count; i++)
        {
            var r1 = random.Range(-SizeAOE, SizeAOE);
            var r2 = random.Range(-SizeAOE, SizeAOE);
            result.Add(new TargetSkillData(here + new Vector3(r1, r2, 0f)));
        }
        return result;
    }

    /// <summary>max(<see cref="TargetNumber"/>, 1) points inside the active room's bounds shrunk by <see cref="MarginBound"/>.</summary>
    public List<TargetSkillData> GetRandomInRoom()
    {
        var result = new List<TargetSkillData>();
        var room = GamePlayQF.GetActiveRoom();
        if (!room.Exists() || !room!.TopDownRoom.Exists()) return result;
        var bounds = room.TopDownRoom!.Bounds;
        var random = Runtime.Current.Random;
        var count = Math.Max(TargetNumber, 1);
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(bounds.XMin + MarginBound, bounds.XMax - MarginBound);
            var y = random.Range(bounds.YMin + MarginBound, bounds.YMax - MarginBound);
            result.Add(new TargetSkillData(new Vector3(x, y, 0f)));
        }
        return result;
    }

    /// <summary>The countdown: sets <see cref="isCountdowning"/>, waits <see cref="Countdown"/> seconds of game time, then resets the skill.</summary>
    public IEnumerator CoundownAbility()
    {
        isCountdowning = true;
        yield return new WaitSeconds(Countdown);
        ResetAbility();
    }

    private void StartCountdown()
    {
        isCountdowning = true;
        StartRoutine(CoundownAbility());
    }

    private List<TargetSkillData> GetAoeTargets()
    {
        var result = new List<TargetSkillData>();
        if (targetAOE == TargetAOE.HERO && GamePlayQF.Instance is { } run && run.Exists() && run.HeroCharacter.Exists())
            result.Add(new TargetSkillData(run.HeroCharacter!));
        if (TargetType == AbilityTarget.SELF)
            return targetAOE == TargetAOE.NEAREST ? GetRandomAroundSelf() : GetRandomInRoom();
        var candidates = GetListTargetsInRoom();
        switch (targetAOE)
        {
            case TargetAOE.NEAREST:
                if (TargetNumber <= 0) return candidates;
                for (var attempt = 0; attempt < TargetNumber && candidates.Count > 0; attempt++)
                {
                    // An attempt that finds none (only the own unit left) still counts.
                    if (GetNearestTarget(candidates) is not { } nearest) continue;
                    candidates.Remove(nearest);
                    result.Add(nearest);
                }
                return result;
            case TargetAOE.RANDOM:
                return DrawRandom(candidates);
            default:
                return result;
        }
    }

    /// <summary>All candidates with no limit; else up to <see cref="TargetNumber"/> drawn without replacement.</summary>
    private List<TargetSkillData> DrawRandom(List<TargetSkillData> candidates)
    {
        if (TargetNumber <= 0) return candidates;
        var result = new List<TargetSkillData>();
        var random = Runtime.Current.Random;
        while (result.Count < TargetNumber && candidates.Count > 0)
        {
            var i = random.Range(0, candidates.Count);
            result.Add(candidates[i]);
            candidates.RemoveAt(i);
        }
        return result;
    }

    /// <summary>
    /// The animation's length: the first override pair replacing a clip named <see cref="AnimationName"/>; without such a pair,
    /// the clip of the controller's state of that name. With neither one warning and the value is kept.
    /// </summary>
    private void MeasureAnimation(Animator animator)
    {
        var controller = animator.RuntimeAnimatorController;
        if (controller is AnimatorOverrideController overrides)
        {
            overrides.GetOverrides(OverridePairs);
            for (var i = 0; i < OverridePairs.Count; i++)
            {
                var pair = OverridePairs[i];
                if (pair.Key.Name == AnimationName && pair.Value is not null)
                {
                    timeAnimation = pair.Value.Length;
                    OverridePairs.Clear();
                    return;
                }
            }
            OverridePairs.Clear();
        }
        var definition = controller?.Definition;
        if (definition is not null)
            foreach (var layer in definition.Layers)
                if (layer.FindState(AnimationName) is { Clip: { } clip })
                {
                    timeAnimation = (controller!.Resolve(clip) ?? clip).Length;
                    return;
                }
        if (_warnedNoClip) return;
        _warnedNoClip = true;
        Log.Warning($"Skill {SceneObject.Name}: its animator has no clip for '{AnimationName}'; the animation time stays {timeAnimation}.");
    }
}
