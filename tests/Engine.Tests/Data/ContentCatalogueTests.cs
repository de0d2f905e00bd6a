/*
 * Exercises the content catalogue, its loads and asset references against real files in a
 * temporary folder. The constructor writes a small catalogue with deliberate faults and then
 * starts a TestRuntime on that folder, which is what makes ContentCatalogue.Current and
 * AssetRegistry.Current usable in the tests. A load stays pending until a frame is stepped with
 * Tick or Run, or until WaitForCompletion or CompletePending forces it, so most tests ask first,
 * check the pending state and then step. Dispose stops the runtime and removes the folder.
 */
namespace Quarnfell.Engine.Tests.Data;

public class StatsAsset
{
    public string displayName = "";
    public int gold;
}

public class HeroEntry
{
    public string id = "";
    public StatsAsset? stats;
    public Template? unit;
    public Sprite? avatar;
}

public sealed class ContentCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid keeps cases from
    /// sharing or deleting one another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quarnfell-content-" + Guid.NewGuid().ToString("N"));
    private readonly TestRuntime _rt;

    public ContentCatalogueTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        File.WriteAllText(Path.Combine(_root, "data", "hero.json"), "{\"displayName\":\"Hero\",\"gold\":0}");
        File.WriteAllText(Path.Combine(_root, "data", "broken.json"), "{\"gold\":\"lots\"}");
        File.WriteAllText(Path.Combine(_root, "readme.txt"), "hello");
        // In a $$ raw string a single brace is plain JSON and only a double brace interpolates.
        // The entries mix good ones with a repeated key, an unknown kind, a missing key, a missing
        // file and a data entry without a type; the tests below name these keys, so changing one
        // here changes what they prove.
        File.WriteAllText(Path.Combine(_root, ContentCatalogue.CatalogueFileName), $$"""
            {"assets":[
              {"key":"hero_stats","kind":"data","path":"data/hero.json","type":"{{typeof(StatsAsset).FullName}}"},
              {"key":"untyped_stats","kind":"data","path":"data/hero.json"},
              {"key":"broken_stats","kind":"data","path":"data/broken.json","type":"{{typeof(StatsAsset).FullName}}"},
              {"key":"readme","kind":"text","path":"readme.txt"},
              {"key":"ghost","kind":"data","path":"data/ghost.json"},
              {"key":"hero_unit","kind":"template","builder":"HeroUnit"},
              {"key":"readme","kind":"text","path":"other.txt"},
              {"key":"odd","kind":"hologram","path":"x"},
              {"kind":"data","path":"data/hero.json"}
            ]}
            """);
        // Comes after the files are written, because entries are checked against the disk when the
        // catalogue loads; started earlier, good entries would be reported as missing too.
        _rt = new TestRuntime(new RuntimeOptions { ContentRoot = _root });
    }

    public void Dispose()
    {
        // The runtime goes first so that it no longer uses the folder when that is deleted. An
        // IOException from the delete is swallowed, so a file still held open leaves a stray
        // folder instead of failing the test.
        _rt.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_catalogue_is_checked_when_it_loads_and_keeps_the_good_entries()
    {
        var catalogue = ContentCatalogue.Current;
        Assert.True(catalogue.Contains("hero_stats"));
        Assert.True(catalogue.Contains("hero_unit"));
        Assert.False(catalogue.Contains("odd"));
        // Of the two "readme" entries the first wins; the later one, with other.txt, is logged and
        // dropped.
        Assert.Equal("readme.txt", catalogue.Find("readme")!.Path);
        Assert.True(_rt.LogSink.Contains("'readme' is listed twice", LogLevel.Error));
        Assert.True(_rt.LogSink.Contains("unknown kind \"hologram\"", LogLevel.Error));
        Assert.True(_rt.LogSink.Contains("has no key", LogLevel.Error));
        Assert.True(_rt.LogSink.Contains("file of asset 'ghost' is missing", LogLevel.Error));
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_and_its_callback_runs_once()
    {
        var reference = new AssetRef<StatsAsset>("hero_stats");
        var calls = 0;
        var load = reference.LoadAssetAsync();
        load.OnCompleted(_ => calls++);
        Assert.False(load.IsDone);
        // The reference stays empty while its load is pending, so callers cannot take Asset as
        // filled straight after asking.
        Assert.Null(reference.Asset);

        _rt.Tick();
        Assert.True(load.Succeeded);
        Assert.Equal("Hero", load.Result!.displayName);
        Assert.Same(load.Result, reference.Asset);
        Assert.Same(load.Result, AssetRegistry.Current.First<StatsAsset>());
        _rt.Run(3);
        Assert.Equal(1, calls);

        // The asset is already loaded here, so the callback runs inside OnCompleted itself: late
        // is 1 with no frame stepped in between.
        var late = 0;
        reference.LoadAssetAsync().OnCompleted(_ => late++);
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_finishes_in_the_next_one()
    {
        var host = new SceneObject("Host").AddComponent<Recorder>();
        AssetLoad<StatsAsset>? load = null;
        var frameWhenDone = 0;
        host.StartRoutine(Wait());
        _rt.Run(4);
        // The number is taken right after the yield on the load, so it is the frame in which the
        // routine resumed. A load that finished a frame sooner or later would change the 3.
        Assert.Equal(3, frameWhenDone);
        Assert.True(load!.Succeeded);

        System.Collections.IEnumerator Wait()
        {
            yield return null;
            load = ContentCatalogue.Current.Load<StatsAsset>("hero_stats");
            yield return load;
            frameWhenDone = _rt.Runtime.FrameCount;
        }
    }

    [Fact]
    public void Two_references_to_one_key_share_one_load_and_both_callbacks_fire()
    {
        var a = new AssetRef<StatsAsset>("hero_stats");
        var b = new AssetRef<StatsAsset>("hero_stats");
        var fired = new List<string>();
        a.LoadAssetAsync().OnCompleted(_ => fired.Add("a"));
        b.LoadAssetAsync().OnCompleted(_ => fired.Add("b"));
        // The second request joins the first one's handle, so one load is pending, and its
        // callbacks run in the order they were added.
        Assert.Same(a.OperationHandle, b.OperationHandle);
        Assert.Equal(1, ContentCatalogue.Current.PendingCount);
        _rt.Tick();
        Assert.Equal(new[] { "a", "b" }, fired);
        Assert.Same(a.Asset, b.Asset);
    }

    [Fact]
    public void Loads_finish_only_when_the_test_says_so_and_a_blocking_wait_finishes_at_once()
    {
        var catalogue = ContentCatalogue.Current;
        // With this set, stepping frames no longer finishes loads: five frames leave the first one
        // pending. WaitForCompletion finishes its own load alone, and CompletePending then
        // finishes the rest.
        catalogue.CompletesByHand = true;
        var first = catalogue.Load<StatsAsset>("hero_stats");
        var text = catalogue.Load<string>("readme");
        _rt.Run(5);
        Assert.False(first.IsDone);
        Assert.Equal("hello", text.WaitForCompletion());
        Assert.False(first.IsDone);
        catalogue.CompletePending();
        Assert.True(first.Succeeded);
        Assert.Equal(0, catalogue.PendingCount);
    }

    /// <summary>
    /// Every row breaks at a different point: a value of the wrong type, a missing file, an
    /// unlisted key, no type to build, and a builder that this test leaves unregistered. The
    /// request is for object, which names no concrete type, so "untyped_stats" has nothing to fall
    /// back on.
    /// </summary>
    [Theory]
    [InlineData("broken_stats", "expected a whole number")]
    [InlineData("ghost", "ghost.json")]
    [InlineData("nowhere", "no such key")]
    [InlineData("untyped_stats", "no concrete type")]
    [InlineData("hero_unit", "no template builder is registered as 'HeroUnit'")]
    public void A_failed_load_logs_the_key_and_why_and_gives_nothing(string key, string why)
    {
        var load = ContentCatalogue.Current.Load<object>(key);
        AssetLoad? seen = null;
        // Completed is raised for failures too, with the same untyped handle that the typed load
        // exposes.
        load.Untyped.Completed += l => seen = l;
        _rt.Tick();
        Assert.Equal(AssetLoadStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Same(load.Untyped, seen);
        Assert.Contains(_rt.LogSink.Messages(LogLevel.Error), m => m.Contains($"'{key}'") && m.Contains(why));
    }

    [Fact]
    public void Templates_load_by_builder_name()
    {
        // Without this registration the same key fails, as the "hero_unit" row above shows. The
        // loaded template takes the builder's name, not the catalogue key or the scene object's
        // name.
        TemplateLibrary.Current.Register("HeroUnit", () => new SceneObject("Hero"));
        var load = ContentCatalogue.Current.Load<Template>("hero_unit");
        _rt.Tick();
        Assert.Equal("HeroUnit", load.Result!.Name);
    }

    [Fact]
    public void Authored_data_names_the_assets_it_refers_to_by_key_and_they_load_with_it()
    {
        TemplateLibrary.Current.Register("HeroUnit", () => new SceneObject("Hero"));
        // The entry is added before its file is written; the file has to be there by the time the
        // load reads it.
        ContentCatalogue.Current.Add(new CatalogueEntry("hero_entry", AssetKind.Data, "data/entry.json", typeof(HeroEntry).FullName!));
        File.WriteAllText(Path.Combine(_root, "data", "entry.json"), "{\"id\":\"h1\",\"stats\":\"hero_stats\",\"unit\":\"HeroUnit\",\"avatar\":\"no_such_image\"}");
        var entry = ContentCatalogue.Current.Load<HeroEntry>("hero_entry").WaitForCompletion()!;
        // Waiting for the outer record also loads what it refers to: "stats" gives a catalogue key
        // and "unit" a builder name. The unknown avatar becomes null with a warning and does not
        // fail the record.
        Assert.Equal("Hero", entry.stats!.displayName);
        Assert.Same(entry.stats, ContentCatalogue.Current.Loaded("hero_stats"));
        Assert.Equal("HeroUnit", entry.unit!.Name);
        Assert.Null(entry.avatar);
        Assert.True(_rt.LogSink.Contains("HeroEntry.avatar: no asset or template is named 'no_such_image'", LogLevel.Warning));
        Assert.Contains("\"stats\":{\"assetRef\":", FieldSerializer.ToJson(entry));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("unknown_key", false)]
    [InlineData("hero_stats", true)]
    public void A_reference_is_valid_when_its_key_is_known(string? key, bool valid)
    {
        // The null row tests a null reference, not a reference holding a null key.
        var reference = key is null ? null : new AssetRef(key);
        Assert.Equal(valid, AssetRef.IsValid(reference));
    }

    [Fact]
    public void Only_the_key_of_a_reference_is_stored()
    {
        var reference = new AssetRef<StatsAsset>("hero_stats");
        // Loaded first, to show that a filled reference still writes nothing but its key.
        reference.LoadAssetAsync().WaitForCompletion();
        Assert.Equal("{\"key\":\"hero_stats\"}", FieldSerializer.ToJson(reference));
    }

    [Fact]
    public void The_first_asset_of_a_type_is_loaded_from_the_catalogue_when_none_is_loaded_yet()
    {
        var registry = AssetRegistry.Current;
        // First looks among loaded assets and does not start a load, while FirstOrLoad loads at
        // once without a frame. Two entries declare this type, and "hero_stats", the earlier one,
        // is the one returned.
        Assert.Null(registry.First<StatsAsset>());
        var loaded = registry.FirstOrLoad<StatsAsset>();
        Assert.Equal("Hero", loaded!.displayName);
        Assert.Same(loaded, registry.First<StatsAsset>());
        Assert.Same(loaded, registry.FirstOrLoad<StatsAsset>());
        // No catalogue entry has Inner as its type, so the result is null and an error is logged;
        // nothing is thrown.
        Assert.Null(registry.FirstOrLoad<Inner>());
        Assert.True(_rt.LogSink.Contains("No Inner data asset", LogLevel.Error));
    }
}
