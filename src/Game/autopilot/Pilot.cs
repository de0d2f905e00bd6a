using System.Numerics;
using Brennix.Sablecourt;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Autopilot;

/// <summary>
/// Plays chapter runs as a player would, through the stick, the doors, the floor portals and the screens' own
/// controls; it never calls into a run to skip a step. Kept across scene loads.
///
/// Each frame, in order: a control it tapped is still being pressed → wait; the intro's play control shows → tap it;
/// a run's screens (revive offer, result) show → answer them; a run is going → fight or walk the route; then the
/// watchdog: no room completed and no door taken for <see cref="StuckSeconds"/> of game time ends it, stuck.
/// </summary>
public sealed partial class Pilot : Component
{
    public const float DefaultStuckSeconds = 180f;

    /// <summary>Game seconds without progress before the pilot gives up.</summary>
    public float StuckSeconds = DefaultStuckSeconds;

    /// <summary>Wall-clock minutes of back-to-back runs; none for one run.</summary>
    public int? SoakMinutes;

    [NonSerialized] private PilotInput? _hands;
    [NonSerialized] private PilotLog? _log;
    [NonSerialized] private readonly PilotWalk _walk = new();
    [NonSerialized] private float _sinceProgress;
    [NonSerialized] private bool _finished;

    /// <summary>The live pilot, or none.</summary>
    public static Pilot? Current { get; private set; }

    /// <summary>Set when the pilot is done: 0 when its runs ended, 1 when it got stuck or met exceptions.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The summary lines printed so far, one a run (and the soak's last).</summary>
    public List<string> Lines { get; } = new();

    public PilotLog? LogCounts => _log;

    /// <summary>Puts a pilot into the running game, kept across scene loads.</summary>
    public static Pilot Install(int? soakMinutes = null, float stuckSeconds = DefaultStuckSeconds)
    {
        var obj = new SceneObject("Autopilot");
        Objects.KeepAcrossLoads(obj);
        return obj.AddComponent<Pilot>(p =>
        {
            p.SoakMinutes = soakMinutes;
            p.StuckSeconds = stuckSeconds;
        });
    }

    protected override void OnCreated()
    {
        Current = this;
        _hands = new PilotInput(Runtime.Current.Input);
        _log = new PilotLog();
        Log.AddSink(_log);
        _soakStartMs = Runtime.Current.Clock.EpochMilliseconds;
    }

    protected override void OnDestroyed()
    {
        _hands?.Detach();
        if (_log is not null) Log.RemoveSink(_log);
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnFrame()
    {
        if (_finished || _hands is null) return;
        if (_log is { Exceptions: > 0 })
        {
            Finish(1, $"Autopilot: {_log.Exceptions} exceptions; first: {_log.FirstException}");
            return;
        }
        _sinceProgress += GameTime.DeltaTime;
        if (_hands.IsTapping) return;

        if (TryTutorialScreens()) return;
        if (TryPressPlay()) return;
        if (TryLobby()) return;
        if (TryAnswerScreens()) return;
        if (TryAnswerDialogs()) return;
        if (GamePlayQF.Instance is { } run && run.Exists() && !run.IsRunEnded)
        {
            Drive(run);
            // A long fight (a boss hall fought by the hero alone) moves on as long as enemies fall; a run that passes
            // an hour of play has stalled all the same.
            if (run.PlayRecord is { } record)
            {
                if (record.EnemyDefeatedCount != _defeatedSeen)
                {
                    _defeatedSeen = record.EnemyDefeatedCount;
                    Progressed();
                }
                if (record.ChapterTimeInSec > MaxRunSeconds)
                {
                    Finish(1, StuckLine() + " (the run passed an hour of play)");
                    return;
                }
            }
        }
        else _hands.ReleaseStick();

        if (_sinceProgress > StuckSeconds)
        {
            LogStuckReport();
            Finish(1, StuckLine());
        }
    }

    /// <summary>Called whenever the run moves on (a room completed, a door or floor taken, a screen answered).</summary>
    private void Progressed() => _sinceProgress = 0f;

    private const int MaxRunSeconds = 3600;
    [NonSerialized] private int _defeatedSeen = -1;

    // ---- the intro -------------------------------------------------------------------------------------------

    private bool TryPressPlay()
    {
        var intro = Objects.FindFirst<IntroLoadScene>();
        if (!intro.Exists() || !intro.IsReady) return false;
        var play = intro.TouchPlay;
        if (!play.Exists() || !play.ActiveInHierarchy) return intro.IsReady;
        if (_runsEnded > 0 && !WantsAnotherRun())
        {
            FinishRuns();
            return true;
        }
        // Play refused again and again (a player out of energy): a soak stops there, a single run fails.
        if (_playTaps >= RefusedPlays)
        {
            if (_runsEnded > 0 && SoakMinutes is not null) FinishRuns(stoppedEarly: "play refused at the intro (out of energy)");
            else Finish(1, "Autopilot: play was refused at the intro (out of energy?)");
            return true;
        }
        if (play.GetComponent<UIRect>() is { } rect && TapWhenSteady(rect)) _playTaps++;
        return true;
    }

    private const int RefusedPlays = 4;
    [NonSerialized] private int _playTaps;

    // ---- the end ---------------------------------------------------------------------------------------------

    private void Finish(int code, string? line)
    {
        if (_finished) return;
        _finished = true;
        _hands?.ReleaseStick();
        if (line is not null) Say(line);
        if (_log is { Errors: > 0 } counts) Say($"Autopilot: {counts.Errors} error lines logged; first: {counts.FirstError}");
        ExitCode = code;
        Runtime.Current.App.Quit();
    }

    private void Say(string line)
    {
        Lines.Add(line);
        Log.Info(line);
    }
}

/// <summary>Counts what the game logs while piloted: exceptions fail the run, error lines are reported.</summary>
public sealed class PilotLog : ILogSink
{
    public int Exceptions { get; private set; }

    public int Errors { get; private set; }

    public string? FirstException { get; private set; }

    public string? FirstError { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Exception is not null)
        {
            if (Exceptions++ == 0) FirstException = entry.Exception.GetType().Name + ": " + entry.Exception.Message + " (" + entry.Message + ")";
            return;
        }
        // The prison dialog's release line is logged at error level on purpose; it reports no fault.
        if (entry.Level == LogLevel.Error && !entry.Message.StartsWith("Autopilot:", StringComparison.Ordinal) && !IsReleaseLine(entry.Message))
        {
            if (Errors++ == 0) FirstError = entry.Message;
        }
    }

    private static bool IsReleaseLine(string message) =>
        message.StartsWith("Gain ", StringComparison.Ordinal) && message.EndsWith(" Gold", StringComparison.Ordinal);
}
