using Quarnfell.Abilities;
using Quarnfell.Engine;

namespace Quarnfell.GamePlay;

/// <summary>
/// The buffs a tower floor puts on its enemies, as template builders the tower catalogue names: "TowerBuffDamage"
/// (+20 % damage) and "TowerBuffHealth" (+25 % maximum health). Each is one unlimited buff that lasts as long as its
/// enemy, drawn with the warm buff ring under its feet.
/// </summary>
public static class TowerBuffs
{
    public const string Damage = "TowerBuffDamage";
    public const string Health = "TowerBuffHealth";
    public const float DamageChange = 20f;
    public const float HealthRate = 25f;

    public static void Register(TemplateLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        library.Register(Damage, () => Build<AttackDamageBuff>(Damage, b => b.Change = DamageChange));
        library.Register(Health, () => Build<MaxHPBuff>(Health, b => b.buffRate = HealthRate));
    }

    private static SceneObject Build<T>(string name, Action<T> tune) where T : BaseBuffAbility, new()
    {
        var root = new SceneObject(name);
        var buff = root.AddComponent<T>(b =>
        {
            b._timeType = TimeType.UNLIMITED;
            b.NameType = name;
            tune(b);
        });
        BuffLooks.Add(buff, BuffLook.DamageRing);
        return root;
    }
}
