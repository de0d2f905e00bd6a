/*
 * Plays fixture animations on a WorldSkeleton and checks on which frame each start, event,
 * complete and end is raised. The constructor hooks listeners that write notes of the form
 * "frame:what animation", and the tests run frames through TestRuntime and compare those notes. A
 * default frame is 1/60 s; "once" lasts 1 s and "loop" 0.5 s, so they take 60 and 30 frames. Later
 * tests cover the reuse of entries by Play and its allocations.
 */
namespace Quarnfell.Engine.Tests.Skeletal;

/// <summary>Track timing under the frame loop: a world skeleton updates in its frame call on game time.</summary>
public sealed class AnimationStateTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly WorldSkeleton _skeleton;
    private readonly List<string> _notes = new();

    public AnimationStateTests()
    {
        // The callback hands over the asset while the component is being added, so AnimationState
        // is there on the next line. The listeners are hooked before any frame runs and miss
        // nothing.
        _skeleton = new SceneObject("walker").AddComponent<WorldSkeleton>(s =>
            s.SkeletonDataAsset = SkeletonDataAsset.FromJson("fixture", SkeletonFixtures.Json));
        var state = _skeleton.AnimationState!;
        state.Start += e => Note("start", e);
        state.Complete += e => Note("complete", e);
        state.End += e => Note("end", e);
        state.Event += (e, ev) => _notes.Add($"{GameTime.FrameCount}:event {e.AnimationName}.{ev.Name}={ev.Int}");
    }

    public void Dispose() => _rt.Dispose();

    private AnimationState State => _skeleton.AnimationState!;

    private void Note(string what, TrackEntry e) => _notes.Add($"{GameTime.FrameCount}:{what} {e.AnimationName}");

    /// <summary>
    /// Matches the text anywhere in a note, not just at its front, since each note begins with a
    /// frame number.
    /// </summary>
    private List<string> Only(string prefix) => _notes.Where(n => n.Contains(prefix)).ToList();

    /// <summary>
    /// Each frame is the first whose summed time reaches 1 s. With 0.3 s steps, three frames give
    /// 0.9 and the fourth 1.2, hence 4.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 30f, 30)]
    [InlineData(0.1f, 10)]
    [InlineData(0.3f, 4)]
    public void A_single_pass_completes_in_the_frame_its_time_reaches_the_end(float delta, int frame)
    {
        State.SetAnimation(0, "once", false);
        // Five frames more than needed, to show that a finished pass does not complete again.
        _rt.Run(frame + 5, delta);
        Assert.Equal(new[] { $"{frame}:complete once" }, Only("complete"));
    }

    [Fact]
    public void A_loop_completes_at_the_end_of_every_pass_even_when_one_frame_spans_two()
    {
        State.SetAnimation(0, "loop", true);
        _rt.Run(90);
        Assert.Equal(new[] { "30:complete loop", "60:complete loop", "90:complete loop" }, Only("complete"));
        _notes.Clear();
        // One direct step of 1 s covers two passes of 0.5 s, so each pass must raise its own
        // complete and its own keyed event.
        State.Update(1.0f);
        Assert.Equal(2, Only("complete").Count);
        Assert.Equal(2, Only("event").Count);
    }

    [Fact]
    public void Start_and_keyed_events_fire_in_time_order_on_their_frames()
    {
        State.SetAnimation(0, "once", false);
        _rt.Run(61);
        // The first update takes the track from 0 past the key at time 0, so ping=1 comes on frame
        // 1, after start. The key at 0.5 s falls on frame 30.
        Assert.Equal(new[] { "1:start once", "1:event once.ping=1", "30:event once.ping=7", "60:complete once" }, _notes);
    }

    [Fact]
    public void Events_of_a_loop_fire_once_each_pass()
    {
        State.SetAnimation(0, "loop", true);
        _rt.Run(60);
        Assert.Equal(new[] { "15:event loop.ping=7", "45:event loop.ping=7" }, Only("event"));
    }

    [Fact]
    public void A_queued_animation_starts_after_its_delay_and_takes_the_rest_of_the_frame()
    {
        State.SetAnimation(0, "once", false);
        // The 0.5 s delay is shorter than the 1 s pass, so "once" is cut off at frame 30: it ends
        // but never completes.
        var queued = State.AddAnimation(0, "other", false, 0.5f)!;
        _rt.Run(30);
        Assert.Contains("30:end once", _notes);
        Assert.Contains("30:start other", _notes);
        Assert.Same(queued, State.GetCurrent(0));
        // Frame 30 lands on the delay itself, so no time is left to carry over. The four decimals
        // allow for rounding in the summed frame times.
        Assert.Equal(0.0, queued.TrackTime, 4);
        Assert.DoesNotContain(_notes, n => n.Contains("complete once"));
    }

    [Fact]
    public void A_queued_animation_without_delay_follows_the_end_of_the_pass_or_loop_in_progress()
    {
        State.SetAnimation(0, "loop", true);
        _rt.Run(40);
        // Added at frame 40, inside the second pass, which runs from 30 to 60. A delay of 0
        // therefore means frame 60, not at once.
        State.AddAnimation(0, "once", false, 0f);
        _rt.Run(20);
        Assert.Equal(new[] { "1:start loop", "30:complete loop", "60:complete loop", "60:end loop", "60:start once" },
            _notes.Where(n => !n.Contains("event")));
    }

    [Fact]
    public void On_an_empty_track_an_added_animation_waits_its_delay()
    {
        State.AddAnimation(1, "once", false, 0.25f);
        _rt.Run(80);
        // 0.25 s is 15 frames, and the 60 frames of "once" then end at 75.
        Assert.Equal(new[] { "15:start once" }, Only("start"));
        Assert.Equal(new[] { "75:complete once" }, Only("complete"));
    }

    [Fact]
    public void Setting_an_animation_ends_the_one_before_and_drops_its_queue()
    {
        State.SetAnimation(0, "once", false);
        var dropped = State.AddAnimation(0, "loop", true, 0f)!;
        _rt.Tick();
        State.SetAnimation(0, "other", false);
        _rt.Run(70);
        // A queued entry that is dropped counts as ended though it never started, so HasEnded does
        // not imply HasStarted.
        Assert.True(dropped.HasEnded);
        Assert.False(dropped.HasStarted);
        Assert.Equal("other", State.GetCurrent(0)!.AnimationName);
        // The end is raised inside SetAnimation, while the frame count is still 1, and not on the
        // next update.
        Assert.Contains("1:end once", _notes);
    }

    [Fact]
    public void A_complete_listener_may_set_the_next_animation()
    {
        State.SetAnimation(0, "once", false)!.Complete += _ => State.SetAnimation(0, "loop", true);
        _rt.Run(90);
        // The loop is set during frame 60 and announces its start on its first update, at 61. Its
        // time counts from frame 60, so its first pass completes at 90.
        Assert.Equal(new[] { "1:start once", "61:start loop" }, Only("start"));
        Assert.Equal(new[] { "60:complete once", "90:complete loop" }, Only("complete"));
    }

    [Fact]
    public void Clearing_tracks_ends_their_entries_and_keeps_the_pose()
    {
        State.SetAnimation(0, "once", false);
        _rt.Run(30);
        var rotation = _skeleton.Skeleton!.FindBone("arm")!.Rotation;
        State.ClearTracks();
        Assert.Null(State.GetCurrent(0));
        Assert.Contains("30:end once", _notes);
        // Half of the pass has run: 90 degrees of setup plus 45 keyed.
        Assert.Equal(135f, rotation, 3);
    }

    [Fact]
    public void An_unknown_animation_logs_an_error_and_changes_nothing()
    {
        State.SetAnimation(0, "once", false);
        Assert.Null(State.SetAnimation(0, "nope", true));
        Assert.Equal("once", State.GetCurrent(0)!.AnimationName);
        Assert.True(_rt.LogSink.Contains("no animation named 'nope'", LogLevel.Error));
    }

    [Fact]
    public void The_skeleton_time_scale_and_the_game_pause_slow_and_stop_the_clock()
    {
        _skeleton.TimeScale = 2f;
        State.SetAnimation(0, "once", false);
        _rt.Run(30);
        // At double speed the 1 s pass takes 30 frames.
        Assert.Equal(new[] { "30:complete once" }, Only("complete"));
        GameTime.TimeScale = 0f;
        var entry = State.SetAnimation(0, "once", false)!;
        _rt.Run(100);
        // Frames still run but carry no time, so the track stays at exactly 0.
        Assert.Equal(0.0, entry.TrackTime);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Playing_tells_the_same_story_as_setting(bool play)
    {
        void Start(string name, bool loop)
        {
            if (play) State.Play(0, name, loop);
            else State.SetAnimation(0, name, loop);
        }
        Start("once", false);
        _rt.Run(20);
        Start("once", false);
        _rt.Run(70);
        Start("loop", true);
        State.AddAnimation(0, "other", false, 0f);
        _rt.Run(40);
        // The restart at 20 ends the first pass without a complete and counts anew: ping=7 at 20 +
        // 30 = 50, complete at 80. The loop set at 90 finishes its first pass at 120, where the
        // queued "other" takes over.
        Assert.Equal(new[]
        {
            "1:start once", "1:event once.ping=1", "20:end once", "21:start once", "21:event once.ping=1",
            "50:event once.ping=7", "80:complete once", "90:end once", "91:start loop", "105:event loop.ping=7",
            "120:complete loop", "120:end loop", "120:start other",
        }, _notes);
    }

    [Fact]
    public void A_played_entry_serves_again_only_once_it_has_ended_and_comes_back_new()
    {
        var set = State.SetAnimation(0, "other", false)!;
        State.Play(0, "once", false);
        var first = State.GetCurrent(0)!;
        first.Complete += _ => _notes.Add("old listener");
        _rt.Run(70);
        Assert.True(first.IsComplete);

        State.Play(0, "loop", true);
        var second = State.GetCurrent(0)!;
        // The first entry was still on the track when Play needed one, so it could not be reused
        // yet.
        Assert.NotSame(first, second);
        // The entry returned by SetAnimation has ended too but is not reused, as the caller may
        // still hold it.
        Assert.NotSame(set, second);
        Assert.True(first.HasEnded);

        _rt.Run(5);
        State.Play(1, State.Data.FindAnimation("other")!, false, 0.5);
        var reused = State.GetCurrent(1)!;
        Assert.Same(first, reused);
        // Every field must be set anew on a reused entry; the 0.5 is the time it starts from.
        Assert.Equal(("other", 1, false, 0.5), (reused.AnimationName, reused.TrackIndex, reused.Loop, reused.TrackTime));
        Assert.False(reused.HasStarted || reused.HasEnded);
        Assert.Null(reused.Next);

        _rt.Run(100);
        // The old listener heard only the first "once". It must not be called when the same object
        // completes as "other".
        Assert.Single(_notes, n => n == "old listener");
        Assert.Contains("76:start other", _notes);
        // Played at frame 75 from 0.5 s, it needs 90 more frames, or 1.5 s, to reach its end.
        Assert.Contains("165:complete other", _notes);
    }

    [Fact]
    public void Playing_the_same_flash_over_and_over_allocates_nothing()
    {
        var state = new SceneObject("flash").AddComponent<WorldSkeleton>(s =>
            s.SkeletonDataAsset = SkeletonDataAsset.FromJson("fixture", SkeletonFixtures.Json)).AnimationState!;
        // A listener that does nothing keeps the raising of events in the measurement without the
        // strings that the note listeners build.
        state.Complete += _ => { };
        void Frames()
        {
            for (var i = 0; i < 50; i++)
            {
                if (i % 7 == 0) state.Play(0, "once", false);
                if (i % 11 == 0) state.Play(1, "loop", true);
                _rt.Tick();
            }
        }
        // The first round fills whatever is kept for reuse, so the second, identical one can be
        // held to zero bytes.
        Frames();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
