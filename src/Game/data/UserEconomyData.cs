using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// The player's gold, gems and energy, and what the run in progress collected ("economy_data").
///
/// None of the operations saves; the caller saves the record. Each returns true when it changed the record.
/// Gold, gems and energy changes post their event ("gold_changed", "gem_changed", "energy_changed") with no payload,
/// after the field has changed; the run's gold and soul post nothing.
///
/// Balances stay within 0 and <see cref="int.MaxValue"/>: a negative increase stops at 0 and sums saturate. The
/// overloads with <c>clamped</c> tell the caller (the developer console) when that happened; a clamp is also logged
/// as a warning. A negative spend is refused as a bad argument.
/// </summary>
[Serializable]
public class UserEconomyData : BaseSaveData<UserEconomyData>, IRepairedAtLoad
{
    void IRepairedAtLoad.RepairAfterLoad(RecordRepair repair)
    {
        repair.AtLeastZero(ref UserGold, nameof(UserGold));
        repair.AtLeastZero(ref UserGem, nameof(UserGem));
        repair.AtLeastZero(ref UserEnergy, nameof(UserEnergy));
        repair.AtLeastZero(ref UserTempGold, nameof(UserTempGold));
        repair.AtLeastZero(ref UserTempSoul, nameof(UserTempSoul));
        repair.NotAfter(ref LastEnergyTime, TimeSpan.FromSeconds(Constant.ENERGY_COUNTDOWN_IN_SEC), RecordTime.Now, nameof(LastEnergyTime));
    }

    public int UserGold;
    public int UserGem;
    /// <summary>Refills stop at the energy cap; purchases may go above it. A fresh record holds 0 until the first refill check.</summary>
    public int UserEnergy;
    /// <summary>Gold collected in the run in progress, not yet paid out.</summary>
    public int UserTempGold;
    public int UserTempSoul;
    /// <summary>Device time text: the start of the current refill period; empty before the first refill.</summary>
    public string LastEnergyTime = string.Empty;

    private const string Insufficient = "Insufficient amount";

    public bool SetUserGold(int amount) => Set(ref UserGold, amount, "gold", Constant.ON_USER_GOLD_CHANGED);

    public bool IncreaseUserGold(int amount) => IncreaseUserGold(amount, out _);

    /// <summary>Adds <paramref name="amount"/> (a negative one takes gold, down to 0); false when the balance did not move.</summary>
    public bool IncreaseUserGold(int amount, out bool clamped) =>
        Add(ref UserGold, amount, "gold", Constant.ON_USER_GOLD_CHANGED, out clamped);

    public bool DecereaseUserGold(int amount) => Spend(ref UserGold, amount, "gold", Constant.ON_USER_GOLD_CHANGED);

    public bool SetUserGem(int amount) => Set(ref UserGem, amount, "gems", Constant.ON_USER_GEM_CHANGED);

    public bool IncreaseUserGem(int amount) => IncreaseUserGem(amount, out _);

    public bool IncreaseUserGem(int amount, out bool clamped) =>
        Add(ref UserGem, amount, "gems", Constant.ON_USER_GEM_CHANGED, out clamped);

    public bool DecereaseUserGem(int amount) => Spend(ref UserGem, amount, "gems", Constant.ON_USER_GEM_CHANGED);

    public bool IncreaseUserEnergy(int amount, bool ignoreCap) => IncreaseUserEnergy(amount, ignoreCap, out _);

    /// <summary>
    /// Adds energy. Unless <paramref name="ignoreCap"/>, a positive add stops at the cap, and a capped add never
    /// lowers a total already above it (energy bought past the cap is kept). False when the total did not move.
    /// </summary>
    public bool IncreaseUserEnergy(int amount, bool ignoreCap, out bool clamped)
    {
        clamped = false;
        if (amount == 0) return false;
        var before = UserEnergy;
        var total = ClampedSum(before, amount, out clamped);
        if (!ignoreCap && amount > 0 && total > Constant.PLAYER_MAX_ENERGY)
            total = Math.Max(before, Constant.PLAYER_MAX_ENERGY);
        if (clamped) Log.Warning($"energy: adding {amount} to {before} stops at {total}");
        if (total == before) return false;
        UserEnergy = total;
        EventDispatcher.PostEvent(Constant.ON_USER_ENERGY_CHANGED);
        return true;
    }

