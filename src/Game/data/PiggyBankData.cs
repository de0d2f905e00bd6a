using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// The piggy bank ("piggy_bank_data"): when it empties, the gems in it and its amount before the last addition (for
/// the count-up display). Fresh: it empties the piggy bank asset's reset time from now (48 hours without one).
/// </summary>
[Serializable]
public class PiggyBankData : BaseSaveData<PiggyBankData>
{
    public const float DefaultResetHours = 48f;

    /// <summary>Invariant time text at which the bank empties and starts again.</summary>
    public string NextRefreshTime = string.Empty;
    public int CollectedGems;
    public int PreCollectedGems;

    public PiggyBankData()
    {
        if (!Runtime.HasCurrent) return;
        var hours = GameDataManager.PiggyBankDataSO?.ResetTime ?? DefaultResetHours;
        NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(hours));
    }
}
