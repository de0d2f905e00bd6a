/*
 * Runs the dialog where the player deals with a cage of captured troops and a captive villager
 * while managing the squad. ShowGUI fills the deck from the current run, subscribes to the troop
 * added and removed events, and clones one card per caged unit from the context. Cards and deck
 * slots never call each other: employing and dismissing go through GamePlayQF, and the handlers of
 * the squad events refresh the deck and the Employ buttons. Releases and the villager's rescue are
 * posted as events. HideGUI unsubscribes, destroys the cards and ends in OnHidden, where the tower
 * variant saves the run.
 */
using System.Globalization;
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>What the prison dialog opens on: the cage's own unit list (not a copy), the villager's reward and state.</summary>
public sealed class PrisonCageGUIContext
{
    public List<TroopCharacter> PrisonTroopLst;
    public int VillagerRescueReward;
    public bool IsVillagerRescured;

    public PrisonCageGUIContext(List<TroopCharacter> troops, int reward, bool rescued)
    {
        PrisonTroopLst = troops;
        VillagerRescueReward = reward;
        IsVillagerRescured = rescued;
    }
}

/// <summary>
/// The prison dialog: one card a caged unit (employ or release), the villager, and the squad's troop deck where a
/// troop can be dismissed. Opening while open changes nothing; the cards of one opening are destroyed on close.
/// The deck grows to the squad's limit and never loses slots; it refreshes on show and when a troop joins or leaves.
/// </summary>
public class PrisonCageGUI : Component
{
    public List<TroopItemGUI> PlayerTroopGUILst = new();
    public GridLayoutGroup? TroopDeckGrid;
    public UIRect? TroopDeckRect;
    public VillagerPrisonItemGUI? VillagerPrisonGUI;
    public SceneObject? PrisonItemContainer;
    public PrisonItemGUI? PrisonItemTemplate;
    public TroopItemGUI? TroopItemTemplate;
    public Button? CloseBtn;
    public int TroopDeckRow = 2;
    public int TroopDeckColumn = 5;
    public float TroopItemSizeY = 64f;
    public float TroopItemSpacing = 8f;

    [NonSerialized] private bool _shown;
    /// <summary>
    /// Created on the first show and then reused, so that removal passes the same delegate that was
    /// registered. Null means nothing was ever registered.
    /// </summary>
    private Action<Dictionary<string, object>?>? _onTroopChanged;

    /// <summary>
    /// An inactive parent makes this false while _shown stays true, which is why HideGUI tests
    /// _shown and can still clean up.
    /// </summary>
    public bool IsShown => _shown && SceneObject.ActiveInHierarchy;

    protected override void OnCreated()
    {
        if (TroopDeckGrid.Exists())
        {
            // The grid's own settings win over the field defaults. A constraint count of zero or
            // less keeps the default, because RescaleTroopDeck divides by the column count.
            TroopDeckColumn = TroopDeckGrid!.ConstraintCount > 0 ? TroopDeckGrid.ConstraintCount : TroopDeckColumn;
            TroopItemSizeY = TroopDeckGrid.CellSize.Y;
            TroopItemSpacing = TroopDeckGrid.Spacing.Y;
        }
    }

    public void ShowGUI(PrisonCageGUIContext context)
    {
        if (IsShown) return;
        _shown = true;
        SceneObject.SetActive(true);
        // The listeners are registered only while the dialog is open, so squad changes made in
        // between are picked up here.
        OnUpdateTroopUILst();
        _onTroopChanged ??= OnTroopChanged;
        EventDispatcher.RegisterListener(HeroCharacter.TroopAddedEvent, _onTroopChanged);
        EventDispatcher.RegisterListener(HeroCharacter.TroopRemovedEvent, _onTroopChanged);
        if (VillagerPrisonGUI.Exists()) VillagerPrisonGUI!.UpdateView(context.VillagerRescueReward, context.IsVillagerRescured);
        // Without a template there are no cards, but the deck and the villager are already set up
        // by this point.
        if (!PrisonItemTemplate.Exists()) return;
        foreach (var template in context.PrisonTroopLst)
        {
            var item = Objects.Instantiate(PrisonItemTemplate!, PrisonItemContainer.Exists() ? PrisonItemContainer!.Transform : Transform);
            item.SceneObject.SetActive(true);
            item.UpdateView(template);
        }
    }

