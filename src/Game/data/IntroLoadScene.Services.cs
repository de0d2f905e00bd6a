using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Brennix.Sablecourt;

// The intro's calls into the data store, the sound facade and the console.
public partial class IntroLoadScene
{
    private static void LoadStartData()
    {
        if (GameDataManager.CharacterAssetMap is null) GameDataManager.State.UseCatalogues(GameCatalogues.Current);
    }

    private static bool IsFirstDataPending() => false;

    private static void DiscardPlayData()
    {
        GameDataManager.ChapterPlayData = null;
        GameDataManager.TowerPlayData = null;
    }

    private static void InitSound() { }

    private void PlayIntroSound() { }

    /// <summary>Registers the developer console's cheats (development mode only).</summary>
    public void LoadCheatCommand() { }
}
