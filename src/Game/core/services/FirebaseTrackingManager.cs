using System.Globalization;
using Quarnfell.Engine;
using static Quarnfell.TrackingEventID;

namespace Quarnfell;

/// <summary>Sends analytics events by the ids of <see cref="TrackingEventID"/>; an absent or empty id sends nothing.</summary>
public sealed class FirebaseTrackingManager : Singleton<FirebaseTrackingManager>
{
    public static void TrackEvent(string? EventID)
    {
        if (string.IsNullOrEmpty(EventID)) return;
        PlatformServices.Analytics.LogEvent(EventID);
    }

    public static void TrackEvent(string? EventID, string paramName, string paramValue)
    {
        if (string.IsNullOrEmpty(EventID)) return;
        PlatformServices.Analytics.LogEvent(EventID, paramName, paramValue);
    }

    public static void TrackEvent(string? eventID, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (string.IsNullOrEmpty(eventID)) return;
        PlatformServices.Analytics.LogEvent(eventID, parameters);
    }

    /// <summary>
    /// The parameters of a chapter event ("PLAY_CHAPTER", "WIN_CHAPTER", "LOSE_CHAPTER"; with the gold, "GOLD_CHAPTER_GAIN"):
    /// "chapter_" + id, the difficulty's name, the gold when given, and id "_" difficulty ["_" gold].
    /// </summary>
    public static List<AnalyticsParameter> ChapterParameters(int chapterId, ChapterTrackingDifficulty difficulty, long? goldGain = null)
    {
        var id = chapterId.ToString(CultureInfo.InvariantCulture);
        var difficultyName = difficulty.ToString();
        var general = id + "_" + difficultyName;
        var parameters = new List<AnalyticsParameter>(4)
        {
            new(PARAMETER_CHAPTER_ID, "chapter_" + id),
            new(PARAMETER_CHAPTER_DIFFICULTY, difficultyName),
        };
        if (goldGain is { } gold)
        {
            parameters.Add(new AnalyticsParameter(PARAMETER_GOLD_GAIN, gold));
            general += "_" + gold.ToString(CultureInfo.InvariantCulture);
        }
        parameters.Add(new AnalyticsParameter(PARAMETER_GENERAL, general));
        return parameters;
    }

    public static void TrackChapterEvent(string eventID, int chapterId, ChapterTrackingDifficulty difficulty) =>
        TrackEvent(eventID, ChapterParameters(chapterId, difficulty));

    public static void TrackChapterGoldGain(int chapterId, ChapterTrackingDifficulty difficulty, long goldGain) =>
        TrackEvent(GOLD_CHAPTER_GAIN, ChapterParameters(chapterId, difficulty, goldGain));
}
