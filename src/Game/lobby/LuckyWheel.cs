using System.Collections;
using System.Globalization;
using System.Numerics;
using Brennix.Utilities;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>The wheel's countdown texts: total hours (two digits at least), minutes and seconds.</summary>
public static class WheelTime
{
    public const string FreeSpin = "Free Spin";
    public const string NextSpinAfter = "Next spin after ";

    /// <summary>1 day 2 h 3 min 4 s reads 26:03:04; a negative time reads 00:00:00.</summary>
    public static string Text(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var hours = (long)left.TotalHours;
        return (hours < 10 ? "0" : "") + hours.ToString(CultureInfo.InvariantCulture) + ":"
            + left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The time left to the next free spin, or none when it is ready (or the record holds no time).</summary>
    public static TimeSpan? Left(LuckyWheelData? wheel)
    {
        if (wheel is null || string.IsNullOrEmpty(wheel.NextRefreshTime) || wheel.IsFreeSpinReady()) return null;
        return RecordTime.TryParse(wheel.NextRefreshTime, out var next) ? next - RecordTime.Now : null;
    }

    /// <summary>
    /// Writes the time left into <paramref name="label"/> once a second of game time (after <paramref name="prefix"/>),
    /// the remaining time taken once at the start; when it has run out, <paramref name="onEnd"/> runs.
    /// </summary>
    public static IEnumerator Countdown(Label? label, string prefix, TimeSpan left, Action onEnd)
    {
        var second = TimeSpan.FromSeconds(1);
        while (left >= TimeSpan.Zero)
        {
            if (label.Exists()) label!.Text = prefix + Text(left);
            left -= second;
            yield return new WaitSeconds(1f);
        }
        onEnd();
    }
}

/// <summary>One piece's view on the wheel: its reward's icon and amount, and the place the highlight frame goes.</summary>
public class LuckyWheelPiece : Component
{
    public Image? imgIcon;
    public Label? txtAmount;
    public Transform? rtHighlight;

    [NonSerialized] private string? _chestAsked;

    public void Show(LuckyPieceDataSO? config)
    {
        if (config is null) return;
        var wheel = GameDataManager.LuckyWheelDataSO;
        _chestAsked = null;
        switch (config.Type)
        {
            case RewardType.Chest:
                var id = config.ChestReward?.ID ?? string.Empty;
                _chestAsked = id;
                SetIcon(TowerRewardSlots.ChestKeyFallback());
                GameDataManager.LoadChestKeyAvatar(id, OnChestKeyImageLoaded);
                break;
            case RewardType.Gold: SetIcon(wheel?.GoldRewardSprite); break;
            case RewardType.Gem: SetIcon(wheel?.GemRewardSprite); break;
            case RewardType.CaptainCard: SetIcon(wheel?.CaptainCardSprite); break;
        }
        if (txtAmount.Exists()) txtAmount!.Text = config.Amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A chest's key picture; one that comes back for a chest this piece no longer shows is dropped.</summary>
    public void OnChestKeyImageLoaded(string id, Sprite? sprite)
    {
        if (!string.Equals(id, _chestAsked, StringComparison.Ordinal)) return;
        SetIcon(sprite);
    }

    /// <summary>Puts the frame on this piece and draws the piece above its neighbours.</summary>
    public void Highlight(UIRect frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Transform.SetParent(rtHighlight ?? Transform, false);
        Transform.SetAsLastSibling();
    }

    private void SetIcon(Sprite? sprite)
    {
        if (sprite is not null && imgIcon.Exists()) imgIcon!.Sprite = sprite;
    }
}

/// <summary>
/// The wheel: its pieces laid out clockwise from the pointer, the spin (a rotation tween that turns beyond a full
/// circle, <see cref="spinLaps"/> whole turns plus the angle that lands inside the drawn piece, clear of its edges)
/// and the highlight of the result. Input is ignored from the spin to the end of the highlight.
/// </summary>
public class LuckyWheelGUI : Component
{
    public const string MiscountedPieces = "Number of config pieces != number of displayer pieces";

