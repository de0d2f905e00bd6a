/*
 * Runs the intro twice on one fixture, without tearing anything down between the runs, and
 * compares what survives in the process. Start and RunToReady come as a pair, and the counts are
 * taken after each pair. Between the two, the stored economy text is edited so that only a fresh
 * read of the store can yield the expected gold.
 */
using Brennix.Sablecourt;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.scenes;

/// <summary>
/// The intro can be built again in the same process (a second launch of the session's first scene).
/// </summary>
public sealed class IntroRoadTests
{
    [Fact]
    public void The_intro_built_again_doubles_no_kept_manager_reloads_the_records_and_offers_play_again()
    {
        using var f = new IntroFixture(dev: true);
        f.Start();
        f.RunToReady();
        // The values are delegates, so the same table is counted afresh after each run. Inactive
        // objects are included, so a switched-off duplicate would count too.
        var kept = new Dictionary<string, Func<int>>
        {
            ["data store"] = () => Objects.FindAll<GameDataManager>(includeInactive: true).Count,
            ["cloud side"] = () => Objects.FindAll<CloudDataManager>(includeInactive: true).Count,
            ["popups"] = () => Objects.FindAll<PopupManager>(includeInactive: true).Count,
            ["language"] = () => Objects.FindAll<LocalizationGO>(includeInactive: true).Count,
            ["sound bank"] = () => Objects.FindAll<Brennix.Audio.SoundBank>(includeInactive: true).Count,
            ["console"] = () => Objects.FindAll<OtherModules.CommandSystem.CommandManager>(includeInactive: true).Count,
        };
        Assert.All(kept, k => Assert.Equal(1, k.Value()));

        // Someone else changed the records meanwhile: the second intro reads them again.
        var economy = GameDataManager.UserEconomyData.ToSaveString();
        // Turns "UserGold":50 into "UserGold":1234,"_was":50, which leaves the text well formed
        // because the old number gets a key of its own. Only the store is written here, not the
        // loaded data.
        f.Store.SetString(K.USER_ECONOMY_DATA, economy.Replace("\"UserGold\":", "\"UserGold\":1234,\"_was\":"));
        f.Start();
        f.RunToReady();
        f.Rt.Run(3);

        // Uses True with a message rather than Equal, so a failure names the manager and its
        // count.
        Assert.All(kept, k => Assert.True(k.Value() == 1, $"{k.Key}: {k.Value()}"));
        Assert.Equal(1234, GameDataManager.UserEconomyData.UserGold);
        Assert.True(f.PlayActive);
        Assert.DoesNotContain(f.Log.Messages(LogLevel.Error), m => m.Contains("[Singleton]"));
    }
}
