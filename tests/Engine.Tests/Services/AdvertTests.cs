/*
 * Exercises the platform services the way a game calls them: adverts, analytics, notification
 * permission, vibration and the desktop set. The local advert service is installed on a runtime
 * and depends on its frames for load callbacks, the countdown and pointer or key input, so those
 * tests tick between a call and its result. The scripted service needs no runtime and answers
 * inside the call. The event lists matter for their order as well as their content, because game
 * code grants rewards and resumes play from these callbacks.
 */
using System.Numerics;

namespace Quarnfell.Engine.Tests.Services;

public sealed class LocalAdvertTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly LocalAdvertService _service = new() { ShowSeconds = 3f };

    /// <summary>
    /// Installing ties the service to this runtime, whose ticks then drive it. Without it the
    /// callbacks awaited in LoadOne would have no frame to arrive in.
    /// </summary>
    public LocalAdvertTests() => PlatformServices.Install<IAdvertService>(_rt.Runtime, _service);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Neither callback may run inside the call: the advert is still null before the tick, and one
    /// tick delivers both answers. The load error is ignored here, so a failed load shows up as the
    /// exception at the end. May be called repeatedly to hold several adverts at once.
    /// </summary>
    private IAdvert LoadOne(AdvertKind kind)
    {
        IAdvert? loaded = null;
        var initialised = false;
        _service.Initialize(() => initialised = true);
        _service.Load(kind, "unit", new AdvertRequest().AddKeyword("game"), (ad, error) => loaded = ad);
        Assert.Null(loaded);
        _rt.Tick();
        Assert.True(initialised);
        return loaded ?? throw new InvalidOperationException("no advert");
    }

    [Fact]
    public void A_rewarded_advert_covers_the_screen_counts_down_then_grants_and_closes()
    {
        var ad = LoadOne(AdvertKind.Rewarded);
        var events = new List<string>();
        ad.Opened += () => events.Add("opened");
        ad.Closed += () => events.Add("closed");
        ad.Paid += (_, currency) => events.Add("paid " + currency);
        Assert.True(ad.CanShow());
        ad.Show(reward => events.Add("reward " + reward.Amount));
        // Showing uses the advert up at once, before any frame has run, and blocks the game's
        // input in the same call.
        Assert.False(ad.CanShow());
        Assert.True(_service.IsShowing);
        Assert.True(_rt.Runtime.Input.Blocked);

        _rt.Tick();
        var frame = FrameDraw.Current;
        frame.Collect();
        Assert.True(frame.Screen.Count >= 5);
        var cover = frame.Screen[0];
        Assert.Equal(new Vector2(1280, 720), cover.Size);
        Assert.Equal(LocalAdvertService.OverlaySortingLayer, cover.SortingLayer);
        // The seconds left are rounded up: just under 3 s still reads 3, and after another 1.5 s
        // just under 1.5 s reads 2.
        Assert.Contains(Texts(frame), t => t == "Reward in 3 s");

        _rt.Runtime.RunFor(1.5f);
        frame.Collect();
        Assert.Contains(Texts(frame), t => t == "Reward in 2 s");
        Assert.Equal(new[] { "opened" }, events);

        // One tick plus 1.5 s plus 1.6 s passes the 3 s of ShowSeconds, so the countdown ends in
        // this stretch.
        _rt.Runtime.RunFor(1.6f);
        // The reward comes before the close, so a Closed listener can already tell whether it was
        // earned.
        Assert.Equal(new[] { "opened", "paid USD", "reward 1", "closed" }, events);
        Assert.False(_service.IsShowing);
        Assert.False(_rt.Runtime.Input.Blocked);
        frame.Collect();
        Assert.Equal(0, frame.Screen.Count);
    }

    [Fact]
    public void Clicking_the_close_control_ends_a_rewarded_advert_without_the_reward()
    {
        var ad = LoadOne(AdvertKind.Rewarded);
        var rewarded = false;
        var closed = 0;
        ad.Closed += () => closed++;
        ad.Show(_ => rewarded = true);
        var close = _service.CloseButtonRect.Center;
        // The press starts away from the control and is released over it. That is not a click on
        // it, so the advert must stay open.
        _rt.Runtime.Input.SetPointer(true, new Vector2(10, 10));
        _rt.Tick();
        _rt.Runtime.Input.SetPointer(false, close);
        _rt.Tick();
        Assert.True(_service.IsShowing);

        // A press on the control is not enough either; the advert closes on the release that
        // follows.
        _rt.Runtime.Input.SetPointer(true, close);
        _rt.Tick();
        Assert.True(_service.IsShowing);
        _rt.Runtime.Input.SetPointer(false, close);
        _rt.Tick();
        Assert.False(_service.IsShowing);
        Assert.Equal(1, closed);
        // Four seconds is longer than the 3 s countdown, so a countdown still running after the
        // close would have granted the reward by now.
        _rt.Runtime.RunFor(4f);
        Assert.False(rewarded);
    }

    [Fact]
    public void Escape_closes_an_interstitial_advert()
    {
        var ad = LoadOne(AdvertKind.Interstitial);
        var closed = 0;
        ad.Closed += () => closed++;
        ad.Show();
        _rt.Tick();
        _rt.Runtime.Input.TapKey(Key.Escape);
        _rt.Tick();
        Assert.Equal(1, closed);
        Assert.False(_service.IsShowing);
    }

    [Fact]
    public void A_second_advert_while_one_shows_fails_to_show()
    {
        var first = LoadOne(AdvertKind.Interstitial);
        var second = LoadOne(AdvertKind.Rewarded);
        AdvertError? error = null;
        second.FailedToShow += e => error = e;
        first.Show();
        // No tick follows, so the failure has to be raised inside Show itself.
        second.Show();
        Assert.NotNull(error);
    }

    /// <summary>
    /// Reads the result of the last Collect, so the caller must collect first or it sees an older
    /// frame.
    /// </summary>
    private static List<string> Texts(FrameDraw frame)
    {
        var texts = new List<string>();
        foreach (var item in frame.Screen.Items)
            if (item.Kind == DrawKind.Text && item.Text is not null) texts.Add(item.Text);
        return texts;
    }
}

