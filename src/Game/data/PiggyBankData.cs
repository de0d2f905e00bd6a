using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// The piggy bank ("piggy_bank_data"): when it empties, the gems in it and its amount before the last addition (for
/// the count-up display). Fresh: it empties the piggy bank asset's reset time from now (48 hours without one).
/// </summary>
[Serializable]
public class PiggyBankData : BaseSaveData<PiggyBankData>, IRepairedAtLoad
{
    void IRepairedAtLoad.RepairAfterLoad(RecordRepair repair)
    {
        repair.AtLeastZero(ref CollectedGems, nameof(CollectedGems));
        repair.AtLeastZero(ref PreCollectedGems, nameof(PreCollectedGems));
    }

    public const float DefaultResetHours = 48f;

    /// <summary>Invariant time text at which the bank empties and starts again.</summary>
    public string NextRefreshTime = string.Empty;
    public int CollectedGems;
    public int PreCollectedGems;

    public PiggyBankData()
    {
        if (!Runtime.HasCurrent) return;
        NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(ResetHours));
    }

    /// <summary>
    /// The period in hours. A period of 0 or less would end as soon as it began (the bank would reset without end):
    /// it is read as 1 hour, with a configuration error.
    /// </summary>
    public static float ResetHours
    {
        get
        {
            var hours = GameDataManager.PiggyBankDataSO?.ResetTime ?? DefaultResetHours;
            if (hours > 0f && float.IsFinite(hours)) return hours;
            Log.Error($"Configuration error: the piggy bank's ResetTime is {hours} h; it is read as 1 h.");
            return 1f;
        }
    }

    /// <summary>
    /// Ends a period that is over: the bank empties, a new period starts now, the record is saved and
    /// "piggy_bank_changed" is posted. A period still running changes nothing. An unreadable time starts a new period
    /// but keeps the gems (the player's gems are not lost to a damaged text).
    /// </summary>
    public void CheckRefresh()
    {
        if (!string.IsNullOrWhiteSpace(NextRefreshTime))
        {
            if (RecordTime.TryParse(NextRefreshTime, out var due))
            {
                if (RecordTime.Now < due) return;
            }
            else
            {
                Log.Warning($"The piggy bank's time \"{NextRefreshTime}\" is unreadable; a new period starts and its {CollectedGems} gems stay.");
                NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(ResetHours));
                GameDataManager.SavePiggyBankData();
                return;
            }
        }
        CollectedGems = 0;
        PreCollectedGems = 0;
        NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(ResetHours));
        GameDataManager.SavePiggyBankData();
        EventDispatcher.PostEvent(Constant.EVENT_PIGGY_BANK_CHANGED);
    }

    /// <summary>One run's gems, after ending a period that is over; a full bank takes nothing and saves nothing.</summary>
    public void AddCollectedGem()
    {
        CheckRefresh();
        if (GameDataManager.PiggyBankDataSO is not { } bank)
        {
            Log.Error("No piggy bank asset is held; no gems are added.");
            return;
        }
        if (CollectedGems >= bank.MaxGem) return;
        PreCollectedGems = CollectedGems;
        CollectedGems = (int)Math.Min((long)CollectedGems + Math.Max(0, bank.AddGem), bank.MaxGem);
        GameDataManager.SavePiggyBankData();
    }

    /// <summary>The count-up has been shown: the previous amount catches up.</summary>
    public void UpdatePreCollectedGems()
    {
        PreCollectedGems = CollectedGems;
        GameDataManager.SavePiggyBankData();
    }

    public bool IsMaxGems() => GameDataManager.PiggyBankDataSO is { } bank && CollectedGems >= bank.MaxGem;

    /// <summary>
    /// Takes the bank: its gems (doubled when full and the asset says so) go to the economy, a new period starts and
    /// "piggy_bank_changed" carries {"rewards": the one gem line}. Returns that list.
    /// </summary>
    public List<OfferPackOpenRewardItem> ClaimReward()
    {
        var amount = CollectedGems;
        // Full means at the cap or above, as everywhere else: after the cap is lowered a fuller bank still doubles.
        if (GameDataManager.PiggyBankDataSO is { X2WhenMaxGem: true } bank && CollectedGems >= bank.MaxGem)
            amount = (int)Math.Min((long)amount * 2, int.MaxValue);
        var rewards = new List<OfferPackOpenRewardItem> { new(OfferPackRewardType.Gem, null, amount) };
        // The gems and the emptied bank land together.
        var together = GameDataManager.SaveTogether();
        GameDataManager.UserEconomyData.IncreaseUserGem(amount);
        GameDataManager.SaveUserEconomyData();
        NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(ResetHours));
        CollectedGems = 0;
        PreCollectedGems = 0;
        GameDataManager.SavePiggyBankData();
        together.Dispose();
        EventDispatcher.PostEvent(Constant.EVENT_PIGGY_BANK_CHANGED, new Dictionary<string, object> { ["rewards"] = rewards });
        return rewards;
    }
}
