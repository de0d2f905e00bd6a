/*
 * Carries an online match from connecting to the room server through to the result screen and a
 * rematch or exit. The connector logs in, the find-match button requests a room, and its join
 * callback switches on the object that follows members and the start of the game. Server commands
 * such as "start_game" and "game_result" then arrive through handlers registered by name on
 * SmartFoxBridge, which also holds the shared state: client, current room and local user. Most
 * steps end in a UIEvent, so scene objects can react without being referenced here. Room state can
 * be missing at any moment, so handlers check it before use.
 */
using System.Globalization;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Engine.UI;
using Timer = Quillon.TimerSystem.Timer;

namespace Brennix.Base
{
    /// <summary>
    /// Starts the room-server link of a scene, as a player or as the headless game server, and turns its outcome into
    /// the scene's events. It shows no popup itself.
    /// </summary>
    public class SFSConnector : Singleton<SFSConnector>
    {
        public bool isHeadless;
        public SmartfoxHost host = new();
        public bool autoPingServer;
        public float pingInterval = 10f;
        public bool autoShowPopupWhenError = true;
        public UIEvent onDisconnect = new();
        public UIEvent onConnectFail = new();
        public UIEvent onLoginError = new();
        public UIEvent onLoginSuccess = new();
        public UIEvent onJoinRoom = new();

        /// <summary>Connects with the scene's connector: headless through the command line, a player with the host settings.</summary>
        public static void Connect()
        {
            // Both branches work on the one scene instance. The headless branch returns early, so
            // it hands over only the zone name and a join callback, and none of the four player
            // callbacks below is registered for it.
            var self = Instance;
            if (self.isHeadless)
            {
                SmartFoxBridgeHeadless.Connect(self.host.zoneName, _ => self.onJoinRoom.Invoke());
                return;
            }
            var config = self.host.Configdata;
            // Both ports are overwritten on every player connect, so values set for them in the
            // host settings have no effect on this path.
            config.HttpPort = 80;
            config.HttpsPort = 443;
            SmartFoxBridge.Connect(config, self.OnLoginSuccess, self.OnLoginError, self.OnConnectFail, self.OnDisconnect);
        }

        public static void QuitToPortal() => Log.Info("Quitting to Vendrill");

        public static void ShowPopupConnectError() { }

        public virtual void OnDisconnect(string reason)
        {
            if (!isHeadless) onDisconnect.Invoke();
        }

        public virtual void OnConnectFail(string reason)
        {
            if (!isHeadless) onConnectFail.Invoke();
        }

        public virtual void OnLoginError(string reason)
        {
            // Logged before the headless test, so a refused login leaves a trace in both modes,
            // while the event is raised for players only.
            Log.Error(reason);
            if (!isHeadless) onLoginError.Invoke();
        }

        public virtual void OnLoginSuccess(RoomUser user)
        {
            Log.Warning("Connected");
            if (isHeadless) return;
            // Subscribers run before pinging starts. The ping is requested only after a successful
            // player login, with pingInterval passed on unchanged.
            onLoginSuccess.Invoke();
            if (autoPingServer) SmartFoxBridge.PingServer(pingInterval);
        }
    }

    /// <summary>
    /// Asks for a match and shows the loading panel until a room is joined, the search fails, the connection is lost
    /// (of the client that existed when the button was made) or the button is disabled.
    /// </summary>
    public class FindMatchButton : UIButtonBase
    {
        public SceneObject? loadingPanel;
        public MatchingListener? matchingListener;
        public bool showPopupWhenFindMatchFailed = true;
        public UIEvent onMeJoinRoom = new();
        public UIEvent<string> onFindMatchFailed = new();
        /// <summary>
        /// The client found when the button was created. It is kept because SmartFoxBridge.SFS may
        /// refer to another client by the time of destruction, and the listener has to be removed
        /// from the object it was added to.
        /// </summary>
        private RoomClient? followed;

        protected override void OnCreated()
        {
            base.OnCreated();
            matchingListener = GameObjectUtils.FindObjectOfType<MatchingListener>();
            followed = SmartFoxBridge.SFS;
            // With no client at this point nothing is followed, and a client created later is not
            // picked up, so the button should be created after the bridge has its client.
            followed?.AddEventListener(RoomEventKind.ConnectionLost, OnConnectionLost);
        }

        protected override void OnDestroyed()
        {
            followed?.RemoveEventListener(RoomEventKind.ConnectionLost, OnConnectionLost);
            followed = null;
            base.OnDestroyed();
        }

        private void OnConnectionLost(RoomEvent e) => HidePanel();

        private void HidePanel() => loadingPanel.Live()?.SetActive(false);

        public override void OnInteract() => FindMatch();

