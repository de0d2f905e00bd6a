using System.Collections;
using System.Reflection;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Turorial;

/// <summary>
/// The lobby walkthrough of a player just past the gameplay tutorial: sixteen steps, each a routine that waits,
/// finds one control and lifts it with the highlight overlay; the tap works the control and starts the next step.
///
///  1 "Shop Btn" · 2 the shop's first chest "Open" (the shop scrolled to its chests) · 3 the chest opening's
///  "Continue" · 4 the shop's "Close" · 5 "Troop Btn" · 6 the first troop's buy button · 7 the troop screen's
///  "Close" · 8 "Captain Btn" · 9 the first captain's deploy toggle · 10 its enhance button · 11 the detail's level-up
///  · 12 the detail's "Close" · 13 the captain screen's "Close" · 14 "btnCampaign" · 15 "Fight" · 16 the end:
///  <c>LobbyPanel.FinishLobbyTutorial</c> saves the flag, then "TUT_TUTMENU_SESSION".
///
/// A popup is found as the first active component of its type; a control on a popup by its field; "close of P" is
/// P's child "Popup", then its child "Close". A step that finds nothing stops the walk with one warning naming the step
/// and what was missing, and lowers the blocking mask at once, so the lobby takes input; the flag stays unset and
/// the walk starts again at the next lobby start. Progress is never saved; the walk ends with its scene.
/// </summary>
public class LobbyPhaseTut : Component
{
    public const string ShopButtonName = "Shop Btn";
    public const string TroopButtonName = "Troop Btn";
    public const string CaptainButtonName = "Captain Btn";
    public const string CampaignButtonName = "btnCampaign";
    public const string RewardGuide = "Let's get your reward";
    public const string TroopGuide = "Get more troops to your Army";
    public const string RecruitGuide = "Recruit some captains";
    public const string DeployGuide = "Add captain to your army";
    public const string EnhanceGuide = "Enhance to make captain stronger";
    public const string BattleGuide = "Let's go to battle";
    public const float StepWait = 0.7f;

    public Image? FightButton;
    [NonSerialized] public Component? _shopLobbyUI;
    [NonSerialized] public Component? _chestOpenGUI;
    [NonSerialized] public Component? _troopLobbyUI;
    [NonSerialized] public Component? _captainLobbyUI;
    [NonSerialized] public Component? _captainInfoUI;
    [NonSerialized] public Component? _lobbyBattleGUI;

    /// <summary>The step now waiting or highlighted (1 to 16), 0 before the walk, −1 once it stopped.</summary>
    [NonSerialized] public int Step;

    /// <summary>What a stopped walk missed, as its warning said; none while it goes.</summary>
    [NonSerialized] public string? StoppedOn;

    private static TutorialHighlight Highlight => TutorialHighlight.Instance;

    protected override void OnStarted()
    {
        if (GameDataManager.ChapterUserData is not { LobbyTutorialFinished: false }) return;
        Highlight.SetActiveBlockingInputMask(true);
        StartRoutine(HighlightShopMenyBtnRoutine());
        FirebaseTrackingManager.TrackEvent(TrackingEventID.TUT_TUTMENU);
    }

    // ---- the steps ----------------------------------------------------------------------------------------------

    public IEnumerator HighlightShopMenyBtnRoutine()
    {
        Step = 1;
        yield return new WaitSeconds(1f);
        LiftNamed(ShopButtonName, HighlightChestItemOpenBtnRoutine(), RewardGuide);
    }

    public IEnumerator HighlightChestItemOpenBtnRoutine()
    {
        Step = 2;
        yield return new WaitSeconds(StepWait);
        var shop = Objects.FindFirst<ShopPopup>();
        _shopLobbyUI = shop;
        if (!shop.Exists())
        {
            Stop("no shop popup is open");
            yield break;
        }
        shop!.SnapScrollToChest();
        yield return new WaitSeconds(0.2f);
        var chest = shop.Exists() && shop.ChestItemLst.Count > 0 ? shop.ChestItemLst[0] : null;
        if (!chest.Exists() || !chest!.OpenBtn.Exists())
        {
            Stop("the shop has no chest item");
            yield break;
        }
        Lift(chest.OpenBtn!.RectTransform, HighlightOpenChestContinueBtnRoutine(), null);
    }

