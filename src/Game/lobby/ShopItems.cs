/*
 * Shows the shop's items and carries a purchase from the click to the saved records. A view is
 * bound to an item by UpdateView (SetupView for a captain pack), which fills the texts and starts
 * picture or skeleton loads that finish in callbacks. Most buy clicks only post an event;
 * ConfirmBuyPopup then takes the payment, grants the item and saves. Gem packs go through
 * PurchaseManager instead, and adverts grant from their reward callback. These paths share
 * GameDataManager's shop and economy records, and the buy, advert, open and confirm handlers do
 * nothing until an item is bound.
 */
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine.UI;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using System.Collections;

namespace Quarnfell.UI;

/// <summary>
/// Base of every shop item view: a picture, a price, a buy button and, for an advert item, a watch-advert button
/// with its cooldown kept in the shop record per item id ("Open" while it can be watched).
/// </summary>
public class ShopItemGUI : Component
{
    /// <summary>
    /// Also the language-table key: AdCooldownEnded passes it through Localization.To.
    /// </summary>
    public const string OpenText = "Open";

    /// <summary>
    /// The view references may be unset: their uses test Exists or Live first, so a layout can
    /// leave out parts it does not show.
    /// </summary>
    public Image? Avatar;
    public Label? PriceText;
    public Button? BuyBtn;
    public Button? WatchAdBtn;
    public Label? AdCountDownText;
    /// <summary>
    /// The bound item, null before the first binding; the click handlers act on it, so it must be
    /// set before a button can do anything.
    /// </summary>
    public ShopDataSO? PresentShopItem;

    /// <summary>
    /// One countdown per view: binding an item whose cooldown is over stops it, so an earlier
    /// item's countdown cannot go on writing to the label.
    /// </summary>
    private readonly LobbyCountdown _adCountdown = new();
    /// <summary>
    /// The load callback, created at the first binding and reused, so rebinding the view does not
    /// allocate a new delegate.
    /// </summary>
    private Action<string, Sprite?>? _onAvatar;

    /// <summary>The running cooldown countdown, or none.</summary>
    public Routine? AdCountRoutine => _adCountdown.Routine;

    public virtual void UpdateView(ShopDataSO item)
    {
        PresentShopItem = item;
        if (Avatar.Exists())
        {
            // Hidden until OnLoadShopItemAvatar brings a sprite, so the previous item's picture is
            // not shown under the new item's price.
            Avatar.SceneObject.SetActive(false);
            GameDataManager.LoadShopItemAvatar(item.ID, _onAvatar ??= OnLoadShopItemAvatar);
        }
        BuyBtn.Live()?.SceneObject.SetActive(true);
        if (PriceText.Exists()) PriceText.Text = item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Buy stays on beside the advert button here; views where the advert replaces buying call
        // ShowOneButton after this method.
        WatchAdBtn.Live()?.SceneObject.SetActive(item.AdWatchable);
        if (!item.AdWatchable) return;

        // A missing shop record or an item with no stored time gives an empty text, which counts
        // as no cooldown.
        var end = GameDataManager.UserShopData?.GetAdsCountDownTimeById(item.ID) ?? string.Empty;
        // The cooldown runs only while the stored end is readable and still ahead. With an end of
        // 12:10:00, a binding at 12:04:00 starts a six-minute countdown and one at 12:10:00 opens
        // the advert at once.
        if (!string.IsNullOrEmpty(end) && RecordTime.TryParse(end, out var until) && RecordTime.Now < until)
        {
            // Disabled even when the view is inactive; the countdown itself starts only if the
            // view is active in the hierarchy at binding.
            if (WatchAdBtn.Exists()) WatchAdBtn.Interactable = false;
            if (SceneObject.ActiveInHierarchy)
                _adCountdown.Start(this, until - RecordTime.Now, AdCountDownText, string.Empty, adFormat: true, AdCooldownEnded);
            return;
        }
        // Stopped before the label is set to "Open", so that a countdown still running from an
        // earlier binding does not overwrite it.
        _adCountdown.Stop();
        AdCooldownEnded();
    }

    /// <summary>
    /// Empty here: each kind of item decides how its buy click starts a purchase.
    /// </summary>
    public virtual void OnButtonBuyClickedHandler() { }

