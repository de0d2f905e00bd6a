using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.ui.hud;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;
using Quarnfell.Turorial;
using Quarnfell.UI;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests.dungeon.tutorial;

/// <summary>
/// The tutorial in a real window (English): the comic's first page, and the cage dialog under the veil with one
/// "Employ" lifted above it, the hand and the guide text. Set QUARNFELL_KEEP_TUTORIAL_SHOTS to a folder to keep them.
/// </summary>
public sealed class TutorialPictureTests
{
    [WindowFact]
    public void The_first_page_then_the_cage_dialog_under_the_veil_with_employ_lifted_the_hand_and_the_guide()
    {
        using var f = new RunSceneFixture(placedChapter: true);
        f.State.ChapterUserData!.GamePlayTutorialFinished = false;
        using var host = new WindowHost(f.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        Localization.SetLanguage("en");
        var run = f.Start();
        new SceneObject("Battle View").AddComponent<BattleView>();
        new SceneObject("TutorialManager").AddComponent<TutorialPlayer>();
        var highlight = TutorialScreens.BuildHighlight();

        var comic = TutorialIntro.Instance;
        comic.ShowView(TutorialScreens.LoadPages("ComicIntro1"));
        f.RunFor(1.2f);
        var page = Capture(host, f.Runtime, "page");
        comic.ContinueButton!.Press();
        f.RunFor(1.2f);

        var template = (TroopCharacter)GameDataManager.GetCharacterObject("Troop1")!;
        var caged = new List<TroopCharacter> { template, template, template };
        EventDispatcher.PostEvent(Constant.EVENT_PRISON_OPEN, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = caged });
        f.Screens!.ShowPrisonCageGUI(caged, 20, false);
        f.RunFor(0.9f);
        var employ = Capture(host, f.Runtime, "employ");
        try
        {
            // The page fills the window: its dusk sky, the ghouls' green, the gold "Continue".
            Assert.True(CountNear(page, new Color32(70, 110, 60, 255), 12) > 1500, "the ghouls do not show");
            Assert.True(CountNear(page, UIStyle.Accent.ToColor32(), 20) > 300, "Continue does not show");
            // Under the veil the dialog's panel is dark; one Employ stays bright, with the hand and the gold-edged guide.
            Assert.True(highlight.IsHighlighting);
            Assert.Equal("Employ some troops to your army", highlight.GuideText!.Text);
            var accent = CountNear(employ, UIStyle.Accent.ToColor32(), 20);
            Assert.InRange(accent, 300, 4000);
            Assert.True(CountNear(employ, UIStyle.Panel.ToColor32(), 10) < 2000, "the panel is not under the veil");
            Assert.True(CountNear(employ, new Color32(255, 255, 255, 255), 12) > 400, "the hand or the guide text does not show");
            Assert.True(run.Exists());
        }
        finally
        {
            Keep(page);
            Keep(employ);
        }
    }

    private static string Capture(WindowHost host, Runtime runtime, string name) => PictureFiles.Capture(host, "tutorial-" + name);

    private static int CountNear(string path, Color32 colour, int tolerance) => PictureFiles.CountNear(path, colour, tolerance);

    private static void Keep(string path) => PictureFiles.Keep(path, "QUARNFELL_KEEP_TUTORIAL_SHOTS");
}