    /// <summary>Spends energy; spending from a full (or fuller) bar restarts the refill clock, spending below it keeps the running period.</summary>
    public bool DecereaseUserEnergy(int amount)
    {
        var before = UserEnergy;
        if (!Spend(ref UserEnergy, amount, "energy", null)) return false;
        if (before >= Constant.PLAYER_MAX_ENERGY) LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now);
        EventDispatcher.PostEvent(Constant.ON_USER_ENERGY_CHANGED);
        return true;
    }

    /// <summary>
    /// The refill rule: one point for each whole refill step (300 s) since <see cref="LastEnergyTime"/>, up to the
    /// cap; each refill stamps now, so the seconds beyond the last whole step are lost. A new player (no time yet)
    /// is filled to the cap; a stored time later than now (a clock set back) refills nothing until the clock passes
    /// it; an unreadable time is logged and restarted at now, with no refill.
    /// </summary>
    public void CheckIdleEnergy()
    {
        var now = RecordTime.Now;
        if (string.IsNullOrWhiteSpace(LastEnergyTime))
        {
            IncreaseUserEnergy(Constant.PLAYER_MAX_ENERGY, false);
            LastEnergyTime = RecordTime.ToDeviceText(now);
            return;
        }
        if (!RecordTime.TryParse(LastEnergyTime, out var last))
        {
            Log.Error($"economy_data: LastEnergyTime \"{LastEnergyTime}\" cannot be read; the refill clock restarts now");
            LastEnergyTime = RecordTime.ToDeviceText(now);
            return;
        }
        if (now <= last) return;
        var seconds = (long)(now - last).TotalSeconds;
        var steps = seconds / Constant.ENERGY_COUNTDOWN_IN_SEC;
        if (steps < 1) return;
        var n = (int)Math.Min(steps, int.MaxValue);
        LastEnergyTime = RecordTime.ToDeviceText(now);
        IncreaseUserEnergy(n, false);
        Log.Info("Refill " + n + " energy");
    }

    public bool IncreaseUserTempGold(int amount) => IncreaseUserTempGold(amount, out _);

    /// <summary>Adds to the run's gold; always true.</summary>
    public bool IncreaseUserTempGold(int amount, out bool clamped) => Gain(ref UserTempGold, amount, "gold", out clamped);

    public bool DecreaseUserTempGold(int amount) => Spend(ref UserTempGold, amount, "run gold", null, refuseZero: false);

    public bool IncreaseUserTempSoul(int amount) => IncreaseUserTempSoul(amount, out _);

    /// <summary>Adds to the run's soul; always true.</summary>
    public bool IncreaseUserTempSoul(int amount, out bool clamped) => Gain(ref UserTempSoul, amount, "soul", out clamped);

    public bool DecreaseUserTempSoul(int amount) => Spend(ref UserTempSoul, amount, "soul", null, refuseZero: false);

    /// <summary>Drops what the run collected.</summary>
    public void DiscardTempData()
    {
        UserTempGold = 0;
        UserTempSoul = 0;
    }

    /// <summary><paramref name="balance"/> + <paramref name="amount"/> kept within 0 and <see cref="int.MaxValue"/>.</summary>
    public static int ClampedSum(int balance, int amount, out bool clamped)
    {
        var sum = (long)balance + amount;
        clamped = sum < 0 || sum > int.MaxValue;
        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    private static bool Add(ref int balance, int amount, string what, string eventKey, out bool clamped)
    {
        clamped = false;
        if (amount == 0) return false;
        var before = balance;
        var total = ClampedSum(before, amount, out clamped);
        if (clamped) Log.Warning($"{what}: adding {amount} to {before} stops at {total}");
        if (total == before) return false;
        balance = total;
        EventDispatcher.PostEvent(eventKey);
        return true;
    }

    /// <summary>A run gain: logged, added within the bounds, never refused.</summary>
    private static bool Gain(ref int balance, int amount, string what, out bool clamped)
    {
        Log.Info("gain: " + amount + " " + what);
        var before = balance;
        balance = ClampedSum(before, amount, out clamped);
        if (clamped) Log.Warning($"run {what}: adding {amount} to {before} stops at {balance}");
        return true;
    }

    /// <summary>Takes <paramref name="amount"/> when the balance holds it; posts <paramref name="eventKey"/> when given.</summary>
    private static bool Spend(ref int balance, int amount, string what, string? eventKey, bool refuseZero = true)
    {
        if (amount < 0)
        {
            Log.Error($"{what}: a negative amount ({amount}) is not spent");
            return false;
        }
        if (amount == 0 && refuseZero) return false;
        if (balance < amount)
        {
            Log.Error(Insufficient);
            return false;
        }
        balance -= amount;
        if (eventKey is not null) EventDispatcher.PostEvent(eventKey);
        return true;
    }

    /// <summary>Sets the balance (a negative amount as 0, with a warning) and posts; always true.</summary>
    private static bool Set(ref int balance, int amount, string what, string eventKey)
    {
        if (amount < 0) Log.Warning($"{what}: {amount} is set as 0");
        balance = Math.Max(amount, 0);
        EventDispatcher.PostEvent(eventKey);
        return true;
    }
}
