/*
 * Supplies the replaceable reactions to room-server events: toasts, message boxes and a login
 * hook. SmartFoxBridge calls the static methods of SFSHandlerManager, which pass each call to the
 * current ISFSHandler. SFSDefaultHandler builds its popups through the Toast and Box helpers, and
 * calls back into SmartFoxBridge to set a user variable after login and to quit.
 */
using Brennix.UI.Common;
using Quarnfell.Engine.Online;

namespace Brennix.Base;

/// <summary>The dialogs and per-product hooks of the room-server framework; one handler serves them all.</summary>
public interface ISFSHandler
{
    /// <summary>
    /// Called for a client made by SmartFoxBridge.Connect, after the user is stored and the
    /// login-success callback has run; a client adopted through Setup does not trigger it.
    /// </summary>
    void OnUserLogin();
    void ShowPopupWhenOpponentContinuePlay();
    void ShowPopupWhenUserLeaveRoom();
    void ShowPopupDisconnect(Action? onConfirm, Action? onCancel);
    void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel);
    void ShowPopupLeaveGame();
    /// <summary>
    /// The reason can lie outside the named values, since it may be a server integer cast without a
    /// check, so an implementation needs a fallback.
    /// </summary>
    void ShowPopupWhenFindMatchFailed(FindMatchFailedReason reason);
    /// <summary>
    /// Triggered by the extension command "user_update" from the server.
    /// </summary>
    void UpdateUser();
    void ResolveGameEnd();
}

/// <summary>
/// The handler used until a product installs its own: keys are translated before they are shown, and the contexts
/// carry the translated texts as they are. Toasts last 0.7 s; message boxes are the popup manager's two-button popup,
/// which shows one button when no cancel action is given.
/// </summary>
public sealed class SFSDefaultHandler : ISFSHandler
{
    public const string DevelopmentUpdateText = "Development: user_update received";
    public const string QuitLabel = "Vendrill";

    /// <summary>
    /// Entries stand in the order of the FindMatchFailedReason values: ROOM_FULL is 1 and picks the
    /// "common_room_full" pair. A new reason needs its entry at the matching position.
    /// </summary>
    private static readonly (string Header, string Content)[] FindMatchFailedTexts =
    [
        ("common_disconnect_header", "common_disconnect_content"),
        ("common_room_full_header", "common_room_full_content"),
        ("common_generic_error_header", "common_generic_error_content"),
    ];

    /// <summary>
    /// Goes out as a request through the bridge, which logs and drops it if it cannot be sent.
    /// </summary>
    public void OnUserLogin() => SmartFoxBridge.SetUserVariable([new UserVariable("group", "Bronze")]);

    public void ShowPopupWhenOpponentContinuePlay() => Toast(T("common_user_continue_header"), T("common_user_continue_content"));

    public void ShowPopupWhenUserLeaveRoom() => Toast(T("common_user_leave_header"), T("common_user_leave_content"));

    public void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) { }

    public void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel) =>
        Box(T("common_leave_gameplay_header"), T("common_leave_gameplay_content"), T("common_confirm"), T("common_cancel"), onConfirm, onCancel);

    /// <summary>
    /// With no cancel action only the confirm button shows; it carries the untranslated QuitLabel
    /// and runs SmartFoxBridge.QuitGame.
    /// </summary>
    public void ShowPopupLeaveGame() =>
        Box(T("common_leave_game_header"), T("common_leave_game_content"), QuitLabel, T("common_cancel"), SmartFoxBridge.QuitGame, null);

    public void ShowPopupWhenFindMatchFailed(FindMatchFailedReason reason)
    {
        var index = (int)reason;
        // The range check keeps an unlisted reason from throwing: 3 is already past the last
        // index, 2, so the box opens with empty header and content.
        var (header, content) = index >= 0 && index < FindMatchFailedTexts.Length
            ? (T(FindMatchFailedTexts[index].Header), T(FindMatchFailedTexts[index].Content))
            : (string.Empty, string.Empty);
        Box(header, content, T("common_confirm"), string.Empty, null, null);
    }

    public void UpdateUser() => Toast(string.Empty, DevelopmentUpdateText);

    public void ResolveGameEnd() { }

    private static string T(string key) => LanguageHandler.Translate(key);

    private static void Toast(string header, string content) =>
        PopupManager.ShowToastPopup(new ToastPopupContext(header, content, true, PopupManager.ToastTime));

    /// <summary>
    /// Takes the header first while the popup context takes the content first; both are strings, so
    /// a swap would still compile.
    /// </summary>
    private static void Box(string header, string content, string confirm, string cancel, Action? onConfirm, Action? onCancel) =>
        PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext(content, header, onConfirm, onCancel, confirm, cancel) { useTranslateKeyAsContent = true });
}

/// <summary>The replaceable room-server handler: each operation goes to the handler current at the call.</summary>
public sealed class SFSHandlerManager : HandlerManager<SFSHandlerManager, ISFSHandler, SFSDefaultHandler>
{
    public static void OnUserLogin() => CurrentHandler.OnUserLogin();
    public static void ShowPopupWhenOpponentContinuePlay() => CurrentHandler.ShowPopupWhenOpponentContinuePlay();
    public static void ShowPopupWhenUserLeaveRoom() => CurrentHandler.ShowPopupWhenUserLeaveRoom();
    public static void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) => CurrentHandler.ShowPopupDisconnect(onConfirm, onCancel);
    public static void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel) => CurrentHandler.ShowPopupLeaveGamePlay(onConfirm, onCancel);
    public static void ShowPopupLeaveGame() => CurrentHandler.ShowPopupLeaveGame();
    /// <summary>
    /// SmartFoxBridge.FindMatch reports a failure only to its callback, so the popup appears when
    /// the caller asks for it here or through the bridge's method of the same name.
    /// </summary>
    public static void ShowPopupWhenFindMatchFailed(FindMatchFailedReason reason) => CurrentHandler.ShowPopupWhenFindMatchFailed(reason);
    public static void UpdateUser() => CurrentHandler.UpdateUser();
    public static void ResolveGameEnd() => CurrentHandler.ResolveGameEnd();
}
