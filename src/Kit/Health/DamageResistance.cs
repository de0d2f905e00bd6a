using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>Which damage a resistance acts on.</summary>
public enum ResistanceTarget
{
    /// <summary>The hit's plain damage.</summary>
    BaseDamage = 0,
    /// <summary>The typed damages of <see cref="DamageResistance.TypeResistance"/>.</summary>
    TypedDamage = 1,
}

public enum ResistanceMode
{
    /// <summary>Takes <see cref="DamageResistance.FlatDamageReduction"/> off.</summary>
    Flat = 0,
    /// <summary>Multiplies by <see cref="DamageResistance.DamageMultiplier"/>.</summary>
    Multiplier = 1,
}

/// <summary>One resistance of a health, applied through its <see cref="DamageResistanceProcessor"/>. Never gives less than 0.</summary>
public class DamageResistance : Component
{
    /// <summary>Higher priorities are applied first.</summary>
    public int Priority;

    public string Label = string.Empty;

    public ResistanceTarget Target = ResistanceTarget.BaseDamage;

    public DamageType? TypeResistance;

    public ResistanceMode Mode = ResistanceMode.Multiplier;

    public float FlatDamageReduction;

    public float DamageMultiplier = 1f;

    /// <summary>Whether it acts on damage of <paramref name="type"/> (null: the plain damage).</summary>
    public bool AppliesTo(DamageType? type) =>
        Target == ResistanceTarget.BaseDamage ? type is null : type is not null && type == TypeResistance;

    public float Process(float damage)
    {
        var result = Mode == ResistanceMode.Flat ? damage - FlatDamageReduction : damage * DamageMultiplier;
        return result < 0f ? 0f : result;
    }
}

/// <summary>
/// The resistances of a health, in priority order (highest first; equal priorities keep their list order).
/// Code that edits <see cref="Resistances"/> calls <see cref="SortByPriority"/> afterwards. When the list is
/// missing at creation it is filled with the resistances on this object and below it.
/// </summary>
public class DamageResistanceProcessor : Component
{
    public List<DamageResistance>? Resistances;

    protected override void OnCreated()
    {
        if (Resistances is not null) { SortByPriority(); return; }
        Resistances = new List<DamageResistance>();
        SceneObject.GetComponentsInChildren(Resistances, includeInactive: true);
        SortByPriority();
    }

    /// <summary>A stable sort by descending priority (insertion sort: short lists, no allocation).</summary>
    public void SortByPriority()
    {
        var list = Resistances;
        if (list is null) return;
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Priority < item.Priority)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>Passes <paramref name="damage"/> of <paramref name="type"/> (null: plain damage) through every enabled resistance that applies.</summary>
    public float ProcessDamage(float damage, DamageType? type)
    {
        var list = Resistances;
        if (list is null) return damage;
        for (var i = 0; i < list.Count; i++)
        {
            var resistance = list[i];
            if (!resistance.Exists() || !resistance.Enabled || !resistance.AppliesTo(type)) continue;
            damage = resistance.Process(damage);
        }
        return damage;
    }
}
