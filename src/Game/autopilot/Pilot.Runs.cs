/*
 * Answers the revive offer and the result screen, turns each ended run into one summary line, and
 * decides whether a soak goes on. TryAnswerScreens runs on each frame that gets past the tutorial,
 * intro and lobby steps; on a result it calls RunEnded or TutorialEnded once, then taps its way
 * out. Back at the intro, TryPressPlay asks WantsAnotherRun and, on a no, calls FinishRuns, which
 * sets the exit code through Finish. Per-run counters start again in RunEnded, but the result
 * flags must outlive it because the result screen is still open then.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Quarnfell.Autopilot;

public sealed partial class Pilot
{
    [NonSerialized] private long _soakStartMs;
    [NonSerialized] private int _runIndex;
    [NonSerialized] private int _runsEnded;
    [NonSerialized] private int _won;
    [NonSerialized] private int _revives;
    /// <summary>
    /// Keeps an open result screen from being counted again on later frames.
    /// </summary>
    [NonSerialized] private bool _resultRead;
    [NonSerialized] private long _memoryAfterSecondRun;
    [NonSerialized] private bool _reviveAsked;
    [NonSerialized] private bool _doubled;
    /// <summary>
    /// The control and rectangle seen by the last TapWhenSteady call, shared by all its callers.
    /// </summary>
    [NonSerialized] private UIRect? _steadyControl;
    [NonSerialized] private Rect _steadyRect;

    /// <summary>The revive offer: the advert once a run when it can be watched, else give up. The result: read, then Continue.</summary>
    private bool TryAnswerScreens()
    {
        var screens = QFGUIManager.HasInstance ? QFGUIManager.Instance : null;
        if (!screens.Exists() || !screens.Exists()) return false;

        if (screens.ReviveHeroGUI is { } revive && revive.Exists() && revive.SceneObject.ActiveInHierarchy)
        {
            _hands!.ReleaseStick();
            var watch = revive.WatchAdBtn;
            if (watch.Exists() && watch.Interactable && watch.SceneObject.ActiveInHierarchy)
            {
                if (TapWhenSteady(watch.RectTransform))
                {
                    // Only notes that the advert was tapped; the revive is counted later, once the
                    // offer is gone and the run is still going.
                    _reviveAsked = true;
                    Progressed();
                }
            }
            else if (revive.CancelBtn is { } giveUp && giveUp.SceneObject.ActiveInHierarchy && TapWhenSteady(giveUp.RectTransform))
                Progressed();
            // True ends the pilot's frame in OnFrame, so the hero is not driven behind an open
            // screen.
            return true;
        }
        // The offer closed with the run going on: the advert revived the squad.
        if (_reviveAsked && GamePlayQF.Instance is { IsRunEnded: false } going && going.Exists())
        {
            // Cleared along with the count, so one advert adds one revive.
            _reviveAsked = false;
            _revives++;
        }

        if (screens.GameOverGUI is { } result && result.Exists() && result.SceneObject.ActiveInHierarchy)
        {
            _hands!.ReleaseStick();
            if (!_resultRead && result.Model is { } model)
            {
                _resultRead = true;
                if (InTutorial) TutorialEnded(model);
                else RunEnded(model);
            }
            // "×2" first when its advert can be watched (the scripted one grants at once), then the count-up, then "Continue".
            if (!_doubled && result.WatchAdButton is { } twice && twice.SceneObject.ActiveInHierarchy && twice.Interactable && result.CanDoubleReward())
            {
                if (TapWhenSteady(twice.RectTransform))
                {
                    _doubled = true;
                    Progressed();
                }
                return true;
            }
            if (!result.IsCountUpDone || result.IsClosing) return true;
            if (result.CloseButton is { } close && close.SceneObject.ActiveInHierarchy && close.Interactable && TapWhenSteady(close.RectTransform))
                Progressed();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Taps a control once it has stood still for a frame: a panel still popping in moves its buttons, and a press
    /// and a release that land on different places click nothing.
    /// </summary>
    private bool TapWhenSteady(UIRect control)
    {
        var rect = control.WorldRect;
        // A control's first sighting only records it; the tap comes on a later call that finds the
        // same control with an equal rectangle. Any movement, or another control asked about in
        // between, starts the wait again.
        var steady = ReferenceEquals(control, _steadyControl) && rect.Equals(_steadyRect);
        _steadyControl = control;
        _steadyRect = rect;
        return steady && _hands!.Tap(control);
    }

    /// <summary>
    /// Builds the summary from the per-run counters before clearing them, so the resets have to
    /// stay below Say.
    /// </summary>
    private void RunEnded(GameOverResultModel model)
    {
        _runsEnded++;
        if (model.IsChapterCompleted) _won++;
        var chapter = GameDataManager.ChapterUserData?.SelectedChapter?.ID ?? 1;
        var difficulty = (ChapterDifficulty)(GameDataManager.ChapterUserData?.SelectedChapterDifficulty ?? 0);
        var chests = 0;
        foreach (var c in model.ChestRewardLst) chests += c.Amount;
        var cards = 0;
        foreach (var c in model.CaptainCardRewardLst) cards += c.Amount;
        var rooms = 0;
        // Floor carries the run index in its hundreds: 203 belongs to run index 2, so rooms of
        // earlier runs in a soak are left out.
        foreach (var done in _roomsDone) if (done.Floor / 100 == _runIndex) rooms++;
        var summary = new PilotSummary
        {
            Chapter = chapter,
            Difficulty = difficulty.ToString(),
            Won = model.IsChapterCompleted,
            Floor = Math.Max(1, _lastFloorIndex + 1),
            PlayedSeconds = model.PlayedTimeInSecs,
            Floors = model.IsChapterCompleted ? _floorsSeen : Math.Max(0, _floorsSeen - 1),
            Rooms = rooms,
            Enemies = model.EnemyDefeatCount,
            Cages = _cages,
            Statues = _statues,
            Recruits = _recruits,
            Revives = _revives,
            Gold = model.goldGained,
            Gems = model.gemGained,
            Chests = chests,
            Cards = cards,
        };
        Say(summary.Format());
        // The soak's memory baseline, which FinishRuns compares with the last reading.
        if (_runsEnded == 2) _memoryAfterSecondRun = MeasureMemory();
        // The next run counts afresh.
        _runIndex++;
        _revives = 0;
        ForgetObjects();
        _reviveAsked = false;
        _leftForContinue = false;
        _steppingOff = null;
        _onRingFor = 0f;
        _floorsSeen = 0;
        _lastFloorIndex = -1;
        _lastRoom = null;
        _walk.Clear();
    }

    /// <summary>After a run: one more when soaking and time is left.</summary>
    private bool WantsAnotherRun()
    {
        // Asking also rearms the result handling for the next run, even when the answer is no.
        _resultRead = false;
        _doubled = false;
        if (SoakMinutes is not { } minutes) return false;
        var elapsed = Runtime.Current.Clock.EpochMilliseconds - _soakStartMs;
        // Time is checked between runs, so a run already started may pass the limit. For 30
        // minutes the limit is 1,800,000 ms.
        return elapsed < minutes * 60_000L;
    }

    private void FinishRuns(string? stoppedEarly = null)
    {
        // Without a soak there is no closing line; RunEnded has already printed the run's summary.
        if (SoakMinutes is not { } minutes)
        {
            Finish(0, null);
            return;
        }
        var last = MeasureMemory();
        var exceptions = _log?.Exceptions ?? 0;
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Soak: {minutes} min, {_runsEnded} runs ({_won} won, {_runsEnded - _won} lost), {exceptions} exceptions, 0 stuck; " +
            $"managed memory {_memoryAfterSecondRun / 1048576.0:F1} MB after run 2, {last / 1048576.0:F1} MB after the last");
        if (_energyBuys > 0) line += $"; energy flasks bought with gems {_energyBuys}";
        if (stoppedEarly is not null) line += "; stopped early: " + stoppedEarly;
        // Growth above a tenth fails the soak: from 100 MB, 111 MB does. With fewer than two runs
        // there is no baseline, so growth is not judged.
        var grew = _runsEnded >= 2 && last > _memoryAfterSecondRun * 1.1;
        Finish(exceptions > 0 || grew ? 1 : 0, line);
    }

    private static long MeasureMemory()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they held, so the readings compare live memory.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private string StuckLine()
    {
        // The index counts from zero and is -1 before any floor, which still reads as floor 1.
        var floor = Math.Max(1, _lastFloorIndex + 1);
        if (_lastRoom.Exists()) return $"Autopilot: stuck in room ({_lastRoom.XIndex}, {_lastRoom.YIndex}) of floor {floor}";
        return GamePlayQF.Instance.Exists() ? $"Autopilot: stuck on floor {floor}" : "Autopilot: stuck outside a run";
    }
}
