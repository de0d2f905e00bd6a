/*
 * Gives developers shortcuts that change the player's saved progress, gold, gems and chests, or
 * open the test advert and the command console. Every handler first checks DevMode and returns
 * without effect when it is off, so a new one needs the same check. Most then change the shared
 * data held by GameDataManager and call the matching save themselves; no state is kept here beyond
 * the text field that the gold button reads.
 */
using Brennix.Utilities;
using OtherModules.CommandSystem;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>The developer buttons of the hub. They exist only in development mode, and each does nothing without it.</summary>
public partial class LobbyPanel
{
    public const int CheatGoldStep = 1000;
    public const int CheatGemStep = 1000;

    private static bool DevMode => GameConfig.Instance.isDev;

    public void OnButtonClearMapDataClicked()
    {
        if (!DevMode) return;
        Log.Error("Clear map data", this);
        // Without chapter play data there is nothing to discard, but both saves below still run.
        GameDataManager.ChapterPlayData?.DiscardTemporaryData();
        using (GameDataManager.SaveTogether())
        {
            GameDataManager.SaveGameChapterData();
            GameDataManager.SaveUserChapterData();
        }
    }

    public void OnButtonClearSkillClicked()
    {
        if (!DevMode) return;
        Log.Error("Clear skill data", this);
        GameDataManager.DiscardSkillStatueTemporaryData();
        GameDataManager.SaveSkillStatueData();
    }

    public void OnButtonCheatGoldClicked() => CheatGold(txCheat);

    /// <summary>Empty text adds 1000 gold; otherwise the digits of the text set it (too many digits leave it unchanged).</summary>
    public void CheatGold(TextField? field)
    {
        if (!DevMode) return;
        // A missing field counts as empty text, so the button still adds CheatGoldStep when no
        // text field was built.
        var text = field.Exists() ? field.Text : string.Empty;
        var economy = GameDataManager.UserEconomyData;
        if (string.IsNullOrEmpty(text)) economy.IncreaseUserGold(CheatGoldStep);
        else
        {
            int gold;
            try
            {
                gold = StringUtil.GetIntFromString(text);
            }
            catch (OverflowException)
            {
                Log.Warning($"Cheat gold: \"{text}\" is more than the gold can hold; the gold is unchanged.", this);
                // Leaves before both the set and the save, so a number too large for an int
                // changes neither the gold in memory nor the saved gold.
                return;
            }
            economy.SetUserGold(gold);
        }
        GameDataManager.SaveUserEconomyData();
    }

    public void OnButtonUnlockChapterClicked()
    {
        if (!DevMode || GameDataManager.ChapterUserData is not { } chapterUser) return;
        if (chapterUser.UnlockChapter()) Log.Error("Unlocked chapter ID: " + chapterUser.UnlockedChapterID.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
        else Log.Error("Error unlock chapter", this);
    }

    public void OnButtonClearUnclockChapterDataClicked()
    {
        if (!DevMode || GameDataManager.ChapterUserData is not { } chapterUser) return;
        chapterUser.UnlockedChapterID = 1;
        GameDataManager.SaveUserChapterData();
        Log.Error("Reset unlock chapter data", this);
    }

    public void OnResetCharacterDatas()
    {
        if (!DevMode) return;
        // Each record is overwritten before it is loaded again; loading first would bring the old
        // characters back into memory. User data and game data are separate records, so both need
        // the pair of calls.
        GameDataManager.SaveCloudData(GameDataConstant.CHARACTER_USER_DATA, string.Empty);
        GameDataManager.LoadCharacterUser(true);
        GameDataManager.SaveCloudData(GameDataConstant.CHARACTER_GAME_DATA, string.Empty);
        GameDataManager.LoadGameCharacterData(true);
    }

    public void OnUserGainChest()
    {
        if (!DevMode) return;
        Log.Info("gain chest", this);
        if (GameDataManager.UserShopData is not { } shop || GameDataManager.ShopInfo is not { } catalogue) return;
        // One of each catalogue chest is added on top of those already held. Empty entries and
        // chests without an ID are skipped, and a single save after the loop covers them all.
        foreach (var chest in catalogue.ChestMap)
            if (chest is not null && !string.IsNullOrEmpty(chest.ID)) shop.AddChest(chest.ID, 1);
        GameDataManager.SaveUserShopData();
    }

    public void ShowTestRewardAd()
    {
        if (!DevMode) return;
        AdsManager.Instance.ShowRewardAd(AdsManager.Instance.OnAdRewared);
    }

    /// <summary>Adds 1000 gems, unsaved (the next economy save keeps them).</summary>
    public void CheatGem()
    {
        if (!DevMode) return;
        GameDataManager.UserEconomyData.IncreaseUserGem(CheatGemStep);
    }

    public void OpenCheat()
    {
        // Initialized is tested before Instance is used, so pressing the button before the command
        // manager is ready does nothing.
        if (!DevMode || !CommandManager.Initialized) return;
        CommandManager.Instance!.ShowUI();
    }
}
