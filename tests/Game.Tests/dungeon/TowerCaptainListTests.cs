/*
 * Builds a small UI scene by hand around the tower captain list and checks what it shows and how
 * it scrolls. The constructor starts a tower run first, then builds the list and ticks once so it
 * can set itself up. One test fills the list from the run's unlock and squad data through
 * RefreshCaptainList, while the scrolling test replaces the models with nine made-up ones. Cells
 * come from a template whose factory is BuildCell, and assertions reach them through the list's
 * view holders.
 */
using Brennix.UI.Common;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// The tower captain list in a test-only scene: a 3-cell viewport over the list of unlocked captains not in the tower
/// squad, with its locked cell, its arrows and its scrolling.
/// </summary>
public sealed class TowerCaptainListTests : IDisposable
{
    /// <summary>
    /// Shared by the viewport height, the list's default item size and the cell's own size. They
    /// must agree for exactly three rows to fit: 3 * 100 = 300.
    /// </summary>
    private const float CellHeight = 100f;
    private readonly RunSceneFixture _f = new(RoomObjectTests.ObjectRooms, tower: true);
    private readonly TowerCaptainList _list;

    public TowerCaptainListTests()
    {
        _f.Start();
        _list = BuildList();
        _f.Tick();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>The list as a scene would place it: a viewport of three cells, the cell template and the arrows.</summary>
    private static TowerCaptainList BuildList()
    {
        var canvas = UIBuilder.Canvas("TowerCaptainListScene", 700);
        var rect = UIBuilder.Element("TowerCaptainList", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 3 * CellHeight));
        var viewport = UIBuilder.Fill("Viewport", rect.Transform);
        viewport.SceneObject.AddComponent<Mask>();
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = rect.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var up = UIBuilder.Element("Up", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(30, 30)).SceneObject.AddComponent<Image>();
        var down = UIBuilder.Element("Down", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(30, 30)).SceneObject.AddComponent<Image>();
        // The references are assigned in the initialiser callback, so the list has its template,
        // scroll view and arrows together as it is added. The arrows hang on the canvas and not
        // inside the masked viewport, which keeps them from being clipped or scrolled.
        return rect.SceneObject.AddComponent<TowerCaptainList>(l =>
        {
            l.Parameters.ItemPrefab = new Template("TowerCaptainGUIItem", BuildCell);
            l.Parameters.DefaultItemSize = CellHeight;
            l.ScrollView = scroll;
            l.upImg = up;
            l.downImg = down;
        });
    }

    /// <summary>
    /// Makes one cell with the parts TowerCaptainGUIItem reads. A new part that the cell needs must
    /// be added here too, or tests using the list will meet a null field.
    /// </summary>
    private static SceneObject BuildCell()
    {
        var root = new SceneObject("TowerCaptainGUIItem");
        root.AddComponent<UIRect>().SizeDelta = new Vector2(400, CellHeight);
        Label Text(string name) => UIBuilder.Label(UIBuilder.Fill(name, root.Transform).Transform, string.Empty, name: name + "Text");
        var use = new SceneObject("btnUse", root.Transform);
        use.AddComponent<UIRect>();
        var cell = root.AddComponent<TowerCaptainGUIItem>(c =>
        {
            c.avatar = UIBuilder.Fill("Avatar", root.Transform).SceneObject.AddComponent<Image>();
            c.shadow = UIBuilder.Fill("Shadow", root.Transform).SceneObject;
            c.txLevel = Text("Level");
            c.txName = Text("Name");
            c.txCard = Text("Card");
            c.txtHP = Text("HP");
            c.txtATK = Text("ATK");
            c.txtAS = Text("AS");
            c.goCard = c.txCard.SceneObject;
            c.btnUse = use.AddComponent<ToggleButton>();
            c.btnEnhance = UIBuilder.Button(root.Transform, "+", Vector2.Zero, new Vector2(40, 40), null, "btnEnhance");
            c.EnhanceAlert = UIBuilder.Fill("EnhanceAlert", root.Transform).SceneObject;
        });
        // The click handler is wired here by code, since this cell has no authored scene to bind
        // it.
        cell.btnUse!.onInteract.AddListener(cell.OnClickUse);
        return root;
    }

