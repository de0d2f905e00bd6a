using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>One day of the daily rewards.</summary>
[Serializable]
public class DailyRewardData
{
    public RewardType Type;
    /// <summary>The chest of a chest day.</summary>
    public ChestDataSO? Reward;
    public int CardTypeAmount;
    /// <summary>Percent of the cards aimed at captains of the newest unlocked chapter.</summary>
    public float LatestCaptainRate;
    public int amount;
}

/// <summary>The daily rewards, one a day in list order.</summary>
public class DailyRewardDataSO
{
    public Sprite? GoldImage;
    public Sprite? GemImage;
    public Sprite? CaptainCardSprite;
    public List<DailyRewardData> DailyRewardLst = new();
}

/// <summary>One piece of the lucky wheel.</summary>
public class LuckyPieceDataSO
{
    public RewardType Type;
    public ChestDataSO? ChestReward;
    public int CardTypeAmount;
    public float LatestCaptainRate;
    public int Amount;
}

/// <summary>The lucky wheel: its pieces in wheel order and the weight of each for a free and a paid spin.</summary>
public class LuckyWheelDataSO
{
    /// <summary>Hours between free spins.</summary>
    public float ResetSpin = 6f;
    /// <summary>Gems a paid spin costs.</summary>
    public int GemPrice;
    public LuckyPieceDataSO?[] Pieces = Array.Empty<LuckyPieceDataSO?>();
    /// <summary>One whole percent a piece, in piece order, summing to 100.</summary>
    public int[] FreeProbabilities = Array.Empty<int>();
    public int[] BuyProbabilities = Array.Empty<int>();
    public Sprite? GemRewardSprite;
    public Sprite? GoldRewardSprite;
    public Sprite? CaptainCardSprite;
}

/// <summary>The piggy bank: gems added after every run up to a cap, emptied after a period.</summary>
public class PiggyBankDataSO
{
    /// <summary>Hours the bank runs before it empties itself.</summary>
    public float ResetTime = 48f;
    /// <summary>Gems added per run.</summary>
    public int AddGem = 50;
    public int MaxGem;
    /// <summary>A full bank pays double.</summary>
    public bool X2WhenMaxGem;
}

/// <summary>The chest given as consolation after a lost or quit run.</summary>
public class SupportChestSO
{
    public ChestDataSO? ChestData;
}
