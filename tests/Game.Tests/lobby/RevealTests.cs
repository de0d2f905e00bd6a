/*
 * Tests how granted rewards are shown: the plain list reveal, the chest reveal with its opening
 * animation, and the support chest that leads into it. The first test checks the row arithmetic
 * alone. The others open a lobby fixture, hand reward lines to a popup's ShowGUI and run time
 * forward to just before or after the moment when the continue button is due. That button is the
 * sign that a reveal has finished.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

public sealed class RevealTests
{
    [Theory]
    [InlineData(7, 3, new[] { 3, 3, 1 })]
    [InlineData(7, 2, new[] { 3, 4 })]
    [InlineData(2, 3, new[] { 2, 0, 0 })]
    public void Rewards_fill_rows_of_three_and_the_last_row_takes_the_rest(int rewards, int rows, int[] perRow)
    {
        var counts = new int[rows];
        // Each reward index is mapped to its row and counted there. With 7 rewards in 2 rows,
        // indexes 0 to 2 fill the first row and 3 to 6 all go to the last, giving 3 and 4.
        for (var i = 0; i < rewards; i++) counts[OpenChestPopup.RowOf(i, rows)]++;
        Assert.Equal(perRow, counts);
    }

    /// <summary>
    /// Alternates gold and gems with amounts rising from 10, so that a line shown out of order
    /// would be noticed by its text.
    /// </summary>
    private static List<OfferPackOpenRewardItem> Lines(int n) =>
        Enumerable.Range(0, n).Select(i => new OfferPackOpenRewardItem(i % 2 == 0 ? OfferPackRewardType.Gold : OfferPackRewardType.Gem, null, 10 + i)).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_list_reveal_pops_its_items_in_order_and_shows_continue_after_a_fifth_of_a_second_each_and_half_a_second(int n)
    {
        using var f = new LobbyFixture();
        f.Open();
        var reveal = f.Popups.Show<OpenOfferPackPopup>(null, false, false, false)!;
        reveal.SetTitle("Daily Reward", true);
        reveal.ShowGUI(Lines(n));
        Assert.Equal(n, reveal.Views.Count);
        // The items exist at once but start at scale zero; the pop only scales them up later.
        Assert.All(reveal.Views, v => Assert.Equal(0f, v.AvatarContainer!.LocalScale.X));
        Assert.Equal(Enumerable.Range(0, n).Select(i => "+ " + (10 + i)), reveal.Views.Select(v => v.txtCurrencyAmout!.Text));

        // One frame, then 0.2 s per item, then 0.5 s.
        var due = 0.2f * n + 0.5f;
        // The two checks stand 0.05 s either side of the due time. For four items it is 0.8 + 0.5
        // = 1.3 s, so the button is looked for at 1.25 s and 1.35 s; for none it is 0.5 s.
        f.Run(due - 0.05f);
        Assert.False(reveal.ContinueBtn!.SceneObject.ActiveSelf);
        f.Run(0.1f);
        Assert.True(reveal.ContinueBtn.SceneObject.ActiveSelf);
        Assert.All(reveal.Views, v => Assert.True(v.AvatarContainer!.LocalScale.X > 0.9f));

        // A second reveal starts over under its own title.
        reveal.SetTitle("Lucky Wheel Rewards", true);
        reveal.ShowGUI(Lines(1));
        Assert.Single(reveal.Views);
        // Counting the children of the rows as well as the views shows that the first reveal's
        // items have left the rows and not just the list.
        Assert.Equal(1, reveal.RewardItemContainer.Sum(r => r.ChildCount));
        Assert.Equal("Lucky Wheel Rewards", reveal.titleText!.Text);
    }

    [Fact]
    public void A_chest_without_its_skeleton_logs_and_reveals_at_once_and_one_with_it_plays_the_opening_first()
    {
        using var f = new LobbyFixture();
        f.Open();
        var reveal = f.Popups.Show<OpenChestPopup>(null, false, false, false)!;
        var lines = new List<ChestRewardItem> { new(ChestRewardType.CaptainShard, "Captain1", 4, 0), new(ChestRewardType.Gold, null, 0, 120) };

        reveal.ShowGUI("NoSuchChest", lines);
        // Two lines are due after 0.4 + 0.5 = 0.9 s, and 1.0 s is run. An added wait for an
        // opening animation would leave the button hidden here.
        f.Run(0.2f * 2 + 0.6f);
        Assert.True(f.Log.Contains("Cannot load chest anim", LogLevel.Error));
        Assert.True(reveal.ContinueBtn!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "+ 4", "+ 120" }, new[] { reveal.Views[0].txtCardAmount!.Text, reveal.Views[1].txtGoldAmout!.Text });
        Assert.True(reveal.Views[0].goCard!.ActiveSelf);
        Assert.False(reveal.Views[1].goCard!.ActiveSelf);

        reveal.ShowGUI("Chest1", lines);
        f.Run(0.5f);
        Assert.Equal(OpenChestPopup.OpenAnimation, reveal.ChestSpineAnim!.thisSkeletonControl!.Player.AnimationState?.GetCurrent(0)?.Animation.Name);
        // The same popup is reused, so ShowGUI has to hide the button that the previous reveal
        // left visible.
        Assert.False(reveal.ContinueBtn.SceneObject.ActiveSelf);
        f.Run(2f);
        Assert.DoesNotContain(f.Log.Messages(LogLevel.Error), m => m == "add fail!!");
        Assert.Equal(OpenChestPopup.IdleAnimation, reveal.ChestSpineAnim.thisSkeletonControl!.Player.AnimationState?.GetCurrent(0)?.Animation.Name);
        Assert.True(reveal.ContinueBtn.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_support_chest_shows_its_cards_and_gold_and_the_advert_opens_it_for_free()
    {
        using var f = new LobbyFixture();
        GameDataManager.IsChapterCompleted = false;
        // The advert service loads its first rewarded advert while the lobby starts.
        _ = AdsManager.Instance;
        // Opening the lobby is enough to bring the support chest popup on top here; the test does
        // not show it itself, so the chapter flag has to be set before this call.
        f.Open();
        var popup = f.Popups.GetFrameOnTop<SupportChestPopup>()!;
        var chest = GameDataManager.SupportChestSO!.ChestData!;
        Assert.Equal(chest.CaptainCardAmount.ToString(), popup.CardAmountText!.Text);
        Assert.Equal(chest.GoldMin + " - " + chest.GoldMax, popup.GoldRangeText!.Text);
        var gold = GameDataManager.GetUserGold();
        var held = GameDataManager.UserShopData!.GetChestItemByID(chest.ID)?.amount ?? 0;

        popup.btnOpen!.Press();
        f.Run(0.5f);

        Assert.False(popup.IsShowing);
        Assert.IsType<OpenChestPopup>(f.Popups.GetFrameOnTop());
        Assert.InRange(GameDataManager.GetUserGold() - gold, chest.GoldMin, chest.GoldMax);
        // The stock of this chest is unchanged, so the free chest is opened on the spot and
        // neither added to the player's chests nor taken from them.
        Assert.Equal(held, GameDataManager.UserShopData!.GetChestItemByID(chest.ID)?.amount ?? 0);
    }
}