    public IEnumerator HighlightOpenChestContinueBtnRoutine()
    {
        Step = 3;
        // The chest's opening plays before its "Continue" is pointed at.
        yield return new WaitSeconds(5f);
        _chestOpenGUI = FirstActive("OpenChestPopup");
        if (Control(_chestOpenGUI, "ContinueBtn") is not { } next)
        {
            Stop(_chestOpenGUI.Exists() ? "the chest opening has no ContinueBtn" : "no chest opening popup is open");
            yield break;
        }
        Lift(next, HighlightShopCloseBtnRoutine(), null, TrackingEventID.TUT_TUTMENU_SHOPCHEST);
    }

    public IEnumerator HighlightShopCloseBtnRoutine()
    {
        Step = 4;
        if (_chestOpenGUI.Exists() && _chestOpenGUI!.SceneObject.ActiveSelf) _chestOpenGUI.SceneObject.SetActive(false);
        yield return new WaitSeconds(StepWait);
        LiftClose(_shopLobbyUI, "the shop", HighlightTroopMenuBtn(), null);
    }

    public IEnumerator HighlightTroopMenuBtn()
    {
        Step = 5;
        yield return new WaitSeconds(StepWait);
        LiftNamed(TroopButtonName, HightlightBuyTroopBtn(), TroopGuide);
    }

    public IEnumerator HightlightBuyTroopBtn()
    {
        Step = 6;
        yield return new WaitSeconds(StepWait);
        _troopLobbyUI = FirstActive("TroopLobbyPopup");
        if (FirstItemControl(_troopLobbyUI, "buyList", "TroopLobbyItem", "btnBuy", out var missing) is not { } buy)
        {
            Stop(missing);
            yield break;
        }
        Lift(buy, HighlightTroopCloseBtn(), null, TrackingEventID.TUT_TUTMENU_BUYTROOP);
    }

    public IEnumerator HighlightTroopCloseBtn()
    {
        Step = 7;
        yield return new WaitSeconds(StepWait);
        LiftClose(_troopLobbyUI, "the troop screen", HighlightCaptainMenuBtn(), null);
    }

    public IEnumerator HighlightCaptainMenuBtn()
    {
        Step = 8;
        yield return new WaitSeconds(StepWait);
        LiftNamed(CaptainButtonName, HighlightUseCaptainBtn(), RecruitGuide);
    }

    public IEnumerator HighlightUseCaptainBtn()
    {
        Step = 9;
        yield return new WaitSeconds(StepWait);
        // This popup is not kept: step 10 finds it afresh.
        var captains = FirstActive("CaptainLobbyPopup");
        if (FirstItemControl(captains, "unlockList", "CaptainLobbyItem", "btnUse", out var missing) is not { } use)
        {
            Stop(missing);
            yield break;
        }
        Lift(use, HighlightEnhanceCaptainBtn(), DeployGuide, TrackingEventID.TUT_TUTMENU_CAPTAIN);
    }

    public IEnumerator HighlightEnhanceCaptainBtn()
    {
        Step = 10;
        yield return new WaitSeconds(StepWait);
        _captainLobbyUI = FirstActive("CaptainLobbyPopup");
        if (FirstItemControl(_captainLobbyUI, "unlockList", "CaptainLobbyItem", "btnEnhance", out var missing) is not { } enhance)
        {
            Stop(missing);
            yield break;
        }
        Lift(enhance, HighlightConfirmEnhanceCaptainBtn(), EnhanceGuide);
    }