    /// <summary>Shows a rewarded advert; its reward grants the item, starts its cooldown and saves shop, then economy.</summary>
    public virtual void OnButtonWatchAdClickedHandler()
    {
        // HasInstance is tested before Instance is read; without an advert ready the click does
        // nothing.
        if (PresentShopItem is null || !AdsManager.HasInstance || !AdsManager.Instance.IsRewardAdReady()) return;
        // Held in a local because the view may be bound to another item before the reward arrives;
        // the reward then still goes to the item that was clicked.
        var item = PresentShopItem;
        AdsManager.Instance.ShowRewardAd(_ => OnAdvertRewarded(item));
    }

    /// <summary>
    /// A chest goes into the shop record, while gold and energy go into the economy record, which
    /// is why both are saved at the end.
    /// </summary>
    private void OnAdvertRewarded(ShopDataSO item)
    {
        var shop = GameDataManager.UserShopData ??= new UserShopData();
        var economy = GameDataManager.UserEconomyData;
        switch (item)
        {
            case ChestDataSO:
                shop.AddChest(item.ID, 1);
                Toast("Chest received");
                break;
            case GoldPackDataSO gold:
                economy.IncreaseUserGold(gold.GoldValue);
                Toast("Gold pack received");
                break;
            case EnergyPackDataSO energy:
                economy.IncreaseUserEnergy(energy.EnergyValue, true);
                Toast("Stamina received");
                break;
        }
        // SetNextRewardCountDown reads PresentShopItem, so the rewarded item is put back first;
        // otherwise the cooldown could be stored under another item's id.
        PresentShopItem = item;
        SetNextRewardCountDown();
        // Comes after the new cooldown is stored, because the rebuilt views read it to disable
        // their advert button.
        RefreshOpenShops();
        using (GameDataManager.SaveTogether())
        {
            GameDataManager.SaveUserShopData();
            GameDataManager.SaveUserEconomyData();
        }
    }

    /// <summary>The item's advert cooldown ends <see cref="ShopDataSO.AdCoolDownInSec"/> seconds from now.</summary>
    public void SetNextRewardCountDown()
    {
        if (PresentShopItem is null) return;
        var shop = GameDataManager.UserShopData ??= new UserShopData();
        // Stores an end time and not a remaining span, so the cooldown goes on while the shop is
        // closed. With AdCoolDownInSec at 600, a reward at 12:00:00 stores 12:10:00, which
        // UpdateView later parses back.
        shop.SetAdsCountDownTimeById(PresentShopItem.ID, RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(PresentShopItem.AdCoolDownInSec)));
    }

    public void OnLoadShopItemAvatar(string id, Sprite? sprite)
    {
        // Without a sprite the picture stays hidden, as the binding left it.
        if (sprite is null || !Avatar.Exists()) return;
        Avatar.Sprite = sprite;
        Avatar.SceneObject.SetActive(true);
    }

    /// <summary>Exactly one of the two buttons: the advert one for an advert item, else buy.</summary>
    protected void ShowOneButton(ShopDataSO item)
    {
        // The base UpdateView switches buy on for each item, so this has to run after it to take
        // effect.
        WatchAdBtn.Live()?.SceneObject.SetActive(item.AdWatchable);
        BuyBtn.Live()?.SceneObject.SetActive(!item.AdWatchable);
    }

    /// <summary>Posts "shop_buy_clicked" with the item under "data"; the open shop or stamina popup confirms it.</summary>
    protected void PostBuy()
    {
        // Nothing is paid or granted at this point; the event only hands the item on, and
        // ConfirmBuyPopup does the rest.
        if (PresentShopItem is null) return;
        EventDispatcher.PostEvent(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, new Dictionary<string, object> { ["data"] = PresentShopItem });
    }

    /// <summary>
    /// Reached in two ways: directly from UpdateView when no cooldown is left, and as the
    /// countdown's end callback.
    /// </summary>
    private void AdCooldownEnded()
    {
        if (WatchAdBtn.Exists()) WatchAdBtn.Interactable = true;
        if (AdCountDownText.Exists()) AdCountDownText.Text = Localization.To(OpenText);
    }

    internal static void Toast(string key) => PopupManager.ShowToastPopup(Localization.To(key));

    /// <summary>The shop and the stamina popup rebuild when they are open.</summary>
    internal static void RefreshOpenShops()
    {
        // HasInstance guards the read of Instance, and a popup without an active frame is skipped,
        // so this can be called from any screen.
        if (!PopupHUD.HasInstance) return;
        var hud = PopupHUD.Instance;
        if (!hud.Exists()) return;
        hud.GetActiveFrame<ShopPopup>()?.UpdateView();
        hud.GetActiveFrame<StaminaPackPopup>()?.UpdateView();
    }
}

