using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>How a new buff treats the buffs already on its unit.</summary>
public enum NoStackType
{
    /// <summary>Buffs stack.</summary>
    NONE = 0,
    /// <summary>A new buff ends the unit's buffs from the same source skill.</summary>
    SOURCE = 1,
    /// <summary>A new buff ends the unit's buffs of the same class with the same non-empty name.</summary>
    TYPE = 2,
}

/// <summary>
/// The base of the buffs a unit carries: it is added to its unit (<see cref="CharacterBase.AddBuffSkill"/>), which
/// applies the stacking rule and starts it; ending removes it from the unit's list. The kinds come with the buff work.
/// </summary>
public class BaseBuffAbility : BaseAbility
{
    public NoStackType CheckNoStackType = NoStackType.NONE;

    /// <summary>Name compared by the TYPE stacking rule.</summary>
    public string NameType = string.Empty;

    /// <summary>The unit that put the buff on (none for statue buffs).</summary>
    [NonSerialized] public CharacterBase? Source;

    /// <summary>The unit the buff is on.</summary>
    [NonSerialized] public CharacterBase? Target;

    [NonSerialized] private BaseSkillAbility? _skillSource;

    /// <summary>The skill whose template this buff is; none for a buff without a skill.</summary>
    public BaseSkillAbility? SkillSource
    {
        get => _skillSource;
        set => _skillSource = value;
    }

    protected override void OnEndAbility()
    {
        base.OnEndAbility();
        Target?.RemoveBuffSkill(this);
    }
}
