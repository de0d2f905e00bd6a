using System.Diagnostics;
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// Buff processing: 60 shipped units, each with a timed damage buff re-applied every 2 s, a heal spread over a long
/// time and an unlimited aura. The buff cost is the frame time with the buffs less the same frames without them; the
/// bytes are those of frames in which nothing is applied.
/// </summary>
public static class BuffsBench
{
    private const int Units = 60;
    private const int Frames = 1200;

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("buffs: no content folder found above the benchmark; skipped");
            return;
        }
        var (with, without) = BenchScene.WithAndWithout(withBuffs => Window(content, withBuffs));
        Console.WriteLine($"buffs: {Units} units × 3 buffs: {(with.Ms - without.Ms):0.0000} ms per frame of buff processing " +
                          $"(frame {with.Ms:0.0000} ms with, {without.Ms:0.0000} ms without; target under 0.05 ms), " +
                          $"{with.Bytes:0.##} bytes allocated per frame in which nothing is applied ({without.Bytes:0.##} without buffs)");
    }

    private static (double Ms, double QuietBytes) Window(string content, bool withBuffs)
    {
        using var runtime = BenchScene.Start(content);
        var timed = new AttackDamageBuff[Units];
        var units = BenchScene.Grid(BenchScene.Prototype("Enemy1Template"), Units);
        runtime.Tick(1f / 60f);
        runtime.Tick(1f / 60f);
        if (withBuffs)
        {
            for (var i = 0; i < Units; i++)
            {
                var unit = units[i];
                unit.Health!.SetHealth(unit.Health.MaximumHealth * 0.2f);
                timed[i] = Own<AttackDamageBuff>(unit, b => { b._timeType = TimeType.TIME_BUFF; b.BuffTime = 2f; b.Change = 10f; });
                Own<RegenHPBuff>(unit, b => { b.BuffTime = 1000f; b.RegenMultiplier = 50f; });
                Own<AttackSpeedBuff>(unit, b => b.Change = 10f);
            }
        }
        BenchScene.Tick(runtime, 120);
        double ms = 0, quietBytes = 0;
        var quietFrames = 0;
        for (var f = 0; f < Frames; f++)
        {
            var apply = withBuffs && f % 120 == 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            if (apply) foreach (var buff in timed) if (buff.Exists() && !buff.IsActive) buff.ActiveToCharacter(buff.Target, buff.Target!);
            runtime.Tick(1f / 60f);
            watch.Stop();
            ms += watch.Elapsed.TotalMilliseconds;
            if (!apply && f % 120 > 2)
            {
                quietBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                quietFrames++;
            }
        }
        return (ms / Frames, quietFrames == 0 ? 0 : quietBytes / quietFrames);
    }

    /// <summary>A buff template on the unit's own object, applied to the unit itself (ending only disables it).</summary>
    private static T Own<T>(CharacterBase unit, Action<T> configure) where T : BaseBuffAbility, new()
    {
        var o = new SceneObject(typeof(T).Name, unit.Transform);
        var buff = o.AddComponent<T>(configure);
        buff.ActiveToCharacter(unit, unit);
        return buff;
    }
}
