/*
 * Runs the lobby's hero screen and the scrolling list of hero badges beside it. ActiveFrame
 * reloads the hero ids and selects one through SelectHero, which hands over to SetHeroInfo; that
 * asks GameDataManager for stats and skeleton, and the answers return through OnStatsAnswer and
 * OnSpineAnswer to fill the labels, icons and preview. The shared state is selectID, an index into
 * heroIds: badges send their own row index back to SelectHero and compare their id with
 * CurSelectedHeroId to draw the outline. OnCreated has to run before ActiveFrame, because it makes
 * the delegates that are registered there.
 */
using System.Collections;
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// The hero screen: every hero of the catalogue in a list, the selected one's preview, stats, skills and buttons.
/// Unlocking and levelling up pay gold; "Use" makes the hero the one taken into chapter runs. The four virtual
/// operations (<see cref="InitButton"/>, <see cref="SetHeroButton"/>, <see cref="OnClickUseHero"/>,
/// <see cref="OnLoadHeroData"/>) are always called through the virtual table, so the tower's hero chooser replaces
/// them everywhere.
///
/// Answers that arrive late (stats, skeleton, skill icons) are tagged with the hero they were asked for and dropped
/// when another hero has been selected since. Unlock and level-up wait for the selected hero's stats.
/// </summary>
public class HeroLobbyPopup : BasePopup
{
    public const string UseText = "Use";
    public const string UsingText = "Using";
    /// <summary>
    /// The amount passed along with this text is the shortfall, not the full price.
    /// </summary>
    public const string UnlockNotice = "You need {0} gold to unlock this Hero, do you want to get more gold?";
    public const string UpgradeNotice = "You need {0} gold to upgrade your Hero, do you want to get more gold?";

    public UISkeleton? heroSpine;
    public UISkeleton? upgradeSpine;
    public HeroInfoStatGUI? InfoStats;
    public Button? btUnlock;
    public Button? btUse;
    public Button? btLvUp;
    public Button? btNext;
    public Button? btPrevious;
    public Label? costUnlock;
    public Label? costLvUp;
    public Label? DescPassive;
    public Label? DescActive;
    public Image? IconPassive;
    public Image? IconActive;
    public Label? txtName;
    /// <summary>
    /// Entries may be null; OnLoadHeroData switches the existing ones on for an unlocked hero and
    /// off for a locked one.
    /// </summary>
    public ChangeGraphicColor?[] lockingChangeColors = Array.Empty<ChangeGraphicColor?>();
    public HeroLobbyList? selectHeroList;
    public ConditionalAlert? UpgradeAlert;
    public ConditionalAlert? UnlockAlert;
    public List<string> heroIds = new();
    /// <summary>
    /// Index into heroIds, with -1 for no selection. ActiveFrame resets it so that SelectHero does
    /// not take the reopened hero for an unchanged one.
    /// </summary>
    public int selectID = -1;
    /// <summary>
    /// Stats of the selected hero, or null while they are awaited or when the answer held no
    /// HeroStats. Read it for a purchase only after HasSelectedStats has been checked.
    /// </summary>
    public HeroStats? heroData;

    protected readonly RosterPreview preview = new();
    /// <summary>
    /// The three delegates are created once in OnCreated, so that the listener removed in
    /// OnDisabled is the same instance that ActiveFrame added.
    /// </summary>
    private Action<string, CharacterStats?>? _onStats;
    private Action<string, SkeletonDataAsset?>? _onSpine;
    private Action<object?>? _onChange;
    private bool _listening;
    /// <summary>
    /// Tells SetHeroInfo whether the stats answer came during the LoadCharacterData call itself or
    /// is still pending.
    /// </summary>
    private bool _statsAnswered;
    /// <summary>
    /// Number of the latest icon request; an icon callback carrying an older number is ignored.
    /// </summary>
    private int _iconRequest;

    public float timeChangeAnim
    {
        get => preview.timeChangeAnim;
        set => preview.timeChangeAnim = value;
    }