        /// <summary>
        /// A plain search is a custom one with empty data, so an override of CustomFindMatch
        /// affects both kinds.
        /// </summary>
        public virtual void FindMatch() => CustomFindMatch(new DataObject());

        public virtual void CustomFindMatch(DataObject customData)
        {
            // The panel is shown before the request goes out. In the reverse order, a failure
            // reported during the call would hide the panel first and this line would then leave
            // it open.
            loadingPanel.Live()?.SetActive(true);
            SmartFoxBridge.FindMatch(customData, OnMeJoinRoom, OnUserJoinRoom, OnUserExitRoom, OnFindMatchFailed);
        }

        private void OnFindMatchFailed(FindMatchFailedReason reason)
        {
            HidePanel();
            // "or" joins the two patterns, not two conditions, so the flag governs both reasons.
            // With the flag off, ROOM_FULL shows no popup; with it on, a reason other than these
            // two shows none either.
            if (showPopupWhenFindMatchFailed && reason is FindMatchFailedReason.ROOM_FULL or FindMatchFailedReason.UNKNOW)
                SFSHandlerManager.ShowPopupWhenFindMatchFailed(reason);
            // Raised for every reason, popup or not, with the enum member's name as text, for
            // example "ROOM_FULL". Renaming a member therefore changes what subscribers receive.
            onFindMatchFailed.Invoke(reason.ToString());
        }

        public virtual void OnUserExitRoom(RoomUser user, Room room)
        {
            if (!matchingListener.Exists()) return;
            // The local user's exit is forwarded whatever the name. Another user counts only if
            // the name is a whole number that fits a long: "1024" and "-7" are forwarded, while
            // "guest7", a name with spaces or a number too large is ignored.
            if (user.IsItMe) matchingListener.OnMeExitRoom(room);
            else if (long.TryParse(user.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) matchingListener.OnUserExitRoom(user, room);
        }

        public virtual void OnUserJoinRoom(RoomUser user, Room room)
        {
            if (matchingListener.Exists()) matchingListener.OnUserJoinRoom(user, room);
        }

        public virtual void OnMeJoinRoom(Room room)
        {
            // Subscribers hear of the join before the panel closes and before the listener's
            // object is switched on, so anything they prepare is ready when that object starts
            // reporting members.
            onMeJoinRoom.Invoke();
            HidePanel();
            matchingListener.Live()?.SceneObject.SetActive(true);
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            HidePanel();
        }
    }

    /// <summary>Follows the joined room: its members, bots the server adds, the start of the game and departures.</summary>
    public class MatchingListener : Component
    {
        public bool showToastWhenUserExitRoom = true;
        public bool autoLeaveRoomWhenOtherLeave;
        public UIEvent onMeExitRoom = new();
        public UIEvent onUserExitRoom = new();
        public MatchUserJoinEvent onUserJoinRoom = new();
        public StartGameEvent onGameStart = new();

        protected override void OnEnabled()
        {
            base.OnEnabled();
            // Handlers are set before the members are read. People already in the room joined
            // before this listener was on, so the loop raises the join event for them too: two
            // members present give two calls, in list order, and an empty list gives none.
            SmartFoxBridge._SetExtensionListener("start_game", OnStartGame);
            SmartFoxBridge._SetExtensionListener("create_bot", OnCreateBot);
            var members = SmartFoxBridge.GetAllUserInRoom();
            for (var i = 0; i < members.Count; i++) onUserJoinRoom.Invoke(members[i]);
        }

        public virtual void OnCreateBot(RoomEvent e) => onUserJoinRoom.Invoke(SmartFoxBridge.CreateBot());

        public virtual void OnStartGame(RoomEvent e)
        {
            // The room is captured once and passed on, so subscribers get the room that was
            // checked even if currentRoom changes while they run.
            if (SmartFoxBridge.currentRoom is not { } room)
            {
                Log.Warning("[MatchingListener] start_game outside a room ignored");
                return;
            }
            onGameStart.Invoke(new StartGameEventData(room, e.Params));
        }

        public virtual void OnMeExitRoom(Room room)
        {
            onMeExitRoom.Invoke();
            SceneObject.SetActive(false);
        }

        public virtual void OnUserExitRoom(RoomUser user, Room room)
        {
            // The leave request goes out before subscribers run and before this object is switched
            // off. Without a client it is skipped, and the remaining steps still happen.
            if (autoLeaveRoomWhenOtherLeave) SmartFoxBridge.SFS?.Send(new LeaveRoomRequest());
            onUserExitRoom.Invoke();
            SceneObject.SetActive(false);
            if (showToastWhenUserExitRoom) ShowPopupWhenUserExitRoom(user);
        }

        public virtual void OnUserJoinRoom(RoomUser user, Room room)
        {
            // A user for whom the bridge has no match data raises no event, so subscribers receive
            // a non-null member.
            if (SmartFoxBridge.GetMatchUserBySFSUser(user) is { } member) onUserJoinRoom.Invoke(member);
        }

