using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>How a measured distance d is compared with the authored one D.</summary>
public enum ComparisonModes
{
    StrictlyLowerThan = 0,
    LowerThan = 1,
    Equals = 2,
    GreaterThan = 3,
    StrictlyGreaterThan = 4,
}

/// <summary>On a squad member's brain: what it follows. Without a set target it follows the running battle's hero.</summary>
public class AIFollowTarget : Component
{
    [NonSerialized] public Transform? FollowTarget;

    /// <summary>The set target, else the hero's transform; the fallback is not stored.</summary>
    public Transform? TryGetTarget()
    {
        if (FollowTarget is not null && FollowTarget.Owner.Exists()) return FollowTarget;
        return GamePlayQF.Instance.Live()?.HeroCharacter.Live()?.Transform;
    }
}

/// <summary>The kit's radius search, whose waiting period starts again at every entry into its state.</summary>
public class AIDecisionDelayFindTarget : DetectTargetRadiusDecision
{
    public override void OnEnterState()
    {
        base.OnEnterState();
        LastTargetCheckTime = GameTime.Time;
    }
}

/// <summary>"OutFollowHero": compares the distance to the followed object (read from the member's follow target at each entry).</summary>
public class AIDecisionDistanceFollow : BrainDecision
{
    public ComparisonModes ComparisonMode = ComparisonModes.GreaterThan;
    public float Distance;
    [NonSerialized] public Transform? FollowObject;

    public override void OnEnterState()
    {
        base.OnEnterState();
        var follow = GetComponentInParent<AIFollowTarget>(includeInactive: true);
        FollowObject = follow?.FollowTarget;
    }

    public override bool Decide() => EvaluateDistance();

    public virtual bool EvaluateDistance()
    {
        var follow = FollowObject;
        if (follow is null || !follow.Owner.Exists()) return false;
        var d = Vector3.Distance((Brain?.OwnerTransform ?? Transform).Position, follow.Position);
        return ComparisonMode switch
        {
            ComparisonModes.StrictlyLowerThan => d < Distance,
            ComparisonModes.LowerThan => d <= Distance,
            ComparisonModes.Equals => d == Distance,
            ComparisonModes.GreaterThan => d >= Distance,
            ComparisonModes.StrictlyGreaterThan => d > Distance,
            _ => false,
        };
    }
}

/// <summary>Takes the squad's shared target (the hero's, else the nearest of the members'), when it can be targeted.</summary>
public class AIDecisionShareTarget : BrainDecision
{
    [NonSerialized] public HeroCharacter? heroCharacter;

    public override void Initialization() => heroCharacter = GamePlayQF.Instance.Live()?.HeroCharacter.Live();

    public override bool Decide()
    {
        var hero = heroCharacter.Live() ?? (heroCharacter = GamePlayQF.Instance.Live()?.HeroCharacter.Live());
        var brain = Brain;
        if (!hero.Exists() || !brain.Exists()) return false;
        var target = hero.FindTargetFromSquads();
        if (target is not CharacterSquad squad || !squad.IsCanTarget()) return false;
        brain.Target = squad.Transform;
        return true;
    }
}

/// <summary>True while the brain's target is active, a squad character and can be targeted.</summary>
public class AIDecisionTargetIsValid : BrainDecision
{
    public override bool Decide() => CheckIfTargetIsValid();

    public virtual bool CheckIfTargetIsValid()
    {
        var target = Brain?.Target;
        if (target is null || !target.Owner.ActiveInHierarchy) return false;
        return target.Owner.GetComponent<Actor>() is CharacterSquad squad && squad.IsCanTarget();
    }
}

/// <summary>True while the unit has a skill waiting in its queue.</summary>
public class AIDecisionWaitUseSkill : BrainDecision
{
    [NonSerialized] public CharacterBase? characterGame;

    public override void Initialization() => characterGame = Brain?.Owner?.GetComponent<CharacterBase>() ?? GetComponentInParent<CharacterBase>(includeInactive: true);

    public override bool Decide() => characterGame.Live() is { } unit && unit.IsSkillWaitActive();
}

/// <summary>Whoever hits the unit while this state is current becomes the brain's target.</summary>
public class AIDecisionBeDamage : BrainDecision
{
    [NonSerialized] public Transform? m_Target;
    [NonSerialized] public Health? m_Health;
    [NonSerialized] private Action? _onHit;

    public override void Initialization() => m_Health = Brain?.Owner?.Health ?? GetComponentInParent<Health>(includeInactive: true);

    public override void OnEnterState()
    {
        base.OnEnterState();
        m_Target = null;
        if (!m_Health.Exists()) return;
        _onHit ??= OnHit;
        m_Health.Hit -= _onHit;
        m_Health.Hit += _onHit;
    }

    public override void OnExitState()
    {
        base.OnExitState();
        m_Target = null;
        if (m_Health.Exists() && _onHit is not null) m_Health.Hit -= _onHit;
    }

    private void OnHit()
    {
        var owner = m_Health?.LastInstigator?.GetComponent<DamageOnBase>()?.Owner;
        if (owner.Exists()) m_Target = owner.Transform;
    }

    public override bool Decide()
    {
        var target = m_Target;
        if (target is null || !target.Owner.Exists() || !Brain.Exists()) return false;
        Brain.Target = target;
        return true;
    }
}