    public int spinLaps = 10;
    public DOTweenLocalRotate? spinRotater;
    public LuckyWheelPiece[] pieces = Array.Empty<LuckyWheelPiece>();
    public UIRect? rtHighlight;
    public DOTweenAnimation? daHighlight;
    [NonSerialized] public float pieceAngle;
    [NonSerialized] public float biasAngle;
    [NonSerialized] public int curIndex;

    [NonSerialized] private Action? onSpinCompleted;
    [NonSerialized] private Action? onPieceHighlighted;
    [NonSerialized] private Action? _spinDone;
    [NonSerialized] private Action? _highlightDone;

    /// <summary>True from the spin to the end of its highlight.</summary>
    public bool IsSpinning { get; private set; }

    /// <summary>As many piece views as configured pieces (a miscounted wheel refuses to spin).</summary>
    public bool MatchesConfig => GameDataManager.LuckyWheelDataSO is { } wheel && wheel.Pieces.Length == pieces.Length;

    /// <summary>Resets the wheel for an opening: the frame hidden, the angles worked out, the wheel back at its start.</summary>
    public void Init()
    {
        if (rtHighlight.Exists()) rtHighlight!.SceneObject.SetActive(false);
        daHighlight?.Initialize();
        pieceAngle = pieces.Length > 0 ? 360f / pieces.Length : 0f;
        biasAngle = pieceAngle * 0.05f;
        if (spinRotater.Exists())
        {
            spinRotater!.KillTween(false);
            spinRotater.ResetState();
        }
    }

    public void ShowRewards()
    {
        if (!MatchesConfig)
        {
            Log.Error(MiscountedPieces, this);
            return;
        }
        var configs = GameDataManager.LuckyWheelDataSO!.Pieces;
        for (var i = 0; i < pieces.Length; i++) pieces[i].Show(configs[i]);
    }

    /// <summary>The landing range of piece <paramref name="pieceIndex"/>, before the whole turns are added.</summary>
    public (float Min, float Max) LandingRange(int pieceIndex) =>
        (biasAngle + pieceAngle * pieceIndex, pieceAngle * (pieceIndex + 1) - biasAngle);

    /// <summary>
    /// Turns the wheel to land inside piece <paramref name="pieceIndex"/>: input is ignored until the highlight ends,
    /// <paramref name="onSpinCompletedAction"/> runs when it stops, <paramref name="onHighlightedAction"/> when the highlight ends.
    /// </summary>
    public void SpinToIndex(int pieceIndex, Action? onSpinCompletedAction, Action? onHighlightedAction)
    {
        IgnoreInput(true);
        IsSpinning = true;
        onSpinCompleted = onSpinCompletedAction;
        onPieceHighlighted = onHighlightedAction;
        curIndex = pieceIndex;
        var (min, max) = LandingRange(pieceIndex);
        var angle = Runtime.Current.Random.Range(min, max);
        if (rtHighlight.Exists()) rtHighlight!.SceneObject.SetActive(false);
        if (!spinRotater.Exists())
        {
            OnSpinCompleted();
            return;
        }
        spinRotater!.To = new Vector3(0f, 0f, angle + spinLaps * 360f);
        spinRotater.DoTransition(_spinDone ??= OnSpinCompleted, false);
    }

    public void OnSpinCompleted()
    {
        onSpinCompleted?.Invoke();
        HighlightResult();
    }

    /// <summary>Frames the result piece and pulses the frame; a result with no piece view ends the spin at once.</summary>
    public void HighlightResult()
    {
        if (curIndex < 0 || curIndex >= pieces.Length || !pieces[curIndex].Exists() || !rtHighlight.Exists())
        {
            OnPieceHighlighted();
            return;
        }
        var piece = pieces[curIndex];
        piece.Highlight(rtHighlight!);
        rtHighlight!.Transform.LocalRotation = Quaternion.Identity;
        rtHighlight.AnchoredPosition = Vector2.Zero;
        rtHighlight.SceneObject.SetActive(true);
        if (daHighlight.Exists()) daHighlight!.Play(_highlightDone ??= OnPieceHighlighted, true);
        else OnPieceHighlighted();
    }

