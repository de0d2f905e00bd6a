using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.UI;

namespace Quarnfell.Map;

/// <summary>
/// The battle scene's facade through which the run controller and room objects open the battle screens. It holds the
/// scene's screens; opening one the scene lacks logs a warning and does nothing.
/// </summary>
public class QFGUIManager : SceneSingleton<QFGUIManager>
{
    public GameOverUI? GameOverGUI;
    public ReviveHeroGUI? ReviveHeroGUI;
    public PrisonCageGUI? PrisonCageGUI;
    public SkillStatueGUI? SkillStatueGUI;
    public NPCCaptainPopup? npcCaptainUI;

    /// <summary>Whether the prison dialog is open.</summary>
    public bool IsPrisonCageGUIShown => PrisonCageGUI is { } dialog && dialog.Exists() && dialog.IsShown;
    public MinimapGUI? MinimapGUI;

    /// <summary>Builds the minimap of the current floor (idle when the scene has none).</summary>
    public void InitMinimap()
    {
        if (MinimapGUI is { } minimap && minimap.Exists()) minimap.UpdateGUI();
    }

    public void ShowGameOverGUI(GameOverResultModel? model)
    {
        if (GameOverGUI is { } screen && screen.Exists()) screen.ShowGUI(model);
        else Log.Warning("QFGUIManager: the scene has no result screen; the run's result is not shown.", this);
    }

    public void ShowReviveHeroGUI()
    {
        if (ReviveHeroGUI is { } screen && screen.Exists()) screen.ShowGUI();
        else Log.Warning("QFGUIManager: the scene has no revive offer.", this);
    }

    public void ShowPrisonCageGUI(List<TroopCharacter> troopList, int rescueReward, bool isRescued)
    {
        if (PrisonCageGUI is { } dialog && dialog.Exists()) dialog.ShowGUI(new PrisonCageGUIContext(troopList, rescueReward, isRescued));
        else Log.Warning("QFGUIManager: the scene has no prison dialog.", this);
    }

    /// <summary>Whether the statue dialog or the recruiter popup is open.</summary>
    public bool IsSkillStatueGUIShown => SkillStatueGUI is { } dialog && dialog.Exists() && dialog.IsShown;

    public bool IsTowerCaptainGUIShown => npcCaptainUI is { } popup && popup.Exists() && popup.IsShown;

    /// <summary>Whether any room object's dialog is open (the E key and the objects' triggers wait for it).</summary>
    public bool IsObjectDialogShown => IsPrisonCageGUIShown || IsSkillStatueGUIShown || IsTowerCaptainGUIShown;

    public void ShowSkillStatueGUI()
    {
        if (SkillStatueGUI is { } dialog && dialog.Exists()) dialog.ShowGUI();
        else Log.Warning("QFGUIManager: the scene has no statue dialog.", this);
    }

    public void ShowTowerCaptainGUI()
    {
        if (npcCaptainUI is { } popup && popup.Exists()) popup.ShowGUI();
        else Log.Warning("QFGUIManager: the scene has no recruiter dialog.", this);
    }

    public void HideTowerCaptainGUI()
    {
        if (npcCaptainUI is { } popup && popup.Exists()) popup.HideGUI();
    }

    /// <summary>The tower's cage dialog opens through the cage dialog itself; this does nothing.</summary>
    public void ShowTowerPrisonGUI(List<TroopCharacter>? troopList, int rescueReward, bool isRescued) { }

    /// <summary>The tower's statue dialog opens through the statue dialog itself; this does nothing.</summary>
    public void ShowTowerSkillStatueGUI() { }
}
