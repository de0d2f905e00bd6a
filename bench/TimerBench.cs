using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>One owner's timer advanced every frame: 100 repeating elements, a quarter of them firing each update.</summary>
public static class TimerBench
{
    public static void Run()
    {
        using var runtime = new Runtime();
        var timer = new Quillon.TimerSystem.Timer();
        var fired = 0;
        Action action = () => fired++;
        for (var i = 0; i < 100; i++) timer.After(i % 4 == 0 ? 0f : 10f, action, true, "t" + i);
        var result = Measure.Run(() => timer.Update(1f / 60f), warmup: 200, calls: 20000);
        Measure.Print("timer update, 100 repeating elements", result, 20);
    }
}
