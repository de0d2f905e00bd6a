/*
 * Plays a short run from start-up to its result in the scene RunSceneFixture builds, once to a win
 * and once to a defeat. The winning test starts the run, moves the hero into the fight room,
 * clears it and posts the floor's completion; the losing one kills the hero and steps through the
 * revive offer. Rewards are read back from the strings in the store and not from the live objects,
 * so the checks also prove that the data was saved.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>A headless battle scene with a two-room chapter and a squad, from the start-up to the result.</summary>
public sealed class RunControllerSceneTests : IDisposable
{
    private readonly RunSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_new_run_starts_up_in_order_saves_clears_its_fight_room_and_wins_at_the_floor_exit()
    {
        var run = _f.Start();

        Assert.True(run.IsPlaying, string.Join("\n", _f.LogSink.Messages(LogLevel.Error)));
        Assert.Equal(new[] { "Load Chapter: ", "Load Squad: ", "Load Setup: ", "Load StartGame: " }, _f.StartUpLines());
        Assert.Contains(Constant.EVENT_START_GAME, _f.Posts);
        Assert.Equal((1, 0, 0), (_f.Run.CurrentChapterID, _f.Run.CurrentChapterDifficulty, _f.Run.CurrentFloorIndex));
        // The record is already in the store before any room is played, so a run left at this
        // point has been saved.
        Assert.Contains("\"CurrentChapterID\":1", _f.Store.GetString(K.GAME_CHAPTER_DATA));
        var hero = run.HeroCharacter!;
        Assert.Equal("Hero1", hero.CharID);
        // The roster's squad, hero first, under the squad container.
        var container = run.CharacterContainer!;
        Assert.Equal(new[] { "Hero1", "Captain1", "Troop1" },
            Enumerable.Range(0, container.ChildCount).Select(i => container.GetChild(i).Owner.GetComponent<CharacterBase>()!.CharID));
        Assert.Same(_f.Floor.StartRoom, _f.Floor.CurrentRoom);
        // The hero leads the squad but is not part of its own staff, so the container's three
        // characters become two here.
        Assert.Equal(new[] { "Captain1", "Troop1" }, hero.GetListStaff().Select(u => u.CharID));

        var fight = _f.Room(1, 0);
        // Moves the hero straight into the room instead of through the door; the second that
        // follows gives the enemies time to appear.
        run.ForceTeleportHeroIntoRoom(fight);
        _f.RunFor(1f);
        Assert.NotEmpty(fight.GetEnemiesInRoom());
        _f.ClearRoom(fight);
        Assert.True(fight.IsCompleted);
        // Spaces are stripped so that the match does not depend on how the JSON is laid out. The
        // next check ties the flag to room (1, 0).
        Assert.Contains("{\"IsRoomCleared\":true", _f.Store.GetString(K.GAME_CHAPTER_DATA).Replace(" ", string.Empty));
        Assert.True(_f.Run.GetRoomData(1, 0)!.IsRoomCleared);

        // Stands for gold picked up during the run. The win moves it into the lasting gold, so 40
        // plus a reward of 100 to 150 gives 140 to 190.
        GameDataManager.UserEconomyData.UserTempGold += 40;
        // Posted by hand in place of the hero reaching the exit.
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);

        Assert.True(run.IsRunEnded);
        var progress = ChapterUserData.DataFromString(_f.Store.GetString(K.USER_CHAPTER_DATA))!;
        Assert.Equal(1, progress.GetChapterClearCount(1, ChapterDifficulty.Easy));
        // Chapter 1 on Easy, first clear: 20 gems and a Chest1; every win 100–150 gold, 3–5 gems and 5–10 captain cards.
        var economy = UserEconomyData.DataFromString(_f.Store.GetString(K.USER_ECONOMY_DATA))!;
        Assert.InRange(economy.UserGold, 40 + 100, 40 + 150);
        Assert.InRange(economy.UserGem, 23, 25);
        Assert.Equal(0, economy.UserTempGold);
        var shop = UserShopData.DataFromString(_f.Store.GetString(K.USER_SHOP_DATA))!;
        Assert.Equal(1, shop.ChestLst.Single(c => c.ID == "Chest1").amount);
        var roster = CharacterUserData.DataFromString(_f.Store.GetString(K.CHARACTER_USER_DATA))!;
        Assert.InRange(roster.CaptainUnlockList.Sum(c => c.numCard), 5, 10);
        Assert.True(PiggyBankData.DataFromString(_f.Store.GetString(K.PIGGY_BANK_DATA))!.CollectedGems > 0);
        Assert.Equal(0, ChapterPlayData.DataFromString(_f.Store.GetString(K.GAME_CHAPTER_DATA))!.CurrentChapterID);
        Assert.Equal(0, ChapterPlayData.DataFromString(_f.Store.GetString(K.GAME_TOWER_DATA))!.CurrentChapterID);
        Assert.True(_f.Screens!.GameOverGUI!.SceneObject.ActiveSelf);
        Assert.Equal("Chapter cleared", _f.Screens.GameOverGUI.TitleText!.Text);
    }

    /// <summary>
    /// The offer opens 2.5 s after the death: hidden at 2.4, shown at 2.6. Its ten seconds count
    /// from the opening, so 9.9 have passed at the first check and 10.3 at the second. Game time
    /// stands still meanwhile, so the countdown has to use real time.
    /// </summary>
    [Fact]
    public void A_killed_hero_is_offered_a_revive_after_two_and_a_half_seconds_and_untouched_is_defeated_ten_real_seconds_later()
    {
        var run = _f.Start();
        var revive = _f.Screens!.ReviveHeroGUI!;

        run.HeroCharacter!.Health!.Kill();
        _f.RunFor(2.4f);
        Assert.False(revive.SceneObject.ActiveSelf);
        _f.RunFor(0.2f);
        Assert.True(revive.SceneObject.ActiveSelf);
        Assert.Equal(0f, _f.Runtime.TimeScale);

        _f.RunFor(9.8f);
        Assert.False(run.IsRunEnded);
        _f.RunFor(0.4f);
        Assert.True(run.IsRunEnded);
        Assert.Equal("Defeated", _f.Screens.GameOverGUI!.TitleText!.Text);
        Assert.Equal(0f, _f.Runtime.TimeScale);
    }
}
