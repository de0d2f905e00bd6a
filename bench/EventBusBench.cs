/*
 * Measures two ways of raising an event: a direct post to registered listeners, timed without any
 * tick, and a queued dispatch, timed together with the tick that delivers it. The listeners only
 * bump one shared static counter, so their own cost stays small.
 */
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>A post to ten listeners on the gameplay bus, and a frame that delivers one queued roster event.</summary>
public static class EventBusBench
{
    private static int _heard;

    private static void Heard(Dictionary<string, object>? payload) => _heard++;

    private static void HeardId(object? id) => _heard++;

    public static void Run()
    {
        using var runtime = new Runtime();
        for (var i = 0; i < 10; i++) EventDispatcher.RegisterListener("gold_changed", Heard);
        var post = Measure.Run(() => EventDispatcher.PostEvent("gold_changed", null), calls: 200_000);
        Measure.Print("EventDispatcher.PostEvent to 10 listeners", post);

        EventModeDispatcher.AddListener("change_hero", HeardId);
        // Each call queues one event and ticks straight after, so events do not pile up from call
        // to call.
        var queued = Measure.Run(() =>
        {
            EventModeDispatcher.Dispatch("change_hero", "Hero1", DispatchMode.Queued);
            runtime.Tick(1f / 60f);
        });
        Measure.Print("queued EventModeDispatcher event delivered by a frame", queued);

        EventDispatcher.ClearAllListener();
        EventModeDispatcher.ClearAllListener();
    }
}
