/*
 * Plays one match from login to victory against a loopback server and checks the screen that
 * results. The constructor first seats an opponent in a room, then loads the match scene, points
 * its connector at the server, logs in, asks for a match and has the server declare the local user
 * the winner. Each step waits for the visible effect of the one before. The test then reads the
 * panels, labels and screenshot that are left, without driving anything further.
 */
using System.Numerics;
using Brennix.Base;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Engine.Raylib;
using Quarnfell.Game.Tests.ui.hud;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The match test scene in a real window: the connector logs in, Find match joins the opponent's room and the local player wins.</summary>
public sealed class MatchWindowFixture : IDisposable
{
    private readonly TestRoomServer? _server;
    private readonly RoomClient? _opponent;

    public MatchWindowFixture()
    {
        // Leaving here keeps Runtime null, which makes Dispose return at once.
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        SmartFoxBridge.ResetProcessState();
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        PopupTemplates.RegisterBuiltIns(Runtime);
        _server = new TestRoomServer();
        var room = _server.CreateRoom("Arena");
        // Any search is answered by joining the sender to the one room, where the opponent is
        // already waiting. The request's parameters and room play no part.
        _server.On("find_match", (sender, p, r) => _server.Join(sender.Id, room.Id));
        _opponent = new RoomClient();
        _opponent.Connect(_server.Config());
        Pump.Until(() => _opponent.IsConnected, "the opponent's connection", _opponent);
        _opponent.Send(new LoginRequest("200"));
        Pump.Until(() => _opponent.MySelf is not null, "the opponent's login", _opponent);
        _server.Join(_opponent.MySelf!.Id, room.Id);

        // The language must be set before the scene is built, since the scene looks its texts up
        // once while building. The test later expects the English "Victory".
        Localization.SetLanguageFile(TextAsset.FromText("language", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "text", "language.csv"))));
        Localization.SetLanguage("en");
        Runtime.Scenes.Register(MatchTestScene.Name, _ => Scene = MatchTestScene.Build());
        Runtime.Scenes.Load(MatchTestScene.Name);
        Runtime.Tick(0.02f);
        var config = _server.Config();
        // Connect is static and takes no address, so the scene's connector has to hold the
        // server's zone, host and ports before the call.
        Scene!.Connector.host = new SmartfoxHost { zoneName = config.Zone, customHost = config.Host };
        Scene.Connector.host.portConfig.TCPPort = config.TcpPort;
        Scene.Connector.host.portConfig.UDPPort = config.UdpPort;
        SFSConnector.Connect();
        Wait(() => SmartFoxBridge.user is not null, "the connector's login");
        // The button is switched on by onLoginSuccess, and the same event enables the result
        // listener, so the result sent further down finds it listening.
        Wait(() => Scene.FindMatch.SceneObject.ActiveSelf, "the find-match button");
        Scene.FindMatch.FindMatch();
        Wait(() => Scene.Matching.SceneObject.ActiveSelf, "the join");
        // The winner field carries the local user's own id, which makes this a win on this side.
        _server.Send(SmartFoxBridge.user!.Id, "game_result", new DataObject().PutInt("winner", SmartFoxBridge.user.Id));
        // The pattern is also false while member 0 is null, so the wait covers both a missing
        // opponent and one whose trophies have not yet changed to 970.
        Wait(() => SmartFoxBridge.GetUserInfo(0) is { trophy: 970 }, "the result");
        // Game time is stopped, and 40 ticks of 0.02 s let 0.8 s of real-time interface movement
        // pass before the capture.
        Runtime.TimeScale = 0f;
        for (var i = 0; i < 40; i++) Runtime.Tick(0.02f);
        Shot = Capture();
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public MatchTestScene? Scene { get; private set; }
    public string? Shot { get; }

    /// <summary>
    /// Ticks the local side and then the opponent's client, so it can be used only after the
    /// opponent has been created.
    /// </summary>
    private void Wait(Func<bool> condition, string what) => Pump.Until(condition, () =>
    {
        Runtime!.Tick(0.02f);
        _opponent!.ProcessEvents();
    }, what);

    private string Capture()
    {
        Host!.Frame();
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-match-{Guid.NewGuid():N}.png");
        if (!Host.SaveScreenshot(path)) throw new InvalidOperationException("The screenshot could not be saved.");
        return path;
    }

    public void Dispose()
    {
        // Both clients disconnect before the server is disposed, and the bridge's static state is
        // reset so that it does not reach the next fixture.
        if (Runtime is null) return;
        SmartFoxBridge.Disconnect();
        _opponent?.Disconnect();
        _server?.Dispose();
        SmartFoxBridge.ResetProcessState();
        Host?.Dispose();
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_DORMANT_SHOTS");
        if (Shot is null || !File.Exists(Shot)) return;
        // With a folder named in the variable, the image is copied there under a fixed name before
        // the temporary one is deleted.
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(Shot, Path.Combine(keep, "quarnfell-match.png"), overwrite: true);
        }
        File.Delete(Shot);
    }
}

public sealed class MatchWindowTests : IClassFixture<MatchWindowFixture>
{
    private readonly MatchWindowFixture _w;

    public MatchWindowTests(MatchWindowFixture fixture) => _w = fixture;

    [WindowFact]
    public void A_won_match_shows_the_victory_panel_with_the_opponent_at_970()
    {
        var s = _w.Scene!;
        Assert.True(s.Results.winResult!.ActiveSelf);
        // The other two outcomes must stay hidden, as all three panels cover the same area.
        Assert.False(s.Results.loseResult!.ActiveSelf || s.Results.tieResult!.ActiveSelf);
        Assert.False(s.Loading.ActiveSelf);
        Assert.Equal("Victory", s.Titles["match_victory"].Text);
        Assert.Equal("970", s.OpponentTrophies["match_victory"].Text);

        // The title's gold, read inside a letter stroke band of the 1920 × 1080 frame (the canvas times 1.5).
        var found = false;
        // Searches a 200 by 80 pixel area at every second pixel, at most 100 × 40 = 4,000 points,
        // and stops at the first hit. The limits leave room around the title's colour (255, 196,
        // 48) for smoothed letter edges.
        for (var x = 860; x < 1060 && !found; x += 2)
        for (var y = 250; y < 330 && !found; y += 2)
        {
            var c = DormantWindowFixture.At(_w.Shot!, new Vector2(x, y));
            found = c.R > 220 && c.G > 160 && c.B < 110;
        }
        Assert.True(found, "no gold in the result title");
    }
}
