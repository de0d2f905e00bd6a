using System.Globalization;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The battle HUD's controller: the hero's and the captains' panels, the troop panel that shows the troops one after
/// another with their count, the hero's skill button and the captain tier button with its dot; pause, resume and
/// back to the lobby. The panels refresh every <see cref="UpdateTime"/> seconds (the first time in the first frame)
/// and on "start_game", "player_enter_room", "room_completed", "troop_added" and "troop_removed".
/// </summary>
public class GamePlayUI : Component
{
    /// <summary>The HUD of the running battle scene; registered when it is created.</summary>
    public static GamePlayUI? Instance;

    public Stick? Joystick;
    public InfoCharacterUI? HeroUI;
    public List<InfoCharacterUI> CaptainUIList = new();
    public Button? UpCapTierButton;
    public SceneObject? goUpCapTierNoti;
    public InfoCharacterUI? TotalTroops;
    public Label? NumberTroop;
    public CountdownButton? SkillButton;
    public Label? TestLog;
    public int turnMiniTroop;
    public float UpdateTime = 2f;
    public float updateRate;
    /// <summary>The captain tier panel the tier button and T open; optional.</summary>
    public TierCaptainGUI? TierPanel;
    /// <summary>The troop grid the troop tile and Tab open; optional.</summary>
    public TroopsDeckUI? TroopsDeck;

    [NonSerialized] private Action<Dictionary<string, object>?>? _onStartGame;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onRefresh;
    [NonSerialized] private int _shownTroops = -1;

