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
/// The lobby's shop: one scrolled page of the daily strip, the captain packs (refreshed on a timer or by advert),
/// the chests, the gold packs and the gem packs. Buying in gold or gems goes through <see cref="ConfirmBuyPopup"/>.
///
/// A rebuild (<see cref="UpdateView"/>), in order: the daily strip → the captain packs (drawn when there are none) →
/// the refresh counter and button → a new draw when the refresh time has come, else the pack countdown → chests →
/// gold packs → gem packs. Each view list is walked up to the shorter of it and its catalogue list.
/// </summary>
public partial class ShopPopup : BasePopup
{
    public const string RefreshCounterFormat = "Refresh {0}/{1}";
    public const string RefreshInPrefix = "Refresh in ";

    public DailyRewardGUI? DailyRewardGUI;
    public List<CaptainPackItemGUI?> CaptainPackItemLst = new();
    public List<ShopChestItemGUI?> ChestItemLst = new();
    public List<ShopGoldPackItemGUI?> GoldPackItemLst = new();
    public List<ShopGemPackItemGUI?> GemPackItemLst = new();
    public ConfirmBuyPopup? ConfirmBuyPopup;
    public ScrollView? ShopScroll;
    public UIRect? ShopContent;
    public UIRect? ChestContent;
    public UIRect? GoldPackContent;
    public UIRect? GemPackContent;
    public Button? RefreshCaptainPackBtn;
    public Label? RefreshCaptainPackCounterText;
    public Label? RefreshCaptainPackTimerText;

    private readonly LobbyCountdown _packCountdown = new();
    private readonly List<Routine> _packSetups = new();
    private Action<Dictionary<string, object>?>? _onDailyClaimed;
    private Action<Dictionary<string, object>?>? _onBuyClicked;
    private int _rebuildDepth;

    /// <summary>The running captain pack countdown, or none.</summary>
    public Routine? RefreshCaptainRoutine => _packCountdown.Routine;

