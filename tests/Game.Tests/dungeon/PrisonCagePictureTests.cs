using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.ui.hud;
using Quarnfell.Kit;
using Quarnfell.Map;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// The prison dialog over the battle in a real window, and a lit cage glowing beside the hero before it opens.
/// Set QUARNFELL_KEEP_PRISON_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class PrisonCagePictureTests
{
    [WindowFact]
    public void The_dialog_shows_the_caged_troop_cards_the_villager_and_the_deck_over_the_battle_and_the_lit_cage_glows()
    {
        using var f = new RunSceneFixture(RoomObjectTests.ObjectRooms);
        f.Start();
        new SceneObject("Battle View").AddComponent<BattleView>();
        var cage = f.Room(0, 0).PrisonCageLst[0];
        var hero = f.Controller!.HeroCharacter!;
        var p = cage.Transform.Position;
        hero.TeleportLocation(new Vector3(p.X + 1.2f, p.Y - 0.5f, 0f));
        f.RunFor(1.5f);
        Assert.True(cage.IsAlerting);

        using var host = new WindowHost(f.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        var lit = Capture(host, f.Runtime, "lit");
        cage.Trigger();
        for (var i = 0; i < 40; i++) f.Tick(0.05f);
        var dialog = Capture(host, f.Runtime, "dialog");
        try
        {
            // The gold sparkles read near the cage before the dialog; the dialog's panel covers the centre after it.
            Assert.True(CountNear(lit, new Color32(255, 204, 64, 255), 70) > 5, "no gold sparkles in the lit picture");
            // Five "Employ" buttons, "Rescue" and "Close" in the accent colour, and the panel's colour over most of the picture.
            var accent = UIStyle.Accent.ToColor32();
            Assert.True(CountNear(dialog, accent, 20) > 8000, "the dialog's buttons do not show");
            Assert.True(CountNear(lit, accent, 20) < 2000, "the battle already shows the dialog's buttons");
            Assert.True(CountNear(dialog, UIStyle.Panel.ToColor32(), 10) > 60000, "the panel does not show");
            Assert.Equal(cage.UnitLst.Count, f.Screens!.PrisonCageGUI!.Items().Count);
        }
        finally
        {
            Keep(lit);
            Keep(dialog);
        }
    }

    internal static string Capture(WindowHost host, Runtime runtime, string name) => PictureFiles.Capture(host, "prison-" + name, still: runtime);

    internal static int CountNear(string path, Color32 colour, int tolerance) => PictureFiles.CountNear(path, colour, tolerance);

    internal static void Keep(string path) => PictureFiles.Keep(path, "QUARNFELL_KEEP_PRISON_SHOTS");
}