    /// <summary>
    /// Gives an empty string when selectID is outside heroIds, for example at -1 or with an empty
    /// catalogue. The click handlers test for that and do nothing.
    /// </summary>
    public string CurSelectedHeroId => selectID >= 0 && selectID < heroIds.Count ? heroIds[selectID] : string.Empty;

    /// <summary>Whether the selected hero's stats have arrived (unlock and level-up wait for them).</summary>
    public bool HasSelectedStats => heroData is { } data && data.StringID == CurSelectedHeroId;

    protected override void OnCreated()
    {
        base.OnCreated();
        _onStats = OnStatsAnswer;
        _onSpine = OnSpineAnswer;
        _onChange = OnChangeData;
        preview.Skeleton = heroSpine;
        InitButton();
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        // The rows are built from the same catalogue call as heroIds below, so row i and
        // heroIds[i] name the same hero. Outlines drawn before the new selection are corrected by
        // UpdateOutlines inside SelectHero.
        selectHeroList.Live()?.RefreshList();
        heroIds = GameDataManager.GetCharIDList(CharacterType.Hero) ?? new List<string>();
        // No callback is given, so nothing here waits for these loads; the selected hero's stats
        // are requested again, with a handler, in SetHeroInfo.
        for (var i = 0; i < heroIds.Count; i++) GameDataManager.LoadCharacterData(heroIds[i], null);
        selectID = -1;
        var using_ = GameDataManager.CharacterUserData.usingHero;
        var first = heroIds.IndexOf(using_);
        // IndexOf gives -1 when the used hero is not in the catalogue, and the first hero is taken
        // instead. With an empty catalogue SelectHero(0) returns at once and selectID stays -1.
        SelectHero(first < 0 ? 0 : first);
        preview.OnOpened();
        // The level-up effect stays hidden until OnUpLevelHeroSuccess plays it.
        upgradeSpine.Live()?.SceneObject.SetActive(false);
        // The flag keeps the handler registered once even if ActiveFrame runs again before the
        // popup is disabled.
        if (!_listening)
        {
            EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_HERO, _onChange!);
            EventModeDispatcher.AddListener(Constant.EVENT_UNLOCK_HERO, _onChange!);
            _listening = true;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!_listening) return;
        EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_HERO, _onChange!);
        EventModeDispatcher.RemoveListener(Constant.EVENT_UNLOCK_HERO, _onChange!);
        _listening = false;
    }

    protected override void OnFrame() => preview.Step(GameTime.DeltaTime);

    // ---- selection --------------------------------------------------------------------------------------------

    public void SelectHero(int index)
    {
        // Selecting the current hero again does nothing, so a repeated tap on a badge starts no
        // reload and no scroll.
        if (index < 0 || index == selectID || index >= heroIds.Count) return;
        // Must be set before the calls below: SetHeroInfo, the outlines and the answer handlers
        // all find the hero through CurSelectedHeroId.
        selectID = index;
        SetHeroInfo(string.Empty);
        selectHeroList.Live()?.UpdateOutlines();
        selectHeroList.Live()?.ScrollToCaptain(heroIds[index]);
    }

    public void _OnNextButtonClicked()
    {
        if (heroIds.Count == 0) return;
        // Wraps past the end: with 5 heroes and selectID 4, (4 + 1) % 5 gives 0. With a single
        // hero the result is the current index and SelectHero ignores it.
        SelectHero((selectID + 1) % heroIds.Count);
    }

    public void _OnPreviousButtonClicked()
    {
        if (heroIds.Count == 0) return;
        var previous = selectID - 1;
        // Wraps before the start: with 5 heroes and selectID 0, previous is -1 and index 4 is
        // selected.
        SelectHero(previous < 0 ? heroIds.Count - 1 : previous);
    }

    public void SetStateNextButton(bool interactable, bool show) => SetState(btNext, interactable, show);

    public void SetStatePreviousButton(bool interactable, bool show) => SetState(btPrevious, interactable, show);

    /// <summary>An authoring aid: every colour changer among the popup's active children.</summary>
    public void LoadChangeGraphicColors() => lockingChangeColors = GetComponentsInChildren<ChangeGraphicColor>();

    /// <summary>
    /// Reloads everything shown for a hero; an empty id means the selected one. Besides a new
    /// selection, it serves the change and unlock events and a successful level-up.
    /// </summary>
    public void SetHeroInfo(string strID)
    {
        if (string.IsNullOrEmpty(strID)) strID = CurSelectedHeroId;
        if (string.IsNullOrEmpty(strID)) return;
        // Only another hero's stats are cleared. On a refresh of the same hero the old ones stay,
        // so the unlock and level-up buttons remain usable while the reload is pending.
        if (heroData is { } shown && shown.StringID != strID) heroData = null;
        // The flag is cleared before the request because the answer may come inside the call. The
        // placeholder is then shown only if none came; showing it unconditionally after the call
        // would overwrite stats just filled in.
        _statsAnswered = false;
        GameDataManager.LoadCharacterData(strID, _onStats);
        if (!_statsAnswered) InfoStats.Live()?.SetCurrent(null, 0);
        GameDataManager.LoadCharacterSpine(strID, _onSpine);
        SetHeroButton(strID);
        UpdateStatsGate();
    }

    /// <summary>
    /// The payload is ignored: whichever hero the event concerns, the selected one is refreshed,
    /// because its buttons and prices may depend on the change.
    /// </summary>
    public void OnChangeData(object? payload) => SetHeroInfo(string.Empty);

    // ---- the four virtual operations ---------------------------------------------------------------------------

    public virtual void InitButton()
    {
        Bind(btUse, OnClickUseHero);
        Bind(btUnlock, OnClickUnlockHero);
        Bind(btLvUp, OnClickUpHero);
    }

    /// <summary>
    /// Shows either the use and level-up buttons or the unlock button. It decides visibility and
    /// the state of the use button only; whether unlock and level-up can be pressed is left to
    /// UpdateStatsGate.
    /// </summary>
    public virtual void SetHeroButton(string strID)
    {
        var unlocked = GameDataManager.CharacterUserData.CharacterIsUnlock(strID);
        btLvUp.Live()?.SceneObject.SetActive(unlocked);
        btUse.Live()?.SceneObject.SetActive(unlocked);
        btUnlock.Live()?.SceneObject.SetActive(!unlocked);
        if (!unlocked || !btUse.Exists()) return;
        var inUse = strID == GameDataManager.CharacterUserData.usingHero;
        btUse.Interactable = !inUse;
        if (btUse.GetComponentInChildren<Label>() is { } caption) caption.Text = Localization.To(inUse ? UsingText : UseText);
    }

    /// <summary>
    /// The id is saved first, since SetHeroButton compares it with the stored usingHero to disable
    /// the button and switch its caption.
    /// </summary>
    public virtual void OnClickUseHero()
    {
        var id = CurSelectedHeroId;
        if (id.Length == 0) return;
        GameDataManager.SaveUseHero(id);
        SetHeroButton(id);
        AnimHappy();
        SoundBank.PlayUseHero();
    }

    public virtual void OnLoadHeroData(string strId, CharacterStats? data)
    {
        // Data of another type becomes null here and is treated like a missing answer: the stat
        // block shows its unknown texts, and the gate keeps unlock and level-up disabled.
        heroData = data as HeroStats;
        var level = GameDataManager.GetHeroLevel(strId);
        var gold = GameDataManager.GetUserGold();
        // Level 0 counts as locked. A locked hero is previewed with its level 1 stats and the
        // unlock price, an unlocked one with its own level and the price of the next.
        var unlocked = level > 0;
        if (heroData is null)
        {
            InfoStats.Live()?.SetCurrent(null, 0);
            return;
        }
        if (!unlocked)
        {
            InfoStats.Live()?.SetCurrent(heroData, 1);
            if (costUnlock.Exists()) costUnlock.Text = StringUtil.PointNumber(heroData.GoldUnlock);
            // The alert marks a purchase the player can afford, equality included: with 300 gold a
            // price of 300 shows it and 301 does not.
            UnlockAlert.Live()?.ShowAlert(gold >= heroData.GoldUnlock);
        }
        else
        {
            InfoStats.Live()?.SetCurrent(heroData, level);
            if (costLvUp.Exists()) costLvUp.Text = StringUtil.PointNumber(heroData.GoldUpLv(level));
            UpgradeAlert.Live()?.ShowAlert(gold >= heroData.GoldUpLv(level));
        }
        if (DescPassive.Exists()) DescPassive.Text = heroData.DescriptionPassive;
        if (DescActive.Exists()) DescActive.Text = heroData.DescriptionActive;
        foreach (var change in lockingChangeColors) change.Live()?.SetActive(unlocked);
        if (txtName.Exists()) txtName.Text = heroData.CharName;
        // Each lambda captures this number. If the hero changes while an icon loads, _iconRequest
        // has moved on and the late sprite is dropped. It is raised even when the popup is
        // inactive and starts no routine, which still cancels earlier requests.
        var request = ++_iconRequest;
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(LoadPassiveIconAsync(sprite => { if (request == _iconRequest) OnLoadHeroPassive(sprite); }));
            StartRoutine(LoadActiveIconAsync(sprite => { if (request == _iconRequest) OnLoadHeroActive(sprite); }));
        }
    }

    // ---- buttons ----------------------------------------------------------------------------------------------

    public void OnClickUnlockHero()
    {
        var id = CurSelectedHeroId;
        // HasSelectedStats also guarantees that heroData is not null and belongs to this id, which
        // the gold branch below relies on.
        if (id.Length == 0 || !HasSelectedStats) return;
        var code = GameDataManager.UnlockHero(id);
        switch (code)
        {
            // Nothing is reloaded in this branch; the screen is refreshed by OnChangeData when
            // EVENT_UNLOCK_HERO is dispatched.
            case ActionUserError.DONE:
                AnimHappy();
                SoundBank.PlayUnlockHero();
                break;
            case ActionUserError.NOT_ENOUGHT_GOLD:
                RosterNotices.GoldShortage(UnlockNotice, heroData!.GoldUnlock - GameDataManager.GetUserGold());
                break;
            default:
                ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
                break;
        }
    }

    public void OnClickUpHero()
    {
        var id = CurSelectedHeroId;
        if (id.Length == 0 || !HasSelectedStats) return;
        var code = GameDataManager.UpgradeHero(id);
        switch (code)
        {
            case ActionUserError.DONE:
                OnUpLevelHeroSuccess();
                break;
            case ActionUserError.NOT_ENOUGHT_GOLD:
                // The shortfall is the price at the current level minus the gold owned: a price of
                // 500 with 320 gold reports 180.
                RosterNotices.GoldShortage(UpgradeNotice, heroData!.GoldUpLv(GameDataManager.GetHeroLevel(id)) - GameDataManager.GetUserGold());
                break;
            default:
                ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
                break;
        }
    }

    public void OnUpLevelHeroSuccess()
    {
        // Level-up has no event of its own among those registered in ActiveFrame, so the new
        // level, price and alert are loaded here directly.
        SetHeroInfo(CurSelectedHeroId);
        AnimHappy();
        RosterPreview.PlayEffect(upgradeSpine);
        SoundBank.PlayUpLevelHero();
    }

    // ---- skill icons ------------------------------------------------------------------------------------------

    public IEnumerator LoadPassiveIconAsync(Action<Sprite> callback) => LoadIcon(heroData?.IconPassive, callback);

    /// <summary>
    /// Not an iterator itself, so the icon reference is read from heroData at the call, not when
    /// the routine first runs; a later change of heroData does not alter what is loaded.
    /// </summary>
    public IEnumerator LoadActiveIconAsync(Action<Sprite> callback) => LoadIcon(heroData?.IconActive, callback);

    public void OnLoadHeroPassive(Sprite? sprite)
    {
        if (sprite is not null && IconPassive.Exists()) IconPassive.Sprite = sprite;
    }

    public void OnLoadHeroActive(Sprite? sprite)
    {
        if (sprite is not null && IconActive.Exists()) IconActive.Sprite = sprite;
    }

    /// <summary>
    /// Hands over an already loaded asset without waiting, else waits for the load. With no
    /// reference or a failed load the callback is not called, so the image keeps its previous
    /// sprite.
    /// </summary>
    private static IEnumerator LoadIcon(AssetRef<Sprite>? reference, Action<Sprite> callback)
    {
        if (reference is null) yield break;
        if (reference.RuntimeKeyIsValid() && reference.Asset is { } loaded)
        {
            callback(loaded);
            yield break;
        }
        Sprite? result = null;
        yield return AddressableUtil.LoadObjectAsync(reference, s => result = s);
        if (result is not null) callback(result);
    }

    // ---- preview ----------------------------------------------------------------------------------------------

    public void OnLoadHeroSpine(string id, SkeletonDataAsset? skeleton) => preview.OnLoadSpine(skeleton);

    public void AnimHappy() => preview.AnimHappy();

    public void ChangeAnimationHero() => preview.ChangeAnimation();

    // ---- answers ----------------------------------------------------------------------------------------------

    // Stats for a hero no longer selected are dropped; a late answer for the selected one opens its buttons.
    private void OnStatsAnswer(string id, CharacterStats? data)
    {
        _statsAnswered = true;
        if (id != CurSelectedHeroId) return;
        OnLoadHeroData(id, data);
        UpdateStatsGate();
    }

    private void OnSpineAnswer(string id, SkeletonDataAsset? skeleton)
    {
        if (id == CurSelectedHeroId) OnLoadHeroSpine(id, skeleton);
    }

    /// <summary>
    /// Runs after each request and after each accepted answer, so the two paying buttons follow
    /// HasSelectedStats in both directions.
    /// </summary>
    private void UpdateStatsGate()
    {
        var ready = HasSelectedStats;
        if (btUnlock.Exists()) btUnlock.Interactable = ready;
        if (btLvUp.Exists()) btLvUp.Interactable = ready;
    }

    private static void SetState(Button? button, bool interactable, bool show)
    {
        if (!button.Exists()) return;
        button.SceneObject.SetActive(show);
        // A hidden button keeps its former interactable state; the argument counts only when show
        // is true.
        if (show) button.Interactable = interactable;
    }

    internal static void Bind(Button? button, Action handler)
    {
        if (!button.Exists()) return;
        // Removing before adding leaves one subscription however often Bind runs. This works with
        // a fresh delegate too, since delegates for the same target and method are equal.
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }
}

