/*
 * Exercises the asset loading of GameDataManager against the shipped catalogue, then the thread
 * handling of the skeleton parse. Each test in the first class starts from reset game data, makes
 * a request or runs a loading routine on a scene object, and steps frames by hand until the result
 * is in. The tests fix when callbacks arrive: inside the call, on a later frame or not at all,
 * which differs between kinds of asset. The second class lets a worker thread and the calling
 * thread parse the same skeleton and checks that they end up with one result.
 */
using System.Collections;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.data;

/// <summary>The load family over the shipped catalogue: requests, routines, the pre-load and the skeleton parse.</summary>
public sealed class AssetLoadingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// constructor loads game data.
    /// </summary>
    private readonly CoreTestRuntime _rt = new();

    public AssetLoadingTests()
    {
        // GameDataManager keeps its state in statics that outlive a test, so it is reset before
        // templates and catalogues go in; otherwise assets loaded by one test would already be
        // there for the next.
        GameDataManager.ResetState();
        UnitTemplates.Register(TemplateLibrary.Current);
        GameDataManager.State.UseCatalogues(GameCatalogues.Load(ContentCatalogue.Current));
    }

    public void Dispose() => _rt.Dispose();

    // A worker parse takes real time while hand-driven frames take none: give each frame a moment.
    private void TickUntil(Func<bool> done, int frames = 2000)
    {
        // The condition is checked before each tick, so finished work costs no frame. With 1 ms of
        // sleep per frame, the default of 2000 frames allows at least two seconds of real time
        // before the assertion fails.
        for (var i = 0; i < frames && !done(); i++)
        {
            _rt.Tick();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "did not finish in time");
    }

    /// <summary>
    /// Takes the place of the Host in Quarnfell.Game.Tests.core inside this class; a routine needs
    /// a component to run on.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// StartRoutine runs the routine up to its first yield before it returns. Several tests rely on
    /// this and check results before any tick.
    /// </summary>
    private Routine Run(IEnumerator routine) => new SceneObject("Runner").AddComponent<Host>().StartRoutine(routine);

    [Fact]
    public void A_skeleton_request_loads_the_stats_first_then_a_second_request_answers_before_it_returns()
    {
        // A fresh reference: the catalogue check read the stats already, this reference has not loaded them.
        GameDataManager.CharacterAssetMap!.GetCharacterDataByID("Hero1")!.Data = new AssetRef<CharacterStats>("Hero1Stats");
        Assert.Null(GameDataManager.CharacterAssetMap!.GetCharacterAssetByID("Hero1")!.Asset);
        SkeletonDataAsset? got = null;
        var calls = 0;
        // With nothing loaded yet the call returns null, and the callback must wait for a later
        // frame, so the count is still 0 on the next line.
        Assert.Null(GameDataManager.LoadCharacterSpine("Hero1", (_, asset) => { got = asset; calls++; }));
        Assert.Equal(0, calls);
        TickUntil(() => calls > 0);
        Assert.NotNull(GameDataManager.CharacterAssetMap!.GetCharacterAssetByID("Hero1")!.Asset);
        Assert.NotNull(got);
        // The callback can deliver the asset before its parse has been published, so Data is read
        // only after this second wait.
        TickUntil(() => got!.IsPublished);
        Assert.NotNull(got!.Data!.FindAnimation("Idle"));

        // Both the callback and the code after the call write to this list, so its order proves
        // that the callback ran before the method returned.
        var order = new List<string>();
        var returned = GameDataManager.LoadCharacterSpine("Hero1", (id, asset) => order.Add(id + ":" + (asset == got)));
        order.Add("returned");
        Assert.Same(got, returned);
        Assert.Equal(new[] { "Hero1:True", "returned" }, order);
    }

    [Fact]
    public void Unknown_shop_ids_give_no_callback_for_pictures_and_null_for_the_chest_skeleton()
    {
        var calls = new List<string>();
        Assert.Null(GameDataManager.LoadShopItemAvatar("Nothing9", (id, _) => calls.Add("avatar " + id)));
        Assert.Null(GameDataManager.LoadChestKeyAvatar("Nothing9", (id, _) => calls.Add("key " + id)));
        Assert.Null(GameDataManager.LoadChestKeyAvatar("GoldPack1", (id, _) => calls.Add("key " + id)));
        Assert.Null(GameDataManager.LoadChestSpine("Nothing9", (id, s) => calls.Add("spine " + id + " " + (s is null))));
        Assert.Null(GameDataManager.LoadChestSpine("GoldPack1", (id, s) => calls.Add("spine " + id + " " + (s is null))));
        // Five frames give a late callback the chance to appear, so the list below also proves
        // that the picture requests made none. Only the skeleton request answers, with null, and
        // GoldPack1 is treated just like the unknown id.
        _rt.Run(5);
        Assert.Equal(new[] { "spine Nothing9 True", "spine GoldPack1 True" }, calls);
    }

    [Fact]
    public void A_chest_skeleton_is_handed_over_before_its_quiet_parse_ends()
    {
        // The test adds its own skeleton entry and points Chest1 at it before the routine starts,
        // since the routine follows the chest's Spine reference.
        ContentCatalogue.Current.Add(new CatalogueEntry("TestChestSpine", AssetKind.Skeleton, "skeletons/test-chest.json"));
        var chest = (ChestDataSO)GameDataManager.ShopInfo!.GetShopItemById("Chest1")!;
        chest.Spine = new AssetRef("TestChestSpine");
        SkeletonDataAsset? got = null;
        var routine = Run(GameDataManager.LoadChestSpineAsync("Chest1", (_, s) => got = s));
        TickUntil(() => routine.IsDone);
        Assert.NotNull(got);
        // Only IsLoaded is checked, not IsPublished: the routine ends with the asset in hand while
        // the parse may still be running.
        Assert.True(got!.IsLoaded);
        Assert.Same(got, GameDataManager.GetChestSpine("Chest1"));
    }

    [Fact]
    public void Unit_templates_report_unknown_ids_and_missing_templates_in_the_same_frame()
    {
        var calls = new List<string>();
        Assert.Null(GameDataManager.LoadCharacterObject("Hero9", (id, unit) => calls.Add(id + " " + (!unit.Exists()))));
        // No frame has run since the request, so the callback and the error both came from inside
        // the call.
        Assert.Equal(new[] { "Hero9 True" }, calls);
        Assert.True(_rt.LogSink.Contains("Not found link character ID: Hero9", LogLevel.Error));

        // Hero2's stats, stripped of their template key: reported once the stats are in.
        GameDataManager.CharacterAssetMap!.GetCharacterAssetByID("Hero2")!.LoadAssetAsync().WaitForCompletion()!.Prefab = new AssetRef<Template>();
        var routine = Run(GameDataManager.LoadCharacterObjectAsync("Hero2", (id, unit) => calls.Add(id + " " + (!unit.Exists()))));
        TickUntil(() => routine.IsDone);
        // The list still holds the Hero9 entry, so only the last one is compared.
        Assert.Equal("Hero2 True", calls[^1]);
        Assert.True(_rt.LogSink.Contains("Prefab is null character ID: Hero2", LogLevel.Error));
    }

    [Fact]
    public void A_unit_template_gives_its_kind_component_on_an_inactive_prototype_and_is_then_answered_at_once()
    {
        CharacterBase? got = null;
        var routine = Run(GameDataManager.LoadCharacterObjectAsync("Captain1", (_, unit) => got = unit));
        TickUntil(() => routine.IsDone);
        // IsType accepts the exact class only, so a plain CharacterBase or another kind of unit
        // would fail.
        var captain = Assert.IsType<CaptainCharacter>(got);
        Assert.False(captain.SceneObject.ActiveInHierarchy);
        Assert.Same(captain, GameDataManager.GetCharacterObject("Captain1"));
        // The prototype has to outlive a scene change: the manager keeps handing out the same
        // reference, which would otherwise point to a destroyed object.
        _rt.LoadScene("Next", () => new SceneObject("Next root"));
        _rt.Tick();
        Assert.True(captain.Exists());
        Assert.Same(captain, GameDataManager.GetCharacterObject("Captain1"));

        // Loaded: the routine calls back in its first frame and ends on the next.
        var again = 0;
        routine = Run(GameDataManager.LoadCharacterObjectAsync("Captain1", (_, _) => again++));
        Assert.Equal(1, again);
        Assert.False(routine.IsDone);
        _rt.Tick();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Character_stats_requests_call_back_once_and_an_unknown_id_at_once_with_null()
    {
        var calls = new List<string>();
        Assert.Null(GameDataManager.LoadCharacterData("Troop9", (id, s) => calls.Add(id + " " + (s is null))));
        Assert.Equal(new[] { "Troop9 True" }, calls);
        Assert.True(_rt.LogSink.Contains("Load addressable: Asset is't valid!", LogLevel.Info));

        // Two requests for one id before any frame has run are not merged; each gets its own
        // callback, hence the two equal entries below.
        GameDataManager.LoadCharacterData("Troop1", (id, s) => calls.Add(id + " " + s?.StringID));
        GameDataManager.LoadCharacterData("Troop1", (id, s) => calls.Add(id + " " + s?.StringID));
        _rt.Run(3);
        Assert.Equal(new[] { "Troop9 True", "Troop1 Troop1", "Troop1 Troop1" }, calls);

        // The stats routine gives no callback when the stats do not load.
        var none = 0;
        var routine = Run(GameDataManager.LoadCharacterDataAsync("Troop9", (_, _) => none++));
        TickUntil(() => routine.IsDone);
        Assert.Equal(0, none);
    }

    [Fact]
    public void The_pre_load_counts_every_deployed_member_and_skips_a_vanished_id_with_one_report()
    {
        var roster = GameDataManager.CharacterUserData;
        roster.usingHero = "Hero1";
        var loader = new LoaderAssetData();
        var routine = Run(GameDataManager.LoadTemplateAssetCharacter(loader));
        // The total is set before the routine first yields, so a progress display has its divisor
        // from the start. Only the hero is deployed so far, and empty slots do not count.
        Assert.Equal(1, loader.total);
        TickUntil(() => routine.IsDone);
        Assert.True(loader.IsComplete());
        Assert.Equal(1f, loader.progress);
        Assert.NotNull(GameDataManager.GetCharacterObject("Hero1"));

        roster.UseCaptainList[0] = "Captain1";
        roster.UseTroopList[0] = "Troop1";
        roster.UseTroopList[1] = "Troop77";
        loader = new LoaderAssetData();
        var progress = new List<float>();
        routine = Run(GameDataManager.LoadTemplateAssetCharacter(loader));
        // Progress is sampled before each tick. The cap of 30 frames turns a stalled load into a
        // failed count below instead of an endless loop.
        for (var i = 0; i < 30 && !routine.IsDone; i++) { progress.Add(loader.progress); _rt.Tick(); }
        Assert.Equal(4, loader.total);
        // Hero1, Captain1, Troop1 and Troop77 make four. The vanished id counts as done even
        // though nothing was loaded for it; without that, progress would stop at 3/4.
        Assert.Equal(4, loader.numLoad);
        // The list equals its own sorted copy only if progress never went down.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.NotNull(GameDataManager.GetCharacterObject("Troop1"));
        Assert.Single(_rt.LogSink.Messages(LogLevel.Warning), m => m.Contains("Troop77"));
        Assert.False(GameDataManager.IsKnownCharacter("Troop77"));
        // Asking about the same id again must not log a second warning, so the count is taken once
        // more after IsKnownCharacter.
        Assert.Single(_rt.LogSink.Messages(LogLevel.Warning), m => m.Contains("Troop77"));
    }

    [Fact]
    public void The_default_avatar_is_the_catalogue_one()
    {
        Assert.Same(GameDataManager.CharacterAssetMap!.DefaultAvatar, GameDataManager.GetDefaultAvatar());
    }
}

