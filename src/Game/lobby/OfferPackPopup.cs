using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>
/// An offer pack: its banner and name, a column of gold, gem and card lines, a column of chest lines, and "Buy",
/// which goes through the store; only a purchase grants the pack and reveals it over this popup, which stays open.
/// </summary>
public class OfferPackPopup : BasePopup
{
    public const string RevealTitle = "Offer Pack Rewards";

    public List<OfferPackRewardItemGUI?> GeneralRewardLst = new();
    public List<OfferPackRewardItemGUI?> ChestRewardLst = new();
    public Image? PackAvarta;
    public Button? BuyButton;
    public Label? PackNameText;

    private OfferPackDataSO? _pack;
    private Action<string, Sprite?>? _onAvatar;
    private bool _purchasing;

    /// <summary>The pack the buy button acts on.</summary>
    public OfferPackDataSO? Pack => _pack;

    public void UpdateView(OfferPackDataSO packInfo)
    {
        _pack = packInfo;
        var general = new List<ShopRewardItemData>();
        var chests = new List<ShopRewardItemData>();
        foreach (var line in packInfo.RewardLst)
        {
            if (line is null) continue;
            if (line.Type == RewardType.Chest) chests.Add(line);
            else if (line.Type is RewardType.Gold or RewardType.Gem or RewardType.CaptainCard) general.Add(line);
        }
        if (PackAvarta.Exists())
        {
            PackAvarta.SceneObject.SetActive(false);
            GameDataManager.LoadShopItemAvatar(packInfo.ID, _onAvatar ??= OnLoadPackAvatar);
        }
        if (PackNameText.Exists()) PackNameText.Text = Localization.To(packInfo.Name);
        Fill(GeneralRewardLst, general);
        Fill(ChestRewardLst, chests);
        if (BuyButton.Exists()) BuyButton.Interactable = true;
    }

    private static void Fill(List<OfferPackRewardItemGUI?> views, List<ShopRewardItemData> lines)
    {
        for (var i = 0; i < views.Count; i++)
        {
            if (!views[i].Exists()) continue;
            if (i >= lines.Count) views[i]!.HideView();
            else views[i]!.UpdateView(lines[i]);
        }
    }

    /// <summary>Asks the store for the pack; a purchase grants it, says "Purchase successfully" and reveals it.</summary>
    public void OnButtonBuyClickedHandler()
    {
        if (_pack is not { } pack || _purchasing) return;
        _purchasing = true;
        PurchaseManager.Purchase(pack.ID, Localization.To(pack.Name), result =>
        {
            _purchasing = false;
            if (result != PurchaseResult.Purchased) return;
            var lines = OfferPackOpener.OpenOfferPack(pack.ID);
            if (lines is null) return;
            PopupManager.ShowToastPopup(Localization.To("Purchase successfully"));
            LobbyLinks.ShowListReveal(RevealTitle, lines);
        });
    }

    public void OnLoadPackAvatar(string id, Sprite? sprite)
    {
        if (sprite is null || !PackAvarta.Exists()) return;
        PackAvarta.Sprite = sprite;
        PackAvarta.SetNativeSize();
        PackAvarta.SceneObject.SetActive(true);
    }
}

/// <summary>One line of an offer pack: its picture (gold, gems, a card, or the chest's key) and the amount or "min-max".</summary>
public class OfferPackRewardItemGUI : Component
{
    public Image? RewardImage;
    public Label? RewardAmountText;
    /// <summary>A chest line's chest, by name (empty for the other lines).</summary>
    public Label? RewardNameText;

    private Action<string, Sprite?>? _onKey;

    /// <summary>"1.5K", or with a range "1K-2.5K".</summary>
    public static string AmountText(ShopRewardItemData reward) => reward.RangeValue
        ? StringUtil.FormatNumberThousand(reward.MinAmount) + "-" + StringUtil.FormatNumberThousand(reward.MaxAmount)
        : StringUtil.FormatNumberThousand(reward.Amount);

    public void UpdateView(ShopRewardItemData reward)
    {
        SceneObject.SetActive(true);
        var shop = GameDataManager.ShopInfo;
        switch (reward.Type)
        {
            case RewardType.Chest:
                if (reward.ChestReward is not null) GameDataManager.LoadChestKeyAvatar(reward.ChestReward.ID, _onKey ??= OnLoadChestKeyIcon);
                break;
            case RewardType.Gold: SetImage(shop?.GoldRewardSprite); break;
            case RewardType.Gem: SetImage(shop?.GemRewardSprite); break;
            case RewardType.CaptainCard: SetImage(shop?.CaptainCardSprite); break;
        }
        if (RewardAmountText.Exists()) RewardAmountText.Text = AmountText(reward);
        if (RewardNameText.Exists())
            RewardNameText.Text = reward.Type == RewardType.Chest && reward.ChestReward is { } chest ? Localization.To(chest.ID) : string.Empty;
    }

    public void HideView() => SceneObject.SetActive(false);

    public void OnLoadChestKeyIcon(string id, Sprite? sprite)
    {
        if (sprite is null || !RewardImage.Exists()) return;
        RewardImage.Sprite = sprite;
        Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(RewardImage, 1f);
        RewardImage.SceneObject.SetActive(true);
    }

    private void SetImage(Sprite? sprite)
    {
        if (!RewardImage.Exists()) return;
        RewardImage.Sprite = sprite;
        RewardImage.SceneObject.SetActive(true);
    }
}