/// <summary>A captain card pack of the shop: the captain's skeleton, "x25", its price, veiled once bought.</summary>
public class CaptainPackItemGUI : ShopItemGUI
{
    public SpineAnimXW? ItemSpine;
    public Label? AmountText;
    public SceneObject? ItemVeil;
    /// <summary>
    /// Hides the base field of the same name: SetupView works on this one, while the base
    /// UpdateView works on ShopItemGUI.BuyBtn.
    /// </summary>
    public new Button? BuyBtn;
    public Image? CurrencyImg;
    public Sprite? GoldCurrencySprite;
    public Sprite? GemCurrencySprite;
    public Sprite? GoldButtonSprite;
    public Sprite? GemButtonSprite;
    public ChangeGraphicColor?[] changeGraphicColors = Array.Empty<ChangeGraphicColor?>();

    /// <summary>
    /// Kept for the same reason as the base's picture callback: one delegate serves each set-up.
    /// </summary>
    private Action<string, SkeletonDataAsset?>? _onSpine;

    /// <summary>Sets the pack up from its captain's stats; a captain whose stats cannot load hides the view (logged).</summary>
    public IEnumerator SetupView(string strID, int amount, CurrencyType currency, bool active, int index)
    {
        // Stats already loaded are used at once, without waiting a frame; otherwise the routine
        // waits for the load and looks them up again. An id whose data is not CaptainStats also
        // ends as null.
        var stats = GameDataManager.GetCharacterData(strID) as CaptainStats;
        if (stats is null)
        {
            yield return GameDataManager.LoadCharacterDataAsync(strID, null);
            stats = GameDataManager.GetCharacterData(strID) as CaptainStats;
        }
        if (stats is null)
        {
            Log.Error($"Shop: the captain pack {index} names \"{strID}\", whose stats cannot load; its view is hidden.");
            SceneObject.SetActive(false);
            yield break;
        }
        // The item is built here from the stats instead of coming from a data asset. Its price is
        // cards times CardBaseGold, so 25 cards at 40 cost 1000. ItemIndex is what the
        // confirmation later uses to mark this pack as bought.
        PresentShopItem = new CaptainPackDataSO
        {
            ItemIndex = index,
            CaptainID = strID,
            CardAmount = amount,
            Currency = currency,
            Price = amount * stats.CardBaseGold,
            Name = stats.CharName,
        };
        // Picture and skeleton both start hidden; OnSpineLoaded then shows the skeleton, or loads
        // the portrait when there is none.
        Avatar.Live()?.SceneObject.SetActive(false);
        if (ItemSpine.Exists())
        {
            ItemSpine.SceneObject.SetActive(false);
            GameDataManager.LoadCharacterSpine(stats.StringID, _onSpine ??= OnSpineLoaded);
        }
        var gem = currency == CurrencyType.Gem;
        // The button's graphic changes only if it is an Image and the currency's sprite is set;
        // otherwise it keeps the look it has.
        if (BuyBtn.Exists() && BuyBtn.TargetGraphic is Image buttonImage && (gem ? GemButtonSprite : GoldButtonSprite) is { } buttonSprite)
            buttonImage.Sprite = buttonSprite;
        if (CurrencyImg.Exists() && (gem ? GemCurrencySprite : GoldCurrencySprite) is { } currencySprite) CurrencyImg.Sprite = currencySprite;
        if (AmountText.Exists()) AmountText.Text = "x" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PriceText.Exists()) PriceText.Text = PresentShopItem.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The veil is the inverse of active, and the buy button below follows active, so a veiled
        // pack cannot be clicked.
        ItemVeil.Live()?.SetActive(!active);
        foreach (var change in changeGraphicColors) change.Live()?.SetActive(active);
        if (BuyBtn.Exists()) BuyBtn.Interactable = active;
    }

    /// <summary>
    /// Declared new, not override: a call through a ShopItemGUI reference runs the base's empty
    /// handler, so the button must be wired to this type's method.
    /// </summary>
    public new virtual void OnButtonBuyClickedHandler() => PostBuy();

    public void OnSpineLoaded(string id, SkeletonDataAsset? data)
    {
        if (data is null)
        {
            // A captain without a skeleton shows its portrait.
            if (Avatar.Exists()) GameDataManager.LoadCharacterAvatar(id, OnLoadShopItemAvatar);
            return;
        }
        if (!ItemSpine.Exists()) return;
        // Hides a portrait that may be showing from an earlier set-up, so picture and skeleton do
        // not overlap.
        Avatar.Live()?.SceneObject.SetActive(false);
        ItemSpine.SetSkeletonDataAsset(data);
        ItemSpine.SceneObject.SetActive(true);
        // Set after the skeleton data, since the animation name is looked up in the skeleton being
        // shown.
        ItemSpine.SetAnimation("Idle", true);
    }
}

