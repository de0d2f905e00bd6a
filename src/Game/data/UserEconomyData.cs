namespace Quarnfell.GameData;

/// <summary>The player's gold, gems and energy, and what the run in progress collected ("economy_data").</summary>
[Serializable]
public class UserEconomyData : BaseSaveData<UserEconomyData>
{
    public int UserGold;
    public int UserGem;
    /// <summary>Refills stop at the energy cap; purchases may go above it. A fresh record holds 0 until the first refill check.</summary>
    public int UserEnergy;
    /// <summary>Gold collected in the run in progress, not yet paid out.</summary>
    public int UserTempGold;
    public int UserTempSoul;
    /// <summary>Device time text: the start of the current refill period; empty before the first refill.</summary>
    public string LastEnergyTime = string.Empty;
}