/// <summary>One row of the hero list: the hero's string id.</summary>
public class HeroLobbyItemModel : IScrollViewItemModel
{
    public string heroID = string.Empty;
}

/// <summary>The hero list: one badge a hero, in catalogue order; scrolls the selected one into view.</summary>
public class HeroLobbyList : BaseList<HeroLobbyItemModel>
{
    public float snapDuration = 0.3f;
    /// <summary>
    /// Fraction of the viewport at which the selected row comes to rest.
    /// </summary>
    public float normalizedOffset = 0.275f;

    public void RefreshList()
    {
        var ids = GameDataManager.GetCharIDList(CharacterType.Hero) ?? new List<string>();
        var models = new List<HeroLobbyItemModel>(ids.Count);
        foreach (var id in ids) models.Add(new HeroLobbyItemModel { heroID = id });
        SetItems(models);
    }

    public void UpdateOutlines()
    {
        // Only rows that currently have a view are touched; the others get their outline from
        // UpdateView when they are bound.
        for (var i = 0; i < VisibleItemsCount; i++)
            (GetItemViewsHolder(i).GetViewComponent() as HeroLobbyItemView).Live()?.UpdateOutline();
    }

    /// <summary>Scrolls the hero's row (its middle) to <see cref="normalizedOffset"/> of the viewport over <see cref="snapDuration"/> s.</summary>
    public void ScrollToCaptain(string strID)
    {
        // Without data, or with an id that is not in the list, no scroll takes place.
        if (Data is null) return;
        for (var i = 0; i < Data.Count; i++)
        {
            if (Data[i].heroID != strID) continue;
            SmoothScrollTo(i, snapDuration, normalizedOffset, 0.5f);
            return;
        }
    }
}

