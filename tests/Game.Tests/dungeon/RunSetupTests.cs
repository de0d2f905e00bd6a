/*
 * Drives a run's set-up in a headless scene and checks the records, squad, rooms, camera and log
 * it leaves. Most tests first arrange the fixture's run record, player state and chapter
 * configuration, then call Start, because set-up reads them there and a later change would not be
 * seen. What the run record holds decides whether Start makes a new chapter or continues a saved
 * one. xUnit makes a new instance of the class for each test case, so each has its own fixture,
 * which Dispose takes down.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The run's set-up in the headless battle scene: new and continued runs, what cannot load, the squad's appearing.</summary>
public sealed class RunSetupTests : IDisposable
{
    private readonly RunSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the run record for chapter 1 and saves a squad of one hero, one captain and one troop.
    /// It must run before Start. The room coordinates are not checked here, so a test can also pass
    /// a cell that holds no room.
    /// </summary>
    private void SaveContinuedRun(ChapterDifficulty saved, int x, int y)
    {
        _f.Run.SetCurrentChapter(1, (int)saved);
        _f.Run.SetCurrentRoom(x, y);
        // A count other than zero shows whether continuing keeps the tally, as a reset would leave
        // 0.
        _f.Run.EnemyDefeatedCount = 4;
        var squad = _f.State.CharacterGameData!.CharacterDatas;
        squad.Add(new CharacterData("Hero1") { level = 3 });
        squad.Add(new CharacterData("Captain1") { level = 2, tier = 2 });
        squad.Add(new CharacterData("Troop1") { level = 2 });
    }

    [Fact]
    public void A_new_run_records_the_selection_before_its_chapter_is_made_and_pops_the_squad_in()
    {
        // With chapter 0 in the record there is nothing to continue, so Start takes the new-run
        // path and the chapter comes from the selection.
        _f.Run.SetCurrentChapter(0, 0);
        _f.Run.CurrentChapterID = 0;
        _f.State.ChapterUserData!.SelectedChapterDifficulty = (int)ChapterDifficulty.Medium;
        // The list is indexed by the difficulty's number, and Medium is 1. Only that entry gets
        // 2.5 here, so reading the multiplier back shows which difficulty the chapter was made
        // with.
        _f.Chapter1.DifficultyConfigLst[1].SpawnScoreMultiplier = 2.5f;

        var run = _f.Start();

        Assert.True(run.isStartNewChapter);
        // In order: chapter 1, difficulty 1 (Medium), the first floor, and a map record with one
        // entry for each cell of a floor.
        Assert.Equal((1, 1, 0, ChapterPlayData.RoomsPerFloor), (_f.Run.CurrentChapterID, _f.Run.CurrentChapterDifficulty, _f.Run.CurrentFloorIndex, _f.Run.RoomMapData.Count));
        // The chapter read the difficulty's multipliers when it was made, so the record and selection stood first.
        Assert.Equal(2.5f, run.GameChapter!.SpawnScoreMultiplier);
        // The appearing effect: everyone hidden for 0.5 s, then the hero, then the staff one by one.
        var hero = run.HeroCharacter!;
        Assert.False(hero.SceneObject.ActiveSelf);
        // 0.6 s passes the half second of hiding, so the hero must be visible by now.
        _f.RunFor(0.6f);
        Assert.True(hero.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_continued_run_plays_its_saved_chapter_and_difficulty_from_its_saved_room_with_its_saved_squad()
    {
        // The save says chapter 1 on Easy while the selection below says chapter 2 on Hard. The
        // two differ in both values, so the later asserts can tell that the save won and that the
        // selection was overwritten to match it.
        SaveContinuedRun(ChapterDifficulty.Easy, 1, 0);
        var chapter2 = GameDataManager.ChapterDataInfo!.GetChapterById(2)!;
        _f.State.ChapterUserData!.SelectedChapter = chapter2;
        _f.State.ChapterUserData.SelectedChapterDifficulty = (int)ChapterDifficulty.Hard;
        _f.Chapter1.DifficultyConfigLst[0].SpawnScoreMultiplier = 1.5f;
        // The buff's object carries a name of its own so that the copies on the hero can be
        // counted afterwards.
        var buff = new Template("TestStatueBuff", () => new SceneObject("TestStatueBuff"));
        _f.Run.SkillStatueData.Add(new SkillStatueBuff { ID = 7, Level = 2, BuffAbilityPrefab = buff });

        var run = _f.Start();

        // The error log is the assert's message, so a start that fails shows its reason in the
        // test output.
        Assert.True(run.IsPlaying, string.Join("\n", _f.LogSink.Messages(LogLevel.Error)));
        Assert.False(run.isStartNewChapter);
        Assert.Equal(1, _f.State.ChapterUserData.SelectedChapter!.ID);
        Assert.Equal((int)ChapterDifficulty.Easy, _f.State.ChapterUserData.SelectedChapterDifficulty);
        Assert.Equal(1.5f, run.GameChapter!.SpawnScoreMultiplier);
        Assert.Equal(4, _f.Run.EnemyDefeatedCount);
        // The saved room, not the start room; the saved levels and tier (the hero's level is the roster's).
        Assert.Same(_f.Room(1, 0), _f.Floor.CurrentRoom);
        var hero = run.HeroCharacter!;
        // Single throws unless exactly one captain is found, so this also checks that the saved
        // captain joined once. Inactive objects are searched too, so a hidden unit would still be
        // found.
        var captain = run.CharacterContainer!.Owner.GetComponentsInChildren<CaptainCharacter>(includeInactive: true).Single();
        // A captain's level is the roster's, like the hero's; its tier is the saved one.
        Assert.Equal((GameDataManager.GetCaptainLevel("Captain1"), 2), (captain.Level, captain.PlayStats.tier));
        // A captain is also a TroopCharacter, so captains have to be filtered out before Single
        // can find the one plain troop.
        var troop = run.CharacterContainer.Owner.GetComponentsInChildren<TroopCharacter>(includeInactive: true).Single(t => t is not CaptainCharacter);
        Assert.Equal(2, troop.Level);
        // The statue buff joins the hero's list and its buff is given once per level; no appearing effect.
        Assert.Same(_f.Run.SkillStatueData[0], hero.StatueBuffLst[7]);
        // The statue buff was saved at level 2, so two objects with the template's name must hang
        // directly under the hero.
        Assert.Equal(2, Enumerable.Range(0, hero.Transform.ChildCount).Count(i => hero.Transform.GetChild(i).Name == "TestStatueBuff"));
        Assert.True(hero.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_saved_troop_of_a_continued_run_rejoins_beyond_the_limit_and_the_next_save_keeps_them()
    {
        SaveContinuedRun(ChapterDifficulty.Easy, 0, 0);
        var squad = _f.State.CharacterGameData!.CharacterDatas;
        // Eleven more troops and the one from the helper make twelve; the captain is not counted
        // among them.
        for (var i = 0; i < 11; i++) squad.Add(new CharacterData("Troop1"));

        var run = _f.Start();

        var hero = run.HeroCharacter!;
        Assert.Equal(12, hero.GetListTroop().Count);
        // The limit itself stays at its default: the saved troops rejoin past it without raising
        // it.
        Assert.Equal(GameConstant.PLAYER_DEFAULT_TROOP_SIZE, hero.MaxTroops);
        // Reads back the text that the run wrote to the store, so the check covers what a later
        // continue would load and not just the squad in memory.
        var saved = CharacterGameData.DataFromString(_f.Store.GetString(K.CHARACTER_GAME_DATA))!;
        Assert.Equal(12, saved.CharacterDatas.Count(d => d.type == CharacterType.Troop));
    }

    [Fact]
    public void A_continued_run_whose_saved_room_cell_is_empty_starts_in_the_start_room()
    {
        // Floor 1 has no room at (3, 3), so the saved position leads nowhere and the start room is
        // used in its place.
        SaveContinuedRun(ChapterDifficulty.Easy, 3, 3);

        var run = _f.Start();

        Assert.True(run.IsPlaying);
        Assert.Same(_f.Floor.StartRoom, _f.Floor.CurrentRoom);
    }

    [Theory]
    [InlineData("chapter")]
    [InlineData("saved chapter")]
    [InlineData("hero")]
    public void A_run_whose_chapter_or_hero_does_not_load_changes_no_record_and_leaves_with_a_toast(string missing)
    {
        if (missing == "chapter") _f.Chapter1.ChapterPrefab = new AssetRef<Template>("NoSuchChapterTemplate");
        if (missing == "saved chapter") _f.Run.SetCurrentChapter(9, 0);
        if (missing == "hero") _f.State.CharacterUserData!.UseHero("Hero9");
        // Taken after the case is arranged, so the "saved chapter" case is compared with the
        // record that already names chapter 9.
        var runBefore = _f.Run.ToSaveString();
        var selectedBefore = _f.State.ChapterUserData!.SelectedChapter;

        var run = _f.Start();
        // Gives the scene change time to finish before the active scene is checked.
        _f.RunFor(0.2f);

        Assert.True(run.IsStartUpFailed);
        Assert.False(run.IsPlaying);
        Assert.Equal(runBefore, _f.Run.ToSaveString());
        Assert.Same(selectedBefore, _f.State.ChapterUserData.SelectedChapter);
        Assert.Equal(string.Empty, _f.Store.GetString(K.GAME_CHAPTER_DATA));
        Assert.DoesNotContain(Constant.EVENT_START_GAME, _f.Posts);
        Assert.True(_f.LogSink.Contains("the run cannot start", LogLevel.Error));
        // The way out asks for the lobby first and falls back to the intro, which is why the intro
        // must be the active scene below.
        Assert.True(_f.LogSink.Contains("The scene \"LobbyScene\" is not built yet; back to the intro.", LogLevel.Warning));
        Assert.Equal(GamePlayQF.IntroSceneName, _f.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void A_squad_member_that_does_not_load_is_left_out_and_the_run_starts()
    {
        _f.State.CharacterUserData!.AddTroop("Troop9");

        var run = _f.Start();

        Assert.True(run.IsPlaying);
        Assert.True(_f.LogSink.Contains("the unit 'Troop9' did not load; it is left out of the squad", LogLevel.Warning));
        // The container holds the members that did load; the unknown troop adds no empty place to
        // it.
        Assert.Equal(3, run.CharacterContainer!.ChildCount);
    }

    /// <summary>
    /// The delay is 0.5 s divided by the staff, but not under 0.05 s: 4 give 0.125, while 20 would
    /// give 0.025 and get 0.05. The step is 360 divided by the staff with the fraction dropped: 360
    /// / 7 = 51.4 becomes 51.
    /// </summary>
    [Theory]
    [InlineData(4, 0.125f, 90)]
    [InlineData(20, 0.05f, 18)]
    [InlineData(7, 0.0714286f, 51)]
    [InlineData(1, 0.5f, 360)]
    public void The_appearing_effect_shares_half_a_second_over_the_staff_and_a_ring_in_whole_degrees(int staff, float delay, int step)
    {
        // Compared to five decimals, since 0.5 / 7 has no exact float value.
        Assert.Equal(delay, GamePlayQF.AppearDelay(staff), 5);
        Assert.Equal(step, GamePlayQF.AppearAngleStep(staff));
    }

    [Fact]
    public void The_hero_arrives_at_a_start_room_s_spawn_or_half_a_room_s_whole_tiles_in_with_the_camera_on_it()
    {
        var run = _f.Start();
        var spawn = _f.Floor.StartRoom!.PlayerSpawnPos!.Transform.Position;
        Assert.Equal(spawn, GamePlayQF.HeroTargetIn(_f.Floor.StartRoom));

        // A bare walled room with no player spawn, set away from the origin so that a target which
        // ignored the room's position would be noticed. Its odd sizes of 21 by 13 show the
        // rounding to whole tiles.
        var wide = Objects.Build(() =>
        {
            var o = new SceneObject("WideRoom");
            o.Transform.Position = new Vector3(100f, 40f, 0f);
            var map = TileMap.Build(o, RoomLayout.BareWalled("wide", 21, 13));
            o.AddComponent<MapTemplate>(m => m.BackgroundMap = map);
            o.AddComponent<Room>();
            return o.AddComponent<QFRoom>();
        });
        var bounds = 0;
        // Counts only the camera-bound events. The listener is taken off straight after the
        // teleport because KitEvents is static and would carry it into other tests.
        Action<KitGameEvent> onEvent = e => { if (e.Name == KitGameEvent.CameraBound) bounds++; };
        KitEvents.AddListener(onEvent);
        run.ForceTeleportHeroIntoRoom(wide);
        KitEvents.RemoveListener(onEvent);

        // Half of 21 is 10 and half of 13 is 6 in whole tiles, so the hero lands at (100 + 10, 40
        // + 6).
        Assert.Equal(new Vector3(110f, 46f, 0f), run.HeroCharacter!.Position);
        Assert.Equal(GamePlayQF.RoomCameraPriority, wide.TopDownRoom!.CameraRegion.Priority);
        Assert.Same(wide.TopDownRoom, Room.PlayerRoom);
        // One teleport must announce the new camera bounds exactly once.
        Assert.Equal(1, bounds);
        Assert.Same(run.HeroTopDownCharacter!.Transform, FollowCamera.Main!.Target);
        Assert.True(FollowCamera.Main.IsFollowing);
    }
}