    private static readonly string[] RefreshKeys =
    {
        Constant.EVENT_PLAYER_ENTER_ROOM, Constant.ON_ROOM_COMPLETED, HeroCharacter.TroopAddedEvent, HeroCharacter.TroopRemovedEvent,
    };

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        _onStartGame = _ =>
        {
            InitUI();
            UpdateUI();
        };
        _onRefresh = _ => UpdateUI();
        EventDispatcher.RegisterListener(Constant.EVENT_START_GAME, _onStartGame);
        foreach (var key in RefreshKeys) EventDispatcher.RegisterListener(key, _onRefresh);
    }

    protected override void OnDestroyed()
    {
        if (_onStartGame is not null) EventDispatcher.RemoveListener(Constant.EVENT_START_GAME, _onStartGame);
        if (_onRefresh is not null)
            foreach (var key in RefreshKeys) EventDispatcher.RemoveListener(key, _onRefresh);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFrame()
    {
        HandleKeys();
        updateRate -= GameTime.DeltaTime;
        if (updateRate > 0f) return;
        UpdateUI();
        updateRate = UpdateTime;
    }

    /// <summary>The skill button: the hero's first active skill's icon and action, or hidden without one.</summary>
    public void InitUI()
    {
        var hero = Hero;
        if (SkillButton.Exists())
        {
            var hasSkill = hero.Exists() && hero!.CountActiveSkill() > 0;
            SkillButton.SceneObject.SetActive(hasSkill);
            if (hasSkill) SkillButton.SetIconButton(hero!.GetIconSkill(0));
        }
        UpdateUI();
    }

    /// <summary>The panels from the run's squad; nothing without a run or a hero.</summary>
    public void UpdateUI()
    {
        var hero = Hero;
        if (!hero.Exists()) return;
        HeroUI?.SetCharacter(hero);
        var captains = hero.captainList;
        for (var i = 0; i < CaptainUIList.Count; i++)
        {
            var panel = CaptainUIList[i];
            if (!panel.Exists()) continue;
            panel.SetCharacter(i < captains.Count && captains[i].Exists() ? captains[i] : null);
        }
        var troops = hero.troopList;
        var count = 0;
        foreach (var troop in troops) if (troop.Exists() && troop is not CaptainCharacter) count++;
        if (count == 0)
        {
            NumberTroop?.SceneObject.SetActive(false);
            TotalTroops?.SetCharacter(null);
        }
        else
        {
            if (NumberTroop.Exists())
            {
                NumberTroop.SceneObject.SetActive(true);
                if (count != _shownTroops) NumberTroop.Text = "×" + count.ToString(CultureInfo.InvariantCulture);
            }
            if (turnMiniTroop >= count) turnMiniTroop = 0;
            TotalTroops?.SetCharacter(NthTroop(troops, turnMiniTroop));
            turnMiniTroop++;
        }
        _shownTroops = count;
        // An open troop grid follows the squad too.
        if (TroopsDeck.Exists() && TroopsDeck.IsShown)
        {
            TroopsDeck.RescaleTroopDeck();
            TroopsDeck.UpdateTroopDeck();
        }
        UpdateTierCaptainButton();
    }

    /// <summary>
    /// The tier button works only in a completed room; there its dot shows when a living captain below the top tier
    /// can be raised with the run's soul.
    /// </summary>
    public void UpdateTierCaptainButton()
    {
        var room = GamePlayQF.GetActiveRoom();
        if (!room.Exists())
        {
            if (UpCapTierButton.Exists()) UpCapTierButton.Interactable = false;
            return;
        }
        if (UpCapTierButton.Exists()) UpCapTierButton.Interactable = room.IsCompleted;
        if (!room.IsCompleted || !goUpCapTierNoti.Exists()) return;
        var soul = GameDataManager.GetUserSoul();
        var affordable = false;
        if (Hero is { } hero)
            foreach (var captain in hero.captainList)
                if (captain.Exists() && captain.IsLive() && captain.PlayStats.tier < GameConstant.MAX_CAPTAIN_TIER && soul >= captain.GetSoulUpTier())
                    affordable = true;
        goUpCapTierNoti.SetActive(affordable);
    }

    /// <summary>Opens the tier panel when the tier button may be pressed.</summary>
    public void OpenTierPanel()
    {
        if (!TierPanel.Exists() || !UpCapTierButton.Exists() || !UpCapTierButton.Interactable) return;
        TierPanel.ShowGUI();
    }

    /// <summary>Opens or closes the troop grid.</summary>
    public void ToggleTroopsDeck()
    {
        if (TroopsDeck.Exists()) TroopsDeck.Toggle();
    }

    // T opens the tier panel, Tab the troop grid, while the game runs.
    private void HandleKeys()
    {
        if (GameTime.TimeScale == 0f) return;
        if (Input.GetKeyDown(Key.T)) OpenTierPanel();
        if (Input.GetKeyDown(Key.Tab)) ToggleTroopsDeck();
        // Space presses the skill button: locked the same way while its cooldown runs.
        if (Input.GetKeyDown(Key.Space) && SkillButton.Exists() && SkillButton.IsActiveAndEnabled) SkillButton.OnInteract();
    }

    /// <summary>The skill button's press: the hero's first active skill is asked to fire and the button counts its cooldown down.</summary>
    public void ActiveHeroSkill()
    {
        var hero = Hero;
        if (!hero.Exists() || !SkillButton.Exists()) return;
        var countdown = hero!.ActiveSkillCondition(0, _setCountdownSkill ??= SetCountdownSkill);
        SkillButton.CountdownActive(countdown);
    }

    /// <summary>When the skill really fires: the cooldown restarts at <paramref name="t"/>, keeping how far it was.</summary>
    public void SetCountdownSkill(float t) => SkillButton?.ResetContinueCountdown(t);

    private ActiveSkillDelegate? _setCountdownSkill;

    /// <summary>Stops game time.</summary>
    public static void PauseGame() => GameTime.TimeScale = 0f;

    /// <summary>Game time runs again.</summary>
    public static void ResumeGame() => GameTime.TimeScale = 1f;

    /// <summary>Back to the lobby with the run's records left as they are, so the run can be continued.</summary>
    public static void ToLobbyGame()
    {
        GameTime.TimeScale = 1f;
        GamePlayQF.LoadLobbyScene();
    }

    private static HeroCharacter? Hero =>
        GamePlayQF.Instance is { } run && run.Exists() && run.HeroCharacter is { } hero && hero.Exists() ? hero : null;

    private static TroopCharacter? NthTroop(List<TroopCharacter> troops, int n)
    {
        foreach (var troop in troops)
        {
            if (!troop.Exists() || troop is CaptainCharacter) continue;
            if (n-- == 0) return troop;
        }
        return null;
    }
}
