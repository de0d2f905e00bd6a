using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Map;

namespace Quarnfell.GamePlay;

/// <summary>
/// The pause screen: showing it stops game time and lists the hero's owned statue buffs; the music and sound switches
/// mute and unmute their tracks and store the choice. "Resume" starts time again, "Leave run" goes back with the run
/// kept to continue, "Quit" opens the quit screen. Escape or P opens it during a run and closes it again; while a
/// run's own screens (revive, result, quit) or the fade mask are up, those keys are theirs.
/// </summary>
public class PauseGameUI : Component
{
    public List<SkillStatueGUIItem> StatueBuffUILst = new();
    /// <summary>Shown instead of the buff row while the hero owns no statue buff; optional.</summary>
    public Label? NoBuffText;
    public ToggleSwitch? tsMusic;
    public ToggleSwitch? tsSound;
    public Button? ResumeButton;
    public Button? LeaveButton;
    public Button? QuitButton;
    /// <summary>The quit screen "Quit" opens; optional.</summary>
    public QuitGameGUI? QuitGUI;
    /// <summary>What is shown and hidden: the dimmed backdrop and the panel.</summary>
    public SceneObject? Root;

    [NonSerialized] private bool _shown;

    public bool IsShown => _shown;

    protected override void OnCreated()
    {
        ResumeButton?.OnClick.AddListener(HideGUI);
        LeaveButton?.OnClick.AddListener(OnLeaveClicked);
        QuitButton?.OnClick.AddListener(OnQuitClicked);
        Root?.SetActive(false);
    }

    public void ShowGUI()
    {
        if (_shown) return;
        _shown = true;
        GamePlayUI.PauseGame();
        Root?.SetActive(true);
        var hero = GamePlayQF.Instance is { } run && run.Exists() ? run.HeroCharacter : null;
        var owned = hero.Exists() ? hero.GetSkillStatueLst() : null;
        for (var k = 0; k < StatueBuffUILst.Count; k++)
        {
            var item = StatueBuffUILst[k];
            if (!item.Exists()) continue;
            if (owned is not null && k < owned.Count)
            {
                item.Active();
                item.SetupView(owned[k]);
            }
            else
            {
                item.Deactive();
                item.SceneObject.SetActive(false);
            }
        }
        if (NoBuffText.Exists()) NoBuffText.SceneObject.SetActive(owned is null || owned.Count == 0);
        if (tsMusic.Exists())
        {
            tsMusic.OnChangeSwitch = OnMusicSwitched;
            tsMusic.ForceSetState(!SoundManager.GetBGMMute());
        }
        if (tsSound.Exists())
        {
            tsSound.OnChangeSwitch = OnSoundSwitched;
            tsSound.ForceSetState(!SoundManager.GetMusicMute());
        }
    }

    public void HideGUI()
    {
        if (!_shown) return;
        _shown = false;
        Root?.SetActive(false);
        GamePlayUI.ResumeGame();
    }

    public void Toggle()
    {
        if (_shown) HideGUI();
        else ShowGUI();
    }

    /// <summary>Music on or off: the volume is applied and stored.</summary>
    public static void OnMusicSwitched(bool on)
    {
        var volume = on ? 1f : 0f;
        SoundManager.OnBGMVolumeChange(volume);
        SoundManager.SaveBGMVolume(volume);
    }

    /// <summary>Sound effects and interface sounds on or off: the volume is applied and stored.</summary>
    public static void OnSoundSwitched(bool on)
    {
        var volume = on ? 1f : 0f;
        SoundManager.OnMusicVolumeChange(volume);
        SoundManager.SaveMusicVolume(volume);
    }

    private void OnLeaveClicked()
    {
        _shown = false;
        Root?.SetActive(false);
        GamePlayUI.ToLobbyGame();
    }

    // The quit screen takes over; the game stays paused behind it.
    private void OnQuitClicked()
    {
        if (!QuitGUI.Exists()) return;
        _shown = false;
        Root?.SetActive(false);
        QuitGUI.ShowGUI();
    }

    protected override void OnFrame()
    {
        var input = Input.State;
        var escape = Input.BackPressed && !input.WasConsumed(Key.Escape);
        var p = Input.GetKeyDown(Key.P) && !input.WasConsumed(Key.P);
        if (!escape && !p) return;
        if (QuitGUI.Exists() && QuitGUI.IsShown) return;
        if (!_shown && !CanPause()) return;
        if (escape) input.ConsumeKeyDown(Key.Escape);
        else input.ConsumeKeyDown(Key.P);
        Toggle();
    }

    // A run's own screens and the run's end take the keys from the pause screen.
    private static bool CanPause()
    {
        if (GamePlayQF.Instance is not { } run || !run.Exists() || run.IsRunEnded) return false;
        if (GameTime.TimeScale == 0f) return false;
        if (QFGUIManager.HasInstance && QFGUIManager.Instance is { } screens)
        {
            if (screens.ReviveHeroGUI is { } revive && revive.SceneObject.ActiveInHierarchy) return false;
            if (screens.GameOverGUI is { } result && result.SceneObject.ActiveInHierarchy) return false;
        }
        return true;
    }
}
