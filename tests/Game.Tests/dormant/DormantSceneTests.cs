/*
 * Drives the scene from DormantTestScene.Build without a window: the constructor loads it and runs
 * three ticks, and the tests then press its buttons, call popup handlers and tap Escape. Results
 * are read back from the scene's public fields and from the runtime's log sink. The GUI managers
 * keep static state, so it is reset before the load and again in Dispose.
 */
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>The dormant test scene driven headless, through its buttons and the Escape key.</summary>
public class DormantSceneTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private DormantTestScene _scene = null!;

    public DormantSceneTests()
    {
        GUIManagerBase.ResetAll();
        // Build runs inside the load callback, so _scene stays null until the scene has loaded.
        _rt.LoadScene(DormantTestScene.Name, () => _scene = DormantTestScene.Build());
        _rt.Run(3);
    }

    public void Dispose()
    {
        GUIManagerBase.ResetAll();
        _rt.Dispose();
    }

    private void Escape() => _rt.TapEscape();

    [Fact]
    public void The_test_canvas_buttons_show_both_popups_the_toast_and_the_three_results()
    {
        _scene.ShowOneButton.Press();
        var one = (TwoButtonPopup)PopupManager.Instance.TwoPopupList[^1];
        Assert.True(one.SceneObject.ActiveSelf);
        one.OnConfirm();
        _scene.ShowTwoButton.Press();
        var two = (TwoButtonPopup)PopupManager.Instance.TwoPopupList[^1];
        // A second request must give a new popup at the end of TwoPopupList, even though the first
        // has already been confirmed.
        Assert.NotSame(one, two);
        two.OnCancel();
        Assert.Equal(new[] { "One button", "Cancel" }, _rt.LogSink.Messages(LogLevel.Info).Where(m => m is "One button" or "Cancel"));
        _scene.ShowToast.Press();
        Assert.True(_scene.Popups.toastPopup!.SceneObject.ActiveSelf);

        _scene.ShowWin.Press();
        _scene.Win.OnContinue();
        _scene.ShowTie.Press();
        _scene.Tie.OnExit();
        _scene.ShowLose.Press();
        // OnContinue and OnExit log but do not close; the deactivation hangs on the popup's
        // onHide, which these direct calls do not reach.
        Assert.True(_scene.Win.SceneObject.ActiveSelf && _scene.Lose.SceneObject.ActiveSelf && _scene.Tie.SceneObject.ActiveSelf);
        var lines = _rt.LogSink.Messages(LogLevel.Info).Where(m => m is "Confirm" or "Cancel").ToList();
        // The first "Cancel" comes from the two-button popup, "Confirm" from Win.OnContinue and
        // the last "Cancel" from Tie.OnExit.
        Assert.Equal(new[] { "Cancel", "Confirm", "Cancel" }, lines);
    }

    [Fact]
    public void Escape_closes_the_screen_stack_popup_then_the_screen()
    {
        Assert.True(_scene.Lobby.IsGUIActive());
        _scene.OpenShop.Press();
        Assert.True(_scene.Shop.IsGUIActive());
        // Shop is built with topHeader false, so opening it must take the shared header away.
        Assert.False(_scene.Header.SceneObject.ActiveSelf);
        GUIManager.ShowPopupGUI(GUIID.WalletMain, null);

        Escape();
        Assert.False(_scene.Wallet.IsGUIActive());
        Assert.True(_scene.Shop.IsGUIActive());

        Escape();
        Assert.False(_scene.Shop.IsGUIActive());
        Assert.True(_scene.Lobby.IsGUIActive());
        Assert.True(_scene.Header.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_collector_tabs_entrance_and_spinner_run_in_the_scene()
    {
        Assert.Equal(5, _scene.Collector.DisplayerCount);
        // Four names against a capacity of five leave index 4 with a null model, which NameRow
        // shows as "(empty)".
        Assert.Equal("(empty)", _scene.Collector.GetDisplayer(4)!.label!.Text);
        _rt.Run(40);
        Assert.Equal(_scene.Entrance.OriginalPos, Quarnfell.Engine.UI.UIRects.Ensure(_scene.Entrance.SceneObject).AnchoredPosition);
        Assert.NotEqual(0f, _scene.Rotator.Transform.LocalEulerAngles.Z);
        // The tab strip sits under the inactive Shop, so the shop must open and a tick pass before
        // the first tab is highlighted.
        _scene.OpenShop.Press();
        _rt.Tick();
        Assert.True(_scene.Tabs.tabButtons[0].txtBtn!.Bold);
    }

    [Fact]
    public void The_rank_button_lists_one_hundred_users_with_top_place_decorations()
    {
        _scene.Ranking.OnPointerClick(null!);
        var list = _scene.Ranks.list!;
        Assert.Equal(100, list.ItemsCount);
        var first = (RankItem)list.GetItemViewsHolder(0).GetViewComponent()!;
        Assert.Equal("UserName 0", first.userName!.Text);
        Assert.Same(first.topRankImage.topImage[0], first.topRankImage.rankImage!.Sprite);
        // Index 3 is the first place past the three top pictures, so its number is visible instead
        // of hidden.
        var fourth = (RankItem)list.GetItemViewsHolder(3).GetViewComponent()!;
        Assert.Equal("4", fourth.userRank!.Text);
        Assert.True(fourth.userRank.SceneObject.ActiveInHierarchy);
    }
}
