using System.Collections;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// The older lobby's shop panel, built from the shop popup's widgets: the daily strip, the captain packs, the chests,
/// the gold and gem packs and the purchase confirmation. It rebuilds each time it is switched on and listens for
/// claims and buy clicks only while on. Its refresh counter reads "left/5", its pack timer "26:5:9".
/// </summary>
public class ShopGUI : Component
{
    public DailyRewardGUI? DailyRewardGUI;
    public List<CaptainPackItemGUI?> CaptainPackItemLst = new();
    public List<ShopChestItemGUI?> ChestItemLst = new();
    public List<ShopGoldPackItemGUI?> GoldPackItemLst = new();
    public List<ShopGemPackItemGUI?> GemPackItemLst = new();
    public ConfirmBuyPopup? ConfirmBuyPopup;
    public ScrollView? ShopScroll;
    public UIRect? ShopContent;
    public UIRect? GoldPackContent;
    public UIRect? GemPackContent;
    public Button? RefreshCaptainPackBtn;
    public Label? RefreshCaptainPackCounterText;
    public Label? RefreshCaptainPackTimerText;

    private readonly LobbyCountdown _packCountdown = new();
    private Action<Dictionary<string, object>?>? _onDailyClaimed;
    private Action<Dictionary<string, object>?>? _onBuyClicked;
    private int _rebuildDepth;

    /// <summary>The running pack countdown, or none.</summary>
    public Routine? RefreshCaptainRoutine => _packCountdown.Routine;

