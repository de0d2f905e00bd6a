using Quarnfell.Engine;

namespace Quarnfell.GamePlay;

/// <summary>
/// The authored numbers of one character, reached through the character catalogue. The level curves and the
/// run-time values are worked out from these by <see cref="PlayStats"/>. Troops, pets and enemies without a kind of
/// their own use this class as it is.
/// </summary>
public class CharacterStats
{
    /// <summary>The character's string id, such as Captain3; equal to the id its catalogue entry gives it.</summary>
    public string StringID = string.Empty;
    public string CharName = string.Empty;
    /// <summary>Authored chapter number; availability is read from the catalogue entry.</summary>
    public int Chapter;
    public ClassType Class = ClassType.None;
    public AssetRef<Sprite> Avatar = new();
    /// <summary>The unit's skeleton data.</summary>
    public AssetRef Spine = new();
    /// <summary>The unit's object template.</summary>
    public AssetRef<Template> Prefab = new();
    /// <summary>Growth factor per level of the base curve.</summary>
    public float MultiplyLevel = 1f;
    /// <summary>Maximum health at level 1.</summary>
    public float _heal = 100f;
    public float _defend;
    /// <summary>Factor on the game-wide default movement values.</summary>
    public float MoveSpeed = 1f;
    /// <summary>Seconds between two attacks at tier 1.</summary>
    public float _attackSpeed = 1f;
    public float AttackRange = 1f;
    /// <summary>Extra search radius of the brain.</summary>
    public float FindTarget = 6f;
    public float _minAttackDamage;
    public float _maxAttackDamage;
    public float KnockbackForce;

    /// <summary>Maximum health at <paramref name="level"/>: floored, then down to a multiple of 10.</summary>
    public virtual float HealLv(int level) => DownToTen(MathF.Floor(_heal * Growth(level)));

    public virtual float MinDamageLv(int level) => MathF.Floor(_minAttackDamage * Growth(level));

    public virtual float MaxDamageLv(int level) => MathF.Floor(_maxAttackDamage * Growth(level));

    /// <summary>Seconds between two attacks at tier 1.</summary>
    public virtual float AttackSpeed => _attackSpeed;

    /// <summary>The growth factor of the base curve: <see cref="MultiplyLevel"/> to the power (level − 1), 1 below level 2.</summary>
    protected virtual float Growth(int level) => level < 2 ? 1f : MathF.Pow(MultiplyLevel, level - 1);

    /// <summary>
    /// The portrait: at once when it is loaded (the callback too), else the catalogue's default avatar while a load
    /// calls back later; a reference that names nothing gives the default and never calls back.
    /// </summary>
    public Sprite? LoadAvatar(Action<string, Sprite?>? callback)
    {
        if (!Avatar.RuntimeKeyIsValid()) return Quarnfell.GameData.GameDataManager.GetDefaultAvatar();
        if (Avatar.Asset is { } loaded)
        {
            callback?.Invoke(StringID, loaded);
            return loaded;
        }
        var id = StringID;
        var load = Avatar.LoadAssetAsync();
        load.OnCompleted(_ => callback?.Invoke(id, Avatar.Asset));
        return Quarnfell.GameData.GameDataManager.GetDefaultAvatar();
    }

    /// <summary>Drops the last decimal digit of the whole number: 145 → 140.</summary>
    protected static float DownToTen(float value) => MathF.Floor(value / 10f) * 10f;

    /// <summary>The polynomial growth of heroes and captains, (c + L·k) + (L·0.0128)·L, in single precision.</summary>
    protected static float Polynomial(int level, float constant, float linear)
    {
        float l = level;
        var first = constant + l * linear;
        var square = l * 0.0128f * l;
        return first + square;
    }
}

/// <summary>A hero: its unlock price and level-up cost, and the texts of its passive and active skills.</summary>
public class HeroStats : CharacterStats
{
    public int GoldUnlock = 60;
    public int GoldUp = 60;
    public AssetRef<Sprite> IconPassive = new();
    public string DescriptionPassive = string.Empty;
    public AssetRef<Sprite> IconActive = new();
    public string DescriptionActive = string.Empty;

    protected override float Growth(int level) => level < 2 ? 1f : Polynomial(level, 1f, 0.2f);

    /// <summary>The gold to raise the hero from level <paramref name="level"/>.</summary>
    public int GoldUpLv(int level) => level * GoldUp;
}

/// <summary>A captain: its enhance costs, revive time and tier data.</summary>
public class CaptainStats : CharacterStats
{
    /// <summary>Seconds a dead captain of tier 1 stays down.</summary>
    public int _reviveTime = 60;
    public int GoldUp = 60;
    public int TypeCard;
    public int CardUp = 60;
    public int CardBaseGold = 60;
    public int CardBaseGem = 60;
    public string DescriptionPassive = string.Empty;

    protected override float Growth(int level) => level < 2 ? 1f : Polynomial(level, 0.989f, 0.197f);

    /// <summary>The soul to raise a captain from tier <paramref name="tier"/>: 2 to the power (tier + 1).</summary>
    public int SoulUpTier(int tier) => 1 << (tier + 1);

    /// <summary>Seconds a dead captain of tier <paramref name="tier"/> stays down.</summary>
    public float ReviveTime(int tier) => tier * _reviveTime;

    /// <summary>The gold to reach level <paramref name="level"/>: 100 a level, plus <see cref="GoldUp"/> for each started block of five.</summary>
    public int GoldUpLv(int level)
    {
        if (level == 1) Log.Error("gold level = 1");
        return 100 * level + GoldUp * BlocksOfFive(level);
    }

    /// <summary>The cards to reach level <paramref name="level"/>: 5 a level, plus <see cref="CardUp"/> for each started block of five.</summary>
    public int NeedCardLv(int level)
    {
        if (level == 1) Log.Error("card level = 1");
        return 5 * level + CardUp * BlocksOfFive(level);
    }

    private static int BlocksOfFive(int level) => (int)MathF.Ceiling(level / 5f);
}

/// <summary>A troop: its prices in the lobby.</summary>
public class TroopStats : CharacterStats
{
    public int GoldBuy = 60;
    public int GoldSell = 60;
}

/// <summary>An enemy or boss: what it drops and what it costs a room's wave budget.</summary>
public class EnemyStats : CharacterStats
{
    public int Soul;
    public int Score;
    public int Gold;
}
