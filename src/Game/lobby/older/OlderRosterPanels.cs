/*
 * Shows the player's hero, captains and troops and carries out unlocking, levelling, using and
 * selling them. The panels keep no levels or party slots of their own: they act through
 * GameDataManager and then read it again to redraw. HeroLobbyUI, CaptainLobbyUI and TroopLobbyUI
 * listen for change events only while enabled, and their redraw in OnEnabled catches up with
 * whatever changed meanwhile; CaptainInfoUI has no listener and redraws when it is given a model
 * or an enhance succeeds. A paid action or a sale answers with a code, and anything but DONE goes
 * to ErrorUserMgr and ends the handler. HeroLobbyUI and CaptainInfoUI each drive their animated
 * figure through a RosterPreview, which gets its skeleton in OnCreated and is stepped every frame.
 */
using System.Collections;
using System.Numerics;
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// The older lobby's hero panel, switched on and off by its menu: a fixed strip of hero toggles (each with "Mask"/
/// "Avatar" and a "Shadow"), the preview, the stat block (an unlocked hero's current level beside the next) and
/// the unlock, level-up and use buttons. Shortages are toasts. The lock shadows change only when the avatars load,
/// that is when the panel is switched on.
/// </summary>
public class HeroLobbyUI : Component
{
    public ToggleButtonGroup? heroButtonGroup;
    public List<Image?> heroAvatars = new();
    public List<Image?> shadowAvatars = new();
    public UISkeleton? heroSpine;
    public UISkeleton? upgradeSpine;
    public InfoStatsGUI? InfoStats;
    public Button? btUnlock;
    public Button? btUse;
    public Button? btLvUp;
    public Label? costUnlock;
    public Label? costLvUp;
    public Label? DescPassive;
    public Label? DescActive;
    public Image? IconPassive;
    public Image? IconActive;
    public ConditionalAlert? UpgradeAlert;
    public ConditionalAlert? UnlockAlert;
    /// <summary>
    /// Sets the order for the whole panel: position i here belongs to toggle i, heroAvatars[i] and
    /// shadowAvatars[i], and selectID is a position in this list.
    /// </summary>
    public List<string> heroIds = new();
    /// <summary>
    /// -1 means that nothing is selected. SelectedId turns this, or any position outside heroIds,
    /// into an empty string, which the callers test for.
    /// </summary>
    public int selectID = -1;
    public HeroStats? heroData;

    private readonly RosterPreview _preview = new();
    /// <summary>
    /// Kept in a field so that OnDisabled removes the same delegate that OnEnabled added.
    /// </summary>
    private Action<object?>? _onChange;
    private Action<string, CharacterStats?>? _onStats;
    private bool _statsAnswered;

    public float timeChangeAnim
    {
        get => _preview.timeChangeAnim;
        set => _preview.timeChangeAnim = value;
    }

    protected override void OnCreated()
    {
        _onChange = OnChangeData;
        _onStats = OnStatsAnswer;
        _preview.Skeleton = heroSpine;
        InitButton();
        // Both lists are rebuilt from the toggles. A toggle without the expected child adds null
        // instead of being skipped, because a skipped entry would shift every later picture onto
        // the wrong hero.
        heroAvatars = new List<Image?>();
        shadowAvatars = new List<Image?>();
        if (!heroButtonGroup.Exists()) return;
        foreach (var toggle in heroButtonGroup.GetButtonList())
        {
            heroAvatars.Add(Brennix.Utilities.UIUtilities.GetChildByName(Brennix.Utilities.UIUtilities.GetChildByName(toggle, "Mask"), "Avatar")?.GetComponent<Image>());
            shadowAvatars.Add(Brennix.Utilities.UIUtilities.GetChildByName(toggle, "Shadow")?.GetComponent<Image>());
        }
    }

