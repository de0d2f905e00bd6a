using Quarnfell.Engine;

namespace Quarnfell.Abilities;

/// <summary>Called with the skill's countdown once a skill fired from its button has really started.</summary>
public delegate void ActiveSkillDelegate(float countdown);

/// <summary>The hero's active-skill button condition: it starts its skill when the button asks. Filled with the skill conditions.</summary>
public class ActiveCondition : Component
{
    /// <summary>The picture on the skill button.</summary>
    public Sprite? SkillIcon;

    [NonSerialized] protected ActiveSkillDelegate? activeCallback;

    /// <summary>The skill on the same object.</summary>
    public BaseSkillAbility? Skill => GetComponent<BaseSkillAbility>();

    /// <summary>Fires the skill and returns its countdown.</summary>
    public virtual float Active(ActiveSkillDelegate? callback)
    {
        activeCallback = callback;
        var skill = Skill;
        if (!skill.Exists()) return 0f;
        skill.ActiveAbility();
        return skill.Countdown;
    }
}
