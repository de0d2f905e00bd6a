/*
 * Checks the singleton base classes through small subclasses, one for each way of getting an
 * instance: bound to the scene, kept alive across scenes, created when missing, built from a
 * template, found by searching, held as an asset, or made as a plain object. Each test reads the
 * static Instance and then checks identity, wake or dispose counts and the logged text.
 * CoreTestRuntime supplies a fresh runtime and log for each test, while Counter's static record is
 * cleared in Dispose. Since log messages contain type names and namespaces, renaming these classes
 * changes the expected text.
 */
using Brennix.UI.Common;
using Lumbrel.Base;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class HudRoot : SingletonBind<HudRoot>
{
    /// <summary>
    /// Counts OnAwake calls. It stays 0 on a duplicate that is turned away, which shows that
    /// subclass set-up does not run for it.
    /// </summary>
    public int Awakened;
    protected override void OnAwake() => Awakened++;
}

public sealed class CommandRegistry : SingletonBindAlive<CommandRegistry>;

public sealed class FreeService : SingletonFree<FreeService>;

public sealed class ResultPopups : ManagerSingleton<ResultPopups>;

/// <summary>
/// The type name appears twice in the path the base looks up: Prefabs/SoundCentre/SoundCentre.
/// </summary>
public sealed class SoundCentre : SingletonResource<SoundCentre>;

public sealed class Palette : Lumbrel.Base.SingletonScriptableObject<Palette>
{
    /// <summary>
    /// A count and not a flag, because an asset can be woken more than once.
    /// </summary>
    public int Woken;
    public override void OnAwake() => Woken++;
}

public sealed class Counter : Lumbrel.Base.Singleton<Counter>
{
    public int Disposed;
    protected override void OnDispose() => Disposed++;
}

