/*
 * Checks the callback and routine forms of AddressableUtil against a small content folder written
 * for each test. The constructor creates the files and a catalogue, then a runtime with that
 * folder as its content root; Dispose ends the runtime and deletes the folder. Loads finish as
 * frames tick, or by hand through the catalogue, so the tests can look at the state before, during
 * and after a load. They cover loads that succeed, invalid references, a missing file and an asset
 * of the wrong type.
 */
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

/// <summary>
/// The target of the JSON data: the public field names match the keys in portrait.json, and the
/// catalogue names the type by its full name.
/// </summary>
public sealed class PortraitStats
{
    public string title = "";
    public int level;
}

public sealed class AddressableUtilTests : IDisposable
{
    /// <summary>
    /// The new GUID gives each test instance its own folder, so tests and runs cannot disturb each
    /// other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quarnfell-addressable-" + Guid.NewGuid().ToString("N"));
    private readonly CoreTestRuntime _rt;

    public AddressableUtilTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        File.WriteAllText(Path.Combine(_root, "data", "portrait.json"), "{\"title\":\"Warden\",\"level\":3}");
        File.WriteAllText(Path.Combine(_root, "note.txt"), "a note");
        // The entry lost is in the catalogue but has no file, which gives a valid reference whose
        // load fails. With two dollar signs, single braces are plain JSON and only double braces
        // insert a value.
        File.WriteAllText(Path.Combine(_root, ContentCatalogue.CatalogueFileName), $$"""
            {"assets":[
              {"key":"portrait","kind":"data","path":"data/portrait.json","type":"{{typeof(PortraitStats).FullName}}"},
              {"key":"note","kind":"text","path":"note.txt"},
              {"key":"lost","kind":"data","path":"data/lost.json","type":"{{typeof(PortraitStats).FullName}}"}
            ]}
            """);
        _rt = new CoreTestRuntime(new RuntimeOptions { ContentRoot = _root });
    }

    public void Dispose()
    {
        // The runtime goes first, so that it no longer works with the files when the folder is
        // deleted. A folder that cannot be removed must not fail the test, hence the ignored
        // IOException.
        _rt.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private Host NewHost() => new SceneObject("Loader").AddComponent<Host>();

    [Fact]
    public void A_callback_load_finishes_on_a_later_frame_and_two_requests_share_one_load()
    {
        var reference = new AssetRef<PortraitStats>("portrait");
        var got = new List<PortraitStats?>();

        Assert.Null(AddressableUtil.LoadObject(reference, got.Add));
        Assert.Null(AddressableUtil.LoadObject(reference, got.Add));
        Assert.Empty(got);
        // Kept for comparison after the load: the same handle and the same asset in both callbacks
        // show that the second request joined the first.
        var firstLoad = reference.OperationHandle;

        _rt.Tick();
        _rt.Tick();

        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal("Warden", got[0]!.title);
        Assert.Same(firstLoad, reference.OperationHandle);
        Assert.Same(got[0], AssetRegistry.Current.First<PortraitStats>());

        // Loaded: the callback runs before the call returns, with the asset it returns.
        PortraitStats? now = null;
        var returned = AddressableUtil.LoadObject(reference, s => now = s);
        Assert.Same(got[0], returned);
        Assert.Same(returned, now);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not_in_catalogue")]
    public void An_invalid_reference_logs_once_and_calls_back_with_nothing(string? key)
    {
        // The null row tests a missing reference, not a reference with a null key.
        var reference = key is null ? null : new AssetRef<PortraitStats>(key);
        var calls = new List<PortraitStats?>();

        Assert.False(AddressableUtil.IsValidAsset(reference));
        Assert.Null(AddressableUtil.LoadObject(reference, calls.Add));

        var routineCalls = new List<PortraitStats?>();
        var steps = AddressableUtil.LoadObjectAsync(reference, routineCalls.Add);
        // An iterator runs nothing until MoveNext. This first step logs, calls back with null and
        // ends without yielding.
        Assert.False(steps.MoveNext());

        Assert.Equal(new PortraitStats?[] { null }, calls);
        Assert.Equal(new PortraitStats?[] { null }, routineCalls);
        // One message for each of the two load forms; the IsValidAsset check adds none.
        Assert.Equal(2, _rt.LogSink.Messages().Count(m => m == "Load addressable: Asset is't valid!"));
    }

    [Fact]
    public void The_routine_form_lets_frames_run_while_the_asset_loads()
    {
        var reference = new AssetRef<PortraitStats>("portrait");
        PortraitStats? got = null;
        var framesBeforeCallback = 0;
        var host = NewHost();
        host.StartRoutine(Caller());

        System.Collections.IEnumerator Caller()
        {
            // Yielding the inner routine makes the host run it to its end before this one goes on.
            yield return AddressableUtil.LoadObjectAsync(reference, s => got = s);
        }

        // The limit of 10 frames turns a load that never ends into a failed assertion instead of
        // an endless loop.
        for (var i = 0; i < 10 && got is null; i++)
        {
            _rt.Tick();
            framesBeforeCallback++;
        }

        Assert.NotNull(got);
        Assert.Equal(3, got!.level);
        // The frame was never held: the load finished in a frame's service step, and the routine saw it a frame later.
        Assert.True(framesBeforeCallback >= 2);
    }

    [Fact]
    public void The_routine_form_yields_frames_until_done_then_the_asset_and_calls_back_once()
    {
        // Keeps the load pending until CompletePending, so the test decides how long the routine
        // has to wait. While it waits, each step yields null.
        ContentCatalogue.Current.CompletesByHand = true;
        var reference = new AssetRef<PortraitStats>("portrait");
        var calls = new List<PortraitStats?>();
        var steps = AddressableUtil.LoadObjectAsync(reference, calls.Add);

        Assert.True(steps.MoveNext());
        Assert.Null(steps.Current);
        Assert.True(steps.MoveNext());
        Assert.Null(steps.Current);
        ContentCatalogue.Current.CompletePending();

        var yielded = new List<PortraitStats?>();
        while (steps.MoveNext()) yielded.Add(steps.Current);

        // After completion the asset is yielded twice, but the callback must still run only once.
        Assert.Equal(2, yielded.Count);
        Assert.All(yielded, y => Assert.Same(reference.Asset, y));
        Assert.Equal(new[] { reference.Asset }, calls);

        // Already loaded: one callback and one yield.
        var again = AddressableUtil.LoadObjectAsync(reference, calls.Add);
        Assert.True(again.MoveNext());
        Assert.Same(reference.Asset, again.Current);
        Assert.False(again.MoveNext());
        // One call from the first routine and one from the second.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void The_untyped_form_passes_an_asset_of_another_type_on_as_nothing()
    {
        var note = new AssetRef("note");
        // Both variables start with something other than the expected result, so a callback that
        // never ran would show.
        string? text = "unset";
        PortraitStats? portrait = new();

        Drain(AddressableUtil.LoadObjectAsync<string>(note, t => text = t));
        Drain(AddressableUtil.LoadObjectAsync<PortraitStats>(note, p => portrait = p));

        Assert.Equal("a note", text);
        Assert.Null(portrait);
    }

    [Fact]
    public void A_failed_load_calls_back_with_nothing_in_both_forms()
    {
        var reference = new AssetRef<PortraitStats>("lost");
        var callbackForm = new List<PortraitStats?>();
        var routineForm = new List<PortraitStats?>();

        AddressableUtil.LoadObject(reference, callbackForm.Add);
        // Two frames let the first load fail. The routine form then runs on the same reference,
        // whose load has already failed.
        _rt.Tick();
        _rt.Tick();
        Drain(AddressableUtil.LoadObjectAsync(reference, routineForm.Add));

        Assert.Equal(new PortraitStats?[] { null }, callbackForm);
        Assert.Equal(new PortraitStats?[] { null }, routineForm);
        Assert.Null(reference.Asset);
    }

    // Runs a load routine by hand, ticking frames while it waits.
    private void Drain<T>(IEnumerator<T?> steps)
    {
        // A null Current means the load is still waiting and needs a frame; a yielded asset needs
        // none. The guard gives up after 20 steps, so a load that hangs shows up in the assertions
        // that follow.
        for (var guard = 0; steps.MoveNext() && guard < 20; guard++)
            if (steps.Current is null) _rt.Tick();
    }
}
