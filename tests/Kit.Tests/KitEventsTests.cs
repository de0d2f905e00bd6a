/*
 * Checks who hears a post on the KitEvents channels, in which order, and what listeners may change
 * while it runs. The channels are static, one for each event type, and a new KitRuntime empties
 * them, which keeps the listeners of one test out of the next. The closing tests let a Health and
 * a LevelAnnouncer do the posting instead of calling it by hand.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

public sealed class KitEventsTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Listeners_hear_in_registration_order_once_each_and_a_failing_one_does_not_stop_the_rest()
    {
        var heard = new List<string>();
        Action<KitGameEvent> a = e => heard.Add("a " + e.Name);
        // Its exception must end up in the log and leave the post running, so that b still hears
        // the event.
        Action<KitGameEvent> bad = _ => throw new InvalidOperationException("boom");
        Action<KitGameEvent> b = e => heard.Add("b " + e.Name);
        KitEvents.AddListener(a);
        KitEvents.AddListener(bad);
        KitEvents.AddListener(b);
        // Adding the same delegate again changes nothing: a is heard once and the count stays at
        // 3.
        KitEvents.AddListener(a);

        KitEvents.PostGame(KitGameEvent.CameraBound);

        Assert.Equal(new[] { "a CameraBound", "b CameraBound" }, heard);
        Assert.True(_rt.LogSink.Contains("boom"));
        Assert.Equal(3, KitEvents.ListenerCount<KitGameEvent>());
    }

    [Fact]
    public void Leaving_during_a_post_takes_effect_at_once_and_joining_waits_for_the_next_post()
    {
        var heard = new List<string>();
        // Declared ahead of their bodies because first removes itself and second, and second is
        // only assigned later.
        Action<KitEngineEvent>? second = null;
        Action<KitEngineEvent> late = _ => heard.Add("late");
        Action<KitEngineEvent>? first = null;
        first = _ =>
        {
            heard.Add("first");
            KitEvents.RemoveListener(first!);
            // The running post has not reached second yet, so it must be skipped, while late,
            // added in the same call, is heard only from the next post on.
            KitEvents.RemoveListener(second!);
            KitEvents.AddListener(late);
        };
        second = _ => heard.Add("second");
        Action<KitEngineEvent> third = _ => heard.Add("third");
        KitEvents.AddListener(first);
        KitEvents.AddListener(second);
        KitEvents.AddListener(third);

        KitEvents.PostEngine(KitEngineEventType.LevelStart);
        Assert.Equal(new[] { "first", "third" }, heard);

        heard.Clear();
        KitEvents.PostEngine(KitEngineEventType.LevelStart);
        Assert.Equal(new[] { "third", "late" }, heard);
    }

    [Fact]
    public void A_new_runtime_starts_with_empty_channels()
    {
        KitEvents.AddListener<DamageTakenEvent>(_ => { });
        Assert.Equal(1, KitEvents.ListenerCount<DamageTakenEvent>());
        // Made while the first runtime is still alive; creating it is enough to clear the channel.
        using var next = new KitRuntime();
        Assert.Equal(0, KitEvents.ListenerCount<DamageTakenEvent>());
    }

    [Fact]
    public void Health_changes_are_posted_with_the_health()
    {
        var unit = Unit.Make();
        var seen = new List<float>();
        // The channel carries the changes of any Health, so the listener keeps to its own unit:
        // 100 - 30 = 70, then 80.
        KitEvents.AddListener<HealthChangeEvent>(e => { if (e.Health == unit.Health) seen.Add(e.NewHealth); });
        unit.Health.Damage(30f, null, 0f, 0f, Vector3.Zero);
        unit.Health.ReceiveHealth(10f, null);
        Assert.Equal(new[] { 70f, 80f }, seen);
    }

    private sealed class StartsAndListens : Component
    {
        public List<string>? Heard;

        /// <summary>
        /// Joins only in its start call, so an event posted before that would be missed.
        /// </summary>
        protected override void OnStarted() => KitEvents.AddListener<KitEngineEvent>(e => Heard!.Add($"{e.Type} at frame {GameTime.FrameCount}"));
    }

    [Fact]
    public void Level_start_is_posted_once_after_the_first_frame_s_start_calls()
    {
        var heard = new List<string>();
        _rt.Runtime.Scenes.Register("Level", _ =>
        {
            // The announcer is created ahead of the listener; if it posted from its own start
            // call, the listener might not have joined yet.
            new SceneObject("Announcer").AddComponent<LevelAnnouncer>();
            new SceneObject("Listener").AddComponent<StartsAndListens>(c => c.Heard = heard);
        });
        _rt.Runtime.Scenes.Load("Level");
        // Three frames, so that a repeated post would show up as a second entry.
        _rt.Run(3);
        Assert.Equal(new[] { "LevelStart at frame 1" }, heard);
    }
}
