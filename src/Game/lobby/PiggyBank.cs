/*
 * Shows the piggy bank as a lobby button and as a popup, both drawn from the one record in
 * GameDataManager.PiggyBankData. Each view listens for EVENT_PIGGY_BANK_CHANGED while enabled,
 * redraws on it, and gives its own redraw method to its countdown as the end callback. A redraw
 * first needs a due time that is still ahead, asking the record to refresh if it is not, and only
 * then sets the bar and texts. Buying runs from the popup through PurchaseManager to ClaimReward;
 * rewards carried by the event's payload are then revealed.
 */
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>
/// The lobby's piggy bank button: its bar, the "+50" mark for gems added since it last showed (once, with the bar
/// filling from the old fraction to the new) and the period's countdown.
/// </summary>
public partial class PiggyBankButtonGUI : Component
{
    public Label? txtTime;
    public BaseProgressBar? pbProgress;
    public Label? txtNewGems;
    public SceneObject? goNewGems;
    public DOTweenAnimation? daShowNewGems;

    private readonly LobbyCountdown _countdown = new();
    /// <summary>
    /// Kept in a field so that OnDisabled removes the same delegate that OnEnabled registered; null
    /// until the first enable.
    /// </summary>
    private Action<Dictionary<string, object>?>? _listener;
    private Action? _onEnd;
    /// <summary>
    /// Above zero only while CheckRefresh runs, so a Show raised by its change event cannot start a
    /// second refresh inside the first.
    /// </summary>
    private int _depth;

    public Routine? RefreshTime => _countdown.Routine;

    public TimeSpan TimeLeft => _countdown.Left;

    protected override void OnEnabled() =>
        EventDispatcher.RegisterListener(Constant.EVENT_PIGGY_BANK_CHANGED, _listener ??= OnPiggyBankChanged);

    protected override void OnDisabled()
    {
        if (_listener is not null) EventDispatcher.RemoveListener(Constant.EVENT_PIGGY_BANK_CHANGED, _listener);
        _countdown.Stop();
    }

    public void OnPiggyBankChanged(Dictionary<string, object>? payload) => Show();

    public void Show()
    {
        if (GameDataManager.PiggyBankData is not { } bank) return;
        pbProgress.Live()?.Initialize();
        // A time that can't be parsed counts as run out, and so does one exactly equal to now.
        if (!RecordTime.TryParse(bank.NextRefreshTime, out var due) || RecordTime.Now >= due)
        {
            // A new period starts once; its "piggy_bank_changed" shows the button again.
            if (_depth > 0) return;
            _depth++;
            // The finally lowers the count even if the refresh throws; left raised, it would turn
            // away every later Show that finds the period over.
            try { bank.CheckRefresh(); }
            finally { _depth--; }
            // Reads the due time again after the refresh. If it still isn't ahead, the method
            // gives up here, so no countdown starts with nothing left to count.
            if (!RecordTime.TryParse(bank.NextRefreshTime, out due) || RecordTime.Now >= due) return;
        }
        if (SceneObject.ActiveInHierarchy)
            _countdown.Start(this, due - RecordTime.Now, txtTime, string.Empty, adFormat: false, _onEnd ??= Show);
        // At least 1, so the divisions below never divide by zero, even without a config.
        var max = Math.Max(1, GameDataManager.PiggyBankDataSO?.MaxGem ?? 1);
        // With 100 gems shown before, 150 now and a maximum of 300, the mark reads "+50" and the
        // bar runs from 0.33 to 0.5.
        if (bank.PreCollectedGems < bank.CollectedGems)
        {
            goNewGems.Live()?.SetActive(true);
            if (txtNewGems.Exists()) txtNewGems.Text = "+" + (bank.CollectedGems - bank.PreCollectedGems).ToString(System.Globalization.CultureInfo.InvariantCulture);
            daShowNewGems.Live()?.Play();
            pbProgress.Live()?.FillBar(bank.PreCollectedGems / (float)max, bank.CollectedGems / (float)max);
            // Comes after the mark and the bar, which both need the old count.
            bank.UpdatePreCollectedGems();
        }
        else
        {
            // Also taken when the count has dropped, as after a claim: no mark, and the bar is set
            // from the current count alone.
            goNewGems.Live()?.SetActive(false);
            pbProgress.Live()?.ForceFillBar(bank.CollectedGems / (float)max);
        }
    }
}