/// <summary>A chest of the shop: its skeleton, name, cards, gold range, the owned count and "Open".</summary>
public class ShopChestItemGUI : ShopItemGUI
{
    public const string AnimWarning = "Anim Warning";
    public const string AnimStayIdle = "Anim Stay Idle";
    public const string CannotLoadChestAnim = "Cannot load chest anim";

    public Image? IconImage;
    public SpineAnimXW? ChestSpineAnim;
    public Label? ChestNameText;
    public Label? CardAmountText;
    public Label? GoldRangeText;
    public Label? OwnedAmountText;
    public Button? OpenBtn;
    public ConditionalAlert? KeyAlert;

    /// <summary>
    /// The owned count from the last binding, kept for OnChestAnimLoaded, which chooses its
    /// animation from it.
    /// </summary>
    private int _owned;
    private Action<string, SkeletonDataAsset?>? _onAnim;
    private Action<string, Sprite?>? _onIcon;

    public override void UpdateView(ShopDataSO item)
    {
        // Runs first because it binds the item, resets both buttons and sets up the advert
        // cooldown; the lines after it refine that state.
        base.UpdateView(item);
        IconImage.Live()?.SceneObject.SetActive(false);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (item is ChestDataSO chest)
        {
            // The chest's object name is its id; the language table gives each id its shown name.
            if (ChestNameText.Exists()) ChestNameText.Text = Localization.To(chest.ID);
            if (CardAmountText.Exists()) CardAmountText.Text = chest.CaptainCardAmount.ToString(inv);
            if (GoldRangeText.Exists()) GoldRangeText.Text = chest.GoldMin.ToString(inv) + " - " + chest.GoldMax.ToString(inv);
        }
        ShowOneButton(item);
        // Must be set before LoadChestSpine is called, as its callback reads the count. A missing
        // record or chest entry counts as 0.
        _owned = GameDataManager.UserShopData?.GetChestItemByID(item.ID)?.amount ?? 0;
        if (OpenBtn.Exists()) OpenBtn.Interactable = _owned > 0;
        if (OwnedAmountText.Exists()) OwnedAmountText.Text = Math.Max(0, _owned).ToString(inv);
        // Only ever raises the lobby alert: a chest with none owned leaves it alone, since another
        // chest may have raised it. OnButtonOpenClickedHandler asks for a full check after
        // opening.
        if (_owned > 0) LobbyLinks.UpdateShopMenuAlert(true);
        KeyAlert.Live()?.ShowAlert(_owned > 0);
        GameDataManager.LoadChestSpine(item.ID, _onAnim ??= OnChestAnimLoaded);
        GameDataManager.LoadChestKeyAvatar(item.ID, _onIcon ??= OnLoadShopOpenIcon);
    }

    public override void OnButtonBuyClickedHandler() => PostBuy();

    /// <summary>Opens one owned chest into the chest reveal; the shop and the lobby's shop alert follow.</summary>
    public void OnButtonOpenClickedHandler()
    {
        if (PresentShopItem is null) return;
        var id = PresentShopItem.ID;
        var rewards = ChestOpener.OpenChest(id, true);
        // A null or empty result skips the reveal and the rebuild, yet the alert check below still
        // runs.
        if (rewards is { Count: > 0 })
        {
            LobbyLinks.ShowChestReveal(id, rewards);
            // Rebuilding rebinds the chest views, which read the lowered count and update the
            // owned label, the open button and the animation.
            RefreshOpenShops();
        }
        LobbyLinks.CheckShopMenuAlert();
    }

    public void OnLoadShopOpenIcon(string id, Sprite? sprite)
    {
        if (sprite is null || !IconImage.Exists()) return;
        IconImage.Sprite = sprite;
        Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(IconImage, 1f);
        IconImage.SceneObject.SetActive(true);
    }

