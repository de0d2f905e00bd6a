using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Game.Tests.core;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>
/// A fresh runtime, a loopback room server and the bridge's process state reset; other players are raw clients the
/// test drives. Every wait runs frames (the bridge drains in its frame call) until a condition holds.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    private readonly List<RoomClient> _players = [];
    private readonly bool _ownsCore;

    public OnlineFixture(CoreTestRuntime? core = null)
    {
        _ownsCore = core is null;
        Core = core ?? new CoreTestRuntime();
        SmartFoxBridge.ResetProcessState();
        SFSHandlerManager.SetHandler(null);
        PopupTemplates.RegisterBuiltIns(Core.Runtime);
    }

    public CoreTestRuntime Core { get; }

    public TestRoomServer Server { get; } = new();

    public CapturingLogSink Log => Core.LogSink;

    public void Wait(Func<bool> condition, string what) => Pump.Until(condition, Frame, what);

    private void Frame()
    {
        Core.Tick();
        foreach (var p in _players) p.ProcessEvents();
    }

    /// <summary>Connects the bridge and waits for its login and its UDP channel.</summary>
    public RoomClient ConnectBridge(Action? beforeAnyFrame = null)
    {
        var client = SmartFoxBridge.Connect(Server.Config(), null, null, null, null);
        beforeAnyFrame?.Invoke();
        Wait(() => client.MySelf is not null && SmartFoxBridge.user == client.MySelf && client.IsUdpInitialised && SmartFoxBridge.IsUsingUDP,
            "the bridge's login and UDP");
        return client;
    }

    /// <summary>A raw client logged in as <paramref name="name"/>.</summary>
    public RoomClient Player(string name)
    {
        var client = new RoomClient();
        _players.Add(client);
        client.Connect(Server.Config());
        Wait(() => client.IsConnected, "the connection of " + name);
        client.Send(new LoginRequest(name));
        Wait(() => client.MySelf is not null, "the login of " + name);
        return client;
    }

    public int Id(string name) => Server.FindUser(name)?.Id ?? throw new InvalidOperationException(name + " is not logged in");

    public int BridgeId => SmartFoxBridge.user!.Id;

    /// <summary>
    /// Waits for a round trip from the bridge through the server: the server handles one connection's requests in
    /// order, so everything the bridge sent before, and every answer to it, has arrived.
    /// </summary>
    public void Settle()
    {
        const string echo = "settle_echo";
        if (!_echoScripted)
        {
            Server.On(echo, (sender, p, room) => Server.Send(sender.Id, echo, p));
            _echoScripted = true;
        }
        var marker = Guid.NewGuid().ToString("N");
        var seen = false;
        SmartFoxBridge._SetExtensionListener(echo, e => seen |= e.Params.GetUtfString("m") == marker);
        SmartFoxBridge.SFS!.Send(new ExtensionRequest(echo, new DataObject().PutUtfString("m", marker)));
        Wait(() => seen, "the round trip");
        SmartFoxBridge._RemoveExtensionListener(echo);
    }

    private bool _echoScripted;

    public void Dispose()
    {
        SmartFoxBridge.Disconnect();
        foreach (var p in _players) p.Disconnect();
        Server.Dispose();
        SmartFoxBridge.ResetProcessState();
        SFSHandlerManager.SetHandler(null);
        if (_ownsCore) Core.Dispose();
    }
}
