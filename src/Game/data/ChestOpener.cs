using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Opens a chest of the shop catalogue: its cards by the card split, then its gold, granted and saved.
/// Order: (with an owned chest) consume it → card lines → the gold line, last → grant → save the used chest, roster
/// and economy together in one batch (so the chest is never used up without its contents) → analytics → the lines.
/// </summary>
public static class ChestOpener
{
    public const string CannotFindChest = "Cannot find chest data with ID: ";
    public const string DoesNotOwnChest = "User does not own any kind of this chest";

    /// <summary>
    /// The lines of the opened chest, or null (after an error line, nothing granted) for an id that names no chest or,
    /// with <paramref name="removeKey"/>, a chest the player does not own. Without <paramref name="removeKey"/> no
    /// owned chest is used (free chests, the support chest).
    /// </summary>
    public static List<ChestRewardItem>? OpenChest(string chestId, bool removeKey)
    {
        if (GameDataManager.ShopInfo?.GetShopItemById(chestId) is not ChestDataSO chest)
        {
            Log.Error(CannotFindChest + chestId);
            return null;
        }
        using var together = GameDataManager.SaveTogether();
        if (removeKey)
        {
            var owned = RewardGrants.Shop().GetChestItemByID(chestId);
            if (owned is null || owned.amount <= 0)
            {
                Log.Error(DoesNotOwnChest);
                return null;
            }
            owned.amount -= 1;
            GameDataManager.SaveUserShopData();
        }

        var lines = new List<ChestRewardItem>();
        foreach (var card in CaptainCardGenerator.GenerateCaptainReward(chest.CaptainCardAmount, chest.CardTypeAmount, chest.LastestCaptainCardRate))
            lines.Add(new ChestRewardItem(ChestRewardType.CaptainShard, card.CaptainID, card.Amount, 0));
        var gold = chest.GoldMax > chest.GoldMin ? GameRandom.Range(chest.GoldMin, chest.GoldMax + 1) : chest.GoldMin;
        lines.Add(new ChestRewardItem(ChestRewardType.Gold, null, 0, gold));

        RewardPlayer(lines);
        // The chest's id is its asset's name.
        FirebaseTrackingManager.TrackEvent(TrackingEventID.SHOP_CHEST_OPEN + chest.ID);
        return lines;
    }

    /// <summary>Grants the lines: cards to the roster, gold; then saves roster and economy together.</summary>
    public static void RewardPlayer(List<ChestRewardItem> lines)
    {
        using var together = GameDataManager.SaveTogether();
        foreach (var line in lines)
        {
            switch (line.Type)
            {
                case ChestRewardType.CaptainShard: GameDataManager.AddCaptainCard(line.CaptainID, line.CardAmount); break;
                case ChestRewardType.Gold: GameDataManager.UserEconomyData.IncreaseUserGold(line.GoldAmount); break;
            }
        }
        GameDataManager.SaveCharacterUser();
        GameDataManager.SaveUserEconomyData();
    }
}
