/*
 * Checks the leaderboard panel: its generated rows, the top-three markers, the own row, and the
 * event and user models behind them. The constructor runs before each test, loads the scene,
 * confirms the panel starts hidden and clicks the button, so each test begins with the list open.
 * Tests read a live row through Row and then rebind that row with UpdateView instead of scrolling.
 * Dispose releases the runtime after each test.
 */
using System.Numerics;
using Brennix.Core.Test;
using Brennix.UI.Common;
using Brennix.Utilities;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

public class LeaderboardTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private RankGUI _panel = null!;
    private RankButton _button = null!;
    private readonly Sprite[] _topSprites = DormantTestScene.TopSprites();
    private readonly Sprite _defaultSprite = DormantTestScene.PlainBadge();

    public LeaderboardTests()
    {
        _rt.LoadScene("ranks", () =>
        {
            var canvas = UIBuilder.Canvas("Canvas");
            var built = DormantTestScene.BuildLeaderboard(canvas.Transform, canvas.Transform, Vector2.Zero, _topSprites, _defaultSprite);
            _panel = built.panel;
            _button = built.button;
        });
        // The scene callback fills _panel and _button, so both are read only after loading and one
        // tick.
        _rt.Tick();
        Assert.False(_panel.SceneObject.ActiveSelf);
        // The handler is called directly with no event data, which works only while the button
        // ignores its argument.
        _button.OnPointerClick(null!);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A row without a live holder or view component fails here with a null reference, so ask only
    /// for rows the list is showing.
    /// </summary>
    private RankItem Row(int index) => (RankItem)_panel.list!.GetItemViewsHolder(index).GetViewComponent()!;

    [Fact]
    public void The_button_lists_one_hundred_generated_users_from_rank_one()
    {
        Assert.True(_panel.SceneObject.ActiveSelf);
        Assert.Equal(100, _panel.list!.ItemsCount);
        var first = Row(0);
        Assert.Equal("1", first.userRank!.Text);
        Assert.Equal("UserName 0", first.userName!.Text);
        Assert.Equal("100", first.userTrophy!.Text);
    }

    /// <summary>
    /// "UserName 9" has exactly ten characters and stays whole. "UserName 10" has eleven, so its
    /// first ten are kept and ".." is added.
    /// </summary>
    [Theory]
    [InlineData(9, "UserName 9")]
    [InlineData(10, "UserName 1..")]
    public void Long_names_are_cut_to_ten_characters(int i, string shown)
    {
        var item = Row(0);
        item.UpdateView(i, RankButton.GenerateUsers()[i]);
        Assert.Equal(shown, item.userName!.Text);
        Assert.Equal((i + 1).ToString(), item.userRank!.Text);
    }

    [Fact]
    public void Three_top_images_mark_the_first_three_rows_and_hide_their_rank()
    {
        // One row is rebound from index 0 to 3, so the last step also proves that a reused row
        // drops its top sprite and brings its rank label back.
        var item = Row(0);
        var users = RankButton.GenerateUsers();
        for (var i = 0; i < 3; i++)
        {
            item.UpdateView(i, users[i]);
            Assert.Same(_topSprites[i], item.topRankImage.rankImage!.Sprite);
            Assert.True(item.topRankImage.rankImage.SceneObject.ActiveSelf);
            Assert.False(item.userRank!.SceneObject.ActiveSelf);
        }
        item.UpdateView(3, users[3]);
        Assert.Same(_defaultSprite, item.topRankImage.rankImage!.Sprite);
        Assert.True(item.userRank!.SceneObject.ActiveSelf);
        Assert.Equal("4", item.userRank.Text);
    }

    [Fact]
    public void A_short_event_array_falls_back_to_the_default_event()
    {
        var fired = new List<string>();
        var events = new TopRankEvent { topEvents = new UIEvent?[] { new() } };
        events.topEvents[0]!.AddListener(() => fired.Add("top"));
        // Index 0 fires "top". Index 5 lies past the one-entry array and records nothing until a
        // default event with a listener is set; the same call then fires "default".
        events.Apply(0);
        events.Apply(5);
        events.defaultEvent = new UIEvent();
        events.defaultEvent.AddListener(() => fired.Add("default"));
        events.Apply(5);
        Assert.Equal(new[] { "top", "default" }, fired);
    }

    [Fact]
    public void The_own_row_hides_while_the_rank_show_event_says_shown()
    {
        EventDispatcher.PostEvent(RankGUI.OnUserRankShow, new Dictionary<string, object> { ["is_show"] = true });
        Assert.False(_panel.selfRank!.ActiveSelf);
        EventDispatcher.PostEvent(RankGUI.OnUserRankShow, new Dictionary<string, object> { ["is_show"] = false });
        Assert.True(_panel.selfRank.ActiveSelf);
    }

    [Fact]
    public void A_cloned_user_shares_its_json()
    {
        // There is no avatar key, so the URL reads as an empty string. Both users hold the same
        // JObject, so a change to it through one is seen by the other.
        var user = new UserModel(new JObject { ["id"] = 7, ["name"] = "Ava", ["trophy"] = 1234, ["extra"] = true });
        var clone = user.Clone();
        Assert.Same(user.data, clone.data);
        Assert.Equal((7L, "Ava", "", 1234L), (clone.userId, clone.userName, clone.userAvatarUrl, clone.userTrophy));
    }
}