    protected override void OnEnabled()
    {
        UpdateView();
        EventDispatcher.RegisterListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed ??= OnDailyRewardClaimedHandler);
        EventDispatcher.RegisterListener(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, _onBuyClicked ??= OnButtonBuyClickedHandler);
    }

    protected override void OnDisabled()
    {
        if (_onDailyClaimed is not null) EventDispatcher.RemoveListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed);
        if (_onBuyClicked is not null) EventDispatcher.RemoveListener(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, _onBuyClicked);
        _packCountdown.Stop();
    }

    /// <summary>
    /// The daily strip → the packs (drawn when none are stored) → the counter and refresh button → new packs when the
    /// refresh time has come, else the countdown → chests → gold packs → gem packs.
    /// </summary>
    public void UpdateView()
    {
        _rebuildDepth++;
        try { Rebuild(); }
        finally { _rebuildDepth--; }
    }

    private void Rebuild()
    {
        DailyRewardGUI.Live()?.UpdateGUI();
        var shop = GameDataManager.UserShopData ??= new UserShopData();
        var packs = shop.CaptainPackLst.Count == 0 ? InitCaptainPack(true) : shop.CaptainPackLst;
        for (var i = 0; i < CaptainPackItemLst.Count; i++)
        {
            var view = CaptainPackItemLst[i];
            if (!view.Exists()) continue;
            if (i >= packs.Count)
            {
                view.SceneObject.SetActive(false);
                continue;
            }
            var pack = packs[i];
            view.SceneObject.SetActive(true);
            if (SceneObject.ActiveInHierarchy) StartRoutine(view.SetupView(pack.ID, pack.amount, pack.Currency, !pack.Purchased, i));
        }

        var left = Constant.SHOP_CAPTAIN_PACK_MAX_REFRESH - shop.PackRefreshByAdCount;
        if (RefreshCaptainPackCounterText.Exists())
            RefreshCaptainPackCounterText.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                + Constant.SHOP_CAPTAIN_PACK_MAX_REFRESH.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (RefreshCaptainPackBtn.Exists())
            RefreshCaptainPackBtn.Interactable = left > 0 && AdsManager.HasInstance && AdsManager.Instance.IsRewardAdReady();

        if (!RecordTime.TryParse(shop.NextPackRefreshTime, out var next) || RecordTime.Now >= next)
        {
            InitCaptainPack(true);
            // The refresh period is at least a second, so the inner rebuild finds its time ahead.
            if (_rebuildDepth < 3) Rebuild();
        }
        else if (SceneObject.ActiveInHierarchy)
        {
            _packCountdown.Start(this, next - RecordTime.Now, RefreshCaptainPackTimerText, string.Empty, adFormat: true, OnPackCountdownEnded);
        }

        var catalogue = GameDataManager.ShopInfo;
        if (catalogue is null) return;
        for (var i = 0; i < ChestItemLst.Count; i++)
        {
            var view = ChestItemLst[i];
            if (!view.Exists()) continue;
            if (i >= catalogue.ChestMap.Count || catalogue.ChestMap[i] is not { } chest) view.SceneObject.SetActive(false);
            else
            {
                view.SceneObject.SetActive(true);
                view.UpdateView(chest);
            }
        }
        Fill(GoldPackItemLst, catalogue.GoldPackMap);
        Fill(GemPackItemLst, catalogue.GemPackMap);
    }

    private static void Fill<T>(List<T?> views, List<ShopDataSO?> items) where T : ShopItemGUI
    {
        var n = Math.Min(views.Count, items.Count);
        for (var i = 0; i < n; i++)
            if (views[i].Exists() && items[i] is { } item) views[i]!.UpdateView(item);
    }

    private void OnPackCountdownEnded()
    {
        InitCaptainPack(true);
        UpdateView();
    }

    /// <summary>
    /// One pack per pack view: a random unlocked captain, 5 to 50 cards in steps of 5, priced in gold; the shop record
    /// is saved. With no unlocked captain no pack is drawn (logged).
    /// </summary>
    public List<UserCaptainPackDataItem> InitCaptainPack(bool reset) => ShopPopup.DrawCaptainPacks(CaptainPackItemLst.Count, reset);

    /// <summary>The pack countdown from <paramref name="target"/>: total hours, minutes and seconds, once a second.</summary>
    public void CaptainPackCountDownRoutine(DateTime target) =>
        _packCountdown.Start(this, target - RecordTime.Now, RefreshCaptainPackTimerText, string.Empty, adFormat: true, OnPackCountdownEnded);

    /// <summary>At the end of the frame, moves the page so that <paramref name="target"/> comes to the top.</summary>
    public IEnumerator SnapScrollToRect(UIRect target)
    {
        yield return Lumbrel.Base.Helper.Yielder.EndOfFrame;
        if (!ShopContent.Exists() || !ShopScroll.Exists() || !target.Exists()) yield break;
        UICanvases.Current.ForceUpdateCanvases();
        var scroll = ShopScroll.Transform;
        var c = scroll.InverseTransformPoint(ShopContent.Transform.Position).Y;
        var t = scroll.InverseTransformPoint(target.Transform.Position).Y;
        ShopContent.AnchoredPosition = new System.Numerics.Vector2(ShopContent.AnchoredPosition.X, c - t);
    }

    public void SnapScrollToGoldPack()
    {
        if (GoldPackContent.Exists()) StartRoutine(SnapScrollToRect(GoldPackContent));
    }

    public void SnapScrollToGemPack()
    {
        if (GemPackContent.Exists()) StartRoutine(SnapScrollToRect(GemPackContent));
    }

    /// <summary>Watches an advert; its reward draws new packs (one advert refresh counted) and rebuilds.</summary>
    public void OnButtonRefreshCaptainPackClicked()
    {
        if (!AdsManager.HasInstance || !AdsManager.Instance.IsRewardAdReady()) return;
        if ((GameDataManager.UserShopData?.PackRefreshByAdCount ?? 0) >= Constant.SHOP_CAPTAIN_PACK_MAX_REFRESH) return;
        AdsManager.Instance.ShowRewardAd(_ =>
        {
            if (!this.Exists()) return;
            InitCaptainPack(false);
            UpdateView();
        });
    }

    public void OnDailyRewardClaimedHandler(Dictionary<string, object>? payload)
    {
        DailyRewardGUI.Live()?.UpdateRewardTime();
        UpdateView();
    }

    public void OnButtonBuyClickedHandler(Dictionary<string, object>? payload)
    {
        if (payload is null || !payload.TryGetValue("data", out var data) || data is not ShopDataSO item)
        {
            Log.Warning("Shop: a buy request without a shop item is ignored.", this);
            return;
        }
        ConfirmBuyPopup.Live()?.UpdateView(item);
    }

    /// <summary>New packs with the counter reset. Kept for a scene that wires a pack expiry; none does.</summary>
    public void OnCaptainPackCountdownExpiredHandler(Dictionary<string, object>? payload)
    {
        InitCaptainPack(true);
        UpdateView();
    }

    public bool IsDailyRewardReady() => DailyRewardGUI.Exists() && DailyRewardGUI.IsNewDay();

    /// <summary>The player owns at least one chest of the catalogue.</summary>
    public bool IsPlayerHasAnyKey()
    {
        var shop = GameDataManager.UserShopData;
        var chests = GameDataManager.ShopInfo?.ChestMap;
        if (shop is null || chests is null) return false;
        foreach (var chest in chests)
            if (chest is not null && shop.GetChestItemByID(chest.ID) is { amount: > 0 }) return true;
        return false;
    }
}