/// <summary>A worker parse racing a main-thread parse: one result is published and both sides see all of it.</summary>
public sealed class SkeletonParseRaceTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public async Task A_main_thread_parse_during_the_worker_parse_sees_the_one_published_result()
    {
        var json = File.ReadAllText(Path.Combine(_rt.Runtime.App.ContentRoot, "skeletons", "intro-background.json"));
        // Which thread finishes first varies from run to run, so the race is repeated, each round
        // with a fresh asset that has nothing published.
        for (var round = 0; round < 50; round++)
        {
            var asset = SkeletonDataAsset.FromJson("race", json);
            var worker = Task.Run(() => GameDataManager.ReadTempSpineData(asset));
            var seen = asset.Data; // none or all: a published result is complete
            if (seen is not null) Assert.NotNull(seen.FindAnimation("Idle Background"));
            // Gives a complete result whichever side wins, without waiting for the worker task.
            var mine = asset.GetSkeletonData();
            // The worker must be finished before the checks, or a late second publish could
            // replace Data or raise PublishCount unseen.
            await worker;
            Assert.NotNull(mine);
            Assert.Same(mine, asset.Data);
            Assert.Equal(1, asset.PublishCount);
            Assert.NotNull(mine!.FindAnimation("Opening Bacground"));
        }
    }
}