/// <summary>
/// The piggy bank: the piggy, the bar with "150/300", "You have 150 gems", the x2 badge of a full bank that doubles,
/// "Expires in " with the countdown, and "Buy", which goes through the store; only a purchase empties the bank into
/// the balance and reveals it ("Piggy Bank Rewards").
/// </summary>
public class PiggyBankPopup : BasePopup
{
    public const string ExpiresPrefix = "Expires in ";
    public const string ProgressFormat = "{0}/{1}";
    public const string GemsFormat = "You have {0} gems";
    public const string RevealTitle = "Piggy Bank Rewards";

    public Label? txtTime;
    public Label? txtProgress;
    public BaseProgressBar? pbProgress;
    public Label? txtNumberGems;
    public Button? btnBuy;
    public SceneObject? goX2Lable;

    private readonly LobbyCountdown _countdown = new();
    private Action<Dictionary<string, object>?>? _listener;
    private Action? _onEnd;
    /// <summary>
    /// True from the store request until its callback, so a second tap meanwhile asks for nothing.
    /// </summary>
    private bool _purchasing;
    private int _depth;

    public Routine? RefreshTime => _countdown.Routine;

    public TimeSpan TimeLeft => _countdown.Left;

    protected override void OnStarted()
    {
        base.OnStarted();
        btnBuy.Live()?.OnClick.AddListener(OnBuyButtonClicked);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        EventDispatcher.RegisterListener(Constant.EVENT_PIGGY_BANK_CHANGED, _listener ??= OnPiggyBankChanged);
    }

    protected override void OnDisabled()
    {
        if (_listener is not null) EventDispatcher.RemoveListener(Constant.EVENT_PIGGY_BANK_CHANGED, _listener);
        _countdown.Stop();
        base.OnDisabled();
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        Refresh();
    }

    public void Refresh()
    {
        // Unlike the button, which returns when there is no record, the popup creates one and
        // stores it for the other users of GameDataManager.
        var bank = GameDataManager.PiggyBankData ??= new PiggyBankData();
        if (!RecordTime.TryParse(bank.NextRefreshTime, out var due) || RecordTime.Now >= due)
        {
            if (_depth > 0) return;
            _depth++;
            try { bank.CheckRefresh(); }
            finally { _depth--; }
            // Leaves the popup's texts, bar and buy button as they were when the refresh gave no
            // later due time.
            if (!RecordTime.TryParse(bank.NextRefreshTime, out due) || RecordTime.Now >= due) return;
        }
        if (SceneObject.ActiveInHierarchy)
            _countdown.Start(this, due - RecordTime.Now, txtTime, LobbyText.To(ExpiresPrefix), adFormat: false, _onEnd ??= Refresh);
        var config = GameDataManager.PiggyBankDataSO;
        // Stays 0 without a config; the bar below then shows empty instead of dividing by zero.
        var max = config?.MaxGem ?? 0;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (btnBuy.Exists()) btnBuy.Interactable = bank.CollectedGems > 0;
        if (txtProgress.Exists()) txtProgress.Text = string.Format(inv, Localization.To(ProgressFormat), bank.CollectedGems, max);
        pbProgress.Live()?.ForceFillBar(max > 0 ? bank.CollectedGems / (float)max : 0f);
        // Needs both the config's flag and a count equal to the maximum: 300 of 300 shows the
        // badge, 299 does not.
        goX2Lable.Live()?.SetActive(config is { X2WhenMaxGem: true } && bank.CollectedGems == max);
        if (txtNumberGems.Exists()) txtNumberGems.Text = string.Format(inv, Localization.To(GemsFormat), bank.CollectedGems);
    }

    /// <summary>Asks the store; a purchase empties the bank into the gems ("piggy_bank_changed" then carries the line).</summary>
    public void OnBuyButtonClicked()
    {
        var bank = GameDataManager.PiggyBankData;
        if (bank is null || bank.CollectedGems <= 0 || _purchasing) return;
        _purchasing = true;
        PurchaseManager.Purchase("piggybank", Localization.To("Piggy Bank"), result =>
        {
            // Cleared before the result is looked at, so a purchase that didn't go through leaves
            // the button working.
            _purchasing = false;
            if (result != PurchaseResult.Purchased || bank.CollectedGems <= 0) return;
            PopupManager.ShowToastPopup(Localization.To("Purchase successfully"));
            bank.ClaimReward();
        });
    }

    public void OnPiggyBankChanged(Dictionary<string, object>? payload)
    {
        // Only a payload with a reward list under "rewards" opens the reveal; other changes just
        // redraw.
        if (payload is not null && payload.TryGetValue("rewards", out var value) && value is List<OfferPackOpenRewardItem> rewards)
            LobbyLinks.ShowListReveal(RevealTitle, rewards);
        if (SceneObject.ActiveInHierarchy) Refresh();
    }
}