    public void HideGUI()
    {
        if (!_shown) return;
        _shown = false;
        if (_onTroopChanged is not null)
        {
            EventDispatcher.RemoveListener(HeroCharacter.TroopAddedEvent, _onTroopChanged);
            EventDispatcher.RemoveListener(HeroCharacter.TroopRemovedEvent, _onTroopChanged);
        }
        // Items returns a separate list, so destroying cards does not disturb the walk over the
        // container's children.
        foreach (var item in Items()) Objects.Destroy(item.SceneObject);
        SceneObject.SetActive(false);
        // Comes last, so an override finds the dialog already closed and its listeners removed.
        OnHidden();
    }

    /// <summary>Runs after every hide.</summary>
    protected virtual void OnHidden() { }

    /// <summary>The caged-unit cards now shown.</summary>
    public List<PrisonItemGUI> Items()
    {
        var list = new List<PrisonItemGUI>();
        if (!PrisonItemContainer.Exists()) return list;
        var parent = PrisonItemContainer!.Transform;
        // The template may sit in the same container as its clones. It is left out by reference,
        // or closing would destroy it and the next opening would have nothing to clone.
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Owner.GetComponent<PrisonItemGUI>() is { } item && item.Exists() && !ReferenceEquals(item, PrisonItemTemplate))
                list.Add(item);
        return list;
    }

    private void OnTroopChanged(Dictionary<string, object>? payload)
    {
        // The payload only has to carry a troop under the event key; which troop it is does not
        // matter, since the whole deck is read again from the run.
        if (payload is not null && payload.TryGetValue(Constant.EVENT_DATA_KEY, out var data) && data is TroopCharacter) OnUpdateTroopUILst();
    }

    public void OnUpdateTroopUILst()
    {
        var run = GamePlayQF.Instance is { } r && r.Exists() ? r : null;
        var troops = run?.GetTroops();
        // With no run the limit is 0 and the troop list is null, so no slot is added and the
        // existing ones are all emptied.
        var max = run?.GetMaxTroops() ?? 0;
        // Adds only the shortfall: 5 slots and a limit of 8 give three clones. The template test
        // also ends the loop when nothing can be cloned, as the count would then never reach the
        // limit.
        while (PlayerTroopGUILst.Count < max && TroopItemTemplate.Exists())
        {
            var slot = Objects.Instantiate(TroopItemTemplate!, TroopDeckGrid.Exists() ? TroopDeckGrid!.Transform : Transform);
            slot.SceneObject.SetActive(true);
            PlayerTroopGUILst.Add(slot);
            // The row count follows the run's limit, not the number of slots, so the first call
            // does the resizing and later passes return early.
            RescaleTroopDeck();
        }
        for (var k = 0; k < PlayerTroopGUILst.Count; k++)
        {
            // Slots are bound by position: with 3 troops and 8 slots, 0 to 2 are filled and 3 to 7
            // emptied. A slot can therefore show a different troop after a refresh.
            if (troops is not null && k < troops.Count) PlayerTroopGUILst[k].SetupView(troops[k]);
            else PlayerTroopGUILst[k].DeActivate();
        }
    }

    public void RescaleTroopDeck()
    {
        var max = GamePlayQF.Instance is { } run && run.Exists() ? run.GetMaxTroops() : 0;
        // Rounds up to whole rows: with 5 columns, a limit of 10 gives 14 / 5 = 2 and a limit of
        // 11 gives 15 / 5 = 3.
        var rows = max <= 0 || TroopDeckColumn <= 0 ? 0 : (max + TroopDeckColumn - 1) / TroopDeckColumn;
        if (rows == TroopDeckRow) return;
        // Only the difference in rows is added to the current height, so TroopDeckRow must match
        // the height the deck has now. Going from 2 to 3 rows at size 64 and spacing 8 adds 72.
        if (TroopDeckRect is { } rect)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + (TroopItemSizeY + TroopItemSpacing) * (rows - TroopDeckRow));
        TroopDeckRow = rows;
    }

    protected override void OnDestroyed()
    {
        // Covers a dialog destroyed while still open, whose handler would otherwise stay
        // registered.
        if (_onTroopChanged is null) return;
        EventDispatcher.RemoveListener(HeroCharacter.TroopAddedEvent, _onTroopChanged);
        EventDispatcher.RemoveListener(HeroCharacter.TroopRemovedEvent, _onTroopChanged);
    }
}

