/*
 * Plays the reward reveals and runs the support chest popup. A reveal's ShowGUI calls Begin, which
 * clears the last run, then StartReveal, whose routine clones the item template per reward, lets
 * each view fill and hide itself, pops them in turn and finally shows Continue. The chest popup
 * puts an asynchronous skeleton load and an opening animation between those two calls, and numbers
 * its openings so that late callbacks are dropped. The support chest popup shows what its chest
 * can give, and after an advert opens it and hands the rewards to the chest popup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>The reveal shared by both reveal popups: item views in rows of three, each popping in 0.2 s after the last, then Continue.</summary>
public abstract class RewardRevealPopup<TView, TReward> : BasePopup where TView : RewardItemView<TReward> where TReward : class
{
    public const int REWARD_ITEM_PER_SUB_CONTAINER = 3;
    public const float ItemInterval = 0.2f;
    /// <summary>
    /// Counted from the end of the last card's interval, so Continue appears 0.2 + 0.5 = 0.7 s
    /// after the last card starts its 0.5 s pop.
    /// </summary>
    public const float ContinueDelay = 0.5f;

    public TView? RewardItemPrefab;
    public List<Transform> RewardItemContainer = new();
    public Button? ContinueBtn;
    public List<TReward> RewardLst = new();

    /// <summary>
    /// The running reveal, or null when none runs; Begin stops it before a new one may start.
    /// </summary>
    private Routine? _reveal;
    private readonly List<TView> _views = new();

    /// <summary>The views of the current reveal, in reward order.</summary>
    public IReadOnlyList<TView> Views => _views;

    /// <summary>The row of reward <paramref name="index"/>: three a row, the last row taking all beyond.</summary>
    public static int RowOf(int index, int rows) => Math.Min(index / REWARD_ITEM_PER_SUB_CONTAINER, Math.Max(0, rows - 1));

    protected override void OnStarted()
    {
        base.OnStarted();
        // Bound once at start; each reveal only switches the button on and off.
        if (ContinueBtn.Exists()) ConfirmPopup.Bind(ContinueBtn, OnContinueClicked);
    }

    public void OnContinueClicked() => Close();

    // Steps shared by both: the popup on, Continue hidden, the old views gone, the new list taken.
    protected void Begin(List<TReward> rewards)
    {
        SceneObject.SetActive(true);
        ContinueBtn.Live()?.SceneObject.SetActive(false);
        // The old routine must stop before the views are cleared: it may be waiting in the middle
        // of its loop over _views, and a list changed during a foreach throws on the next step.
        if (_reveal is not null) _reveal.Stop();
        _reveal = null;
        _views.Clear();
        foreach (var row in RewardItemContainer)
        {
            if (row is null) continue;
            // Going from the last child to the first keeps the indexes still to visit valid while
            // children are removed.
            for (var i = row.ChildCount - 1; i >= 0; i--) Objects.DestroyNow(row.GetChild(i).Owner);
        }
        // The caller's list is kept, not copied, and read when the routine runs, so it must not
        // change before then. Null counts as an empty list, which leads straight to Continue.
        RewardLst = rewards ?? new List<TReward>();
    }

    protected void StartReveal() => _reveal = StartRoutine(Reveal());

    private IEnumerator Reveal()
    {
        for (var i = 0; i < RewardLst.Count; i++)
        {
            // Without a template or rows no card can be made; the routine still goes on, so
            // Continue appears and the popup can be closed.
            if (!RewardItemPrefab.Exists() || RewardItemContainer.Count == 0) break;
            // With three rows, reward 4 goes to row 4 / 3 = 1, and reward 10 to row 2, because 10
            // / 3 = 3 is capped at the last row.
            var view = Objects.Instantiate(RewardItemPrefab, RewardItemContainer[RowOf(i, RewardItemContainer.Count)]);
            view.SceneObject.SetActive(true);
            // UpdateView also hides the card, which gives Show its starting point; all cards are
            // in place and invisible before the first pops.
            view.UpdateView(RewardLst[i]);
            _views.Add(view);
        }
        yield return null;
        foreach (var view in _views)
        {
            // A view can be destroyed during the waits; its turn then passes with the interval
            // kept. Three rewards start at 0, 0.2 and 0.4 s, and Continue comes at 0.6 + 0.5 = 1.1
            // s.
            if (view.Exists()) view.Show();
            yield return new WaitSeconds(ItemInterval);
        }
        yield return new WaitSeconds(ContinueDelay);
        ContinueBtn.Live()?.SceneObject.SetActive(true);
        _reveal = null;
    }
}

/// <summary>The chest's opening, then its cards and gold one by one.</summary>
public class OpenChestPopup : RewardRevealPopup<ChestRewardItemGUI, ChestRewardItem>
{
    public const string OpenAnimation = "Chest Open";
    public const string IdleAnimation = "Chest Idle";

    public SpineAnimXW? ChestSpineAnim;

    /// <summary>
    /// The number of the latest ShowGUI call. Callbacks compare their own captured number with it
    /// to learn whether they are out of date.
    /// </summary>
    private int _opening;

    /// <summary>
    /// Reveals <paramref name="rewardLst"/> after the chest's opening. A chest whose skeleton does not load logs
    /// "Cannot load chest anim" and reveals at once, so Continue always comes.
    /// </summary>
    public void ShowGUI(string chestId, List<ChestRewardItem> rewardLst)
    {
        Begin(rewardLst);
        // If a second chest is shown while the first still loads, the first holds 1 and the field
        // 2, so its callback does nothing and cannot start a reveal over the new list.
        var opening = ++_opening;
        // Hidden until the new skeleton is in, so the previous chest does not show while loading.
        ChestSpineAnim.Live()?.SceneObject.SetActive(false);
        GameDataManager.LoadChestSpine(chestId, (_, data) =>
        {
            if (opening != _opening) return;
            // Either lack skips the animation, but only missing data is logged.
            if (data is null || !ChestSpineAnim.Exists())
            {
                if (data is null) Log.Error("Cannot load chest anim", this);
                StartReveal();
                return;
            }
            ChestSpineAnim.SceneObject.SetActive(true);
            ChestSpineAnim.SetSkeletonDataAsset(data);
            ChestSpineAnim.SetAnimation(OpenAnimation, false, () =>
            {
                // Checked again, as another chest may have been shown while this one was opening.
                if (opening != _opening) return;
                // The idle loop keeps the chest moving behind the reveal, which starts at the same
                // moment.
                ChestSpineAnim.SetAnimation(IdleAnimation, true);
                StartReveal();
            });
        });
    }
}

/// <summary>A list of granted rewards (cards, gold, gems, chests) one by one, under the caller's title.</summary>
public class OpenOfferPackPopup : RewardRevealPopup<OfferPackOpenRewardItemGUI, OfferPackOpenRewardItem>
{
    /// <summary>
    /// Nothing is loaded before the reveal, so no opening number is needed: Begin stopping the old
    /// routine is enough.
    /// </summary>
    public void ShowGUI(List<OfferPackOpenRewardItem> rewardItems)
    {
        Begin(rewardItems);
        StartReveal();
    }
}

/// <summary>A revealed reward's card: it pops in from nothing over 0.5 s (fading in over its first half, when it has a fade).</summary>
public abstract class RewardItemView<TReward> : Component where TReward : class
{
    public const float PopSeconds = 0.5f;

    public Transform? AvatarContainer;
    public CanvasGroup? Fade;
    public TReward? RepresentReward;

    public abstract void UpdateView(TReward? reward);

    /// <summary>
    /// Animates from the current state to full size and opacity, so Hide must have run first for
    /// anything to be seen popping.
    /// </summary>
    public void Show()
    {
        AvatarContainer?.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
        Fade.Live()?.TweenFade(1f, PopSeconds / 2f);
    }

    /// <summary>
    /// Sets the starting state at once, without a tween.
    /// </summary>
    public void Hide()
    {
        if (AvatarContainer is not null) AvatarContainer.LocalScale = Vector3.Zero;
        if (Fade.Exists()) Fade.Alpha = 0f;
    }

    /// <summary>
    /// Invariant formatting gives the same digits in every locale: 1500 becomes "+ 1500".
    /// </summary>
    protected static string Plus(int amount) => "+ " + amount.ToString(CultureInfo.InvariantCulture);
}

public class ChestRewardItemGUI : RewardItemView<ChestRewardItem>
{
    public SceneObject? goCard;
    public Image? imgCardAvatar;
    public Label? txtCardAmount;
    public SceneObject? goGold;
    public Label? txtGoldAmout;

    public override void UpdateView(ChestRewardItem? reward)
    {
        if (reward is null) return;
        RepresentReward = reward;
        Hide();
        switch (reward.Type)
        {
            case ChestRewardType.CaptainShard:
                goCard.Live()?.SetActive(true);
                goGold.Live()?.SetActive(false);
                if (txtCardAmount.Exists()) txtCardAmount.Text = Plus(reward.CardAmount);
                // The loader gets a callback and may also hand back a sprite; both ways end in
                // OnAvatarLoaded.
                var avatar = GameDataManager.LoadCharacterAvatar(reward.CaptainID, OnAvatarLoaded);
                if (avatar is not null) OnAvatarLoaded(reward.CaptainID, avatar);
                break;
            case ChestRewardType.Gold:
                goCard.Live()?.SetActive(false);
                goGold.Live()?.SetActive(true);
                if (txtGoldAmout.Exists()) txtGoldAmout.Text = Plus(reward.GoldAmount);
                break;
        }
    }

    /// <summary>
    /// The id is not compared: a view is cloned for one reward and destroyed by the next Begin, so
    /// it has no other captain to mix up. The image may be gone by the time the load ends, hence
    /// the check.
    /// </summary>
    public void OnAvatarLoaded(string id, Sprite? sprite)
    {
        if (imgCardAvatar.Exists()) imgCardAvatar.Sprite = sprite;
    }
}

public class OfferPackOpenRewardItemGUI : RewardItemView<OfferPackOpenRewardItem>
{
    public SceneObject? goCard;
    public Image? imgCardAvatar;
    public Label? txtCardAmount;
    public SceneObject? goChest;
    public Image? imgChestAvatar;
    public Label? txtChestAmount;
    public SceneObject? goCurrency;
    public Image? imgCurrencyAvatar;
    public Label? txtCurrencyAmout;

    public override void UpdateView(OfferPackOpenRewardItem? reward)
    {
        if (reward is null) return;
        RepresentReward = reward;
        Hide();
        switch (reward.Type)
        {
            case OfferPackRewardType.CaptainShard:
                Only(goCard);
                if (txtCardAmount.Exists()) txtCardAmount.Text = Plus(reward.Amount);
                var avatar = GameDataManager.LoadCharacterAvatar(reward.RewardID, OnAvatarLoaded);
                if (avatar is not null) OnAvatarLoaded(reward.RewardID, avatar);
                break;
            case OfferPackRewardType.Gold:
            case OfferPackRewardType.Gem:
                Only(goCurrency);
                var shop = GameDataManager.ShopInfo;
                // Gold and gems share one part and differ only in the sprite; without shop data
                // the sprite is null while the amount is still written.
                if (imgCurrencyAvatar.Exists()) imgCurrencyAvatar.Sprite = reward.Type == OfferPackRewardType.Gold ? shop?.GoldRewardSprite : shop?.GemRewardSprite;
                if (txtCurrencyAmout.Exists()) txtCurrencyAmout.Text = Plus(reward.Amount);
                break;
            case OfferPackRewardType.Chest:
                Only(goChest);
                if (txtChestAmount.Exists()) txtChestAmount.Text = Plus(reward.Amount);
                var key = GameDataManager.LoadChestKeyAvatar(reward.RewardID, OnChestKeyIconLoaded);
                if (key is not null) OnChestKeyIconLoaded(reward.RewardID, key);
                break;
        }
    }

    /// <summary>
    /// Switches on the given part and off the other two; the parts overlap, so two active ones
    /// would cover each other.
    /// </summary>
    private void Only(SceneObject? part)
    {
        goCard.Live()?.SetActive(part == goCard);
        goChest.Live()?.SetActive(part == goChest);
        goCurrency.Live()?.SetActive(part == goCurrency);
    }

    public void OnAvatarLoaded(string id, Sprite? sprite)
    {
        if (imgCardAvatar.Exists()) imgCardAvatar.Sprite = sprite;
    }

    public void OnChestKeyIconLoaded(string id, Sprite? sprite)
    {
        if (imgChestAvatar.Exists()) imgChestAvatar.Sprite = sprite;
    }
}

/// <summary>
/// The consolation chest after a lost or quit run: the configured chest's picture, card count and gold range;
/// watching an advert opens it for free (granted and saved by the opener) and the chest reveal shows what it gave.
/// </summary>
public class SupportChestPopup : BasePopup
{
    public const string Title = "Support Chest";
    public const string WatchAdCaption = "Watch ad";

    public Image? IconImage;
    public Label? CardAmountText;
    public Label? GoldRangeText;
    public Button? btnOpen;

    /// <summary>
    /// Looked up on each use, so it follows the current data and may be null at any of them.
    /// </summary>
    private static ChestDataSO? Chest => GameDataManager.SupportChestSO?.ChestData;

    protected override void OnStarted()
    {
        base.OnStarted();
        if (btnOpen.Exists()) ConfirmPopup.Bind(btnOpen, OnOpenButtonClicked);
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        // The picture stays off until its sprite arrives, so an earlier one is not shown for this
        // chest.
        IconImage.Live()?.SceneObject.SetActive(false);
        if (Chest is not { } chest) return;
        if (CardAmountText.Exists()) CardAmountText.Text = chest.CaptainCardAmount.ToString(CultureInfo.InvariantCulture);
        if (GoldRangeText.Exists())
            GoldRangeText.Text = chest.GoldMin.ToString(CultureInfo.InvariantCulture) + " - " + chest.GoldMax.ToString(CultureInfo.InvariantCulture);
        var sprite = GameDataManager.LoadShopItemAvatar(chest.ID, OnLoadShopOpenIcon);
        if (sprite is not null) OnLoadShopOpenIcon(chest.ID, sprite);
    }

    public void OnLoadShopOpenIcon(string id, Sprite? sprite)
    {
        // A failed load leaves the picture hidden, and the texts still stand.
        if (sprite is null || !IconImage.Exists()) return;
        IconImage.Sprite = sprite;
        IconImage.SceneObject.SetActive(true);
        Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(IconImage, 1f);
    }

    /// <summary>
    /// The popup stays up during the advert, as Open hides it only when the callback comes.
    /// </summary>
    public void OnOpenButtonClicked() => AdsManager.Instance.ShowRewardAd(_ => Open());

    private void Open()
    {
        Hide();
        if (Chest is not { } chest) return;
        var rewards = ChestOpener.OpenChest(chest.ID, false);
        // No rewards means nothing to reveal. Otherwise they are already granted at this point,
        // and the popup below only displays them.
        if (rewards is null) return;
        PopupHUD.Instance?.Show<OpenChestPopup>(null, false, false, false)?.ShowGUI(chest.ID, rewards);
    }
}
