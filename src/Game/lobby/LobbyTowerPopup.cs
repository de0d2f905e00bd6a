using System.Globalization;
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;

namespace Quarnfell.UI;

/// <summary>A tower of the tower list: its id, its description and whether it is unlocked; the row highlight rides on it.</summary>
public sealed class LobbyTowerSelectModel : IScrollViewItemModel
{
    public int TowerID;
    public string TowerDescription = string.Empty;
    /// <summary>The tower is unlocked (its id is at most the unlocked tower's).</summary>
    public bool IsCleared;
    /// <summary>The row is the highlighted one: a row bound while off screen shows it when it scrolls in.</summary>
    public bool IsHighlighted;
}

/// <summary>The hero picked in the tower hero chooser.</summary>
public sealed class LobbyTowerHeroSelectModel
{
    public string HeroID = string.Empty;
}

/// <summary>The reward cards of a tower: gold, gems and cards from the chapter catalogue's icons, a chest by its key picture.</summary>
public static class TowerRewardSlots
{
    public static void Fill(List<ChapterRewardItemGUI> slots, TowerData tower, Func<int, bool>? stillShown = null)
    {
        var rewards = tower.RewardLst;
        var chapters = GameDataManager.ChapterDataInfo;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.Exists()) continue;
            if (i >= rewards.Count)
            {
                slot.HideView();
                continue;
            }
            var reward = rewards[i];
            Sprite? sprite = reward.Type switch
            {
                ChapterRewardType.Gold => chapters?.GoldRewardSprite,
                ChapterRewardType.Gem => chapters?.GemRewardSprite,
                ChapterRewardType.CaptainCard => chapters?.CaptainCardSprite,
                _ => ChestKeyFallback(),
            };
            slot.UpdateView(sprite, reward.MinAmount, reward.MaxAmount);
            if (reward is not { Type: ChapterRewardType.Chest, ChestReward: { } chest }) continue;
            var towerId = tower.ID;
            var (min, max) = (reward.MinAmount, reward.MaxAmount);
            // A key picture that arrives after another tower was shown is dropped.
            GameDataManager.LoadChestKeyAvatar(chest.ID, (_, picture) =>
            {
                if (picture is null || !slot.Exists() || (stillShown is not null && !stillShown(towerId))) return;
                slot.UpdateView(picture, min, max);
            });
        }
    }

    /// <summary>The plain key picture a chest without one of its own shows.</summary>
    public static Sprite? ChestKeyFallback() => LobbyPopupKit.LoadSprite(ChestKeyIconKey);

    public const string ChestKeyIconKey = "ChestKeyIcon";

    /// <summary>The catalogue's tower of <paramref name="id"/>; none (with a log line) when the catalogue lacks it.</summary>
    public static TowerData? Find(int id, EngineObject? source)
    {
        var tower = GameDataManager.TowerData?.GetTowerById(id);
        if (tower is null) Log.Warning($"Tower selection: the catalogue has no tower {id}; the choice is ignored.", source);
        return tower;
    }
}

/// <summary>
/// The tower tab: "Tower" with the chosen tower's id, its energy cost, its rewards and the chosen hero on a plinth;
/// "Choose tower", "Choose hero" and "Start". Every showing forgets the last choice.
/// </summary>
public class LobbyTowerPopup : BasePopup
{
    public const string TowerSelectedEvent = "ui_tower_selected";
    public const string HeroSelectedEvent = "ui_tower_hero_selected";
    public const string NoTower = "Tower not selected";
    public const string NoHero = "Hero not selected";

    public UISkeleton? HeroSpine;
    /// <summary>"Hero not selected" on the empty plinth; hidden while the hero stands there.</summary>
    public SceneObject? NoHeroHint;
    public Label? SelectedTowerIDText;
    public Label? StaminaText;
    public List<ChapterRewardItemGUI> RewardGUILst = new();
    public Button? btnSelectTower;
    public Button? btnSelectHero;
    public Button? btnStart;
    [NonSerialized] public int SelectedTowerID;
    [NonSerialized] public string? SelectedHeroID;

