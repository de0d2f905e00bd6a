/*
 * Runs the captain screen, its list with the rows, and the details popup on top of the data held
 * by GameDataManager. The screen listens for captain changes and then redraws the slots and
 * rebuilds the list; the list makes one model per open captain, and each row draws the model it is
 * given. Clicks in slots and rows change GameDataManager or ask LobbyPanel for the details,
 * without redrawing the screen themselves. Stats, portraits and skeletons may arrive late, so
 * answers are matched by captain id before they are used, because a slot, row or popup can show
 * another captain by then.
 */
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Brennix.Utilities.Actions;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>One row of the captain list: a captain (its stats once loaded), or the locked placeholder (no id).</summary>
public class CaptainLobbyModel : IScrollViewItemModel
{
    /// <summary>
    /// Has the form "Captain" plus the catalogue number and is the key for lookups in
    /// GameDataManager. It is null for the placeholder.
    /// </summary>
    public string? strID;
    public bool isUnlock;
    public bool isUse;
    /// <summary>
    /// Null while the stats are loading; such a row is drawn as locked although isUnlock is true.
    /// </summary>
    public CaptainStats? characterInfo;
}

/// <summary>
/// The captain screen: the five slots of the squad above the list of the captains open by chapter. A slot shows its
/// captain's portrait and a remove button, or the empty-slot picture; tapping a filled slot scrolls its row into view.
/// Listens to "change_captain" and "enhance_captain" while enabled.
/// </summary>
public class CaptainLobbyPopup : BasePopup
{
    /// <summary>
    /// This array and the two after it are indexed by slot number, the same index as in
    /// UseCaptainList.
    /// </summary>
    public Image?[] useAvatars = new Image?[GameConstant.MAX_GAME_CAPTAIN];
    public SceneObject?[] removeButtons = new SceneObject?[GameConstant.MAX_GAME_CAPTAIN];
    public Image?[] useShadows = new Image?[GameConstant.MAX_GAME_CAPTAIN];
    public CaptainLobbyList? unlockList;
    public Sprite? spCaptainEmptySlot;

    private Action<object?>? _onChange;
    /// <summary>
    /// Keeps the subscriptions at one per event if enabling runs twice, and skips the removal if
    /// nothing was subscribed.
    /// </summary>
    private bool _listening;
    private readonly Action<string, Sprite?>?[] _slotAvatar = new Action<string, Sprite?>?[GameConstant.MAX_GAME_CAPTAIN];