        public virtual void ShowPopupWhenUserExitRoom(RoomUser user) => SFSHandlerManager.ShowPopupWhenUserLeaveRoom();
    }

    /// <summary>
    /// Shows the win, lose or tie screen a moment (real time) after the server's result and moves the opponent's
    /// trophies; tells the player when the opponent asks to play again.
    /// </summary>
    public class GameResultListener : Component
    {
        public SceneObject? winResult;
        public SceneObject? loseResult;
        public SceneObject? tieResult;
        /// <summary>
        /// Applied to the opponent when the local player loses; loseDelta applies when the local
        /// player wins. With the defaults, a local win moves the opponent by -30 and a local loss
        /// by +50, and a tie changes nothing. Both are cast to int on use, so keep them within its
        /// range.
        /// </summary>
        public long winDelta = 50;
        public long loseDelta = -30;
        public float delayTimeToShowPopup = 0.5f;
        public Timer? timer;
        public OnReceiveGameResultEvent onGameResultReceive = new();
        public OnUserContinuePlayEvent onUserContinue = new();

        protected override void OnEnabled()
        {
            base.OnEnabled();
            // A new timer at each enabling leaves behind a screen still waiting in the old one,
            // since OnFrame advances only the current timer.
            timer = new Timer();
            SmartFoxBridge._SetExtensionListener("game_result", OnGameResult);
            SmartFoxBridge._SetExtensionListener("on_user_continue", OnUserContinue);
        }

        protected override void OnDisabled()
        {
            // The bridge may already be gone when a scene is torn down, so it is called only while
            // it exists.
            if (SmartFoxBridge.HasInstance)
            {
                SmartFoxBridge._RemoveExtensionListener("game_result");
                SmartFoxBridge._RemoveExtensionListener("on_user_continue");
            }
            base.OnDisabled();
        }

        /// <summary>
        /// Unscaled time keeps the delay running when the game's time scale is zero.
        /// </summary>
        protected override void OnFrame() => timer?.Update(GameTime.UnscaledDeltaTime);

        private void OnGameResult(RoomEvent e)
        {
            var data = e.Params;
            if (!data.TryGetInt("winner", out var winner))
            {
                Log.Warning("[GameResultListener] game_result without a winner ignored");
                return;
            }
            var extra = data.TryGetDataObject("extra", out var x) ? x : null;
            GameResult result;
            // -1 is tested first because it means a tie and not a user id. Any other id that is
            // not the local user's is a loss, which also covers the case where no local user is
            // known.
            if (winner == -1) result = GameResult.Tie;
            else if (SmartFoxBridge.user is { } me && winner == me.Id)
            {
                result = GameResult.Win;
                SmartFoxBridge.UpdateOtherTrophy(0, (int)loseDelta);
            }
            else
            {
                result = GameResult.Lose;
                SmartFoxBridge.UpdateOtherTrophy(0, (int)winDelta);
            }
            // Raised at once, ahead of the delayed screen. Subscribers get an empty object when
            // the server sent no "extra", so they need no null check.
            onGameResultReceive.Invoke(new OnReceiveGameResultEventData(result, extra ?? new DataObject()));
            var screen = result switch
            {
                GameResult.Win => winResult,
                GameResult.Lose => loseResult,
                _ => tieResult,
            };
            // The screen is chosen now but checked when the delay ends, because it may have been
            // destroyed in between.
            timer?.After(delayTimeToShowPopup, () => screen.Live()?.SetActive(true));
        }

        private void OnUserContinue(RoomEvent e)
        {
            if (SmartFoxBridge.currentRoom is not { } room || !e.Params.TryGetInt("sender", out var senderId)) return;
            // A sender who is no longer in the room is ignored, and so is the local player's own
            // request, which would otherwise be announced as the opponent's.
            if (room.GetUserById(senderId) is not { } sender || sender.IsItMe) return;
            var extra = e.Params.TryGetDataObject("extra", out var x) ? x : new DataObject();
            SFSHandlerManager.ShowPopupWhenOpponentContinuePlay();
            onUserContinue.Invoke(new OnUserContinuePlayEventData(sender, extra));
        }
    }

    /// <summary>Sends "continue_play_game" and stops reacting to the opponent's request until the next result screen.</summary>
    public class PlayAgainButton : UIButtonBase
    {
        public UIEvent onInteract = new();

        public override void OnInteract()
        {
            SmartFoxBridge.ContinuePlayAtCurrentRoom();
            // This drops the handler that GameResultListener sets in its OnEnabled, so enabling
            // that component again restores it. Its OnDisabled removes the same name, so a second
            // removal has to stay harmless.
            SmartFoxBridge._RemoveExtensionListener("on_user_continue");
            onInteract.Invoke();
        }
    }

