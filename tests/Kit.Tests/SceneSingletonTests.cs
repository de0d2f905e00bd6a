/*
 * Checks that the first SceneSingleton component in a scene remains its instance, and that the
 * instance goes when another scene is loaded. Labels tell apart which object answered.
 */
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

public sealed class BattleDialogs : SceneSingleton<BattleDialogs>
{
    public string Label = "";
}

public sealed class SceneSingletonTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_second_instance_destroys_itself_and_the_first_stays()
    {
        var first = new SceneObject("Dialogs").AddComponent<BattleDialogs>(d => d.Label = "placed");
        var other = new SceneObject("Copy");
        var second = other.AddComponent<BattleDialogs>(d => d.Label = "copy");
        // The duplicate is checked only after a frame has run. Its component is then gone, but the
        // scene object that carried it stays.
        _rt.Tick();

        Assert.Same(first, BattleDialogs.Instance);
        Assert.False(second.Exists());
        Assert.True(other.Exists());
        Assert.True(_rt.LogSink.Contains("A second BattleDialogs", LogLevel.Warning));
    }

    [Fact]
    public void The_instance_lives_with_its_scene()
    {
        _rt.Runtime.Scenes.Register("Battle", _ => new SceneObject("Dialogs").AddComponent<BattleDialogs>(d => d.Label = "battle"));
        _rt.Runtime.Scenes.Register("Lobby", _ => { });
        _rt.Runtime.Scenes.Load("Battle");
        Assert.Equal("battle", BattleDialogs.Instance.Label);

        _rt.Runtime.Scenes.Load("Lobby");
        // HasInstance is read before Instance, because reading Instance with none in the scene
        // still returns an object and logs a warning.
        Assert.False(BattleDialogs.HasInstance);
        Assert.Equal("", BattleDialogs.Instance.Label);
        Assert.True(_rt.LogSink.Contains("No BattleDialogs in the scene", LogLevel.Warning));
    }
}
