/*
 * Runs a match from the player's side: searching, joining, starting, exchanging commands,
 * receiving a result, continuing, leaving and quitting. Setup builds the room, brings in the
 * headless, then the opponents, then the bridge, and loads BuildScene last; FindAndJoin presses
 * the button and waits for the matching listener to appear. BuildScene ties the components' events
 * to the lists and fields of the test, and the assertions read those along with the calls recorded
 * by Popups. Tests that need no match skip Setup and create just the component they exercise.
 */
using System.Globalization;
using Brennix.Base;
using Brennix.Sablecourt.Base;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Online.TestServer;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>
/// The match components in a scene, with the bridge as the local player, raw opponents and a headless server in
/// one loopback room. "find_match" puts the sender into that room.
/// </summary>
public sealed class MatchFlowTests : IDisposable
{
    /// <summary>
    /// The component and scene object fields below stay null until BuildScene has run, so a test
    /// must load the scene before touching them.
    /// </summary>
    private readonly OnlineFixture _f = new();
    private readonly Popups _popups = new();
    private ServerRoom _room = null!;
    private FindMatchButton _button = null!;
    private SceneObject _loading = null!, _win = null!, _lose = null!, _tie = null!;
    private MatchingListener _matching = null!;
    private GameResultListener _results = null!;
    private readonly List<string> _joined = [];
    private readonly List<OnReceiveGameResultEventData> _received = [];
    private readonly List<OnUserContinuePlayEventData> _continued = [];
    private readonly List<string> _failures = [];
    private StartGameEventData? _started;

    public MatchFlowTests()
    {
        // The popup handler and the headless bridge are both held statically. Each test therefore
        // installs its own recorder and clears the bridge before it connects anything.
        SmartFoxBridgeHeadless.ResetProcessState();
        SFSHandlerManager.SetHandler(_popups);
    }

    public void Dispose()
    {
        // The headless client is closed before its static reference is cleared, and the fixture
        // with the server goes last.
        SmartFoxBridgeHeadless.SFS?.Disconnect();
        SmartFoxBridgeHeadless.ResetProcessState();
        _f.Dispose();
    }

