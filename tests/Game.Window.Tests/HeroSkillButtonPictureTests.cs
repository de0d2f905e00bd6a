using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.App;
using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The hero's skill button in a real window at the start of chapter 1: pressed, the hero spins on a gold whirl (first
/// picture), then four seconds on the round button at the lower right is half swept over by its dark cooldown (second
/// picture). Set QUARNFELL_KEEP_RUN_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class HeroSkillButtonPictureTests
{
    [WindowFact]
    public void A_press_spins_the_hero_and_the_button_shows_its_cooldown_sweep_mid_way()
    {
        using var game = new WindowGame("skill", seed: 1);
        var runtime = game.Runtime;
        var host = game.Host;
        var pilot = game.BootWithPilot();

        // Into the run until the hero stands ready with its skill button shown.
        for (var frame = 0; frame < 20_000 && !Ready(); frame++) runtime.Tick(1f / 60f);
        Assert.True(Ready(), "the run never showed the hero's skill button");
        Objects.Destroy(pilot);
        game.Tick(30);

        var hud = GamePlayUI.Instance!;
        var button = hud.SkillButton!;
        var hero = GamePlayQF.Instance!.HeroCharacter!;
        var skill = hero.activeSkills[0].SkillAbility!;
        button.OnInteract();
        for (var i = 0; i < 600 && skill.State != ActiveState.START; i++) runtime.Tick(1f / 60f);
        Assert.Equal(ActiveState.START, skill.State);
        game.Tick(12);
        host.Frame();
        Assert.Equal(UnitLook.Spin, hero.GetComponent<UnitView>()!.LookAt(GameTime.Time));
        Assert.NotNull(game.Shot("skill-spin.png"));

        game.Tick(4 * 60);
        host.Frame();
        var shot = game.Shot("skill-cooldown.png");
        Assert.NotNull(shot);
        var fill = button.CountdownImage!.FillAmount;
        Assert.InRange(fill, 0.25f, 0.75f);
        Assert.True(button.CountdownImage.IsActiveAndEnabled, "the sweep is shown");
        Assert.False(skill.State == ActiveState.NONE);

        // The button at the lower right (the shot's rows count from the bottom): the gold icon shows under the sweep.
        var gold = shot!.CountWhere(1640, 80, 1840, 280, c => c.R > 200 && c.G > 150 && c.B < 110);
        Assert.True(gold > 100, $"the gold burst of the skill icon ({gold} pixels)");
    }

    private static bool Ready()
    {
        if (GamePlayQF.Instance is not { } run || !run.Exists() || run.HeroCharacter is not { } hero || !hero.Exists()) return false;
        return hero.IsActiveCharacter && GamePlayUI.Instance is { } hud && hud.Exists() && hud.SkillButton is { } b && b.IsActiveAndEnabled;
    }
}
