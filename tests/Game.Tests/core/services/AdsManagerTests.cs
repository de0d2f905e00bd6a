/*
 * Tests how AdsManager loads, shows and reloads rewarded and interstitial adverts through
 * whichever IAdvertService is installed. The constructor installs a scripted service before the
 * manager exists; a test sets the outcome it wants, starts the manager and then counts load
 * requests, shows and callbacks. The manager does its first loads on its first frame, so outcomes
 * and held loads that should affect them must be set before StartManager. Time passes only through
 * Tick and Run, which makes the retry delays exact.
 */
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class AdsManagerTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private readonly ScriptedAdvertService _service = new();

    public AdsManagerTests() => PlatformServices.Install<IAdvertService>(_rt.Runtime, _service);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Reading Instance creates the manager, and the tick gives it the first frame on which it
    /// initialises and loads.
    /// </summary>
    private AdsManager StartManager()
    {
        var ads = AdsManager.Instance;
        _rt.Tick();
        return ads;
    }

    /// <summary>
    /// Counts requests, whether they succeeded, failed or are still pending.
    /// </summary>
    private int LoadsOf(AdvertKind kind) => _service.LoadRequests.Count(r => r.Kind == kind);

    [Fact]
    public void The_first_frame_asks_for_main_thread_callbacks_initialises_and_loads_both_kinds()
    {
        var ads = StartManager();

        Assert.True(_service.RaiseEventsOnMainThread);
        Assert.True(_service.IsInitialized);
        Assert.Equal(new[] { AdvertKind.Rewarded, AdvertKind.Interstitial }, _service.LoadRequests.Select(r => r.Kind));
        Assert.True(ads.IsRewardAdReady());
        Assert.True(ads.isIntersitialAdReady());
        // The scripted load finishes within the request, so the rewarded result is logged before
        // the interstitial load begins.
        Assert.Equal(new[] { "Loading the rewarded ad.", "Rewarded ad loaded with response : scripted", "Loading the interstitial ad." },
            _rt.LogSink.Messages(LogLevel.Info).Take(3));
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_a_doubling_delay_until_one_loads()
    {
        _service.RewardedOutcome = ScriptedAdvertOutcome.FailsToLoad;
        var ads = StartManager();
        var loadTimes = new List<double>();
        var seen = LoadsOf(AdvertKind.Rewarded);
        loadTimes.Add(_rt.Runtime.RealTime);

        // The game is paused: retries run on real time all the same.
        _rt.Runtime.TimeScale = 0f;
        // 200 frames of 0.1 s give 20 s, enough for the three retries at 2 + 4 + 8 = 14 s. The
        // loop ends early once four load times are known.
        for (var frame = 0; frame < 20 * 10 && loadTimes.Count < 4; frame++)
        {
            _rt.Tick(0.1f);
            if (LoadsOf(AdvertKind.Rewarded) == seen) continue;
            seen = LoadsOf(AdvertKind.Rewarded);
            loadTimes.Add(_rt.Runtime.RealTime);
        }

        // Pairs each time with the next, so four times give three gaps. Rounding absorbs the error
        // of adding up 0.1 s steps.
        var gaps = loadTimes.Zip(loadTimes.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, gaps);
        Assert.False(ads.IsRewardAdReady());
        Assert.Contains("Rewarded ad failed to load an ad with error : No fill.", _rt.LogSink.Messages(LogLevel.Error));
        // Three retries plus the first attempt have failed.
        Assert.Equal(3 + 1, ads.RewardedFailuresInARow);

        _service.RewardedOutcome = ScriptedAdvertOutcome.Rewarded;
        // After the fourth failure the delay is 16 s; 161 frames of 0.1 s run just past it.
        _rt.Run(16 * 10 + 1, 0.1f);

        Assert.True(ads.IsRewardAdReady());
        Assert.Equal(0, ads.RewardedFailuresInARow);
        var loadsWhenReady = LoadsOf(AdvertKind.Rewarded);
        // Another 60 s without a request shows that retrying stops once an advert is ready.
        _rt.Run(600, 0.1f);
        Assert.Equal(loadsWhenReady, LoadsOf(AdvertKind.Rewarded));
    }

    [Fact]
    public void The_retry_delay_stops_growing_at_a_minute()
    {
        _service.InterstitialOutcome = ScriptedAdvertOutcome.FailsToLoad;
        StartManager();

        // 1210 frames of 0.5 s are 605 s, just past the last retry expected at 602 s.
        _rt.Run(1210, 0.5f);

        // Tries again after 2, 4, 8, 16 and 32 s (at 62 s), then once a minute: at 122, 182, … 602 s.
        Assert.Equal(1 + 5 + 9, LoadsOf(AdvertKind.Interstitial));
    }

    [Fact]
    public void A_watched_rewarded_advert_grants_its_reward_once_and_the_next_one_loads()
    {
        var ads = StartManager();
        var rewards = new List<AdvertReward>();
        var ends = new List<RewardAdResult>();

        ads.ShowRewardAd(rewards.Add, ends.Add);

        Assert.Equal(new[] { new AdvertReward("coins", 1) }, rewards);
        Assert.Equal(new[] { RewardAdResult.Rewarded }, ends);
        // The first load and the one that follows the closing of the advert.
        Assert.Equal(2, LoadsOf(AdvertKind.Rewarded));
        Assert.True(ads.IsRewardAdReady());
        Assert.Contains("Rewarded ad full screen content closed.", _rt.LogSink.Messages());
    }

    [Fact]
    public void On_the_desktop_service_a_rewarded_advert_watched_to_the_end_grants_once_and_the_next_one_loads()
    {
        var local = new LocalAdvertService { ShowSeconds = 1f };
        // Takes the place of the scripted service from the constructor, and has to do so before
        // Instance creates the manager.
        PlatformServices.Install<IAdvertService>(_rt.Runtime, local);
        var ads = AdsManager.Instance;
        _rt.Run(4);
        Assert.True(ads.IsRewardAdReady());
        var rewards = 0;
        var ends = new List<RewardAdResult>();

        ads.ShowRewardAd(_ => rewards++, ends.Add);
        Assert.True(local.IsShowing);
        // An advert on screen is used up, so the manager is not ready until the next one has
        // loaded.
        Assert.False(ads.IsRewardAdReady());
        _rt.Run(90);

        Assert.Equal(1, rewards);
        Assert.Equal(new[] { RewardAdResult.Rewarded }, ends);
        Assert.True(ads.IsRewardAdReady());
    }

    [Theory]
    [InlineData(ScriptedAdvertOutcome.ClosedWithoutReward, RewardAdResult.ClosedWithoutReward)]
    [InlineData(ScriptedAdvertOutcome.FailsToShow, RewardAdResult.FailedToShow)]
    public void A_rewarded_advert_that_ends_without_a_reward_tells_the_caller_and_loads_the_next(ScriptedAdvertOutcome outcome, RewardAdResult expected)
    {
        // Set before the start so that the advert loaded on the first frame already has this
        // ending.
        _service.RewardedOutcome = outcome;
        var ads = StartManager();
        var rewards = 0;
        var ends = new List<RewardAdResult>();

        ads.ShowRewardAd(_ => rewards++, ends.Add);

        Assert.Equal(0, rewards);
        // The caller hears of the end exactly once even though no reward is granted, so it can
        // leave its waiting state.
        Assert.Equal(new[] { expected }, ends);
        Assert.Equal(2, LoadsOf(AdvertKind.Rewarded));
    }

    [Fact]
    public void Showing_while_the_rewarded_advert_still_loads_shows_nothing_and_says_so()
    {
        _service.HoldLoads = true;
        var ads = StartManager();
        var rewards = 0;
        var ends = new List<RewardAdResult>();

        Assert.False(ads.IsRewardAdReady());
        ads.ShowRewardAd(_ => rewards++, ends.Add);

        // The service was never asked to show, so the manager itself turned the call down.
        Assert.Empty(_service.Shows);
        Assert.Equal(0, rewards);
        Assert.Equal(new[] { RewardAdResult.NotReady }, ends);
    }

    [Fact]
    public void After_the_interstitial_closes_nothing_shows_until_the_next_has_loaded()
    {
        var ads = StartManager();
        // Set after the start: the first interstitial is loaded already, and only its replacement
        // stays pending.
        _service.HoldLoads = true;

        ads.ShowIntersitialAd();
        ads.ShowIntersitialAd();
        // Two calls but one show, because the second found nothing loaded.
        Assert.Equal(new[] { AdvertKind.Interstitial }, _service.Shows);
        Assert.False(ads.isIntersitialAdReady());

        // Finishing the held load makes the replacement ready, so the third call gives the second
        // show.
        _service.CompletePendingLoads();
        ads.ShowIntersitialAd();
        Assert.Equal(2, _service.Shows.Count);
    }
}
