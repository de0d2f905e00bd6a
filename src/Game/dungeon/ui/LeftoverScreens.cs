using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.GamePlay;

/// <summary>
/// An older result screen kept for scenes that still hold it: its time, boss and gold labels are left as authored,
/// its home button loads the lobby directly and its advert button does nothing. No scene places it.
/// </summary>
public class GameResultUI : Component
{
    public Label? PlayTimeText;
    public Label? BossDefeatedText;
    public Label? GoldText;
    public Button? HomeButton;
    public Button? WatchAdButton;

    protected override void OnCreated()
    {
        HomeButton?.OnClick.AddListener(OnHomeClicked);
        WatchAdButton?.OnClick.AddListener(OnWatchAdClicked);
    }

    public void OnHomeClicked() => GamePlayQF.LoadLobbyScene();

    public void OnWatchAdClicked() { }
}

/// <summary>An older hero-down screen: a countdown label nothing fills and two buttons that do nothing. No scene places it.</summary>
public class HeroDeadUI : Component
{
    public Label? CountDownText;
    public Button? ReviveButton;
    public Button? CancelButton;

    protected override void OnCreated()
    {
        ReviveButton?.OnClick.AddListener(OnReviveClicked);
        CancelButton?.OnClick.AddListener(OnCancelClicked);
    }

    public void OnReviveClicked() { }

    public void OnCancelClicked() { }
}
