/*
 * Opens the statue's dialog and the recruiter's popup over a running battle in a hidden window and
 * checks the captured picture. Both tests go the same way: start the run, add the battle view,
 * bring the hero beside the object until it alerts, open the window, trigger the object, tick
 * until the screen has settled, then capture. The asserts look at the GUI objects as well as at
 * pixel colours, so a screen that is open but not drawn also fails.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.ui.hud;
using Quarnfell.Kit;
using static Quarnfell.Game.Tests.dungeon.PrisonCagePictureTests;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The statue's dialog over the battle in a real window (QUARNFELL_KEEP_PRISON_SHOTS keeps the pictures).</summary>
public sealed class StatueDialogPictureTests
{
    [WindowFact]
    public void The_dialog_shows_three_buff_icons_the_selected_ones_name_and_its_buttons_over_the_battle()
    {
        using var f = new RunSceneFixture(RoomObjectTests.ObjectRooms);
        f.Start();
        new SceneObject("Battle View").AddComponent<BattleView>();
        var statue = f.Room(0, 0).SkillStatueLst[0];
        var p = statue.Transform.Position;
        // 1.2 across and 0.5 along y puts the hero 1.3 from the statue, beside it and not on top
        // of it.
        f.Controller!.HeroCharacter!.TeleportLocation(new Vector3(p.X + 1.2f, p.Y - 0.5f, 0f));
        // The alert needs time to come up, and the assert below confirms it before the statue is
        // triggered.
        f.RunFor(1.5f);
        Assert.True(statue.IsAlerting);

        using var host = new WindowHost(f.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        statue.Trigger();
        // Twenty ticks of 0.05 s let one second of game time pass, so the dialog is captured after
        // it has opened.
        for (var i = 0; i < 20; i++) f.Tick(0.05f);
        var shot = Capture(host, f.Runtime, "statue");
        try
        {
            var dialog = f.Screens!.SkillStatueGUI!;
            Assert.True(dialog.IsShown);
            Assert.Equal(3, dialog.SkillItemGUILst.Count(i => i.RepresentBuf?.Avatar is not null));
            Assert.False(string.IsNullOrEmpty(dialog.SkillNameText!.Text));
            // "Select" in the accent colour, the icons' blue rims, the panel over most of the picture.
            Assert.True(CountNear(shot, UIStyle.Accent.ToColor32(), 20) > 1500, "the Select button does not show");
            Assert.True(CountNear(shot, new Color32(110, 170, 255, 255), 16) > 200, "the buff icons' rims do not show");
            Assert.True(CountNear(shot, UIStyle.Panel.ToColor32(), 10) > 30000, "the panel does not show");
        }
        finally { Keep(shot); }
    }
}

/// <summary>The recruiter's popup over the battle in a real window.</summary>
public sealed class RecruiterPopupPictureTests
{
    [WindowFact]
    public void The_popup_shows_the_captain_cards_the_info_and_its_buttons_over_the_battle()
    {
        using var f = new RunSceneFixture(RoomObjectTests.ObjectRooms);
        f.Start();
        // Set before the recruiter is triggered: with chapter 2 unlocked the popup has two
        // captains to show, the number asserted below.
        f.State.ChapterUserData!.UnlockedChapterID = 2;
        new SceneObject("Battle View").AddComponent<BattleView>();
        var recruiter = f.Room(0, 0).NPCCaptainLst[0];
        var p = recruiter.Transform.Position;
        f.Controller!.HeroCharacter!.TeleportLocation(new Vector3(p.X + 1.2f, p.Y - 0.5f, 0f));
        f.RunFor(1.5f);
        Assert.True(recruiter.IsAlerting);

        using var host = new WindowHost(f.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        recruiter.Trigger();
        for (var i = 0; i < 20; i++) f.Tick(0.05f);
        // Picks the first card, then half a second more passes so that the selection is drawn
        // before the capture.
        f.Screens!.npcCaptainUI!.OnCaptainSelectedHandler(0);
        for (var i = 0; i < 10; i++) f.Tick(0.05f);
        var shot = Capture(host, f.Runtime, "recruiter");
        try
        {
            var popup = f.Screens.npcCaptainUI;
            Assert.True(popup.IsShown);
            // A card counts only if both it and its avatar are switched on, so an unused card or
            // one without a picture is left out.
            Assert.Equal(2, popup.SelectCaptainLst.Count(i => i.SceneObject.ActiveSelf && i.CaptainAvatar!.SceneObject.ActiveSelf));
            Assert.False(string.IsNullOrEmpty(popup.CaptainNameText!.Text));
            Assert.True(CountNear(shot, UIStyle.Accent.ToColor32(), 20) > 1500, "the Select button does not show");
            Assert.True(CountNear(shot, new Color32(120, 210, 140, 255), 16) > 150, "the captain cards' rims do not show");
            Assert.True(CountNear(shot, UIStyle.Panel.ToColor32(), 10) > 30000, "the panel does not show");
        }
        finally { Keep(shot); }
    }
}
