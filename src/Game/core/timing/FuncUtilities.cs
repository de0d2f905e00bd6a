using System.Collections;
using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>
/// One-line delayed, repeating and progress calls, each run as a routine on the host component the caller passes:
/// it runs only while the host's object is active and stops silently (skipping every pending callback) when the host
/// is disabled or destroyed. Seconds are game seconds (they stand still at time scale 0); a frame wait resumes on the
/// next frame whatever the time scale. Null callbacks are skipped.
/// </summary>
public static class FuncUtilities
{
    private static double Now => Runtime.Current.Time;

    /// <summary>Waits <paramref name="delay"/> seconds (at least until the next frame), then calls once.</summary>
    public static Routine CallDelay(Component host, float delay, Action? OnCallback) => host.StartRoutine(CallDelayRoutine(delay, OnCallback));

    /// <summary>Calls every <paramref name="loopDelay"/> seconds, the first time after one interval.</summary>
    public static Routine CallLoop(Component host, float loopDelay, Action? OnCallback) => CallDelayLoop(host, 0f, loopDelay, OnCallback);

    public static Routine CallDelayLoop(Component host, float delay, float loopDelay, Action? OnCallback) =>
        host.StartRoutine(CallDelayLoopRoutine(delay, loopDelay, OnCallback));

    /// <summary>After <paramref name="delay"/>, reports progress from 0 to 1 over <paramref name="duration"/> seconds, then completes.</summary>
    public static Routine UpdateDuration(Component host, float duration, float delay, Action<float>? OnUpdate, Action? OnComplete) =>
        host.StartRoutine(UpdateDurationRoutine(duration, delay, OnUpdate, OnComplete));

    /// <summary>Counted repeats, each checked after a wait of <paramref name="delay"/>; at most one per wait.</summary>
    public static Routine UpdateRepeatDelay(Component host, float repeatTime, float delay, Action<int>? OnRepeat) =>
        host.StartRoutine(UpdateRepeatDelayRoutine(repeatTime, delay, OnRepeat));

    public static Routine UpdateRepeat(Component host, float delay, float repeatTime, Action<int>? OnRepeat) =>
        host.StartRoutine(UpdateRepeatRoutine(delay, int.MaxValue, repeatTime, repeatTime, OnRepeat, null, counted: false));

    /// <summary>As the forever form, ending one frame after the <paramref name="count"/>-th repeat with <paramref name="OnComplete"/>.</summary>
    public static Routine UpdateRepeat(Component host, float delay, int count, float repeatTime, Action<int>? OnRepeat, Action? OnComplete) =>
        host.StartRoutine(UpdateRepeatRoutine(delay, count, repeatTime, repeatTime, OnRepeat, OnComplete, counted: true));

    /// <summary>As the forever form, each interval drawn uniformly from [<paramref name="repeatTimeMin"/>, <paramref name="repeatTimeMax"/>].</summary>
    public static Routine UpdateRepeat(Component host, float delay, float repeatTimeMin, float repeatTimeMax, Action<int>? OnRepeat) =>
        host.StartRoutine(UpdateRepeatRoutine(delay, int.MaxValue, repeatTimeMin, repeatTimeMax, OnRepeat, null, counted: false));

    /// <summary>After <paramref name="delay"/>, calls every frame for ever (also while the game is paused).</summary>
    public static Routine UpdateInfinity(Component host, float delay, Action? OnUpdate) => host.StartRoutine(UpdateInfinityRoutine(delay, OnUpdate));

    private static IEnumerator CallDelayRoutine(float delay, Action? callback)
    {
        yield return new WaitSeconds(delay);
        callback?.Invoke();
    }

    private static IEnumerator CallDelayLoopRoutine(float delay, float loopDelay, Action? callback)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        var wait = new WaitSeconds(loopDelay);
        while (true)
        {
            yield return wait;
            callback?.Invoke();
        }
    }

    private static IEnumerator UpdateDurationRoutine(float duration, float delay, Action<float>? onUpdate, Action? onComplete)
    {
        yield return new WaitSeconds(delay);
        var start = Now;
        onUpdate?.Invoke(0f);
        while (true)
        {
            var elapsed = Now - start;
            if (elapsed > duration)
            {
                onUpdate?.Invoke(1f);
                onComplete?.Invoke();
                yield break;
            }
            var progress = duration > 0f ? Math.Clamp((float)(elapsed / duration), 0f, 1f) : 0f;
            onUpdate?.Invoke(progress);
            yield return null;
        }
    }

    private static IEnumerator UpdateRepeatDelayRoutine(float repeatTime, float delay, Action<int>? onRepeat)
    {
        var due = Now;
        var counter = 0;
        var wait = new WaitSeconds(delay);
        while (true)
        {
            yield return wait;
            if (Now >= due)
            {
                counter++;
                due += repeatTime;
                onRepeat?.Invoke(counter);
            }
            yield return null;
        }
    }

    // The due time advances from the schedule, not from the firing, so missed repeats follow one per frame.
    private static IEnumerator UpdateRepeatRoutine(float delay, int count, float repeatMin, float repeatMax,
        Action<int>? onRepeat, Action? onComplete, bool counted)
    {
        yield return new WaitSeconds(delay);
        var due = Now;
        var counter = 0;
        while (true)
        {
            if (counted && counter >= count)
            {
                onComplete?.Invoke();
                yield break;
            }
            if (Now >= due)
            {
                counter++;
                due += repeatMin == repeatMax ? repeatMin : GameRandom.Range(repeatMin, repeatMax);
                onRepeat?.Invoke(counter);
            }
            yield return null;
        }
    }

    private static IEnumerator UpdateInfinityRoutine(float delay, Action? onUpdate)
    {
        yield return new WaitSeconds(delay);
        while (true)
        {
            onUpdate?.Invoke();
            yield return null;
        }
    }
}