public sealed class ScriptedAdvertTests
{
    [Theory]
    [InlineData(ScriptedAdvertOutcome.Rewarded, true, "opened paid reward closed")]
    [InlineData(ScriptedAdvertOutcome.ClosedWithoutReward, true, "opened closed")]
    [InlineData(ScriptedAdvertOutcome.FailsToShow, true, "failed")]
    [InlineData(ScriptedAdvertOutcome.FailsToLoad, false, "")]
    public void Each_outcome_plays_out_as_scripted(ScriptedAdvertOutcome outcome, bool loads, string expected)
    {
        var service = new ScriptedAdvertService { RewardedOutcome = outcome };
        IAdvert? ad = null;
        AdvertError? loadError = null;
        service.Load(AdvertKind.Rewarded, "unit", new AdvertRequest(), (a, e) => { ad = a; loadError = e; });
        // Exactly one of advert and error is set, and both are known as soon as Load returns.
        Assert.Equal(loads, ad is not null);
        Assert.Equal(!loads, loadError is not null);
        // After a failed load there is nothing to show, so the expected events of that row are not
        // compared.
        if (ad is null) return;
        var events = new List<string>();
        ad.Opened += () => events.Add("opened");
        ad.Paid += (_, _) => events.Add("paid");
        ad.Closed += () => events.Add("closed");
        ad.FailedToShow += _ => events.Add("failed");
        ad.Show(_ => events.Add("reward"));
        Assert.Equal(expected, string.Join(" ", events));
    }

