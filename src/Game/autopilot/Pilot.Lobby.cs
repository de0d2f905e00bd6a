using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.UI;

namespace Quarnfell.Autopilot;

public sealed partial class Pilot
{
    public const string CampaignButtonName = "btnCampaign";
    public const string FightButtonName = "FightButton";
    public const string PreviousButtonName = "PreviousChapterButton";

    [NonSerialized] private int _lobbyDecidedAfter = -1;
    [NonSerialized] private int _campaignTaps;
    [NonSerialized] private int _fightTaps;
    [NonSerialized] private bool _fightPressed;

    /// <summary>
    /// The lobby: after a run, stop there unless another is wanted; otherwise open the campaign tab, page back to
    /// chapter 1 and press Fight, as a player would. Popups the lobby offers on its own (continue, support chest) are left to their close button.
    /// </summary>
    private bool TryLobby()
    {
        if (!PanelHUD.HasInstance)
        {
            _fightPressed = false;
            _fightTaps = 0;
            return false;
        }
        var panel = PanelHUD.Instance!.GetFrameOnTop<LobbyPanel>();
        if (!panel.Exists() || !panel.IsShowing) return false;
        _hands!.ReleaseStick();
        // Fight pressed: the lobby fades out into the run.
        if (_fightPressed) return true;
        if (_runsEnded > 0 && _lobbyDecidedAfter != _runsEnded)
        {
            _lobbyDecidedAfter = _runsEnded;
            _campaignTaps = 0;
            if (!WantsAnotherRun())
            {
                FinishRuns();
                return true;
            }
        }
        if (HUDManager.Instance is not { Enabled: true }) return true;
        var popups = PopupHUD.HasInstance ? PopupHUD.Instance : null;
        var top = popups.Exists() ? popups.GetFrameOnTop() : null;
        if (top.Exists())
        {
            var fight = FindButton(top.SceneObject, FightButtonName);
            if (fight.Exists())
            {
                _campaignTaps = 0;
                // The pilot plays chapter 1: it pages back to it first.
                var previous = FindButton(top.SceneObject, PreviousButtonName);
                if (previous.Exists() && previous.Interactable)
                {
                    TapWhenSteady(previous.RectTransform);
                    return true;
                }
                if (fight.Interactable && TapWhenSteady(fight.RectTransform))
                {
                    _fightTaps++;
                    Progressed();
                }
                if (_fightTaps < RefusedPlays) return true;
                if (_runsEnded > 0 && SoakMinutes is not null) FinishRuns(stoppedEarly: "Fight refused in the lobby (out of energy)");
                else Finish(1, "Autopilot: Fight was refused in the lobby (out of energy?)");
                return true;
            }
            // Anything else the lobby shows first (a continue offer, a chest) is closed.
            var close = FindButton(top.SceneObject, "Close");
            if (close.Exists() && close.Interactable && TapWhenSteady(close.RectTransform)) Progressed();
            return true;
        }
        // The selection closed after Fight: the run is on its way.
        if (_fightTaps > 0)
        {
            _fightPressed = true;
            return true;
        }
        if (_campaignTaps >= RefusedPlays)
        {
            Finish(1, "Autopilot: the campaign tab opened no chapter selection");
            return true;
        }
        var campaign = FindButton(panel.SceneObject, CampaignButtonName);
        if (campaign.Exists() && campaign.Interactable && TapWhenSteady(campaign.RectTransform)) _campaignTaps++;
        return true;
    }

    private static Button? FindButton(SceneObject root, string name)
    {
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: false))
            if (button.SceneObject.Name == name && button.SceneObject.ActiveInHierarchy) return button;
        return null;
    }
}
