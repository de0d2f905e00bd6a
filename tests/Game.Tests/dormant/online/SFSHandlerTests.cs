/*
 * Drives the default online handler through SFSHandlerManager and SmartFoxBridge and checks the
 * popups and toasts that appear in a PopupScene. The constructor loads a small key,vn,en table,
 * selects English and installs Localization as the language handler, so expected texts come from
 * the table's en column. A test triggers a popup, reads what is visible through LastBox and Texts,
 * then calls the box's buttons or advances the scene's time. Both handlers are set through static
 * classes, so Dispose clears them to null before it releases the scene.
 */
using Brennix.Base;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.ui;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The default handler's table, shown through the styled popups of the UI test scene.</summary>
public sealed class SFSHandlerTests : IDisposable
{
    private const string Table = "key,vn,en\n" +
        "common_room_full_header,Phòng đầy,Room full\ncommon_room_full_content,Phòng đã đủ người,The room is full\n" +
        "common_confirm,Đồng ý,Confirm\ncommon_cancel,Hủy,Cancel\n" +
        "common_leave_game_header,Thoát,Quit\ncommon_leave_game_content,Về Vendrill?,Back to Vendrill?\n" +
        "common_leave_gameplay_header,Rời trận,Leave\ncommon_leave_gameplay_content,Rời trận đấu?,Leave the match?\n" +
        "common_user_continue_header,Trận mới,Rematch\ncommon_user_continue_content,Chơi tiếp,Again\n" +
        "common_user_leave_header,Rời đi,Left\ncommon_user_leave_content,Đối thủ rời,Gone\n";

    /// <summary>
    /// Field initialisers run before the constructor body, so the popup scene already exists when
    /// the table and the handlers are installed.
    /// </summary>
    private readonly PopupScene _s = new();

    public SFSHandlerTests()
    {
        Localization.SetLanguageFile(TextAsset.FromText("language", Table));
        Localization.SetLanguage("en");
        Localization.InstallAsLanguageHandler();
        SFSHandlerManager.SetHandler(null);
    }

    public void Dispose()
    {
        SFSHandlerManager.SetHandler(null);
        LanguageHandler.SetHandler(null);
        _s.Dispose();
    }

    /// <summary>
    /// Takes the newest entry and throws if no box was opened. IsType accepts the exact type only,
    /// so a subclass of TwoButtonPopup fails here.
    /// </summary>
    private TwoButtonPopup LastBox() => Assert.IsType<TwoButtonPopup>(_s.Manager.TwoPopupList[^1]);

    /// <summary>
    /// A button counts as hidden when the object that holds its label is inactive; the label's own
    /// state is not read. Null therefore means "not shown", which differs from an empty caption.
    /// </summary>
    private static string? Caption(PopupButton button) =>
        button.label!.Transform.Parent!.Owner.ActiveSelf ? button.label.Text : null;

    /// <summary>
    /// Flattens a box into one tuple, so a single Equal covers header, content and both buttons. A
    /// hidden header becomes null whatever text its label still holds.
    /// </summary>
    private static (string? Header, string Content, string? Confirm, string? Cancel) Texts(TwoButtonPopup box) =>
        (box.headerLabel!.SceneObject.ActiveSelf ? box.headerLabel.Text : null, box.contentLabel!.Text, Caption(box.confirmButton), Caption(box.cancelButton));

    /// <summary>
    /// The value 7 is cast in to try a reason that has no texts: the box still opens, with its
    /// header hidden, its content empty and the Confirm button in place.
    /// </summary>
    [Theory]
    [InlineData(FindMatchFailedReason.ROOM_FULL, "Room full", "The room is full")]
    [InlineData((FindMatchFailedReason)7, null, "")]
    public void A_find_match_failure_shows_its_reason_s_texts_with_one_confirm_button(FindMatchFailedReason reason, string? header, string content)
    {
        SFSHandlerManager.ShowPopupWhenFindMatchFailed(reason);

        var box = LastBox();
        Assert.Equal((header, content, "Confirm", null), Texts(box));
        // The button is found by object name, and Single fails if there are none or two. One frame
        // runs before the check, so a removal that waits for the frame is counted.
        box.GetComponentsInChildren<Button>().Single(b => b.Name == "ConfirmButton").Press();
        _s.Core.Tick();
        Assert.False(box.Exists());
    }