    protected override void OnCreated()
    {
        base.OnCreated();
        _onChange = OnChangeData;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Comes before the listening check because events sent while the screen was disabled did
        // not reach it; each enabling therefore starts from current data.
        RefreshView();
        // Covers the case that enabling happens before OnCreated has set the delegate.
        _onChange ??= OnChangeData;
        if (_listening) return;
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_CAPTAIN, _onChange);
        EventModeDispatcher.AddListener(Constant.EVENT_ENHANCE_CAPTAIN, _onChange);
        _listening = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!_listening) return;
        EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_CAPTAIN, _onChange!);
        EventModeDispatcher.RemoveListener(Constant.EVENT_ENHANCE_CAPTAIN, _onChange!);
        _listening = false;
    }

    /// <summary>
    /// The payload is ignored: either event redraws the slots and the list as a whole.
    /// </summary>
    public void OnChangeData(object? payload) => RefreshView();

    public void RefreshView()
    {
        ReloadUseAvatar();
        unlockList.Live()?.RefreshCaptainList();
    }

    /// <summary>
    /// Writes each slot from UseCaptainList. A slot counts as filled only if it has an id and
    /// GetCharacterData finds data for it; otherwise it gets the empty picture and no remove
    /// button. Slots past the end of the list are left as they are.
    /// </summary>
    public void ReloadUseAvatar()
    {
        var slots = GameDataManager.CharacterUserData.UseCaptainList;
        for (var i = 0; i < slots.Count; i++)
        {
            // The saved list can be longer than the slots on screen; the rest is not drawn.
            if (i >= useAvatars.Length || i >= removeButtons.Length) break;
            var image = useAvatars[i];
            var remove = removeButtons[i];
            if (!image.Exists() || !remove.Exists()) continue;
            var id = slots[i];
            if (!string.IsNullOrEmpty(id) && GameDataManager.GetCharacterData(id) is { } stats)
            {
                remove.SetActive(true);
                // The callback may run after the loop has moved on, so it needs its own copy of
                // the slot number.
                var slot = i;
                var wanted = id;
                // The returned sprite is shown at once, and the callback can replace it when the
                // portrait arrives.
                image.Sprite = stats.LoadAvatar(_slotAvatar[i] = (loadedId, sprite) =>
                {
                    // A late portrait is applied only while the slot still holds that captain.
                    if (sprite is null || loadedId != wanted || !image.Exists()) return;
                    var now = GameDataManager.CharacterUserData.UseCaptainList;
                    if (slot < now.Count && now[slot] == wanted) image.Sprite = sprite;
                });
                continue;
            }
            image.Sprite = spCaptainEmptySlot;
            remove.SetActive(false);
        }
    }

    /// <summary>
    /// Does nothing for an empty slot, or when the list has no row with that captain's id.
    /// </summary>
    public void OnClickUseCaptain(int index)
    {
        var id = SlotId(index);
        if (!string.IsNullOrEmpty(id)) unlockList.Live()?.ScrollToCaptain(id);
    }

    public void OnClickRemoveCaption(int index)
    {
        var id = SlotId(index);
        if (string.IsNullOrEmpty(id)) return;
        // The slot is not redrawn here; that happens in RefreshView when the change event arrives.
        GameDataManager.RemoveCaptain(id);
        SoundBank.PlayButton();
    }

    /// <summary>
    /// Null for an index outside the list, so callers treat it like an empty slot.
    /// </summary>
    private static string? SlotId(int index)
    {
        var slots = GameDataManager.CharacterUserData.UseCaptainList;
        return index >= 0 && index < slots.Count ? slots[index] : null;
    }
}

/// <summary>
/// The captain list: the captains whose chapter is open (0 ≤ chapter ≤ the unlocked chapter), in catalogue order,
/// then one locked placeholder. The up and down marks tell that rows lie above or below the visible ones.
/// </summary>
public class CaptainLobbyList : BaseList<CaptainLobbyModel>
{
    public const float ScrollDuration = 0.3f;

    public Image? upImg;
    public Image? downImg;

    private Action<string, CharacterStats?>? _onLoaded;
    /// <summary>
    /// The captain to highlight when the scroll ends. A new scroll overwrites it, so the latest
    /// request wins.
    /// </summary>
    private string? _focusId;
    private Func<float, bool>? _onScrollProgress;

    /// <summary>
    /// Builds all models anew from the catalogue and the user's data. Without a catalogue the list
    /// holds just the locked placeholder.
    /// </summary>
    public void RefreshCaptainList()
    {
        _onLoaded ??= UpdateLoadData;
        var models = new List<CaptainLobbyModel>();
        var captains = GameDataManager.CharacterAssetMap?.GetCharacterDataAll(CharacterType.Captain);
        if (captains is not null)
            foreach (var entry in captains)
            {
                if (entry is null || !CharacterUserData.CheckUnlockByChapter(entry.Chapter)) continue;
                // The invariant culture keeps the id the same under each language setting, since
                // it serves as a key: number 3 gives "Captain3".
                var id = "Captain" + entry.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var model = new CaptainLobbyModel
                {
                    strID = id,
                    isUnlock = true,
                    isUse = GameDataManager.IsUsingCaptain(id),
                    characterInfo = GameDataManager.GetCharacterData(id) as CaptainStats,
                };
                // The row goes into the list without stats and looks locked until UpdateLoadData
                // brings them.
                if (model.characterInfo is null) GameDataManager.LoadCharacterData(id, _onLoaded);
                models.Add(model);
            }
        models.Add(new CaptainLobbyModel { isUnlock = false });
        SetItems(models);
    }

