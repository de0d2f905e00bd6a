using System.Diagnostics;
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// Skill and condition ticking: 60 shipped units, each with a continuous skill re-activated by its process tick while a
/// passive in-combat and a passive health condition hold, and a skill driven by a manual hits condition. The skill cost
/// is the frame time with the skills less the same frames without them; the bytes are those of the steady frames.
/// </summary>
public static class SkillsBench
{
    private const int Units = 60;
    private const int Frames = 1200;

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("skills: no content folder found above the benchmark; skipped");
            return;
        }
        var (with, without) = BenchScene.WithAndWithout(withSkills => Window(content, withSkills));
        Console.WriteLine($"skills: {Units} units × 2 skills, 3 conditions: {(with.Ms - without.Ms):0.0000} ms per frame of skill work " +
                          $"(frame {with.Ms:0.0000} ms with, {without.Ms:0.0000} ms without; target under 0.05 ms), " +
                          $"{with.Bytes:0.##} bytes allocated per steady frame ({without.Bytes:0.##} without skills)");
    }

    private static (double Ms, double Bytes) Window(string content, bool withSkills)
    {
        using var runtime = BenchScene.Start(content);
        var units = BenchScene.Grid(BenchScene.Prototype("Enemy1Template"), Units);
        runtime.Tick(1f / 60f);
        if (withSkills)
        {
            foreach (var unit in units)
            {
                var aura = new SceneObject("Aura", unit.Transform);
                aura.AddComponent<BaseSkillAbility>(s => { s._activeType = ActiveTypeEnum.CONTINUOUS; s._processType = ProcessType.UPDATE; });
                aura.AddComponent<CombatCondition>();
                aura.AddComponent<HealthCondition>(c => { c.activeType = ActiveTypes.PASSIVE; c.ConditionType = HealTypes.GreaterThan; c.HealRate = 0f; });
                var guard = new SceneObject("Guard", unit.Transform);
                guard.AddComponent<BaseSkillAbility>(s => s._activeType = ActiveTypeEnum.NORMAL);
                guard.AddComponent<HitsCondition>(c => c.HitTimes = 3);
            }
        }
        BenchScene.Tick(runtime, 120);
        double ms = 0, bytes = 0;
        for (var f = 0; f < Frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            runtime.Tick(1f / 60f);
            watch.Stop();
            ms += watch.Elapsed.TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (ms / Frames, bytes / Frames);
    }
}