    /// <summary>
    /// "Vendrill" has no row in the table, so the caption is expected exactly as the handler passes
    /// it. The log is cleared just before OnConfirm to keep messages from opening the box out of
    /// the comparison.
    /// </summary>
    [Fact]
    public void The_leave_game_box_keeps_its_confirm_label_untranslated_and_confirming_only_logs()
    {
        SmartFoxBridge.ShowPopupLeaveGame();

        var box = LastBox();
        Assert.Equal(("Quit", "Back to Vendrill?", "Vendrill", null), Texts(box));
        _s.Core.LogSink.Clear();
        box.OnConfirm();
        Assert.Equal(["Quitting to Vendrill"], _s.Core.LogSink.Messages());
    }

    /// <summary>
    /// Both callbacks write to the same list, so ["cancel"] proves that the cancel action ran once
    /// and that the confirm action did not run.
    /// </summary>
    [Fact]
    public void The_leave_gameplay_box_asks_with_both_buttons_and_runs_the_caller_s_actions()
    {
        var answers = new List<string>();
        SmartFoxBridge.ShowPopupLeaveGamePlay(() => answers.Add("confirm"), () => answers.Add("cancel"));
        var box = LastBox();
        Assert.Equal(("Leave", "Leave the match?", "Confirm", "Cancel"), Texts(box));
        box.OnCancel();
        Assert.Equal(["cancel"], answers);
    }

    /// <summary>
    /// The two ticks bracket the 0.7 s: at 0.65 s the toast must still be up, at 0.75 s it must be
    /// gone. The "update" row expects no header and takes its content from the handler's constant.
    /// </summary>
    [Theory]
    [InlineData("continue", "Rematch", "Again")]
    [InlineData("leave", "Left", "Gone")]
    [InlineData("update", null, SFSDefaultHandler.DevelopmentUpdateText)]
    public void Toasts_show_for_0_7_s_with_translated_texts(string which, string? header, string content)
    {
        if (which == "continue") SmartFoxBridge.ShowPopupWhenOpponentContinuePlay();
        else if (which == "leave") SmartFoxBridge.ShowPopupWhenUserLeaveRoom();
        else SFSHandlerManager.UpdateUser();

        var toast = _s.Toast;
        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Equal(content, toast.contentLabel!.Text);
        Assert.Equal(header, toast.headerLabel!.SceneObject.ActiveSelf ? toast.headerLabel.Text : null);
        _s.Core.Tick(0.65f);
        Assert.True(toast.SceneObject.ActiveSelf);
        _s.Core.Tick(0.1f);
        Assert.False(toast.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Neither callback may run and neither a box nor a toast may appear. Log entries are allowed
    /// as long as they are at Info level, and an empty log passes too.
    /// </summary>
    [Fact]
    public void Disconnect_and_game_end_do_nothing_by_default()
    {
        var called = false;
        SmartFoxBridge.ShowPopupDisconnect(() => called = true, () => called = true);
        SFSHandlerManager.ResolveGameEnd();

        Assert.Empty(_s.Manager.TwoPopupList);
        Assert.False(_s.Toast.SceneObject.ActiveSelf);
        Assert.False(called);
        Assert.All(_s.Core.LogSink.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    /// <summary>
    /// The list is never cleared, so the second assertion expects one entry more than the first:
    /// one update of "group" for each login. Count is handed to ConnectBridge on both connections,
    /// and Settle lets the exchange finish before the list is read.
    /// </summary>
    [Fact]
    public void Each_login_sets_the_group_to_bronze_once()
    {
        using var online = new OnlineFixture(_s.Core);
        var groups = new List<string>();
        void Count() => SmartFoxBridge.AddUserVariableUpdateListener("group", (user, e, names) => groups.Add(user.GetVariable("group")!.GetStringValue()));

        online.ConnectBridge(Count);
        online.Settle();
        Assert.Equal(["Bronze"], groups);

        SmartFoxBridge.Disconnect();
        _s.Core.Clock.AdvanceSeconds(1);
        online.ConnectBridge(Count);
        online.Settle();
        Assert.Equal(["Bronze", "Bronze"], groups);
    }
}
