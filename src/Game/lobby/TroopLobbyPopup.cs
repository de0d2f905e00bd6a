/*
 * Runs the troop screen: it draws the player's slots, sells the selected troop and offers others
 * for sale. RefreshView is the common redraw, reached when the frame becomes active, after a sale
 * and on EVENT_CHANGE_TROOP, and it reads the slots from GameDataManager afresh. TroopLobbyList
 * turns the catalogue into models that hold just an id, and each TroopLobbyItem looks up or loads
 * the stats for its model. Portraits and stats can arrive after a slot or row has moved on to
 * another troop, so the callbacks compare ids before they draw.
 */
using System.Globalization;
using System.Numerics;
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>One troop on sale: its string id and its stats once loaded.</summary>
public class TroopLobbyModel : IScrollViewItemModel
{
    public string strID = string.Empty;
    /// <summary>
    /// Null until TroopLobbyItem finds or loads the stats; the row shows placeholders meanwhile.
    /// </summary>
    public TroopStats? characterInfo;
}

/// <summary>
/// The troop screen: the ten troop slots as toggles with the troops' portraits, a sell button ("+price") floating
/// over the selected filled slot, and the troops on sale, each bought into the first empty slot. Listens to
/// "change_troop" while enabled; every change redraws the slots and the list and hides the sell button.
/// </summary>
public class TroopLobbyPopup : BasePopup
{
    public const string AvatarMaskName = "AvatarMask";
    public const string AvatarName = "Avatar";
    public const string NoPrice = "---";

    public TroopLobbyList? buyList;
    public ToggleButtonGroup? toggleButtonGroup;
    public Button? btnSell;
    public Label? sellText;
    /// <summary>
    /// Runs parallel to toggleAvatars and to the player's slot list: the same index means the same
    /// slot in all three.
    /// </summary>
    public Image?[] useAvatars = Array.Empty<Image?>();
    public ToggleButton?[] toggleAvatars = Array.Empty<ToggleButton?>();
    /// <summary>
    /// The last selection reported by the toggle group, which OnClickSell acts on; -1 means none.
    /// </summary>
    public int indexShowSell = -1;

    private Action<object?>? _onChange;
    /// <summary>
    /// Keeps registration and removal paired, so that a repeated OnEnabled does not add the
    /// listener twice.
    /// </summary>
    private bool _listening;

    protected override void OnCreated()
    {
        base.OnCreated();
        _onChange = OnBuyTroop;
        CollectSlots();
    }