    protected override void OnEnabled()
    {
        _onChange ??= OnChangeData;
        LoadHeroDatas();
        // SelectHero ignores the index that is already selected, so without this reset, reopening
        // the panel on the same hero would skip the redraw.
        selectID = -1;
        var found = heroIds.IndexOf(GameDataManager.CharacterUserData.usingHero);
        if (found >= 0) SelectHero(found);
        else if (heroIds.Count > 0)
        {
            // Reached when the hero in use is not in the list (IndexOf gave -1): the first hero is
            // shown instead. With no heroes at all, selectID stays -1 and nothing is drawn.
            selectID = 0;
            SetHeroInfo(string.Empty);
            heroButtonGroup.Live()?.SelectToggle(0);
        }
        timeChangeAnim = RosterPreview.FirstChange;
        upgradeSpine.Live()?.SceneObject.SetActive(false);
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_HERO, _onChange);
        EventModeDispatcher.AddListener(Constant.EVENT_UNLOCK_HERO, _onChange);
    }

    protected override void OnDisabled()
    {
        if (_onChange is null) return;
        EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_HERO, _onChange);
        EventModeDispatcher.RemoveListener(Constant.EVENT_UNLOCK_HERO, _onChange);
    }

    protected override void OnFrame() => _preview.Step(GameTime.DeltaTime);

    public string SelectedId => selectID >= 0 && selectID < heroIds.Count ? heroIds[selectID] : string.Empty;

    public void InitButton()
    {
        HeroLobbyPopup.Bind(btUse, OnClickUseHero);
        HeroLobbyPopup.Bind(btUnlock, OnClickUnlockHero);
        HeroLobbyPopup.Bind(btLvUp, OnClickUpHero);
    }

    public void LoadHeroDatas()
    {
        // heroIds is replaced before any load starts, because OnLoadHeroAvatar looks the answered
        // id up in it to find the slot. The stats load gets no callback, since nothing is drawn
        // from it at this point.
        heroIds = GameDataManager.GetCharIDList(CharacterType.Hero) ?? new List<string>();
        foreach (var id in heroIds)
        {
            GameDataManager.LoadCharacterData(id, null);
            GameDataManager.LoadCharacterAvatar(id, OnLoadHeroAvatar);
        }
    }

    public void SelectHero(int index)
    {
        // A repeated choice ends here, which also stops the call if selecting the toggle below
        // leads back to this method with the same index. selectID is set before SetHeroInfo
        // because the load answers are compared with SelectedId.
        if (index < 0 || index == selectID || index >= heroIds.Count) return;
        selectID = index;
        SetHeroInfo(string.Empty);
        heroButtonGroup.Live()?.SelectToggle(index);
    }

    public void SetHeroInfo(string id)
    {
        // Empty stands for the selected hero. Stats and skeleton answers are dropped unless their
        // id is SelectedId, so passing some other id would not get that hero drawn.
        if (string.IsNullOrEmpty(id)) id = SelectedId;
        if (id.Length == 0) return;
        // Cleared before the load and set by OnStatsAnswer, so the line after the load can tell
        // whether the answer came within the call. If it did, the block is already filled and
        // emptying it would wipe it; if not, the previous hero's numbers must go while the load
        // runs.
        _statsAnswered = false;
        GameDataManager.LoadCharacterData(id, _onStats);
        if (!_statsAnswered) InfoStats.Live()?.SetCurrent(null, 1);
        GameDataManager.LoadCharacterSpine(id, OnLoadHeroSpine);
        SetHeroButton(id);
    }

    public void SetHeroButton(string id)
    {
        var unlocked = GameDataManager.CharacterUserData.CharacterIsUnlock(id);
        // Unlock excludes the other two buttons: a locked hero shows only Unlock, an owned one
        // shows level-up and use. The early return below leaves the use caption alone for a locked
        // hero, whose button is off anyway.
        btUnlock.Live()?.SceneObject.SetActive(!unlocked);
        btLvUp.Live()?.SceneObject.SetActive(unlocked);
        btUse.Live()?.SceneObject.SetActive(unlocked);
        if (!unlocked || !btUse.Exists()) return;
        var inUse = id == GameDataManager.CharacterUserData.usingHero;
        // The hero in use keeps a visible button that cannot be pressed, with its caption telling
        // why.
        btUse.Interactable = !inUse;
        if (btUse.GetComponentInChildren<Label>(true) is { } caption) caption.Text = Localization.To(inUse ? HeroLobbyPopup.UsingText : HeroLobbyPopup.UseText);
    }

    public void OnLoadHeroData(string id, CharacterStats? stats)
    {
        // Stats of another kind leave the field null and end the method. The icon loaders read
        // this field, so it has to be set before they start.
        heroData = stats as HeroStats;
        if (heroData is null) return;
        var level = GameDataManager.GetHeroLevel(id);
        var gold = GameDataManager.GetUserGold();
        // A level of 0 or below is a hero not yet owned, shown with level 1 stats and the unlock
        // price. For an owned hero the price is looked up by the current level: at level 3 it is
        // GoldUpLv(3), whereas the captain panel asks for level + 1.
        if (level <= 0)
        {
            InfoStats.Live()?.SetCurrent(heroData, 1);
            if (costUnlock.Exists()) costUnlock.Text = StringUtil.PointNumber(heroData.GoldUnlock);
            // Gold equal to the price is enough: 500 gold against a price of 500 lights the badge.
            // The level-up badge below follows the same rule.
            UnlockAlert.Live()?.ShowAlert(gold >= heroData.GoldUnlock);
        }
        else
        {
            InfoStats.Live()?.SetCurrentNext(heroData, level);
            if (costLvUp.Exists()) costLvUp.Text = StringUtil.PointNumber(heroData.GoldUpLv(level));
            UpgradeAlert.Live()?.ShowAlert(gold >= heroData.GoldUpLv(level));
        }
        if (DescPassive.Exists()) DescPassive.Text = heroData.DescriptionPassive;
        if (DescActive.Exists()) DescActive.Text = heroData.DescriptionActive;
        // The texts are set in any case, but the icons are loaded by routines, which are started
        // only while the panel is active.
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(LoadPassiveIconAsync(OnLoadHeroPassive));
        StartRoutine(LoadActiveIconAsync(OnLoadHeroActive));
    }

    /// <summary>
    /// The payload is ignored; the selected hero is read again in full, whichever of the two events
    /// arrived.
    /// </summary>
    public void OnChangeData(object? payload) => SetHeroInfo(SelectedId);

    public void OnClickUseHero()
    {
        var id = SelectedId;
        if (id.Length == 0) return;
        GameDataManager.SaveUseHero(id);
        // Comes after the save, because SetHeroButton compares the id with usingHero to choose the
        // caption and close the button.
        SetHeroButton(id);
        AnimHappy();
        SoundBank.PlayUseHero();
    }

    public void OnClickUnlockHero()
    {
        var code = GameDataManager.UnlockHero(SelectedId);
        if (code != ActionUserError.DONE)
        {
            ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
            return;
        }
        // Nothing is redrawn here; the stats and buttons follow through OnChangeData when
        // EVENT_UNLOCK_HERO arrives.
        AnimHappy();
        SoundBank.PlayUnlockHero();
    }

    public void OnClickUpHero()
    {
        var code = GameDataManager.UpgradeHero(SelectedId);
        if (code != ActionUserError.DONE)
        {
            ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
            return;
        }
        OnUpLevelHeroSuccess();
    }

    public void OnUpLevelHeroSuccess()
    {
        InfoStats.Live()?.SetEffectChange();
        // Reads the level again, so the stats, the next price and the upgrade badge move on
        // together without waiting for an event.
        SetHeroInfo(string.Empty);
        AnimHappy();
        RosterPreview.PlayEffect(upgradeSpine);
        SoundBank.PlayUpLevelHero();
    }

    public void OnLoadHeroAvatar(string id, Sprite? sprite)
    {
        if (sprite is null) return;
        // Answers may arrive in any order, so the slot is found by id and not by arrival. The loop
        // stops at the shorter list: with 5 heroes over 4 toggles, the fifth has no slot to fill.
        for (var i = 0; i < heroIds.Count && i < heroAvatars.Count; i++)
        {
            if (heroIds[i] != id) continue;
            if (heroAvatars[i] is { } image && image.Exists())
            {
                image.Sprite = sprite;
                Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(image, 1f);
            }
            if (i < shadowAvatars.Count && shadowAvatars[i] is { } shadow && shadow.Exists())
                shadow.SceneObject.SetActive(!GameDataManager.CharacterUserData.CharacterIsUnlock(id));
        }
    }

    /// <summary>
    /// Not an iterator itself, so the icon reference is read from heroData at the moment of the
    /// call, and selecting another hero afterwards does not change which icon this routine loads.
    /// LoadActiveIconAsync works the same way.
    /// </summary>
    public IEnumerator LoadPassiveIconAsync(Action<Sprite> callback) => LoadIcon(heroData?.IconPassive, callback);

    public IEnumerator LoadActiveIconAsync(Action<Sprite> callback) => LoadIcon(heroData?.IconActive, callback);

    public void OnLoadHeroPassive(Sprite? sprite)
    {
        if (sprite is not null && IconPassive.Exists()) IconPassive.Sprite = sprite;
    }

    public void OnLoadHeroActive(Sprite? sprite)
    {
        if (sprite is not null && IconActive.Exists()) IconActive.Sprite = sprite;
    }

    public void OnLoadHeroSpine(string id, SkeletonDataAsset? skeleton)
    {
        // A skeleton that arrives after another hero was selected is dropped, or the preview would
        // show the wrong figure.
        if (id == SelectedId) _preview.OnLoadSpine(skeleton);
    }

    public void AnimHappy() => _preview.AnimHappy();

    public void ChangeAnimationHero() => _preview.ChangeAnimation();

    /// <summary>
    /// Receives the stats asked for by SetHeroInfo, either within that call or later. If hero A
    /// answers after the player moved to hero B, the id no longer matches and A's numbers are not
    /// drawn over B's.
    /// </summary>
    private void OnStatsAnswer(string id, CharacterStats? stats)
    {
        _statsAnswered = true;
        if (id == SelectedId) OnLoadHeroData(id, stats);
    }

    /// <summary>
    /// Calls back with a real sprite or not at all: a missing or invalid reference ends at once, an
    /// asset already loaded is handed over without waiting, and a load that brings nothing makes no
    /// call.
    /// </summary>
    private static IEnumerator LoadIcon(AssetRef<Sprite>? reference, Action<Sprite> callback)
    {
        if (reference is null || !reference.RuntimeKeyIsValid()) yield break;
        if (reference.Asset is { } loaded)
        {
            callback(loaded);
            yield break;
        }
        Sprite? result = null;
        yield return AddressableUtil.LoadObjectAsync(reference, s => result = s);
        if (result is not null) callback(result);
    }
}

