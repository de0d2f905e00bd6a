/*
 * Puts hand-written JSON into the fixture's memory store, runs GameDataManager.LoadStartData and
 * checks how out-of-range values come back from the static GameDataManager. The text has to be in
 * the store before the load, and the records are read only after it. The timer tests write their
 * times relative to the fixture's clock, so the expected times can be worked out to the second.
 * The last test stores no text: it saves a ChapterUserData to a string and reads it back to follow
 * a null chest reward.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.data;

/// <summary>What the records do at load with values their operations never leave, and with empty asset fields.</summary>
public class RecordRepairTests
{
    /// <summary>
    /// Each row gives the store key, the record text, the field label the warning must carry and a
    /// reader for the loaded value. The reader is a delegate because the rows are built before the
    /// record is loaded. The UserTempSoul row uses int.MinValue, which has no positive counterpart
    /// in an int, so flipping the sign could not repair it.
    /// </summary>
    public static TheoryData<string, string, string, Func<string>> Negatives => new()
    {
        { K.USER_ECONOMY_DATA, "{\"UserGold\":-5,\"UserGem\":3}", "UserGold", () => $"{GameDataManager.UserEconomyData.UserGold},{GameDataManager.UserEconomyData.UserGem}" },
        { K.USER_ECONOMY_DATA, "{\"UserEnergy\":-60}", "UserEnergy", () => $"{GameDataManager.State.UserEconomyData!.UserEnergy}" },
        { K.USER_ECONOMY_DATA, "{\"UserTempSoul\":-2147483648}", "UserTempSoul", () => $"{GameDataManager.UserEconomyData.UserTempSoul}" },
        { K.USER_SHOP_DATA, "{\"ChestLst\":{\"list\":[{\"ID\":\"Chest1\",\"amount\":-3}]}}", "ChestLst Chest1 amount", () => $"{GameDataManager.UserShopData!.ChestLst[0].amount}" },
        { K.USER_SHOP_DATA, "{\"DailyRewardIndex\":-1}", "DailyRewardIndex", () => $"{GameDataManager.UserShopData!.DailyRewardIndex}" },
        { K.CHARACTER_USER_DATA, "{\"usingHero\":\"Hero1\",\"heroUnlockList\":{\"list\":[{\"strID\":\"Hero1\",\"level\":-4}]}}", "heroUnlockList Hero1 level", () => $"{GameDataManager.CharacterUserData.heroUnlockList[0].level}" },
        { K.CHARACTER_USER_DATA, "{\"usingHero\":\"Hero1\",\"captainUnlockList\":{\"list\":[{\"strID\":\"Captain1\",\"level\":1,\"numCard\":-7}]}}", "captainUnlockList Captain1 numCard", () => $"{GameDataManager.CharacterUserData.captainUnlockList[0].numCard}" },
        { K.PIGGY_BANK_DATA, "{\"CollectedGems\":-9}", "CollectedGems", () => $"{GameDataManager.PiggyBankData!.CollectedGems}" },
        { K.USER_CHAPTER_DATA, "{\"TowerClear\":{\"m_keys\":[1],\"m_values\":[-2]}}", "TowerClear[1]", () => $"{GameDataManager.ChapterUserData!.TowerClear![1]}" },
    };

    [Theory]
    [MemberData(nameof(Negatives))]
    public void A_negative_count_or_balance_is_set_to_zero_at_load_with_one_warning_naming_record_and_field(string key, string text, string field, Func<string> held)
    {
        using var f = new StoreFixture();
        f.Memory.SetString(key, text);
        GameDataManager.LoadStartData();

        // Single fails on a second warning for the same field as well as on none. Warnings about
        // other fields do not match the label and are let through.
        var warning = Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(field + " was"));
        Assert.Contains($"\"{key}\"", warning.Message);
        // Looking for a minus sign fits every reader, including the first one, which prints two
        // values: \"-5,3\" fails and \"0,3\" passes.
        Assert.DoesNotContain("-", held());
        Assert.Empty(f.Notices);
    }

    [Fact]
    public void Timers_far_ahead_of_a_clock_set_back_restart_within_one_period()
    {
        using var f = new StoreFixture();
        var now = f.Rt.Clock.LocalNow;
        string At(DateTime t) => RecordTime.ToInvariantText(t);
        // LastEnergyTime is two days ahead, where one energy point takes 300 s. The chest below is
        // 30 days ahead of a period of 86400 s, and the wheel 7 hours ahead of a period of 6.
        f.Memory.SetString(K.USER_ECONOMY_DATA, $"{{\"UserEnergy\":10,\"LastEnergyTime\":\"{At(now.AddDays(2))}\"}}");
        f.Memory.SetString(K.FREE_CHEST_DATA, $"{{\"FreeChestItems\":{{\"list\":[{{\"ID\":\"FreeChest1\",\"NextRefreshTime\":\"{At(now.AddDays(30))}\"}}]}}}}");
        f.Memory.SetString(K.LUCKY_WHEEL_DATA, $"{{\"NextRefreshTime\":\"{At(now.AddHours(7))}\"}}");
        f.Memory.SetString(K.PIGGY_BANK_DATA, "{}");

        GameDataManager.LoadStartData();

        // The energy time marks the start of a refill, so it falls back to now. The chest and
        // wheel times mark the end of a wait, so they become now plus one full period.
        Assert.Equal(At(now), GameDataManager.UserEconomyData.LastEnergyTime);
        Assert.Equal(At(now.AddSeconds(86400)), GameDataManager.FreeChestData!.FreeChestItems[0].NextRefreshTime);
        Assert.Equal(At(now.AddHours(6)), GameDataManager.LuckyWheelData!.NextRefreshTime);
        Assert.Equal(3, f.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("ahead of now")));

        // An energy refill runs again from now: after 300 s one point comes back.
        f.Rt.Clock.Advance(TimeSpan.FromSeconds(300));
        GameDataManager.UserEconomyData.CheckIdleEnergy();
        // The stored 10 points survive the timer repair, and 300 s later one more is added, giving
        // 11.
        Assert.Equal(11, GameDataManager.UserEconomyData.UserEnergy);
    }

    [Fact]
    public void Timers_within_one_period_are_kept_as_written()
    {
        using var f = new StoreFixture();
        var now = f.Rt.Clock.LocalNow;
        // Both times lie ahead of now but inside their period, 250 s of 300 s and 5 hours of 6, so
        // the load must leave them exactly as they were.
        var energy = RecordTime.ToInvariantText(now.AddSeconds(250));
        var wheel = RecordTime.ToInvariantText(now.AddHours(5));
        f.Memory.SetString(K.USER_ECONOMY_DATA, $"{{\"LastEnergyTime\":\"{energy}\"}}");
        f.Memory.SetString(K.LUCKY_WHEEL_DATA, $"{{\"NextRefreshTime\":\"{wheel}\"}}");

        GameDataManager.LoadStartData();

        Assert.Equal(energy, GameDataManager.UserEconomyData.LastEnergyTime);
        Assert.Equal(wheel, GameDataManager.LuckyWheelData!.NextRefreshTime);
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.Contains("ahead of now"));
    }

    [Fact]
    public void An_empty_chest_of_a_reward_line_is_written_as_null_and_reads_back_as_null()
    {
        using var f = new StoreFixture();
        var chapter = GameDataManager.ChapterDataInfo!.GetChapterById(1)!;
        // Going through JSON gives the progress record its own chapter and tower objects, separate
        // from the ones GameDataManager holds.
        var progress = new ChapterUserData
        {
            SelectedChapter = FieldSerializer.FromJson<ChapterData>(FieldSerializer.ToJson(chapter)),
            SelectedTower = FieldSerializer.FromJson<TowerData>(FieldSerializer.ToJson(GameDataManager.TowerData!.TowerLst[0])),
        };
        // First throws if no line lacks a chest, so the test depends on the first difficulty of
        // chapter 1 having such a first-clear reward.
        var goldLine = progress.SelectedChapter!.DifficultyConfigLst[0].FirstClearReward.First(r => r.ChestReward is null);

        var text = progress.ToSaveString();
        var back = BaseSaveData<ChapterUserData>.DataFromString(text)!;

        Assert.Contains("\"ChestReward\":null", text);
        Assert.DoesNotContain("\"ChestReward\":{\"Type\"", text);
        // The record read back holds new objects, so the line is found again by its position in
        // the list.
        var index = progress.SelectedChapter.DifficultyConfigLst[0].FirstClearReward.IndexOf(goldLine);
        Assert.Null(back.SelectedChapter!.DifficultyConfigLst[0].FirstClearReward[index].ChestReward);
        // Saving the copy must give the same text, which shows that the null neither turns into an
        // empty chest nor gets lost on a second pass.
        Assert.Equal(text, back.ToSaveString());
    }
}
