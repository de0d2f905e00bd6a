/*
 * Pins down the rules of the two static event buses. EventDispatcher passes a dictionary payload,
 * keeps duplicate listeners and lets a listener's exception reach the poster. EventModeDispatcher
 * passes a single object, ignores a listener it already has, logs exceptions and can hold events
 * until the next frame. Tests register listeners that write to a list, post or dispatch, and
 * compare the list in order. Both buses are static, so CoreTestRuntime empties them around each
 * test; queued events also need its Tick to be delivered.
 */
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class EventBusTests : IDisposable
{
    private const string Key = "gold_changed";
    private readonly CoreTestRuntime _rt = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Each call returns a new delegate, and two made with the same name are not equal. Keep the
    /// returned one if it has to be removed later.
    /// </summary>
    private Action<Dictionary<string, object>?> Listener(string name) => _ => _calls.Add(name);

    // Steps: "+a" registers listener a, "-a" removes it, "p" posts. The result is the calls, in order, of every post.
    [Theory]
    [InlineData("+a +a p", "a a")]
    [InlineData("+a +a -a p", "a")]
    [InlineData("+a +b +a -a p", "a b")]
    [InlineData("+a -b p", "a")]
    [InlineData("-a p", "")]
    [InlineData("+a -a p +a p", "a")]
    public void The_gameplay_bus_keeps_duplicates_and_removes_one_registration_at_a_time(string steps, string expected)
    {
        // One delegate per letter is made up front, so that "-a" removes the very delegate that
        // "+a" registered.
        var listeners = new Dictionary<string, Action<Dictionary<string, object>?>>
        {
            ["a"] = Listener("a"),
            ["b"] = Listener("b"),
        };
        foreach (var step in steps.Split(' '))
        {
            // For "+a +b +a -a p" the chain grows to a, b, a and the removal takes the last a,
            // leaving "a b"; taking the first would give "b a". Removing a listener that is not
            // registered changes nothing, even when the key has no listeners at all.
            switch (step[0])
            {
                case '+': EventDispatcher.RegisterListener(Key, listeners[step[1..]]); break;
                case '-': EventDispatcher.RemoveListener(Key, listeners[step[1..]]); break;
                default: EventDispatcher.PostEvent(Key, null); break;
            }
        }
        Assert.Equal(expected, string.Join(" ", _calls));
    }

    [Fact]
    public void An_emptied_key_stays_until_its_next_post_drops_it()
    {
        var a = Listener("a");
        EventDispatcher.RegisterListener(Key, a);
        EventDispatcher.RemoveListener(Key, a);
        // Removing the last listener leaves an empty entry behind; the post below finds it empty,
        // calls nobody and drops it.
        Assert.True(EventDispatcher.HasEntry(Key));

        EventDispatcher.PostEvent(Key, null);

        Assert.False(EventDispatcher.HasEntry(Key));
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_post_calls_the_chain_it_started_with()
    {
        var b = Listener("b");
        var late = Listener("late");
        // Changes the chain while it is being called. The first post still reaches b, just
        // removed, and skips late, just added; both changes show from the second post on.
        EventDispatcher.RegisterListener(Key, _ =>
        {
            _calls.Add("a");
            EventDispatcher.RemoveListener(Key, b);
            EventDispatcher.RegisterListener(Key, late);
        });
        EventDispatcher.RegisterListener(Key, b);

        EventDispatcher.PostEvent(Key, null);
        Assert.Equal(new[] { "a", "b" }, _calls);

        _calls.Clear();
        // This post registers late again, and duplicates are kept, so a third post would call it
        // twice. The second still sees the single registration made during the first.
        EventDispatcher.PostEvent(Key, null);
        Assert.Equal(new[] { "a", "late" }, _calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_post_and_reaches_the_poster()
    {
        EventDispatcher.RegisterListener(Key, _ => throw new InvalidOperationException("boom"));
        // Registered behind the throwing listener, so its silence shows that the exception ended
        // the post.
        EventDispatcher.RegisterListener(Key, Listener("behind"));

        Assert.Throws<InvalidOperationException>(() => EventDispatcher.PostEvent(Key, null));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Payloads_pass_through_and_clearing_one_key_leaves_the_others()
    {
        var seen = new List<object?>();
        EventDispatcher.RegisterListener(Key, p => seen.Add(p));
        // Reads the payload by the literal "data" while the post writes it under EVENT_DATA_KEY,
        // so the test also fixes that constant's text.
        EventDispatcher.RegisterListener("gem_changed", p => seen.Add(p?["data"]));

        EventDispatcher.PostEvent(Key, null);
        EventDispatcher.PostEvent("gem_changed", new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = 7 });
        EventDispatcher.ClearListener(Key);
        // Posting to a cleared key adds nothing and does not throw, so the list goes straight from
        // 7 to 8.
        EventDispatcher.PostEvent(Key, null);
        EventDispatcher.PostEvent("gem_changed", new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = 8 });

        Assert.Equal(new object?[] { null, 7, 8 }, seen);
    }

    // ---- the roster bus ------------------------------------------------------------------------

    private sealed class Screen
    {
        public readonly List<object?> Got = new();
        /// <summary>
        /// An instance method, so a delegate to it carries its Screen. Delegates are equal when
        /// both method and target match, which lets the bus tell two screens apart.
        /// </summary>
        public void OnHeroChanged(object? id) => Got.Add(id);
    }

    [Fact]
    public void The_roster_bus_adds_a_listener_once_but_the_same_method_of_another_object_twice()
    {
        var first = new Screen();
        var second = new Screen();
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_HERO, first.OnHeroChanged);
        // A new delegate object, but equal to the one above, so it is not added again and first
        // receives "Hero1" once.
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_HERO, first.OnHeroChanged);
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_HERO, second.OnHeroChanged);

        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_HERO, "Hero1");

        Assert.Equal(new object?[] { "Hero1" }, first.Got);
        Assert.Equal(new object?[] { "Hero1" }, second.Got);

        EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_HERO, first.OnHeroChanged);
        EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_HERO, second.OnHeroChanged);
        // As on the gameplay bus, an emptied entry stays until the next dispatch removes it.
        Assert.True(EventModeDispatcher.HasEntry(Constant.EVENT_CHANGE_HERO));
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_HERO, "Hero2");
        Assert.False(EventModeDispatcher.HasEntry(Constant.EVENT_CHANGE_HERO));
    }

    [Fact]
    public void An_immediate_dispatch_logs_a_throwing_listener_and_returns()
    {
        var calls = new List<string>();
        EventModeDispatcher.AddListener("change_troop", _ => throw new InvalidOperationException("bad screen"));
        EventModeDispatcher.AddListener("change_troop", _ => calls.Add("behind"));

        // Default delivers at once: the error is in the log without a tick. The exception ends
        // this dispatch, so the listener behind is not called, but it does not reach the caller.
        EventModeDispatcher.Dispatch("change_troop", "Troop1", DispatchMode.Default);

        Assert.Empty(calls);
        Assert.True(_rt.LogSink.Contains("bad screen", LogLevel.Error));
    }

    [Fact]
    public void Queued_events_wait_for_the_next_frame_of_a_dispatcher_made_on_demand()
    {
        var got = new List<object?>();
        EventModeDispatcher.AddListener("change_captain", id => got.Add(id));

        EventModeDispatcher.Dispatch("change_captain", "C1", DispatchMode.Queued);
        EventModeDispatcher.Dispatch("change_captain", "C2", DispatchMode.Queued);
        // An immediate event overtakes the two queued before it; those keep their own order, C1
        // then C2, when the tick delivers them.
        EventModeDispatcher.Dispatch("change_captain", "now", DispatchMode.Immediate);
        Assert.Equal(new object?[] { "now" }, got);

        _rt.Tick();
        Assert.Equal(new object?[] { "now", "C1", "C2" }, got);

        // The test never creates a dispatcher, so dispatching must have made this object. It lives
        // in the persistent scene, which keeps it through scene changes.
        var holder = EventModeDispatcher.Instance.SceneObject;
        Assert.Equal("(singleton) Brennix.Utilities.EventModeDispatcher", holder.Name);
        Assert.True(holder.Scene.IsPersistent);
    }

    [Fact]
    public void A_throwing_queued_listener_loses_no_other_queued_event()
    {
        var got = new List<object?>();
        EventModeDispatcher.AddListener("change_hero", id =>
        {
            if ((string?)id == "bad") throw new InvalidOperationException("hero screen failed");
            got.Add(id);
        });

        EventModeDispatcher.Dispatch("change_hero", "bad", DispatchMode.Queued);
        EventModeDispatcher.Dispatch("change_hero", "good", DispatchMode.Queued);
        // One tick handles both events: the first throws and is logged, the second is still
        // delivered. The queue ends at 0, so the failed event is not kept for another try.
        _rt.Tick();

        Assert.Equal(new object?[] { "good" }, got);
        Assert.True(_rt.LogSink.Contains("hero screen failed", LogLevel.Error));
        Assert.Equal(0, EventModeDispatcher.Instance.QueuedCount);
    }

    [Fact]
    public void An_event_queued_during_delivery_goes_to_the_next_frame()
    {
        var got = new List<object?>();
        EventModeDispatcher.AddListener("force_reload", _ =>
        {
            got.Add("reload");
            // Queued while the tick is delivering, so it has to wait for the next one. A listener
            // that queues its own event therefore cannot trap a frame in an endless loop.
            EventModeDispatcher.Dispatch("change_hero", "after reload", DispatchMode.Queued);
        });
        EventModeDispatcher.AddListener("change_hero", id => got.Add(id));

        EventModeDispatcher.Dispatch("force_reload", null, DispatchMode.Queued);
        _rt.Tick();
        Assert.Equal(new object?[] { "reload" }, got);

        _rt.Tick();
        Assert.Equal(new object?[] { "reload", "after reload" }, got);
        // The bus logs exceptions instead of raising them, so a failing listener would show up
        // only in this count.
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }
}
