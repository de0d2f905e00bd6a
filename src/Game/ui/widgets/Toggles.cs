using System.Numerics;
using Brennix.Base;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common;

/// <summary>
/// A two-state button. A click flips it (or, in a group, asks the group); a locked (non-interactable) button ignores
/// <see cref="UpdateState"/>, so it keeps its state. Its state is re-applied to the visuals at every enabling.
/// </summary>
public class ToggleButton : UIButtonBase
{
    public bool manualState;
    public bool currentState;
    public bool updateScale;
    public ScaleUpdate[] scalesUpdate = Array.Empty<ScaleUpdate>();
    public bool updateColor;
    public ColorUpdate[] colorsUpdate = Array.Empty<ColorUpdate>();
    public Image? LockTarget;
    public Color LockColor = Color.White;
    public bool updateSprite;
    public SpriteUpdate[] spriteUpdates = Array.Empty<SpriteUpdate>();
    public bool updateText;
    public TextUpdate[] textUpdates = Array.Empty<TextUpdate>();
    public UIEvent onInteract = new();
    public UIEvent<bool> onStateChange = new();
    public UIEvent<bool> onStateChangeInverse = new();
    public UIEvent onStateTrue = new();
    public UIEvent onStateFalse = new();
    public ToggleButtonGroup? m_group;

    public bool CurrentState => currentState;

    protected override void OnEnabled() => UpdateState(currentState);

    public void UpdateState(bool value)
    {
        if (!interactable) return;
        currentState = value;
        onStateChangeInverse.Invoke(!value);
        onStateChange.Invoke(value);
        if (value) onStateTrue.Invoke(); else onStateFalse.Invoke();
        if (updateScale) Apply(scalesUpdate, value);
        if (updateColor) Apply(colorsUpdate, value);
        if (updateSprite) Apply(spriteUpdates, value);
        if (updateText) Apply(textUpdates, value);
    }

    private static void Apply(StateUpdate?[]? updates, bool value)
    {
        if (updates is null) return;
        foreach (var update in updates) update?.SetState(value);
    }

    public void SetToggleGroup(ToggleButtonGroup? group) => m_group = group;

    public void LockInteract()
    {
        UpdateState(false);
        if (updateColor && LockTarget.Exists()) LockTarget.Color = LockColor;
    }

    public override void SetInteractable(bool value)
    {
        if (!value) LockInteract();
        interactable = value;
    }

    public void ChangeCurrentEditor() => UpdateState(currentState);

    public override void OnInteract()
    {
        onInteract.Invoke();
        if (manualState) return;
        if (m_group.Exists())
        {
            m_group.OnChangeState(this);
            return;
        }
        currentState = !currentState;
        UpdateState(currentState);
    }
}

/// <summary>
/// A radio group of toggle buttons with an optional selection line under the selected one. Its members are the
/// buttons on its object and its active descendants when it is made; without switch-off it selects the first
/// 0.2 s after it is made when none is on.
/// </summary>
public class ToggleButtonGroup : Component
{
    public bool allowSwitchOff;
    public bool isLineSelect;
    public SceneObject? lineSelect;
    public bool autoWidthLine = true;
    public UIEvent<int> toggleEvent = new();
    private ToggleButton[]? buttonList;

    public bool AllowSwitchOff => allowSwitchOff;

    private ToggleButton[] Buttons => buttonList ??= GetComponentsInChildren<ToggleButton>();

    protected override void OnCreated()
    {
        var buttons = Buttons;
        var anyOn = false;
        foreach (var button in buttons)
        {
            button.SetToggleGroup(this);
            anyOn |= button.CurrentState;
        }
        if (!anyOn && !allowSwitchOff && buttons.Length > 0)
            FuncUtilities.CallDelay(this, 0.2f, () => { if (buttons[0].Exists()) OnChangeState(buttons[0]); });
    }

    public ToggleButton[] GetButtonList() => Buttons;

