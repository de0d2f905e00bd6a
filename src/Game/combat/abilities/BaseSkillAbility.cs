namespace Quarnfell.Abilities;

/// <summary>
/// The base of a unit's skills. A skill that waits for its animation is queued on its unit and fired by the brain
/// (<see cref="CharacterActiveSkill"/>); targeting, conditions and countdowns come with the skill work.
/// </summary>
public class BaseSkillAbility : BaseAbility
{
    /// <summary>Seconds of the skill's animation; the brain stays in its skill state this long (plus a little).</summary>
    public float timeAnimation;

    /// <summary>Seconds between two uses.</summary>
    public float Countdown;

    /// <summary>The unit takes the skill from its queue: the start step.</summary>
    public virtual void CharacterActiveSkill() => SetStartAbility();

    public virtual float GetAnimationTime() => timeAnimation;
}
