/*
 * Tests three timed reward sources: the lucky wheel, the piggy bank and the resting free chest.
 * Each test opens a reward fixture, which supplies the economy, a clock starting at 01/01/2026
 * 12:00:00, the list of saved keys and the list of posted events. A small helper then installs the
 * wheel's or bank's rules together with a new record. Tests act on the record and check what was
 * paid, what was saved and in which order, and when the next period begins.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class LuckyWheelTests
{
    /// <summary>
    /// Pieces 0 and 1 are equal in content, so only the returned index can tell them apart. The
    /// gold piece comes last, where it also serves as the fallback for draws beyond the weights.
    /// </summary>
    private static LuckyWheelDataSO Wheel(RewardFixture f, int gemPrice = 30)
    {
        var chest = f.AddItem(new ChestDataSO { ID = "Chest2" });
        var wheel = new LuckyWheelDataSO
        {
            GemPrice = gemPrice,
            Pieces = new LuckyPieceDataSO?[]
            {
                new() { Type = RewardType.Chest, ChestReward = chest, Amount = 1 },
                new() { Type = RewardType.Chest, ChestReward = chest, Amount = 1 },
                new() { Type = RewardType.Gold, Amount = 250 },
            },
            FreeProbabilities = new[] { 50, 30, 20 },
            BuyProbabilities = new[] { 50, 30, 20 },
        };
        f.State.LuckyWheelDataSO = wheel;
        f.State.LuckyWheelData = new LuckyWheelData();
        return wheel;
    }

    [Theory]
    [InlineData(81, 2)]
    [InlineData(50, 0)]
    [InlineData(51, 1)]
    [InlineData(1, 0)]
    [InlineData(100, 2)]
    public void A_draw_lands_on_the_first_piece_whose_running_weight_reaches_it(int draw, int piece)
    {
        using var f = new RewardFixture();
        // Running sums of 50, 30, 20 are 50, 80 and 100. A draw of 50 reaches the first sum and
        // gives piece 0, 51 needs the second, and 81 passes 80 and so gives piece 2.
        Assert.Equal(piece, Wheel(f).PieceForDraw(new[] { 50, 30, 20 }, draw));
        Assert.False(f.Logged("lucky wheel"));
    }

    [Fact]
    public void Weights_short_of_the_draw_grant_the_last_piece_with_an_error()
    {
        using var f = new RewardFixture();
        var wheel = Wheel(f);
        // The sums are 50, 80 and 90, so 95 is reached by none of them and the last index is
        // returned with an error.
        Assert.Equal(2, wheel.PieceForDraw(new[] { 50, 30, 10 }, 95));
        Assert.True(f.Logged("find no piece for a draw of 95"));

        // A paid spin whose weights never reach the draw still pays out after the gems were taken.
        wheel.BuyProbabilities = new[] { 0, 0, 0 };
        f.Economy.UserGem = 30;
        // Paying and drawing are separate calls: BuySpin takes the gems and Spin grants the piece.
        // A failed draw after payment would cost the player 30 gems for nothing.
        Assert.Equal(ActionUserError.DONE, f.State.LuckyWheelData!.BuySpin());
        var (index, lines) = f.State.LuckyWheelData.Spin();
        Assert.Equal(2, index);
        Assert.Equal(250, Assert.Single(lines).Amount);
        Assert.Equal(250, f.Economy.UserGold);
    }

    [Fact]
    public void The_free_spin_moves_the_next_one_six_hours_ahead_also_for_a_chest_and_saves_the_wheel()
    {
        using var f = new RewardFixture();
        var wheel = Wheel(f);
        // With the full weight on piece 0 the random draw can only give the chest, which makes the
        // result predictable.
        wheel.FreeProbabilities = new[] { 100, 0, 0 };
        var record = f.State.LuckyWheelData!;
        Assert.True(record.IsFreeSpinReady());

        var (index, lines) = record.UseFreeSpin();

        Assert.Equal(0, index);
        Assert.Equal((OfferPackRewardType.Chest, "Chest2"), (lines[0].Type, lines[0].RewardID));
        // Six hours from 12:00. The chest reward is stored in the shop record, hence the shop save
        // before the wheel's own.
        Assert.Equal("01/01/2026 18:00:00", record.NextRefreshTime);
        Assert.False(record.IsFreeSpinReady());
        Assert.Equal(new[] { "shop_data", "lucky_wheel_data" }, f.SavedKeys());
    }

    [Theory]
    [InlineData(30, 29, ActionUserError.NOT_ENOUGHT_GOLD, 29)]
    [InlineData(0, 29, ActionUserError.NOT_ENOUGHT_GOLD, 29)]
    [InlineData(30, 30, ActionUserError.DONE, 0)]
    public void A_paid_spin_takes_the_price_in_gems_or_changes_nothing(int price, int gems, ActionUserError code, int gemsAfter)
    {
        using var f = new RewardFixture();
        Wheel(f, price);
        f.Economy.UserGem = gems;
        // The text is compared after both refusal and success, because buying touches the gems
        // alone; the wheel record changes later, when the spin is made.
        var before = f.State.LuckyWheelData!.ToSaveString();

        Assert.Equal(code, f.State.LuckyWheelData.BuySpin());

        Assert.Equal(gemsAfter, f.Economy.UserGem);
        Assert.Equal(code == ActionUserError.DONE ? new[] { "economy_data" } : Array.Empty<string>(), f.SavedKeys());
        Assert.Equal(before, f.State.LuckyWheelData.ToSaveString());
    }

    [Fact]
    public void A_paid_spin_grants_by_the_paid_weights_and_saves_the_wheel()
    {
        using var f = new RewardFixture();
        var wheel = Wheel(f);
        // All weight on the gold piece fixes the outcome, so the economy is saved for the gold and
        // then the wheel.
        wheel.BuyProbabilities = new[] { 0, 0, 100 };
        var (index, _) = f.State.LuckyWheelData!.Spin();
        Assert.Equal(2, index);
        Assert.Equal(new[] { "economy_data", "lucky_wheel_data" }, f.SavedKeys());
    }
}

public class PiggyBankTests
{
    /// <summary>
    /// Installs the rules and a new record whose period is still running. The record is returned so
    /// that tests can set its amounts directly.
    /// </summary>
    private static PiggyBankData Bank(RewardFixture f, int maxGem = 300, int addGem = 50, bool x2 = false)
    {
        f.State.PiggyBankDataSO = new PiggyBankDataSO { MaxGem = maxGem, AddGem = addGem, X2WhenMaxGem = x2 };
        return f.State.PiggyBankData = new PiggyBankData();
    }

    /// <summary>
    /// Counts saves of the bank alone, so a test can compare the number before and after one run.
    /// </summary>
    private static int PiggySaves(RewardFixture f) => f.SavedKeys().Count(k => k == "piggy_bank_data");

    [Theory]
    [InlineData(50, new[] { 50, 100, 150, 200, 250, 300, 300 })]
    [InlineData(80, new[] { 80, 160, 240, 300, 300 })]
    public void Runs_fill_the_bank_up_to_its_cap_and_a_full_bank_saves_nothing(int addGem, int[] amounts)
    {
        using var f = new RewardFixture();
        var bank = Bank(f, addGem: addGem);
        var previous = 0;
        for (var run = 0; run < amounts.Length; run++)
        {
            var saves = PiggySaves(f);
            var pre = bank.PreCollectedGems;
            bank.AddCollectedGem();
            Assert.Equal(amounts[run], bank.CollectedGems);
            // Full means full before this run, so the run that first reaches 300 still saves and
            // the one after it does not.
            var full = run > 0 && amounts[run - 1] == 300;
            Assert.Equal(full ? saves : saves + 1, PiggySaves(f));
            // The earlier amount is what the bank held before the run. A full bank leaves it as it
            // was, for example at 250 with steps of 50, until UpdatePreCollectedGems brings it
            // level with the 300.
            Assert.Equal(full ? pre : previous, bank.PreCollectedGems);
            previous = amounts[run];
        }
        bank.UpdatePreCollectedGems();
        Assert.Equal(300, bank.PreCollectedGems);
    }

    [Theory]
    [InlineData(300, 300, true, 600)]
    [InlineData(299, 300, true, 299)]
    [InlineData(300, 300, false, 300)]
    [InlineData(300, 250, true, 600)]
    public void Taking_the_bank_pays_double_only_when_full_and_doubling(int collected, int maxGem, bool x2, int paid)
    {
        using var f = new RewardFixture();
        var bank = Bank(f, maxGem: maxGem, x2: x2);
        bank.CollectedGems = collected;
        bank.PreCollectedGems = collected;
        // Moving the clock an hour shows that the new period runs two days from the claim: 13:00
        // on 3 January, not 12:00.
        f.Rt.Clock.AdvanceSeconds(3600);

        var rewards = bank.ClaimReward();

        Assert.Equal(paid, f.Economy.UserGem);
        Assert.Equal((OfferPackRewardType.Gem, paid), (rewards[0].Type, rewards[0].Amount));
        Assert.Equal((0, 0), (bank.CollectedGems, bank.PreCollectedGems));
        Assert.Equal("01/03/2026 13:00:00", bank.NextRefreshTime);
        Assert.Equal(new[] { "economy_data", "piggy_bank_data" }, f.SavedKeys());
    }

    [Fact]
    public void Taking_an_empty_bank_posts_its_zero_line_and_no_gem_change()
    {
        using var f = new RewardFixture();
        var bank = Bank(f);
        Dictionary<string, object>? payload = null;
        Brennix.Utilities.EventDispatcher.RegisterListener(Constant.EVENT_PIGGY_BANK_CHANGED, p => payload = p);

        bank.ClaimReward();

        // Only the bank's event is posted. A payout of 0 raises no gem event, yet its reward line
        // is still sent, so listeners can rely on finding one.
        Assert.Equal(new[] { Constant.EVENT_PIGGY_BANK_CHANGED }, f.Posted);
        var line = Assert.Single(Assert.IsType<List<OfferPackOpenRewardItem>>(payload!["rewards"]));
        Assert.Equal((OfferPackRewardType.Gem, 0), (line.Type, line.Amount));
    }

    [Fact]
    public void A_period_that_ended_empties_the_bank_before_the_next_run_adds()
    {
        using var f = new RewardFixture();
        var bank = Bank(f);
        bank.CollectedGems = 200;
        // Two days overdue. The new period counts from now and ends on 3 January; adding two days
        // to the old time would land on the present moment.
        bank.NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddDays(-2));

        bank.AddCollectedGem();

        // The 200 old gems are dropped first and the run's 50 added after. In the other order the
        // new gems would be lost as well.
        Assert.Equal(50, bank.CollectedGems);
        Assert.Equal(0, bank.PreCollectedGems);
        Assert.Equal("01/03/2026 12:00:00", bank.NextRefreshTime);
        Assert.Equal(new[] { Constant.EVENT_PIGGY_BANK_CHANGED }, f.Posted);
    }

    [Fact]
    public void A_running_period_is_left_alone_and_an_unreadable_time_restarts_it_keeping_the_gems()
    {
        using var f = new RewardFixture();
        var bank = Bank(f);
        bank.CollectedGems = 120;
        // A new record's period has not ended yet, so the check changes and saves nothing.
        bank.CheckRefresh();
        Assert.Equal(120, bank.CollectedGems);
        Assert.Empty(f.SavedKeys());

        // No such day or hour exists, so the text cannot be parsed. The bank starts a new period
        // but keeps its 120 gems, unlike a period that truly ended.
        bank.NextRefreshTime = "31.02.2026 25:00";
        bank.CheckRefresh();
        // The first check replaced the bad text, so the second finds a readable time and adds no
        // further warning.
        bank.CheckRefresh();

        Assert.Equal(120, bank.CollectedGems);
        Assert.Equal("01/03/2026 12:00:00", bank.NextRefreshTime);
        Assert.Single(f.Rt.LogSink.Messages(LogLevel.Warning), m => m.Contains("piggy bank's time"));
        Assert.Empty(f.Posted);
    }
}

public class FreeChestRefreshTests
{
    [Fact]
    public void Refreshing_a_listed_free_chest_rests_it_and_saves_an_unknown_id_saves_nothing()
    {
        using var f = new RewardFixture();
        var chests = f.State.FreeChestData = new FreeChestData();
        chests.FreeChestItems.Add(new FreeChestDataItem("Chest3", ""));

        // An id that is not listed is ignored without an exception and without a save.
        chests.RefreshFreeChest("Chest9");
        Assert.Empty(f.SavedKeys());

        chests.RefreshFreeChest("Chest3");
        // The rest lasts one hour from the clock's 12:00.
        Assert.Equal("01/01/2026 13:00:00", chests.GetFreeChestItem("Chest3")!.NextRefreshTime);
        Assert.False(chests.IsFreeChestReady("Chest3"));
        Assert.Equal(new[] { "free_chest_data" }, f.SavedKeys());
    }
}