/// <summary>The tower run's prison dialog: it saves the run whenever it closes.</summary>
public class TowerPrisonGUI : PrisonCageGUI
{
    protected override void OnHidden()
    {
        // HideGUI returns early when the dialog is not shown, so a repeated close does not save
        // again.
        if (GamePlayQF.Instance is { } run && run.Exists()) run.SaveGamePlayData();
    }
}

/// <summary>One caged unit: portrait, name, HP / ATK / DEF, "Employ" (while the squad has room) and "Release" for its sell price.</summary>
public class PrisonItemGUI : Component
{
    public Image? Avatar;
    public Label? NameText;
    public Label? HPText;
    public Label? ATKText;
    public Label? DEFText;
    public Label? ReleaseValueText;
    public Button? EmployBtn;
    public Button? ReleaseBtn;
    [NonSerialized] public int ReleaseValue;
    [NonSerialized] public TroopCharacter? PresentCharacter;

    private Action<Dictionary<string, object>?>? _onSquadChanged;

    public void UpdateView(TroopCharacter template)
    {
        PresentCharacter = template;
        // Only TroopStats carry a sell price; a unit with other base stats is released for 0.
        ReleaseValue = template.BaseStat is TroopStats stats ? stats.GoldSell : 0;
        template.LoadAvatar((_, sprite) =>
        {
            // The portrait can arrive after the card has been destroyed, so the image is checked
            // at that moment.
            if (Avatar.Exists() && sprite is not null) Avatar!.Sprite = sprite;
        });
        // A template's play stats are worked out only when a unit is made from it: read them from its base stats then.
        var play = template.PlayStats;
        // Health of zero or less is taken to mean the stats were not worked out yet. They are
        // computed into a new PlayStats, leaving the template's own untouched, and a level of 0
        // counts as 1.
        if (play.heal <= 0f && template.BaseStat is { } baseStat)
        {
            play = new PlayStats();
            play.InitFromBaseStat(baseStat, Math.Max(1, template.PlayStats.level), template.PlayStats.tier);
        }
        SetText(NameText, template.BaseStat?.CharName ?? template.Name);
        SetText(HPText, Whole(play.heal));
        SetText(ATKText, Whole(play.attackDamage.X));
        SetText(DEFText, Whole(play.defend));
        SetText(ReleaseValueText, ReleaseValue.ToString(CultureInfo.InvariantCulture));
        RefreshEmploy();
        // A card registers once, however often its view is updated. The lambda is kept in the
        // field because removal needs that same delegate.
        if (_onSquadChanged is not null) return;
        _onSquadChanged = _ => RefreshEmploy();
        EventDispatcher.RegisterListener(HeroCharacter.TroopAddedEvent, _onSquadChanged);
        EventDispatcher.RegisterListener(HeroCharacter.TroopRemovedEvent, _onSquadChanged);
    }

    private void RefreshEmploy()
    {
        if (EmployBtn.Exists()) EmployBtn!.Interactable = !SquadFull();
    }

    private static bool SquadFull()
    {
        // No run counts as a full squad, which disables Employ.
        if (GamePlayQF.Instance is not { } run || !run.Exists()) return true;
        return run.GetTroops().Count >= run.GetMaxTroops();
    }

    public void OnButtonEmployClickedHandler()
    {
        if (PresentCharacter is not { } template || GamePlayQF.Instance is not { } run || !run.Exists() || SquadFull()) return;
        run.CreateTroopUnit(template);
        Objects.Destroy(SceneObject);
    }

    public void OnButtonReleaseClickedHandler()
    {
        if (PresentCharacter is not { } template) return;
        Log.Error("Gain " + ReleaseValue.ToString(CultureInfo.InvariantCulture) + " Gold", this);
        GameDataManager.UserEconomyData.IncreaseUserTempGold(ReleaseValue);
        // The event carries the template, which tells listeners which unit was released; the card
        // itself does not edit the cage's list.
        EventDispatcher.PostEvent(Constant.PRISON_CAGE_TROOP_UNIT_RELEASED, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = template });
        Objects.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        // Employing, releasing and closing the dialog all destroy the card, so this one place ends
        // its subscription.
        if (_onSquadChanged is null) return;
        EventDispatcher.RemoveListener(HeroCharacter.TroopAddedEvent, _onSquadChanged);
        EventDispatcher.RemoveListener(HeroCharacter.TroopRemovedEvent, _onSquadChanged);
    }

    /// <summary>
    /// Midpoints round to the even number: 12.5 gives 12 and 13.5 gives 14.
    /// </summary>
    internal static string Whole(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture);

    internal static void SetText(Label? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }
}

