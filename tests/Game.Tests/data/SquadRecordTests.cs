/*
 * Covers how a squad becomes a list of character records, either from live characters in a run or
 * from the player's roster, and how the static game data manager holds such lists. Live tests
 * build scene objects with health and stats through one helper, then save them and compare the
 * records field by field. Roster tests fill the user record and, where filtering matters, hold a
 * small character catalogue first. The manager is a static view of the current runtime's state, so
 * each test opens its own runtime and disposes of it at the end.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.data;

public class SquadRecordTests
{
    /// <summary>
    /// Builds a minimal live character. The maximum of 100 is set in the component callback, ahead
    /// of SetHealth, so the health values used here fit below it.
    /// </summary>
    private static T Unit<T>(string strID, int level, float health, Vector3 at) where T : CharacterBase, new()
    {
        var body = new SceneObject(strID);
        body.AddComponent<Health>(h => h.MaximumHealth = 100f).SetHealth(health);
        var unit = body.AddComponent<T>();
        unit.BaseStat = new CharacterStats { StringID = strID };
        unit.PlayStats.level = level;
        unit.Transform.Position = at;
        return unit;
    }

    [Fact]
    public void A_live_squad_is_saved_hero_first_then_captains_then_troops_without_pets()
    {
        using var rt = new DataTestRuntime();
        var hero = Unit<HeroCharacter>("Hero2", 3, 80f, new Vector3(4, 5, 1));
        var captain = Unit<CaptainCharacter>("Captain1", 2, 0f, new Vector3(1, 1, 0));
        captain.PlayStats.tier = 4;
        captain.ReviveAtTime = 1_767_270_000_000;
        var troop = Unit<TroopCharacter>("Troop3", 1, 35.5f, new Vector3(2, 0, 0));
        // Tier 6 is set to show that it is not carried over: the troop's record below has tier 0
        // and revive time -1, while the captain keeps both of his values.
        troop.PlayStats.tier = 6;
        var pet = Unit<PetCharacter>("Pet1", 1, 10f, Vector3.Zero);
        var slot = new SceneObject("slot").Transform;
        hero.squadList[captain] = slot;
        hero.squadList[troop] = slot;

        var squad = new CharacterGameData();
        var nameless = Unit<TroopCharacter>("", 1, 5f, Vector3.Zero);
        // A pet is a kind of troop to the compiler, so the array accepts it and the save itself
        // has to leave it out. The unit with an empty id is skipped too, with a warning.
        squad.SaveCharacterData(hero, new[] { captain }, new TroopCharacter[] { pet, troop, nameless });

        Assert.Equal(new[] { "Hero2", "Captain1", "Troop3" }, squad.CharacterDatas.Select(u => u.strID));
        var h = squad.CharacterDatas[0];
        // The numeric id 2 matches the digit in "Hero2", as 1 does for "Captain1" below. A revive
        // time of -1 marks a unit with none set.
        Assert.Equal((2, CharacterType.Hero, 3, new Vector3(4, 5, 1), 80f, 0, 0, -1L), (h.id, h.type, h.level, h.position, h.currentHP, h.indexSquad, h.tier, h.reviveAtTime));
        var c = squad.CharacterDatas[1];
        // Zero health does not drop the captain from the save; he is stored with 0 and his revive
        // time, so a fallen captain survives a reload.
        Assert.Equal((1, CharacterType.Captain, 2, 0f, 0, 4, 1_767_270_000_000L), (c.id, c.type, c.level, c.currentHP, c.indexSquad, c.tier, c.reviveAtTime));
        var t = squad.CharacterDatas[2];
        Assert.Equal((CharacterType.Troop, 35.5f, 1, 0, -1L), (t.type, t.currentHP, t.indexSquad, t.tier, t.reviveAtTime));

        Assert.Contains(rt.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no stats string id"));
        Assert.Equal(new[] { "Captain1" }, squad.GetStringCaptain());
        Assert.Equal(new[] { "Troop3" }, squad.GetStringTroops());
    }

    [Fact]
    public void Saving_from_the_game_takes_the_playing_controllers_hero()
    {
        using var rt = new DataTestRuntime();
        var squad = new CharacterGameData();
        // An existing record shows that a refused save leaves the old list untouched.
        squad.CharacterDatas.Add(new CharacterData("Hero1"));

        Assert.False(squad.InitFromGamePlay());
        Assert.Contains(rt.LogSink.Entries, e => e.Message == "Error save character datas because hero is null.");
        Assert.Single(squad.CharacterDatas);

        var controller = new SceneObject("run").AddComponent<GamePlayQF>();
        controller._heroCharacter = Unit<HeroCharacter>("Hero2", 1, 50f, Vector3.Zero);
        controller._heroCharacter.troopList.Add(Unit<TroopCharacter>("Troop1", 1, 20f, Vector3.Zero));
        // Having a controller with a hero is not enough: until IsPlaying is set, the save is
        // refused.
        Assert.False(squad.InitFromGamePlay());

        controller.IsPlaying = true;
        try
        {
            Assert.True(squad.InitFromGamePlay());
            // The old "Hero1" record is gone, so a successful save replaces the list instead of
            // adding to it.
            Assert.Equal(new[] { "Hero2", "Troop1" }, squad.CharacterDatas.Select(u => u.strID));
        }
        finally { GamePlayQF.Instance = null; }
    }

    [Fact]
    public void The_squad_from_the_roster_follows_slot_order_and_leaves_out_ids_the_catalogue_lost()
    {
        using var rt = new DataTestRuntime();
        rt.HoldCharacters("Hero1", "Captain1", "Captain2", "Troop1");
        var roster = new CharacterUserData();
        roster.UseHero("Hero1");
        // Blank entries are empty slots. They are skipped without closing ranks in the roster, and
        // slot order decides: Captain2 in slot 1 comes before Captain1 in slot 4.
        roster.useCaptainList.AddRange(new[] { "", "Captain2", "", "", "Captain1" });
        roster.AddAllTroops(new[] { "Troop1", "Troop8", "Troop1" });
        rt.State.CharacterUserData = roster;

        var squad = new CharacterGameData();
        // This leftover must vanish, since building from the roster starts the list afresh.
        squad.CharacterDatas.Add(new CharacterData("Hero9"));
        squad.InitFromUserData();

        Assert.Equal(new[] { "Hero1", "Captain2", "Captain1", "Troop1", "Troop1" }, squad.CharacterDatas.Select(u => u.strID));
        // Roster records have no live body behind them, so health and revive time hold -1 and the
        // position is zero.
        Assert.All(squad.CharacterDatas, u => Assert.Equal((1, -1f, -1L, Vector3.Zero), (u.level, u.currentHP, u.reviveAtTime, u.position)));
        Assert.Equal(CharacterType.Captain, squad.CharacterDatas[1].type);
        Assert.Equal(2, squad.CharacterDatas[1].id);
        Assert.Contains(rt.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Troop8'"));
        // Only the built squad drops the unknown troop; the roster keeps it. The repeated "Troop1"
        // stays twice, so ids in a squad need not be unique.
        Assert.Equal("Troop8", roster.UseTroopList[1]);
    }

    [Fact]
    public void The_last_record_of_an_id_is_found()
    {
        var squad = new CharacterGameData();
        // The two records share an id and differ only in indexSquad, which tells which one the
        // lookup returned.
        squad.CharacterDatas.Add(new CharacterData("Troop1") { indexSquad = 1 });
        squad.CharacterDatas.Add(new CharacterData("Troop1") { indexSquad = 2 });
        Assert.Equal(2, squad.GetCharacterByStrID("Troop1")!.indexSquad);
        Assert.Null(squad.GetCharacterByStrID("Troop2"));
        Assert.False(squad.AddCaptain("Captain1"));
    }

    [Fact]
    public void Each_runtime_starts_with_nothing_held()
    {
        using (var first = new DataTestRuntime())
        {
            first.State.ChapterUserData = new ChapterUserData();
            // No character record was assigned, yet one can be used here, so the manager's getter
            // supplies it on demand. That is why the later check reads the raw state instead,
            // where looking creates nothing.
            GameDataManager.CharacterUserData.UseHero("Hero2");
            GameDataManager.IsChapterCompleted = false;
        }
        using var second = new DataTestRuntime();
        Assert.Null(GameDataManager.ChapterUserData);
        Assert.Null(second.State.CharacterUserData);
        Assert.True(GameDataManager.IsChapterCompleted);
        Assert.Null(GameDataManager.CharacterAssetMap);
    }

    [Fact]
    public void The_held_chapter_squad_is_built_from_the_roster_when_none_is_held()
    {
        using var rt = new DataTestRuntime();
        rt.State.CharacterUserData = new CharacterUserData();
        GameDataManager.CharacterUserData.UseHero("Hero1");
        GameDataManager.CharacterUserData.UseCaptain("Captain1");
        // Reading the property triggers the build. No catalogue is held in this test, so the ids
        // are taken without being checked against one. The tower squad is not filled from the
        // roster and stays empty.
        Assert.Equal(new[] { "Hero1", "Captain1" }, GameDataManager.CharacterGameData.CharacterDatas.Select(u => u.strID));
        Assert.Empty(GameDataManager.CharacterTowerData.CharacterDatas);
    }
}