/// <summary>The older lobby's captain panel: the five party slots (an empty one shows no picture) above the captain list.</summary>
public class CaptainLobbyUI : Component
{
    public Image?[] useAvatars = new Image?[GameConstant.MAX_GAME_CAPTAIN];
    public CaptainLobbyList? unlockList;

    private Action<object?>? _onChange;

    protected override void OnEnabled()
    {
        _onChange ??= OnChangeData;
        RefreshView();
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_CAPTAIN, _onChange);
        EventModeDispatcher.AddListener(Constant.EVENT_ENHANCE_CAPTAIN, _onChange);
    }

    protected override void OnDisabled()
    {
        if (_onChange is null) return;
        EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_CAPTAIN, _onChange);
        EventModeDispatcher.RemoveListener(Constant.EVENT_ENHANCE_CAPTAIN, _onChange);
    }

    public void OnChangeData(object? payload) => RefreshView();

    public void RefreshView()
    {
        ReloadUseAvatar();
        unlockList.Live()?.RefreshCaptainList();
    }

    public void ReloadUseAvatar()
    {
        var slots = GameDataManager.CharacterUserData.UseCaptainList;
        // Party slot i feeds picture i, and the loop ends at the shorter of the two, so neither a
        // short saved list nor a short row of pictures runs out of range.
        for (var i = 0; i < slots.Count && i < useAvatars.Length; i++)
        {
            var image = useAvatars[i];
            if (!image.Exists()) continue;
            var id = slots[i];
            // A slot is treated as empty both when it has no id and when no stats are held for its
            // id; its picture stays off until a later refresh finds them.
            if (string.IsNullOrEmpty(id) || GameDataManager.GetCharacterData(id) is not { } stats)
            {
                image.SceneObject.SetActive(false);
                continue;
            }
            image.SceneObject.SetActive(true);
            // The sprite returned by LoadAvatar is set when the call returns, and the callback
            // sets and scales the one it receives. image is declared inside the loop, so each
            // callback keeps its own slot, and it is checked again because the panel may be gone
            // by then.
            image.Sprite = stats.LoadAvatar((_, sprite) =>
            {
                if (sprite is null || !image.Exists()) return;
                image.Sprite = sprite;
                Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(image, 1f);
            });
        }
    }

    public void OnClickUseCaptain(int index)
    {
        var slots = GameDataManager.CharacterUserData.UseCaptainList;
        // An empty or out-of-range slot scrolls nowhere; a filled one brings its captain into view
        // in the list below.
        if (index >= 0 && index < slots.Count && !string.IsNullOrEmpty(slots[index])) unlockList.Live()?.ScrollToCaptain(slots[index]);
    }
}

