/*
 * Exercises the static SmartFoxBridge against the server that OnlineFixture holds, from login and
 * room membership to command routing, transport choice, match search, trophies and the listener
 * table. A networked test usually makes its room and players on the server, connects the bridge,
 * registers its callbacks and only then causes the joins or messages it wants to hear. Results
 * arrive later, so Wait is given a condition to reach, while Settle is used where there is no
 * single condition to wait for, such as when nothing more should come. The trophy and listener
 * tests touch no server, because the bots and listeners they need live in the bridge itself.
 */
using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class SmartFoxBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, each InlineData row included, so
    /// cases do not share a fixture.
    /// </summary>
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only the login and user update calls are recorded. The other methods are empty, so a call to
    /// one of them leaves no trace in Calls and no assertion here would notice it.
    /// </summary>
    private sealed class RecordingHandler : ISFSHandler
    {
        public readonly List<string> Calls = [];
        public void OnUserLogin() => Calls.Add("login");
        public void ShowPopupWhenOpponentContinuePlay() { }
        public void ShowPopupWhenUserLeaveRoom() { }
        public void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) { }
        public void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel) { }
        public void ShowPopupLeaveGame() { }
        public void ShowPopupWhenFindMatchFailed(FindMatchFailedReason reason) { }
        public void UpdateUser() => Calls.Add("user_update");
        public void ResolveGameEnd() { }
    }

    [Fact]
    public void The_login_name_is_the_whole_seconds_since_year_one_of_the_local_time()
    {
        _f.Core.Clock.UtcOffset = TimeSpan.FromHours(7);
        // The extra 900 ms bring the clock close to the next second, so rounding instead of
        // cutting off the fraction would give a name one higher than expected. The clock is set
        // before connecting because the login name is taken from it.
        _f.Core.Clock.SetLocal(new DateTime(2026, 12, 27, 1, 30, 15).AddMilliseconds(900));
        _f.ConnectBridge();

        var expected = ((long)(new DateTime(2026, 12, 27, 1, 30, 15) - DateTime.MinValue).TotalSeconds).ToString();
        Assert.Equal(expected, SmartFoxBridge.user!.Name);
        Assert.Matches("^[0-9]+$", SmartFoxBridge.user.Name);
        // Finding the user on the server by the same name shows that the name was really sent in
        // the login, not only kept on the bridge.
        Assert.NotNull(_f.Server.FindUser(expected));
    }

    /// <summary>The bridge's user joins a room holding a service user and one player; a second player enters after.</summary>
    private (List<string> Posted, Dictionary<string, object> Basic0) JoinRoomWithTwoPlayers()
    {
        // Listeners are registered before the first join so that no member event is missed. The
        // returned list is the one the callbacks append to, so posts made after the return still
        // show up in it.
        var room = _f.Server.CreateRoom("Match");
        _f.Player("hl1");
        _f.Player("100");
        _f.Player("200");
        _f.ConnectBridge();
        var posted = new List<string>();
        Dictionary<string, object>? basic0 = null;
        foreach (var id in new[] { "0_basic", "1_basic", "0_avatar", "1_avatar" })
            SmartFoxBridge.RegisterListener(id, p =>
            {
                posted.Add(id);
                if (id == "0_basic") basic0 = p;
            });
        // The order of joins matters. "hl1" and "100" are already inside when the bridge enters,
        // so it must pick them out of the room's users, while "200" arrives later as a newcomer.
        // This makes "100" member 0 and "200" member 1.
        _f.Server.Join(_f.Id("hl1"), room.Id);
        _f.Server.Join(_f.Id("100"), room.Id);
        _f.Server.Join(_f.BridgeId, room.Id);
        _f.Server.Join(_f.Id("200"), room.Id);
        // The room holds four users by now, but the count stops at two because the service user
        // and the bridge's own user are not members.
        _f.Wait(() => SmartFoxBridge.GetAllUserInRoom().Count == 2, "both players as members");
        return (posted, basic0!);
    }

    [Fact]
    public void Only_numeric_users_other_than_me_become_members_and_each_posts_its_events_once()
    {
        var (posted, basic0) = JoinRoomWithTwoPlayers();

        var members = SmartFoxBridge.GetAllUserInRoom();
        // The bridge's own login name is all digits too, so a check for a numeric name alone would
        // let it in as a third member.
        Assert.Equal(["100", "200"], members.Select(m => m.name));
        Assert.Equal([0, 1], members.Select(m => m.index));
        Assert.All(members, m => Assert.False(m.isBot));
        Assert.Equal(_f.Id("200"), members[1].id);
        // Each member posts basic before avatar, and member 0 comes before member 1. The listeners
        // were registered in a different order, so this sequence comes from the posting.
        Assert.Equal(["0_basic", "0_avatar", "1_basic", "1_avatar"], posted);
        Assert.Equal("1,000", basic0["trophy_string"]);
        Assert.Equal(1000L, basic0["trophy"]);
        Assert.Equal("100", basic0["name"]);
        Assert.NotNull(members[0].avatar);
        // With an empty address the member still has a picture, so a reader of avatar need not
        // wait for a download.
        Assert.Equal("", members[0].avatarUrl);
        Assert.Equal("Match", SmartFoxBridge.currentRoom!.Name);
    }

    [Fact]
    public void Any_departure_empties_the_members_and_only_my_own_clears_the_room()
    {
        JoinRoomWithTwoPlayers();
        // Keeps the reference, not a copy, so that the later check can tell a list cleared in
        // place from one that was replaced. Code that holds this list sees it go empty.
        var before = SmartFoxBridge.GetAllUserInRoom();
        var room = SmartFoxBridge.currentRoom;

        // Only "200" leaves. "100" is still in the room on the server, yet it vanishes from the
        // members too and both index lookups give null.
        _f.Server.Kick(_f.Id("200"));
        _f.Wait(() => SmartFoxBridge.GetAllUserInRoom().Count == 0, "the emptied list");
        Assert.Same(before, SmartFoxBridge.GetAllUserInRoom());
        Assert.Null(SmartFoxBridge.GetUserInfo(0));
        Assert.Null(SmartFoxBridge.GetUserInfo(1));
        Assert.Equal(0, SmartFoxBridge.currentUserIndex);
        // Another user's departure leaves the bridge in its room, so the same room object must
        // still be there.
        Assert.Same(room, SmartFoxBridge.currentRoom);

        SmartFoxBridge.SFS!.Send(new LeaveRoomRequest());
        _f.Wait(() => SmartFoxBridge.currentRoom is null, "my departure");
        Assert.True(_f.Log.Contains("You have exit the room"));

        // A new join makes a new list.
        _f.Server.Join(_f.BridgeId, room!.Id);
        _f.Wait(() => SmartFoxBridge.currentRoom is not null, "the join again");
        Assert.NotSame(before, SmartFoxBridge.GetAllUserInRoom());
        // "200" was kicked earlier and "hl1" is filtered out, so the list rebuilt from the room's
        // users holds just "100".
        Assert.Equal(["100"], SmartFoxBridge.GetAllUserInRoom().Select(m => m.name));
    }

    [Fact]
    public void A_service_user_entering_calls_no_join_callback_but_its_departure_calls_the_exit_callback()
    {
        var room = _f.Server.CreateRoom("Match");
        _f.Player("100");
        _f.ConnectBridge();
        var calls = new List<string>();
        SmartFoxBridge.InitMatching(r => calls.Add("me " + r.Name), (u, r) => calls.Add("join " + u.Name), (u, r) => calls.Add("exit " + u.Name));
        _f.Server.Join(_f.Id("100"), room.Id);
        _f.Server.Join(_f.BridgeId, room.Id);
        // "100" is already in the room at this point and causes no join callback, so the bridge's
        // own join is the single call.
        _f.Wait(() => calls.Count == 1, "my join");
        _f.Player("hl1");
        _f.Server.Join(_f.Id("hl1"), room.Id);
        // No callback is expected for the service user, so there is no condition to wait for.
        // Settling gives a wrong call the chance to arrive before the check.
        _f.Settle();
        Assert.Equal(["me Match"], calls);
        Assert.Single(SmartFoxBridge.GetAllUserInRoom());

        _f.Server.Kick(_f.Id("hl1"));
        _f.Wait(() => calls.Count == 2, "the service user's departure");
        Assert.Equal("exit hl1", calls[1]);
        // The service user was never a member, but its departure empties the list all the same,
        // and "100" goes with it although it is still in the room.
        Assert.Empty(SmartFoxBridge.GetAllUserInRoom());
    }

    [Fact]
    public void Commands_and_variable_changes_reach_their_tables_and_what_no_table_holds_warns_once()
    {
        var handler = new RecordingHandler();
        // The handler is set before connecting because the login call comes while connecting, and
        // it is expected first in Calls.
        SFSHandlerManager.SetHandler(handler);
        _f.ConnectBridge();
        var heard = new List<string>();
        // "both" is put in the public and the internal table. One message must run both callbacks,
        // the public one first, and a command found only in the internal table must not warn.
        SmartFoxBridge.AddExtensionListener("both", _ => heard.Add("public both"));
        SmartFoxBridge._AddExtensionListener("both", _ => heard.Add("internal both"));
        SmartFoxBridge._AddExtensionListener("internal_only", _ => heard.Add("internal only"));
        // These steps leave "emptied" registered with no callback: two are added, Set replaces
        // them with one, and Remove takes that one away. The command then runs nothing, but it
        // does not warn either, because its entry still exists.
        SmartFoxBridge.AddExtensionListener("emptied", _ => heard.Add("never"));
        Action<RoomEvent> removed = _ => heard.Add("removed");
        SmartFoxBridge.AddExtensionListener("emptied", removed);
        SmartFoxBridge.SetExtensionListener("emptied", removed);
        SmartFoxBridge.RemoveExtensionListener("emptied", removed);
        SmartFoxBridge.AddHeadlessExtensionListener("state", d => heard.Add("headless " + d.GetUtfString("command") + " " + d.GetInt("tick")));
        SmartFoxBridge.AddUserVariableUpdateListener("group", (u, e, names) => heard.Add("group of " + u.Name + " with " + string.Join("+", names)));
        _f.Settle();
        // Whatever connecting logged is settled and cleared first, so the exact list of warnings
        // below covers only the messages sent from here on.
        _f.Log.Clear();

        // "user_update" is in neither table and therefore warns, yet it also reaches the handler's
        // UpdateUser. The two effects are independent.
        foreach (var cmd in new[] { "both", "internal_only", "emptied", "nowhere", "user_update" })
            _f.Server.Send(_f.BridgeId, cmd, new DataObject());
        var headless = _f.Player("hl1");
        headless.Send(new SetUserVariablesRequest([new UserVariable("is_headless", true)]));
        _f.Wait(() => headless.MySelf!.ContainsVariable("is_headless"), "is_headless set");
        var room = _f.Server.CreateRoom("Match");
        _f.Server.Join(_f.Id("hl1"), room.Id);
        _f.Server.Join(_f.BridgeId, room.Id);
        // The requests below are addressed to headless.CurrentRoom, which must be set, and the
        // bridge must be inside to receive them.
        _f.Wait(() => headless.CurrentRoom?.UserCount == 2, "both in the room");
        // "state" has a headless listener and "unheard" has none. Unlike an unknown server
        // command, the unheard one leaves no warning.
        foreach (var command in new[] { "state", "unheard" })
            headless.Send(new ExtensionRequest(SmartFoxBridge.HeadlessToClient, new DataObject().PutUtfString("command", command).PutInt("tick", 7), headless.CurrentRoom));
        _f.Wait(() => heard.Exists(h => h.StartsWith("headless")), "the headless command");
        // Both variables change in one request. The "group" listener runs once and is given both
        // names, while "level" has no listener and produces the warning.
        SmartFoxBridge.SFS!.Send(new SetUserVariablesRequest([new UserVariable("group", "Silver"), new UserVariable("level", 3)]));
        _f.Wait(() => heard.Exists(h => h.StartsWith("group")), "the variable change");
        _f.Settle();

        Assert.Equal(["public both", "internal both", "internal only", "headless state 7", "group of " + SmartFoxBridge.user!.Name + " with group+level"], heard);
        Assert.Equal(["nowhere has not been registered", "user_update has not been registered", "User ---- Change for variable level has not been registered"],
            _f.Log.Messages(LogLevel.Warning));
        Assert.Equal(["login", "user_update"], handler.Calls);
    }

    [Fact]
    public void The_udp_variable_goes_once_for_a_repeated_switch()
    {
        _f.ConnectBridge();
        // Lets variable changes caused by connecting pass before the listener is added, so that
        // sent holds only the switches made below.
        _f.Settle();
        var sent = new List<bool>();
        SmartFoxBridge.AddUserVariableUpdateListener("udp", (u, e, names) => sent.Add(u.GetVariable("udp")!.GetBoolValue()));
        SmartFoxBridge.SwitchConnectionProtocol(false);
        SmartFoxBridge.SwitchConnectionProtocol(true);
        // Repeating the current value must send nothing: false, true, true gives the two updates
        // false and true.
        SmartFoxBridge.SwitchConnectionProtocol(true);
        _f.Settle();

        Assert.Equal([false, true], sent);
        Assert.True(SmartFoxBridge.IsUsingUDP);
    }

    [Fact]
    public void After_setup_requests_go_by_tcp_while_the_udp_send_uses_udp()
    {
        var client = new RoomClient();
        client.Connect(_f.Server.Config());
        var connected = false;
        // The client is already connecting when the bridge adopts it, and the login is sent from
        // the connection callback. If connecting failed, connected would stay false and the wait
        // below would not be met.
        SmartFoxBridge.Setup(client, e =>
        {
            connected = e.Success;
            client.Send(new LoginRequest("555"));
        }, null);
        // The login alone is not enough, because SendExtensionRequestUDP needs the UDP channel to
        // be ready.
        _f.Wait(() => connected && client.IsUdpInitialised, "the login and udp of the adopted client");

        Assert.False(SmartFoxBridge.IsUsingUDP);
        // useUDP: true does not decide the transport by itself. While IsUsingUDP is false, this
        // request and the headless command both go by TCP.
        SmartFoxBridge.SendExtensionRequest("by_rule", new DataObject(), null, useUDP: true);
        SmartFoxBridge.SendCommandToHeadless("move", new DataObject(), null, useUDP: true);
        SmartFoxBridge.SendExtensionRequestUDP("by_udp", new DataObject(), null);
        _f.Wait(() => _f.Server.Requests.Count == 3, "three requests");

        // ToDictionary throws on a repeated key, so the three sends must arrive under three
        // different command names.
        var requests = _f.Server.Requests.ToDictionary(r => r.Cmd, r => r.ViaUdp);
        Assert.Equal(new Dictionary<string, bool> { ["by_rule"] = false, [SmartFoxBridge.ClientToHeadless] = false, ["by_udp"] = true }, requests);
        var relay = _f.Server.Requests.Single(r => r.Cmd == SmartFoxBridge.ClientToHeadless).Params;
        // isUdp carries what the caller asked for, not how the message travelled: it is true here
        // although the relay went by TCP.
        Assert.Equal(("move", true, SmartFoxBridge.user!.Id), (relay.GetUtfString("command"), relay.GetBool("isUdp"), relay.GetInt("user_id")));
    }

    [Fact]
    public void Find_match_fails_at_once_without_a_connection_and_by_reason_through_the_server()
    {
        var failures = new List<FindMatchFailedReason>();
        // The failure callback runs inside the call, so it can be checked on the next line without
        // waiting.
        SmartFoxBridge.FindMatch(new DataObject(), null, null, null, failures.Add);
        Assert.Equal([FindMatchFailedReason.NOT_CONNECTED], failures);
        Assert.Empty(_f.Server.Requests);

        _f.ConnectBridge();
        // Answers are used up in order: reason 1 gives ROOM_FULL, a missing reason gives UNKNOW,
        // and the last two serve the pair of overlapping searches.
        var replies = new Queue<DataObject>([new DataObject().PutInt("reason", 1), new DataObject(), new DataObject().PutInt("reason", 1), new DataObject().PutInt("reason", 1)]);
        _f.Server.On("find_match", (sender, p, room) => _f.Server.Send(sender.Id, "join_room_failed", replies.Dequeue()));
        failures.Clear();
        SmartFoxBridge.FindMatch(new DataObject(), null, null, null, failures.Add);
        _f.Wait(() => failures.Count == 1, "room full");
        SmartFoxBridge.FindMatch(new DataObject(), null, null, null, failures.Add);
        _f.Wait(() => failures.Count == 2, "unknown");
        Assert.Equal([FindMatchFailedReason.ROOM_FULL, FindMatchFailedReason.UNKNOW], failures);

        // A second search before an answer keeps only the second handler and callbacks.
        var first = new List<FindMatchFailedReason>();
        var joined = new List<string>();
        SmartFoxBridge.FindMatch(new DataObject(), r => joined.Add("first"), null, null, first.Add);
        SmartFoxBridge.FindMatch(new DataObject(), r => joined.Add("second"), null, null, failures.Add);
        // The server answers both searches, and both answers go to the second callback, taking
        // failures from 2 to 4.
        _f.Wait(() => failures.Count == 4, "both answers");
        // The join callback outlives the failed answers, so a later join still reaches the second
        // search.
        _f.Server.Join(_f.BridgeId, _f.Server.CreateRoom("R").Id);
        _f.Wait(() => joined.Count == 1, "the join");
        _f.Settle();
        Assert.Empty(first);
        Assert.Equal(["second"], joined);
        // Four searches reached the server. The one made without a connection is not among them.
        Assert.Equal(4, _f.Server.Requests.Count(r => r.Cmd == "find_match" && r.RoomId is null));
    }

    /// <summary>
    /// The sum is held between 0 and 10,000: 9980 + 50 = 10,030 becomes 10,000, and 10 - 30 = -20
    /// becomes 0. The last row, 500 + 250 = 750, stays as it is.
    /// </summary>
    [Theory]
    [InlineData(9980, 50, 10000, "10,000")]
    [InlineData(10, -30, 0, "0")]
    [InlineData(500, 250, 750, "750")]
    public void A_trophy_update_is_clamped_and_posted(long start, int delta, long expected, string text)
    {
        var bot = SmartFoxBridge.CreateBot();
        Assert.Equal(("BOT", 1000L, "1,000", 0L, true), (bot.name, bot.trophy, bot.trophyString, bot.id, bot.isBot));
        bot.trophy = start;
        Dictionary<string, object>? posted = null;
        SmartFoxBridge.RegisterListener("0_basic", p => posted = p);

        SmartFoxBridge.UpdateOtherTrophy(0, delta);
        // No member has index 5, so this call must change nothing. Were it applied to the bot as
        // well, the last row would end at 1,000 instead of 750.
        SmartFoxBridge.UpdateOtherTrophy(5, delta);

        Assert.Equal((expected, text), (bot.trophy, bot.trophyString));
        Assert.Equal(text, posted!["trophy_string"]);
        Assert.Equal(expected, posted["trophy"]);
    }

    [Fact]
    public void Posting_to_an_emptied_id_drops_it_and_a_later_registration_makes_it_again()
    {
        var heard = 0;
        Action<Dictionary<string, object>> listener = _ => heard++;
        // Registering the same callback twice keeps it twice. The first post counts 2, one removal
        // takes away one copy, and the second post brings the total to 3.
        SmartFoxBridge.RegisterListener("0_basic", listener);
        SmartFoxBridge.RegisterListener("0_basic", listener);
        SmartFoxBridge.PostEvent("0_basic", []);
        SmartFoxBridge.RemoveListener("0_basic", listener);
        SmartFoxBridge.PostEvent("0_basic", []);
        Assert.Equal(3, heard);

        SmartFoxBridge.RemoveListener("0_basic", listener);
        // Removing the last callback leaves the entry in place. The next post finds it empty and
        // drops it.
        Assert.True(SmartFoxBridge.HasListenerEntry("0_basic"));
        SmartFoxBridge.PostEvent("0_basic", []);
        Assert.False(SmartFoxBridge.HasListenerEntry("0_basic"));

        SmartFoxBridge.RegisterListener("0_basic", listener);
        SmartFoxBridge.PostEvent("0_basic", []);
        Assert.Equal(4, heard);
    }
}
