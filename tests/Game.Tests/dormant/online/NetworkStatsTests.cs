/*
 * Checks the two labels of the statistics display, which are fed in different ways. The ping label
 * is refreshed from the bridge's value on a game-time timer, so its tests run frames; the loss
 * label changes when an update_loss_packet event is posted. Both start with a dash, so a label
 * that was not touched can be told from a refreshed one.
 */
using Brennix.Base;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class NetworkStatsTests : IDisposable
{
    private readonly CoreTestRuntime _core = new();
    private readonly NetworkStatsUI _stats;
    private readonly Label _ping;
    private readonly Label _loss;

    public NetworkStatsTests()
    {
        SmartFoxBridge.ResetProcessState();
        var obj = new SceneObject("Stats");
        _ping = new SceneObject("Ping").AddComponent<Label>();
        _loss = new SceneObject("Loss").AddComponent<Label>();
        _ping.Text = "Ping: -";
        _loss.Text = "Loss: -";
        _stats = obj.AddComponent<NetworkStatsUI>();
        // Both labels are assigned before the first frame runs.
        _stats.pingText = _ping;
        _stats.lossText = _loss;
        _core.Tick();
    }

    public void Dispose()
    {
        SmartFoxBridge.ResetProcessState();
        EventDispatcher.ClearAllListener();
        _core.Dispose();
    }

    /// <summary>
    /// The rows sit on the edges: white up to 80, yellow from 81 to 100, red from 101.
    /// </summary>
    [Theory]
    [InlineData(80, "white")]
    [InlineData(81, "yellow")]
    [InlineData(100, "yellow")]
    [InlineData(101, "red")]
    public void The_ping_refreshes_every_second_of_game_time_in_its_colour(int ping, string colour)
    {
        SmartFoxBridge.SetPing(ping);
        // The first refresh must fall after frame 55 and by frame 65.
        _core.Run(55);
        Assert.Equal("Ping: -", _ping.Text);
        _core.Run(10);
        Assert.Equal("Ping: " + ping, _ping.Text);
        Assert.Equal(Colour(colour), _ping.Color);
    }

    [Fact]
    public void A_stopped_game_clock_keeps_the_ping_label()
    {
        SmartFoxBridge.SetPing(50);
        GameTime.TimeScale = 0f;
        _core.Run(120);
        Assert.Equal("Ping: -", _ping.Text);
    }

    /// <summary>
    /// Red starts at 2; a negative figure is shown with its sign and stays white.
    /// </summary>
    [Theory]
    [InlineData(0, "Loss: 0%", "white")]
    [InlineData(1, "Loss: 1%", "white")]
    [InlineData(2, "Loss: 2%", "red")]
    [InlineData(-3, "Loss: -3%", "white")]
    [InlineData(12, "Loss: 12%", "red")]
    public void Each_loss_figure_is_shown_in_its_colour(int loss, string text, string colour)
    {
        EventDispatcher.PostEvent("update_loss_packet", new() { ["packet_loss_percentage"] = loss });
        // No frame runs in between, so the listener has done its work when PostEvent returns.
        Assert.Equal(text, _loss.Text);
        Assert.Equal(Colour(colour), _loss.Color);
    }

    [Fact]
    public void Destroying_it_removes_its_listener()
    {
        Assert.Equal(1, EventDispatcher.ListenerCount("update_loss_packet"));
        Objects.Destroy(_stats.SceneObject);
        _core.Tick();
        Assert.Equal(0, EventDispatcher.ListenerCount("update_loss_packet"));
    }

    /// <summary>
    /// Any name other than red or yellow gives white, so a misspelt name in a row would be compared
    /// with white.
    /// </summary>
    private static Color Colour(string name) => name switch
    {
        "red" => NetworkStatsUI.Red,
        "yellow" => new Color(1f, 235f / 255f, 4f / 255f, 1f),
        _ => Color.White,
    };
}
