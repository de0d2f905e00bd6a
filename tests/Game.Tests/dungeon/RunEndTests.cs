/*
 * Checks what the end of a run pays, saves and reports, by calling the controller's ending methods
 * directly on a run prepared by RunFixture. EndingGame and EndingGameplayTutorial go all the way:
 * they pay, save and discard the run, and the tests read the economy, the progress, the store and
 * the analytics. RewardPlayer gives the result model alone, and the tests that call it register
 * the chapter clear first, because the first-clear rewards depend on that count.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// The expected sums rest on the fixture's chapter 1 on Easy: 20 gold and 5 captain cards for a
/// win, with 10 gems and one Chest1 on the first clear. An ended run, won or lost, also puts 5 gems
/// into the piggy bank.
/// </summary>
public sealed class RunEndTests : IDisposable
{
    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_first_Easy_win_pays_everything_once_and_a_second_win_pays_only_the_every_win_rewards()
    {
        _f.Economy.UserTempGold = 30;
        _f.State.ChapterPlayData!.EnemyDefeatedCount = 12;
        _f.State.ChapterPlayData.ChapterTimeInSec = 95;

        _f.Controller.EndingGame(true);

        Assert.True(_f.Controller.IsRunEnded);
        Assert.True(GameDataManager.IsChapterCompleted);
        Assert.Equal(1, _f.Progress.GetChapterClearCount(1, ChapterDifficulty.Easy));
        Assert.Equal(2, _f.Progress.UnlockedChapterID);
        Assert.Equal(30 + 20, _f.Economy.UserGold);
        Assert.Equal(10, _f.Economy.UserGem);
        Assert.Equal(1, _f.ChestsOf("Chest1"));
        // The split among the captains is random, so the sum is checked and not the single shares.
        Assert.Equal(5, _f.CardsOf("Captain1") + _f.CardsOf("Captain2") + _f.CardsOf("Captain3"));
        Assert.Equal(5, _f.State.PiggyBankData!.CollectedGems);
        // Both run records are cleared and saved; the run's gold is spent.
        Assert.Equal(0, _f.State.ChapterPlayData.CurrentChapterID);
        Assert.Equal(0, _f.State.TowerPlayData!.CurrentChapterID);
        Assert.Equal(0, _f.Economy.UserTempGold);
        Assert.Contains("\"CurrentChapterID\":0", _f.Store.GetString(K.GAME_CHAPTER_DATA));
        Assert.Contains("Chest1", _f.Store.GetString(K.USER_SHOP_DATA));
        Assert.Equal("chapter_id=chapter_1 chapter_difficulty=Easy general_parameter=1_Easy",
            RunFixture.ParametersText(_f.Event(TrackingEventID.WIN_CHAPTER).Parameters));

        // The next run of the same chapter and difficulty: the first-clear gems and chest are not paid again.
        var second = new SceneObject("GamePlay2").AddComponent<GamePlayQF>();
        second.Enabled = false;
        _f.Progress.SelectedChapter = _f.Chapter1;
        // The first ending set the run record back to chapter 0, so the chapter has to be entered
        // again before it can be won again.
        _f.State.ChapterPlayData.SetCurrentChapter(1, 0);
        second.EndingGame(true);
        Assert.Equal(2, _f.Progress.GetChapterClearCount(1, ChapterDifficulty.Easy));
        // Still 10 and not 20: the clear count is now 2. The cards below do double, from 5 to 10,
        // as they are paid for each win.
        Assert.Equal(10, _f.Economy.UserGem);
        Assert.Equal(1, _f.ChestsOf("Chest1"));
        Assert.Equal(10, _f.CardsOf("Captain1") + _f.CardsOf("Captain2") + _f.CardsOf("Captain3"));
    }

    [Fact]
    public void The_result_model_holds_the_run_and_one_line_per_chest_and_card_share()
    {
        _f.Economy.UserTempGold = 30;
        _f.State.ChapterPlayData!.EnemyDefeatedCount = 12;
        _f.State.ChapterPlayData.ChapterTimeInSec = 95;
        // RewardPlayer does not count the clear here, so the test does. A count of 1 is what marks
        // the win as the first and brings in the gems and the chest.
        _f.Progress.RegisterChapterClear(1, ChapterDifficulty.Easy);

        var model = _f.Controller.RewardPlayer(true);

        Assert.True(model.IsChapterCompleted);
        // The gold is the 30 collected plus the 20 of the reward; the kills and the seconds are
        // passed on from the run record unchanged.
        Assert.Equal((50, 10, 12, 95), (model.goldGained, model.gemGained, model.EnemyDefeatCount, model.PlayedTimeInSecs));
        var chest = Assert.Single(model.ChestRewardLst);
        Assert.Equal(("Chest1", 1, ChapterRewardType.Chest), (chest.RewardID, chest.Amount, chest.Type));
        Assert.Equal(5, model.CaptainCardRewardLst.Sum(c => c.Amount));
        // Card lines carry the type Chest too, so the list a line stands in, not its type, tells a
        // card share from a chest.
        Assert.All(model.CaptainCardRewardLst, c => Assert.Equal(ChapterRewardType.Chest, c.Type));
    }

    /// <summary>
    /// 7 gold gives 5.25 and pays 5, 100 pays exactly 75, and 0 pays nothing without failing.
    /// </summary>
    [Theory]
    [InlineData(7, 5)]
    [InlineData(100, 75)]
    [InlineData(0, 0)]
    public void A_loss_pays_three_quarters_of_the_gold_rounded_down_no_items_and_still_feeds_the_piggy_bank(int collected, int paid)
    {
        _f.Economy.UserTempGold = collected;

        _f.Controller.EndingGame(false);

        Assert.False(GameDataManager.IsChapterCompleted);
        Assert.Equal(paid, _f.Economy.UserGold);
        Assert.Equal(0, _f.Economy.UserGem);
        Assert.Empty(_f.State.UserShopData!.ChestLst);
        Assert.Equal(0, _f.Progress.GetChapterClearCount(1, ChapterDifficulty.Easy));
        Assert.Equal(5, _f.State.PiggyBankData!.CollectedGems);
        Assert.Equal("chapter_id=chapter_1 chapter_difficulty=Easy general_parameter=1_Easy",
            RunFixture.ParametersText(_f.Event(TrackingEventID.LOSE_CHAPTER).Parameters));
        Assert.Equal(0, _f.State.ChapterPlayData!.CurrentChapterID);
    }

    /// <summary>
    /// With one captain all five cards must land on a single line; with three, at least two
    /// captains share them. A captain drawn more than once gets one line with the sum, not several.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Five_cards_go_to_distinct_captains_of_the_chapter_and_add_up_to_five(int captains)
    {
        // The number after @ is the captain's chapter. For one captain the list is Hero1,
        // Captain1@1, Captain9@2, where the first and the last must never receive a card.
        var ids = Enumerable.Range(1, captains).Select(i => $"Captain{i}@1").Append("Captain9@2").Prepend("Hero1").ToArray();
        // A fixed range of seeds tries many splits while keeping a failure repeatable.
        for (var seed = 0; seed < 25; seed++)
        {
            _f.Rt.HoldCharacters(ids);
            _f.Rt.Runtime.Random.Reseed(seed);
            _f.Progress.RegisterChapterClear(1, ChapterDifficulty.Easy);
            var model = _f.Controller.RewardPlayer(true);

            var lines = model.CaptainCardRewardLst;
            Assert.Equal(5, lines.Sum(l => l.Amount));
            Assert.All(lines, l => Assert.InRange(l.Amount, 1, 5));
            Assert.Equal(lines.Count, lines.Select(l => l.RewardID).Distinct().Count());
            Assert.All(lines, l => Assert.Matches("^Captain[1-3]$", l.RewardID));
            if (captains == 1) Assert.Equal("Captain1", Assert.Single(lines).RewardID);
            else Assert.InRange(lines.Count, 2, 3);
        }
    }

    [Fact]
    public void A_card_line_without_a_captain_is_skipped_with_a_warning_and_the_other_lines_are_paid()
    {
        // The only captain held belongs to chapter 2, so chapter 1 finds no one to give its cards
        // to.
        _f.Rt.HoldCharacters("Hero1", "Captain4@2");

        _f.Controller.EndingGame(true);

        Assert.True(_f.Rt.LogSink.Contains("chapter 1 offers no captain; its 5 captain cards are not paid", LogLevel.Warning));
        Assert.DoesNotContain(_f.State.CharacterUserData!.CaptainUnlockList, c => c.numCard > 0);
        Assert.Equal(20, _f.Economy.UserGold);
        Assert.Equal(10, _f.Economy.UserGem);
        Assert.Equal(1, _f.ChestsOf("Chest1"));
    }

    /// <summary>
    /// Hard has no reward entry, so even the 20 gold of Easy is missing and the 40 collected are
    /// paid as they are, since a win takes no cut.
    /// </summary>
    [Fact]
    public void A_difficulty_without_a_reward_entry_pays_the_gold_only_with_a_warning()
    {
        _f.Progress.SelectedChapterDifficulty = (int)ChapterDifficulty.Hard;
        _f.Economy.UserTempGold = 40;

        _f.Controller.EndingGame(true);

        Assert.True(_f.Rt.LogSink.Contains("chapter 1 has no rewards for difficulty Hard; only the gold is paid", LogLevel.Warning));
        Assert.Equal(40, _f.Economy.UserGold);
        Assert.Equal(0, _f.Economy.UserGem);
        Assert.Empty(_f.State.UserShopData!.ChestLst);
    }

    [Fact]
    public void Chests_are_saved_before_the_result_shows_and_the_result_notes_the_run_s_chapter_before_the_discard()
    {
        _f.Progress.SelectedChapter = _f.Chapter2;
        _f.State.ChapterPlayData!.SetCurrentChapter(2, 1);
        _f.Progress.SelectedChapterDifficulty = 1;
        _f.Chapter2.DifficultyConfigLst[1].RewardLst.Add(RunFixture.Line(ChapterRewardType.Chest, 2, "Chest2"));
        // Filled at the moment the screen shows. Reading the store after EndingGame would prove
        // that the chest was saved, but not that it was saved first.
        string? shopAtShow = null;
        var screen = Screens.Result(_f.Controller, onShow: () => shopAtShow = _f.Store.GetString(K.USER_SHOP_DATA));

        _f.Controller.EndingGame(true);

        Assert.Contains("Chest2", shopAtShow);
        // The screen must have noted chapter 2 before the discard changed the selection; read
        // afterwards, it would be 1.
        Assert.Equal(2, screen.ChapterID);
        // The discard selected the catalogue's first chapter again.
        Assert.Equal(1, _f.Progress.SelectedChapter!.ID);
    }

    /// <summary>
    /// All 7 gold are paid, where a loss would pay 5, and the clear count stays at 0, so the
    /// tutorial counts as neither a win nor a loss.
    /// </summary>
    [Fact]
    public void The_tutorial_end_pays_all_the_gold_with_no_clear_analytics_or_piggy_bank_and_discards_the_run()
    {
        _f.Economy.UserTempGold = 7;

        _f.Controller.EndingGameplayTutorial();

        Assert.True(_f.Controller.IsRunEnded);
        Assert.Equal(7, _f.Economy.UserGold);
        Assert.Equal(0, _f.Progress.GetChapterClearCount(1, ChapterDifficulty.Easy));
        Assert.Empty(_f.Analytics.Events);
        Assert.Equal(0, _f.State.PiggyBankData!.CollectedGems);
        Assert.Equal(0, _f.State.ChapterPlayData!.CurrentChapterID);
    }

    [Fact]
    public void After_the_run_ends_a_second_end_pays_nothing_and_credits_are_refused()
    {
        _f.Economy.UserTempGold = 100;
        Assert.False(GamePlayQF.HasRunEnded);

        // The first ending decides the result: 100 gold pay 75 as a loss, and the later win and
        // tutorial end add neither gold nor a second analytics event.
        _f.Controller.EndingGame(false);
        _f.Controller.EndingGame(true);
        _f.Controller.EndingGameplayTutorial();

        Assert.True(GamePlayQF.HasRunEnded);
        Assert.Equal(75, _f.Economy.UserGold);
        Assert.Single(_f.Analytics.Events);
    }
}
