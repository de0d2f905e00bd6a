/*
 * Tests the animator's states, transitions, clip events, overrides and JSON loading by stepping a
 * test runtime frame by frame. Each test starts from the same small controller on an object with a
 * Receiver, sets parameters or calls Play, advances with Tick or Run, then reads the state info or
 * the calls the Receiver wrote down. A tick is 1/60 second, so a clip time becomes a frame number:
 * an event at 0.2 s falls on frame 12. Since xUnit creates a new instance for each test, frame
 * counts, clips and controllers start afresh.
 */
namespace Quarnfell.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly AnimationClip _idle = new("Idle", 1f, loop: true);
    /// <summary>
    /// The events are listed out of time order on purpose of the checks: the clip must return them
    /// as 0.2, 0.5, and Swing must fire before Hit.
    /// </summary>
    private readonly AnimationClip _attack = new("Attack", 1f, false,
        new AnimationClipEvent { Time = 0.5f, FunctionName = "Hit", IntParameter = 1 },
        new AnimationClipEvent { Time = 0.2f, FunctionName = "Swing" });
    private readonly AnimationClip _walk = new("Walk", 1f, loop: true,
        new AnimationClipEvent { Time = 0.2f, FunctionName = "Step", StringParameter = "left" },
        new AnimationClipEvent { Time = 0.5f, FunctionName = "Step", StringParameter = "right" });
    private readonly Receiver _receiver;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        var obj = new SceneObject("unit");
        _receiver = obj.AddComponent<Receiver>();
        _animator = obj.AddComponent<Animator>();
        _animator.RuntimeAnimatorController = Controller();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>Receives clip events by name and writes them down with the frame number.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Private and without parameters, yet clip events still reach it. The other handlers show
        /// what an argument can be: the event's integer, its string or the event itself.
        /// </summary>
        private void Swing() => Calls.Add($"{GameTime.FrameCount}:Swing");
        public void Hit(int strength) => Calls.Add($"{GameTime.FrameCount}:Hit{strength}");
        public void Step(string foot) => Calls.Add($"{GameTime.FrameCount}:Step {foot}");
        public void Hit2(AnimationClipEvent e) => Calls.Add($"{GameTime.FrameCount}:Hit2@{e.Time}");
    }

    /// <summary>
    /// Builds a new controller on each call around this instance's clips. A transition whose From
    /// is null applies in any state. Attack returns to Idle after one full play, Idle moves to Walk
    /// over 0.25 s once SpeedMove exceeds 0.1, and Walk drops back below 0.1. So a test that wants
    /// to stay in Walk must set SpeedMove first.
    /// </summary>
    private AnimatorController Controller() => new()
    {
        Name = "unit",
        Parameters =
        {
            new AnimatorParameter { Name = "Attack", Type = AnimatorParameterType.Trigger },
            new AnimatorParameter { Name = "SpeedMove", Type = AnimatorParameterType.Float },
            new AnimatorParameter { Name = "Happy", Type = AnimatorParameterType.Bool },
        },
        Layers =
        {
            new AnimatorLayer
            {
                // The Face layer further down sets no default and starts in its first state,
                // Blink, which the Play test relies on.
                DefaultState = "Idle",
                States =
                {
                    new AnimatorState { Name = "Idle", Clip = _idle },
                    new AnimatorState { Name = "Attack", Clip = _attack },
                    new AnimatorState { Name = "Walk", Clip = _walk },
                },
                Transitions =
                {
                    new AnimatorTransition { From = null, To = "Attack", Conditions = { new AnimatorCondition { Parameter = "Attack", Mode = AnimatorConditionMode.If } } },
                    new AnimatorTransition { From = "Attack", To = "Idle", HasExitTime = true, ExitTime = 1f },
                    new AnimatorTransition { From = "Idle", To = "Walk", Duration = 0.25f, Conditions = { new AnimatorCondition { Parameter = "SpeedMove", Mode = AnimatorConditionMode.Greater, Threshold = 0.1f } } },
                    new AnimatorTransition { From = "Walk", To = "Idle", Conditions = { new AnimatorCondition { Parameter = "SpeedMove", Mode = AnimatorConditionMode.Less, Threshold = 0.1f } } },
                },
            },
            new AnimatorLayer { Name = "Face", States = { new AnimatorState { Name = "Blink", Clip = new AnimationClip("Blink", 0.5f, true) }, new AnimatorState { Name = "Walk", Clip = _walk } } },
        },
    };

    /// <summary>
    /// Gives an empty string when the state info has no name, so comparisons need no null check.
    /// </summary>
    private string Current(int layer = 0) => _animator.GetCurrentAnimatorStateInfo(layer).Name ?? "";

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        _animator.SetTrigger("Attack");
        _rt.Tick();
        Assert.Equal("Attack", Current());
        // GetBool also reads triggers: it shows that the transition has consumed this one.
        Assert.False(_animator.GetBool("Attack"));

        var entered = new List<string>();
        // Subscribed after Attack has been entered, so the list holds just what follows. A trigger
        // that fired again would add a second Attack.
        _animator.StateEntered += (_, info) => entered.Add(info.Name!);
        _rt.Run(120);
        Assert.Equal(new[] { "Idle" }, entered);
        // The tick that enters Attack does not advance its clock, so the events fall one frame
        // late: 1 + 12 = 13 and 1 + 30 = 31.
        Assert.Equal(new[] { "13:Swing", "31:Hit1" }, _receiver.Calls);
    }

    [Fact]
    public void A_transition_from_any_state_leaves_whatever_plays_and_returns_by_exit_time()
    {
        _animator.Play("Walk", 0);
        // Keeps Walk from falling back to Idle by its own rule, so that leaving it must be the
        // trigger's doing.
        _animator.SetFloat("SpeedMove", 1f);
        _animator.SetTrigger("Attack");
        _rt.Tick();
        Assert.Equal("Attack", Current());
        _rt.Run(60);
        // Attack ends at frame 61. SpeedMove is still 1, so Idle is due to move on to Walk, but
        // that change takes 15 frames and the current state stays Idle meanwhile.
        Assert.Equal("Idle", Current());
        // Swing and Hit from Attack; Walk was left before its first Step at 0.2 s.
        Assert.Equal(2, _receiver.Calls.Count);
    }

    [Theory]
    [InlineData(1f, new[] { "12:Step left", "30:Step right", "72:Step left", "90:Step right" })]
    [InlineData(2f, new[] { "6:Step left", "15:Step right", "36:Step left", "45:Step right", "66:Step left", "75:Step right", "96:Step left", "105:Step right" })]
    public void Clip_events_fire_at_their_times_scaled_by_the_playback_speed(float speed, string[] expected)
    {
        _animator.SetFloat("SpeedMove", 1f);
        _animator.Play("Walk");
        _animator.Speed = speed;
        _rt.Run(120);
        Assert.Equal(expected, _receiver.Calls);
        // Normalized time keeps counting whole loops instead of wrapping: 120 frames are two loops
        // at speed 1 and four at speed 2.
        Assert.Equal(2f * speed, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void An_override_replaces_the_base_clip_at_once_in_the_playing_state()
    {
        var attack2 = new AnimationClip("Attack2", 0.5f, false, new AnimationClipEvent { Time = 0.1f, FunctionName = "Hit2" });
        var overrides = new AnimatorOverrideController(_animator.RuntimeAnimatorController!) { Name = "knight" };
        _animator.RuntimeAnimatorController = overrides;
        _animator.Play("Attack");
        _rt.Run(3);

        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        overrides.GetOverrides(pairs);
        Assert.Equal(new[] { "Idle", "Attack", "Walk", "Blink" }, pairs.Select(p => p.Key.Name));
        // Index 1 is Attack, as the order asserted just above guarantees.
        pairs[1] = new(_attack, attack2);
        overrides.ApplyOverrides(pairs);

        var info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Attack", info.Name);
        Assert.Equal(0.5f, info.Length);
        // The swap keeps the seconds already played, not the fraction: 3 frames are 0.05 s, which
        // is 0.05 of the old clip but 0.1 of the new one.
        Assert.Equal(0.05f / 0.5f, info.NormalizedTime, 3);
        Assert.Contains(attack2, overrides.AnimationClips);
        Assert.DoesNotContain(_attack, overrides.AnimationClips);

        _rt.Run(40);
        // The new clip's event at 0.1 s falls on frame 6, and the base clip's Swing and Hit no
        // longer fire. The clip ends at frame 30, so the state is back in Idle by frame 43.
        Assert.Equal(new[] { "6:Hit2@0.1" }, _receiver.Calls);
        Assert.Equal("Idle", Current());
    }

    [Fact]
    public void A_timed_transition_shows_the_next_state_until_its_duration_has_passed()
    {
        _animator.SetFloat("SpeedMove", 0.5f);
        _rt.Tick();
        Assert.True(_animator.IsInTransition(0));
        Assert.Equal("Idle", Current());
        Assert.Equal("Walk", _animator.GetNextAnimatorStateInfo(0).Name);
        Assert.True(_animator.GetNextAnimatorStateInfo(0).Loop);
        // 15 frames are the 0.25 s of the transition. Until they have passed the source state
        // counts as current and the target is reported as next.
        _rt.Run(15);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal("Walk", Current());
        Assert.Null(_animator.GetNextAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Parameters_the_controller_lacks_are_ignored_silently()
    {
        _animator.SetBool("Missing", true);
        _animator.SetFloat("Missing", 3f);
        _animator.SetTrigger("Missing");
        Assert.False(_animator.GetBool("Missing"));
        Assert.Equal(0f, _animator.GetFloat("Missing"));
        Assert.False(_animator.HasParameter("Missing"));
        // A parameter the controller does have serves as the contrast: the same calls work on it,
        // so the defaults above come from the name being absent.
        Assert.True(_animator.HasParameter("Happy"));
        _animator.SetBool("Happy", true);
        Assert.True(_animator.GetBool("Happy"));
        Assert.Empty(_rt.LogSink.Entries);
    }

    [Fact]
    public void Play_finds_the_first_layer_with_the_state_unless_a_layer_is_given()
    {
        // Both layers have a Walk state; without a layer number the search stops at layer 0 and
        // leaves layer 1 in Blink. No tick is needed, since Play switches at once.
        _animator.Play("Walk");
        Assert.Equal("Walk", Current(0));
        Assert.Equal("Blink", Current(1));
        _animator.Play("Walk", 1);
        Assert.Equal("Walk", Current(1));
        // Blink exists on layer 1 alone. Asking for it on layer 0 logs a warning and leaves the
        // playing state as it was.
        _animator.Play("Blink", 0);
        Assert.True(_rt.LogSink.Contains("no state 'Blink' on layer 0", LogLevel.Warning));
        Assert.Equal("Walk", Current(0));
    }

    [Fact]
    public void Play_goes_on_with_a_state_already_playing_and_restarts_at_a_given_time()
    {
        _animator.SetFloat("SpeedMove", 1f);
        _animator.Play("Walk");
        _rt.Run(30);
        // Without a start time, playing the current state again changes nothing: it stays at 30 /
        // 60 = 0.5. Giving a time, as below, moves the clock even though the state is the same.
        _animator.Play("Walk");
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        _animator.Play("Walk", 0, 0.25f);
        Assert.Equal(0.25f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void A_state_speed_parameter_scales_its_clock()
    {
        var controller = (AnimatorController)_animator.RuntimeAnimatorController!;
        // Changes the controller in place, which is harmless to other tests because each has its
        // own. The cast holds since the constructor assigned a plain controller, not an override.
        controller.Layers[0].FindState("Attack")!.SpeedParameter = "SpeedMove";
        _animator.SetFloat("SpeedMove", 0.05f);
        _animator.Play("Attack");
        _rt.Run(60);
        // 60 frames are 1 s, and scaled by 0.05 they cover 0.05 of the 1 s clip.
        Assert.Equal(0.05f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void The_clip_list_names_each_clip_once_with_its_length_and_event_times()
    {
        var clips = _animator.RuntimeAnimatorController!.AnimationClips;
        // Walk is used on both layers but listed once; the order follows the layers and their
        // states.
        Assert.Equal(new[] { "Idle", "Attack", "Walk", "Blink" }, clips.Select(c => c.Name));
        Assert.Equal(new[] { 0.2f, 0.5f }, clips[1].Events.Select(e => e.Time));
    }

    [Fact]
    public void An_event_without_a_receiver_warns_once()
    {
        var obj = new SceneObject("mute");
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller();
        animator.SetFloat("SpeedMove", 1f);
        animator.Play("Walk");
        _rt.Run(150);
        // By frame 150 both the left and the right Step have come up in more than one loop, yet
        // they share one warning, because they name the same function in the same clip.
        Assert.Equal(1, _rt.LogSink.Entries.Count(e => e.Message.Contains("'Step' of 'Walk' has no receiver")));

        // Once warned, an unheard event costs nothing: 120 frames pass four of them.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_controller_read_from_json_links_its_clips_and_drops_broken_transitions()
    {
        const string json = """
        {
          "clips": [ { "name": "Idle", "length": 1, "loop": true }, { "name": "Attack1", "length": 0.6, "events": [ { "time": 0.3, "functionName": "Hit" } ] } ],
          "parameters": [ { "name": "Attack", "type": "Trigger" } ],
          "layers": [ {
            "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Attack", "clip": "Attack1" }, { "name": "Ghost", "clip": "Nowhere" } ],
            "transitions": [
              { "to": "Attack", "conditions": [ { "parameter": "Attack", "mode": "If" } ] },
              { "from": "Attack", "to": "Idle", "hasExitTime": true },
              { "from": "Idle", "to": "Attack", "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 1 } ] },
              { "from": "Idle", "to": "Void" }
            ]
          } ]
        }
        """;
        var controller = AnimatorController.FromJson(json, "brute")!;
        // The name comes from the second argument, as the JSON holds none.
        Assert.Equal("brute", controller.Name);
        // Two of the four transitions are dropped, the one testing Speed and the one leading to
        // Void, each with a warning, while the rest of the controller still loads.
        Assert.Equal(2, controller.Layers[0].Transitions.Count);
        // States link to clips by the clip's name, which may differ from the state's: Attack plays
        // Attack1.
        Assert.Equal(0.6f, controller.Layers[0].FindState("Attack")!.Clip!.Length);
        Assert.True(_rt.LogSink.Contains("unknown clip 'Nowhere'", LogLevel.Warning));
        Assert.True(_rt.LogSink.Contains("unknown parameter 'Speed'", LogLevel.Warning));
        Assert.True(_rt.LogSink.Contains("unknown state 'Void'", LogLevel.Warning));
        // JSON of the wrong shape, a number where a list belongs, gives null rather than an
        // exception.
        Assert.Null(AnimatorController.FromJson("{ \"layers\": 5 }", "bad"));
    }
}
