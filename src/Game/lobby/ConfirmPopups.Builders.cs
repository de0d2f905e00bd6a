/*
 * Builds the scene objects of the lobby popups in code and returns their roots. Each public method
 * gets a frame from LobbyPopupKit, adds the message label and buttons, and stores them in the
 * popup's own fields. Those fields are the only link to the behaviour: the popup classes bind the
 * clicks when they start and write the captions on each show. Nothing here sets an action.
 */
using System.Numerics;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>
/// Builders of the confirm, notice and continue popups: a 700 × 400 panel with its title, the message in the middle
/// and a row of buttons at the bottom ("CancelButton" left, "ConfirmButton" right).
/// </summary>
public static class ConfirmPopupBuilder
{
    public static readonly Vector2 Size = new(700, 400);
    public static readonly Vector2 ButtonSize = new(250, UIStyle.ControlHeight);

    public static SceneObject BuildConfirm() => Build<ConfirmPopup>(nameof(ConfirmPopup), null, ConfirmPopup.DefaultConfirm, ConfirmPopup.DefaultCancel).Root;

    public static SceneObject BuildContinue() => BuildContinue<ContinuePopup>(nameof(ContinuePopup));

    public static SceneObject BuildContinueTower() => BuildContinue<ContinueTowerPopup>(nameof(ContinueTowerPopup));

    /// <summary>
    /// Wired by hand because NoticePopup derives from BasePopup, not ConfirmPopup, so it cannot
    /// meet the constraint of Build.
    /// </summary>
    public static SceneObject BuildNotice()
    {
        var frame = LobbyPopupKit.Create<NoticePopup>(nameof(NoticePopup), Size, string.Empty);
        var popup = frame.Popup;
        popup.messageText = Message(frame.Window);
        var confirm = LobbyPopupKit.Button(frame.Window.Transform, "ConfirmButton", ConfirmPopup.DefaultConfirm, new Vector2(0, -Size.Y / 2 + 56), ButtonSize, LobbyPopupKit.PrimaryColor);
        popup._btnConfirm = confirm;
        popup._txtConfirm = LobbyPopupKit.Caption(confirm);
        return frame.Root;
    }

    public static SceneObject BuildDailyQuest() =>
        LobbyPopupKit.Create<DailyQuestPopup>(nameof(DailyQuestPopup), Size, "Daily quest").Root;

    private static SceneObject BuildContinue<T>(string name) where T : ContinueRunPopup, new()
    {
        var frame = Build<T>(name, ContinueRunPopup.Title, ContinueRunPopup.ContinueCaption, ContinueRunPopup.DiscardCaption);
        // ActiveFrame rewrites both captions from these defaults at every show; without them the
        // buttons would read "Confirm" and "Cancel" despite the captions built above.
        frame.Popup._defaultConfirmText = ContinueRunPopup.ContinueCaption;
        frame.Popup._defaultCancelText = ContinueRunPopup.DiscardCaption;
        return frame.Root;
    }

    /// <summary>A confirm popup of class <typeparamref name="T"/>: title, message and the two buttons.</summary>
    public static LobbyPopupKit.Frame<T> Build<T>(string name, string? title, string confirmCaption, string cancelCaption) where T : ConfirmPopup, new()
    {
        var frame = LobbyPopupKit.Create<T>(name, Size, title ?? string.Empty);
        var popup = frame.Popup;
        popup.messageText = Message(frame.Window);
        // With a height of 400 this gives -200 + 56 = -144. At x = -150 and 150, two buttons 250
        // wide leave a gap of 50.
        var y = -Size.Y / 2 + 56;
        var cancel = LobbyPopupKit.Button(frame.Window.Transform, "CancelButton", cancelCaption, new Vector2(-150, y), ButtonSize, LobbyPopupKit.MutedButtonColor);
        var confirm = LobbyPopupKit.Button(frame.Window.Transform, "ConfirmButton", confirmCaption, new Vector2(150, y), ButtonSize, LobbyPopupKit.PrimaryColor);
        // Must be set before the popup's OnStarted, since Bind skips a missing button silently and
        // its clicks would do nothing.
        popup._btnConfirm = confirm;
        popup._btnCancel = cancel;
        popup._txtConfirm = LobbyPopupKit.Caption(confirm);
        popup._txtCancel = LobbyPopupKit.Caption(cancel);
        return frame;
    }

    private static Label Message(UIRect window)
    {
        // Starts empty; the text comes at show time through messageText.
        var label = LobbyPopupKit.Text(window.Transform, "Message", string.Empty, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(Size.X - 100, 200), UIStyle.BodySize, TextAlign.MiddleCenter);
        label.Color = UIStyle.Text;
        return label;
    }
}