    /// <summary>
    /// Puts loaded stats into the model with that id and redraws. An answer for an id no longer
    /// listed is dropped, and null or data of another type leaves the row in its locked look.
    /// </summary>
    public void UpdateLoadData(string strId, CharacterStats? data)
    {
        if (Data is null) return;
        for (var i = 0; i < Data.Count; i++)
        {
            if (Data[i].strID != strId) continue;
            Data[i].characterInfo = data as CaptainStats;
            Refresh();
            return;
        }
    }

    /// <summary>The row the list scrolls to for the captain's row <paramref name="row"/>: one above it, never above the first.</summary>
    public static int ScrollTarget(int row) => Math.Max(row, 1) - 1;

    public void ScrollToCaptain(string strID)
    {
        if (Data is null) return;
        for (var i = 0; i < Data.Count; i++)
        {
            if (Data[i].strID != strID) continue;
            _focusId = strID;
            _onScrollProgress ??= OnScrollProgress;
            // ScrollTarget leaves one row visible above the captain where there is one: row 4
            // scrolls to 3, rows 1 and 0 both to 0.
            SmoothScrollTo(ScrollTarget(i), ScrollDuration, 0f, 0f, _onScrollProgress);
            return;
        }
    }

    private bool OnScrollProgress(float progress)
    {
        // The focus waits for the end of the scroll, because ShowUpDown reaches only rows that are
        // visible and the wanted one may come into view late.
        if (progress >= 1f) ShowUpDown(_focusId);
        return true;
    }

    /// <summary>The up and down marks from the visible rows; the rows of <paramref name="strID"/> play their focus.</summary>
    public void ShowUpDown(string? strID)
    {
        // The start values are chosen so that the first visible row replaces them. With no visible
        // rows lowest would stay at int.MaxValue and light the up mark, which the check on any
        // prevents.
        var lowest = int.MaxValue;
        var highest = 0;
        for (var i = 0; i < VisibleItemsCount; i++)
        {
            var holder = GetItemViewsHolder(i);
            // The loop index counts visible holders, while ItemIndex is the row's place in the
            // whole list; only the latter tells what lies outside the view.
            lowest = Math.Min(lowest, holder.ItemIndex);
            highest = Math.Max(highest, holder.ItemIndex);
            if (!string.IsNullOrEmpty(strID) && holder.GetViewComponent() is CaptainLobbyItem item && item.IsModelID(strID))
                item.FocusItem();
        }
        var any = VisibleItemsCount > 0;
        upImg.Live()?.SceneObject.SetActive(any && lowest > 0);
        // With 10 rows and rows 3 to 6 visible both marks show. Once row 9 is visible, 9 < 9 fails
        // and the down mark goes out.
        downImg.Live()?.SceneObject.SetActive(any && highest < ItemsCount - 1);
    }

    public override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        // Runs after the base call so that the marks follow the dragged position. Null means that
        // no row plays its focus.
        ShowUpDown(null);
    }

    protected override void OnItemsRefreshed(int prevCount, int newCount)
    {
        base.OnItemsRefreshed(prevCount, newCount);
        // A rebuilt list can have another length, so the marks are worked out again.
        ShowUpDown(null);
    }
}

/// <summary>
/// A captain row: portrait, level, name, cards owned over the cards the next level needs, the three stats, the
/// deploy toggle ("Use" or "Remove") and "Enhance" with its alert. The placeholder, and a captain whose stats are
/// still loading, show the locked look.
/// </summary>
public class CaptainLobbyItem : ViewHolderComponent<CaptainLobbyModel>
{
    public const string Placeholder = "???????";
    public const string Hidden = "???";
    /// <summary>
    /// Localization keys, which must stay equal to the texts the builder gives to the toggle.
    /// </summary>
    public const string UseKey = "Use";
    public const string RemoveKey = "Remove";

