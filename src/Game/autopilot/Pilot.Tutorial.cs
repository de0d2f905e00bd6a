using System.Globalization;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.Turorial;

namespace Quarnfell.Autopilot;

public sealed partial class Pilot
{
    public const string TutorialSceneName = "GameplayTutorial";

    [NonSerialized] private bool _tutorialResultShown;
    [NonSerialized] private UIRect? _liftedTapped;
    [NonSerialized] private int _liftedTapPause;
    private const int LiftedTapPauseFrames = 20;

    /// <summary>Whether the run now playing is the gameplay tutorial.</summary>
    private static bool InTutorial => Runtime.Current.Scenes.Active?.Name == TutorialSceneName;

    /// <summary>
    /// The tutorials' own screens, before anything else: a comic page waits for "Continue" (tapped once it stops
    /// fading), a lifted control for a tap on it, the blocking mask between two steps for the next. All hold the
    /// stick still.
    /// </summary>
    private bool TryTutorialScreens()
    {
        if (_tutorialResultShown && !InTutorial)
        {
            // The tutorial's result is behind: the next run's result is read afresh.
            _tutorialResultShown = false;
            _resultRead = false;
            _doubled = false;
        }
        if (TutorialIntro.HasInstance && TutorialIntro.Instance is { IsShowing: true } comic)
        {
            _hands!.ReleaseStick();
            if (!comic.IsFading && comic.ContinueButton is { } next && next.SceneObject.ActiveInHierarchy && TapWhenSteady(next.RectTransform))
                Progressed();
            return true;
        }
        if (!TutorialHighlight.HasInstance) return false;
        var highlight = TutorialHighlight.Instance;
        if (highlight.Content is { } lifted && lifted.Exists())
        {
            _hands!.ReleaseStick();
            // The highlight sees a tap on its release frame, maybe after the pilot looked: the same control is not
            // tapped again at once, or the second tap would work it once more (a second troop bought, a captain
            // deployed and withdrawn). A tap nothing took is repeated after the pause.
            if (ReferenceEquals(lifted, _liftedTapped) && _liftedTapPause-- > 0) return true;
            if (TapWhenSteady(lifted))
            {
                _liftedTapped = lifted;
                _liftedTapPause = LiftedTapPauseFrames;
                Progressed();
            }
            return true;
        }
        // Between two steps the mask takes every touch: wait for the next control.
        if (!highlight.IsBlockingInput) return false;
        _hands!.ReleaseStick();
        return true;
    }

    /// <summary>The tutorial's result is no run of the chapter count: one line, and the per-run state starts again.</summary>
    private void TutorialEnded(GameOverResultModel model)
    {
        _tutorialResultShown = true;
        var time = TimeSpan.FromSeconds(Math.Max(0, model.PlayedTimeInSecs));
        var cards = GameDataManager.ChapterUserData is { GamePlayTutorialFinished: true } ? TutorialPlayer.RewardCards : 0;
        Say(string.Create(CultureInfo.InvariantCulture,
            $"Autopilot: tutorial finished in {(int)time.TotalHours:D2}:{time.Minutes:D2}:{time.Seconds:D2} of play, gold +{model.goldGained}, cards {cards}"));
        _roomsDone.Clear();
        _revives = 0;
        ForgetObjects();
        _reviveAsked = false;
        _steppingOff = null;
        _onRingFor = 0f;
        _floorsSeen = 0;
        _lastFloorIndex = -1;
        _lastRoom = null;
        _walk.Clear();
    }
}