    /// <summary>The slot toggles and the "AvatarMask"/"Avatar" image under each, every toggle off.</summary>
    public void CollectSlots()
    {
        // Without a group the arrays stay as they are, at first empty, and redraws then touch no
        // slot.
        if (!toggleButtonGroup.Exists()) return;
        var toggles = toggleButtonGroup.GetButtonList();
        toggleAvatars = new ToggleButton?[toggles.Length];
        useAvatars = new Image?[toggles.Length];
        for (var i = 0; i < toggles.Length; i++)
        {
            toggleAvatars[i] = toggles[i];
            var mask = Brennix.Utilities.UIUtilities.GetChildByName(toggles[i], AvatarMaskName);
            // A slot whose image is not found holds null here, and ReloadUseAvatar skips it.
            useAvatars[i] = Brennix.Utilities.UIUtilities.GetChildByName(mask, AvatarName)?.GetComponent<Image>();
            toggles[i].UpdateState(false);
        }
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        RefreshView();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onChange ??= OnBuyTroop;
        if (_listening) return;
        EventModeDispatcher.AddListener(Constant.EVENT_CHANGE_TROOP, _onChange);
        _listening = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!_listening) return;
        EventModeDispatcher.RemoveListener(Constant.EVENT_CHANGE_TROOP, _onChange!);
        _listening = false;
    }

    /// <summary>
    /// The payload is ignored, since the redraw takes its data from GameDataManager.
    /// </summary>
    public void OnBuyTroop(object? payload) => RefreshView();

    public void RefreshView()
    {
        ReloadUseAvatar();
        buyList.Live()?.RefreshList();
        btnSell.Live()?.SceneObject.SetActive(false);
    }

    public void ReloadUseAvatar()
    {
        var slots = GameDataManager.CharacterUserData.UseTroopList;
        for (var i = 0; i < slots.Count; i++)
        {
            if (i >= useAvatars.Length || !useAvatars[i].Exists()) continue;
            var image = useAvatars[i]!;
            var id = slots[i];
            // An id whose data cannot be had at this moment is treated like an empty slot: its
            // image is hidden.
            if (!string.IsNullOrEmpty(id) && GameDataManager.GetCharacterData(id) is { } stats)
            {
                image.SceneObject.SetActive(true);
                // A for loop's variable is shared by the lambdas made inside it, so without this
                // copy a late callback would see the final value of i.
                var slot = i;
                // The returned sprite is shown at once and the callback may replace it later. If
                // the slot went from "Troop3" to "Troop5" in between, the late "Troop3" portrait
                // is dropped.
                image.Sprite = stats.LoadAvatar((loadedId, sprite) =>
                {
                    var now = GameDataManager.CharacterUserData.UseTroopList;
                    if (sprite is not null && image.Exists() && slot < now.Count && now[slot] == loadedId) image.Sprite = sprite;
                });
                continue;
            }
            image.SceneObject.SetActive(false);
        }
        // Clears the highlight on redraw, in step with RefreshView hiding the sell button.
        foreach (var toggle in toggleAvatars) toggle.Live()?.UpdateState(false);
    }

    /// <summary>The slot group's selection (-1 when switched off): shows the sell button over a filled slot.</summary>
    public void OnShowSellButton(int index)
    {
        // Stored even when the slot is empty or the index is -1, so an older selection cannot
        // linger.
        indexShowSell = index;
        var slots = GameDataManager.CharacterUserData.UseTroopList;
        if (index < 0 || index >= slots.Count || string.IsNullOrEmpty(slots[index]))
        {
            btnSell.Live()?.SceneObject.SetActive(false);
            return;
        }
        // When the id has no troop stats the button still appears, with "---" in place of a price.
        if (sellText.Exists())
            sellText.Text = GameDataManager.GetCharacterData(slots[index]) is TroopStats stats ? "+" + StringUtil.PointNumber(stats.GoldSell) : NoPrice;
        if (!btnSell.Exists()) return;
        btnSell.SceneObject.SetActive(true);
        if (index < toggleAvatars.Length && toggleAvatars[index].Exists())
        {
            // World coordinates are used because the button and the toggle have different parents.
            // The pivot set by the builder then lifts the button above this point.
            var centre = Brennix.Utilities.UIUtilities.GetWorldCenterPos(toggleAvatars[index]!.Transform);
            btnSell.Transform.Position = new Vector3(centre.X, centre.Y, 0f);
        }
    }

    public void OnClickSell()
    {
        if (indexShowSell < 0) return;
        var slots = GameDataManager.CharacterUserData.UseTroopList;
        // The slot list is read anew at the click, so the stored index is checked against its
        // present length.
        if (indexShowSell >= slots.Count) return;
        var code = GameDataManager.SellTroop(slots[indexShowSell], indexShowSell);
        // A refused sale shows the error and leaves the slots, the selection and the button as
        // they were.
        if (code != ActionUserError.DONE)
        {
            ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
            return;
        }
        RefreshView();
        SoundBank.PlaySellTroop();
    }
}

/// <summary>The troops on sale: those whose chapter is open (0 ≤ chapter ≤ the unlocked chapter), in catalogue order.</summary>
public class TroopLobbyList : BaseList<TroopLobbyModel>
{
    public void RefreshList()
    {
        var models = new List<TroopLobbyModel>();
        // Without chapter data only chapter 0 is open. With 2 unlocked, chapters 0, 1 and 2 are
        // listed, and a troop with chapter -1 is left out.
        var unlocked = GameDataManager.ChapterUserData?.UnlockedChapterID ?? 0;
        var troops = GameDataManager.CharacterAssetMap?.GetCharacterDataAll(CharacterType.Troop);
        // Each model gets its id from the entry's number, so 7 becomes "Troop7", the key later
        // used for lookup, loading and buying. A missing catalogue gives an empty list.
        if (troops is not null)
            foreach (var entry in troops)
                if (entry is not null && entry.Chapter >= 0 && entry.Chapter <= unlocked)
                    models.Add(new TroopLobbyModel { strID = "Troop" + entry.ID.ToString(CultureInfo.InvariantCulture) });
        SetItems(models);
    }
}

