/*
 * Fills a runtime with components that add to an angle each frame and components whose routines
 * wait in an endless loop, then times single ticks over all of them.
 */
using System.Collections;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>The frame loop's own cost: 10,000 components with frame calls and 1,000 routines waiting on game seconds.</summary>
public static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += GameTime.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// One wait object is shared by all the waiters, so looping creates no new one; half a
        /// second is about 30 ticks here.
        /// </summary>
        private static readonly WaitSeconds Wait = new(0.5f);

        protected override void OnStarted() => StartRoutine(Loop());

        private static IEnumerator Loop()
        {
            while (true) yield return Wait;
        }
    }

    public static void Run()
    {
        using var runtime = new Runtime();
        for (var i = 0; i < 10_000; i++) new SceneObject("spinner" + i).AddComponent<Spinner>();
        for (var i = 0; i < 1_000; i++) new SceneObject("waiter" + i).AddComponent<Waiter>();
        var result = Measure.Run(() => runtime.Tick(1f / 60f));
        Measure.Print("frame loop, 10,000 frame components + 1,000 waiting routines", result, 200);
    }
}
