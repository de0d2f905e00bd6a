/*
 * Measures tweens in two ways, each in its own runtime: RunningTweens times a tick over a large
 * set that never finishes, and PooledStarts times starting short tweens and finishing them within
 * the same call.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>The tween library: 5,000 running tweens per frame, and starting tweens from the pool in steady play.</summary>
public static class TweenBench
{
    public static void Run()
    {
        RunningTweens();
        PooledStarts();
    }

    private static void RunningTweens()
    {
        using var runtime = new Runtime();
        var manager = Tweens.Manager;
        for (var i = 0; i < 5_000; i++)
        {
            var t = new SceneObject("mover" + i).Transform;
            // Splits the tweens evenly, 1,250 of each kind; the moves last from 1.0 to 1.6 s by
            // index, so they do not all turn at once.
            var tween = (i % 4) switch
            {
                0 => t.TweenLocalPosition(new Vector3(i, 10f, 0f), 1f + i % 7 * 0.1f),
                1 => t.TweenScale(2f, 0.8f),
                2 => t.TweenLocalRotation(new Vector3(0f, 0f, 180f), 1.2f),
                _ => t.TweenPositionY(5f, 0.9f).SetEase(Ease.OutBounce),
            };
            // Endless loops keep the number of running tweens constant through all the measured
            // ticks.
            tween.SetLoops(-1, LoopKind.Yoyo);
        }
        runtime.Tick(1f / 60f);
        var result = Measure.Run(() => runtime.Tick(1f / 60f), calls: 20000);
        Measure.Print($"tweens, {manager.AliveCount:N0} running (move, scale, rotate, one-axis move)", result, 500);
    }

    private static void PooledStarts()
    {
        using var runtime = new Runtime();
        var target = new SceneObject("target").Transform;
        var completions = 0;
        Action onComplete = () => completions++;
        var end = new Vector3(1f, 2f, 3f);
        // Each tween lasts 0.001 s and the tick about 0.0167 s, so all end within the call and the
        // next one can draw on the pool again. The end value and callback are created outside, so
        // they add no allocation per call. A call that completes everything adds 11 to
        // completions.
        void StartTen()
        {
            for (var i = 0; i < 10; i++)
                target.TweenLocalPosition(end, 0.001f).SetEase(Ease.OutQuad).SetDelay(0f).OnComplete(onComplete);
            var sequence = Tweens.Sequence().Append(target.TweenScale(1f, 0.001f)).AppendCallback(onComplete);
            sequence.SetId(target);
            runtime.Tick(1f / 60f);
        }
        var result = Measure.Run(StartTen, calls: 20000);
        Measure.Print("tweens, 10 pooled starts + 1 pooled sequence completing each frame", result);
        if (completions == 0) Console.WriteLine("  (no tween completed: the pooled-start run is broken)");
    }
}