/// <summary>
/// The older lobby's captain details: the stat block, the cards owned over the cards the next level really needs
/// (plain text), and "Enhance"; shortages are toasts.
/// </summary>
public class CaptainInfoUI : Component
{
    public UISkeleton? charSpine;
    public UISkeleton? upgradeSpine;
    public Label? captainName;
    public Label? description;
    public Label? ownCard;
    public Label? costLvUp;
    public InfoStatsGUI? InfoStats;
    public Button? btLvUp;
    public ConditionalAlert? EnhanceAlert;
    public CaptainLobbyModel? character;

    private readonly RosterPreview _preview = new();

    public float timeChangeAnim
    {
        get => _preview.timeChangeAnim;
        set => _preview.timeChangeAnim = value;
    }

    protected override void OnCreated() => _preview.Skeleton = charSpine;

    protected override void OnStarted() => HeroLobbyPopup.Bind(btLvUp, OnClickEnhance);

    protected override void OnEnabled() => upgradeSpine.Live()?.SceneObject.SetActive(false);

    protected override void OnFrame() => _preview.Step(GameTime.DeltaTime);

    public void SetCaptainInfo(CaptainLobbyModel? model)
    {
        // Stored before the check, so a null model or one without an id also replaces the previous
        // captain, and Enhance then finds nothing to act on.
        character = model;
        if (model is not { strID: { Length: > 0 } id }) return;
        // Fills in the model that was passed, so its other holders see the stats too. Stats
        // already present are kept, and only missing ones are looked up.
        model.characterInfo ??= GameDataManager.GetCharacterData(id) as CaptainStats;
        var level = GameDataManager.GetCaptainLevel(id);
        InfoStats.Live()?.SetCurrentNext(model.characterInfo, level);
        if (model.characterInfo is not { } stats) return;
        if (captainName.Exists()) captainName.Text = stats.CharName;
        if (description.Exists()) description.Text = stats.DescriptionPassive;
        SetResource(level);
        GameDataManager.LoadCharacterSpine(id, OnLoadHeroSpine);
        CheckEnhanceAlert();
    }