/// <summary>A troop on sale: portrait, name, level-1 stats and "Buy" with the price; "???" while its stats load.</summary>
public class TroopLobbyItem : ViewHolderComponent<TroopLobbyModel>
{
    public Image? avatar;
    public Label? txName;
    public Label? txBuy;
    public Label? txtHP;
    public Label? txtATK;
    public Label? txtAS;
    public Button? btnBuy;
    /// <summary>
    /// The model this row shows now. Callbacks compare their id with it, because a row can be given
    /// another model while a load is running.
    /// </summary>
    public TroopLobbyModel? model;

    private Action<string, CharacterStats?>? _onStats;
    private Action<string, Sprite?>? _onAvatar;

    protected override void OnCreated()
    {
        _onStats = OnStats;
        _onAvatar = OnAvatar;
        HeroLobbyPopup.Bind(btnBuy, OnClickBuy);
    }

    public override void UpdateView(int index, TroopLobbyModel model)
    {
        this.model = model;
        // Covers a call that comes before OnCreated, so that the loads below have a callback to
        // report to.
        _onStats ??= OnStats;
        _onAvatar ??= OnAvatar;
        GetComponent<CellCaptions>()?.Refresh();
        // Stats already at hand are drawn in this same call; otherwise OnStats redraws the row
        // once they arrive.
        if (GameDataManager.GetCharacterData(model.strID) is TroopStats loaded) model.characterInfo = loaded;
        else GameDataManager.LoadCharacterData(model.strID, _onStats);
        // Tests the model, not the lookup, so stats stored by an earlier load still count.
        if (model.characterInfo is { } stats)
        {
            if (avatar.Exists()) avatar.Sprite = RosterKit.Avatar(stats, _onAvatar);
            Set(txName, stats.CharName);
            Set(txtHP, StatText.Whole(stats.HealLv(1)));
            Set(txtATK, StatText.Whole(stats.MinDamageLv(1)));
            Set(txtAS, StatText.General(stats.AttackSpeed));
            Set(txBuy, StringUtil.PointNumber(stats.GoldBuy));
            return;
        }
        if (avatar.Exists()) avatar.Sprite = GameDataManager.GetDefaultAvatar();
        Set(txName, CaptainLobbyItem.Placeholder);
        Set(txtHP, CaptainLobbyItem.Hidden);
        Set(txtATK, CaptainLobbyItem.Hidden);
        Set(txtAS, CaptainLobbyItem.Hidden);
        Set(txBuy, CaptainLobbyItem.Hidden);
    }

    /// <summary>Buys the troop into the first empty slot; a shortage or full slots become the toast. No sound on success.</summary>
    public void OnClickBuy()
    {
        if (model is null) return;
        // The row does not redraw itself on success; the screen redraws when EVENT_CHANGE_TROOP
        // reaches TroopLobbyPopup.
        var code = GameDataManager.AddBuyUseTroop(model.strID);
        if (code != ActionUserError.DONE) ErrorUserMgr.ShowErrorUser(this, code, string.Empty);
    }

    private void OnStats(string id, CharacterStats? stats)
    {
        // Drops an answer for a troop the row no longer shows, as well as a failed load or stats
        // of another kind.
        if (model is null || id != model.strID || stats is not TroopStats troop) return;
        model.characterInfo = troop;
        // UpdateView does not use its index, so 0 serves for any row.
        UpdateView(0, model);
    }

    private void OnAvatar(string id, Sprite? sprite)
    {
        // Applies the same id check to portraits; a null sprite leaves the present picture in
        // place.
        if (sprite is not null && avatar.Exists() && model?.strID == id) avatar.Sprite = sprite;
    }

    private static void Set(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }
}