/// <summary>A hero badge: the portrait, a shadow over a locked hero and a gold outline on the selected one.</summary>
public class HeroLobbyItemView : ViewHolderComponent<HeroLobbyItemModel>
{
    public Image? imgAvatar;
    public Image? imgShadow;
    public Button? btnSelect;
    public Image? imgSelectOutline;
    /// <summary>
    /// Row position from the last UpdateView, used as the hero index on a click. It is valid only
    /// while the list and the popup's heroIds have the same order.
    /// </summary>
    public int index;
    public HeroLobbyPopup? heroLobbyPopup;
    public string heroID = string.Empty;

    private Action<string, Sprite?>? _onAvatar;

    protected override void OnCreated()
    {
        _onAvatar = OnLoadHeroAvatar;
        HeroLobbyPopup.Bind(btnSelect, OnSelectButtonClicked);
    }

    /// <summary>
    /// Binds the badge to a row. The same view can be bound to different heroes in turn, so
    /// everything that depends on the hero is set again here.
    /// </summary>
    public override void UpdateView(int index, HeroLobbyItemModel model)
    {
        this.index = index;
        heroID = model.heroID;
        // Covers a bind that arrives before OnCreated has made the delegate.
        _onAvatar ??= OnLoadHeroAvatar;
        var sprite = GameDataManager.LoadCharacterAvatar(heroID, _onAvatar);
        // The returned sprite only decides whether the default portrait is needed, so that the
        // previous hero's picture does not remain; the real one is assigned in OnLoadHeroAvatar.
        if (sprite is null && imgAvatar.Exists()) imgAvatar.Sprite = GameDataManager.GetDefaultAvatar();
        imgShadow.Live()?.SceneObject.SetActive(!GameDataManager.CharacterUserData.CharacterIsUnlock(heroID));
        // The popup found is kept for later binds and looked up again only once it no longer
        // exists.
        if (!heroLobbyPopup.Exists()) heroLobbyPopup = FindPopup();
        UpdateOutline();
    }

