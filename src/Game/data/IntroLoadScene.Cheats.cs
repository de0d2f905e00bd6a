/*
 * Adds developer console commands that change the player's records or start a tower run.
 * LoadCheatCommand hands each handler to the console, which passes it the typed number where the
 * command takes one. The handlers are static and work on the records held by GameDataManager, so
 * they see whatever the current runtime holds. Records that may be absent are loaded or checked
 * before they are changed, and a handler that lacks what it needs logs an error and returns.
 */
using Lumbrel.OtherModules.HUD;
using OtherModules.CommandSystem;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Brennix.Sablecourt;

// The developer console's cheats, registered by the intro each time it starts (development mode only).
public partial class IntroLoadScene
{
    public const string TowerNotFoundMessage = "Cannot not get tower by ID";

    /// <summary>Registers the six cheats with the console; nothing outside development mode.</summary>
    public void LoadCheatCommand()
    {
        if (!CommandManager.IsEnabled) return;
        var console = CommandManager.Instance;
        if (!console.Exists()) return;
        console.AddCommand(new Command<int>("gold", "", "gold <gold_number>", CheatGold));
        console.AddCommand(new Command<int>("gem", "", "gem <gem_number>", CheatGem));
        console.AddCommand(new Command<int>("chapter", "", "chapter <chapter_id>", CheatChapter));
        console.AddCommand(new Command<int>("cheat-energy", "", "cheat-energy <energy>", CheatEnergy));
        console.AddCommand(new Command("add-piggy", "", "add-piggy", CheatPiggy));
        console.AddCommand(new Command<int>("tower", "", "tower <tower_id>", CheatTower));
    }

    /// <summary>
    /// Logs the line in every case, and echoes it to the console only when that is enabled and an
    /// instance exists.
    /// </summary>
    private static void Say(string line)
    {
        Log.Info(line);
        if (CommandManager.IsEnabled) CommandManager.Instance?.AddLine(line);
    }

    public static void CheatGold(int amount)
    {
        // The economy getter loads or creates the record, so no null check is needed here. The
        // amount goes in as an increase, not a new total; the message reads the total afterwards,
        // so it shows where the clamp stopped it.
        GameDataManager.UserEconomyData.IncreaseUserGold(amount, out var clamped);
        if (clamped) Say($"gold stops at {GameDataManager.UserEconomyData.UserGold}");
        GameDataManager.SaveUserEconomyData();
    }

    public static void CheatGem(int amount)
    {
        GameDataManager.UserEconomyData.IncreaseUserGem(amount, out var clamped);
        if (clamped) Say($"gems stop at {GameDataManager.UserEconomyData.UserGem}");
        GameDataManager.SaveUserEconomyData();
    }

    public static void CheatEnergy(int amount)
    {
        GameDataManager.UserEconomyData.IncreaseUserEnergy(amount, true, out var clamped);
        if (clamped) Say($"energy stops at {GameDataManager.UserEconomyData.UserEnergy}");
        GameDataManager.SaveUserEconomyData();
    }

    public static void CheatChapter(int chapterID)
    {
        if (GameDataManager.ChapterUserData is null) GameDataManager.LoadUserChapterData();
        var progress = GameDataManager.ChapterUserData;
        // Still null if loading left no record, since this property, unlike UserEconomyData,
        // creates no fallback.
        if (progress is null)
        {
            Log.Error("chapter: no chapter progress record is held.");
            return;
        }
        // Assigned as typed, with no check against the chapter catalogue.
        progress.UnlockedChapterID = chapterID;
        GameDataManager.SaveUserChapterData();
    }

    public static void CheatPiggy()
    {
        if (GameDataManager.PiggyBankData is null) GameDataManager.LoadPiggyBankData();
        if (GameDataManager.PiggyBankData is not { } bank)
        {
            Log.Error("add-piggy: no piggy bank record is held.");
            return;
        }
        bank.AddCollectedGem();
    }

    /// <summary>Selects the tower and starts its run from the lobby panel behind the mask; outside the lobby nothing changes.</summary>
    public static void CheatTower(int towerID)
    {
        // A catalogue that is not loaded and an unknown ID both give null, and so the same error.
        var tower = GameDataManager.TowerData?.GetTowerById(towerID);
        if (tower is null)
        {
            Log.Error(TowerNotFoundMessage);
            return;
        }
        var panel = (PanelHUD.HasInstance ? PanelHUD.Instance : Objects.FindFirst<PanelHUD>())?.GetFrame<LobbyPanel>();
        if (!panel.Exists())
        {
            Log.Error("tower: there is no lobby panel to start the tower from; type it in the lobby.");
            return;
        }
        // Changed only once tower and panel are both found, so a failed command leaves the
        // selection alone. It must precede the mask, whose callback starts the run.
        GameDataManager.ChangeUserTower(tower);
        SceneTransitioner.ShowMask(null, panel.StartTowerGame);
    }
}
