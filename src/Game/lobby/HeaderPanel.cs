using System.Collections;
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>
/// The lobby's header bar: gold, gems and energy with their "+" buttons and the settings gear. The gold and gem
/// buttons re-aim an open shop even under another popup; every other button acts only while no popup is open.
/// </summary>
public class HeaderPanel : BasePanel
{
    public Button? btnAddGold;
    public Button? btnAddGem;
    public Button? btnAddEnergy;
    public Button? btnSetting;

    protected override void OnStarted()
    {
        base.OnStarted();
        btnAddGold.Live()?.OnClick.AddListener(OnAddGoldButtonClicked);
        btnAddGem.Live()?.OnClick.AddListener(OnAddGemButtonClicked);
        btnAddEnergy.Live()?.OnClick.AddListener(OnAddEnergyButtonClidked);
        btnSetting.Live()?.OnClick.AddListener(OnOpenSettingButtonClicked);
    }

    private static PopupHUD? Popups => PopupHUD.HasInstance ? PopupHUD.Instance : null;

    public void OnAddGoldButtonClicked() => OpenShopAt(static shop => shop.SnapScrollToGoldPack());

    public void OnAddGemButtonClicked() => OpenShopAt(static shop => shop.SnapScrollToGemPack());

    public void OnAddEnergyButtonClidked()
    {
        var hud = Popups;
        if (!hud.Exists() || hud.ContainsActiveFrame<StaminaPackPopup>() || hud.GetActiveFrameCount() > 0) return;
        hud.Show<StaminaPackPopup>(null, false, false, false);
    }

    public void OnOpenSettingButtonClicked()
    {
        var hud = Popups;
        if (!hud.Exists() || hud.GetActiveFrameCount() > 0) return;
        hud.Show<SettingPopup>(null, false, false, false);
    }

    private static void OpenShopAt(Action<ShopPopup> snap)
    {
        var hud = Popups;
        if (!hud.Exists()) return;
        if (hud.GetActiveFrame<ShopPopup>() is { } open)
        {
            snap(open);
            return;
        }
        if (hud.GetActiveFrameCount() > 0) return;
        if (hud.Show<ShopPopup>(null, false, false, false) is { } shop) snap(shop);
    }
}

/// <summary>The player's gold in plain decimal, refreshed on "gold_changed".</summary>
public class UserGoldGUIComponent : Component
{
    public Label? UserGoldText;

    private readonly CounterText _text = new();
    private Action<Dictionary<string, object>?>? _listener;

    protected override void OnCreated()
    {
        EventDispatcher.RegisterListener(Constant.ON_USER_GOLD_CHANGED, _listener = _ => Refresh());
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) EventDispatcher.RemoveListener(Constant.ON_USER_GOLD_CHANGED, _listener);
    }

    public void Refresh() => _text.Show(UserGoldText, GameDataManager.UserEconomyData.UserGold);
}

/// <summary>The player's gems in plain decimal, refreshed on "gem_changed".</summary>
public class UserGemGUIComponent : Component
{
    public Label? UserGemText;

    private readonly CounterText _text = new();
    private Action<Dictionary<string, object>?>? _listener;

    protected override void OnCreated()
    {
        EventDispatcher.RegisterListener(Constant.ON_USER_GEM_CHANGED, _listener = _ => Refresh());
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) EventDispatcher.RemoveListener(Constant.ON_USER_GEM_CHANGED, _listener);
    }

    public void Refresh() => _text.Show(UserGemText, GameDataManager.UserEconomyData.UserGem);
}

/// <summary>
/// Energy as "45/60" and, below the cap, the time to the next point, counted on real time (it runs while the game
/// is paused). Each enable adds the idle refill. A countdown whose refill added nothing measures again.
/// </summary>
public class UserEnergyGUIComponent : Component
{
    private static readonly WaitRealSeconds OneSecond = new(1f);

    public Label? UserEnergyText;
    public Label? CountDownEnergyText;

    private readonly CounterText _energy = new();
    private Action<Dictionary<string, object>?>? _listener;
    private Routine? _countdown;

    /// <summary>The running countdown, or none.</summary>
    public Routine? EnergyCountDownRoutine => _countdown is { IsDone: false } ? _countdown : null;

    protected override void OnCreated() =>
        EventDispatcher.RegisterListener(Constant.ON_USER_ENERGY_CHANGED, _listener = _ => OnUserEnergyChangedHandler());

    protected override void OnEnabled() => GameDataManager.UserEconomyData.CheckIdleEnergy();

