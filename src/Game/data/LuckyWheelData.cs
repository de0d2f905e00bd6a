using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>When the next free spin of the lucky wheel may be taken ("lucky_wheel_data").</summary>
[Serializable]
public class LuckyWheelData : BaseSaveData<LuckyWheelData>, IRepairedAtLoad
{
    void IRepairedAtLoad.RepairAfterLoad(RecordRepair repair)
    {
        if (GameDataManager.LuckyWheelDataSO is not { } wheel) return;
        var period = TimeSpan.FromHours(Math.Max(0f, wheel.ResetSpin));
        repair.NotAfter(ref NextRefreshTime, period, RecordTime.Now + period, nameof(NextRefreshTime));
    }

    /// <summary>Invariant time text from which the next free spin may be taken. Fresh: an hour ago, so the spin is ready.</summary>
    public string NextRefreshTime = string.Empty;

    public LuckyWheelData()
    {
        if (Runtime.HasCurrent) NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(-1));
    }

    private string? _warnedTime;

    /// <summary>The free spin may be taken: no time set, or now at or after it.</summary>
    public bool IsFreeSpinReady() => RecordTime.IsDue(NextRefreshTime, ref _warnedTime, "the lucky wheel");

    /// <summary>
    /// The free spin: moves the next free spin <see cref="LuckyWheelDataSO.ResetSpin"/> hours ahead, spins by the free
    /// weights (granting the piece), then saves this record.
    /// </summary>
    public (int index, List<OfferPackOpenRewardItem> lines) UseFreeSpin()
    {
        if (GameDataManager.LuckyWheelDataSO is not { } wheel) return NoWheel();
        // The wheel's time and the granted piece land together.
        using var together = GameDataManager.SaveTogether();
        NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(wheel.ResetSpin));
        var result = wheel.FreeSpin();
        GameDataManager.SaveLuckyWheelData();
        return result;
    }

    /// <summary>
    /// Pays for one spin in gems and saves the economy. <see cref="ActionUserError.NOT_ENOUGHT_GOLD"/> (the wheel's
    /// code for too few gems, also for a price of 0) changes nothing. It does not spin: <see cref="Spin"/> does.
    /// </summary>
    public ActionUserError BuySpin()
    {
        if (GameDataManager.LuckyWheelDataSO is not { } wheel)
        {
            Log.Error("No lucky wheel asset is held; the spin is not sold.");
            return ActionUserError.UNKNOW;
        }
        var price = wheel.GemPrice;
        var economy = GameDataManager.UserEconomyData;
        if (economy.UserGem < price || !economy.DecereaseUserGem(price)) return ActionUserError.NOT_ENOUGHT_GOLD;
        GameDataManager.SaveUserEconomyData();
        return ActionUserError.DONE;
    }

    /// <summary>The paid spin after <see cref="BuySpin"/>: spins by the paid weights (granting the piece), then saves this record.</summary>
    public (int index, List<OfferPackOpenRewardItem> lines) Spin()
    {
        if (GameDataManager.LuckyWheelDataSO is not { } wheel) return NoWheel();
        using var together = GameDataManager.SaveTogether();
        var result = wheel.BuySpin();
        GameDataManager.SaveLuckyWheelData();
        return result;
    }

    private static (int, List<OfferPackOpenRewardItem>) NoWheel()
    {
        Log.Error("No lucky wheel asset is held; nothing is spun.");
        return (-1, new List<OfferPackOpenRewardItem>());
    }
}