    public void OnPieceHighlighted()
    {
        IsSpinning = false;
        onPieceHighlighted?.Invoke();
        IgnoreInput(false);
    }

    private static void IgnoreInput(bool ignore)
    {
        if (HUDManager.Initialized) HUDManager.Instance!.IgnoreUserInput(ignore);
    }
}

/// <summary>
/// The lucky wheel popup: the wheel, "Watch ad" for the free spin (with the countdown to the next one under it while
/// it cools down) and the gem spin with its price. The result is drawn, granted and saved before the wheel turns;
/// once the highlight ends the rewards are revealed.
/// </summary>
public class LuckyWheelPopup : BasePopup
{
    public const string FreeSpinChangedEvent = "free_lucky_wheel";
    public const string RevealTitle = "Lucky Wheel Rewards";
    public const string GemShortNotice = "You need {0} gem to spin wheel, do you want to get more gem?";

    /// <summary>Shows the granted lines under a title: the lobby's list reveal.</summary>
    public static Action<string, List<OfferPackOpenRewardItem>> RevealRewards = LobbyLinks.ShowListReveal;

    /// <summary>The gem shortage notice; its confirm opens the shop at the gem packs.</summary>
    public static NoticePopup? ShowGemNotice(string message)
    {
        var notice = PopupHUD.Instance?.Show<NoticePopup>(null, false, false, false);
        if (!notice.Exists()) return null;
        notice!.SetMessage(message, true);
        notice.SetOnConfirm(static () => PopupHUD.Instance?.Show<ShopPopup>(null, false, false, false).Live()?.SnapScrollToGemPack());
        return notice;
    }

    public LuckyWheelGUI? luckyWheelGUI;
    public Label? txtTime;
    public Button? btnWatchAd;
    public Button? btnBuySpin;
    public Label? txtPrice;
    [NonSerialized] public Routine? RefreshTime;
    [NonSerialized] public List<OfferPackOpenRewardItem> claimedRewards = new();

    [NonSerialized] private Action? _refresh;
    [NonSerialized] private Action? _spinCompleted;
    [NonSerialized] private Action? _highlightCompleted;

    protected override void OnStarted()
    {
        base.OnStarted();
        if (btnWatchAd.Exists())
        {
            btnWatchAd!.OnClick.RemoveListener(OnWatchAdsButtonClicked);
            btnWatchAd.OnClick.AddListener(OnWatchAdsButtonClicked);
        }
        if (btnBuySpin.Exists())
        {
            btnBuySpin!.OnClick.RemoveListener(OnBuyButtonClicked);
            btnBuySpin.OnClick.AddListener(OnBuyButtonClicked);
        }
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        luckyWheelGUI?.Init();
        Refresh();
    }

    public void Refresh()
    {
        if (GameDataManager.LuckyWheelData is null) GameDataManager.LoadLuckyWheelData();
        var record = GameDataManager.LuckyWheelData;
        StopRoutine(RefreshTime);
        RefreshTime = null;
        if (WheelTime.Left(record) is { } left)
        {
            ShowTime(true);
            SetStateOpenChestButton(false, true);
            RefreshTime = StartRoutine(WheelTime.Countdown(txtTime, WheelTime.NextSpinAfter, left, _refresh ??= Refresh));
        }
        else
        {
            ShowTime(false);
            SetStateOpenChestButton(true, true);
        }
        if (txtPrice.Exists()) txtPrice!.Text = (GameDataManager.LuckyWheelDataSO?.GemPrice ?? 0).ToString(CultureInfo.InvariantCulture);
        luckyWheelGUI?.ShowRewards();
    }

    /// <summary>The free-spin button shown or hidden, and when shown tappable or not.</summary>
    public void SetStateOpenChestButton(bool interactable, bool show)
    {
        if (!btnWatchAd.Exists()) return;
        btnWatchAd!.SceneObject.SetActive(show);
        if (show) btnWatchAd.Interactable = interactable;
    }

    public void Spin(int index) => luckyWheelGUI?.SpinToIndex(index, _spinCompleted ??= OnSpinCompleted, _highlightCompleted ??= OnHighlightCompleted);