    public void OnLoadHeroAvatar(string heroID, Sprite? sprite)
    {
        // A portrait that arrives after the badge was bound to another hero fails the id test and
        // is dropped.
        if (sprite is null || heroID != this.heroID || !imgAvatar.Exists()) return;
        imgAvatar.Sprite = sprite;
        Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(imgAvatar, 1f);
    }

    /// <summary>
    /// Without a popup no hero counts as selected, and the outline is switched off.
    /// </summary>
    public void UpdateOutline() =>
        imgSelectOutline.Live()?.SceneObject.SetActive(heroLobbyPopup.Exists() && heroLobbyPopup.CurSelectedHeroId == heroID);

    public void SetActiveOutline(bool active) => imgSelectOutline.Live()?.SceneObject.SetActive(active);

    public void OnSelectButtonClicked() => heroLobbyPopup.Live()?.SelectHero(index);

    // The first open hero popup of the popup layer (the tower's chooser counts), else the one this cell sits in.
    private HeroLobbyPopup? FindPopup()
    {
        // The type test also accepts classes derived from HeroLobbyPopup, so a click reaches
        // whichever variant is open.
        if (PopupHUD.HasInstance && PopupHUD.Instance is { } popups)
            foreach (var frame in popups.GetActiveFrames())
                if (frame is HeroLobbyPopup popup) return popup;
        return GetComponentInParent<HeroLobbyPopup>(true);
    }
}
