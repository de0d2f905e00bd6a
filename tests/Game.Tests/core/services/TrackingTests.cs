/*
 * Checks what the static tracking and notification calls hand to the platform services. xUnit
 * builds the class anew for each case, so each test starts with its own runtime and a recording
 * analytics service installed before the body runs. The tests then call the static managers and
 * read the result back from _analytics.Events or from the log sink of _rt. Dispose ends the
 * runtime once the case is over.
 */
using Quarnfell.Engine;
using static Quarnfell.TrackingEventID;

namespace Quarnfell.Game.Tests.core;

public sealed class TrackingTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private readonly RecordingAnalyticsService _analytics = new();

    public TrackingTests() => PlatformServices.Install<IAnalyticsService>(_rt.Runtime, _analytics);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Joins the parameters in array order, so the expected strings pin the order of the parameters
    /// as well as their names and values.
    /// </summary>
    private static string Text(AnalyticsParameter[] parameters) => string.Join(" ", parameters.Select(p => p.ToString()));

    [Theory]
    [InlineData(PLAY_CHAPTER, 1, ChapterTrackingDifficulty.Easy, null,
        "chapter_id=chapter_1 chapter_difficulty=Easy general_parameter=1_Easy")]
    [InlineData(WIN_CHAPTER, 12, ChapterTrackingDifficulty.Hard, null,
        "chapter_id=chapter_12 chapter_difficulty=Hard general_parameter=12_Hard")]
    [InlineData(GOLD_CHAPTER_GAIN, 3, ChapterTrackingDifficulty.Medium, 1500L,
        "chapter_id=chapter_3 chapter_difficulty=Medium gold_gain=1500 general_parameter=3_Medium_1500")]
    [InlineData(GOLD_CHAPTER_GAIN, 2, ChapterTrackingDifficulty.Easy, 0L,
        "chapter_id=chapter_2 chapter_difficulty=Easy gold_gain=0 general_parameter=2_Easy_0")]
    public void Chapter_events_carry_the_chapter_the_difficulty_and_the_general_parameter(string eventId, int chapter, ChapterTrackingDifficulty difficulty, long? gold, string expected)
    {
        // Separators of the current culture must not reach the ids.
        using var culture = new CultureScope("de-DE");
        // Only null selects the plain event: a gain of 0 still goes through the gold call and must
        // appear as gold_gain=0. That call takes no event id, so for the gold rows eventId serves
        // only as the expected name.
        if (gold is { } g) FirebaseTrackingManager.TrackChapterGoldGain(chapter, difficulty, g);
        else FirebaseTrackingManager.TrackChapterEvent(eventId, chapter, difficulty);

        var sent = Assert.Single(_analytics.Events);
        Assert.Equal(eventId, sent.Name);
        Assert.Equal(expected, Text(sent.Parameters));
    }

    [Fact]
    public void An_absent_or_empty_event_id_sends_nothing_in_every_form()
    {
        FirebaseTrackingManager.TrackEvent(null);
        FirebaseTrackingManager.TrackEvent("");
        FirebaseTrackingManager.TrackEvent("", "name", "value");
        FirebaseTrackingManager.TrackEvent(null, FirebaseTrackingManager.ChapterParameters(1, ChapterTrackingDifficulty.Easy));
        Assert.Empty(_analytics.Events);

        // A real id must still get through, which shows that the empty list above is not due to a
        // recorder that hears nothing. The constant already ends in an underscore.
        FirebaseTrackingManager.TrackEvent(TROOP_TYPE_BUY + "Troop3");
        Assert.Equal("TROOP_TYPE_BUY_Troop3", Assert.Single(_analytics.Events).Name);
    }

    [Fact]
    public void The_notification_manager_asks_once_for_badge_sound_and_alert_and_logs_the_answer()
    {
        var notifications = new DesktopNotificationService();
        PlatformServices.Install<INotificationService>(_rt.Runtime, notifications);

        // Reading Instance is enough to start the request. The answer must not be logged after one
        // frame, but must be there after three more.
        _ = NotificationManager.Instance;
        _rt.Tick();
        Assert.DoesNotContain("Request for access finished.", _rt.LogSink.Messages());
        _rt.Run(3);

        Assert.Equal(7, (int)NotificationManager.RequestedOptions);
        var lines = _rt.LogSink.Messages(LogLevel.Info).ToList();
        Assert.Equal(1, lines.Count(l => l == "Request for access finished."));
        Assert.Contains("Notification access status: Authorized", lines);
        Assert.Equal(1, _rt.LogSink.Messages().Count(l => l.StartsWith("Notifications: permission asked for")));
    }

    [Fact]
    public void Opening_the_notification_settings_on_the_desktop_only_logs()
    {
        Brennix.Native.Settings.OpenNotificationSettings();
        Assert.Contains("The application's system settings screen does not exist on the desktop.", _rt.LogSink.Messages(LogLevel.Info));
    }
}
