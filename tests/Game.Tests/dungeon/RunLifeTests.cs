/*
 * Drives a started run through game events and direct controller calls, and checks the counters,
 * saves, adverts and payouts that follow. xUnit makes a new instance of the class for each test,
 * so each has its own fixture, and each calls Start before anything else, which loads the scene
 * and runs frames until the run plays. Events go through the static EventDispatcher to the live
 * controller; effects that take time get frames from RunFor. Results are read back from the run
 * record, the memory store, the advert shows and the recorded analytics.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>A playing run in the headless battle scene: counters, saves, adverts, cages and the floor change.</summary>
public sealed class RunLifeTests : IDisposable
{
    /// <summary>
    /// Two floors are needed so that one floor exit leads on to a next floor and the second one is
    /// the last.
    /// </summary>
    private readonly RunSceneFixture _f = new(RunSceneFixture.TwoFloors);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts over the whole life of the fixture, so tests take the value beforehand and compare
    /// against that plus one.
    /// </summary>
    private int Interstitials => _f.Ads.Shows.Count(k => k == AdvertKind.Interstitial);

    [Fact]
    public void The_start_room_s_completion_counts_for_adverts_and_rooms_save_only_while_playing()
    {
        var run = _f.Start();
        // The start room completed on entry during the start-up; the first save is the start's own.
        Assert.Equal(1, run.RoomClearCountHandler);
        Assert.Equal(1, _f.Posts.Count(p => p == Constant.ON_ROOM_COMPLETED));

        run.IsPlaying = false;
        // The marker text replaces the save made during the start-up. If the next completion
        // saved, the marker would be overwritten; the counter must still go from 1 to 2, because
        // counting does not depend on IsPlaying.
        _f.Store.SetString(K.GAME_CHAPTER_DATA, "untouched");
        EventDispatcher.PostEvent(Constant.ON_ROOM_COMPLETED);
        Assert.Equal("untouched", _f.Store.GetString(K.GAME_CHAPTER_DATA));
        Assert.Equal(2, run.RoomClearCountHandler);

        run.IsPlaying = true;
        EventDispatcher.PostEvent(Constant.ON_ROOM_COMPLETED);
        Assert.Contains("\"CurrentChapterID\":1", _f.Store.GetString(K.GAME_CHAPTER_DATA));
        Assert.Equal(3, run.RoomClearCountHandler);
    }

    [Fact]
    public void After_three_cleared_rooms_an_interstitial_shows_on_entering_a_room_once_the_tutorial_is_done()
    {
        var run = _f.Start();
        var shown = Interstitials;
        // The counter is set by hand instead of clearing three rooms. With the tutorial
        // unfinished, entering a room must neither show the advert nor reset the 3, so the advert
        // stays due and comes at the first entry after the tutorial is done.
        run.RoomClearCountHandler = 3;
        _f.State.ChapterUserData!.GamePlayTutorialFinished = false;

        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_ROOM);
        Assert.Equal(shown, Interstitials);
        Assert.Equal(3, run.RoomClearCountHandler);

        _f.State.ChapterUserData.GamePlayTutorialFinished = true;
        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_ROOM);
        Assert.Equal(shown + 1, Interstitials);
        Assert.Equal(0, run.RoomClearCountHandler);
    }

    [Fact]
    public void The_floor_exit_brings_the_next_floor_behind_the_mask_and_the_last_floor_of_an_unfinished_tutorial_ends_it()
    {
        var run = _f.Start();
        var shown = Interstitials;
        var mask = SceneTransitioner.Instance;

        // The floor index moves on within the post itself, in the chapter and in the run record
        // alike, and no frame has run when it is checked. Entering the new start room and showing
        // the advert are checked only after frames have passed under the mask.
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        Assert.Equal(Constant.EVENT_PLAYER_ENTER_NEW_FLOOR, _f.Posts[^1]);
        Assert.True(mask.IsMaskShown);
        Assert.Equal(1, run.GameChapter!.CurrentFloorIndex);
        Assert.Equal(1, _f.Run.CurrentFloorIndex);

        _f.RunFor(0.4f);
        var floor = _f.Floor;
        Assert.Same(floor.StartRoom, floor.CurrentRoom);
        // The start-up leaves the room counter at 1, below the three of the room rule, so this
        // interstitial belongs to the floor change.
        Assert.Equal(shown + 1, Interstitials);
        Assert.Equal(0, run.RoomClearCountHandler);
        _f.RunFor(0.4f);
        Assert.False(mask.IsMaskShown);
        // The new floor's start room completed on entry, which saved the run on the new floor.
        Assert.Contains("\"CurrentFloorIndex\":1", _f.Store.GetString(K.GAME_CHAPTER_DATA));

        // The run now stands on floor index 1, the last of the two. With the tutorial unfinished,
        // its exit ends the run and pays the 9 temporary gold in full, but records neither a win
        // event nor a chapter clear.
        _f.State.ChapterUserData!.GamePlayTutorialFinished = false;
        GameDataManager.UserEconomyData.UserTempGold = 9;
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        Assert.True(run.IsRunEnded);
        Assert.Equal(9, GameDataManager.UserEconomyData.UserGold);
        Assert.DoesNotContain(_f.Analytics.Events, e => e.Name == TrackingEventID.WIN_CHAPTER);
        Assert.Equal(0, _f.State.ChapterUserData.GetChapterClearCount(1, ChapterDifficulty.Easy));
    }

    [Fact]
    public void A_save_writes_each_cage_s_troops_reward_and_rescue_into_its_room_s_record()
    {
        var run = _f.Start();
        var troop = (TroopCharacter)GameDataManager.GetCharacterObject("Troop1")!;
        var room = _f.Room(1, 0);
        var cage = new SceneObject("Cage", room.Transform).AddComponent<PrisonCage>();
        // The same troop goes in twice, so the record must keep duplicates instead of folding them
        // into one id.
        cage.UnitLst.AddRange(new[] { troop, troop });
        cage.VillagerRescueGoldReward = 12;
        cage.IsVillagerRescued = true;
        room.PrisonCageLst.Add(cage);

        run.SaveGamePlayData();

        // Parsed back from the stored text and not taken from the live run record, so the check
        // covers the writing and the reading of the save as well.
        var saved = ChapterPlayData.DataFromString(_f.Store.GetString(K.GAME_CHAPTER_DATA))!.GetRoomData(1, 0)!;
        Assert.Equal(new[] { "Troop1", "Troop1" }, saved.PrisonData);
        Assert.Equal((12, true), (saved.PrisonVillagerRescueReward, saved.IsPrisonVillagerRescued));
    }

    [Fact]
    public void Play_time_counts_game_seconds_and_stands_still_while_paused()
    {
        _f.Start();
        var before = _f.Run.ChapterTimeInSec;

        // The extra 0.05 seconds carry the clock safely past the third whole second, so frame
        // rounding cannot leave the count at 2.
        _f.RunFor(3.05f);
        Assert.Equal(before + 3, _f.Run.ChapterTimeInSec);
        // RunFor measures real time, so its loop still ends with the time scale at 0, while the
        // play time gains nothing from those two seconds.
        _f.Runtime.TimeScale = 0f;
        _f.RunFor(2f);
        Assert.Equal(before + 3, _f.Run.ChapterTimeInSec);
    }

    [Fact]
    public void Three_runs_in_one_process_count_each_enemy_death_once()
    {
        // Each Start loads the scene again and builds another controller. A listener left behind
        // by an earlier one would count the same death again, giving before + 2 on the second
        // pass, and would raise the listener count above 1.
        for (var i = 0; i < 3; i++)
        {
            var run = _f.Start();
            Assert.True(run.IsPlaying);
            var before = _f.Run.EnemyDefeatedCount;
            EventDispatcher.PostEvent(Constant.ON_ENEMY_DEATH);
            Assert.Equal(before + 1, _f.Run.EnemyDefeatedCount);
            Assert.Equal(1, EventDispatcher.ListenerCount(Constant.ON_HERO_DEATH));
        }
    }

    [Fact]
    public void A_coin_that_lands_after_a_lost_run_pays_nothing()
    {
        var run = _f.Start();
        var coin = new SceneObject("Coin").AddComponent<GoldCoin>();
        coin.SetValue(30);
        _f.Tick();
        // The run ends while the coin is still on its way, and the gold is read after the loss has
        // been paid, so a later change could only come from the coin.
        run.EndingGame(false);
        var paid = GameDataManager.UserEconomyData.UserGold;

        _f.RunFor(GoldCoin.CreditDelay + 0.2f);

        // Shows that the coin did finish within the wait; without this the two gold checks would
        // also pass for a coin that had not landed yet.
        Assert.True(coin.IsCredited || !coin.Exists());
        Assert.Equal(0, GameDataManager.UserEconomyData.UserTempGold);
        Assert.Equal(paid, GameDataManager.UserEconomyData.UserGold);
    }

    [Fact]
    public void An_employed_troop_joins_at_the_hero_and_the_post_carries_the_template_and_a_captain_loads_by_id()
    {
        var run = _f.Start();
        var template = (TroopCharacter)GameDataManager.GetCharacterObject("Troop1")!;
        var posted = new List<(string Key, object? Data)>();
        EventDispatcher.RegisterListener(Constant.PRISON_CAGE_TROOP_UNIT_EMPLOYED, p => posted.Add(("unit", p?[Constant.EVENT_DATA_KEY])));
        EventDispatcher.RegisterListener(Constant.TOWER_CAPTAIN_EMPLOYED, p => posted.Add(("captain", p?[Constant.EVENT_DATA_KEY])));
        var children = run.CharacterContainer!.ChildCount;

        var unit = run.CreateTroopUnit(template);
        run.CreateCaptainUnit("Captain2");
        // No character answers to this id, so the call must add neither a post nor a child: three
        // calls give two posts and two new children.
        run.CreateCaptainUnit("Captain9");
        _f.RunFor(0.5f);

        Assert.NotSame(template, unit);
        Assert.Same(run.CharacterContainer, unit.Transform.Parent);
        // The listener receives the template that was passed in, not the new unit standing in the
        // container, so listeners must not treat the posted object as the one in the scene.
        Assert.Equal(("unit", (object?)template), posted[0]);
        Assert.Equal("captain", posted[1].Key);
        Assert.Equal("Captain2", ((CaptainCharacter)posted[1].Data!).CharID);
        Assert.Equal(2, posted.Count);
        Assert.Equal(children + 2, run.CharacterContainer.ChildCount);
    }

    [Fact]
    public void The_comic_pages_are_tracked_and_an_unregistered_lobby_falls_back_to_the_intro_once()
    {
        var run = _f.Start();

        run.TrackingTutorialComicFirstPage();
        run.TrackingTutorialComicSecondPage();
        // The fixture registers the intro scene but no lobby, which forces the fallback. The
        // second call comes before any frame has run and must not log or leave again.
        run.MoveToLobby();
        run.MoveToLobby();
        _f.RunFor(0.1f);

        Assert.Equal(new[] { "TUT_COMIC_01", "TUT_COMIC_02" }, _f.Analytics.Events.Select(e => e.Name).Where(n => n.StartsWith("TUT_COMIC")));
        Assert.Equal(1, _f.LogSink.Entries.Count(e => e.Message == "The scene \"LobbyScene\" is not built yet; back to the intro."));
        Assert.Equal(GamePlayQF.IntroSceneName, _f.Runtime.Scenes.Active.Name);
    }
}
