namespace Quarnfell.GameData;

/// <summary>Cards for one captain, as the card generator hands them out.</summary>
public class CaptainCardRewardItemModel
{
    /// <summary>The captain's string id ("Captain" + catalogue number).</summary>
    public string CaptainID;
    public int Amount;

    /// <summary>A line for the captain numbered <paramref name="catalogueId"/> in the character catalogue.</summary>
    public CaptainCardRewardItemModel(int catalogueId, int amount)
    {
        CaptainID = CharacterAssetMap.GetCaptainIDPrefix() + catalogueId;
        Amount = amount;
    }
}

public enum ChestRewardType
{
    CaptainShard = 0,
    Gold = 1,
}

/// <summary>One line of an opened chest: cards for a captain or gold.</summary>
public class ChestRewardItem
{
    public ChestRewardType Type;
    public string CaptainID;
    public int CardAmount;
    public int GoldAmount;

    public ChestRewardItem(ChestRewardType type, string? captainId, int cardAmount, int goldAmount)
    {
        Type = type;
        CaptainID = captainId ?? string.Empty;
        CardAmount = cardAmount;
        GoldAmount = goldAmount;
    }
}

/// <summary>The kinds of a granted reward line. Numbered unlike <see cref="RewardType"/>: cards come first here.</summary>
public enum OfferPackRewardType
{
    CaptainShard = 0,
    Gold = 1,
    Gem = 2,
    Chest = 3,
}

/// <summary>
/// One granted line of an offer pack, a daily reward, a wheel piece or the piggy bank: a captain's cards, gold, gems
/// or chests. <see cref="RewardID"/> is the captain's string id or the chest's shop id, empty for gold and gems.
/// </summary>
public class OfferPackOpenRewardItem
{
    public OfferPackRewardType Type;
    public string RewardID;
    public int Amount;

    public OfferPackOpenRewardItem(OfferPackRewardType type, string? rewardId, int amount)
    {
        Type = type;
        RewardID = rewardId ?? string.Empty;
        Amount = amount;
    }
}
