using System.Numerics;
using Brennix.Audio;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// The tower's hero chooser: the hero screen with "Choose" (<see cref="TowerUseBtn"/>) in place of "Use" and
/// "Upgrade". Choosing reports the hero with "ui_tower_hero_selected" and closes; the chapter hero stays and nothing
/// is saved. A locked hero shows its level-1 stats, the unlock button and a "Choose" that cannot be tapped.
/// </summary>
public class LobbyTowerHeroPopup : HeroLobbyPopup
{
    public const string ChooseText = "Choose";

    public Button? TowerUseBtn;

    public override void InitButton()
    {
        if (TowerUseBtn.Exists()) Bind(TowerUseBtn, OnClickUseHero);
    }

    public override void SetHeroButton(string strID)
    {
        if (GameDataManager.CharacterUserData.CharacterIsUnlock(strID))
        {
            TowerUseBtn.Live()?.SceneObject.SetActive(true);
            return;
        }
        btLvUp.Live()?.SceneObject.SetActive(false);
        btUse.Live()?.SceneObject.SetActive(false);
        btUnlock.Live()?.SceneObject.SetActive(true);
    }

    public override void OnClickUseHero()
    {
        var id = CurSelectedHeroId;
        if (id.Length == 0) return;
        SoundBank.PlayUseHero();
        EventDispatcher.PostEvent(LobbyTowerPopup.HeroSelectedEvent,
            new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = new LobbyTowerHeroSelectModel { HeroID = id } });
        Close();
    }

    /// <summary>The hero's stats (at level 1 while locked), skills and name; "Choose" only for an unlocked hero.</summary>
    public override void OnLoadHeroData(string strId, CharacterStats? data)
    {
        base.OnLoadHeroData(strId, data);
        if (TowerUseBtn.Exists()) TowerUseBtn!.Interactable = GameDataManager.GetHeroLevel(strId) > 0;
    }
}

/// <summary>The tower hero chooser: the hero screen titled "Choose hero" whose "Choose" stands where "Use" and "Upgrade" stood.</summary>
public static class LobbyTowerHeroPopupBuilder
{
    public static SceneObject Build()
    {
        var root = HeroLobbyPopupBuilder.Build<LobbyTowerHeroPopup>(nameof(LobbyTowerHeroPopup), "Choose hero");
        var popup = root.GetComponent<LobbyTowerHeroPopup>()!;
        var use = popup.btUse!;
        var stage = use.Transform.Parent!;
        // Neither "Use" nor "Upgrade" belongs to the chooser: the chapter hero and the levels are the hero screen's.
        use.SceneObject.SetActive(false);
        popup.btLvUp!.SceneObject.SetActive(false);
        popup.btUse = null;
        popup.btLvUp = null;
        var choose = LobbyPopupKit.Button(stage, "TowerUseBtn", LobbyTowerHeroPopup.ChooseText, new Vector2(0, -226), new Vector2(280, 76), LobbyPopupKit.PrimaryColor);
        LobbyPopupKit.Caption(choose).FontSize = UIStyle.TitleSize;
        popup.TowerUseBtn = choose;
        popup.InitButton();
        return root;
    }
}
