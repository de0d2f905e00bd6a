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
    /// chapter 1 and press Fight, as a player would. A saved chapter run is continued, a tower run discarded, and other
    /// popups the lobby offers on its own (the support chest) are closed.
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
            if (fight.Exists() && _buyingEnergy)
            {
                // Out of energy: the selection closes first, then the header's "+" opens the energy packs.
                var closeSelection = FindButton(top.SceneObject, "Close");
                if (closeSelection.Exists() && closeSelection.Interactable) TapWhenSteady(closeSelection.RectTransform);
                return true;
            }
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
                // A soak out of energy buys a flask with the gems its runs earned, as a player would.
                if (SoakMinutes is not null && _energyBuys < MaxEnergyBuys && HasGemsForEnergy())
                {
                    _buyingEnergy = true;
                    _fightTaps = 0;
                    return true;
                }
                if (_runsEnded > 0 && SoakMinutes is not null) FinishRuns(stoppedEarly: "Fight refused in the lobby (out of energy)");
                else Finish(1, "Autopilot: Fight was refused in the lobby (out of energy?)");
                return true;
            }
            if (_buyingEnergy && TryBuyEnergy(top)) return true;
            // A saved chapter run is continued, a saved tower run discarded (the pilot plays chapters); anything else
            // the lobby shows first (a chest) is closed.
            var answer = top is ContinuePopup ? "ConfirmButton" : top is ContinueTowerPopup ? "CancelButton" : "Close";
            var close = FindButton(top.SceneObject, answer);
            if (close.Exists() && close.Interactable && TapWhenSteady(close.RectTransform))
            {
                Progressed();
                // Continuing fades straight into the run.
                if (top is ContinuePopup) _fightTaps++;
            }
            return true;
        }
        // The selection closed after Fight: the run is on its way.
        if (_fightTaps > 0)
        {
            _fightPressed = true;
            return true;
        }
        if (_buyingEnergy)
        {
            var header = Objects.FindFirst<HeaderPanel>();
            var add = header.Exists() ? header.btnAddEnergy : null;
            if (add.Exists() && add.Interactable && add.SceneObject.ActiveInHierarchy) TapWhenSteady(add.RectTransform);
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

    private const int MaxEnergyBuys = 1000;
    [NonSerialized] private bool _buyingEnergy;
    [NonSerialized] private int _energyBuys;

    private static bool HasGemsForEnergy()
    {
        var packs = GameData.GameDataManager.ShopInfo?.EnergyPackMap;
        var gems = GameData.GameDataManager.UserEconomyData?.UserGem ?? 0;
        if (packs is null) return false;
        foreach (var pack in packs)
            if (pack is not null && gems >= pack.Price) return true;
        return false;
    }

    /// <summary>
    /// The energy packs: a pack's advert when it can be watched (the scripted one grants at once), else its gem price
    /// and then its confirmation; once the energy rose (or nothing came of it for a few seconds), the packs close.
    /// </summary>
    private bool TryBuyEnergy(Frame top)
    {
        if (top is not StaminaPackPopup packs) return false;
        var economy = GameData.GameDataManager.UserEconomyData;
        var energy = economy?.UserEnergy ?? 0;
        var confirm = packs.ConfirmBuyPopup;
        if (confirm.Exists() && confirm.IsShown)
        {
            var yes = FindButton(confirm.SceneObject, "ConfirmButton");
            if (yes.Exists() && yes.Interactable) TapWhenSteady(yes.RectTransform);
            return true;
        }
        if (_energyBefore >= 0)
        {
            _energyWait++;
            var rose = energy > _energyBefore;
            if (!rose && _energyWait < 180) return true;
            var close = FindButton(top.SceneObject, "Close");
            if (close.Exists() && close.Interactable && TapWhenSteady(close.RectTransform))
            {
                if (rose) _energyBuys++;
                else _energyBuys = MaxEnergyBuys;   // nothing came of it: the next refusal ends the soak
                _energyBefore = -1;
                _buyingEnergy = false;
                Progressed();
            }
            return true;
        }
        foreach (var item in packs.StaninaItemLst)
        {
            if (!item.Exists() || !item.SceneObject.ActiveInHierarchy) continue;
            var advertReady = AdsManager.HasInstance && AdsManager.Instance.IsRewardAdReady();
            var control = advertReady && item.WatchAdBtn is { } ad && ad.Exists() && ad.Interactable && ad.SceneObject.ActiveInHierarchy ? ad : null;
            if (!control.Exists() && item.BuyBtn is { } buy && buy.Exists() && buy.Interactable && buy.SceneObject.ActiveInHierarchy &&
                item.PresentShopItem is { } pack && (economy?.UserGem ?? 0) >= pack.Price)
                control = buy;
            if (!control.Exists()) continue;
            if (TapWhenSteady(control!.RectTransform))
            {
                _energyBefore = energy;
                _energyWait = 0;
            }
            return true;
        }
        return true;
    }

    [NonSerialized] private int _energyWait;
    [NonSerialized] private int _energyBefore = -1;

    private static Button? FindButton(SceneObject root, string name)
    {
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: false))
            if (button.SceneObject.Name == name && button.SceneObject.ActiveInHierarchy) return button;
        return null;
    }
}
