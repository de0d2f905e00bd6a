using System.Globalization;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// One unit's panel on the battle HUD: its portrait, its health (bar and the value rounded up) and, for a captain,
/// the revive countdown drawn as a fill over the portrait. It follows the unit's health changes while enabled;
/// after a re-enable the HUD's periodic refresh brings it up to date. The countdown runs on game time.
/// </summary>
public class InfoCharacterUI : Component
{
    public CharacterBase? CharacterGame;
    public Image? Avatar;
    public Slider? HPSlider;
    public Label? HPValue;
    /// <summary>The revive countdown's fill image over the portrait; optional.</summary>
    public Image? TimeProgress;
    public float countdown;
    public float CountdownTime;

    [NonSerialized] private Health? _listened;
    [NonSerialized] private Action<Health>? _onChanged;
    [NonSerialized] private Action? _onDeath;
    [NonSerialized] private Action? _onRevived;
    [NonSerialized] private Action<string, Sprite?>? _onAvatar;
    [NonSerialized] private int _shownValue = int.MinValue;

    protected override void OnCreated()
    {
        _onChanged = OnHealthChanged;
        _onDeath = OnCharacterDeath;
        _onRevived = OnCharacterRevived;
        _onAvatar = OnAvatarLoaded;
    }

    protected override void OnEnabled() => SetCharacter(CharacterGame);

    protected override void OnDisabled() => Unhook();

    protected override void OnDestroyed() => Unhook();

    /// <summary>Health changes of the shown unit.</summary>
    protected virtual void OnHealthChanged(Health health) => UpdateHealth();

    protected override void OnStarted() => StartStep();

    /// <summary>The start step: the countdown image is hidden.</summary>
    protected virtual void StartStep()
    {
        if (TimeProgress.Exists()) TimeProgress.SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="unit"/>, or nothing (portrait and bar hidden).</summary>
    public virtual void SetCharacter(CharacterBase? unit)
    {
        if (!unit.Exists())
        {
            Unhook();
            CharacterGame = null;
            if (Avatar.Exists()) Avatar.SceneObject.SetActive(false);
            if (HPSlider.Exists())
            {
                HPSlider.Value = 0f;
                HPSlider.SceneObject.SetActive(false);
            }
            if (HPValue.Exists()) HPValue.Text = string.Empty;
            _shownValue = int.MinValue;
            return;
        }
        if (Avatar.Exists()) Avatar.SceneObject.SetActive(true);
        if (HPSlider.Exists()) HPSlider.SceneObject.SetActive(true);
        if (!ReferenceEquals(unit, CharacterGame) || !_listened.Exists())
        {
            Unhook();
            CharacterGame = unit;
            var sprite = unit.LoadAvatar(_onAvatar);
            if (sprite is not null) OnAvatarLoaded(unit.CharID, sprite);
            if ((HPSlider.Exists() || HPValue.Exists()) && unit.Health is { } health)
            {
                _listened = health;
                health.Changed += _onChanged;
                health.Death += _onDeath;
                health.Revived += _onRevived;
            }
        }
        if (unit is CaptainCharacter { ReviveAtTime: > 0 } captain)
        {
            var remaining = (captain.ReviveAtTime - TimeUtil.Now()) / 1000f;
            RunProgressTime(captain.GetReviveTime(), remaining < 0f ? 0.01f : remaining);
        }
        UpdateHealth();
    }

    /// <summary>Bar maximum and value from the unit's health; the text shows the health rounded up.</summary>
    public void UpdateHealth()
    {
        if (!CharacterGame.Exists() || CharacterGame.Health is not { } health) return;
        if (HPSlider.Exists())
        {
            HPSlider.MaxValue = Math.Max(health.MaximumHealth, 0.0001f);
            HPSlider.Value = health.CurrentHealth;
        }
        if (HPValue.Exists())
        {
            var value = (int)MathF.Ceiling(health.CurrentHealth);
            if (value != _shownValue)
            {
                _shownValue = value;
                HPValue.Text = value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Shows the countdown image with <paramref name="remaining"/> of <paramref name="total"/> seconds left.</summary>
    public void RunProgressTime(float total, float remaining)
    {
        if (!TimeProgress.Exists()) return;
        countdown = remaining < 0f ? total : remaining;
        CountdownTime = total;
        TimeProgress.SceneObject.SetActive(true);
        TimeProgress.FillAmount = CountdownTime > 0f ? countdown / CountdownTime : 0f;
    }

    /// <summary>Ends the countdown almost at once.</summary>
    public void StopCountdown() => RunProgressTime(0.1f, 0.1f);

    /// <summary>Writes the unit's debug text into the HUD's log line.</summary>
    public void ShowInfoLog()
    {
        if (CharacterGame.Exists() && GamePlayUI.Instance is { } hud && hud.TestLog.Exists()) hud.TestLog.Text = CharacterGame.ToStringLog();
    }

    protected override void OnFrame()
    {
        if (countdown <= 0f) return;
        if (!TimeProgress.Exists()) return;
        countdown -= GameTime.DeltaTime;
        if (countdown <= 0f)
        {
            countdown = 0f;
            TimeProgress.SceneObject.SetActive(false);
            return;
        }
        TimeProgress.FillAmount = CountdownTime > 0f ? countdown / CountdownTime : 0f;
    }

    private void OnCharacterDeath()
    {
        UpdateHealth();
        if (CharacterGame is CaptainCharacter captain) RunProgressTime(captain.GetReviveTime(), -1f);
    }

    private void OnCharacterRevived()
    {
        UpdateHealth();
        if (CharacterGame is CaptainCharacter) StopCountdown();
    }

    private void OnAvatarLoaded(string id, Sprite? sprite)
    {
        if (!Avatar.Exists() || sprite is null) return;
        if (CharacterGame.Exists() && CharacterGame.CharID != id) return;
        Avatar.Sprite = sprite;
        Avatar.PreserveAspect = true;
    }

    private void Unhook()
    {
        if (!_listened.Exists()) return;
        _listened.Changed -= _onChanged;
        _listened.Death -= _onDeath;
        _listened.Revived -= _onRevived;
        _listened = null;
    }
}