/// <summary>
/// The older lobby's chest reveal: it switches itself on, plays the chest's opening, then creates the rewards one
/// by one (three a row, the last row taking the rest), each popping in as it comes; Continue shows last.
/// </summary>
public class ChestOpenGUI : Component
{
    public const int REWARD_ITEM_PER_SUB_CONTAINER = 3;
    public const string OpenAnimation = "Chest Open";
    public const string IdleAnimation = "Chest Idle";

    public ChestRewardItemGUI? RewardItemPrefab;
    public List<Transform> RewardItemContainer = new();
    public Button? ContinueBtn;
    public SpineAnimXW? ChestSpineAnim;
    public List<ChestRewardItem> RewardLst = new();

    private int _opening;

    public void ShowGUI(string chestId, List<ChestRewardItem> rewards)
    {
        SceneObject.SetActive(true);
        ContinueBtn.Live()?.SceneObject.SetActive(false);
        RewardLst.Clear();
        foreach (var row in RewardItemContainer)
        {
            if (row is null) continue;
            for (var i = row.ChildCount - 1; i >= 0; i--) Objects.DestroyNow(row.GetChild(i).Owner);
        }
        RewardLst = rewards;
        var opening = ++_opening;
        GameDataManager.LoadChestSpine(chestId, (id, data) => { if (opening == _opening) OnChestAnimLoaded(id, data); });
    }

    /// <summary>
    /// Gives the chest its skeleton and starts the opening. Without a skeleton (logged) or a chest to play it on, the
    /// rewards come at once, so Continue always shows.
    /// </summary>
    public void OnChestAnimLoaded(string id, SkeletonDataAsset? data)
    {
        if (data is null) Log.Error("Cannot load chest anim", this);
        else ChestSpineAnim.Live()?.SetSkeletonDataAsset(data);
        StartRoutine(OpenChestAnimRoutine(data is not null && ChestSpineAnim.Exists()));
    }

    public IEnumerator OpenChestAnimRoutine(bool animate)
    {
        var opening = _opening;
        if (animate)
            ChestSpineAnim!.SetAnimation(OpenAnimation, false, () =>
            {
                if (opening != _opening || !this.Exists()) return;
                StartRoutine(ShowReward());
                ChestSpineAnim.Live()?.SetAnimation(IdleAnimation, true);
            });
        else StartRoutine(ShowReward());
        yield return null;
    }

    public IEnumerator ShowReward()
    {
        var opening = _opening;
        for (var i = 0; i < RewardLst.Count; i++)
        {
            if (opening != _opening) yield break;
            if (RewardItemPrefab.Exists() && RewardItemContainer.Count > 0)
            {
                var row = Math.Min(i / REWARD_ITEM_PER_SUB_CONTAINER, RewardItemContainer.Count - 1);
                var view = Objects.Instantiate(RewardItemPrefab, RewardItemContainer[row]);
                view.SceneObject.SetActive(true);
                view.UpdateView(RewardLst[i]);
                view.Show();
            }
            yield return new WaitSeconds(0.2f);
        }
        yield return new WaitSeconds(0.5f);
        if (opening == _opening) ContinueBtn.Live()?.SceneObject.SetActive(true);
    }

    public void OnButtonHideGUIClickedHandler() => SceneObject.SetActive(false);
}
