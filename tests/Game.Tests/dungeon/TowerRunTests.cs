/*
 * Checks the data side of a tower run: which records it reads and writes, how it continues, and
 * what a win or a loss changes. Each test prepares the fixture's state, calls Start, and compares
 * the state and the stored strings afterwards. The tower keeps its own run record, squad and
 * statue keys beside the chapter's, and several tests fill both sides to show that they do not
 * mix. EndingGame settles a run, while SaveGamePlayData writes it so that it can be continued.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>A tower run in the headless battle scene: its squad, its records and keys, its end and rewards.</summary>
public sealed class TowerRunTests : IDisposable
{
    private readonly RunSceneFixture _f = new(tower: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the tower record and squad in memory, with no store involved, so that the next Start
    /// finds a current chapter and continues. The chapter and room are set first because the
    /// cleared flag is written to an entry for room (1, 0) that must already exist.
    /// </summary>
    private void SaveContinuedTowerRun(int difficulty)
    {
        _f.TowerRun.SetCurrentChapter(1, difficulty);
        _f.TowerRun.SetCurrentRoom(1, 0);
        _f.TowerRun.EnemyDefeatedCount = 6;
        _f.TowerRun.GetRoomData(1, 0)!.IsRoomCleared = true;
        var squad = _f.State.CharacterTowerData!.CharacterDatas;
        squad.Add(new CharacterData("Hero1"));
        squad.Add(new CharacterData("Captain1") { tier = 2 });
        squad.Add(new CharacterData("Troop1") { level = 2 });
    }

    [Fact]
    public void A_new_run_takes_the_tower_hero_alone_and_saves_only_the_tower_s_records()
    {
        // The marker is not valid save data, so any write to a chapter key, even of an empty
        // record, would replace it and show up below.
        _f.Store.SetString(K.GAME_CHAPTER_DATA, "untouched");
        _f.Store.SetString(K.CHARACTER_GAME_DATA, "untouched");
        _f.Store.SetString(K.SKILL_STATUE_DATA, "untouched");

        var run = _f.Start();

        Assert.True(run.IsPlaying, string.Join("\n", _f.LogSink.Messages(LogLevel.Error)));
        Assert.IsType<GamePlayTower>(run);
        Assert.Equal(new[] { "Load Chapter: ", "Load Squad: ", "Load Setup: ", "Load StartGame: " }, _f.StartUpLines());
        // The roster deploys Captain1 and Troop1 for chapters; a tower run starts with its hero only.
        var units = run.CharacterContainer!.Owner.GetComponentsInChildren<CharacterBase>(includeInactive: true);
        Assert.Equal("Hero1", Assert.Single(units).CharID);
        Assert.Same(_f.TowerRun, run.PlayRecord);
        Assert.Equal(1, _f.TowerRun.CurrentChapterID);
        Assert.Equal(0, _f.Run.CurrentChapterID);
        // The save point writes the tower's keys; a saved chapter run's records stay as they were.
        Assert.Contains("\"CurrentChapterID\":1", _f.Store.GetString(K.GAME_TOWER_DATA));
        Assert.Contains("Hero1", _f.Store.GetString(K.CHARACTER_TOWER_DATA));
        Assert.NotEqual(string.Empty, _f.Store.GetString(K.SKILL_STATUE_TOWER_DATA));
        Assert.Equal("untouched", _f.Store.GetString(K.GAME_CHAPTER_DATA));
        Assert.Equal("untouched", _f.Store.GetString(K.CHARACTER_GAME_DATA));
        Assert.Equal("untouched", _f.Store.GetString(K.SKILL_STATUE_DATA));
    }

    [Fact]
    public void A_continued_run_selects_its_tower_and_difficulty_and_restores_its_squad_room_kills_and_statue_buffs()
    {
        SaveContinuedTowerRun(difficulty: 1);
        // The selection is deliberately wrong, with no tower and difficulty 2. The values 1 and 1
        // after Start can therefore only have come from the saved record.
        _f.State.ChapterUserData!.SelectedTower = null;
        _f.State.ChapterUserData.SelectedChapterDifficulty = 2;
        var buff = new Template("TestTowerStatueBuff", () => new SceneObject("TestTowerStatueBuff"));
        _f.TowerRun.SkillStatueData.Add(new SkillStatueBuff { ID = 3, Level = 2, BuffAbilityPrefab = buff });
        // A chapter run's statue buffs are not the tower's.
        _f.Run.SkillStatueData.Add(new SkillStatueBuff { ID = 9, Level = 1, BuffAbilityPrefab = buff });

        var run = _f.Start();

        Assert.True(run.IsPlaying, string.Join("\n", _f.LogSink.Messages(LogLevel.Error)));
        Assert.False(run.isStartNewChapter);
        Assert.Equal(1, _f.State.ChapterUserData.SelectedTower!.ID);
        Assert.Equal(1, _f.State.ChapterUserData.SelectedChapterDifficulty);
        Assert.Equal(6, _f.TowerRun.EnemyDefeatedCount);
        Assert.Same(_f.Room(1, 0), _f.Floor.CurrentRoom);
        var squad = run.CharacterContainer!.Owner.GetComponentsInChildren<CharacterBase>(includeInactive: true);
        Assert.Equal(new[] { "Captain1", "Hero1", "Troop1" }, squad.Select(u => u.CharID).OrderBy(id => id));
        Assert.Equal(2, squad.OfType<CaptainCharacter>().Single().PlayStats.tier);
        var hero = run.HeroCharacter!;
        // ID 3 comes from the tower's record, and ID 9 from the chapter's record must be absent.
        // Level 2 puts two buff objects under the hero; because both records share one template, a
        // leak of ID 9 would also raise this count to 3.
        Assert.Equal(new[] { 3 }, hero.StatueBuffLst.Keys);
        Assert.Equal(2, Enumerable.Range(0, hero.Transform.ChildCount).Count(i => hero.Transform.GetChild(i).Name == "TestTowerStatueBuff"));
    }

    [Fact]
    public void A_win_counts_a_clear_of_the_tower_pays_its_rewards_and_sends_no_analytics()
    {
        var run = _f.Start();
        _f.State.UserEconomyData!.UserTempGold = 12;

        // Ending the run twice must settle it once. A second count would make the clears 2, and a
        // second reward of at least 300 would push the gold to 612 or more, above the limit of
        // 412.
        run.EndingGame(true);
        run.EndingGame(true);

        Assert.Equal(1, _f.State.ChapterUserData!.TowerClear![1]);
        Assert.Equal(2, _f.State.ChapterUserData.UnlockedTowerID);
        var economy = _f.State.UserEconomyData;
        Assert.InRange(economy.UserGold, 12 + 300, 12 + 400);
        Assert.Empty(_f.Analytics.Events);
        // The win resets the current chapter to 0 in memory and in the store, so the finished run
        // cannot be continued.
        Assert.Equal(0, _f.TowerRun.CurrentChapterID);
        Assert.DoesNotContain("\"CurrentChapterID\":1", _f.Store.GetString(K.GAME_TOWER_DATA));

        // A second tower run won counts a second clear.
        _f.State.ChapterUserData.SelectedTower = _f.Tower1;
        var second = _f.Start();
        Assert.NotSame(run, second);
        second.EndingGame(true);
        Assert.Equal(2, _f.State.ChapterUserData.TowerClear[1]);
    }

    [Fact]
    public void Tower_cards_come_from_the_captains_of_every_chapter_up_to_the_unlocked_one()
    {
        var run = _f.Start();
        _f.State.ChapterUserData!.UnlockedChapterID = 3;
        // Equal minimum and maximum remove the randomness from the amount. The 40 cards may still
        // be split over several captains, so the sum is checked and not a single line.
        _f.Tower1.RewardLst.Add(new ChapterRewardItem { Type = ChapterRewardType.CaptainCard, MinAmount = 40, MaxAmount = 40 });
        // The keys join the enum's name and the number, so ID 1 becomes Captain1, the form the
        // reward IDs use. A rewarded captain missing from this map makes the lookup below throw,
        // which fails the test as well.
        var chapters = GameDataManager.CharacterAssetMap!.GetAssetCharByChapterID(3, CharacterType.Captain, true)!
            .ToDictionary(a => CharacterType.Captain + a.ID.ToString(System.Globalization.CultureInfo.InvariantCulture), a => a.Chapter);

        var model = run.RewardPlayer(true);

        Assert.Equal(40, model.CaptainCardRewardLst.Sum(l => l.Amount));
        Assert.All(model.CaptainCardRewardLst, l => Assert.InRange(chapters[l.RewardID], int.MinValue, 3));
    }

    [Fact]
    public void A_loss_pays_three_quarters_of_the_gold_rounded_down_and_counts_no_clear()
    {
        var run = _f.Start();
        _f.State.UserEconomyData!.UserTempGold = 7;

        run.EndingGame(false);

        // Three quarters of 7 is 5.25, and rounding down leaves 5. The tower's own reward is not
        // paid on a loss.
        Assert.Equal(5, _f.State.UserEconomyData.UserGold);
        // Both forms of no clear are accepted: no dictionary at all, or one without an entry for
        // tower 1.
        Assert.True(_f.State.ChapterUserData!.TowerClear is null || !_f.State.ChapterUserData.TowerClear.ContainsKey(1));
        Assert.Empty(_f.Analytics.Events);
    }

    [Fact]
    public void Without_a_tower_hero_the_run_leaves_for_the_lobby_with_nothing_changed()
    {
        _f.State.CharacterUserData!.usingTowerHero = string.Empty;
        // The record is compared in its serialised form, so a change to any saved field during the
        // failed start would show without listing the fields here.
        var before = _f.TowerRun.ToSaveString();

        var run = _f.Start();

        Assert.True(run.IsStartUpFailed);
        Assert.Equal(before, _f.TowerRun.ToSaveString());
        Assert.Equal(1, _f.State.ChapterUserData!.SelectedTower!.ID);
        Assert.Equal(string.Empty, _f.Store.GetString(K.GAME_TOWER_DATA));
    }

    [Fact]
    public void A_recruiter_s_used_flag_is_saved_for_its_room_even_without_a_cage()
    {
        var run = _f.Start();
        var room = _f.Room(1, 0);
        Assert.Empty(room.PrisonCageLst);
        // The recruiter is made by hand and added to a room that was just shown to have no cage,
        // so its flag cannot reach the save by way of cage data.
        var recruiter = new SceneObject("Recruiter").AddComponent<NPCCaptain>();
        recruiter.IsUsed = true;
        room.NPCCaptainLst.Add(recruiter);

        run.SaveGamePlayData();

        // Parsing the stored string, and not reading the live record, proves that the flag
        // survives the round trip through the save.
        Assert.True(ChapterPlayData.DataFromString(_f.Store.GetString(K.GAME_TOWER_DATA))!.GetRoomData(1, 0)!.IsNPCCaptainUsed);
    }
}