public sealed class BaseLibrarySingletonTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose()
    {
        // Reading Instance makes a Counter if the test left none; disposing it then clears the
        // static record, so the next test starts without one.
        Counter.Instance.Dispose();
        _rt.Dispose();
    }

    [Fact]
    public void A_rejected_duplicate_is_destroyed_at_once_and_leaves_the_survivor_recorded()
    {
        var survivor = new SceneObject("Hud").AddComponent<HudRoot>();
        var duplicate = new SceneObject("Hud copy").AddComponent<HudRoot>();

        // AddComponent still returns a reference to the rejected component, so its end shows in
        // Exists() and not as a null.
        Assert.False(duplicate.Exists());
        Assert.Equal(1, survivor.Awakened);
        Assert.Equal(0, duplicate.Awakened);
        Assert.Contains("[MonoSingleton] Class Quarnfell.Game.Tests.core.HudRoot is initialized multiple times", _rt.LogSink.Messages(LogLevel.Warning));
        // Destroying the duplicate must not clear the record that belongs to the survivor.
        Assert.True(HudRoot.Initialized);
        Assert.Same(survivor, HudRoot.Instance);
    }

    [Fact]
    public void A_bound_instance_missing_from_the_scene_is_an_error_and_a_free_one_is_made()
    {
        // A bound singleton does not create itself: the read gives null and logs an error. A free
        // one builds an object named after its type and returns that same object on later reads.
        Assert.Null(HudRoot.Instance);
        Assert.Contains("[Singleton] Class Quarnfell.Game.Tests.core.HudRoot must be added to scene before run!", _rt.LogSink.Messages(LogLevel.Error));

        var free = FreeService.Instance;
        Assert.Equal("FreeService", free.SceneObject.Name);
        Assert.Contains("[Singleton] Class Quarnfell.Game.Tests.core.FreeService not found! Create empty instance", _rt.LogSink.Messages());
        Assert.Same(free, FreeService.Instance);
    }

    [Fact]
    public void A_bound_instance_that_stays_alive_moves_to_the_root_and_survives_a_scene_load()
    {
        // Assigned inside the scene builder, which has to run during LoadScene for the checks
        // below to work.
        CommandRegistry registry = null!;
        _rt.LoadScene("Intro", () =>
        {
            var parent = new SceneObject("Console");
            registry = new SceneObject("Commands", parent.Transform).AddComponent<CommandRegistry>();
        });
        _rt.LoadScene("Lobby", () => { });

        Assert.True(registry.Exists());
        // It was created under Console, an object of the Intro scene; being moved to the root
        // keeps it from going away with that parent.
        Assert.Null(registry.Transform.Parent);
        Assert.Same(registry, CommandRegistry.Instance);
    }

    [Fact]
    public void A_resource_instance_comes_from_its_built_in_template_or_names_the_wrong_path()
    {
        // The failed lookup is not remembered: once the template is registered, the next read
        // succeeds.
        Assert.Null(SoundCentre.Instance);
        Assert.Contains("[SoundCentre] Wrong resources path: Prefabs/SoundCentre/SoundCentre!", _rt.LogSink.Messages(LogLevel.Error));

        BuiltInResources.Current.Register("Prefabs/SoundCentre/SoundCentre", new Template("SoundCentre", () =>
        {
            var obj = new SceneObject("SoundCentre");
            obj.AddComponent<SoundCentre>();
            return obj;
        }));
        var made = SoundCentre.Instance;
        Assert.NotNull(made);
        Assert.Same(made, SoundCentre.Instance);
        // Reading Instance twice after registration must build the template once.
        Assert.Single(Objects.FindAll<SoundCentre>());
    }

    [Fact]
    public void A_base_library_asset_wakes_when_it_is_first_found_or_referenced()
    {
        Assert.Null(Palette.Instance);
        var palette = new Palette();
        AssetRegistry.Current.Add(palette);

        Assert.Same(palette, Palette.Instance);
        Assert.Same(palette, Palette.Instance);
        // The first successful lookup wakes the asset and the second read does not, hence 1.
        Assert.Equal(1, palette.Woken);

        // Referencing the asset from a component wakes it again, 1 + 1 = 2. The null entry checks
        // that empty slots in the array are skipped.
        new SceneObject("Assets").AddComponent<SingletonScriptableObjectReference>(r => r.scriptableObjects = new SingletonScriptableObject?[] { palette, null });
        Assert.Equal(2, palette.Woken);
    }

    [Fact]
    public void A_scene_searched_manager_is_found_on_an_inactive_child_and_searched_again_once_destroyed()
    {
        var root = new SceneObject("Canvas");
        var child = new SceneObject("Popups", root.Transform);
        // Inactive before the component is added, so the manager can be found only if the search
        // includes inactive objects.
        child.SetActive(false);
        var popups = child.AddComponent<ResultPopups>();

        Assert.Same(popups, ResultPopups.Instance);

        Objects.DestroyNow(child);
        // The reference found earlier must not be handed out once its object is destroyed; a new
        // search finds nothing and logs the error.
        Assert.Null(ResultPopups.Instance);
        Assert.Contains("Cannot find object of type: Quarnfell.Game.Tests.core.ResultPopups", _rt.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_plain_singleton_is_made_once_and_only_its_recorded_instance_clears_the_record()
    {
        var first = Counter.Instance;
        Assert.Same(first, Counter.Instance);
        Assert.Single(_rt.LogSink.Messages(), m => m == "[Singleton][Counter] Initialized");

        // Made with new and so not the recorded instance: disposing it neither clears the record
        // nor reaches OnDispose.
        var stray = new Counter();
        stray.Dispose();
        Assert.Same(first, Counter.Instance);
        Assert.Equal(0, stray.Disposed);

        first.Dispose();
        Assert.Equal(1, first.Disposed);
        // Disposing the recorded instance runs OnDispose once and empties the record, so the
        // teardown above will create and dispose another.
        Assert.False(Counter.Initialized);
    }
}
