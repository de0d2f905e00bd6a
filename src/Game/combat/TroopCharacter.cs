using Steer2D.Behaviors;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A squad member that takes a slot in the hero's formation and follows it; it is moved onto its slot when it falls
/// more than the teleport distance behind (checked at most five times a second, the first time in its first frame)
/// and leaves the squad when it dies. A troop the full squad refused follows the hero itself.
/// </summary>
public class TroopCharacter : CharacterBase
{
    public const float SlotCheckInterval = 0.2f;

    /// <summary>Authored on the template; not used by the unit.</summary>
    public int GoldBuy;
    /// <summary>Not used.</summary>
    [NonSerialized] public HeroCharacter? heroFollow;
    [NonSerialized] protected SteerForController? _steerControl;
    [NonSerialized] protected TickedVehicle2D? _vehicle;
    [NonSerialized] protected HeroCharacter? _heroCharacter;
    /// <summary>The slot it follows; none for pets and for a troop the squad refused.</summary>
    [NonSerialized] public Transform? squadFollow;
    /// <summary>Seconds to the next check of the distance to its slot.</summary>
    [NonSerialized] public float timeCheckUpdateFollow;

    /// <summary>The hero it follows: the cached one, else the run controller's.</summary>
    public HeroCharacter? HeroCharacter => _heroCharacter.Live() ?? GetHeroCharacter();

    public HeroCharacter? GetHeroCharacter() => _heroCharacter = GamePlayQF.Instance.Live()?.HeroCharacter.Live();

    /// <summary>Hands the member over to a hero before it starts (scenes without a run controller).</summary>
    public void SetHero(HeroCharacter? hero) => _heroCharacter = hero;

    public override void Initialization()
    {
        base.Initialization();
        if (!_IsInit) return;
        _steerControl = Brain?.GetComponentInChildren<SteerForController>(includeInactive: true) ?? GetComponentInChildren<SteerForController>(includeInactive: true);
        _ = HeroCharacter;
        FollowHero(Brain);
        RemoveRoomSpeedListeners();
        AddRoomSpeedListeners();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        RemoveRoomSpeedListeners();
    }

    public override void InitBaseBrain()
    {
        base.InitBaseBrain();
        if (Brain?.FindDecision(CharacterConstant.DECISION_OUT_FOLLOW_HERO) is AIDecisionDistanceFollow outFollow)
            outFollow.Distance = GameConstant.OUT_FOLLOW_HERO;
    }

    /// <summary>Takes a slot (the saved one when loaded, else the end) and has the brain follow it, or the hero when refused.</summary>
    public virtual void FollowHero(Brain? brain)
    {
        var hero = HeroCharacter;
        if (!hero.Exists()) return;
        var index = loadData is not null ? loadData.indexSquad : -1;
        squadFollow = RegisterToHero(index);
        Follow(brain, squadFollow ?? hero.Transform);
        if (_steerControl.Exists()) _steerControl.SetController(hero._controller);
    }

    /// <summary>Points the brain's follow target and follow action at <paramref name="target"/>.</summary>
    protected void Follow(Brain? brain, Transform target)
    {
        var follow = GetComponentInChildren<AIFollowTarget>(includeInactive: true);
        if (follow.Exists()) follow.FollowTarget = target;
        if (!brain.Exists()) return;
        foreach (var action in brain.GetComponentsInChildren<AIActionFollowObject>(includeInactive: true)) action.FollowObject = target;
    }

    public virtual Transform? RegisterToHero(int slotIndex) => HeroCharacter?.AddTroop(this, slotIndex);

    /// <summary>Switches steering by the stick on or off (the hero calls it as the stick is touched and released).</summary>
    public void ActiveController(bool on)
    {
        if (_steerControl.Exists()) _steerControl.Enabled = on;
    }

    /// <summary>Moves the unit onto its slot.</summary>
    public void TeleportLocation()
    {
        var slot = squadFollow;
        if (slot is not null && slot.Owner.Exists()) TeleportLocation(slot.Position);
    }

    protected override void OnFrame()
    {
        var slot = squadFollow;
        if (slot is null || !slot.Owner.Exists() || !_IsInit) return;
        timeCheckUpdateFollow -= GameTime.DeltaTime;
        if (timeCheckUpdateFollow >= 0f) return;
        if (System.Numerics.Vector3.Distance(Position, slot.Position) > GameConstant.DISTANCE_TELEPORT_FOLLOW_HERO) TeleportLocation();
        timeCheckUpdateFollow = SlotCheckInterval;
    }

    public override void OnDeath() => HeroCharacter?.RemoveTroop(this);
}