    public Image? avatar;
    public Image? shadow;
    public Label? txLevel;
    public Label? txName;
    public Label? txCard;
    public Label? txtHP;
    public Label? txtATK;
    public Label? txtAS;
    public SceneObject? goCard;
    public ToggleButton? btnUse;
    public Button? btnEnhance;
    public ConditionalAlert? EnhanceAlert;
    /// <summary>
    /// The model drawn last. Click handlers and late portraits go by it, so it must change together
    /// with the view.
    /// </summary>
    public CaptainLobbyModel? model;

    private Action<string, Sprite?>? _onAvatar;

    protected override void OnCreated()
    {
        _onAvatar = OnAvatar;
        HeroLobbyPopup.Bind(btnEnhance, OnClickEnhance);
    }

    /// <summary>
    /// Null equals null here, so a null id would match the placeholder; ShowUpDown rules out empty
    /// ids before it asks.
    /// </summary>
    public bool IsModelID(string? strID) => string.Equals(model?.strID, strID, StringComparison.Ordinal);

    public void FocusItem() => GetComponent<DOActionBase>().Live()?.DOAction();

    /// <summary>
    /// Draws the whole row from the model; the index is not used. Both branches set each part that
    /// differs between the two looks, because the same row can be given an open captain after a
    /// locked one and the other way round.
    /// </summary>
    public override void UpdateView(int index, CaptainLobbyModel model)
    {
        // Stored before the portrait is requested, since OnAvatar compares the answer's id with
        // this model.
        this.model = model;
        _onAvatar ??= OnAvatar;
        RefreshCaptions();
        if (model.isUnlock && model.characterInfo is { } stats && !string.IsNullOrEmpty(model.strID))
        {
            var id = model.strID;
            var level = GameDataManager.GetCaptainLevel(id);
            if (avatar.Exists()) avatar.Sprite = RosterKit.Avatar(stats, _onAvatar);
            shadow.Live()?.SceneObject.SetActive(false);
            Set(txLevel, StatText.ShortLevel(level));
            Set(txName, stats.CharName);
            goCard.Live()?.SetActive(true);
            // Cards are counted towards the next level: a captain at level 4 shows its cards over
            // NeedCardLv(5).
            Set(txCard, StatText.Ratio(GameDataManager.GetCaptainNumCard(id), stats.NeedCardLv(level + 1)));
            Set(txtHP, StatText.Whole(stats.HealLv(level)));
            Set(txtATK, StatText.Whole(stats.MinDamageLv(level)));
            Set(txtAS, StatText.General(stats.AttackSpeed));
            btnEnhance.Live()?.SceneObject.SetActive(true);
            btnUse.Live()?.SceneObject.SetActive(true);
            // Negated because the toggle's active state is the "Use" offer, shown while the
            // captain is not deployed.
            btnUse.Live()?.UpdateState(!model.isUse);
            CheckEnhanceAlert(model);
            return;
        }
        // Also reached by an open captain without stats. The card text is not reset, as its parent
        // is hidden below.
        if (avatar.Exists()) avatar.Sprite = GameDataManager.GetDefaultAvatar();
        shadow.Live()?.SceneObject.SetActive(true);
        Set(txLevel, "Lv.?");
        Set(txName, Placeholder);
        goCard.Live()?.SetActive(false);
        Set(txtHP, Hidden);
        Set(txtATK, Hidden);
        Set(txtAS, Hidden);
        btnEnhance.Live()?.SceneObject.SetActive(false);
        btnUse.Live()?.SceneObject.SetActive(false);
        EnhanceAlert.Live()?.ShowAlert(false);
    }

