/*
 * Shows connection quality in two labels fed in different ways. Ping is polled: OnFrame drives a
 * timer that OnStarted creates, and the timer calls RefreshPing. Loss is pushed: OnLossPacket runs
 * when the event dispatcher delivers the client's loss event. The listener is added on start and
 * removed on destruction.
 */
using System.Globalization;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Timer = Quillon.TimerSystem.Timer;

namespace Brennix.Base;

/// <summary>
/// Two coloured labels of a match screen: the room-server ping, refreshed every second of game time, and each
/// packet-loss figure the network physics client posts.
/// </summary>
public class NetworkStatsUI : Component
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);

    private Timer? timer;
    public Label? pingText;
    public Label? lossText;
    private readonly Action<Dictionary<string, object>?> _onLoss;
    private bool _listening;

    /// <summary>
    /// One delegate is kept for the component's life, so registering and removing pass the same
    /// instance.
    /// </summary>
    public NetworkStatsUI() => _onLoss = OnLossPacket;

    protected override void OnStarted()
    {
        timer = new Timer();
        EventDispatcher.RegisterListener(NetworkPhysicsClientLogic.LossEvent, _onLoss);
        _listening = true;
        timer.After(1f, RefreshPing, true);
    }

    protected override void OnFrame() => timer?.Update(GameTime.DeltaTime);

    private void RefreshPing()
    {
        if (!pingText.Exists()) return;
        var ping = SmartFoxBridge.Ping;
        pingText.Text = "Ping: " + ping.ToString(CultureInfo.InvariantCulture);
        // Both limits are exclusive: 80 is white, 81 to 100 yellow, 101 red.
        pingText.Color = ping > 100 ? Red : ping > 80 ? Yellow : White;
    }

    private void OnLossPacket(Dictionary<string, object>? payload)
    {
        // Only a boxed int passes; a missing key or another numeric type leaves the label as it
        // was.
        if (payload is null || !payload.TryGetValue(NetworkPhysicsClientLogic.LossKey, out var value) || value is not int loss) return;
        if (!lossText.Exists()) return;
        lossText.Color = loss > 1 ? Red : White;
        lossText.Text = "Loss: " + loss.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnDestroyed()
    {
        if (_listening) EventDispatcher.RemoveListener(NetworkPhysicsClientLogic.LossEvent, _onLoss);
        _listening = false;
    }
}