    public ToggleButton? GetToggle(int index) => index >= 0 && index < Buttons.Length ? Buttons[index] : null;

    public void SetActiveToggle(int index, bool isActive) => GetToggle(index)?.SceneObject.SetActive(isActive);

    public void SelectToggle(int index)
    {
        if (GetToggle(index) is { } toggle) OnChangeState(toggle);
    }

    public void SelectToggle(ToggleButton toggle) => OnChangeState(toggle);

    public void OnChangeState(ToggleButton toggle)
    {
        bool state;
        if (toggle.CurrentState)
        {
            if (!allowSwitchOff) return;
            state = false;
        }
        else state = true;

        toggle.UpdateState(state);
        var buttons = Buttons;
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] != toggle) buttons[i].UpdateState(false);
            else toggleEvent.Invoke(state ? i : -1);
        }

        if (!lineSelect.Exists() || !lineSelect.Exists()) return;
        var on = toggle.CurrentState;
        lineSelect.SetActive(on);
        if (!on) return;
        var p = lineSelect.Transform.Position;
        lineSelect.Transform.Position = new Vector3(toggle.Transform.Position.X, p.Y, p.Z);
        if (autoWidthLine && lineSelect.GetComponent<UIRect>() is { } line && toggle.GetComponent<UIRect>() is { } rect)
            line.SetSizeWithCurrentAnchors(0, rect.GetSizeWithCurrentAnchors(0));
    }
}

/// <summary>A toggle bound to the saved mute of the music (BGM) or of the sound effects and UI sounds (Effect).</summary>
public class SoundToggleButton : ToggleButton
{
    public SoundState state;

    protected override void OnEnabled()
    {
        if (state == SoundState.BGM) currentState = !SoundManager.GetBGMMute();
        else if (state == SoundState.Effect) currentState = !SoundManager.GetMusicMute();
        UpdateState(currentState);
    }

    public override void OnInteract()
    {
        onInteract.Invoke();
        var wasOn = currentState;
        currentState = !currentState;
        if (state == SoundState.Effect) SoundManager.MuteMusic(wasOn);
        else if (state == SoundState.BGM) SoundManager.MuteBGM(wasOn);
        UpdateState(currentState);
    }
}

/// <summary>A toggle bound to the saved vibration setting.</summary>
public class VibrateToggleButton : ToggleButton
{
    protected override void OnEnabled()
    {
        currentState = VibrateManager.GetVibrateSetting();
        UpdateState(currentState);
    }

    public override void OnInteract()
    {
        onInteract.Invoke();
        currentState = !currentState;
        VibrateManager.SaveVibrateSetting(currentState);
        UpdateState(currentState);
    }
}

/// <summary>Shows exactly one of several layouts.</summary>
public class ToggleLayoutGroup : Component
{
    public List<SceneObject> LayoutList = new();

    public void ShowLayout(SceneObject? layout)
    {
        foreach (var item in LayoutList)
            if (item.Exists()) item.SetActive(item == layout);
    }
}

/// <summary>A settings panel that shows and hides its own object.</summary>
public class SettingGUI : Component
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>Asks whether to leave for the game hub; a confirmed leave quits the application.</summary>
public class QuitToPortalButton : UIButtonBase
{
    public string translateTitleKey = "";
    public string translateContentKey = "";
    public string translateConfirmKey = "";
    public string translateCancelKey = "";

    public override void OnInteract() => ShowPopup();

    // The texts are translated here, so the popup shows them unchanged; with no cancel action it has one button.
    public void ShowPopup() =>
        PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext(LanguageHandler.Translate("common_leave_content"),
            LanguageHandler.Translate("common_leave"), Quit, null, "Vendrill", string.Empty) { useTranslateKeyAsContent = true });

    public void Quit()
    {
        Log.Info("Quitting to Vendrill");
        GameManager.QuitGame();
    }
}
