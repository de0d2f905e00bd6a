using System.Diagnostics;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// The scaffolding of the game's frame benchmarks: a runtime on the shipped content with the configs, a fresh game
/// state, the unit templates and the catalogues loaded; shipped units set out on a grid; steady frames measured for
/// time and bytes allocated on this thread.
/// </summary>
internal static class BenchScene
{
    public const float Step = 1f / 60f;

    /// <summary>A runtime on <paramref name="content"/> with the game's data loaded and the log quiet.</summary>
    public static Runtime Start(string content)
    {
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        Log.ClearSinks();
        ConfigAssetLoader.LoadConfigAssets();
        GameDataManager.ResetState();
        GameDataManager.State.UserEconomyData = new UserEconomyData();
        UnitTemplates.Register(TemplateLibrary.Current);
        GameCatalogues.Load(ContentCatalogue.Current);
        return runtime;
    }

    /// <summary>The prototype a room copies its units from: the shipped template <paramref name="template"/>.</summary>
    public static SceneObject Prototype(string template) =>
        TemplatePrototypes.Of(ContentCatalogue.Current.Load<Template>(template).WaitForCompletion())!;

    /// <summary><paramref name="count"/> copies of the prototype's unit, ten to a row, three units apart.</summary>
    public static CharacterBase[] Grid(SceneObject prototype, int count)
    {
        var units = new CharacterBase[count];
        for (var i = 0; i < count; i++)
        {
            var o = Objects.Instantiate(prototype);
            o.Transform.Position = new Vector3(i % 10 * 3f, i / 10 * 3f, 0f);
            units[i] = o.GetComponent<CharacterBase>()!;
        }
        return units;
    }

    /// <summary>Runs <paramref name="frames"/> frames at 60 a second, unmeasured.</summary>
    public static void Tick(Runtime runtime, int frames)
    {
        for (var i = 0; i < frames; i++) runtime.Tick(Step);
    }

    /// <summary>
    /// The time and bytes per frame of <paramref name="frames"/> calls of <paramref name="frame"/> in one window (after a
    /// full collection unless told not to).
    /// </summary>
    public static (double Ms, double Bytes) Steady(int frames, Action frame, bool collectFirst = true)
    {
        if (collectFirst) GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }

    public static (double Ms, double Bytes) Faster((double Ms, double Bytes) a, (double Ms, double Bytes) b) => a.Ms <= b.Ms ? a : b;

    /// <summary>
    /// A measured window with the work and without it: warmed up both ways, then windows taken in turn; the faster of
    /// five each, so neither the compiler's later tiers nor a pause of the machine favour one side.
    /// </summary>
    public static ((double Ms, double Bytes) With, (double Ms, double Bytes) Without) WithAndWithout(Func<bool, (double Ms, double Bytes)> window)
    {
        window(true);
        window(false);
        (double Ms, double Bytes) with = (double.MaxValue, 0), without = (double.MaxValue, 0);
        for (var i = 0; i < 5; i++)
        {
            without = Faster(without, window(false));
            with = Faster(with, window(true));
        }
        return (with, without);
    }
}
