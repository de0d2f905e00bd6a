/*
 * Drives a built chapter through its controller, floor and rooms by moving the hero's transform
 * and letting time pass. The Rat template is made first because the map's unit lookup hands it
 * out, and the hero is given to the controller before play starts. The outcome is read back from
 * log lines, posted event keys and the run's room records, which must tell the same story.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// A floor of the 2 × 2 test chapter made by the map builder, played headless: the hero walks through a door, the
/// end room's two waves are killed through their health, and the hero takes the floor exit.
/// </summary>
public class FloorSceneTests
{
    /// <summary>
    /// Other log lines are filtered out, so the check fixes the order of these three messages only.
    /// </summary>
    private static readonly string[] Milestones = ["Room Completed", "enemy removed", "Floor Completed"];

    [Fact]
    public void The_hero_clears_the_end_room_in_two_waves_and_takes_the_floor_exit()
    {
        using var rt = new MapTestRuntime();
        var rat = rt.EnemyTemplate("Rat", 1, withHealth: true);
        MapBuilder.Register(TemplateLibrary.Current, Path.Combine(MapBuilderTests.Fixtures, "chapters", "test_2x2.json"), MapBuilderTests.Rooms,
            id => id == "Rat" ? rat : null);
        var chapter = Objects.Instantiate(TemplateLibrary.Current.Find("TestChapter")!).GetComponent<QFChapter>()!;
        var controller = rt.MakeController(chapter);
        chapter.Init(true);
        var floor = chapter.GetCurrentFloor()!;
        var start = floor.StartRoom!;
        var end = floor.EndRoom!;
        var hero = rt.MakeWalker("Hero", start.PlayerSpawnPos!.SpawnPosition, hero: true);
        controller._heroCharacter = hero.GetComponent<HeroCharacter>();
        rt.Tick();

        start.TopDownRoom!.PlayerEntered();
        rt.Tick();
        hero.Transform.Position = start.EastPortal!.Transform.Position;
        rt.Wait(0.1f);
        Assert.Same(end, floor.CurrentRoom);
        Assert.True(end.WestPortal!.Enabled == false, "the end room locks its doors");

        for (var wave = 0; wave < 2; wave++)
        {
            // The pause lets a wave appear. The second one comes only after both enemies of the
            // first are dead, so each pass must find exactly two.
            rt.Wait(0.6f);
            var enemies = end.GetEnemiesInRoom();
            Assert.Equal(2, enemies.Count);
            foreach (var enemy in enemies) enemy.Health!.Kill();
        }
        Assert.True(end.IsCompleted);
        // Gives the exit time to open after the last kill; the hero is moved onto it only once it
        // is active.
        rt.Wait(2.1f);
        Assert.True(end.EndPortal!.IsActive);
        hero.Transform.Position = end.EndPortal.Transform.Position;
        rt.Wait(0.2f);

        var milestones = rt.LogSink.Messages().Where(m => Milestones.Contains(m)).ToList();
        // The first completion is the start room, which has nothing to fight. Four removals
        // follow, two a wave, and the end room completes only after the fourth.
        Assert.Equal(["Room Completed", "enemy removed", "enemy removed", "enemy removed", "enemy removed", "Room Completed", "Floor Completed"], milestones);
        Assert.Equal(1, rt.Count(Constant.ON_FLOOR_COMPLETED));
        Assert.Equal([Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Constant.ON_ROOM_COMPLETED, Constant.EVENT_PLAYER_EXIT_ROOM,
            Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Constant.ON_ROOM_COMPLETED, Constant.ON_FLOOR_COMPLETED], rt.PostKeys());
        Assert.True(rt.Run.GetRoomData(1, 0)!.IsRoomCleared);
        Assert.Equal((1, 0), (rt.Run.CurrentRoomXIndex, rt.Run.CurrentRoomYIdnex));
        Assert.Empty(rt.LogSink.Messages(LogLevel.Error));
    }
}
