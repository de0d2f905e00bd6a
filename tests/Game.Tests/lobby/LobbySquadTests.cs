/*
 * Checks which units the lobby's character layout holds after changes to the roster, the hero or a
 * saved run, and the camera size for several screen shapes. Data is prepared before Open, then
 * Settle steps frames until the reload ends and Shown reads the ids in list order. Later changes
 * are made in the roster first and then announced through EventModeDispatcher or a popup button,
 * and must settle again before the list is compared.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

public sealed class LobbySquadTests
{
    private static LobbyCharacterLayout Layout() => Objects.FindFirst<LobbyCharacterLayout>()!;

    private static string[] Shown() => Layout()._characters.Select(c => c.BaseStat!.StringID).ToArray();

    private static void Settle(LobbyFixture f)
    {
        // The cap of 600 frames makes a stuck reload fail the assert below instead of looping
        // forever. With no reload under way, no frame is run.
        for (var i = 0; i < 600 && Layout().IsReloading; i++) f.Frames(1);
        Assert.False(Layout().IsReloading);
    }

    // Hero1, Captain1 and Captain2, five Troop1.
    private static void BigSquad(LobbyFixture f)
    {
        // The starting roster already has Hero1, Captain1 and one Troop1, so one captain and four
        // troops bring the squad to eight.
        var roster = GameDataManager.CharacterUserData;
        roster.AddCharacterUnlock("Captain2", 1);
        roster.UseCaptain("Captain2");
        for (var i = 0; i < 4; i++) roster.AddTroop("Troop1");
    }

    [Fact]
    public void The_deployed_squad_stands_in_its_areas_and_a_troop_fewer_removes_the_last_of_its_kind()
    {
        using var f = new LobbyFixture();
        BigSquad(f);
        f.Open();
        Settle(f);
        Assert.Equal(new[] { "Hero1", "Captain1", "Captain2", "Troop1", "Troop1", "Troop1", "Troop1", "Troop1" }, Shown());
        var layout = Layout();
        for (var i = 0; i < layout._characters.Count; i++)
        {
            var unit = layout._characters[i];
            // Relies on the order asserted above: index 0 is the hero, 1 and 2 the captains, 3 to
            // 7 the troops.
            var area = (i == 0 ? layout.HeroArea : i < 3 ? layout.CaptainArea : layout.TroopArea)!.WorldRect;
            var p = unit.Transform.Position;
            // Placed inside the area; by now it may have stepped a little on its first roam.
            Assert.InRange(p.X, area.X - 1f, area.X + area.Width + 1f);
            Assert.InRange(p.Y, area.Y - 1f, area.Y + area.Height + 1f);
        }
        // Copied before the reload, since the layout's own list will change. The first four must
        // stay and the fifth must go.
        var troops = layout._characters.Skip(3).ToList();

        var roster = GameDataManager.CharacterUserData;
        Assert.True(roster.RemoveTroop("Troop1", 2));
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_TROOP);
        Settle(f);

        Assert.Equal(7, layout._characters.Count);
        Assert.Equal(troops.Take(4), layout._characters.Skip(3));
        f.Frames(1);
        Assert.False(troops[4].Exists());
    }

    [Fact]
    public void Changing_the_hero_swaps_only_the_hero_and_overlapping_reloads_never_show_a_unit_twice()
    {
        using var f = new LobbyFixture();
        f.Open();
        Settle(f);
        var before = Layout()._characters.Skip(1).ToList();
        var roster = GameDataManager.CharacterUserData;
        roster.AddCharacterUnlock("Hero2", 1);
        roster.UseHero("Hero2");

        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_HERO);
        EventModeDispatcher.Dispatch(Constant.EVENT_CHANGE_HERO);
        // Both events arrive with no frame between them, so the reloads overlap. The peak is
        // sampled after each frame because a duplicate that soon vanished would not show in the
        // final list.
        var most = 0;
        for (var i = 0; i < 600 && Layout().IsReloading; i++)
        {
            f.Frames(1);
            most = Math.Max(most, Layout()._characters.Count(c => c.BaseStat!.StringID == "Hero2"));
        }

        Assert.Equal(1, most);
        // The units that stay move up to indexes 0 and 1 and the new hero is appended, so after a
        // swap the hero is not first.
        Assert.Equal(new[] { "Captain1", "Troop1", "Hero2" }, Shown());
        Assert.Equal(before, Layout()._characters.Take(2));
    }

    [Fact]
    public void A_saved_run_shows_its_own_squad_and_after_a_discard_the_roster_is_shown()
    {
        using var f = new LobbyFixture();
        f.State.ChapterPlayData!.SetCurrentChapter(1, 0);
        var saved = GameDataManager.CharacterGameData;
        saved.CharacterDatas.Add(new CharacterData("Hero1"));
        saved.CharacterDatas.Add(new CharacterData("Troop2"));
        saved.CharacterDatas.Add(new CharacterData("Troop2"));
        f.Open();
        Settle(f);
        Assert.Equal(new[] { "Hero1", "Troop2", "Troop2" }, Shown());

        f.Popups.GetFrameOnTop<ContinuePopup>()!._btnCancel!.Press();
        // Settle returns at once if no reload has begun, so one frame runs first to let the
        // discard start it.
        f.Frames(1);
        Settle(f);

        Assert.Equal(new[] { "Hero1", "Captain1", "Troop1" }, Shown());
    }

    /// <summary>
    /// Height over width is about 1.78, 2.22, and 0.56 for both landscape rows, which differ in
    /// pixels but share one size.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5f)]
    [InlineData(1080, 2400, 5.5f)]
    [InlineData(1280, 720, 4.5f)]
    [InlineData(1920, 1080, 4.5f)]
    public void The_camera_size_follows_the_screen_shape(int width, int height, float size) =>
        Assert.Equal(size, LobbyCharacterLayout.CameraSize(width, height));
}
