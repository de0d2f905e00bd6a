/*
 * Checks which object Singleton answers with when instances are placed in a scene, duplicated or
 * created on demand. Jukebox is the singleton under test, and its playlist text tells a configured
 * instance from a bare one. Reading Instance can itself create an object, so the point at which a
 * test reads it is part of the setup. Where an instance has to give way, the test runs a frame
 * with Tick before it checks that the object is gone.
 */
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class Jukebox : Singleton<Jukebox>
{
    public string playlist = "";
}

/// <summary>
/// Shares the duplicate's object, to show that the whole object is destroyed and not just the
/// Jukebox component.
/// </summary>
public sealed class Passenger : Component;

public sealed class SingletonTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private static Jukebox PlaceJukebox(string name, string playlist = "authored") =>
        new SceneObject(name).AddComponent<Jukebox>(j => j.playlist = playlist);

    [Fact]
    public void A_scene_manager_is_found_and_gone_after_a_scene_change_and_then_one_is_made_that_survives_loads()
    {
        Jukebox placed = null!;
        _rt.LoadScene("Lobby", () => placed = PlaceJukebox("Jukebox"));
        Assert.Same(placed, Jukebox.Instance);

        // The placed instance belongs to Lobby and goes with it, so the next read of Instance has
        // to create one.
        _rt.LoadScene("Battle", () => { });
        Assert.False(placed.Exists());

        var made = Jukebox.Instance;
        Assert.Equal("(singleton) Quarnfell.Game.Tests.core.Jukebox", made.SceneObject.Name);
        _rt.LoadScene("Lobby again", () => { });
        Assert.True(made.Exists());
        Assert.Same(made, Jukebox.Instance);
    }

    [Fact]
    public void A_duplicate_that_wakes_later_destroys_its_whole_object_and_the_record_stays()
    {
        var first = PlaceJukebox("First");
        // Instance already answers with First before the second object exists, so First is the
        // record the duplicate meets.
        Assert.Same(first, Jukebox.Instance);

        var duplicateObject = new SceneObject("Second");
        var passenger = duplicateObject.AddComponent<Passenger>();
        duplicateObject.AddComponent<Jukebox>();
        _rt.Tick();

        Assert.False(duplicateObject.Exists());
        Assert.False(passenger.Exists());
        Assert.Same(first, Jukebox.Instance);
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Two_active_managers_with_no_record_log_the_error_and_one_is_used()
    {
        Jukebox a = null!, b = null!;
        // Both are placed in one scene build, before Instance has settled on either of them.
        _rt.LoadScene("Doubled", () =>
        {
            a = PlaceJukebox("A");
            b = PlaceJukebox("B");
        });

        Assert.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.",
            _rt.LogSink.Messages(LogLevel.Error));
        // The first one placed is kept, and B is gone after the next frame.
        Assert.Same(a, Jukebox.Instance);
        _rt.Tick();
        Assert.False(b.Exists());
    }

    [Fact]
    public void A_manager_made_on_demand_gives_way_to_the_configured_one_of_the_next_scene()
    {
        // No scene has placed a Jukebox yet, so this read creates one with the default playlist.
        var bare = Jukebox.Instance;
        Assert.Equal("", bare.playlist);

        Jukebox placed = null!;
        _rt.LoadScene("Lobby", () => placed = PlaceJukebox("Jukebox", "lobby music"));
        _rt.Tick();

        Assert.Same(placed, Jukebox.Instance);
        Assert.Equal("lobby music", Jukebox.Instance.playlist);
        Assert.False(bare.Exists());
        Assert.True(placed.Exists());
        // The swap is logged as a warning, since anything set on the bare instance is not on its
        // replacement.
        Assert.True(_rt.LogSink.Contains("[Singleton] Quarnfell.Game.Tests.core.Jukebox on 'Jukebox' replaces the instance that was created on demand", LogLevel.Warning));

        // The scene's manager is now the ordinary kind: a later duplicate still destroys itself.
        var late = PlaceJukebox("Late");
        _rt.Tick();
        Assert.False(late.Exists());
        Assert.Same(placed, Jukebox.Instance);
    }

    [Fact]
    public void A_manager_made_on_demand_during_a_scene_build_gives_way_to_that_scene_s_own()
    {
        Jukebox placed = null!;
        _rt.LoadScene("Lobby", () =>
        {
            _ = Jukebox.Instance; // an earlier object of the build reaches the manager first
            placed = PlaceJukebox("Jukebox", "lobby music");
        });
        _rt.Tick();

        Assert.Same(placed, Jukebox.Instance);
        // Counting the live objects shows that the early instance was really destroyed and not
        // merely forgotten.
        Assert.Single(Objects.FindAll<Jukebox>());
    }
}