    /// <summary>The captain pack countdown's time left (what it shows next).</summary>
    public TimeSpan PackTimeLeft => _packCountdown.Left;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        EventDispatcher.RegisterListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed ??= OnDailyRewardClaimedHandler);
        EventDispatcher.RegisterListener(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, _onBuyClicked ??= OnButtonBuyClickedHandler);
    }

    protected override void OnDisabled()
    {
        if (_onDailyClaimed is not null) EventDispatcher.RemoveListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed);
        if (_onBuyClicked is not null) EventDispatcher.RemoveListener(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, _onBuyClicked);
        _packCountdown.Stop();
        base.OnDisabled();
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        if (ShopScroll.Exists()) ShopScroll.Vertical = false;
        ConfirmBuyPopup.Live()?.Hide();
        UpdateView();
    }

    public override void OnShowedFrame()
    {
        base.OnShowedFrame();
        if (ShopScroll.Exists()) ShopScroll.Vertical = true;
    }

    /// <summary>Rebuilds every section from the records.</summary>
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
        ShowPacks(packs);

        var used = shop.PackRefreshByAdCount;
        if (RefreshCaptainPackCounterText.Exists())
            RefreshCaptainPackCounterText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Localization.To(RefreshCounterFormat), Constant.SHOP_CAPTAIN_PACK_MAX_REFRESH - used, Constant.SHOP_CAPTAIN_PACK_MAX_REFRESH);
        if (RefreshCaptainPackBtn.Exists())
            RefreshCaptainPackBtn.Interactable = used < Constant.SHOP_CAPTAIN_PACK_MAX_REFRESH && AdsManager.HasInstance && AdsManager.Instance.IsRewardAdReady();

        var hasTime = RecordTime.TryParse(shop.NextPackRefreshTime, out var next);
        if (!hasTime || RecordTime.Now >= next)
        {
            if (!string.IsNullOrWhiteSpace(shop.NextPackRefreshTime) && !hasTime)
                Log.Error($"Shop: the pack refresh time \"{shop.NextPackRefreshTime}\" cannot be read; new packs are drawn.");
            InitCaptainPack(true);
            // The period is at least a second, so the inner rebuild finds its time ahead.
            if (_rebuildDepth < 3) Rebuild();
        }
        else if (SceneObject.ActiveInHierarchy)
        {
            _packCountdown.Start(this, next - RecordTime.Now, RefreshCaptainPackTimerText, LobbyText.To(RefreshInPrefix), adFormat: false, OnPackCountdownEnded);
        }

        var catalogue = GameDataManager.ShopInfo;
        if (catalogue is null) return;
        if (ChestItemLst.Count < catalogue.ChestMap.Count)
            Log.Error($"Shop: {catalogue.ChestMap.Count} chests in the catalogue but {ChestItemLst.Count} views; only {ChestItemLst.Count} are shown.");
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
        Fill(GoldPackItemLst, catalogue.GoldPackMap, "gold pack");
        Fill(GemPackItemLst, catalogue.GemPackMap, "gem pack");
    }

    private static void Fill<T>(List<T?> views, List<ShopDataSO?> items, string what) where T : ShopItemGUI
    {
        if (views.Count < items.Count)
            Log.Error($"Shop: {items.Count} {what}s in the catalogue but {views.Count} views; only {views.Count} are shown.");
        var n = Math.Min(views.Count, items.Count);
        for (var i = 0; i < n; i++)
            if (views[i].Exists() && items[i] is { } item) views[i]!.UpdateView(item);
    }

    private void ShowPacks(IReadOnlyList<UserCaptainPackDataItem> packs)
    {
        foreach (var routine in _packSetups) routine.Stop();
        _packSetups.Clear();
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
            if (!SceneObject.ActiveInHierarchy) continue;
            var routine = StartRoutine(view.SetupView(pack.ID, pack.amount, pack.Currency, !pack.Purchased, i));
            if (!routine.IsDone) _packSetups.Add(routine);
        }
    }

    private void OnPackCountdownEnded()
    {
        InitCaptainPack(true);
        UpdateView();
    }

    /// <summary>
    /// Draws as many packs as there are pack views: a random unlocked captain each, 5 to 50 cards in steps of 5,
    /// priced in gold; then saves the shop record. With no unlocked captain no pack is drawn (logged).
    /// </summary>
    public List<UserCaptainPackDataItem> InitCaptainPack(bool resetCounter) => DrawCaptainPacks(CaptainPackItemLst.Count, resetCounter);

    /// <summary>Draws <paramref name="count"/> captain packs into the shop record and saves it (the rule of <see cref="InitCaptainPack"/>).</summary>
    public static List<UserCaptainPackDataItem> DrawCaptainPacks(int count, bool resetCounter)
    {
        var shop = GameDataManager.UserShopData ??= new UserShopData();
        var captains = GameDataManager.CharacterUserData?.CaptainUnlockList;
        var packs = new List<UserCaptainPackDataItem>(count);
        if (captains is null || captains.Count == 0)
            Log.Warning("Shop: no captain is unlocked; no captain pack is offered.");
        else
            for (var i = 0; i < count; i++)
            {
                var captain = captains[GameRandom.Range(0, captains.Count)];
                var steps = GameRandom.Range(Constant.SHOP_CAPTAIN_PACK_MIN_STEP, Constant.SHOP_CAPTAIN_PACK_MAX_STEP + 1);
                packs.Add(new UserCaptainPackDataItem(captain?.strID ?? string.Empty, steps * Constant.SHOP_CAPTAIN_PACK_STEP_SIZE, CurrencyType.Gold));
            }
        shop.OnCaptainPackRefresh(resetCounter, packs);
        GameDataManager.SaveUserShopData();
        return shop.CaptainPackLst;
    }

    public bool IsDailyRewardReady() =>
        DailyRewardGUI.Exists() ? DailyRewardGUI.IsNewDay() : GameDataManager.UserShopData?.IsDailyRewardReady() ?? true;

    /// <summary>The player owns at least one chest of the catalogue (looked up in catalogue order).</summary>
    public bool IsPlayerHasAnyKey()
    {
        var shop = GameDataManager.UserShopData;
        var chests = GameDataManager.ShopInfo?.ChestMap;
        if (shop is null || chests is null) return false;
        foreach (var chest in chests)
            if (chest is not null && shop.GetChestItemByID(chest.ID) is { amount: > 0 }) return true;
        return false;
    }

    public void SnapScrollToChest()
    {
        if (ChestContent.Exists()) StartRoutine(SnapScrollToRect(ChestContent));
    }

    public void SnapScrollToGoldPack()
    {
        if (GoldPackContent.Exists()) StartRoutine(SnapScrollToRect(GoldPackContent));
    }

    public void SnapScrollToGemPack()
    {
        if (GemPackContent.Exists()) StartRoutine(SnapScrollToRect(GemPackContent));
    }

    /// <summary>At the end of the frame, moves the page so that <paramref name="target"/> comes to the top.</summary>
    public IEnumerator SnapScrollToRect(UIRect target)
    {
        yield return Lumbrel.Base.Helper.Yielder.EndOfFrame;
        if (!ShopContent.Exists() || !ShopScroll.Exists() || !target.Exists()) yield break;
        UICanvases.Current.ForceUpdateCanvases();
        var scroll = ShopScroll.Transform;
        var c = scroll.InverseTransformPoint(ShopContent.Transform.Position).Y;
        var t = scroll.InverseTransformPoint(target.Transform.Position).Y;
        var position = ShopContent.AnchoredPosition;
        ShopContent.AnchoredPosition = new System.Numerics.Vector2(position.X, c - t);
    }

    /// <summary>Watches an advert; its reward draws new packs (counting one advert refresh) and rebuilds.</summary>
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

    /// <summary>The claim itself saved the index and the next reward time: the page only rebuilds.</summary>
    public void OnDailyRewardClaimedHandler(Dictionary<string, object>? payload) => UpdateView();

    public void OnButtonBuyClickedHandler(Dictionary<string, object>? payload)
    {
        if (payload is null || !payload.TryGetValue("data", out var data)) return;
        if (data is not ShopDataSO item)
        {
            Log.Warning($"Shop: a buy request whose data is {data?.GetType().Name ?? "empty"}, not a shop item, is ignored.");
            return;
        }
        ConfirmBuyPopup.Live()?.UpdateView(item);
    }
}