    public void OnChestAnimLoaded(string id, SkeletonDataAsset? data)
    {
        // A failed load is only logged; the skeleton object is left as it was.
        if (data is null)
        {
            Log.Error(CannotLoadChestAnim);
            return;
        }
        if (!ChestSpineAnim.Exists()) return;
        ChestSpineAnim.SetSkeletonDataAsset(data);
        ChestSpineAnim.SceneObject.SetActive(true);
        // The choice uses the count at the time the load finishes: one or more owned gives the
        // warning animation, none the idle one.
        if (_owned > 0) ChestSpineAnim.SetAnimation(AnimWarning, true);
        else ChestSpineAnim.SetAnimation(AnimStayIdle, false);
    }
}

/// <summary>A gold pack: its value in thousands ("1.5k"), name, and the gem price or the advert.</summary>
public class ShopGoldPackItemGUI : ShopItemGUI
{
    public Label? ValueText;
    public Label? txtName;

    /// <summary>The value in thousands with at most one decimal, halves away from zero: 1500 → 1.5k, 250 → 0.3k.</summary>
    public static string ThousandsText(int gold) =>
        Math.Round(gold / 1000m, 1, MidpointRounding.AwayFromZero).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "k";

    public override void UpdateView(ShopDataSO item)
    {
        // The base writes the price and sets the buttons, so it comes before ShowOneButton, which
        // would otherwise be undone.
        base.UpdateView(item);
        if (item is GoldPackDataSO gold && ValueText.Exists()) ValueText.Text = ThousandsText(gold.GoldValue);
        if (txtName.Exists()) txtName.Text = Localization.To(item.Name);
        ShowOneButton(item);
    }

    public override void OnButtonBuyClickedHandler() => PostBuy();
}

/// <summary>
/// A gem pack, bought with real money through the store: its gems (doubled on the first buy of a pack marked so,
/// with the x2 ribbon), name and buy button. Only a purchase grants, doubles and says "Purchase successfully".
/// </summary>
public class ShopGemPackItemGUI : ShopItemGUI
{
    public Label? ValueText;
    public SceneObject? goX2Label;
    public Label? txtName;

    /// <summary>
    /// True from the click until the store answers, so repeated clicks on this view cannot start a
    /// second purchase.
    /// </summary>
    private bool _purchasing;

    /// <summary>
    /// A pack marked for doubling still has its bonus if the shop record says it was not bought
    /// yet, or if there is no shop record at all.
    /// </summary>
    public static bool HasFirstBuyBonus(GemPackDataSO pack) =>
        pack.UseX2Value && (GameDataManager.UserShopData?.GetFirstTimeBuy(pack.ID) ?? true);

    public override void UpdateView(ShopDataSO item)
    {
        base.UpdateView(item);
        if (item is GemPackDataSO pack)
        {
            // Shows the plain amount even when the bonus applies: a 100-gem pack reads 100 with
            // the ribbon on, and Grant adds 200.
            if (ValueText.Exists()) ValueText.Text = pack.GemValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
            goX2Label.Live()?.SetActive(HasFirstBuyBonus(pack));
        }
        if (txtName.Exists()) txtName.Text = Localization.To(item.Name);
        if (BuyBtn.Exists())
        {
            BuyBtn.SceneObject.SetActive(true);
            BuyBtn.Interactable = true;
        }
        // Clears the price that the base UpdateView has just written, so the data asset's number
        // is not shown for a store purchase.
        if (PriceText.Exists()) PriceText.Text = string.Empty;
    }

    public override void OnButtonBuyClickedHandler()
    {
        if (PresentShopItem is not GemPackDataSO pack || _purchasing) return;
        // Set before Purchase is called, so that an answer arriving during the call still ends
        // with the flag cleared.
        _purchasing = true;
        PurchaseManager.Purchase(pack.ID, Localization.To(pack.Name), result =>
        {
            // Cleared for any result, so a purchase that did not go through can be tried again;
            // only Purchased grants, and it grants the clicked pack even if the view was rebound.
            _purchasing = false;
            if (result == PurchaseResult.Purchased) Grant(pack);
        });
    }