    /// <summary>The cards owned over <c>NeedCardLv(level + 1)</c>, the count the enhance needs, and the gold price.</summary>
    public void SetResource(int level)
    {
        if (character is not { strID: { Length: > 0 } id, characterInfo: { } stats }) return;
        // Both lookups take the level being bought, not the current one: at level 3 with 12 cards,
        // the text sets 12 against NeedCardLv(4), and the price is GoldUpLv(4).
        // LobbyGUI.CheckCaptainMenuAlert uses the same level + 1, so changing one side alone would
        // make the badge and the panel disagree.
        if (ownCard.Exists()) ownCard.Text = StatText.Ratio(GameDataManager.GetCaptainNumCard(id), stats.NeedCardLv(level + 1));
        if (costLvUp.Exists()) costLvUp.Text = StringUtil.PointNumber(stats.GoldUpLv(level + 1));
        if (description.Exists()) description.Text = stats.DescriptionPassive;
    }

    public void CheckEnhanceAlert()
    {
        if (!EnhanceAlert.Exists() || character is null) return;
        EnhanceAlert.ShowAlert(CaptainLobbyItem.CanEnhance(character.strID, character.characterInfo));
    }

    public void OnClickEnhance()
    {
        if (character is not { strID: { Length: > 0 } id }) return;
        var code = GameDataManager.EnhanceCaptain(id);
        if (code != ActionUserError.DONE)
        {
            ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
            return;
        }
        OnEnhanceSuccess();
    }

