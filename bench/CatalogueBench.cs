/*
 * Times building a runtime on the shipped content and loading the game's catalogues into it, and
 * finds the content folder that other benchmarks use as well.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Bench;

/// <summary>Loading and checking the shipped catalogues (the start-up step), in a fresh runtime each time.</summary>
public static class CatalogueBench
{
    public static void Run()
    {
        var content = FindContent();
        if (content is null)
        {
            Console.WriteLine("catalogues: no content folder found above the benchmark; skipped");
            return;
        }
        Log.ClearSinks();
        Measure.Print("load and check the nine catalogues", Measure.Run(() =>
        {
            using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
            GameCatalogues.Load(ContentCatalogue.Current);
        }, warmup: 20, calls: 100));
    }

    /// <summary>
    /// Climbs from the program's own folder to the drive's root and returns the first "content"
    /// folder that holds the catalogue file; a folder with the right name alone is passed over.
    /// Null means none was found, and callers skip their run.
    /// </summary>
    internal static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentCatalogue.CatalogueFileName))) return candidate;
        }
        return null;
    }
}