    [NonSerialized] private Action<Dictionary<string, object>?>? _onTower;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onHero;

    protected override void OnStarted()
    {
        base.OnStarted();
        Bind(btnSelectTower, OnButtonSelectTowerClickedHandler);
        Bind(btnSelectHero, OnButtonSelectHeroClickedHandler);
        Bind(btnStart, OnButtonStartClickedHandler);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SelectedHeroID = null;
        SelectedTowerID = 0;
        HeroSpine.Live()?.SceneObject.SetActive(false);
        NoHeroHint.Live()?.SetActive(true);
        if (SelectedTowerIDText.Exists()) SelectedTowerIDText!.Text = string.Empty;
        if (StaminaText.Exists()) StaminaText!.Text = string.Empty;
        EventDispatcher.RegisterListener(TowerSelectedEvent, _onTower ??= OnTowerSelectedHandler);
        EventDispatcher.RegisterListener(HeroSelectedEvent, _onHero ??= OnHeroSelectedHandler);
    }

    protected override void OnDisabled()
    {
        if (_onTower is not null) EventDispatcher.RemoveListener(TowerSelectedEvent, _onTower);
        if (_onHero is not null) EventDispatcher.RemoveListener(HeroSelectedEvent, _onHero);
        base.OnDisabled();
    }

    public void OnButtonSelectTowerClickedHandler() => PopupHUD.Instance?.Show<LobbyTowerSelectPopup>(null, false, false, false);

    public void OnButtonSelectHeroClickedHandler() => PopupHUD.Instance?.Show<LobbyTowerHeroPopup>(null, false, false, false);

    public void OnTowerSelectedHandler(Dictionary<string, object>? payload)
    {
        if (payload is null || !payload.TryGetValue(Constant.EVENT_DATA_KEY, out var data) || data is not LobbyTowerSelectModel model) return;
        if (TowerRewardSlots.Find(model.TowerID, this) is not { } tower) return;
        SelectedTowerID = model.TowerID;
        if (SelectedTowerIDText.Exists()) SelectedTowerIDText!.Text = SelectedTowerID.ToString(CultureInfo.InvariantCulture);
        if (GameDataManager.ChapterUserData is { } progress) progress.SelectedTower = tower;
        if (StaminaText.Exists()) StaminaText!.Text = tower.EnergyRequired.ToString(CultureInfo.InvariantCulture);
        TowerRewardSlots.Fill(RewardGUILst, tower, id => id == SelectedTowerID);
    }

    public void OnHeroSelectedHandler(Dictionary<string, object>? payload)
    {
        if (payload is null || !payload.TryGetValue(Constant.EVENT_DATA_KEY, out var data) || data is not LobbyTowerHeroSelectModel model) return;
        SelectedHeroID = model.HeroID;
        GameDataManager.LoadCharacterSpine(model.HeroID, OnLoadHeroSpine);
        GameDataManager.CharacterUserData.usingTowerHero = model.HeroID;
    }

    public void OnLoadHeroSpine(string id, SkeletonDataAsset? data)
    {
        if (data is null || !HeroSpine.Exists() || !string.Equals(id, SelectedHeroID, StringComparison.Ordinal)) return;
        HeroSpine!.SceneObject.SetActive(true);
        NoHeroHint.Live()?.SetActive(false);
        if (ReferenceEquals(HeroSpine.SkeletonDataAsset, data)) return;
        HeroSpine.SkeletonDataAsset = data;
        HeroSpine.AnimationName = "Idle";
        HeroSpine.Loop = true;
        HeroSpine.Initialize(true);
    }

