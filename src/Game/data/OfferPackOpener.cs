using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Takes an offer pack: each authored line in order becomes granted lines (cards by the card split), then roster,
/// economy and shop record are saved together in one batch.
/// </summary>
public static class OfferPackOpener
{
    /// <summary>The granted lines, or null (after an error line) for an id that names no offer pack.</summary>
    public static List<OfferPackOpenRewardItem>? OpenOfferPack(string packId)
    {
        if (GameDataManager.ShopInfo?.GetShopItemById(packId) is not OfferPackDataSO pack)
        {
            Log.Error(ChestOpener.CannotFindChest + packId);
            return null;
        }

        var lines = new List<OfferPackOpenRewardItem>();
        foreach (var reward in pack.RewardLst)
        {
            if (reward is null) continue;
            switch (reward.Type)
            {
                case RewardType.Gold: lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.Gold, null, reward.Amount)); break;
                case RewardType.Gem: lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.Gem, null, reward.Amount)); break;
                case RewardType.Chest:
                    if (reward.ChestReward is null || string.IsNullOrEmpty(reward.ChestReward.ID))
                        Log.Error($"Offer pack {packId}: a chest line without a chest is skipped.");
                    else
                        lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.Chest, reward.ChestReward.ID, reward.Amount));
                    break;
                case RewardType.CaptainCard:
                    foreach (var card in CaptainCardGenerator.GenerateCaptainReward(reward.Amount, reward.CardTypeAmount, reward.LastestCaptainCardRate))
                        lines.Add(new OfferPackOpenRewardItem(OfferPackRewardType.CaptainShard, card.CaptainID, card.Amount));
                    break;
            }
        }

        RewardPlayer(lines);
        // The pack's id is its asset's name.
        FirebaseTrackingManager.TrackEvent(TrackingEventID.OFFER_PACK_OPEN + pack.ID);
        return lines;
    }

    /// <summary>Grants the lines, then saves roster, economy and shop record together in one batch.</summary>
    public static void RewardPlayer(List<OfferPackOpenRewardItem> lines)
    {
        using var together = GameDataManager.SaveTogether();
        var economy = GameDataManager.UserEconomyData;
        foreach (var line in lines)
        {
            switch (line.Type)
            {
                case OfferPackRewardType.CaptainShard: GameDataManager.AddCaptainCard(line.RewardID, line.Amount); break;
                case OfferPackRewardType.Gold: economy.IncreaseUserGold(line.Amount); break;
                case OfferPackRewardType.Gem: economy.IncreaseUserGem(line.Amount); break;
                case OfferPackRewardType.Chest: RewardGrants.Shop().AddChest(line.RewardID, line.Amount); break;
            }
        }
        GameDataManager.SaveCharacterUser();
        GameDataManager.SaveUserEconomyData();
        GameDataManager.SaveUserShopData();
    }
}
