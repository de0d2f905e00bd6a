/*
 * Plays the shipped tower from its first floor to the win as one long scenario, using the
 * registered scene in place of a hand-built map. The constructor registers the content and the
 * scene, and Start loads it and ticks until the run plays or fails. The test then walks the stages
 * in order, and later steps depend on earlier ones: a troop and a captain join on floor 1, floor 2
 * shows the enemy scaling, and the summit shows the bosses and the reward. Floors are finished by
 * posting the completion event, which avoids fighting through their rooms.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.Scenes;
using Quarnfell.UI;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The real "GameplayTower" scene on the shipped tower 1 with Hero1.</summary>
public sealed class TowerRunSceneTests : IDisposable
{
    private readonly RunSceneFixture _f = new(tower: true);

    public TowerRunSceneTests()
    {
        // The prefab reference, the templates and the scene must be in place before the scene is
        // loaded, since loading it builds the tower from them.
        _f.Tower1.TowerPrefab = new AssetRef<Template>("Tower1");
        MapBuilder.RegisterContent(TemplateLibrary.Current, ContentCatalogue.Current.ContentRoot);
        TowerScene.Register(_f.Runtime);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The patterns also match while no instance exists yet, so the loop keeps ticking through the
    /// load. It stops on success, on a failed start-up or after 300 ticks, and leaves it to the
    /// caller to assert that the run is playing.
    /// </summary>
    private GamePlayTower Start()
    {
        _f.Runtime.Scenes.Load(TowerScene.Name);
        for (var i = 0; i < 300 && GamePlayQF.Instance is not { IsPlaying: true } && GamePlayQF.Instance is not { IsStartUpFailed: true }; i++) _f.Tick();
        return (GamePlayTower)GamePlayQF.Instance!;
    }

    [Fact]
    public void Tower_one_starts_with_the_hero_alone_climbs_to_a_tougher_second_floor_and_wins_at_the_summit()
    {
        var run = Start();

        Assert.True(run.IsPlaying, string.Join("\n", _f.LogSink.Messages(LogLevel.Error)));
        Assert.Equal(new[] { "Load Chapter: ", "Load Squad: ", "Load Setup: ", "Load StartGame: " }, _f.StartUpLines());
        var tower = Assert.IsType<QFTower>(run.GameChapter);
        Assert.Equal(3, tower.FloorPrefabLst.Count);
        // Inactive children are included so that a squad member that was loaded but hidden would
        // also break the claim that the hero is alone.
        Assert.Equal("Hero1", Assert.Single(run.CharacterContainer!.Owner.GetComponentsInChildren<CharacterBase>(includeInactive: true)).CharID);
        var floor = tower.GetCurrentFloor()!;
        Assert.Equal(5, floor.RoomLst.Count);
        Assert.All(floor.RoomLst, r => Assert.IsType<QFTowerRoom>(r));
        Assert.Single(floor.RoomLst.SelectMany(r => r.NPCCaptainLst));

        // The tower cage: troops of unlocked chapters, one employed through its dialog, the run saved as it closes.
        var cage = Assert.IsType<TowerPrison>(Assert.Single(floor.RoomLst.SelectMany(r => r.PrisonCageLst)));
        var cageRoom = floor.RoomLst.First(r => r.PrisonCageLst.Contains(cage));
        run.ForceTeleportHeroIntoRoom(cageRoom);
        _f.RunFor(0.5f);
        // The hero's arrival starts the room, and clearing it completes it. The cage is examined
        // after that, when its troops are expected to be present.
        _f.ClearRoom(cageRoom);
        Assert.True(cageRoom.IsCompleted);
        Assert.NotEmpty(cage.UnitLst);
        var unlocked = _f.State.ChapterUserData!.UnlockedChapterID;
        Assert.All(cage.UnitLst, t => Assert.InRange(GameDataManager.CharacterAssetMap!.GetCharacterDataByID(t.CharID)!.Chapter, 0, unlocked));
        var p = cage.Transform.Position;
        run.HeroCharacter!.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        _f.RunFor(1.1f);
        cage.Trigger();
        _f.Tick();
        var dialog = Assert.IsType<TowerPrisonGUI>(QFGUIManager.Instance.PrisonCageGUI);
        Assert.True(dialog.IsShown);
        // The ID is noted before the click, so the later checks do not depend on what the dialog's
        // first item shows once its troop has been employed.
        var employed = dialog.Items()[0].PresentCharacter!.CharID;
        dialog.Items()[0].OnButtonEmployClickedHandler();
        _f.Tick();
        Assert.Contains(run.HeroCharacter.GetListTroop(), t => t.CharID == employed);
        dialog.HideGUI();
        // The quotes are part of the search: a plain Troop1 would also be found inside a longer ID
        // such as Troop10.
        Assert.Contains($"\"{employed}\"", _f.Store.GetString(K.CHARACTER_TOWER_DATA));

        // Captain1 hired at the floor's recruiter through its popup; the recruiter is used up.
        var recruiter = Assert.Single(floor.RoomLst.SelectMany(r => r.NPCCaptainLst));
        var recruiterRoom = floor.RoomLst.First(r => r.NPCCaptainLst.Contains(recruiter));
        run.ForceTeleportHeroIntoRoom(recruiterRoom);
        _f.RunFor(0.5f);
        _f.ClearRoom(recruiterRoom);
        var at = recruiter.Transform.Position;
        run.HeroCharacter.TeleportLocation(new Vector3(at.X + 1f, at.Y, 0f));
        _f.RunFor(1.1f);
        recruiter.Trigger();
        _f.RunFor(0.3f);
        var hire = QFGUIManager.Instance.npcCaptainUI!;
        Assert.True(hire.IsShown);
        // FindIndex gives -1 when Captain1 is not on offer. The assertion below stops there and
        // lists the offers, before the index is used to select one.
        var offer = hire.SelectCaptainLst.FindIndex(i => i.CaptainID == "Captain1");
        Assert.True(offer >= 0, "Captain1 is offered: " + string.Join(", ", hire.SelectCaptainLst.Select(i => i.CaptainID)));
        hire.OnCaptainSelectedHandler(offer);
        hire.OnButtonSelectClickedHandler();
        _f.RunFor(1.5f);
        Assert.Contains(run.GetCaptainList(), c => c.CharID == "Captain1");
        Assert.True(recruiter.IsUsed);
        Assert.Contains("\"Captain1\"", _f.Store.GetString(K.CHARACTER_TOWER_DATA));

        // Floor 2: six rooms, enemies ×1.25.
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        _f.RunFor(2f);
        Assert.Equal(1, tower.CurrentFloorIndex);
        Assert.Equal(1, _f.TowerRun.CurrentFloorIndex);
        var second = tower.GetCurrentFloor()!;
        Assert.Equal(6, second.RoomLst.Count);
        var fight = (QFTowerRoom)second.RoomLst.First(r => r.Type == RoomType.NormalRoom);
        Assert.Equal(1.25f, fight.EnemyStatMultiplier);
        // Its enemies take the floor's damage buff a twentieth of a second after they appear.
        run.ForceTeleportHeroIntoRoom(fight);
        EnemyCharacter? first = null;
        // The loop ends on the first tick that shows an enemy, so the missing buff is checked
        // before its 0.05 s delay is over. The 0.06 s run afterwards just passes it. Exists is
        // called while the variable is still null, on the first pass.
        for (var i = 0; i < 120 && !first.Exists(); i++)
        {
            _f.Tick();
            first = fight.GetEnemiesInRoom().OfType<EnemyCharacter>().FirstOrDefault();
        }
        Assert.True(first.Exists(), "the floor-2 room sends enemies");
        Assert.Null(first!.GetComponentInChildren<AttackDamageBuff>(includeInactive: true));
        _f.RunFor(0.06f);
        var buff = first.GetComponentInChildren<AttackDamageBuff>(includeInactive: true);
        Assert.True(buff is { IsActive: true, Change: TowerBuffs.DamageChange }, "the floor's damage buff runs on the enemy");
        Assert.Equal(1.25f, first.PlayStats.multiplier);

        // The summit sends both bosses.
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        _f.RunFor(2f);
        var summit = tower.GetCurrentFloor()!;
        Assert.Equal(7, summit.RoomLst.Count);
        var end = summit.EndRoom!;
        // The IDs are sorted before comparing because the order of the pool and of the spawned
        // bosses is not part of what is checked.
        Assert.Equal(new[] { "Boss1", "Boss2" }, end.BossPool.Select(b => b.CharID).OrderBy(id => id));
        run.ForceTeleportHeroIntoRoom(end);
        _f.RunFor(0.2f);
        Assert.Equal(new[] { "Boss1", "Boss2" }, end.GetEnemiesInRoom().OfType<EnemyCharacter>().Where(e => e.IsBoss).Select(b => b.CharID).OrderBy(id => id));

        // The exit wins: one clear, the tower's rewards, the tower record empty, no chapter analytics.
        _f.State.UserEconomyData!.UserTempGold = 10;
        // On the last floor the same event ends the run instead of climbing. No tick follows, so
        // the clear, the payment and the emptied record must be finished within the call. The gold
        // range is the 10 collected plus a reward of 300 to 400.
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        Assert.True(run.IsRunEnded);
        Assert.Equal(1, _f.State.ChapterUserData!.TowerClear![1]);
        Assert.InRange(_f.State.UserEconomyData.UserGold, 310, 410);
        Assert.DoesNotContain("\"CurrentChapterID\":1", _f.Store.GetString(K.GAME_TOWER_DATA));
        Assert.DoesNotContain(_f.Analytics.Events, e => e.Name == TrackingEventID.WIN_CHAPTER);
    }
}
