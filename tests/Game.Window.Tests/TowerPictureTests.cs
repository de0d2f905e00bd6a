using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// Tower 1 in a real window with the shipped content: the run climbs to its second floor, the hero and three troops
/// walk into the pillar-ring hall and the frame is saved once two of its enemies wear the floor's warm buff ring. Set
/// QUARNFELL_KEEP_RUN_SHOTS to a folder to keep the picture.
/// </summary>
public sealed class TowerPictureTests
{
    [WindowFact]
    public void A_second_floor_hall_shows_tower_stone_the_squad_ringed_enemies_and_2F_on_the_minimap()
    {
        using var game = new WindowGame("tower", seed: 3);
        var runtime = game.Runtime;
        var host = game.Host;
        // The game as launched: the intro reads the records, then the tower is chosen and its run started.
        GameBoot.Configure(runtime, dev: false);
        host.Frame();
        game.Tick(300);
        GameDataManager.ChapterUserData!.SelectedTower = GameDataManager.TowerData!.GetTowerById(1);
        GameDataManager.CharacterUserData.AddCharacterUnlock("Hero1", 1);
        GameDataManager.CharacterUserData.usingTowerHero = "Hero1";

        runtime.Scenes.Load(TowerScene.Name);
        host.Frame();
        for (var i = 0; i < 600 && GamePlayQF.Instance is not { IsPlaying: true }; i++) runtime.Tick(1f / 60f);
        var run = Assert.IsType<GamePlayTower>(GamePlayQF.Instance);
        Assert.True(run.IsPlaying);
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        game.Tick(120);
        var floor = run.GameChapter!.GetCurrentFloor()!;
        Assert.Equal(1, run.GameChapter.CurrentFloorIndex);
        var troop = (TroopCharacter)GameDataManager.GetCharacterObject("Troop1")!;
        for (var i = 0; i < 3; i++) run.CreateTroopUnit(troop);
        var hall = floor.RoomMatrix[1, 1]!; // the pillar-ring hall
        run.ForceTeleportHeroIntoRoom(hall);

        // Frames at a fixed 60 a second without drawing until two enemies stand ringed in the open; then one
        // frame is drawn and saved.
        var ready = false;
        for (var frame = 0; frame < 6000 && !ready; frame++)
        {
            runtime.Tick(1f / 60f);
            // The squad must not win before the shot: the hall's enemies hold out.
            foreach (var enemy in hall.GetEnemiesInRoom())
                if (enemy.Exists() && enemy.Health is { } health && health.MaximumHealth < 1e8f)
                {
                    health.MaximumHealth = health.InitialHealth = 1e9f;
                    health.SetHealth(1e9f);
                }
            ready = Ringed(hall, inView: true) >= 2;
            // Every two seconds the hero steps up to an enemy standing off (its troops follow), so the fight fills
            // the open middle of the screen.
            if (ready || frame % 120 != 0 || Ringed(hall, inView: false) < 2) continue;
            foreach (var enemy in hall.GetEnemiesInRoom())
            {
                if (!enemy.Exists() || !enemy.IsLive()) continue;
                run.HeroCharacter!.TeleportLocation(enemy.Position + new Vector3(enemy.Position.X > hall.Transform.Position.X + 10f ? -2f : 2f, -0.5f, 0f));
                break;
            }
        }
        host.Frame();
        var shot = game.Shot("tower.png", keepAs: "tower-floor2.png");
        Assert.NotNull(shot);
        Assert.True(ready, $"two ringed enemies never stood in the hall: {hall.GetEnemiesInRoom().Count} enemies, {hall.GetEnemiesInRoom().Count(e => e.Exists() && e.GetComponentInChildren<Quarnfell.Abilities.AttackDamageBuff>().Exists())} with the buff, room {hall.XIndex},{hall.YIndex} completed {hall.IsCompleted}, hero room {Room.PlayerRoom?.Name}; " + string.Join("; ", hall.GetEnemiesInRoom().Select(e => $"{e.IsLive()} {e.GetComponentInChildren<Quarnfell.Abilities.AttackDamageBuff>()?.IsActive} {e.GetComponentInChildren<Quarnfell.Abilities.AttackDamageBuff>()?.activeAtTime} now {GameTime.Time} at {Screen(e.Position)} cam {FollowCamera.Main!.Position}")));

        // Tower stone: the grey-blue floor fills much of the screen, the crypt's grey none.
        var towerFloor = shot!.Count(0, 0, 1920, 1080, TileSets.Tower.FloorA, 6) + shot.Count(0, 0, 1920, 1080, TileSets.Tower.FloorB, 6);
        var cryptFloor = shot.Count(0, 0, 1920, 1080, TileSets.Crypt.FloorA, 4) + shot.Count(0, 0, 1920, 1080, TileSets.Crypt.FloorB, 4);
        Assert.True(towerFloor > 300_000, $"tower floor pixels {towerFloor}");
        Assert.True(cryptFloor < towerFloor / 20, $"crypt floor pixels {cryptFloor}");

        // The squad: the hero and its three troops in the player's blue.
        var heroBody = Color.FromBytes(0x35, 0x66, 0xC8);
        var h = Screen(run.HeroCharacter!.Position);
        Assert.True(shot.Count((int)h.X - 300, (int)h.Y - 300, (int)h.X + 300, (int)h.Y + 300, heroBody, 60) > 200, "the squad in the player's colours");
        Assert.Equal(4, run.CharacterContainer!.Owner.GetComponentsInChildren<CharacterBase>().Count(c => c.IsLive()));

        // Each ringed enemy's warm ring at its feet.
        var ringed = 0;
        foreach (var enemy in hall.GetEnemiesInRoom())
        {
            if (!enemy.Exists() || !enemy.IsLive()) continue;
            var e = Screen(enemy.Position);
            if (shot.CountWhere((int)e.X - 70, (int)e.Y - 40, (int)e.X + 70, (int)e.Y + 40, c => c.R > 200 && c.G > 90 && c.G < 190 && c.B < 110) > 30) ringed++;
        }
        Assert.True(ringed >= 2, $"{ringed} enemies with a warm ring");

        // The minimap names the floor.
        Assert.Equal("2F", QFGUIManager.Instance.MinimapGUI!.FloorIndexText!.Text);
    }