    /// <summary>
    /// With HoldLoads set, a load is counted as pending and its callback waits for
    /// CompletePendingLoads, which lets a test act in between.
    /// </summary>
    [Fact]
    public void Held_loads_answer_only_when_completed()
    {
        var service = new ScriptedAdvertService { HoldLoads = true };
        IAdvert? ad = null;
        service.Load(AdvertKind.Interstitial, "unit", new AdvertRequest(), (a, _) => ad = a);
        Assert.Null(ad);
        Assert.Equal(1, service.PendingLoadCount);
        service.CompletePendingLoads();
        Assert.NotNull(ad);
    }
}

public sealed class AnalyticsAndDeviceTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    /// <summary>
    /// The random name keeps tests running side by side apart. File.Delete accepts a missing file,
    /// so tests that log nothing can share the same Dispose.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "quarnfell-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public void Dispose()
    {
        _rt.Dispose();
        File.Delete(_file);
    }

    [Fact]
    public void Each_event_is_a_json_line_in_the_file_and_a_debug_line_in_the_log()
    {
        // The hand-set clock gives all the lines the same known time, so they can be compared as
        // whole strings.
        var analytics = new FileAnalyticsService(_file, new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc)));
        analytics.LogEvent("TUT_COMIC_01");
        analytics.LogEvent("SHOP_CLICK", "where", "lobby");
        analytics.LogEvent("GOLD_CHAPTER_GAIN", new[] { new AnalyticsParameter("chapter_id", "chapter_1"), new AnalyticsParameter("gold_gain", 250L) });
        // An event without a name writes no line to the file, which holds three lines after four
        // calls; it leaves a warning in the log instead.
        analytics.LogEvent("");
        var lines = File.ReadAllLines(_file);
        Assert.Equal(new[]
        {
            "{\"time\":\"2026-03-04T05:06:07.000Z\",\"event\":\"TUT_COMIC_01\",\"parameters\":{}}",
            "{\"time\":\"2026-03-04T05:06:07.000Z\",\"event\":\"SHOP_CLICK\",\"parameters\":{\"where\":\"lobby\"}}",
            "{\"time\":\"2026-03-04T05:06:07.000Z\",\"event\":\"GOLD_CHAPTER_GAIN\",\"parameters\":{\"chapter_id\":\"chapter_1\",\"gold_gain\":250}}",
        }, lines);
        Assert.True(_rt.LogSink.Contains("Analytics: GOLD_CHAPTER_GAIN chapter_id=chapter_1 gold_gain=250", LogLevel.Debug));
        Assert.True(_rt.LogSink.Contains("without a name", LogLevel.Warning));
    }

    [Fact]
    public void The_desktop_answers_a_permission_request_authorized_on_the_next_frame()
    {
        var notifications = PlatformServices.Notifications;
        NotificationPermission? answer = null;
        notifications.RequestPermission(NotificationOptions.Badge | NotificationOptions.Sound | NotificationOptions.Alert, true, (status, _) => answer = status);
        Assert.Null(answer);
        _rt.Tick();
        Assert.Equal(NotificationPermission.Authorized, answer);
        Assert.Equal("Authorized", answer.ToString());
    }

    [Fact]
    public void Vibration_and_the_settings_screen_are_logged_no_ops()
    {
        PlatformServices.Vibration.Vibrate();
        PlatformServices.SystemSettings.OpenApplicationDetailsSettings();
        Assert.True(_rt.LogSink.Contains("Vibrate", LogLevel.Debug));
        Assert.True(_rt.LogSink.Contains("settings screen", LogLevel.Info));
    }

    [Fact]
    public void The_desktop_set_keeps_records_and_analytics_under_the_save_folder()
    {
        // No tick is run before the files are looked for, so both services must have written to
        // the folder by the time their calls return.
        var dir = Path.Combine(Path.GetTempPath(), "quarnfell-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlatformServices.UseDesktop(_rt.Runtime, dir);
            PlatformServices.CloudStore.SetString("economy_data", "{}");
            PlatformServices.Analytics.LogEvent("PLAY_PLAYTOTAL");
            Assert.True(File.Exists(Path.Combine(dir, "cloud", "economy_data.json")));
            Assert.True(File.Exists(Path.Combine(dir, "analytics.jsonl")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