    public IEnumerator HighlightConfirmEnhanceCaptainBtn()
    {
        Step = 11;
        yield return new WaitSeconds(StepWait);
        _captainInfoUI = FirstActive("CaptainInfoPopup");
        if (Control(_captainInfoUI, "btLvUp") is not { } levelUp)
        {
            Stop(_captainInfoUI.Exists() ? "the captain detail has no btLvUp" : "no captain detail popup is open");
            yield break;
        }
        Lift(levelUp, HighlightCaptainEnhanceCloseBtn(), null);
    }

    public IEnumerator HighlightCaptainEnhanceCloseBtn()
    {
        Step = 12;
        yield return new WaitSeconds(1.5f);
        LiftClose(_captainInfoUI, "the captain detail", HighlightCaptainCloseBtn(), null);
    }

    public IEnumerator HighlightCaptainCloseBtn()
    {
        Step = 13;
        yield return new WaitSeconds(StepWait);
        LiftClose(_captainLobbyUI, "the captain screen", HighlightFightMenuBtn(), null);
    }

    public IEnumerator HighlightFightMenuBtn()
    {
        Step = 14;
        yield return new WaitSeconds(StepWait);
        LiftNamed(CampaignButtonName, HighlightFightBtn(), BattleGuide);
    }

    public IEnumerator HighlightFightBtn()
    {
        Step = 15;
        yield return new WaitSeconds(StepWait);
        var battle = Objects.FindFirst<BattleLobbyPopup>();
        _lobbyBattleGUI = battle;
        if (!battle.Exists() || !battle!.FightButton.Exists())
        {
            Stop(battle.Exists() ? "the battle popup has no FightButton" : "no battle popup is open");
            yield break;
        }
        Lift(battle.FightButton!.RectTransform, CompleteLobbyTutorial(), null);
    }

    /// <summary>Step 16, one frame after the Fight tap and before the run's scene loads: the flag saved, then the session event.</summary>
    public IEnumerator CompleteLobbyTutorial()
    {
        Step = 16;
        yield return null;
        var panel = PanelHUD.HasInstance ? PanelHUD.Instance!.GetFrame<LobbyPanel>() : null;
        if (!panel.Exists()) panel = Objects.FindFirst<LobbyPanel>();
        if (panel.Exists()) panel!.FinishLobbyTutorial();
        else
        {
            // Without the hub frame the flag is set here, so the walk still never comes back.
            if (GameDataManager.ChapterUserData is { } progress)
            {
                progress.LobbyTutorialFinished = true;
                GameDataManager.SaveUserChapterData();
            }
            Log.Warning("Lobby walkthrough: no lobby panel; the walk's end is saved without it.", this);
        }
        FirebaseTrackingManager.TrackEvent(TrackingEventID.TUT_TUTMENU_SESSION);
    }

    /// <summary>Never started: frames <see cref="FightButton"/> with the rectangle focus after 2 s.</summary>
    public IEnumerator ShowTutorial()
    {
        yield return new WaitSeconds(2f);
        if (FightButton.Exists() && TutorialManager.HasInstance) TutorialManager.Instance.FocusButton(FightButton);
    }

    // ---- finding and lifting --------------------------------------------------------------------------------------

    private void Lift(UIRect control, IEnumerator next, string? guide, string? analytics = null)
    {
        Highlight.HightlightContent(control, next, guide is null ? null : Localization.To(guide));
        if (analytics is not null) FirebaseTrackingManager.TrackEvent(analytics);
    }

    private void LiftNamed(string name, IEnumerator next, string guide)
    {
        var found = Objects.FindByName(name);
        if (!found.Exists() || !found!.ActiveInHierarchy || found.GetComponent<UIRect>() is not { } rect)
        {
            Stop($"no active \"{name}\"");
            return;
        }
        Lift(rect, next, guide);
    }

