using Brennix.Audio;
using Brennix.UI.Common;

namespace Quarnfell;

/// <summary>The result of a roster or economy operation; <see cref="DONE"/> is success.</summary>
public enum ActionUserError
{
    DONE = 0,
    UNKNOW = 1,
    NOT_ENOUGHT_GOLD = 2,
    NOT_ENOUGHT_SOUL = 3,
    NOT_ENOUGHT_CARD = 4,
    NOT_ENOUGH_ENERGY = 5,
    NOT_FOUND = 6,
    SLOT_NOT_EMPTY = 7,
    FULL_LIST = 8,
}

/// <summary>Turns a failed player action into its toast and the error sound.</summary>
public static class ErrorUserMgr
{
    public const string UndefinedError = "Undefined error!";

    private static readonly Dictionary<ActionUserError, string> ToastTexts = new()
    {
        [ActionUserError.NOT_ENOUGHT_GOLD] = "Not enough gold",
        [ActionUserError.NOT_ENOUGHT_SOUL] = "Not enough soul",
        [ActionUserError.NOT_ENOUGHT_CARD] = "Not enough card",
        [ActionUserError.NOT_ENOUGH_ENERGY] = "Not enough energy",
        [ActionUserError.NOT_FOUND] = "Khong tim that vi tri #vn",
        [ActionUserError.FULL_LIST] = "There is no empty slot",
    };

    /// <summary>The toast text of a code: its own, or "Undefined error!" for the rest.</summary>
    public static string TextOf(ActionUserError err) => ToastTexts.TryGetValue(err, out var text) ? text : UndefinedError;

    /// <summary>
    /// A message of its own is shown whatever the code; else a success shows and plays nothing; else the code's text.
    /// The toast shows the text unchanged for 0.7 s, then the error sound plays.
    /// </summary>
    public static void ShowErrorUser(object? source, ActionUserError err, string? msgErr)
    {
        if (!string.IsNullOrEmpty(msgErr))
        {
            PopupManager.ShowToastPopup(msgErr);
            SoundBank.PlayError();
            return;
        }
        if (err == ActionUserError.DONE) return;
        PopupManager.ShowToastPopup(TextOf(err));
        SoundBank.PlayError();
    }
}
