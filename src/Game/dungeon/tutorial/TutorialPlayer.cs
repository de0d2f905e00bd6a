using System.Collections;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.UI;
using Tessary.StateMachine;

namespace Quarnfell.Turorial;

/// <summary>The steps of the tutorials, in order (the machine that lists them never enters one).</summary>
public enum TutorialState
{
    StartComic = 0,
    StartPlay = 1,
    JoystickPlay = 2,
    PrisonPlay = 3,
    PrisonRelease = 4,
    TreeBuffMove = 5,
    TreeBuffChoose = 6,
    EliteBoss = 7,
    Reward = 8,
    LobbyHero = 9,
    UpgradeHero = 10,
    LobbyCaptain = 11,
    EnhanceCaptain = 12,
    LobbyTroop = 13,
    BuyTroop = 14,
    LobbyFight = 15,
}

/// <summary>
/// The gameplay tutorial's guide. When it starts: 600 gold for the run and three listeners. The first cage dialog
/// gets the hand on an "Employ" 0.7 s after it opens, the first statue dialog on a buff and then on "Select Btn";
/// the floor's completion marks the tutorial finished, saves the chapter record and gives 10 "Captain1" cards. The run
/// controller hears "floor_completed" before it (the scene starts the controller first), so the run ends with the
/// tutorial's result.
/// </summary>
public class TutorialPlayer : Component, IState<TutorialState>
{
    public const string EmployGuide = "Employ some troops to your army";
    public const string BuffGuide = "Tap to see buff detail";
    public const string SelectButtonName = "Select Btn";
    public const string RewardCaptain = "Captain1";
    public const int RewardCards = 10;
    public const float SelectDelay = 2f;
    /// <summary>The cage dialog's card whose "Employ" the hand points at.</summary>
    public const int EmployItemIndex = 2;

    [NonSerialized] public StateMachine<TutorialState>? stateMachine;

    [NonSerialized] private Action<Dictionary<string, object>?>? _onFloorCompleted;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onPrisonOpen;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onStatueOpen;

    protected override void OnStarted()
    {
        stateMachine = new StateMachine<TutorialState>(this);
        GameDataManager.UserEconomyData.IncreaseUserTempGold(Constant.TUTORIAL_COMPLETE_GOLD_BONUS);
        _onFloorCompleted = OnFloorCompleted;
        _onPrisonOpen = OnPrisonOpen;
        _onStatueOpen = OnStatueOpen;
        EventDispatcher.RegisterListener(Constant.ON_FLOOR_COMPLETED, _onFloorCompleted);
        EventDispatcher.RegisterListener(Constant.EVENT_PRISON_OPEN, _onPrisonOpen);
        EventDispatcher.RegisterListener(Constant.EVENT_SKILL_STATUE_OPEN, _onStatueOpen);
    }

    protected override void OnFrame() => stateMachine?.Update(GameTime.DeltaTime);

    protected override void OnDestroyed()
    {
        if (_onFloorCompleted is not null) EventDispatcher.RemoveListener(Constant.ON_FLOOR_COMPLETED, _onFloorCompleted);
        if (_onPrisonOpen is not null) EventDispatcher.RemoveListener(Constant.EVENT_PRISON_OPEN, _onPrisonOpen);
        if (_onStatueOpen is not null) EventDispatcher.RemoveListener(Constant.EVENT_SKILL_STATUE_OPEN, _onStatueOpen);
    }

    public void OnEnterState(TutorialState state) { }

    public void UpdateState(float dt) { }

    public void OnExitState(TutorialState state) { }

    private void OnPrisonOpen(Dictionary<string, object>? payload)
    {
        EventDispatcher.RemoveListener(Constant.EVENT_PRISON_OPEN, _onPrisonOpen!);
        StartRoutine(HighlightEmploy());
    }

    private IEnumerator HighlightEmploy()
    {
        yield return new WaitSeconds(Constant.TUTORIAl_HIGHLIGHT_DELAY);
        var dialog = QFGUIManager.HasInstance ? QFGUIManager.Instance.PrisonCageGUI : Objects.FindFirst<PrisonCageGUI>();
        if (!dialog.Exists() || !dialog!.PrisonItemContainer.Exists()) yield break;
        var container = dialog.PrisonItemContainer!.Transform;
        if (container.ChildCount <= EmployItemIndex) yield break;
        var item = container.GetChild(EmployItemIndex).Owner.GetComponent<PrisonItemGUI>();
        if (!item.Exists() || !item!.EmployBtn.Exists()) yield break;
        TutorialHighlight.Instance.HightlightContent(item.EmployBtn!.RectTransform, null, Localization.To(EmployGuide));
    }

    private void OnStatueOpen(Dictionary<string, object>? payload)
    {
        EventDispatcher.RemoveListener(Constant.EVENT_SKILL_STATUE_OPEN, _onStatueOpen!);
        StartRoutine(HighlightBuff());
    }

    private IEnumerator HighlightBuff()
    {
        yield return new WaitSeconds(Constant.TUTORIAl_HIGHLIGHT_DELAY);
        var dialog = FindStatueDialog();
        if (!dialog.Exists() || dialog!.SkillItemGUILst.Count < 2) yield break;
        var item = dialog.SkillItemGUILst[1];
        if (!item.Exists() || item.GetComponent<UIRect>() is not { } rect) yield break;
        TutorialHighlight.Instance.HightlightContent(rect, HighlightSelect(), Localization.To(BuffGuide));
    }

    /// <summary>The Select step: 2 s, then the dialog and its "Select Btn" (each awaited a frame at a time), no text.</summary>
    public IEnumerator HighlightSelect()
    {
        yield return new WaitSeconds(SelectDelay);
        var dialog = FindStatueDialog();
        while (!dialog.Exists())
        {
            yield return null;
            dialog = FindStatueDialog();
        }
        var select = FindDescendant(dialog!.Transform, SelectButtonName)?.GetComponent<UIRect>();
        while (!select.Exists())
        {
            yield return null;
            if (!dialog.Exists()) yield break;
            select = FindDescendant(dialog.Transform, SelectButtonName)?.GetComponent<UIRect>();
        }
        TutorialHighlight.Instance.HightlightContent(select!);
    }

    private void OnFloorCompleted(Dictionary<string, object>? payload)
    {
        var progress = GameDataManager.ChapterUserData;
        if (progress is null) return;
        progress.GamePlayTutorialFinished = true;
        GameDataManager.SaveUserChapterData();
        GameDataManager.AddCaptainCard(RewardCaptain, RewardCards);
    }

    /// <summary>The scene's statue dialog while it is open, else none.</summary>
    private static SkillStatueGUI? FindStatueDialog()
    {
        var dialog = QFGUIManager.HasInstance ? QFGUIManager.Instance.SkillStatueGUI : Objects.FindFirst<SkillStatueGUI>();
        return dialog.Exists() && dialog!.SceneObject.ActiveInHierarchy ? dialog : null;
    }

    private static SceneObject? FindDescendant(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name) return child.Owner;
            if (FindDescendant(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
