using System.Collections;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// Every unit's kit character, with the two conditions the game adds (Happy: a short celebration standing still;
/// Hiding: the unit cannot be targeted) and the one targeting rule (<see cref="IsCanTarget"/>).
///
/// Temporary condition changes (stuns and the like) are kept as a stack, <see cref="changeConditions"/>: entry 0 is the
/// restore point (the condition before the first of overlapping changes), later entries the running changes in the
/// order they were asked for. Each request runs its own routine; when one ends, every expired entry is dropped, the
/// brain and gravity come back only when no remaining entry still holds them, and the condition returns to the newest
/// remaining entry's, but only while the unit is still in a condition that an expired entry set (a unit that died
/// meanwhile stays dead).
/// </summary>
public class CharacterSquad : Actor
{
    public const string HappyParameter = "Happy";

    /// <summary>One temporary condition change; it counts as expired once game time passes <see cref="overAtTime"/>.</summary>
    public struct ChangeConditionData
    {
        public ActorCondition condition;
        public float duration;
        public float overAtTime;
        public bool resetController;
        public bool disableGravity;

        public ChangeConditionData(ActorCondition condition, float duration, bool resetController, bool disableGravity)
        {
            this.condition = condition;
            this.duration = duration;
            // The 0.1 s margin makes the change whose routine is ending count as expired when that routine resumes.
            overAtTime = duration > 0f ? GameTime.Time + duration - 0.1f : float.MaxValue;
            this.resetController = resetController;
            this.disableGravity = disableGravity;
        }
    }

    [NonSerialized] public List<ChangeConditionData> changeConditions = new();

    [NonSerialized] private bool _happyAnimationParameter;
    [NonSerialized] private UnitView? _view;

    protected override void OnCreated()
    {
        _view = GetComponent<UnitView>();
        base.OnCreated();
    }

    protected override void InitializeAnimatorParameters()
    {
        base.InitializeAnimatorParameters();
        if (Animator is not null) _happyAnimationParameter = RegisterAnimatorParameter(HappyParameter);
    }

    protected override void UpdateAnimators()
    {
        base.UpdateAnimators();
        var happy = Condition.Is(ActorCondition.Happy);
        if (_view.Exists()) _view.IsHappy = happy;
        if (UpdateAnimatorByDefault && Animator is not null && _happyAnimationParameter) UpdateAnimatorBool(HappyParameter, happy);
    }

    public virtual void Hiding()
    {
        Condition.ChangeState(ActorCondition.Hiding);
        Motor?.SetMovement(Vector2.Zero);
    }

    public virtual void UnHiding() => Condition.ChangeState(ActorCondition.Normal);

    /// <summary>A celebration of <paramref name="time"/> seconds; an earlier scheduled end is not cancelled.</summary>
    public virtual void Happy(float time)
    {
        Condition.ChangeState(ActorCondition.Happy);
        Motion.ChangeState(ActorMotion.Idle);
        Motor?.SetMovement(Vector2.Zero);
        Invoke(nameof(UnHappy), time);
    }

    public virtual void UnHappy() => Condition.ChangeState(ActorCondition.Normal);

    /// <summary>Whether brains and skills may aim at the unit: its object active, neither hiding nor dead.</summary>
    public virtual bool IsCanTarget() =>
        !IsDestroyed && SceneObject.ActiveSelf && !Condition.Is(ActorCondition.Hiding) && !Condition.Is(ActorCondition.Dead);

    public override void ChangeConditionTemporarily(ActorCondition newCondition, float duration, bool resetControllerForces, bool disableGravity)
    {
        if (changeConditions.Count <= 1)
        {
            changeConditions.Clear();
            changeConditions.Add(new ChangeConditionData(Condition.CurrentState, 0f, false, false));
        }
        changeConditions.Add(new ChangeConditionData(newCondition, duration, resetControllerForces, disableGravity));
        StartRoutine(ConditionChangeRoutine(newCondition, duration, resetControllerForces, disableGravity));
    }

    protected override IEnumerator ConditionChangeRoutine(ActorCondition newCondition, float duration, bool resetControllerForces, bool disableGravity)
    {
        if (resetControllerForces)
        {
            Motor?.ResetMovement();
            if (Brain is not null) Brain.BrainActive = false;
        }
        if (disableGravity) Motor?.SetGravityActive(false);
        Condition.ChangeState(newCondition);
        yield return new WaitSeconds(duration);
        RestoreConditions();
    }

    /// <summary>The restore check run from outside (a stun buff's end); the same as at the end of a change routine.</summary>
    public void CheckBackConditionChange() => RestoreConditions();

    /// <summary>The check at the end of every change routine (see the class).</summary>
    private void RestoreConditions()
    {
        var now = GameTime.Time;
        bool removedReset = false, removedGravity = false, removedCurrent = false;
        bool keptReset = false, keptGravity = false;
        var current = Condition.CurrentState;
        for (var i = changeConditions.Count - 1; i >= 0; i--)
        {
            var entry = changeConditions[i];
            if (now > entry.overAtTime)
            {
                changeConditions.RemoveAt(i);
                removedReset |= entry.resetController;
                removedGravity |= entry.disableGravity;
                removedCurrent |= entry.condition == current;
            }
            else
            {
                keptReset |= entry.resetController;
                keptGravity |= entry.disableGravity;
            }
        }
        if (removedReset && !keptReset && Brain is not null) Brain.BrainActive = true;
        if (removedGravity && !keptGravity) Motor?.SetGravityActive(true);
        if (removedCurrent && changeConditions.Count > 0) Condition.ChangeState(changeConditions[^1].condition);
        if (changeConditions.Count <= 1) changeConditions.Clear();
    }
}

/// <summary>The squad operations for any kit character; every unit of the game is a <see cref="CharacterSquad"/> (anything else is a cast failure).</summary>
public static class CharacterSquadExtend
{
    public static bool IsCanTarget(Actor character) => ((CharacterSquad)character).IsCanTarget();

    public static void Hiding(Actor character) => ((CharacterSquad)character).Hiding();

    public static void UnHiding(Actor character) => ((CharacterSquad)character).UnHiding();

    /// <summary>A two-second celebration.</summary>
    public static void Happy(Actor character) => ((CharacterSquad)character).Happy(2f);

    public static void UnHappy(Actor character) => ((CharacterSquad)character).UnHappy();
}