    public void OnSpinCompleted() { }

    public void OnHighlightCompleted()
    {
        Refresh();
        RevealRewards(RevealTitle, claimedRewards);
    }

    /// <summary>The free spin: after the rewarded advert, the next free spin moves ahead, the piece is drawn and granted, the wheel turns.</summary>
    public void OnWatchAdsButtonClicked()
    {
        if (!CanSpin()) return;
        AdsManager.Instance.ShowRewardAd(_ =>
        {
            if (!CanSpin() || GameDataManager.LuckyWheelData is not { } record) return;
            var (index, lines) = record.UseFreeSpin();
            if (index < 0) return;
            claimedRewards = lines;
            Spin(index);
            EventDispatcher.PostEvent(FreeSpinChangedEvent);
        });
    }

    /// <summary>The gem spin: the price paid, the piece drawn by the paid weights and granted, the wheel turns.</summary>
    public void OnBuyButtonClicked()
    {
        if (!CanSpin() || GameDataManager.LuckyWheelData is not { } record) return;
        var code = record.BuySpin();
        switch (code)
        {
            case ActionUserError.DONE:
                var (index, lines) = record.Spin();
                if (index < 0) return;
                claimedRewards = lines;
                Spin(index);
                break;
            case ActionUserError.NOT_ENOUGHT_GOLD:
                // The wheel's shortage is one of gems.
                var short_ = (GameDataManager.LuckyWheelDataSO?.GemPrice ?? 0) - GameDataManager.UserEconomyData.UserGem;
                ShowGemNotice(string.Format(CultureInfo.InvariantCulture, Localization.To(GemShortNotice), short_));
                break;
            default:
                ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
                break;
        }
    }

    // A wheel already turning, or one whose piece views do not match its pieces, takes no spin (nothing is spent).
    private bool CanSpin()
    {
        if (!luckyWheelGUI.Exists() || luckyWheelGUI!.IsSpinning) return false;
        if (luckyWheelGUI.MatchesConfig) return true;
        Log.Error(LuckyWheelGUI.MiscountedPieces, this);
        return false;
    }

    private void ShowTime(bool show)
    {
        if (txtTime.Exists()) txtTime!.SceneObject.SetActive(show);
    }

    protected override void OnDisabled()
    {
        StopRoutine(RefreshTime);
        RefreshTime = null;
        base.OnDisabled();
    }
}

/// <summary>The hub's wheel button: "Free Spin" with its alert when a free spin is ready, else the countdown to it.</summary>
public class LuckyWheelButtonGUI : Component
{
    public Label? txtTime;
    public ConditionalAlert? alert;
    [NonSerialized] public Routine? RefreshTime;

    [NonSerialized] private Action<Dictionary<string, object>?>? _changed;
    [NonSerialized] private Action? _show;

    protected override void OnEnabled() => EventDispatcher.RegisterListener(LuckyWheelPopup.FreeSpinChangedEvent, _changed ??= OnLuckyWheelChanged);

    protected override void OnDisabled()
    {
        if (_changed is not null) EventDispatcher.RemoveListener(LuckyWheelPopup.FreeSpinChangedEvent, _changed);
        StopRoutine(RefreshTime);
        RefreshTime = null;
    }

    public void OnLuckyWheelChanged(Dictionary<string, object>? payload) => Show();

    public void Show()
    {
        if (GameDataManager.LuckyWheelData is null) GameDataManager.LoadLuckyWheelData();
        var record = GameDataManager.LuckyWheelData;
        if (record is null || string.IsNullOrEmpty(record.NextRefreshTime)) return;
        if (WheelTime.Left(record) is { } left)
        {
            alert?.ShowAlert(false);
            StopRoutine(RefreshTime);
            RefreshTime = StartRoutine(WheelTime.Countdown(txtTime, string.Empty, left, _show ??= Show));
            return;
        }
        StopRoutine(RefreshTime);
        RefreshTime = null;
        if (txtTime.Exists()) txtTime!.Text = Localization.To(WheelTime.FreeSpin);
        alert?.ShowAlert(true);
    }
}