    public void OnEnhanceSuccess()
    {
        InfoStats.Live()?.SetEffectChange();
        // The same model goes back in: its stats object is kept, while the level and the card
        // count are read afresh, which is what moves the numbers on.
        SetCaptainInfo(character);
        AnimHappy();
        RosterPreview.PlayEffect(upgradeSpine);
        SoundBank.PlayEnhanceCaptain();
        CheckEnhanceAlert();
    }

    public void OnLoadHeroSpine(string id, SkeletonDataAsset? skeleton)
    {
        // Ignores a skeleton that arrives after the panel has moved on to another captain.
        if (character?.strID == id) _preview.OnLoadSpine(skeleton);
    }

    public void AnimHappy() => _preview.AnimHappy();

    public void ChangeAnimationHero() => _preview.ChangeAnimation();
}

/// <summary>
/// The older lobby's troop panel: the slot toggles with their portraits, the sell button with the bare price
/// ("1,500", or "---") over the selected filled slot, and the troops on sale.
/// </summary>
public class TroopLobbyUI : Component
{
    public const string SellValueName = "value";

    public TroopLobbyList? buyList;
    public ToggleButtonGroup? toggleButtonGroup;
    public Button? btnSell;
    public Image?[] useAvatars = Array.Empty<Image?>();
    public ToggleButton?[] toggleAvatars = Array.Empty<ToggleButton?>();
    public Label? sellText;
    /// <summary>
    /// The slot last asked for, and the one OnClickSell sells. It is recorded even when the sell
    /// button stays hidden, and -1 means that no slot has been asked for yet.
    /// </summary>
    public int indexShowSell = -1;

    private Action<object?>? _onChange;

    protected override void OnCreated()
    {
        _onChange = OnBuyTroop;
        if (toggleButtonGroup.Exists())
        {
            var toggles = toggleButtonGroup.GetButtonList();
            // Both arrays get the length of the toggle list, so one index names the toggle, its
            // portrait and the troop slot alike.
            toggleAvatars = new ToggleButton?[toggles.Length];
            useAvatars = new Image?[toggles.Length];
            for (var i = 0; i < toggles.Length; i++)
            {
                toggleAvatars[i] = toggles[i];
                toggles[i].UpdateState(false);
                var mask = Brennix.Utilities.UIUtilities.GetChildByName(toggles[i], TroopLobbyPopup.AvatarMaskName);
                useAvatars[i] = Brennix.Utilities.UIUtilities.GetChildByName(mask, TroopLobbyPopup.AvatarName)?.GetComponent<Image>();
            }
        }
        // The price label sits under the button's second child, hence the need for more than one
        // child before GetChild(1). If no such label is found there, the one already assigned is
        // kept.
        if (btnSell.Exists() && btnSell.Transform.ChildCount > 1)
            sellText = Brennix.Utilities.UIUtilities.GetChildByName(btnSell.Transform.GetChild(1), SellValueName)?.GetComponent<Label>() ?? sellText;
    }

