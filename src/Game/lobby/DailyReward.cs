using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine.UI;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// The shop's daily strip: one board a day of the authored list, paged by whole pages of boards, the next reward
/// glowing on a new day. The strip has no timer: a new day is seen at the next rebuild.
/// </summary>
public class DailyRewardGUI : Component
{
    public List<DailyRewardGUIItem?> RewardItemLst = new();

    /// <summary>A reward can be claimed: no next time stored, or now at or after it.</summary>
    public bool IsNewDay() => GameDataManager.UserShopData?.IsDailyRewardReady() ?? true;

    public void UpdateGUI()
    {
        var rewards = GameDataManager.DailyRewardDataSo?.DailyRewardLst;
        var n = RewardItemLst.Count;
        if (rewards is null || n == 0) return;
        var index = GameDataManager.UserShopData?.DailyRewardIndex ?? 0;
        var page = index / n;
        var ready = IsNewDay();
        for (var i = 0; i < n; i++)
        {
            var p = i + n * page;
            if (p >= rewards.Count || !RewardItemLst[i].Exists()) continue;
            RewardItemLst[i]!.UpdateGUI(i, rewards[p], p == index && ready);
        }
    }

    /// <summary>The next reward waits for the local midnight after now.</summary>
    public static string NextMidnightText() => RecordTime.ToDeviceText(RecordTime.Now.Date.AddDays(1));

    /// <summary>Stores the next reward time (the coming local midnight) and saves the shop record.</summary>
    public void UpdateRewardTime()
    {
        var shop = GameDataManager.UserShopData ??= new UserShopData();
        shop.NextRewardTime = NextMidnightText();
        GameDataManager.SaveUserShopData();
    }
}

/// <summary>One day board of the strip: "Day 3", the reward's icon and amount, glowing and claimable on its day.</summary>
public class DailyRewardGUIItem : Component
{
    public const string DayPrefix = "Day ";
    public const string RevealTitle = "Daily Reward";

    public Button? ClaimBtn;
    public Image? Icon;
    public Label? txtAmount;
    public SpineAnimXW? BoardAnim;
    public SceneObject? ActiveVFX;
    public Label? DayIndexText;
    public string activeAnimationName = "Active";
    public string deactiveAnimationName = "Inactive";
    public DailyRewardData? RewardData;
    public ConditionalAlert? ItemAlert;
    /// <summary>Shown for a chest day until (or unless) the chest's own key picture loads.</summary>
    public Sprite? ChestKeySprite;

    private Action<string, Sprite?>? _onKey;
    private int _shownIndex = -1;

    public bool IsClaimable => ClaimBtn.Exists() && ClaimBtn.Interactable;

    public void UpdateGUI(int index, DailyRewardData data, bool claimable)
    {
        RewardData = data;
        var table = GameDataManager.DailyRewardDataSo;
        switch (data.Type)
        {
            case RewardType.Chest:
                SetIcon(ChestKeySprite);
                if (data.Reward is not null) GameDataManager.LoadChestKeyAvatar(data.Reward.ID, _onKey ??= OnChestKeyImageLoaded);
                break;
            case RewardType.Gold: SetIcon(table?.GoldImage); break;
            case RewardType.Gem: SetIcon(table?.GemImage); break;
            case RewardType.CaptainCard: SetIcon(table?.CaptainCardSprite); break;
        }
        if (txtAmount.Exists()) txtAmount.Text = data.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (DayIndexText.Exists() && _shownIndex != index)
        {
            _shownIndex = index;
            DayIndexText.Text = LobbyText.To(DayPrefix) + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (claimable) Active();
        else Deactive();
    }

    public void Active()
    {
        BoardAnim.Live()?.SetAnimation(activeAnimationName, true);
        if (Icon.Exists()) Icon.Color = Color.White;
        if (ClaimBtn.Exists()) ClaimBtn.Interactable = true;
        ActiveVFX.Live()?.SetActive(true);
        ItemAlert.Live()?.ShowAlert(true);
    }

    public void Deactive()
    {
        BoardAnim.Live()?.SetAnimation(deactiveAnimationName, false);
        if (Icon.Exists()) Icon.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        if (ClaimBtn.Exists()) ClaimBtn.Interactable = false;
        ActiveVFX.Live()?.SetActive(false);
        ItemAlert.Live()?.ShowAlert(false);
    }

    /// <summary>
    /// Grants the day's reward; the advanced index and the next reward time are saved with the grant, so a crash after
    /// the claim cannot claim again. Then the reveal, "daily_claimed" (the shop rebuilds) and the hub's shop alert.
    /// </summary>
    public void OnButtonClaimClickedHandler()
    {
        if (RewardData is null) return;
        var shop = GameDataManager.UserShopData ??= new UserShopData();
        var count = GameDataManager.DailyRewardDataSo?.DailyRewardLst.Count ?? 0;
        List<OfferPackOpenRewardItem> lines;
        using (GameDataManager.SaveTogether())
        {
            lines = RewardData.Claim();
            shop.DailyRewardIndex += 1;
            if (shop.DailyRewardIndex >= count) shop.DailyRewardIndex = 0;
            shop.NextRewardTime = DailyRewardGUI.NextMidnightText();
            GameDataManager.SaveUserShopData();
        }
        LobbyLinks.ShowListReveal(RevealTitle, lines);
        EventDispatcher.PostEvent(Constant.EVENT_DAILY_REWARD_CLAIMED);
        LobbyLinks.CheckShopMenuAlert();
    }

    public void OnChestKeyImageLoaded(string id, Sprite? sprite)
    {
        if (sprite is not null) SetIcon(sprite);
    }

    private void SetIcon(Sprite? sprite)
    {
        if (Icon.Exists() && sprite is not null) Icon.Sprite = sprite;
    }
}