    /// <summary>
    /// Starts the tower run: a tower and a hero must be chosen, no other run saved (it is offered instead) and the tower's energy paid (saved at once; a cost of 0
    /// or less starts without paying), then the mask fades into the tower scene. The popup stays: the scene change removes it.
    /// </summary>
    public void OnButtonStartClickedHandler()
    {
        if (SelectedTowerID == 0)
        {
            PopupManager.ShowToastPopup(Localization.To(NoTower));
            return;
        }
        if (string.IsNullOrEmpty(SelectedHeroID))
        {
            PopupManager.ShowToastPopup(Localization.To(NoHero));
            return;
        }
        if (OfferSavedRun()) return;
        var cost = GameDataManager.ChapterUserData?.SelectedTower?.EnergyRequired ?? 0;
        if (cost > 0)
        {
            var economy = GameDataManager.UserEconomyData;
            economy.CheckIdleEnergy();
            if (!economy.DecereaseUserEnergy(cost))
            {
                ErrorUserMgr.ShowErrorUser(this, ActionUserError.NOT_ENOUGH_ENERGY, null);
                return;
            }
            GameDataManager.SaveUserEconomyData();
        }
        var panel = PanelHUD.Instance?.GetFrame<LobbyPanel>();
        SceneTransitioner.ShowMask(null, panel.Exists() ? panel!.StartTowerGame : StartWithoutHub);
    }

    /// <summary>One saved run at a time: with a run saved it is offered instead (see <see cref="ContinueRunPopup.OfferSavedRun"/>). True when a run is saved.</summary>
    public bool OfferSavedRun() => ContinueRunPopup.OfferSavedRun("Tower start", this);

    private static void StartWithoutHub() => Runtime.Current.Scenes.LoadAsync(LobbyPanel.TowerSceneName);

    private static void Bind(Button? button, Action action)
    {
        if (!button.Exists()) return;
        button!.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }
}

/// <summary>
/// The tower list: the catalogue's towers as rows, the highlighted one framed; up and down walk the highlight (never
/// onto a locked tower), the highlighted tower's rewards show below, and "Select" reports it and closes.
/// </summary>
public class LobbyTowerSelectPopup : BasePopup
{
    public Label? SelectTowerIDText;
    public List<ChapterRewardItemGUI> RewardGUILst = new();
    public TowerLobbyList? TowerUILst;
    public Button? btnUp;
    public Button? btnDown;
    public Button? btnSelect;

    [NonSerialized] private int _shownTower;

    protected override void OnStarted()
    {
        base.OnStarted();
        Bind(btnUp, HighlightItemUp);
        Bind(btnDown, HighlightItemDown);
        Bind(btnSelect, OnButtonSelectClickedHandler);
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        if (!TowerUILst.Exists()) return;
        TowerUILst!.RefreshTowerList();
        TowerUILst.SetHighlight(0);
        if (TowerUILst.Models.Count > 0) UpdateSelectedTowerInfo(TowerUILst.Models[0].TowerID);
    }

    public void UpdateSelectedTowerInfo(int towerId)
    {
        if (GameDataManager.TowerData?.GetTowerById(towerId) is not { } tower) return;
        _shownTower = towerId;
        if (SelectTowerIDText.Exists()) SelectTowerIDText!.Text = towerId.ToString(CultureInfo.InvariantCulture);
        TowerRewardSlots.Fill(RewardGUILst, tower, id => id == _shownTower);
    }

    public void HighlightItemUp()
    {
        if (!TowerUILst.Exists() || TowerUILst!.HighlightIndex <= 0) return;
        Move(TowerUILst.HighlightIndex - 1);
    }

    public void HighlightItemDown()
    {
        if (!TowerUILst.Exists()) return;
        var list = TowerUILst!;
        var next = list.HighlightIndex + 1;
        if (next >= list.Models.Count || !list.Models[next].IsCleared) return;
        Move(next);
    }

    public void OnButtonSelectClickedHandler()
    {
        if (TowerUILst.Exists() && TowerUILst!.HighlightIndex >= 0 && TowerUILst.HighlightIndex < TowerUILst.Models.Count)
            EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent,
                new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = TowerUILst.Models[TowerUILst.HighlightIndex] });
        Close();
    }

    private void Move(int index)
    {
        var list = TowerUILst!;
        list.SetHighlight(index);
        list.ScrollToItem(Math.Max(index - 1, 0));
        UpdateSelectedTowerInfo(list.Models[index].TowerID);
    }

    private static void Bind(Button? button, Action action)
    {
        if (!button.Exists()) return;
        button!.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }
}