    /// <summary>An editor event carrying a room-server event.</summary>
    [Serializable] public class SFSEventTrigger : UIEvent<RoomEvent>;

    /// <summary>Raises its event for every extension response named <see cref="eventName"/>.</summary>
    public class SFSEventListener : Component
    {
        public string eventName = "";
        public SFSEventTrigger onEventTrigger = new();
        /// <summary>
        /// The name used at registration. Removal uses this copy, so changing eventName at run time
        /// neither moves the subscription nor leaves the old one behind. It spans creation to
        /// destruction, not enabling and disabling.
        /// </summary>
        private string? registered;

        protected override void OnCreated()
        {
            base.OnCreated();
            registered = eventName;
            SmartFoxBridge.AddExtensionListener(registered, OnEventTrigger);
        }

        protected override void OnDestroyed()
        {
            if (registered is not null && SmartFoxBridge.HasInstance) SmartFoxBridge.RemoveExtensionListener(registered, OnEventTrigger);
            base.OnDestroyed();
        }

        public virtual void OnEventTrigger(RoomEvent e) => onEventTrigger.Invoke(e);
    }

    /// <summary>
    /// Lets a scene event leave the current room; outside a room or without a client, the call does
    /// nothing.
    /// </summary>
    public class SFSLeaveRoomInvoker : Component
    {
        public void Invoke()
        {
            if (SmartFoxBridge.currentRoom is not null) SmartFoxBridge.SFS?.Send(new LeaveRoomRequest());
        }
    }

    public class CreateUser : Component
    {
        /// <summary>
        /// Sends the same fixed value on every call, without reading what the user's "group" held
        /// before.
        /// </summary>
        public void OnLogin() => SmartFoxBridge.SetUserVariable([new UserVariable("group", "Bronze")]);
    }

    /// <summary>Sends <see cref="command"/> to the current room by TCP when its object is clicked.</summary>
    public class SendRequest : Component, IPointerClickHandler
    {
        public string command = "";

        /// <summary>
        /// The command is read at the moment of the click, so it can be changed at run time; the
        /// request carries no parameters.
        /// </summary>
        public void OnPointerClick(PointerEventData eventData) => SmartFoxBridge.SendRoomRequest(command, new DataObject());
    }

    /// <summary>A test hook for the start of the game: logs its "test" text.</summary>
    public class StartGameListener : Component
    {
        public void OnStartGame(StartGameEventData data) =>
            Log.Info(data.gameData.TryGetUtfString("test", out var text) ? text : "");
    }

    /// <summary>A test hook for members joining.</summary>
    public class UserJoinListener : Component
    {
        public void OnUserJoin(MatchUserInfo info) => Log.Info(info.name + " has joined");
    }
}

namespace Brennix.Utilities
{
    /// <summary>Receives a match result.</summary>
    public interface IGameResultReceiver
    {
        void OnReceive(Brennix.Base.OnReceiveGameResultEventData data);
    }

    /// <summary>Turns a result into the win, lose or tie event of one player, the local one or the opponent.</summary>
    public class PlayerGameResultListener : Component, IGameResultReceiver
    {
        /// <summary>
        /// Results are stated from the local player's side, so the opponent's instance mirrors
        /// them: GameResult.Win raises onWin when this is true and onLose when it is false. A tie
        /// is the same for both.
        /// </summary>
        public bool isMe;
        public UIEvent onResult = new();
        public UIEvent onWin = new();
        public UIEvent onLose = new();
        public UIEvent onTie = new();

        public virtual void OnReceive(Brennix.Base.OnReceiveGameResultEventData data)
        {
            // Raised before the specific event, so shared preparation can be attached here.
            onResult.Invoke();
            switch (data.gameResult)
            {
                case GameResult.Win: (isMe ? onWin : onLose).Invoke(); break;
                case GameResult.Lose: (isMe ? onLose : onWin).Invoke(); break;
                case GameResult.Tie: onTie.Invoke(); break;
            }
        }
    }
}

namespace Brennix.UI.Common
{
    /// <summary>Asks before leaving: a match in progress, or the game.</summary>
    public class QuitGameButton : UIButtonBase
    {
        public bool isInGamePlay;
        public UIEvent onConfirmLeaveGamePlay = new();
        public UIEvent onCancelLeaveGamePlay = new();

        public override void OnInteract()
        {
            // Read at each click, so the scene can switch it as a match starts or ends. Only the
            // in-match question reports its answer through the two events.
            if (isInGamePlay)
                Brennix.Base.SFSHandlerManager.ShowPopupLeaveGamePlay(onConfirmLeaveGamePlay.Invoke, onCancelLeaveGamePlay.Invoke);
            else Brennix.Base.SFSHandlerManager.ShowPopupLeaveGame();
        }
    }
}