    protected override void OnEnabled()
    {
        _onChange ??= OnBuyTroop;
        RefreshView();
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_TROOP, _onChange);
    }

    protected override void OnDisabled()
    {
        if (_onChange is not null) EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_TROOP, _onChange);
    }

    public void OnBuyTroop(object? payload) => RefreshView();

    public void RefreshView()
    {
        ReloadUseAvatar();
        buyList.Live()?.RefreshList();
        // After a change, the slot under the button may hold another troop or none, so the button
        // goes away until a slot is picked again. ReloadUseAvatar clears the toggles along with
        // it.
        btnSell.Live()?.SceneObject.SetActive(false);
    }

    public void ReloadUseAvatar()
    {
        var slots = GameDataManager.CharacterUserData.UseTroopList;
        for (var i = 0; i < slots.Count && i < useAvatars.Length; i++)
        {
            var image = useAvatars[i];
            if (!image.Exists()) continue;
            var id = slots[i];
            if (string.IsNullOrEmpty(id) || GameDataManager.GetCharacterData(id) is not { } stats)
            {
                image.SceneObject.SetActive(false);
                continue;
            }
            image.SceneObject.SetActive(true);
            // Each callback holds the image of its own pass through the loop, so a late sprite
            // lands in the slot it was asked for.
            image.Sprite = stats.LoadAvatar((_, sprite) => { if (sprite is not null && image.Exists()) image.Sprite = sprite; });
        }
        foreach (var toggle in toggleAvatars) toggle.Live()?.UpdateState(false);
    }

    public void OnShowSellButton(int index)
    {
        indexShowSell = index;
        var slots = GameDataManager.CharacterUserData.UseTroopList;
        // Only a filled slot can be sold; an empty one, or an index outside the list, takes the
        // button away from wherever it stood.
        if (index < 0 || index >= slots.Count || string.IsNullOrEmpty(slots[index]))
        {
            btnSell.Live()?.SceneObject.SetActive(false);
            return;
        }
        // A slot whose stats are not available as TroopStats still gets the button, with NoPrice
        // in place of a number.
        if (sellText.Exists())
            sellText.Text = GameDataManager.GetCharacterData(slots[index]) is TroopStats stats ? StringUtil.PointNumber(stats.GoldSell) : TroopLobbyPopup.NoPrice;
        if (!btnSell.Exists()) return;
        btnSell.SceneObject.SetActive(true);
        if (index < toggleAvatars.Length && toggleAvatars[index].Exists())
        {
            // Moves the button onto the centre of the chosen toggle, taking X and Y from it and
            // setting Z to 0. A slot without a toggle leaves the button at its last position.
            var centre = Brennix.Utilities.UIUtilities.GetWorldCenterPos(toggleAvatars[index]!.Transform);
            btnSell.Transform.Position = new Vector3(centre.X, centre.Y, 0f);
        }
    }

    public void OnClickSell()
    {
        var slots = GameDataManager.CharacterUserData.UseTroopList;
        // Checked again because the index starts at -1 and the slots are read afresh, so the list
        // need not be the one seen when the button was shown.
        if (indexShowSell < 0 || indexShowSell >= slots.Count) return;
        // The slot goes along with the id, since the id alone could not tell two slots holding the
        // same troop apart.
        var code = GameDataManager.SellTroop(slots[indexShowSell], indexShowSell);
        if (code != ActionUserError.DONE)
        {
            ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
            return;
        }
        // Redraws only after a completed sale, which also hides the button, so selling another
        // troop takes a new slot choice.
        RefreshView();
        SoundBank.PlaySellTroop();
    }
}