    // The fixed captions and the deploy toggle's two texts follow the language.
    private void RefreshCaptions()
    {
        // Refresh returning false ends the method, so the toggle's texts are rewritten only when
        // the captions report a change.
        if (GetComponent<CellCaptions>() is not { } captions || !captions.Refresh() || !btnUse.Exists()) return;
        foreach (var update in btnUse.textUpdates)
        {
            if (update is null) continue;
            update.activeText = Localization.To(UseKey);
            update.inActiveText = Localization.To(RemoveKey);
        }
        // New texts do not show by themselves; setting the current state again applies them
        // without changing it.
        btnUse.UpdateState(btnUse.CurrentState);
    }

    /// <summary>Lit when the gold and the cards both pay the next level.</summary>
    public void CheckEnhanceAlert(CaptainLobbyModel model)
    {
        if (!EnhanceAlert.Exists()) return;
        EnhanceAlert.ShowAlert(CanEnhance(model.strID, model.characterInfo));
    }

    /// <summary>
    /// The rule shared by the row and the details popup. Having exactly the required gold and cards
    /// is enough; missing stats or an empty id give false.
    /// </summary>
    public static bool CanEnhance(string? id, CaptainStats? stats)
    {
        if (stats is null || string.IsNullOrEmpty(id)) return false;
        var next = GameDataManager.GetCaptainLevel(id) + 1;
        return GameDataManager.GetUserGold() >= stats.GoldUpLv(next) && GameDataManager.GetCaptainNumCard(id) >= stats.NeedCardLv(next);
    }

    /// <summary>Deploys the captain, or withdraws it when it is deployed; five full slots say so.</summary>
    public void OnClickUse()
    {
        // Ignores the placeholder and rows without an id.
        if (model is not { isUnlock: true, strID: { Length: > 0 } id }) return;
        if (!model.isUse)
        {
            // AddUseCaptain can also fail because the captain is already deployed while this model
            // is out of date. The second check keeps that case from being reported as a full list.
            if (!GameDataManager.AddUseCaptain(id) && !GameDataManager.IsUsingCaptain(id))
                ErrorUserMgr.ShowErrorUser(this, ActionUserError.FULL_LIST, string.Empty);
            return;
        }
        GameDataManager.RemoveCaptain(id);
        SoundBank.PlayButton();
    }

    public void OnClickEnhance()
    {
        if (model is not { isUnlock: true }) return;
        PanelHUD.Instance?.GetFrame<LobbyPanel>()?.ShowCaptainInfoUI(model);
    }

    /// <summary>A developer button: ten cards more. Does nothing outside development mode.</summary>
    public void CheatCard()
    {
        if (!RosterDev.IsDevelopment || model is not { strID: { Length: > 0 } id }) return;
        GameDataManager.AddCaptainCard(id, 10);
        // Redraws this row directly so that the new card count shows at once.
        UpdateView(0, model);
    }

    /// <summary>
    /// One delegate serves the row for each captain it shows, so the id decides whether a late
    /// portrait still belongs here.
    /// </summary>
    private void OnAvatar(string id, Sprite? sprite)
    {
        if (sprite is not null && avatar.Exists() && model?.strID == id) avatar.Sprite = sprite;
    }

    private static void Set(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }
}

/// <summary>Whether the developer switches are on (the console's rule).</summary>
internal static class RosterDev
{
    /// <summary>
    /// Read from the registry on each access; without a GameConfig it is false.
    /// </summary>
    public static bool IsDevelopment => AssetRegistry.Current.First<GameConfig>()?.isDev ?? false;
}

