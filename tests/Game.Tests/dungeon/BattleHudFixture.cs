/*
 * Assembles by hand the state that the battle HUD reads: a run, a hero, a one-room chapter, the
 * screens and a scripted advert service. Tests add captains and troops to the hero's lists, change
 * the room or the run's economy, and then refresh the HUD themselves or tick the runtime. The run
 * fixture owns that runtime, so it is created first and disposed last.
 */
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// A run's end fixture with the battle screens and HUD built as the battle scene builds them, a hero in the
/// controller and a chapter whose current floor stands in one room (not completed).
/// </summary>
public sealed class BattleHudFixture : IDisposable
{
    public readonly RunFixture Run = new();
    public readonly ScriptedAdvertService Ads = new();
    public readonly QFGUIManager Screens;
    public readonly GamePlayUI Hud;
    public readonly HeroCharacter Hero;
    public readonly QFRoom Room;

    public BattleHudFixture()
    {
        // Installed before AdsManager.Instance is first read at the end of this constructor.
        PlatformServices.Install<IAdvertService>(Run.Rt.Runtime, Ads);
        var heroObject = new SceneObject("Hero");
        heroObject.AddComponent<Actor>();
        heroObject.AddComponent<Health>(h => h.DeathPolicy = DeathPolicy.DeactivateUntilRevive);
        Hero = heroObject.AddComponent<HeroCharacter>(h => h.BaseStat = new CharacterStats { StringID = "Hero1" });
        Run.Controller._heroCharacter = Hero;

        // Chapter and floor are added disabled and the room on an inactive object, so they serve
        // as data and do not run their own updates.
        var chapter = new SceneObject("Chapter").AddComponent<QFChapter>(c => c.Enabled = false);
        var floor = new SceneObject("Floor").AddComponent<QFFloor>(f => f.Enabled = false);
        chapter.FloorLst.Add(floor);
        var roomObject = new SceneObject("Room");
        roomObject.SetActive(false);
        Room = roomObject.AddComponent<QFRoom>();
        floor.RoomMatrix[0, 0] = Room;
        // The room is entered both in the matrix and as the current room, so either way of looking
        // it up gives the same one.
        floor.CurrentRoom = Room;
        Run.Controller.GameChapter = chapter;

        Screens = RunScreens.BuildBattleScreens();
        Hud = Screens.GetComponent<GamePlayUI>()!;
        BattleHud.Build(Hud, new SceneObject("Stick").AddComponent<Stick>());
        _ = AdsManager.Instance;
    }

    public Runtime Rt => Run.Rt.Runtime;

    /// <summary>
    /// Adds a living captain at the end of the hero's list. Maximum and initial health are set
    /// together, so it starts with full health, and the HUD is not refreshed here.
    /// </summary>
    public CaptainCharacter Captain(string id, int tier, float health = 10f)
    {
        var obj = new SceneObject(id);
        obj.AddComponent<Actor>();
        obj.AddComponent<Health>(h =>
        {
            h.DeathPolicy = DeathPolicy.DeactivateUntilRevive;
            h.MaximumHealth = h.InitialHealth = health;
        });
        var captain = obj.AddComponent<CaptainCharacter>(c => c.BaseStat = new CaptainStats { StringID = id });
        captain.PlayStats.tier = tier;
        Hero.captainList.Add(captain);
        return captain;
    }

    /// <summary>
    /// Unlike a captain, a troop gets no Actor and keeps the default health settings.
    /// </summary>
    public TroopCharacter Troop(string id)
    {
        var obj = new SceneObject(id);
        obj.AddComponent<Health>();
        var troop = obj.AddComponent<TroopCharacter>(t => t.BaseStat = new CharacterStats { StringID = id });
        Hero.troopList.Add(troop);
        return troop;
    }

    /// <summary>
    /// Only the condition changes; the health value stays as it was.
    /// </summary>
    public static void Kill(CharacterBase unit) => unit.Character!.Condition.ChangeState(ActorCondition.Dead);

    public void Dispose()
    {
        // The time scale is reset while the runtime still exists.
        Rt.TimeScale = 1f;
        Run.Dispose();
    }
}