    protected override void OnStarted() => OnUserEnergyChangedHandler();

    protected override void OnDestroyed()
    {
        if (_listener is not null) EventDispatcher.RemoveListener(Constant.ON_USER_ENERGY_CHANGED, _listener);
        StopCountdown();
    }

    public void OnUserEnergyChangedHandler()
    {
        var energy = GameDataManager.UserEconomyData.UserEnergy;
        _energy.Show(UserEnergyText, energy, "/" + Constant.PLAYER_MAX_ENERGY.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StopCountdown();
        if (energy < Constant.PLAYER_MAX_ENERGY)
        {
            if (!SceneObject.ActiveInHierarchy) return;
            var routine = StartRoutine(CountDownEnergy());
            if (!routine.IsDone) _countdown = routine;
        }
        else if (CountDownEnergyText.Exists()) CountDownEnergyText.Text = string.Empty;
    }

    // The countdown restarts at every energy change and with every lobby's header, mostly aimed at the same refill:
    // only a new refill moment is worth a line (kept with the runtime, since the header is rebuilt with each lobby).
    private sealed class LoggedRefill
    {
        public DateTime Next;
    }

    private static void LogRefillMoment(DateTime now, DateTime next, long seconds)
    {
        if (Runtime.HasCurrent)
        {
            var logged = Runtime.Current.Services.GetOrAdd(static () => new LoggedRefill());
            if (logged.Next == next) return;
            logged.Next = next;
        }
        Log.Info($"Energy countdown: now {RecordTime.ToInvariantText(now)}, next {RecordTime.ToInvariantText(next)}, {seconds} s");
    }

    private void StopCountdown()
    {
        _countdown?.Stop();
        _countdown = null;
    }

    public IEnumerator CountDownEnergy()
    {
        while (true)
        {
            var economy = GameDataManager.UserEconomyData;
            var now = RecordTime.Now;
            var last = now;
            if (!string.IsNullOrWhiteSpace(economy.LastEnergyTime) && !RecordTime.TryParse(economy.LastEnergyTime, out last))
            {
                Log.Error($"Energy: the refill time \"{economy.LastEnergyTime}\" cannot be read; no countdown shows.");
                yield break;
            }
            var next = last.AddSeconds(Constant.ENERGY_COUNTDOWN_IN_SEC);
            var n = (long)(next - now).TotalSeconds;
            LogRefillMoment(now, next, n);
            while (n >= 0)
            {
                yield return OneSecond;
                if (CountDownEnergyText.Exists()) CountDownEnergyText.Text = LobbyTime.Hours(TimeSpan.FromSeconds(n));
                n--;
            }
            var before = economy.UserEnergy;
            economy.CheckIdleEnergy();
            // A refill posts "energy_changed", whose refresh starts the next countdown; one that added nothing measures again.
            if (economy.UserEnergy != before || economy.UserEnergy >= Constant.PLAYER_MAX_ENERGY) yield break;
        }
    }
}

/// <summary>A counter label written only when its value moves.</summary>
public sealed class CounterText
{
    private int _shown = int.MinValue;
    private Label? _label;

    public void Show(Label? label, int value, string suffix = "")
    {
        if (!label.Exists() || (ReferenceEquals(label, _label) && value == _shown)) return;
        _label = label;
        _shown = value;
        label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}

/// <summary>The settings: music and sound switches (on or off: volume 1 or 0 and the mute flag) and the language list.</summary>
public class SettingPopup : BasePopup
{
    public ToggleSwitch? tsMusic;
    public ToggleSwitch? tsSound;
    public LanguagePanel? languagePanel;

    protected override void OnStarted()
    {
        base.OnStarted();
        if (tsMusic.Exists()) tsMusic.OnChangeSwitch = OnChangeMusicSwitch;
        if (tsSound.Exists()) tsSound.OnChangeSwitch = OnChangeSoundSwitch;
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        tsMusic.Live()?.ForceSetState(!SoundManager.GetBGMMute());
        tsSound.Live()?.ForceSetState(!SoundManager.GetMusicMute());
        languagePanel.Live()?.Show();
    }

    public void OnChangeMusicSwitch(bool on)
    {
        var v = on ? 1f : 0f;
        SoundManager.OnBGMVolumeChange(v);
        SoundManager.SaveBGMVolume(v);
    }

    public void OnChangeSoundSwitch(bool on)
    {
        var v = on ? 1f : 0f;
        SoundManager.OnMusicVolumeChange(v);
        SoundManager.SaveMusicVolume(v);
    }
}