/// <summary>
/// The captain details: preview, name and skill, the current level beside the next (counting up after an enhance),
/// the cards owned over the cards needed, and "Enhance" for gold and cards. A captain whose stats have not arrived
/// shows "--" and cannot be enhanced until they do; answers for another captain than the one shown are dropped.
/// </summary>
public class CaptainInfoPopup : BasePopup
{
    /// <summary>
    /// Also the key given to Localization.To, so a translation has to keep the placeholders: {0}
    /// colour digits, {1} cards owned, {2} cards needed.
    /// </summary>
    public const string OwnedCardsFormat = "Owned cards: <color=#{0}>{1}</color>/{2}";

    public UISkeleton? charSpine;
    public UISkeleton? upgradeSpine;
    public Label? captainName;
    public Label? description;
    public Label? ownCard;
    public InfoStatsGUI? InfoStats;
    public Button? btLvUp;
    public Label? costLvUp;
    public ConditionalAlert? EnhanceAlert;
    public Color enoughCardColor = Color.FromBytes(120, 220, 110);
    public Color noenoughCardColor = Color.FromBytes(240, 84, 76);
    /// <summary>
    /// The captain on display. Answers from loading are compared with its id and dropped if it has
    /// changed.
    /// </summary>
    public CaptainLobbyModel? character;

    protected readonly RosterPreview preview = new();
    private Action<string, SkeletonDataAsset?>? _onSpine;
    private Action<string, CharacterStats?>? _onStats;

    public float timeChangeAnim
    {
        get => preview.timeChangeAnim;
        set => preview.timeChangeAnim = value;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // The preview takes charSpine once, here, so the field has to be assigned before this
        // runs.
        preview.Skeleton = charSpine;
        _onSpine = OnSpineAnswer;
        _onStats = OnStatsAnswer;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        HeroLobbyPopup.Bind(btLvUp, OnClickEnhance);
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        // Clears an effect left visible from an earlier opening.
        upgradeSpine.Live()?.SceneObject.SetActive(false);
        preview.OnOpened();
    }

    protected override void OnFrame() => preview.Step(GameTime.DeltaTime);

    /// <summary>
    /// Shows the given captain, and is called again when its stats arrive and after an enhance. A
    /// model without an id still replaces character, which makes pending answers miss, but the
    /// labels keep their old content.
    /// </summary>
    public void SetCaptainInfo(CaptainLobbyModel? model)
    {
        character = model;
        if (model is not { strID: { Length: > 0 } id }) return;
        _onSpine ??= OnSpineAnswer;
        _onStats ??= OnStatsAnswer;
        model.characterInfo ??= GameDataManager.GetCharacterData(id) as CaptainStats;
        var level = GameDataManager.GetCaptainLevel(id);
        var stats = model.characterInfo;
        // Called before the null check so that the stat block is also updated when there are no
        // stats yet.
        InfoStats.Live()?.SetCurrentNext(stats, level);
        if (stats is null)
        {
            // Waits for the stats; a captain whose stats never load stays so, not enhanceable.
            Set(captainName, CaptainLobbyItem.Placeholder);
            Set(description, string.Empty);
            Set(ownCard, string.Empty);
            Set(costLvUp, StatText.Missing);
            if (btLvUp.Exists()) btLvUp.Interactable = false;
            EnhanceAlert.Live()?.ShowAlert(false);
            // Requested only after the waiting look is complete: the answer calls SetCaptainInfo
            // again, and an immediate answer would otherwise be overwritten by the lines above.
            GameDataManager.LoadCharacterData(id, _onStats);
            return;
        }
        if (btLvUp.Exists()) btLvUp.Interactable = true;
        Set(captainName, stats.CharName);
        Set(description, stats.DescriptionPassive);
        SetResource(level);
        GameDataManager.LoadCharacterSpine(id, _onSpine);
        CheckEnhanceAlert();
    }