    private void LiftClose(Component? popup, string what, IEnumerator next, string? guide)
    {
        var window = popup.Exists() ? UIUtilities.GetChildByName(popup, "Popup") : null;
        var close = window.Exists() ? UIUtilities.GetChildByName(window, "Close") : null;
        if (!close.Exists() || close!.GetComponent<UIRect>() is not { } rect)
        {
            Stop(!popup.Exists() ? $"{what} is gone" : !window.Exists() ? $"{what} has no \"Popup\"" : $"{what} has no \"Close\"");
            return;
        }
        Lift(rect, next, guide);
    }

    /// <summary>Ends the walk here: one warning, the mask down at once, no highlight.</summary>
    private void Stop(string missing)
    {
        StoppedOn = missing;
        Log.Warning($"Lobby walkthrough: step {Step} stopped: {missing}.", this);
        Step = -1;
        if (TutorialHighlight.HasInstance) Highlight.StopBlockingMask();
    }

    // The first active component whose class is named so (the lobby's popups are found by their class).
    private static Component? FirstActive(string typeName)
    {
        foreach (var component in Objects.FindAll<Component>())
            if (component.GetType().Name == typeName && component.IsActiveAndEnabled) return component;
        return null;
    }

    // A control held by a field of a component: a button's or a rectangle's own rectangle.
    private static UIRect? Control(Component? owner, string field)
    {
        if (!owner.Exists()) return null;
        var value = owner!.GetType().GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(owner);
        var rect = value switch
        {
            UIRect r => r,
            Component c => c.GetComponent<UIRect>(),
            SceneObject o => o.GetComponent<UIRect>(),
            _ => null,
        };
        return rect.Exists() ? rect : null;
    }

    // The first item of a popup's recycling list (the first child of its content) and a control of that item.
    private static UIRect? FirstItemControl(Component? popup, string list, string itemType, string field, out string missing)
    {
        missing = string.Empty;
        if (!popup.Exists())
        {
            missing = $"no popup with a {list} is open";
            return null;
        }
        var view = popup!.GetType().GetField(list, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(popup);
        var content = view switch
        {
            ScrollView scroll => scroll.Content?.Transform,
            Component c => c.GetComponent<ScrollView>()?.Content?.Transform ?? ContentOf(c),
            _ => null,
        };
        if (content is null || content.ChildCount == 0)
        {
            missing = $"{popup.GetType().Name}.{list} has no item";
            return null;
        }
        // A recycling list's children are its cells in pool order: the first item is the top row's cell (left first)
        // that shows an item with the control.
        Component? item = null;
        var best = default(Rect);
        for (var i = 0; i < content.ChildCount; i++)
        {
            var cell = content.GetChild(i).Owner;
            if (!cell.ActiveInHierarchy) continue;
            Component? candidate = null;
            foreach (var c in cell.GetComponents<Component>())
                if (c.GetType().Name == itemType) candidate = c;
            if (!candidate.Exists() || Control(candidate, field) is not { } shown || !shown.SceneObject.ActiveInHierarchy) continue;
            var at = cell.GetComponent<UIRect>() is { } r ? r.WorldRect : default;
            if (item.Exists() && (at.YMax < best.YMax - 0.5f || (MathF.Abs(at.YMax - best.YMax) <= 0.5f && at.XMin >= best.XMin))) continue;
            item = candidate;
            best = at;
        }
        if (!item.Exists())
        {
            missing = $"{popup.GetType().Name}.{list} shows no {itemType} with a {field}";
            return null;
        }
        var control = Control(item, field);
        if (!control.Exists()) missing = $"the first {itemType} has no {field}";
        return control;
    }

    // A recycling view's content: its "ContentRect", "Content" or "content" member.
    private static Transform? ContentOf(Component view)
    {
        var type = view.GetType();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        var value = type.GetProperty("ContentRect", all)?.GetValue(view) ?? type.GetProperty("Content", all)?.GetValue(view)
            ?? type.GetField("content", all)?.GetValue(view) ?? type.GetField("Content", all)?.GetValue(view);
        return value switch
        {
            Transform t => t,
            UIRect r => r.Transform,
            ScrollView s => s.Content?.Transform,
            _ => null,
        };
    }
}
