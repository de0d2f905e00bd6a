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

    /// <summary>Grants this day's reward, saves what it changed and returns its lines.</summary>
    public List<OfferPackOpenRewardItem> Claim() =>
        RewardGrants.Claim(Type, Reward, CardTypeAmount, LatestCaptainRate, amount, "Daily reward");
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

    /// <summary>Grants this piece's reward, saves what it changed and returns its lines.</summary>
    public List<OfferPackOpenRewardItem> Claim() =>
        RewardGrants.Claim(Type, ChestReward, CardTypeAmount, LatestCaptainRate, Amount, "Lucky wheel piece");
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

    /// <summary>A spin by the free weights: the piece drawn and the lines it granted (and saved).</summary>
    public (int index, List<OfferPackOpenRewardItem> lines) FreeSpin() => Spin(FreeProbabilities);

    /// <summary>A spin by the paid weights: the piece drawn and the lines it granted (and saved). Takes no gems.</summary>
    public (int index, List<OfferPackOpenRewardItem> lines) BuySpin() => Spin(BuyProbabilities);

    private (int index, List<OfferPackOpenRewardItem> lines) Spin(int[] probabilities)
    {
        var index = DrawPieceIndex(probabilities);
        if (index < 0) return (index, new List<OfferPackOpenRewardItem>());
        if (Pieces[index] is not { } piece)
        {
            Log.Error($"The lucky wheel's piece {index} is missing; nothing is granted.");
            return (index, new List<OfferPackOpenRewardItem>());
        }
        return (index, piece.Claim());
    }

    /// <summary>A weighted draw over <paramref name="probabilities"/>: the index of the piece to grant, −1 without pieces.</summary>
    public int DrawPieceIndex(int[]? probabilities) => PieceForDraw(probabilities, GameRandom.Range(1, 101));

    /// <summary>
    /// The piece a draw of <paramref name="draw"/> (1 to 100) lands on. Weights summing short of the draw find no piece;
    /// the spin may already have been paid for, so the last piece is granted, with an error (the catalogue check
    /// reports such weights at load).
    /// </summary>
    public int PieceForDraw(int[]? probabilities, int draw)
    {
        if (Pieces is not { Length: > 0 })
        {
            Log.Error("The lucky wheel has no pieces.");
            return -1;
        }
        var index = Lumbrel.Base.Helper.RandomHelper.PickIndex(probabilities, draw);
        if (index >= 0 && index < Pieces.Length) return index;
        Log.Error($"The lucky wheel's weights find no piece for a draw of {draw}; the last piece is granted.");
        return Pieces.Length - 1;
    }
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
