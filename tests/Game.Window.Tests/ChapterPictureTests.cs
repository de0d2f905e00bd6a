using System.Numerics;
using Quarnfell.App;
using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// Chapter 1 in a real window from the intro, the hero walked by the pilot into its first fight; the frame is saved
/// once three enemies stand in the locked room. Set QUARNFELL_KEEP_RUN_SHOTS to a folder to keep the picture.
/// </summary>
public sealed class ChapterPictureTests
{
    [WindowFact]
    public void The_first_fight_shows_the_hero_warm_enemies_barred_doors_and_the_hero_health_on_the_hud()
    {
        using var game = new WindowGame("chapter", seed: 1);
        var runtime = game.Runtime;
        var host = game.Host;
        game.BootWithPilot();

        // Once the fight is in view one frame is drawn, and kept if the fight still holds after it.
        QFRoom? room = null;
        host.Frame();
        for (var frame = 0; frame < 30_000 && !room.Exists(); frame++)
        {
            runtime.Tick(1f / 60f);
            if (!FightRoom().Exists()) continue;
            host.Frame();
            room = FightRoom();
        }
        Assert.True(room.Exists(), "the hero never stood in a fight with three enemies");
        var shot = game.Shot("fight.png", keepAs: "chapter-fight.png");
        Assert.NotNull(shot);
        var camera = FrameDraw.Current.Camera;
        Vector2 Screen(Vector3 world) => camera.WorldToScreen(new Vector2(world.X, world.Y + 0.4f)) * (1080f / camera.ViewportSize.Y);

        var hero = GamePlayQF.Instance!.HeroCharacter!;
        var h = Screen(hero.Position);
        // The hero's blue body, or its gold outline while a hit flashes the body white.
        var heroBody = Color.FromBytes(0x35, 0x66, 0xC8);
        var heroPixels = shot!.Count((int)h.X - 50, (int)h.Y - 50, (int)h.X + 50, (int)h.Y + 50, heroBody, 40)
            + shot.Count((int)h.X - 50, (int)h.Y - 50, (int)h.X + 50, (int)h.Y + 50, BattlePalette.HeroOutline, 40);
        Assert.True(heroPixels > 60, $"hero in the player's colours ({heroPixels} pixels)");

        var warm = 0;
        foreach (var enemy in room!.GetEnemiesInRoom())
        {
            if (!enemy.Exists() || enemy.IsDead()) continue;
            var e = Screen(enemy.Position);
            if (shot.CountWhere((int)e.X - 40, (int)e.Y - 40, (int)e.X + 40, (int)e.Y + 40, c => c.R > c.B + 40 && c.R > c.G + 10) > 40) warm++;
        }
        Assert.True(warm >= 3, $"{warm} enemies in warm colours");

        var barred = 0;
        foreach (var door in new[] { room.NorthPortal, room.SouthPortal, room.EastPortal, room.WestPortal })
        {
            if (!door.Exists()) continue;
            var d = Screen(door.Transform.Position);
            if (shot.Count((int)d.X - 60, (int)d.Y - 60, (int)d.X + 60, (int)d.Y + 60, BattlePalette.DoorBars, 30) > 40) barred++;
        }
        Assert.True(barred >= 1, "the locked room's doors are barred");

        // The hero's health bar fill at the top left of the HUD.
        Assert.True(shot.Count(0, 880, 700, 1080, Color.FromBytes(92, 200, 110), 30) > 400, "the hero's health bar on the HUD");
    }

    // The room the hero fights in, once three living enemies stand in the open part of the screen (not under the HUD's
    // panels) and none of them flashes from a hit: the frame just drawn shows them as they are.
    private static QFRoom? FightRoom()
    {
        if (GamePlayQF.Instance is not { } run || !run.Exists() || run.HeroCharacter is not { } hero || !hero.Exists()) return null;
        if (Room.PlayerRoom?.GetComponent<QFRoom>() is not { } room || !room.Exists() || room.IsCompleted) return null;
        var camera = FrameDraw.Current.Camera;
        var now = GameTime.Time;
        var live = 0;
        foreach (var enemy in room.GetEnemiesInRoom())
        {
            if (!enemy.Exists() || !enemy.IsLive() || enemy.GetComponent<UnitView>() is not { } view) continue;
            if (view.LookAt(now) is UnitLook.Hit or UnitLook.Death) continue;
            var p = camera.WorldToScreen(new Vector2(enemy.Position.X, enemy.Position.Y + 0.4f)) / camera.ViewportSize;
            var underHud = (p.X < 0.3f && p.Y > 0.62f) || (p.X < 0.24f && p.Y < 0.36f) || (p.X > 0.76f && p.Y > 0.62f);
            if (p.X is > 0.03f and < 0.97f && p.Y is > 0.05f and < 0.92f && !underHud) live++;
        }
        return live >= 3 ? room : null;
    }
}