    /// <summary>
    /// Takes the current level and shows what the next one costs: level 4 reads NeedCardLv(5) and
    /// GoldUpLv(5).
    /// </summary>
    public void SetResource(int level)
    {
        if (character is not { strID: { Length: > 0 } id, characterInfo: { } stats }) return;
        var owned = GameDataManager.GetCaptainNumCard(id);
        var need = stats.NeedCardLv(level + 1);
        // The comparison is strict, so owning exactly the needed number already gets the "enough"
        // colour.
        Set(ownCard, OwnedCards(owned, need, owned < need ? noenoughCardColor : enoughCardColor));
        Set(costLvUp, StringUtil.PointNumber(stats.GoldUpLv(level + 1)));
        Set(description, stats.DescriptionPassive);
    }

    /// <summary>"Owned cards: …" with the owned count coloured (six upper-case hexadecimal digits).</summary>
    public static string OwnedCards(int owned, int need, Color colour) =>
        string.Format(Localization.To(OwnedCardsFormat), HexRgb(colour), owned, need);

    public static string HexRgb(Color colour)
    {
        // Clamping keeps each channel at two digits; 1.2 would otherwise give 306, which is 132 in
        // hexadecimal. For example (1, 0.5, 0) gives FF8000, as 127.5 rounds to 128. Alpha is left
        // out.
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"{Byte(colour.R):X2}{Byte(colour.G):X2}{Byte(colour.B):X2}";
    }

    public void CheckEnhanceAlert()
    {
        if (!EnhanceAlert.Exists() || character is null) return;
        EnhanceAlert.ShowAlert(CaptainLobbyItem.CanEnhance(character.strID, character.characterInfo));
    }

    public void OnClickEnhance()
    {
        if (character is not { strID: { Length: > 0 } id, characterInfo: { } stats }) return;
        // EnhanceCaptain decides by itself whether the level can be paid; the alert and the
        // colours are only hints and are not consulted here.
        var code = GameDataManager.EnhanceCaptain(id);
        var next = GameDataManager.GetCaptainLevel(id) + 1;
        switch (code)
        {
            case ActionUserError.DONE:
                OnEnhanceSuccess();
                break;
            case ActionUserError.NOT_ENOUGHT_CARD:
                // The notice gets the missing amount, not the price: 20 needed and 14 owned gives
                // 6. The gold case subtracts in the same way.
                RosterNotices.CardShortage(stats.NeedCardLv(next) - GameDataManager.GetCaptainNumCard(id));
                break;
            case ActionUserError.NOT_ENOUGHT_GOLD:
                RosterNotices.GoldShortage(RosterNotices.CaptainGoldNotice, stats.GoldUpLv(next) - GameDataManager.GetUserGold());
                break;
            default:
                ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
                break;
        }
    }

    public void OnEnhanceSuccess()
    {
        // Must come before SetCaptainInfo, which passes the new level to the stat block through
        // SetCurrentNext; the block has to know by then that this change is an enhance.
        InfoStats.Live()?.SetEffectChange();
        SetCaptainInfo(character);
        AnimHappy();
        RosterPreview.PlayEffect(upgradeSpine);
        SoundBank.PlayEnhanceCaptain();
        CheckEnhanceAlert();
    }

    /// <summary>
    /// Does not look at the id; the check against the captain on display is made in OnSpineAnswer.
    /// </summary>
    public void OnLoadHeroSpine(string id, SkeletonDataAsset? skeleton) => preview.OnLoadSpine(skeleton);

    public void AnimHappy() => preview.AnimHappy();

    public void ChangeAnimationHero() => preview.ChangeAnimation();

    private void OnSpineAnswer(string id, SkeletonDataAsset? skeleton)
    {
        if (character?.strID == id) OnLoadHeroSpine(id, skeleton);
    }

    private void OnStatsAnswer(string id, CharacterStats? stats)
    {
        // An empty answer ends here. Calling SetCaptainInfo without stats would request them again
        // and could repeat without end.
        if (character?.strID != id || stats is not CaptainStats captain) return;
        character.characterInfo = captain;
        SetCaptainInfo(character);
    }

    private static void Set(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }
}
