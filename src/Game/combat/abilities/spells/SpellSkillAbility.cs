using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Abilities;

/// <summary>
/// A skill that makes spells: at every target point, a copy of every template of <see cref="spellList"/> (two
/// templates and three points give six spells), made under the units' container and started there.
/// </summary>
public class SpellSkillAbility : BaseSkillAbility
{
    public List<BaseSpellAbility>? spellList;

    public override void Initialization()
    {
        base.Initialization();
        spellList ??= new();
        for (var i = 0; i < spellList.Count; i++)
        {
            var spell = spellList[i];
            if (!spell.Exists()) continue;
            spell.SceneObject.SetActive(false);
            spell.SkillSource = this;
        }
    }

    protected override void OnActiveAbility()
    {
        base.OnActiveAbility();
        var targets = GetSkillTargets();
        for (var i = 0; i < targets.Count; i++) CreateSpell(targets[i].position);
    }

    /// <summary>A copy of each template at <paramref name="position"/>, keeping the template's size in the world.</summary>
    public virtual void CreateSpell(Vector3 position)
    {
        if (spellList is null) return;
        var kit = Character;
        var parent = kit.Exists() ? kit!.Transform.Parent : null;
        var parentScale = parent?.LossyScale.X ?? 1f;
        if (parentScale == 0f) parentScale = 1f;
        for (var i = 0; i < spellList.Count; i++)
        {
            var template = spellList[i];
            if (!template.Exists()) continue;
            var copy = Objects.Instantiate(template.SceneObject, parent).GetComponent<BaseSpellAbility>()!;
            copy.Transform.LocalScale = template.Transform.LossyScale / parentScale;
            copy.SkillSource = this;
            copy.InitSpell(position);
        }
    }
}
