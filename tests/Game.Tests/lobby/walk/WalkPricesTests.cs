using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.lobby.walk;

/// <summary>The shipped prices let the walk's purchases be paid from the lobby's first-run top-ups.</summary>
public sealed class WalkPricesTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_first_troop_and_captain1s_first_enhance_fit_in_the_top_ups_and_chapter_1_easy_in_a_new_players_energy()
    {
        var set = GameCatalogues.Load(ContentCatalogue.Current);
        var characters = set.CharacterAssetMap!;
        var troop = (TroopStats)characters.TroopMap[0].Data.LoadAssetAsync().WaitForCompletion()!;
        var captainEntry = characters.CaptainMap.Single(c => c.Data.LoadAssetAsync().WaitForCompletion()!.StringID == Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD);
        var captain = (CaptainStats)captainEntry.Data.LoadAssetAsync().WaitForCompletion()!;

        // Both are paid from the same 600 gold: the troop first, then the enhance to level 2.
        Assert.True(troop.GoldBuy + captain.GoldUpLv(2) <= Constant.TUTORIAL_COMPLETE_GOLD_BONUS,
            $"troop {troop.GoldBuy} + enhance {captain.GoldUpLv(2)} gold is over {Constant.TUTORIAL_COMPLETE_GOLD_BONUS}");
        Assert.True(captain.NeedCardLv(2) <= Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD_AMOUNT,
            $"the enhance needs {captain.NeedCardLv(2)} cards, over {Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD_AMOUNT}");
        var chapter1 = set.ChapterDataInfo!.GetChapterById(1)!;
        // A new player's record fills its energy on first use.
        var economy = new UserEconomyData();
        economy.CheckIdleEnergy();
        Assert.True(chapter1.GetEnergyRequired((int)ChapterDifficulty.Easy) <= economy.UserEnergy,
            "chapter 1 on Easy costs more energy than a new player holds");
    }
}
