using Brennix.Audio;
using Brennix.Utilities;
using Quarnfell.GameData;

namespace Brennix.Sablecourt;

// The intro's calls into the data store and the sound facade.
public partial class IntroLoadScene
{
    private static void LoadStartData() => GameDataManager.LoadStartData();

    private static bool IsFirstDataPending() => GameDataManager.IsFirstDataPending;

    private static void DiscardPlayData() => GameDataManager.DiscardPlayData();

    private static void InitSound() => SoundManager.Init();

    // No sound player on the object means no intro sound; the caller sets the flag either way.
    private void PlayIntroSound() => GetComponent<SoundPlayer>()?.Play();
}
