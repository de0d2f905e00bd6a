using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Abilities;

/// <summary>
/// Fills a summoning spell's list from unit ids once its unit is in play: a unit template cannot hold another unit's
/// template, so the list names the units by id and takes their loaded templates (the chapter loads its monsters
/// before a room is fought). An id with no loaded template is left out with a warning.
/// </summary>
public class SummonUnitIds : Component
{
    public SummonSpell? Spell;
    public List<string> Ids = new();
    public List<float> Rates = new();

    protected override void OnStarted() => Resolve();

    public void Resolve()
    {
        if (!Spell.Exists()) return;
        var list = Spell!.SummonList;
        list.Clear();
        for (var i = 0; i < Ids.Count; i++)
        {
            var unit = GameDataManager.GetCharacterObject(Ids[i]);
            if (!unit.Exists())
            {
                Log.Warning($"Summon {Spell.SceneObject.Name}: the unit {Ids[i]} is not loaded; it is left out.", this);
                continue;
            }
            list.Add(new SummonSkill.SummonData { unit = unit, summonRate = i < Rates.Count ? Rates[i] : 1f });
        }
    }
}
