/*
 * Checks the life cycle abilities share by turning each hook and event of a LoggingAbility into a
 * log entry, so that order and repetition compare as plain lists. A test builds one ability,
 * drives it with StartAbility and EndAbility, and moves game time by hand through UnitTestRuntime.
 * The log only grows, so a test clears it between phases. Sounds go to a RecordingAudio that the
 * constructor installs as the backend before the test body runs.
 */
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.ui;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>An ability that writes every hook it runs into one log.</summary>
public sealed class LoggingAbility : BaseAbility
{
    public readonly List<string> Log = new();

    /// <summary>
    /// The events must exist before listeners can be added. Their entries are worded apart from the
    /// hooks' entries, so the log shows where an event fires between two hooks.
    /// </summary>
    public LoggingAbility()
    {
        OnStartEvent = new BoundEvent();
        OnActiveEvent = new BoundEvent();
        OnStopEvent = new BoundEvent();
        OnStartEvent.AddListener(() => Log.Add("start event"));
        OnActiveEvent.AddListener(() => Log.Add("active event"));
        OnStopEvent.AddListener(() => Log.Add("stop event"));
    }

    protected override void OnStartAbility() => Log.Add("start");
    protected override void OnActiveAbility() => Log.Add("active");
    protected override void OnProcessAbility() => Log.Add("process");
    protected override void OnEndAbility() => Log.Add("end");
    protected override void StartEffect() => Log.Add("start effect");
    protected override void ActiveEffect() => Log.Add("active effect");
    protected override void StopEffect() => Log.Add("stop effect");
}

/// <summary>The life cycle every skill and buff shares: steps, their order, the delayed active hook and the sounds.</summary>
public sealed class AbilityBaseTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();
    private readonly RecordingAudio _audio = new();

    public AbilityBaseTests() => SoundTrackManager.Instance.Backend = _audio;

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The delay is set in the AddComponent callback inside the build, so it is in place before any
    /// start. The default of -1 means no delay, as 0 does.
    /// </summary>
    private static LoggingAbility Make(float delay = -1f, Action<LoggingAbility>? configure = null) =>
        Objects.Build(() => new SceneObject("Ability").AddComponent<LoggingAbility>(a =>
        {
            a._delayActiveEffect = delay;
            configure?.Invoke(a);
        }));

    [Fact]
    public void Start_and_end_run_once_each_in_order_and_time_the_start()
    {
        var ability = Make();
        _rt.RunFor(1.0);
        Assert.Equal(ActiveState.NONE, ability.State);
        Assert.Empty(ability.Log); // nothing starts an ability by itself: no process step before a start
        ability.EndAbility();
        Assert.Empty(ability.Log);

        // No frame runs between this reading and the start, so activeAtTime can be compared for
        // exact equality.
        var now = GameTime.Time;
        ability.StartAbility();
        ability.StartAbility();
        Assert.True(ability.IsActive);
        Assert.Equal(now, ability.activeAtTime);
        Assert.Equal(new[] { "start", "start event", "active", "active event", "active effect", "start effect" }, ability.Log);

        ability.Log.Clear();
        _rt.Tick();
        Assert.Equal(new[] { "process" }, ability.Log);

        ability.Log.Clear();
        ability.EndAbility();
        ability.EndAbility();
        _rt.Tick();
        Assert.Equal(new[] { "end", "stop event", "stop effect" }, ability.Log);
        Assert.Equal(float.MinValue, ability.activeAtTime);
        // float.MinValue is about -3.4e38, so the time since the last start reads as enormous once
        // the ability has ended.
        Assert.True(GameTime.Time - ability.activeAtTime > 1e30f);

        // END behaves like NONE: a new start runs the whole step again.
        ability.Log.Clear();
        ability.StartAbility();
        Assert.Equal("start", ability.Log[0]);
        Assert.True(ability.IsActive);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_active_hook_runs_inside_the_start_step_unless_delayed(float delay)
    {
        var ability = Make(delay);
        ability.StartAbility();
        var inside = ability.Log.IndexOf("active");
        if (delay <= 0f)
        {
            Assert.True(inside >= 0 && inside < ability.Log.IndexOf("start effect"));
            return;
        }
        Assert.Equal(-1, inside);
        Assert.Contains("active event", ability.Log); // the step goes on at once
        // 0.45 s falls short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s and
        // passes it.
        _rt.RunFor(0.45);
        Assert.DoesNotContain("active", ability.Log);
        _rt.RunFor(0.1);
        Assert.Single(ability.Log, "active");
    }

    [Fact]
    public void An_end_cancels_the_pending_delayed_hook_and_a_restart_schedules_a_fresh_one()
    {
        var ability = Make(0.5f);
        ability.StartAbility();
        _rt.RunFor(0.3);
        ability.EndAbility();
        // The total since the start is now 0.8 s, well past the 0.5 s at which the hook would have
        // run had the end not cancelled it.
        _rt.RunFor(0.5);
        Assert.DoesNotContain("active", ability.Log);

        ability.StartAbility();
        _rt.RunFor(0.3);
        Assert.DoesNotContain("active", ability.Log);
        // 0.3 s plus 0.25 s passes the delay counted from the second start; a single entry shows
        // that the first schedule left nothing behind.
        _rt.RunFor(0.25);
        Assert.Single(ability.Log, "active");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_stops_a_looping_active_clip_only(bool loop)
    {
        var ability = Make(configure: a =>
        {
            a._startAudio = new AudioClip("start", 1f);
            a._activeAudio = new AudioClip("aura", 1f);
            a._endAudio = new AudioClip("end", 1f);
            a.loopActiveAudio = loop;
        });
        ability.StartAbility();
        _rt.Run(30);
        var aura = Assert.Single(_audio.Voices, v => v.Clip.Key == "aura");
        Assert.Equal(loop, aura.Loop);
        Assert.True(aura.IsPlaying);
        // The active clip comes before the start clip, matching the effect order in the log:
        // "active effect", then "start effect".
        Assert.Equal(new[] { "aura", "start" }, _audio.Played);

        ability.EndAbility();
        _rt.Tick();
        // Only the looping clip is cut off. The one-shot is not stopped by the end, and the end
        // clip plays in both cases.
        Assert.Equal(loop, aura.IsStopped);
        Assert.Equal(new[] { "aura", "start", "end" }, _audio.Played);
    }
}
