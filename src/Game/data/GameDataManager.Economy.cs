namespace Quarnfell.GameData;

/// <summary>The gold and soul facade over the held economy record.</summary>
public partial class GameDataManager
{
    public static int GetUserGold() => UserEconomyData.UserGold;

    /// <summary>Spends gold and saves the economy when it succeeds; spending 0 fails and saves nothing.</summary>
    public static bool SpendUserGold(int amount)
    {
        if (!UserEconomyData.DecereaseUserGold(amount)) return false;
        SaveUserEconomyData();
        return true;
    }

    public static bool AddUserGold(int amount) => AddUserGold(amount, out _);

    /// <summary>Adds gold (posting "gold_changed" unless nothing moved) and saves the economy in every case.</summary>
    public static bool AddUserGold(int amount, out bool clamped)
    {
        var changed = UserEconomyData.IncreaseUserGold(amount, out clamped);
        SaveUserEconomyData();
        return changed;
    }

    public static int GetUserSoul() => UserEconomyData.UserTempSoul;

    /// <summary>Spends the run's soul: no event and no save (it is written with the run's next save of the economy).</summary>
    public static bool SpendUserSoul(int amount) => UserEconomyData.DecreaseUserTempSoul(amount);
}
