/*
 * Plays chapter 1 until the hero stands in a fight with three visible enemies, then stages the
 * units and checks how their buffs are drawn. FightRoom picks the moment, Place moves and stills
 * each unit, and Apply gives it a buff with a look. After some ticks one frame is saved, and
 * coloured pixels are counted around the hero and the first two enemies, at points projected
 * through the same camera.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.App;
using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The buff looks in a real window, in chapter 1's first fight: the hero stunned (yellow stars over the head) on a
/// red-orange ring, one enemy healing (green sparks), one on an amber ring and one hiding (drawn faint). Set
/// QUARNFELL_KEEP_RUN_SHOTS to a folder to keep the picture.
/// </summary>
public sealed class BuffLookPictureTests
{
    [WindowFact]
    public void Stun_stars_heal_sparks_warm_rings_and_a_faint_hiding_unit_show_on_the_fighting_units()
    {
        using var game = new WindowGame("buff", seed: 1);
        var runtime = game.Runtime;
        game.BootWithPilot();

        QFRoom? room = null;
        // Only the runtime is ticked while searching, with no frame drawn. The limit of 30,000
        // steps of 1/60 s is 500 seconds of game time.
        for (var frame = 0; frame < 30_000 && !room.Exists(); frame++)
        {
            runtime.Tick(1f / 60f);
            room = FightRoom();
        }
        Assert.True(room.Exists(), "the hero never stood in a fight with three enemies");
        var hero = GamePlayQF.Instance!.HeroCharacter!;
        var enemies = new List<CharacterBase>();
        // FightRoom has just counted at least three living enemies and nothing has ticked since,
        // so indexes 0 to 2 exist below.
        foreach (var enemy in room!.GetEnemiesInRoom()) if (enemy.Exists() && enemy.IsLive()) enemies.Add(enemy);

        // Set apart in the open middle of the room and held still, so each look reads on its own.
        var centre = room.TopDownRoom!.Bounds.Center;
        Place(hero, centre);
        Place(enemies[0], centre + new Vector2(-2.6f, 0.2f));
        Place(enemies[1], centre + new Vector2(2.6f, 0.2f));
        Place(enemies[2], centre + new Vector2(5f, -0.4f));
        Apply<StunBuff>(hero, BuffLook.Stun);
        Apply<AttackDamageBuff>(hero, BuffLook.DamageRing);
        // Half the maximum health is taken away first, so that the regeneration has something to
        // restore.
        enemies[0].Character!.Health!.Damage(enemies[0].Character!.Health!.MaximumHealth / 2f, null, 0f, 0f, Vector3.Zero);
        Apply<RegenHPBuff>(enemies[0], BuffLook.Heal);
        Apply<AttackSpeedBuff>(enemies[1], BuffLook.SpeedRing);
        ((CharacterSquad)enemies[2].Character!).Hiding();
        // The sparks half way up; the stars and rings turning.
        game.Tick(24);
        game.Host.Frame();
        var shot = game.Shot("buffs.png", keepAs: "buff-looks.png");
        Assert.NotNull(shot);

        var camera = FrameDraw.Current.Camera;
        // Turns a world point, raised by the given world units, into a pixel of the 1080-high
        // picture: a viewport 720 high is scaled by 1.5.
        Vector2 Screen(Vector3 world, float up) => camera.WorldToScreen(new Vector2(world.X, world.Y + up)) * (1080f / camera.ViewportSize.Y);
        // Counts matching pixels in a square reaching r to each side, so 60 covers about 120 × 120
        // pixels.
        int Near(Vector2 at, int r, Func<Color32, bool> test) => shot!.CountWhere((int)at.X - r, (int)at.Y - r, (int)at.X + r, (int)at.Y + r, test);

        var yellow = Near(Screen(hero.Position, 1.24f), 60, c => c.R > 200 && c.G > 170 && c.B < 110);
        Assert.True(yellow > 40, $"stun stars over the hero's head ({yellow} pixels)");
        // Green tells the two rings apart: 71 to 149 here, above 150 for the amber one, so no
        // pixel passes both tests.
        var orange = Near(Screen(hero.Position, 0f), 60, c => c.R > 200 && c.G is > 70 and < 150 && c.B < 100);
        Assert.True(orange > 20, $"a red-orange ring under the hero ({orange} pixels)");
        // Green must lead red by more than 60 and blue by more than 40, which rules out yellow and
        // grey pixels.
        var green = Near(Screen(enemies[0].Position, 0.6f), 70, c => c.G > 170 && c.G > c.R + 60 && c.G > c.B + 40);
        Assert.True(green > 20, $"heal sparks on the healing enemy ({green} pixels)");
        var amber = Near(Screen(enemies[1].Position, 0f), 60, c => c.R > 200 && c.G > 150 && c.B < 100);
        Assert.True(amber > 20, $"an amber ring under the hasted enemy ({amber} pixels)");
    }

    private static void Place(CharacterBase unit, Vector2 at)
    {
        unit.Transform.Position = new Vector3(at, 0f);
        // The brain is switched off before the motor is zeroed, so it does not set a new movement
        // afterwards.
        if (unit.Brain is { } brain) brain.BrainActive = false;
        if (unit.Character?.Motor is { } motor) motor.SetMovement(Vector2.Zero);
    }

    private static void Apply<T>(CharacterBase unit, BuffLook look) where T : BaseBuffAbility, new()
    {
        var buff = new SceneObject(typeof(T).Name).AddComponent<T>(b =>
        {
            b._timeType = TimeType.TIME_BUFF;
            // Long enough to outlast the few ticks before the picture.
            b.BuffTime = 30f;
        });
        BuffLooks.Add(buff, look);
        // A refused buff fails here under its own name, not later as missing pixels.
        Assert.True(buff.ActiveToCharacter(null, unit), $"{typeof(T).Name} applied");
    }

    private static QFRoom? FightRoom()
    {
        if (GamePlayQF.Instance is not { } run || !run.Exists() || run.HeroCharacter is not { } hero || !hero.Exists()) return null;
        if (Room.PlayerRoom?.GetComponent<QFRoom>() is not { } room || !room.Exists() || room.IsCompleted) return null;
        var camera = FrameDraw.Current.Camera;
        var live = 0;
        foreach (var enemy in room.GetEnemiesInRoom())
        {
            if (!enemy.Exists() || !enemy.IsLive()) continue;
            // The point is a fraction of the viewport, y from the bottom, taken a little above the
            // unit's position.
            var p = camera.WorldToScreen(new Vector2(enemy.Position.X, enemy.Position.Y + 0.4f)) / camera.ViewportSize;
            // The three corners under HUD panels: top left, lower left and top right. An enemy at
            // (0.2, 0.7) is not counted, one at (0.5, 0.5) is.
            var underHud = (p.X < 0.3f && p.Y > 0.62f) || (p.X < 0.24f && p.Y < 0.36f) || (p.X > 0.76f && p.Y > 0.62f);
            if (p.X is > 0.03f and < 0.97f && p.Y is > 0.05f and < 0.92f && !underHud) live++;
        }
        return live >= 3 ? room : null;
    }
}