    /// <summary>
    /// Records popups as short strings in call order and shows nothing. The leave-match callbacks
    /// are kept instead of being run, so a test can press confirm or cancel itself. Methods with
    /// empty bodies leave no trace in Calls.
    /// </summary>
    private sealed class Popups : ISFSHandler
    {
        public readonly List<string> Calls = [];
        public Action? Confirm, Cancel;
        public void OnUserLogin() { }
        public void ShowPopupWhenOpponentContinuePlay() => Calls.Add("continue");
        public void ShowPopupWhenUserLeaveRoom() => Calls.Add("user_leave");
        public void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) { }
        public void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel)
        {
            Calls.Add("leave_gameplay");
            (Confirm, Cancel) = (onConfirm, onCancel);
        }
        public void ShowPopupLeaveGame() => Calls.Add("leave_game");
        public void ShowPopupWhenFindMatchFailed(FindMatchFailedReason reason) => Calls.Add("find_failed " + reason);
        public void UpdateUser() { }
        public void ResolveGameEnd() { }
    }

    /// <summary>The room with a headless and the opponents in it, the bridge connected, then the scene.</summary>
    private void Setup(bool connect = true, params string[] opponents)
    {
        // The room is stored before the "find_match" handler can run, because the handler reads
        // the field when a request arrives. It ignores the request's contents and moves whoever
        // sent it into this room.
        _room = _f.Server.CreateRoom("Match");
        _f.Server.On("find_match", (sender, p, room) => _f.Server.Join(sender.Id, _room.Id));
        _f.Core.Runtime.App.CommandLineArgs = ["quarnfell", "--tcpPort", _f.Server.TcpPort.ToString(CultureInfo.InvariantCulture),
            "--udpPort", _f.Server.UdpPort.ToString(CultureInfo.InvariantCulture), "--userName", "hl", "--roomId", _room.Id.ToString(CultureInfo.InvariantCulture)];
        Assert.NotNull(SmartFoxBridgeHeadless.Connect("Test", null));
        _f.Wait(() => SmartFoxBridgeHeadless.Room is not null, "the headless in its room");
        // Each opponent is seen in the room before the next one is created, so the join order is
        // the order of the names. Tests rely on that when they expect "200" before "300".
        foreach (var name in opponents)
        {
            var p = _f.Player(name);
            p.Send(new JoinRoomRequest(_room.Id));
            _f.Wait(() => p.CurrentRoom is not null, name + " in the room");
        }
        if (connect) _f.ConnectBridge();
        // The scene comes after the connections, so its components start with the bridge already
        // logged in, unless connect is false.
        _f.Core.LoadScene("Match", BuildScene);
        _f.Core.Tick();
    }

    private void BuildScene()
    {
        _loading = new SceneObject("Loading");
        _loading.SetActive(false);
        var matching = new SceneObject("Matching");
        _matching = matching.AddComponent<MatchingListener>();
        // Switched off once its component is in place. The join switches it on again, and
        // FindAndJoin takes that as the sign that the player is in.
        matching.SetActive(false);
        _matching.onUserJoinRoom.AddListener(m => _joined.Add(m.name));
        _matching.onGameStart.AddListener(d => _started = d);
        var results = new SceneObject("Results");
        _results = results.AddComponent<GameResultListener>();
        _win = Screen("Victory");
        _lose = Screen("Defeat");
        _tie = Screen("Draw");
        (_results.winResult, _results.loseResult, _results.tieResult) = (_win, _lose, _tie);
        _results.onGameResultReceive.AddListener(_received.Add);
        _results.onUserContinue.AddListener(_continued.Add);
        var button = new SceneObject("FindMatch");
        _button = button.AddComponent<FindMatchButton>();
        _button.loadingPanel = _loading;
        _button.onFindMatchFailed.AddListener(_failures.Add);
    }

    private static SceneObject Screen(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    private void FindAndJoin()
    {
        _button.FindMatch();
        // Checked without a wait: the panel has to appear within the FindMatch call itself, before
        // the server has answered.
        Assert.True(_loading.ActiveSelf);
        _f.Wait(() => _matching.SceneObject.ActiveSelf, "the matching listener after the join");
    }

    [Fact]
    public void A_match_joins_starts_exchanges_commands_both_ways_and_shows_the_win_after_half_a_second_of_real_time()
    {
        Setup(true, "200", "300");
        FindAndJoin();
        Assert.False(_loading.ActiveSelf);
        // The opponents were in the room first and are still reported to the newcomer, in join
        // order. The headless "hl" is a member too but is left out, as is the local player.
        Assert.Equal(["200", "300"], _joined);

        _f.Server.SendToRoom(_room.Id, "start_game", new DataObject().PutUtfString("test", "go"));
        _f.Wait(() => _started is not null, "start_game");
        Assert.Equal("go", _started!.gameData.GetUtfString("test"));
        Assert.Equal(_room.Id, _started.room.Id);

        RoomUser? from = null;
        SmartFoxBridgeHeadless.SetClientExtensionListener("move", (u, d) => from = u);
        // The command goes from the bridge through the server to the headless, which must name the
        // bridge's user as its sender.
        SmartFoxBridge.SendCommandToHeadless("move", new DataObject().PutInt("x", 3), SmartFoxBridge.currentRoom);
        _f.Wait(() => from is not null, "the command at the headless");
        Assert.Equal(_f.BridgeId, from!.Id);

        DataObject? state = null;
        SmartFoxBridge.SetHeadlessExtensionListener("state", d => state = d);
        // The opposite direction: the headless sends, and the listener registered under the same
        // command name on the player's side receives the data.
        SmartFoxBridgeHeadless.SendCommandToClient("state", new DataObject().PutInt("hp", 5), true);
        _f.Wait(() => state is not null, "the command at the player");
        Assert.Equal(5, state!.GetInt("hp"));

        // Stopping scaled time shows that the delay before the screen runs on real time.
        GameTime.TimeScale = 0f;
        _f.Server.Send(_f.BridgeId, "game_result", new DataObject().PutInt("winner", _f.BridgeId));
        _f.Wait(() => _received.Count == 1, "the result");
        Assert.Equal(GameResult.Win, _received[0].gameResult);
        // A win takes 30 from the first opponent's 1000, leaving 970. The second opponent keeps
        // 1000.
        Assert.Equal(970, SmartFoxBridge.GetUserInfo(0)!.trophy);
        Assert.Equal(1000, SmartFoxBridge.GetUserInfo(1)!.trophy);
        Assert.False(_win.ActiveSelf);
        // The data event has already fired, but the screen waits for half a second: 0.4 is too
        // early, and 0.4 + 0.2 = 0.6 is past it.
        _f.Core.Tick(0.4f);
        Assert.False(_win.ActiveSelf);
        _f.Core.Tick(0.2f);
        Assert.True(_win.ActiveSelf);
        Assert.False(_lose.ActiveSelf || _tie.ActiveSelf);
    }

    /// <summary>
    /// The trophy column is the opponent's count, starting from 1000: it loses 30 when the local
    /// player wins, gains 50 when the local player loses, and stays the same on a tie.
    /// </summary>
    [Theory]
    [InlineData("me", GameResult.Win, 970, "Victory")]
    [InlineData("opponent", GameResult.Lose, 1050, "Defeat")]
    [InlineData("none", GameResult.Tie, 1000, "Draw")]
    public void The_winner_decides_the_screen_and_how_the_opponent_s_trophies_move(string winner, GameResult result, long trophy, string screen)
    {
        Setup(true, "200");
        FindAndJoin();
        // No user has the id -1, so a result naming it has no winner and counts as a tie.
        var id = winner switch { "me" => _f.BridgeId, "opponent" => _f.Id("200"), _ => -1 };
        // The listener gets the nested "extra" object as its data, which is why k is read from
        // data directly further down.
        _f.Server.Send(_f.BridgeId, "game_result", new DataObject().PutInt("winner", id).PutDataObject("extra", new DataObject().PutInt("k", 1)));
        _f.Wait(() => _received.Count == 1, "the result");
        _f.Core.Tick(0.6f);

        Assert.Equal(result, _received[0].gameResult);
        Assert.Equal(1, _received[0].data.GetInt("k"));
        Assert.Equal(trophy, SmartFoxBridge.GetUserInfo(0)!.trophy);
        // Comparing the names of all active screens proves that the right one is open and the
        // other two are not.
        Assert.Equal([screen], new[] { _win, _lose, _tie }.Where(s => s.ActiveSelf).Select(s => s.Name));
    }

    [Fact]
    public void Only_the_other_player_s_request_to_continue_shows_the_toast_until_play_again_is_pressed()
    {
        Setup(true, "200");
        FindAndJoin();
        var opponent = _f.Id("200");

        // The player's own request is sent first, so it has been handled by the time the
        // opponent's is counted. If it were not filtered out, there would be two entries and two
        // toasts.
        _f.Server.Send(_f.BridgeId, "on_user_continue", new DataObject().PutInt("sender", _f.BridgeId).PutDataObject("extra", new DataObject()));
        _f.Server.Send(_f.BridgeId, "on_user_continue", new DataObject().PutInt("sender", opponent).PutDataObject("extra", new DataObject().PutInt("n", 2)));
        _f.Wait(() => _continued.Count == 1, "the opponent's request");
        // The extra settling gives a wrongly accepted request time to show up before the single
        // toast is checked.
        _f.Settle();
        Assert.Equal(["continue"], _popups.Calls);
        Assert.Equal(opponent, _continued[0].user.Id);
        Assert.Equal(2, _continued[0].data.GetInt("n"));

        var again = new SceneObject("PlayAgain").AddComponent<PlayAgainButton>();
        var pressed = 0;
        again.onInteract.AddListener(() => pressed++);
        // One press does two things: it raises onInteract and sends continue_play_game into the
        // current room.
        again.OnInteract();
        Assert.Equal(1, pressed);
        _f.Wait(() => _f.Server.Requests.Any(r => r.Cmd == "continue_play_game"), "continue_play_game at the server");
        Assert.Equal(_room.Id, _f.Server.Requests.First(r => r.Cmd == "continue_play_game").RoomId);

        // The same message that was accepted above is now ignored, because the player has already
        // asked to play again; the list stays at one entry.
        _f.Server.Send(_f.BridgeId, "on_user_continue", new DataObject().PutInt("sender", opponent).PutDataObject("extra", new DataObject()));
        _f.Settle();
        Assert.Single(_continued);
    }

    /// <summary>
    /// A reason of 1 or 2 is sent by the server as a number and must come back as the enum's name,
    /// compared exactly as spelled. The -1 is never sent: it marks the run without a connection.
    /// </summary>
    [Theory]
    [InlineData(1, "ROOM_FULL", true)]
    [InlineData(2, "UNKNOW", true)]
    [InlineData(-1, "NOT_CONNECTED", false)]
    public void A_failed_search_hides_the_panel_names_the_reason_and_shows_a_popup_only_when_connected(int reason, string name, bool popup)
    {
        var connected = reason >= 0;
        // Setup is not used because its handler would let the search succeed. Here the server
        // answers with join_room_failed, and in the unconnected run no handler is needed since
        // nothing is sent to it.
        if (connected) _f.Server.On("find_match", (sender, p, room) => _f.Server.Send(sender.Id, "join_room_failed", new DataObject().PutInt("reason", reason)));
        else _f.Core.LoadScene("Match", BuildScene);
        if (connected)
        {
            _f.ConnectBridge();
            _f.Core.LoadScene("Match", BuildScene);
        }
        _f.Core.Tick();

        _button.FindMatch();
        // Both kinds of failure arrive through onFindMatchFailed and hide the panel; only the
        // popup depends on the connection.
        _f.Wait(() => _failures.Count == 1, "the failure");
        Assert.Equal([name], _failures);
        Assert.False(_loading.ActiveSelf);
        Assert.Equal(popup ? ["find_failed " + name] : [], _popups.Calls);
    }

    [Fact]
    public void The_opponent_leaving_closes_the_matching_listener_with_a_toast_and_a_lost_connection_hides_the_panel()
    {
        Setup(true, "200");
        FindAndJoin();
        _f.Server.Kick(_f.Id("200"));
        _f.Wait(() => !_matching.SceneObject.ActiveSelf, "the listener closing");
        Assert.Contains("user_leave", _popups.Calls);

        // The successful join hid the panel, so it is shown again by hand. Its disappearance
        // afterwards can then only come from the lost connection.
        _loading.SetActive(true);
        _f.Server.Kick(_f.BridgeId);
        _f.Wait(() => !_loading.ActiveSelf, "the panel hidden on the lost connection");
    }

    /// <summary>
    /// For another player's row, win and lose swap, so isMe false with Win gives "result lose",
    /// while a tie stays a tie. The undefined value 9 raises onResult and none of the three
    /// specific events.
    /// </summary>
    [Theory]
    [InlineData(true, GameResult.Win, "result win")]
    [InlineData(true, GameResult.Lose, "result lose")]
    [InlineData(false, GameResult.Win, "result lose")]
    [InlineData(false, GameResult.Lose, "result win")]
    [InlineData(false, GameResult.Tie, "result tie")]
    [InlineData(true, (GameResult)9, "result")]
    public void The_result_mapper_turns_a_result_into_the_player_s_own_outcome(bool isMe, GameResult result, string expected)
    {
        var mapper = new SceneObject("Mapper").AddComponent<PlayerGameResultListener>();
        mapper.isMe = isMe;
        var seen = new List<string>();
        mapper.onResult.AddListener(() => seen.Add("result"));
        mapper.onWin.AddListener(() => seen.Add("win"));
        mapper.onLose.AddListener(() => seen.Add("lose"));
        mapper.onTie.AddListener(() => seen.Add("tie"));
        mapper.OnReceive(new OnReceiveGameResultEventData(result, new DataObject()));
        // Joining the names checks the order as well: the general onResult comes before the
        // specific outcome.
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void The_quit_button_asks_to_leave_the_match_inside_one_and_the_game_outside()
    {
        var quit = new SceneObject("Quit").AddComponent<QuitGameButton>();
        var outcomes = new List<string>();
        quit.onConfirmLeaveGamePlay.AddListener(() => outcomes.Add("confirm"));
        quit.onCancelLeaveGamePlay.AddListener(() => outcomes.Add("cancel"));

        // The same button is pressed twice with only isInGamePlay changed, so the difference
        // between the popups comes from that flag. The first press uses its default, outside a
        // match.
        quit.OnInteract();
        quit.isInGamePlay = true;
        quit.OnInteract();
        Assert.Equal(["leave_game", "leave_gameplay"], _popups.Calls);
        // The callbacks are run by hand, cancel first, so the recorded order shows that each one
        // is wired to its own event.
        _popups.Cancel!();
        _popups.Confirm!();
        Assert.Equal(["cancel", "confirm"], outcomes);
    }

    [Fact]
    public void The_racing_room_join_sends_the_track_as_a_long_and_without_a_client_only_warns()
    {
        // Without a client, both calls must return normally and log one warning each, giving the
        // two counted below.
        NetworkManager.JoinRoom(7);
        NetworkManager.LeaveRoom();
        Assert.Equal(2, _f.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("[NetworkManager] No room-server client", StringComparison.Ordinal)));

        _f.ConnectBridge();
        NetworkManager.JoinRoom(7);
        _f.Wait(() => _f.Server.Requests.Any(r => r.Cmd == "room_join"), "room_join at the server");
        var sent = _f.Server.Requests.Single(r => r.Cmd == "room_join");
        // The track id travels only in the parameters; the request itself is not tied to a room.
        Assert.Null(sent.RoomId);
        // The typed read succeeds only if the value was stored as a long.
        Assert.True(sent.Params.TryGetLong("trackid", out var track));
        Assert.Equal(7L, track);
    }

    [Fact]
    public void The_connector_logs_a_player_in_with_its_host_and_a_headless_in_through_its_command_line()
    {
        var room = _f.Server.CreateRoom("Match");
        var config = _f.Server.Config();
        SFSConnector connector = null!;
        _f.Core.LoadScene("Connect", () => connector = new SceneObject("Connector").AddComponent<SFSConnector>());
        connector.host = new SmartfoxHost { zoneName = config.Zone, customHost = config.Host };
        connector.host.portConfig.TCPPort = config.TcpPort;
        connector.host.portConfig.UDPPort = config.UdpPort;
        var events = new List<string>();
        connector.onLoginSuccess.AddListener(() => events.Add("login"));
        connector.onJoinRoom.AddListener(() => events.Add("join"));

        // Connect is static, yet it works with the settings of the connector in the scene, so the
        // connector has to exist and be filled in first.
        SFSConnector.Connect();
        _f.Wait(() => events.Contains("login"), "the player's login");
        Assert.True(_f.Log.Contains("Connected", LogLevel.Warning));
        // The test sets only the TCP and UDP ports, so 80 and 443 are the values the host's
        // configuration already carries.
        Assert.Equal(80, SmartFoxBridge.SFS!.Config!.HttpPort);
        Assert.Equal(443, SmartFoxBridge.SFS.Config.HttpsPort);
        connector.OnLoginError("bad name");
        Assert.True(_f.Log.Contains("bad name", LogLevel.Error));

        // From here the same connector takes the headless path, where the ports, user name and
        // room come from the command line, so those arguments must be in place before the second
        // Connect.
        connector.isHeadless = true;
        _f.Core.Runtime.App.CommandLineArgs = ["quarnfell", "--tcpPort", config.TcpPort.ToString(CultureInfo.InvariantCulture),
            "--udpPort", config.UdpPort.ToString(CultureInfo.InvariantCulture), "--userName", "hl", "--roomId", room.Id.ToString(CultureInfo.InvariantCulture)];
        SFSConnector.Connect();
        _f.Wait(() => events.Contains("join"), "the headless's join");
        // The exact list also shows what is absent: the player's login raised no join, and the
        // headless's login did not raise onLoginSuccess a second time.
        Assert.Equal(["login", "join"], events);
    }
}
