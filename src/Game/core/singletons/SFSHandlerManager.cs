/*
 * Routes the room-server dialogs and hooks from static calls to one replaceable object. A call on
 * the manager reads the inherited CurrentHandler, which gives the handler last passed to
 * SetHandler or, with none, the do-nothing default, and then invokes the same-named interface
 * method. The handler reference is the state shared by these calls, so a product installs its own
 * before the first hook that matters.
 */
namespace Brennix.Base;

/// <summary>The dialogs and per-product hooks of the room-server framework; one handler serves them all.</summary>
public interface ISFSHandler
{
    void OnUserLogin();
    void ShowPopupWhenOpponentContinuePlay();
    void ShowPopupWhenUserLeaveRoom();
    /// <summary>
    /// Either delegate may be null, so an implementation checks before invoking it.
    /// </summary>
    void ShowPopupDisconnect(Action? onConfirm, Action? onCancel);
    void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel);
    void ShowPopupLeaveGame();
    void ShowPopupWhenFindMatchFailed(string reason);
    void UpdateUser();
    void ResolveGameEnd();
}

/// <summary>Stands in until a product installs its own room-server handler: every hook does nothing.</summary>
public sealed class SFSDefaultHandler : ISFSHandler
{
    public void OnUserLogin() { }
    public void ShowPopupWhenOpponentContinuePlay() { }
    public void ShowPopupWhenUserLeaveRoom() { }
    /// <summary>
    /// Invokes neither delegate, so while this default serves, work placed in onConfirm or onCancel
    /// does not run.
    /// </summary>
    public void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) { }
    public void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel) { }
    public void ShowPopupLeaveGame() { }
    public void ShowPopupWhenFindMatchFailed(string reason) { }
    public void UpdateUser() { }
    public void ResolveGameEnd() { }
}

/// <summary>The replaceable room-server handler: each operation goes to the current handler.</summary>
public sealed class SFSHandlerManager : HandlerManager<SFSHandlerManager, ISFSHandler, SFSDefaultHandler>
{
    /// <summary>
    /// The handler is looked up anew at each call, so a replacement takes effect from the next one.
    /// </summary>
    public static void OnUserLogin() => CurrentHandler.OnUserLogin();
    public static void ShowPopupWhenOpponentContinuePlay() => CurrentHandler.ShowPopupWhenOpponentContinuePlay();
    public static void ShowPopupWhenUserLeaveRoom() => CurrentHandler.ShowPopupWhenUserLeaveRoom();
    public static void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) => CurrentHandler.ShowPopupDisconnect(onConfirm, onCancel);
    public static void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel) => CurrentHandler.ShowPopupLeaveGamePlay(onConfirm, onCancel);
    public static void ShowPopupLeaveGame() => CurrentHandler.ShowPopupLeaveGame();
    public static void ShowPopupWhenFindMatchFailed(string reason) => CurrentHandler.ShowPopupWhenFindMatchFailed(reason);
    public static void UpdateUser() => CurrentHandler.UpdateUser();
    /// <summary>
    /// Runs synchronously: an exception from the handler reaches the caller.
    /// </summary>
    public static void ResolveGameEnd() => CurrentHandler.ResolveGameEnd();
}
