using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The unit of every enemy and boss a room spawns: a boss flag, a strength multiplier, and on death the room's
/// notice, a gold coin and the run's soul.
///
/// Death, in this order: "enemy_death" with "Data" = the enemy; a copy of <see cref="GoldObject"/> worth
/// ⌊Gold × the chapter's gold multiplier × (1 + the hero's gold bonus)⌋; the run's soul raised by
/// ⌊Soul × (1 + the hero's soul bonus)⌋; "boss_death" for a boss. The buffs stay; the kit's health handles the body.
/// Without a run controller the multiplier is 1 and the bonuses 0; once the run has ended nothing is credited.
/// </summary>
public class EnemyCharacter : CharacterBase
{
    public const string EnemyDeathEvent = "enemy_death";
    public const string BossDeathEvent = "boss_death";

    /// <summary>The coin template dropped on death; optional.</summary>
    public Template? GoldObject;

    [Serialized] private bool _isBoss;
    [NonSerialized] private UnitView? _view;
    [NonSerialized] private Dictionary<string, object>? _deathPayload;

    public bool IsBoss
    {
        get => _isBoss;
        private set
        {
            _isBoss = value;
            var view = _view.Live() ?? (_view = GetComponent<UnitView>());
            if (view.Exists()) view.IsBoss = value;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        IsBoss = _isBoss;
    }

    public void SetEnemyType(bool isBoss) => IsBoss = isBoss;

    public override void Initialization() => base.Initialization();

    /// <summary>Makes the enemy stronger (health and damage × m, attack interval / m); the health ratio is kept. 1 or less does nothing.</summary>
    public void SetStatMultiplier(float m)
    {
        if (m <= 1f) return;
        PlayStats.multiplier = m;
        PlayStats.CalculateHeal();
        PlayStats.CalculateAttackDamage();
        PlayStats.CalculateAttackSpeed();
        var health = Health;
        var ratio = HealthRatio(health);
        InitHeal();
        InitWeapon();
        if (health.Exists()) health.SetHealth(ratio * health.MaximumHealth);
    }

    public int GetSoul() => BaseStat is EnemyStats stats ? stats.Soul : 0;

    public int GetGold() => BaseStat is EnemyStats stats ? stats.Gold : 0;

    public override void OnDeath()
    {
        _deathPayload ??= new Dictionary<string, object>(1);
        _deathPayload["Data"] = this;
        EventDispatcher.PostEvent(EnemyDeathEvent, _deathPayload);

        var controller = GamePlayQF.Instance.Live();
        var hero = controller?.HeroCharacter.Live();
        if (GoldObject is not null)
        {
            var multiplier = controller?.GameChapter.Live()?.EnemyGoldMultiplier ?? 1f;
            var bonus = hero?.GoldBonusRate ?? 0f;
            var value = (int)(GetGold() * multiplier * (1f + bonus));
            var coin = Objects.Instantiate(GoldObject);
            coin.Transform.SetPositionAndRotation(Position, Quaternion.Identity);
            coin.GetComponent<GoldCoin>()?.SetValue(value);
        }
        var soul = (int)(GetSoul() * (1f + (hero?.SoulBonusRate ?? 0f)));
        if (!GamePlayQF.HasRunEnded && soul > 0) GameDataManager.UserEconomyData.IncreaseUserTempSoul(soul);
        if (IsBoss) EventDispatcher.PostEvent(BossDeathEvent);
    }

    /// <summary>Current over maximum health; a maximum of 0 counts as full.</summary>
    internal static float HealthRatio(Health? health) =>
        !health.Exists() || health.MaximumHealth <= 0f ? 1f : health.CurrentHealth / health.MaximumHealth;
}