/// <summary>The recycling list of towers. The highlight is kept in the models, so a row bound later shows it.</summary>
public class TowerLobbyList : BaseList<LobbyTowerSelectModel>
{
    public const float ScrollSeconds = 0.1f;

    [NonSerialized] public int HighlightIndex;
    [NonSerialized] public List<LobbyTowerSelectModel> Models = new();

    public void RefreshTowerList()
    {
        var models = new List<LobbyTowerSelectModel>();
        var progress = GameDataManager.ChapterUserData;
        if (GameDataManager.TowerData?.TowerLst is { } towers)
            foreach (var tower in towers)
                models.Add(new LobbyTowerSelectModel
                {
                    TowerID = tower.ID,
                    TowerDescription = Localization.To(tower.Descritption),
                    IsCleared = progress?.IsTowerUnlocked(tower.ID) ?? tower.ID <= 1,
                });
        Models = models;
        HighlightIndex = 0;
        SetItems(models);
    }

    /// <summary>Moves the highlight to row <paramref name="index"/>: the old row fades out, the new one in (off-screen rows when bound).</summary>
    public void SetHighlight(int index)
    {
        for (var i = 0; i < Models.Count; i++)
        {
            var on = i == index;
            if (Models[i].IsHighlighted == on && !(on && i == HighlightIndex)) continue;
            Models[i].IsHighlighted = on;
            if (GetTowerByItemIndex(i) is { } row)
            {
                if (on) HighlightItem(row);
                else DeHighlightItem(row);
            }
        }
        HighlightIndex = index;
    }

    /// <summary>The row view of item <paramref name="index"/> when it is on screen, else none.</summary>
    public LobbyTowerSelectItem? GetTowerByItemIndex(int index) =>
        GetItemViewsHolderIfVisible(index)?.GetViewComponent() as LobbyTowerSelectItem;

    public void HighlightItem(LobbyTowerSelectItem? item) => item.Live()?.Highlight();

    public void DeHighlightItem(LobbyTowerSelectItem? item) => item.Live()?.DeHighlight();

    public void ScrollToItem(int index)
    {
        if (index >= 0 && index < ItemsCount) SmoothScrollTo(index, ScrollSeconds);
    }
}

/// <summary>One row of the tower list: the tower's number and description on a card, white or grey, and its glowing frame.</summary>
public class LobbyTowerSelectItem : ViewHolderComponent<LobbyTowerSelectModel>
{
    public const float FadeSeconds = 0.5f;
    public static readonly Color Unlocked = new(1f, 1f, 1f, 1f);
    public static readonly Color Locked = new(0.5f, 0.5f, 0.5f, 1f);

    [NonSerialized] public LobbyTowerSelectModel? RepresentModel;
    public Label? TowerIDText;
    public Label? TowerDescriptionText;
    public Graphic? ItemHighlight;
    public Graphic? ItemBG;

    public override void UpdateView(int index, LobbyTowerSelectModel model)
    {
        RepresentModel = model;
        if (TowerIDText.Exists()) TowerIDText!.Text = model.TowerID.ToString(CultureInfo.InvariantCulture);
        if (TowerDescriptionText.Exists()) TowerDescriptionText!.Text = model.TowerDescription;
        if (ItemBG.Exists()) ItemBG!.Color = model.IsCleared ? Unlocked : Locked;
        if (ItemHighlight.Exists())
        {
            Tweens.Kill(ItemHighlight!);
            ItemHighlight.Color = ItemHighlight.Color.WithAlpha(model.IsHighlighted ? 1f : 0f);
        }
    }

    public void Highlight() => Fade(1f);

    public void DeHighlight() => Fade(0f);

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (ItemHighlight.Exists() && ItemHighlight!.Color.A > 0f) Fade(0f);
    }

    private void Fade(float alpha)
    {
        if (!ItemHighlight.Exists()) return;
        Tweens.Kill(ItemHighlight!);
        ItemHighlight!.TweenAlpha(alpha, FadeSeconds);
    }
}
