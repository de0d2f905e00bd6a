using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class ShippedContentTests
{
    [Fact]
    public void Every_data_asset_of_the_shipped_catalogue_loads_cleanly()
    {
        var log = new CapturingLogSink();
        Log.ClearSinks();
        Log.AddSink(log);
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        try
        {
            var catalogue = ContentCatalogue.Current;
            // The game's content is read by the game's reader (kinds and content-path references).
            Quarnfell.GameData.DataAssetReader.Install(catalogue);
            // Data that names a template needs the template builders, registered as the App registers them.
            Quarnfell.Scenes.UnitTemplates.Register(TemplateLibrary.Current);
            Quarnfell.Scenes.StatueBuffTemplates.Register(TemplateLibrary.Current);
            Assert.NotEmpty(catalogue.Entries);
            foreach (var entry in catalogue.Entries)
            {
                if (entry.Kind != AssetKind.Data) continue;
                var load = catalogue.Load(entry.Key, typeof(object));
                load.WaitForCompletion();
                Assert.True(load.Succeeded, $"{entry.Key}: {load.Error}");
            }
            Assert.Empty(log.Messages(LogLevel.Error));
            Assert.False(AssetRegistry.Current.First<GameConfig>()!.isDev);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