    /// <summary>The bought pack's gems; the view is not refreshed, so its x2 ribbon stays until the next rebuild.</summary>
    public static void Grant(GemPackDataSO pack)
    {
        var gems = pack.GemValue;
        var shop = GameDataManager.UserShopData ??= new UserShopData();
        // The bonus is read before SetFirstTimeBuy uses it up; marking the pack first would lose
        // the doubling.
        if (HasFirstBuyBonus(pack))
        {
            // Doubled as a long and capped, because an int could overflow: 1,500,000,000 doubles
            // to 3,000,000,000 and becomes 2,147,483,647.
            gems = (int)Math.Min((long)gems * 2, int.MaxValue);
            shop.SetFirstTimeBuy(pack.ID);
        }
        GameDataManager.UserEconomyData.IncreaseUserGem(gems);
        Toast("Purchase successfully");
        // The gems and the used-up bonus are in different records, so both are saved in one scope.
        using (GameDataManager.SaveTogether())
        {
            GameDataManager.SaveUserEconomyData();
            GameDataManager.SaveUserShopData();
        }
    }
}

/// <summary>An energy pack: the flask, "+30", its name, and the gem price or the advert with its cooldown.</summary>
public class StaminaPackItemGUI : ShopItemGUI
{
    public Label? ValueText;
    public Label? txtName;

    /// <summary>
    /// Hides the base method and does not override it: call it through a StaminaPackItemGUI
    /// reference, since a ShopItemGUI one runs only the base part and leaves the amount, name and
    /// button choice unset.
    /// </summary>
    public new void UpdateView(ShopDataSO data)
    {
        base.UpdateView(data);
        if (data is EnergyPackDataSO energy && ValueText.Exists())
            ValueText.Text = "+" + energy.EnergyValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtName.Exists()) txtName.Text = Localization.To(data.Name);
        ShowOneButton(data);
    }

    public override void OnButtonBuyClickedHandler() => PostBuy();
}

/// <summary>
/// The buy confirmation inside the shop (and the stamina popup): the item's picture or captain skeleton, its name and
/// amount, "Confirm" and "Cancel". Confirming pays in gold (a captain pack priced so) or gems and grants the item.
/// </summary>
public class ConfirmBuyPopup : Component
{
    public Image? ShopItemImage;
    public SpineAnimXW? ShopItemSpine;
    public Label? ShopItemAmountText;
    public Label? ShopItemNameText;
    /// <summary>The cost beside its currency (gold for a captain pack priced so, else gems).</summary>
    public Label? ShopItemPriceText;
    public Image? ShopItemCurrencyImg;
    public Sprite? GoldSprite;
    public Sprite? GemSprite;
    /// <summary>
    /// The item that Confirm pays for and grants; it is replaced at each UpdateView and stays set
    /// after Hide.
    /// </summary>
    public ShopDataSO? PresentShopItem;

