/*
 * Checks how the tutorial player reacts to game events: a cage or a statue opening brings up the
 * hand after a delay, and finishing the floor ends the tutorial and pays out. The constructor
 * starts the run, then adds the player and the overlay; the tests post the events, run the clock
 * and read the overlay, the dialogs and the saved data. Delays are bracketed by a check just
 * before and one just after the expected moment. The last test covers the separate component that
 * frames a cage dialog's first button through the focus layout.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;
using Quarnfell.Turorial;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dungeon.tutorial;

/// <summary>
/// The tutorial player in a battle scene with a placed chapter (the run controller started first), a player who has
/// not finished the gameplay tutorial, and the highlight overlay.
/// </summary>
public sealed class TutorialPlayerTests : IDisposable
{
    private readonly RunSceneFixture _f = new(placedChapter: true);
    private readonly GamePlayQF _run;
    private readonly TutorialPlayer _player;
    private readonly TutorialHighlight _highlight;

    public TutorialPlayerTests()
    {
        // The flag is cleared before the run starts, so that both the controller and the player
        // find an unfinished tutorial.
        _f.State.ChapterUserData!.GamePlayTutorialFinished = false;
        _f.Run.DiscardTemporaryData();
        // The run has to start before the player is added: the controller must hear the floor's
        // end while the flag is still unset, and the player sets that flag on the same event.
        _run = _f.Start();
        _player = new SceneObject("TutorialManager").AddComponent<TutorialPlayer>();
        _highlight = TutorialScreens.BuildHighlight();
        _f.Tick();
    }

    public void Dispose() => _f.Dispose();

    private PrisonCageGUI Dialog => _f.Screens!.PrisonCageGUI!;

    // A cage opening as a cage does it: the event, then the dialog with n caged troops.
    private void OpenCage(int troops)
    {
        var template = (TroopCharacter)GameDataManager.GetCharacterObject("Troop1")!;
        var list = new List<TroopCharacter>();
        // The same troop fills all the places, since what matters to the tutorial is the number of
        // cards.
        for (var i = 0; i < troops; i++) list.Add(template);
        EventDispatcher.PostEvent(Constant.EVENT_PRISON_OPEN, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = list });
        _f.Screens!.ShowPrisonCageGUI(list, 20, false);
    }

    [Fact]
    public void The_run_gets_600_gold_when_the_player_starts()
    {
        // The match is exact, so the run must hold no other gold at this point; the constructor
        // discards temporary data before starting it.
        Assert.Equal(Constant.TUTORIAL_COMPLETE_GOLD_BONUS, GameDataManager.UserEconomyData.UserTempGold);
        Assert.Equal(TutorialState.StartComic, _player.stateMachine!.CurrentState);
    }

    [Fact]
    public void The_first_cage_dialog_gets_the_hand_on_the_third_cards_employ_0_7_s_later_and_a_second_gets_none()
    {
        OpenCage(3);
        // 0.65 s is just short of the 0.7 s delay and the next 0.1 s takes it to 0.75 s, so the
        // pair of checks pins the moment down.
        _f.RunFor(0.65f);
        Assert.False(_highlight.IsHighlighting);
        _f.RunFor(0.1f);

        var employ = Dialog.Items()[2].EmployBtn!;
        Assert.Same(employ.RectTransform, _highlight.Content);
        Assert.Equal("Employ some troops to your army", _highlight.GuideText!.Text);

        _f.Tick();
        var troopsBefore = _run.GetTroops().Count;
        _f.Runtime.Input.SetPointer(true, employ.RectTransform.WorldRect.Center);
        _f.Tick();
        _f.Runtime.Input.SetPointer(false, employ.RectTransform.WorldRect.Center);
        _f.Tick();
        _f.RunFor(0.2f);
        Assert.False(_highlight.IsHighlighting);
        // One tap does two jobs: it ends the highlight and still works the button beneath the
        // finger, which hires one troop.
        Assert.Equal(troopsBefore + 1, _run.GetTroops().Count);

        Dialog.HideGUI();
        _f.Tick();
        OpenCage(3);
        _f.RunFor(2f);
        Assert.False(_highlight.IsHighlighting);
    }

    [Fact]
    public void A_first_cage_dialog_with_two_cards_gets_no_hand_and_the_next_gets_none_either()
    {
        // The hand goes to the card at index 2, which two cards do not have. The first opening
        // uses up the chance all the same: the player stops listening, as the listener count of 0
        // shows, so the later dialog with three cards gets nothing.
        OpenCage(2);
        _f.RunFor(1f);
        Assert.False(_highlight.IsHighlighting);
        Dialog.HideGUI();
        OpenCage(3);
        _f.RunFor(1f);
        Assert.False(_highlight.IsHighlighting);
        Assert.Equal(0, EventDispatcher.ListenerCount(Constant.EVENT_PRISON_OPEN));
    }

    [Fact]
    public void The_statue_points_at_its_second_buff_then_two_seconds_after_that_tap_at_select()
    {
        var statue = _f.Screens!.SkillStatueGUI!;
        var select = statue.SelectBtn!;
        // The event comes before the dialog, in the same order as for a cage.
        EventDispatcher.PostEvent(Constant.EVENT_SKILL_STATUE_OPEN);
        _f.Screens.ShowSkillStatueGUI();
        _f.RunFor(0.65f);
        Assert.False(_highlight.IsHighlighting);
        _f.RunFor(0.1f);
        var buff = statue.SkillItemGUILst[1].GetComponent<UIRect>()!;
        Assert.Same(buff, _highlight.Content);
        Assert.Equal(Localization.To("Tap to see buff detail"), _highlight.GuideText!.Text);

        _f.Tick();
        Tap(buff);
        Assert.False(_highlight.IsHighlighting);
        Assert.Equal(1, statue.SelectedIndex); // the tap worked the item too
        // The dialog's button is not named "Select Btn" yet: the step waits a frame at a time.
        _f.RunFor(2.2f);
        Assert.False(_highlight.IsHighlighting);
        select.SceneObject.Name = "Select Btn";
        // The waiting step looks again on the next frame, so one tick after the renaming is
        // enough.
        _f.Tick();
        Assert.Same(select.RectTransform, _highlight.Content);
        // This step has no guide text, so the hand appears without its label.
        Assert.False(_highlight.GuidePanel!.SceneObject.ActiveSelf);
        Assert.Equal(0, EventDispatcher.ListenerCount(Constant.EVENT_SKILL_STATUE_OPEN));
    }

    /// <summary>
    /// Press and release get a frame each, so the input sees the pointer go down and then come up
    /// over the same spot.
    /// </summary>
    private void Tap(UIRect control)
    {
        _f.Runtime.Input.SetPointer(true, control.WorldRect.Center);
        _f.Tick();
        _f.Runtime.Input.SetPointer(false, control.WorldRect.Center);
        _f.Tick();
    }

    [Fact]
    public void The_floor_exit_ends_with_the_tutorial_result_then_sets_the_flag_saves_it_and_gives_10_captain1_cards_once()
    {
        var cardsBefore = Cards();
        // The room is completed first, then the floor's end is announced.
        _f.Room(1, 0).CompleteRoom();
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        _f.Tick();

        // The controller heard it first, with the flag still unset: the tutorial's end, all the gold, no win.
        var result = _f.Screens!.GameOverGUI!;
        Assert.True(result.SceneObject.ActiveSelf);
        Assert.True(result.Model!.IsChapterCompleted);
        Assert.True(result.Model.goldGained >= Constant.TUTORIAL_COMPLETE_GOLD_BONUS);
        Assert.DoesNotContain(_f.Analytics.Events, e => e.Name == "WIN_CHAPTER");
        Assert.True(_f.State.ChapterUserData!.GamePlayTutorialFinished);
        // Looks into the stored text as well as the object in memory, to show that the flag was
        // saved and not just set.
        Assert.Contains("\"GamePlayTutorialFinished\":true", _f.Store.Values["user_chapter_data"]);
        Assert.Equal(cardsBefore + 10, Cards());

        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        Assert.Equal(cardsBefore + 20, Cards()); // each delivery pays; the scene delivers it once, at its one exit
        // With the player destroyed and a frame passed, a third announcement must pay nothing,
        // which shows that the player no longer listens.
        Objects.Destroy(_player.SceneObject);
        _f.Tick();
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        Assert.Equal(cardsBefore + 20, Cards());
    }

    private int Cards()
    {
        foreach (var entry in _f.State.CharacterUserData!.CaptainUnlockList)
            if (entry.strID == "Captain1") return entry.numCard;
        // A captain missing from the list counts as 0 cards, so the before and after comparison
        // also works when the first cards create the entry.
        return 0;
    }

    [Fact]
    public void The_tutorial_prison_dialog_frames_the_first_employ_half_a_second_after_it_is_made()
    {
        var layout = TutorialScreens.BuildFocusLayout();
        new SceneObject("Manager").AddComponent<TutorialManager>(m => m.tutorialLayout = layout);
        OpenCage(3);
        _f.Tick();
        // The half second runs from the adding of this component, not from the opening of the
        // dialog, whose cards already exist by then.
        Dialog.SceneObject.AddComponent<TutorialPrisonGUI>();
        _f.RunFor(0.45f);
        Assert.False(layout.LayerFocus!.SceneObject.ActiveSelf);
        _f.RunFor(0.1f);

        Assert.True(layout.LayerFocus.SceneObject.ActiveSelf);
        var button = Dialog.Items()[0].EmployBtn!.RectTransform.WorldRect;
        var hole = layout.focusShadow!.RectTransform.WorldRect;
        // The hole is a quarter wider than the button and shares its centre: a button 80 wide
        // would get a hole of 100, 10 more on each side.
        Assert.Equal(button.Width * 1.25f, hole.Width, 1);
        Assert.Equal(button.Center.X, hole.Center.X, 1);

        // On a dialog without cards it frames nothing.
        layout.HideLayoutFocus();
        var empty = new SceneObject("Empty dialog").AddComponent<PrisonCageGUI>();
        empty.SceneObject.AddComponent<TutorialPrisonGUI>();
        // Waits beyond the half second, so the framing step has had its turn and found no card to
        // frame.
        _f.RunFor(0.6f);
        Assert.False(layout.LayerFocus.SceneObject.ActiveSelf);
    }
}