/// <summary>The caged villager: its gold reward and "Rescue" (after a rewarded advert), or the "Rescued" marker.</summary>
public class VillagerPrisonItemGUI : Component
{
    public Label? GoldValueText;
    public SceneObject? InfoZone;
    public Button? RescueButton;
    public SceneObject? RescuedBtn;
    [NonSerialized] public bool IsRescued;
    [NonSerialized] public int GoldValue;

    public void UpdateView(int gold, bool rescued)
    {
        GoldValue = gold;
        IsRescued = rescued;
        PrisonItemGUI.SetText(GoldValueText, gold.ToString(CultureInfo.InvariantCulture));
        if (RescueButton.Exists())
        {
            // Advert readiness is read only when the view is updated, so the click handler checks
            // it again.
            RescueButton!.Interactable = AdsManager.Instance.IsRewardAdReady();
            RescueButton.SceneObject.SetActive(!rescued);
        }
        if (InfoZone.Exists()) InfoZone!.SetActive(!rescued);
        if (RescuedBtn.Exists()) RescuedBtn!.SetActive(rescued);
    }

    public void OnButtonRescueClickedHandler()
    {
        if (IsRescued || !AdsManager.Instance.IsRewardAdReady()) return;
        AdsManager.Instance.ShowRewardAd(_ =>
        {
            EventDispatcher.PostEvent(Constant.PRISON_CAGE_VILLAGER_RESCUED);
            // Sets IsRescued, which blocks further clicks, and swaps the reward and button for the
            // marker.
            UpdateView(GoldValue, true);
        });
    }
}

/// <summary>One slot of the squad's troop deck: the troop's portrait and health, and "×" to dismiss it.</summary>
public class TroopItemGUI : Component
{
    public Image? Avatar;
    public Sprite? DefaultAvatarSprite;
    public Slider? HealthSlider;
    public Button? RemoveBtn;
    [NonSerialized] public TroopCharacter? RepresentTroop;

    public void SetupView(TroopCharacter troop)
    {
        RepresentTroop = troop;
        var sprite = troop.LoadAvatar((_, loaded) =>
        {
            // The deck may have given this slot to another troop, or emptied it, while the
            // portrait was loading; a late portrait is then dropped.
            if (ReferenceEquals(RepresentTroop, troop) && loaded is not null) SetAvatar(loaded);
        });
        if (sprite is not null) SetAvatar(sprite);
        if (RemoveBtn.Exists()) RemoveBtn!.SceneObject.SetActive(true);
        if (HealthSlider.Exists()) HealthSlider!.SceneObject.SetActive(true);
        if (troop.Health is { } health && health.Exists()) SetHealth(health.CurrentHealth, health.MaximumHealth);
    }

    public void DeActivate()
    {
        RepresentTroop = null;
        if (Avatar.Exists())
        {
            Avatar!.Sprite = DefaultAvatarSprite;
            // Tints the default portrait black for an empty slot; SetAvatar restores white when a
            // troop's portrait is shown.
            Avatar.Color = new Color(0f, 0f, 0f, 1f);
        }
        if (RemoveBtn.Exists()) RemoveBtn!.SceneObject.SetActive(false);
        if (HealthSlider.Exists()) HealthSlider!.SceneObject.SetActive(false);
    }

    public void SetHealth(float current, float maximum)
    {
        if (!HealthSlider.Exists()) return;
        HealthSlider!.MaxValue = maximum;
        HealthSlider.Value = current;
    }

    public void SetAvatar(Sprite sprite)
    {
        if (!Avatar.Exists()) return;
        Avatar!.Sprite = sprite;
        Avatar.Color = Color.White;
    }

    public void OnButtonRemoveTroopClickedHandler()
    {
        // The slot does not clear itself: the dialog redraws the deck when the troop removed event
        // arrives.
        if (RepresentTroop is { } troop && GamePlayQF.Instance is { } run && run.Exists()) run.RemoveTroop(troop);
    }
}