    [Fact]
    public void The_list_holds_the_unlocked_captains_outside_the_tower_squad_and_ends_with_one_locked_cell()
    {
        // Unlocking up to chapter 2 and putting Captain2 in the squad leaves Captain1 and Captain3
        // to list. Both changes come before the refresh, which rebuilds the models from them.
        _f.State.ChapterUserData!.UnlockedChapterID = 2;
        _f.State.CharacterTowerData!.CharacterDatas.Add(new CharacterData("Captain2"));
        _list.RefreshCaptainList();
        _f.RunFor(0.3f);

        // The locked cell is a model without an ID, hence the null at the end. It sits at index 2,
        // the last row that fits the three-cell viewport, so its view can be fetched below without
        // scrolling.
        Assert.Equal(new string?[] { "Captain1", "Captain3", null }, _list.Models.Select(m => m.strID));
        Assert.False(_list.Models[^1].isUnlock);
        Assert.All(_list.Models.Take(2), m => Assert.NotNull(m.characterInfo));

        // The cells: a captain's with its level, stats and Use; the locked one with the placeholders.
        var first = (TowerCaptainGUIItem)_list.GetItemViewsHolder(0).GetViewComponent()!;
        Assert.Equal("Lv.1", first.txLevel!.Text);
        Assert.Equal(_list.Models[0].characterInfo!.CharName, first.txName!.Text);
        Assert.True(first.btnUse!.SceneObject.ActiveSelf);
        Assert.True(first.btnUse.CurrentState);
        var locked = (TowerCaptainGUIItem)_list.GetItemViewsHolderIfVisible(2)!.GetViewComponent()!;
        Assert.Equal(("Lv.?", "???????", "???"), (locked.txLevel!.Text, locked.txName!.Text, locked.txtHP!.Text));
        Assert.False(locked.btnUse!.SceneObject.ActiveSelf);
        Assert.True(locked.shadow!.ActiveSelf);

        // Use employs the captain and plays the button.
        first.OnClickUse();
        _f.RunFor(0.5f);
        Assert.Contains(_f.Controller!.HeroCharacter!.captainList, c => c.CharID == "Captain1");
    }

    /// <summary>
    /// The expected top row is the captain's index less one, held at zero: C5 gives 4, C1 gives 0,
    /// and C0 also gives 0 because no row comes before it.
    /// </summary>
    [Theory]
    [InlineData("C0", 0)]
    [InlineData("C1", 0)]
    [InlineData("C5", 4)]
    public void Scrolling_to_a_captain_brings_the_one_before_it_to_the_top(string id, int top)
    {
        // Nine rows of 100 make 900 units against a 300 viewport, so the largest offset is about
        // 600. Row 4 can therefore reach the top, and the list still has rows below it in each
        // case, which is why the down arrow is expected throughout.
        var models = Enumerable.Range(0, 9).Select(i => new CaptainLobbyModel { strID = "C" + i, isUnlock = true }).ToList();
        _list.Models = models;
        _list.SetItems(models);
        _f.Tick();
        // Starting from row 3 makes the C0 and C1 cases scroll back up. From the top they would
        // pass even if nothing moved.
        _list.ScrollTo(3);
        _f.Tick();

        _list.ScrollToCaptain(id);
        _f.RunFor(0.5f);

        // The last argument is a number of decimal places, so the offsets must agree to one
        // decimal once the half second of scrolling is over.
        Assert.Equal(_list.GetItemOffset(top), _list.ContentOffset, 1);
        Assert.Equal(top > 0, _list.upImg!.SceneObject.ActiveSelf);
        Assert.True(_list.downImg!.SceneObject.ActiveSelf);
        // The view is looked up by the captain's own index and not by the top row, because the
        // focus belongs to the requested captain. A count of one shows that the focus effect was
        // not repeated during the scroll.
        var focused = _list.GetItemViewsHolderIfVisible(models.FindIndex(m => m.strID == id))!.GetViewComponent() as TowerCaptainGUIItem;
        Assert.Equal(1, focused!.FocusCount);
    }
}
