using System.Globalization;
using Quarnfell.Engine;

namespace Quarnfell;

/// <summary>How a rewarded advert asked for with <see cref="AdsManager.ShowRewardAd"/> ended.</summary>
public enum RewardAdResult
{
    /// <summary>The player earned the reward (the reward callback ran once).</summary>
    Rewarded,
    ClosedWithoutReward,
    FailedToShow,
    /// <summary>No rewarded advert was loaded: nothing was shown.</summary>
    NotReady,
}

/// <summary>
/// Keeps one rewarded and one interstitial advert of the advertising service loaded and shows them on request; the
/// callers decide when to show and what a reward grants.
///
/// Each kind is empty, loaded or shown. Its first load starts when the service has initialised (on the manager's
/// first frame); a shown advert that closes or fails to open starts the next load. A failed load is tried again
/// after a delay that doubles with each failure in a row (2 s, 4 s, … at most 60 s of real time, so a paused game
/// still retries), instead of leaving that kind dead until the application restarts.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    public const string RequestKeyword = "quarnfell-game";
    public const float FirstRetryDelaySeconds = 2f;
    public const float MaxRetryDelaySeconds = 60f;

    private IAdvert? _rewardedAd;
    private IAdvert? _intersitialAd;
    private readonly string _rewardAdUnitId = "quarnfell-rewarded";
    private readonly string _intersitialAdUnitId = "quarnfell-interstitial";

    private readonly LoadState _rewardedLoad = new();
    private readonly LoadState _interstitialLoad = new();
    private RewardShow? _rewardShow;

    private static IAdvertService Service => PlatformServices.Adverts;

    /// <summary>Failed loads in a row of the rewarded advert (0 once one loads).</summary>
    public int RewardedFailuresInARow => _rewardedLoad.Failures;

    public int InterstitialFailuresInARow => _interstitialLoad.Failures;

    protected override void OnStarted()
    {
        var service = Service;
        service.RaiseEventsOnMainThread = true;
        service.Initialize(() =>
        {
            if (!this.Exists()) return;
            LoadRewardedAd();
            LoadInterstitialAd();
        });
    }

    protected override void OnFrame()
    {
        var now = Runtime.Current.RealTime;
        if (_rewardedLoad.RetryDue(now)) LoadRewardedAd();
        if (_interstitialLoad.RetryDue(now)) LoadInterstitialAd();
    }

    protected override void OnDestroyed()
    {
        _rewardedAd?.Destroy();
        _intersitialAd?.Destroy();
        _rewardedAd = null;
        _intersitialAd = null;
        base.OnDestroyed();
    }

    /// <summary>
    /// Shows the loaded rewarded advert. <paramref name="onReward"/> runs once when the player earns the reward;
    /// <paramref name="onEnd"/> runs once with how it ended (at once with <see cref="RewardAdResult.NotReady"/> when
    /// no advert is ready, in which case nothing shows), so a screen waiting on the advert can always go on.
    /// </summary>
    public void ShowRewardAd(Action<AdvertReward>? onReward, Action<RewardAdResult>? onEnd = null)
    {
        if (!IsRewardAdReady())
        {
            Report(onEnd, RewardAdResult.NotReady);
            return;
        }
        var show = new RewardShow(onReward, onEnd);
        _rewardShow = show;
        _rewardedAd!.Show(reward => show.Grant(reward));
    }

    public bool IsRewardAdReady() => _rewardedAd is not null && _rewardedAd.CanShow();

    public void ShowIntersitialAd()
    {
        if (isIntersitialAdReady()) _intersitialAd!.Show();
    }

    public bool isIntersitialAdReady() => _intersitialAd is not null && _intersitialAd.CanShow();

    public void OnAdRewared(AdvertReward reward) { }

    public void LoadRewardedAd()
    {
        Log.Info("Loading the rewarded ad.");
        if (_rewardedAd is not null)
        {
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        Load(AdvertKind.Rewarded, _rewardAdUnitId, _rewardedLoad, "Rewarded ad", "Rewarded", ad =>
        {
            Log.Info("Rewarded ad loaded with response : " + ad.ResponseInfo);
            _rewardedAd = ad;
            ad.Paid += (value, currency) => Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", value, currency));
            ad.ImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
            ad.Clicked += () => Log.Info("Rewarded ad was clicked.");
            ad.Opened += () => Log.Info("Rewarded ad full screen content opened.");
            ad.Closed += () =>
            {
                Log.Info("Rewarded ad full screen content closed.");
                EndRewardShow(ad, failed: false);
                if (ReferenceEquals(_rewardedAd, ad)) LoadRewardedAd();
            };
            ad.FailedToShow += showError =>
            {
                Log.Error("Rewarded ad failed to open full screen content with error : " + showError.Message);
                EndRewardShow(ad, failed: true);
                if (ReferenceEquals(_rewardedAd, ad)) LoadRewardedAd();
            };
        });
    }

    public void LoadInterstitialAd()
    {
        if (_intersitialAd is not null)
        {
            _intersitialAd.Destroy();
            _intersitialAd = null;
        }
        Log.Info("Loading the interstitial ad.");
        Load(AdvertKind.Interstitial, _intersitialAdUnitId, _interstitialLoad, "interstitial ad", "Interstitial", ad =>
        {
            _intersitialAd = ad;
            ad.Closed += () =>
            {
                if (ReferenceEquals(_intersitialAd, ad)) LoadInterstitialAd();
            };
            ad.FailedToShow += _ =>
            {
                if (ReferenceEquals(_intersitialAd, ad)) LoadInterstitialAd();
            };
        });
    }

    /// <summary>
    /// Asks the service for one advert of <paramref name="kind"/>: an answer to an older request (or one that comes
    /// after the manager is gone) is destroyed, a failure is logged and retried later, and a loaded advert goes to
    /// <paramref name="loaded"/>.
    /// </summary>
    private void Load(AdvertKind kind, string unitId, LoadState state, string logName, string retryName, Action<IAdvert> loaded)
    {
        var ticket = state.Begin();
        Service.Load(kind, unitId, new AdvertRequest().AddKeyword(RequestKeyword), (ad, error) =>
        {
            if (!state.IsCurrent(ticket) || !this.Exists())
            {
                ad?.Destroy();
                return;
            }
            if (ad is null || error is not null)
            {
                Log.Error(logName + " failed to load an ad with error : " + (error?.Message ?? "no advert"));
                ad?.Destroy();
                ScheduleRetry(state, retryName);
                return;
            }
            state.Loaded();
            loaded(ad);
        });
    }

    private void ScheduleRetry(LoadState state, string kind)
    {
        var delay = state.ScheduleRetry(Runtime.Current.RealTime);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} ad load is tried again in {1} s.", kind, delay));
    }

    private void EndRewardShow(IAdvert ad, bool failed)
    {
        if (!ReferenceEquals(_rewardedAd, ad)) return;
        var show = _rewardShow;
        _rewardShow = null;
        show?.End(failed ? RewardAdResult.FailedToShow : show.WasRewarded ? RewardAdResult.Rewarded : RewardAdResult.ClosedWithoutReward);
    }

    private static void Report(Action<RewardAdResult>? onEnd, RewardAdResult result)
    {
        if (onEnd is null) return;
        try { onEnd(result); }
        catch (Exception e) { Log.Exception(e, null, "the end callback of a rewarded advert"); }
    }

    /// <summary>The callbacks of one rewarded show: the reward at most once, the end exactly once.</summary>
    private sealed class RewardShow
    {
        private readonly Action<AdvertReward>? _onReward;
        private readonly Action<RewardAdResult>? _onEnd;
        private bool _ended;

        public RewardShow(Action<AdvertReward>? onReward, Action<RewardAdResult>? onEnd)
        {
            _onReward = onReward;
            _onEnd = onEnd;
        }

        public bool WasRewarded { get; private set; }

        public void Grant(AdvertReward reward)
        {
            if (WasRewarded || _ended) return;
            WasRewarded = true;
            _onReward?.Invoke(reward);
        }

        public void End(RewardAdResult result)
        {
            if (_ended) return;
            _ended = true;
            Report(_onEnd, result);
        }
    }

    /// <summary>One kind's load: which request is current (older answers are dropped) and when a failed one is retried.</summary>
    private sealed class LoadState
    {
        private int _ticket;
        private double _retryAt = double.NaN;

        public int Failures { get; private set; }

        public int Begin()
        {
            _retryAt = double.NaN;
            return ++_ticket;
        }

        public bool IsCurrent(int ticket) => ticket == _ticket;

        public void Loaded() => Failures = 0;

        /// <summary>Notes a failure and returns the delay before the next try.</summary>
        public float ScheduleRetry(double now)
        {
            Failures++;
            var delay = MathF.Min(MaxRetryDelaySeconds, FirstRetryDelaySeconds * MathF.Pow(2f, Math.Min(Failures - 1, 16)));
            _retryAt = now + delay;
            return delay;
        }

        public bool RetryDue(double now) => !double.IsNaN(_retryAt) && now >= _retryAt;
    }
}