    private Action<string, Sprite?>? _onImage;
    private Action<string, SkeletonDataAsset?>? _onSpine;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>
    /// Fills the popup and then opens it, so callers need no separate show step. The picture and
    /// skeleton start hidden and appear as their loads finish.
    /// </summary>
    public void UpdateView(ShopDataSO item)
    {
        PresentShopItem = item;
        ShopItemImage.Live()?.SceneObject.SetActive(false);
        if (item is CaptainPackDataSO pack)
        {
            if (ShopItemAmountText.Exists()) ShopItemAmountText.Text = "x" + pack.CardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ShopItemSpine.Live()?.SceneObject.SetActive(false);
            if (ShopItemSpine.Exists()) GameDataManager.LoadCharacterSpine(pack.CaptainID, _onSpine ??= OnItemSpineLoaded);
        }
        else
        {
            ShopItemSpine.Live()?.SceneObject.SetActive(false);
            if (ShopItemAmountText.Exists()) ShopItemAmountText.Text = AmountOf(item);
            if (ShopItemImage.Exists()) GameDataManager.LoadShopItemAvatar(item.ID, _onImage ??= OnItemImageLoaded);
        }
        if (ShopItemNameText.Exists()) ShopItemNameText.Text = Localization.To(item.Name);
        if (ShopItemPriceText.Exists()) ShopItemPriceText.Text = item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only a captain pack can be priced in gold; the other items are paid in gems, matching
        // the branches of OnButtonConfirmClickedHandler, so the two must change together.
        var inGold = item is CaptainPackDataSO { Currency: CurrencyType.Gold };
        if (ShopItemCurrencyImg.Exists() && (inGold ? GoldSprite : GemSprite) is { } currency) ShopItemCurrencyImg.Sprite = currency;
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Payment comes first and decides the rest: if it is refused, a toast names the missing
    /// currency and the popup closes with nothing granted or saved.
    /// </summary>
    public void OnButtonConfirmClickedHandler()
    {
        if (PresentShopItem is not { } item) return;
        var economy = GameDataManager.UserEconomyData;
        if (item is CaptainPackDataSO pack)
        {
            // The currency comes from the pack; the call reports whether the amount was taken, so
            // there is no separate balance check.
            var paid = pack.Currency == CurrencyType.Gem ? economy.DecereaseUserGem(pack.Price) : economy.DecereaseUserGold(pack.Price);
            if (!paid)
            {
                ShopItemGUI.Toast(pack.Currency == CurrencyType.Gem ? "Not enough gem" : "Not enough gold");
                Hide();
                return;
            }
            // The spend lands first; the cards and the bought mark then land together.
            GameDataManager.SaveUserEconomyData();
            using (GameDataManager.SaveTogether())
            {
                GameDataManager.AddCaptainCard(pack.CaptainID, pack.CardAmount);
                (GameDataManager.UserShopData ??= new UserShopData()).OnCaptainPurchased(pack.ItemIndex);
                GameDataManager.SaveUserShopData();
            }
            ShopItemGUI.Toast("Purchase successfully");
            // Rebuilds after the bought mark is recorded, so the open shop reads the pack's new
            // state.
            ShopItemGUI.RefreshOpenShops();
            Hide();
            return;
        }
        // Items other than captain packs cost gems, whatever they grant.
        if (!economy.DecereaseUserGem(item.Price))
        {
            ShopItemGUI.Toast("Not enough gem");
            Hide();
            return;
        }
        switch (item)
        {
            case ChestDataSO:
                (GameDataManager.UserShopData ??= new UserShopData()).AddChest(item.ID, 1);
                // A chest purchase touches two records, the gems in the economy and the chest in
                // the shop, so both are saved in one scope.
                using (GameDataManager.SaveTogether())
                {
                    GameDataManager.SaveUserEconomyData();
                    GameDataManager.SaveUserShopData();
                }
                // The chest's owned count has changed, and an open shop shows it only after a
                // rebuild.
                ShopItemGUI.RefreshOpenShops();
                break;
            case GoldPackDataSO gold:
                // The price and the gold are both in the economy record, so one save covers the
                // exchange; energy below works the same way.
                economy.IncreaseUserGold(gold.GoldValue);
                GameDataManager.SaveUserEconomyData();
                break;
            case EnergyPackDataSO energy:
                economy.IncreaseUserEnergy(energy.EnergyValue, true);
                GameDataManager.SaveUserEconomyData();
                break;
            default:
                GameDataManager.SaveUserEconomyData();
                break;
        }
        ShopItemGUI.Toast("Purchase successfully");
        Hide();
    }

    public void OnButtonCancelClickedHandler() => Hide();

    public void OnItemImageLoaded(string id, Sprite? sprite)
    {
        if (sprite is null || !ShopItemImage.Exists()) return;
        ShopItemImage.Sprite = sprite;
        ShopItemImage.SceneObject.SetActive(true);
    }

    public void OnItemSpineLoaded(string id, SkeletonDataAsset? data)
    {
        if (data is null)
        {
            // A captain without a skeleton falls back to its portrait, through the same callback
            // as the other items' pictures.
            if (ShopItemImage.Exists()) GameDataManager.LoadCharacterAvatar(id, _onImage ??= OnItemImageLoaded);
            return;
        }
        if (!ShopItemSpine.Exists()) return;
        ShopItemSpine.SetSkeletonDataAsset(data);
        ShopItemSpine.SceneObject.SetActive(true);
        ShopItemSpine.SetAnimation("Idle", true);
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// The amount text by kind: 1500 gold gives "1500", in full and not in thousands, 30 energy
    /// gives "+30", and a chest gives "x1" as one is bought at a time. Captain packs do not come
    /// here; UpdateView writes their card count itself.
    /// </summary>
    private static string AmountOf(ShopDataSO item)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return item switch
        {
            GoldPackDataSO gold => gold.GoldValue.ToString(inv),
            EnergyPackDataSO energy => "+" + energy.EnergyValue.ToString(inv),
            ChestDataSO => "x1",
            _ => string.Empty,
        };
    }
}
