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
        // Warmed up both ways, then windows taken in turn; the faster of five each, so neither the compiler's later
        // tiers nor a pause of the machine favour one side.
        Window(content, withBuffs: true);
        Window(content, withBuffs: false);
        (double Ms, double QuietBytes) with = (double.MaxValue, 0), without = (double.MaxValue, 0);
        for (var i = 0; i < 5; i++)
        {
            var a = Window(content, withBuffs: false);
            if (a.Ms < without.Ms) without = a;
            var b = Window(content, withBuffs: true);
            if (b.Ms < with.Ms) with = b;
        }
        Console.WriteLine($"buffs: {Units} units × 3 buffs: {(with.Ms - without.Ms):0.0000} ms per frame of buff processing " +
                          $"(frame {with.Ms:0.0000} ms with, {without.Ms:0.0000} ms without; target under 0.05 ms), " +
                          $"{with.QuietBytes:0.##} bytes allocated per frame in which nothing is applied ({without.QuietBytes:0.##} without buffs)");
    }

    private static (double Ms, double QuietBytes) Window(string content, bool withBuffs)
    {
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        Log.ClearSinks();
        ConfigAssetLoader.LoadConfigAssets();
        GameDataManager.ResetState();
        GameDataManager.State.UserEconomyData = new UserEconomyData();
        UnitTemplates.Register(TemplateLibrary.Current);
        GameCatalogues.Load(ContentCatalogue.Current);
        var prototype = TemplatePrototypes.Of(ContentCatalogue.Current.Load<Template>("Enemy1Template").WaitForCompletion())!;
        var timed = new AttackDamageBuff[Units];
        var units = new CharacterBase[Units];
        for (var i = 0; i < Units; i++)
        {
            var o = Objects.Instantiate(prototype);
            o.Transform.Position = new Vector3(i % 10 * 3f, i / 10 * 3f, 0f);
            units[i] = o.GetComponent<CharacterBase>()!;
        }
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
        for (var i = 0; i < 120; i++) runtime.Tick(1f / 60f);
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
