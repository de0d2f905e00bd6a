using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>What the reward generators share: granting one described reward, the held shop record.</summary>
internal static class RewardGrants
{
    /// <summary>The held shop record, loaded from the store when none is held.</summary>
    public static UserShopData Shop()
    {
        if (GameDataManager.UserShopData is null) GameDataManager.LoadUserShopData();
        return GameDataManager.UserShopData ??= new UserShopData();
    }

    /// <summary>
    /// Grants one described reward (a daily reward, a wheel piece) and saves what it changed: chests the shop record,
    /// gold and gems the economy, cards the roster. An unknown type grants nothing.
    /// </summary>
    public static List<OfferPackOpenRewardItem> Claim(RewardType type, ChestDataSO? chest, int cardTypeAmount, float latestCaptainRate, int amount, string what)
    {
        var lines = new List<OfferPackOpenRewardItem>();
        using var together = GameDataManager.SaveTogether();
        switch (type)
        {
            case RewardType.Chest:
                if (chest is null || string.IsNullOrEmpty(chest.ID))
                {
                    Log.Error($"{what}: a chest reward without a chest; nothing is granted.");
                    break;
                }
                Shop().AddChest(chest.ID, amount);
                GameDataManager.SaveUserShopData();
                lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.Chest, chest.ID, amount));
                break;
            case RewardType.Gold:
                GameDataManager.UserEconomyData.IncreaseUserGold(amount);
                GameDataManager.SaveUserEconomyData();
                lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.Gold, null, amount));
                break;
            case RewardType.Gem:
                GameDataManager.UserEconomyData.IncreaseUserGem(amount);
                GameDataManager.SaveUserEconomyData();
                lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.Gem, null, amount));
                break;
            case RewardType.CaptainCard:
                foreach (var card in CaptainCardGenerator.GenerateCaptainReward(amount, cardTypeAmount, latestCaptainRate))
                {
                    GameDataManager.AddCaptainCard(card.CaptainID, card.Amount);
                    lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.CaptainShard, card.CaptainID, card.Amount));
                }
                GameDataManager.SaveCharacterUser();
                break;
        }
        return lines;
    }
}