/// <summary>
/// A troop with a tier raised by the run's soul that comes back to life a while after dying (tier × its revive time,
/// on game time), on its slot, which it keeps meanwhile.
/// </summary>
public class CaptainCharacter : TroopCharacter
{
    public const string ReviveCall = "Revive";

    /// <summary>Wall-clock milliseconds at which a dead captain comes back; 0 while it never died in the run, −1 after a revive.</summary>
    [NonSerialized] public long ReviveAtTime;

    public override void InitStats()
    {
        PlayStats.level = GameDataManager.GetCaptainLevel(CharID);
        PlayStats.InitFromBaseStat(BaseStat, PlayStats.level, PlayStats.tier);
    }

    /// <summary>The saved captain; a pending revive is restored: past due at once, else after the time left (hidden meanwhile).</summary>
    public override void InitFromData()
    {
        base.InitFromData();
        var data = loadData;
        if (data is null) return;
        ReviveAtTime = data.reviveAtTime;
        if (ReviveAtTime <= 0) return;
        var now = TimeUtil.Now();
        if (now >= ReviveAtTime)
        {
            Revive();
            return;
        }
        CancelInvoke(ReviveCall);
        Invoke(ReviveCall, Revive, (ReviveAtTime - now) / 1000f);
        SceneObject.SetActive(false);
    }

    public override Transform? RegisterToHero(int slotIndex) => HeroCharacter?.AddCaptain(this, slotIndex);

    public override void OnDeath() => CountdownRevive();

    public void CountdownRevive()
    {
        var t = GetReviveTime();
        ReviveAtTime = TimeUtil.Now() + (long)(t * 1000f);
        CancelInvoke(ReviveCall);
        Invoke(ReviveCall, Revive, t);
    }

    /// <summary>Seconds it stays down: tier × the stats' revive time.</summary>
    public float GetReviveTime() => BaseStat is CaptainStats stats ? stats.ReviveTime(PlayStats.tier) : 0f;

    public void Revive()
    {
        Log.Info("revice cap", this);
        ReviveAtTime = -1;
        IsActiveCharacter = true;
        TeleportLocation();
        SceneObject.SetActive(true);
        Health?.Revive();
    }

    public int GetSoulUpTier() => 1 << (PlayStats.tier + 1);

    /// <summary>One tier up, keeping the health ratio; false at the last tier. The soul is paid by the caller.</summary>
    public bool UpgradeTier()
    {
        if (!PlayStats.UpgradeTier()) return false;
        var ratio = EnemyCharacter.HealthRatio(Health);
        InitHeal();
        InitWeapon();
        if (Health is { } health) health.SetHealth(ratio * health.MaximumHealth);
        return true;
    }
}

/// <summary>
/// A summoned follower without a slot: it follows the hero itself, jumps to the hero on every room entry and dies
/// when its life time (game seconds, 0 or less: none) runs out.
/// </summary>
public class PetCharacter : TroopCharacter
{
    public const string LifeEndCall = "LiveDurationEnd";

    /// <summary>Seconds it lives; 0 or less means until killed.</summary>
    public int LiveDurationInSec;

    [NonSerialized] private Action<Dictionary<string, object>?>? _onEnterRoom;

    protected override void OnStarted()
    {
        if (!_IsInit)
        {
            if (loadData is not null) InitFromData();
            else Initialization();
        }
        _onEnterRoom ??= OnEnterRoom;
        EventDispatcher.RegisterListener(PlayerEnterRoomEvent, _onEnterRoom);
        EventDispatcher.RegisterListener(PlayerFirstEnterRoomEvent, _onEnterRoom);
        if (LiveDurationInSec > 0) Invoke(LifeEndCall, EndOfLife, LiveDurationInSec);
    }

    private void EndOfLife()
    {
        if (Health is { CurrentHealth: > 0f } health) health.Kill();
    }

    private void OnEnterRoom(Dictionary<string, object>? payload)
    {
        if (HeroCharacter is { } hero) TeleportLocation(hero.Position);
    }

    public override void FollowHero(Brain? brain)
    {
        var hero = HeroCharacter;
        if (!hero.Exists()) return;
        Follow(brain, hero.Transform);
        if (_steerControl.Exists()) _steerControl.SetController(hero._controller);
    }

    public override Transform? RegisterToHero(int slotIndex) => HeroCharacter?.Transform;

    public override void OnDeath() => Log.Info("override", this);

    protected override void OnDestroyed()
    {
        CancelInvoke(LifeEndCall);
        base.OnDestroyed();
        if (_onEnterRoom is null) return;
        EventDispatcher.RemoveListener(PlayerEnterRoomEvent, _onEnterRoom);
        EventDispatcher.RemoveListener(PlayerFirstEnterRoomEvent, _onEnterRoom);
    }
}