    // A world point in screen pixels of the 1920 × 1080 window (origin lower-left), from the following camera.
    private static Vector2 Screen(Vector3 world)
    {
        var camera = FollowCamera.Main!;
        var unitsToPixels = 1080f / (2f * camera.OrthographicSize);
        return new Vector2(960f + (world.X - camera.Position.X) * unitsToPixels, 540f + (world.Y - camera.Position.Y) * unitsToPixels);
    }

    // Living enemies of the hall that have worn their ring for a moment, stand in the open part of the screen (not
    // under the HUD's corners) and are not flashing from a hit.
    private static int Ringed(QFRoom hall, bool inView)
    {
        var now = GameTime.Time;
        var count = 0;
        foreach (var enemy in hall.GetEnemiesInRoom())
        {
            if (!enemy.Exists() || !enemy.IsLive() || enemy.GetComponentInChildren<Quarnfell.Abilities.AttackDamageBuff>() is not { IsActive: true } buff) continue;
            if (now - buff.activeAtTime < 0.3f) continue;
            if (enemy.GetComponent<UnitView>() is { } view && view.LookAt(now) is UnitLook.Hit or UnitLook.Death) continue;
            if (!inView) { count++; continue; }
            var p = Screen(enemy.Position) / new Vector2(1920f, 1080f);
            // From the top: the portrait and troop slots at the upper left, the minimap at the upper right, the stick
            // at the lower left, the skill button at the lower right.
            var down = 1f - p.Y;
            var underHud = (p.X < 0.3f && down < 0.45f) || (p.X > 0.8f && down < 0.36f) || (p.X < 0.24f && down > 0.6f) || (p.X > 0.8f && down > 0.55f);
            if (p.X is > 0.05f and < 0.95f && p.Y is > 0.08f and < 0.92f && !underHud) count++;
        }
        return count;
    }
}
