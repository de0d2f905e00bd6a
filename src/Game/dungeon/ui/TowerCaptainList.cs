using System.Globalization;
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;

namespace Quarnfell.UI;

/// <summary>
/// A scrollable form of the recruiter's choice for tower runs: the unlocked captains not yet in the tower squad, in
/// catalogue order, each with its level, cards and stats and a Use button, then one locked placeholder cell. The up
/// and down arrows show while items lie above or below the visible cells.
/// </summary>
public class TowerCaptainList : BaseList<CaptainLobbyModel>
{
    public const float ScrollSeconds = 0.3f;

    public Image? upImg;
    public Image? downImg;
    [NonSerialized] public List<CaptainLobbyModel> Models = new();

    public void RefreshCaptainList()
    {
        var models = new List<CaptainLobbyModel>();
        if (GameDataManager.CharacterAssetMap?.GetCharacterDataAll(CharacterType.Captain) is { } captains)
            foreach (var entry in captains)
            {
                if (!CharacterUserData.CheckUnlockByChapter(entry.Chapter)) continue;
                var id = CharacterUtil.ToStringId(CharacterType.Captain, entry.ID);
                if (GameDataManager.CharacterTowerData?.GetCharacterByStrID(id) is not null) continue;
                var model = new CaptainLobbyModel { strID = id, isUnlock = true, isUse = false };
                model.characterInfo = GameDataManager.GetCharacterData(id) as CaptainStats;
                if (model.characterInfo is null) GameDataManager.LoadCharacterData(id, OnStatsLoaded);
                models.Add(model);
            }
        models.Add(new CaptainLobbyModel { isUnlock = false });
        Models = models;
        SetItems(models);
        ShowUpDown(null);
    }

    private void OnStatsLoaded(string id, CharacterStats? stats)
    {
        foreach (var model in Models)
            if (model.strID == id)
            {
                model.characterInfo = stats as CaptainStats;
                break;
            }
        Refresh();
        ShowUpDown(null);
    }

    /// <summary>Scrolls over 0.3 s so that the item before the captain's (the first for positions 0 and 1) stands at the top.</summary>
    public void ScrollToCaptain(string strID)
    {
        var position = Models.FindIndex(m => m.strID == strID);
        if (position < 0) return;
        var top = position <= 1 ? 0 : position - 1;
        SmoothScrollTo(top, ScrollSeconds, onProgress: progress =>
        {
            if (progress >= 1f) ShowUpDown(strID);
            return true;
        });
    }

    /// <summary>The arrows from the visible cells; the cell showing <paramref name="strID"/> plays its focus.</summary>
    public void ShowUpDown(string? strID)
    {
        var smallest = 100;
        var largest = 0;
        for (var i = 0; i < VisibleItemsCount; i++)
        {
            var holder = GetItemViewsHolder(i);
            smallest = Math.Min(smallest, holder.ItemIndex);
            largest = Math.Max(largest, holder.ItemIndex);
            if (strID is not null && holder.GetViewComponent() is TowerCaptainGUIItem cell && cell.model?.strID == strID) cell.FocusItem();
        }
        if (upImg.Exists()) upImg!.SceneObject.SetActive(smallest > 0 && VisibleItemsCount > 0);
        if (downImg.Exists()) downImg!.SceneObject.SetActive(largest < ItemsCount - 1 && VisibleItemsCount > 0);
    }

    public override void OnDrag(PointerEventData e) => ShowUpDown(null);

    public override void OnEndDrag(PointerEventData e) => ShowUpDown(null);

    protected override void OnItemsRefreshed(int prevCount, int newCount)
    {
        base.OnItemsRefreshed(prevCount, newCount);
        ShowUpDown(null);
    }
}

/// <summary>One cell of the tower captain list: a captain's portrait, level, cards and stats with Use, or the locked placeholder.</summary>
public class TowerCaptainGUIItem : ViewHolderComponent<CaptainLobbyModel>
{
    public Image? avatar;
    public SceneObject? shadow;
    public Label? txLevel;
    public Label? txName;
    public Label? txCard;
    public Label? txtHP;
    public Label? txtATK;
    public Label? txtAS;
    public SceneObject? goCard;
    public ToggleButton? btnUse;
    public Button? btnEnhance;
    public SceneObject? EnhanceAlert;
    [NonSerialized] public CaptainLobbyModel? model;
    [NonSerialized] public int FocusCount;

    protected override void OnStarted()
    {
        // The enhance button leads nowhere in a run.
        if (btnEnhance.Exists()) btnEnhance!.OnClick.AddListener(static () => { });
    }

    public override void UpdateView(int index, CaptainLobbyModel model)
    {
        this.model = model;
        if (model is { isUnlock: true, characterInfo: { } stats, strID: { } id })
        {
            var sprite = stats.LoadAvatar((_, loaded) =>
            {
                if (this.model?.strID == id && loaded is not null && avatar.Exists()) avatar!.Sprite = loaded;
            });
            if (sprite is not null && avatar.Exists()) avatar!.Sprite = sprite;
            Show(shadow, false);
            var level = GameDataManager.GetCaptainLevel(id);
            Set(txLevel, "Lv." + level.ToString(CultureInfo.InvariantCulture));
            Set(txName, Localization.To(stats.CharName));
            Show(goCard, true);
            Set(txCard, GameDataManager.GetCaptainNumCard(id).ToString(CultureInfo.InvariantCulture) + "/" + stats.NeedCardLv(level + 1).ToString(CultureInfo.InvariantCulture));
            Set(txtHP, Whole(stats.HealLv(level)));
            Set(txtATK, Whole(stats.MinDamageLv(level)));
            Set(txtAS, stats.AttackSpeed.ToString(CultureInfo.InvariantCulture));
            if (btnEnhance.Exists()) btnEnhance!.SceneObject.SetActive(true);
            if (btnUse.Exists())
            {
                btnUse!.SceneObject.SetActive(true);
                btnUse.UpdateState(!model.isUse);
            }
            CheckEnhanceAlert();
            return;
        }
        if (avatar.Exists()) avatar!.Sprite = GameDataManager.GetDefaultAvatar();
        Show(shadow, true);
        Set(txLevel, "Lv.?");
        Set(txName, "???????");
        Show(goCard, false);
        Set(txtHP, "???");
        Set(txtATK, "???");
        Set(txtAS, "???");
        if (btnEnhance.Exists()) btnEnhance!.SceneObject.SetActive(false);
        if (btnUse.Exists()) btnUse!.SceneObject.SetActive(false);
        Show(EnhanceAlert, false);
    }

    /// <summary>The alert shows when the gold and cards for the next level are there.</summary>
    public void CheckEnhanceAlert()
    {
        if (!EnhanceAlert.Exists() || model is not { characterInfo: { } stats, strID: { } id }) return;
        var level = GameDataManager.GetCaptainLevel(id);
        var gold = GameDataManager.UserEconomyData?.UserGold ?? 0;
        EnhanceAlert!.SetActive(gold >= stats.GoldUpLv(level + 1) && GameDataManager.GetCaptainNumCard(id) >= stats.NeedCardLv(level + 1));
    }

    public void OnClickUse()
    {
        if (model is not { isUse: false, isUnlock: true, strID: { } id }) return;
        if (GamePlayQF.Instance is { } run && run.Exists()) run.CreateCaptainUnit(id);
        if (QFGUIManager.Instance is { } gui && gui.Exists()) gui.HideTowerCaptainGUI();
        SoundBank.PlayButton();
    }

    /// <summary>Developer aid: ten more cards of this captain.</summary>
    public void CheatCard()
    {
        if (model?.strID is not { } id) return;
        GameDataManager.AddCaptainCard(id, 10);
        UpdateView(0, model);
    }

    /// <summary>The cell's focus animation: its action sequence when it has one.</summary>
    public void FocusItem()
    {
        FocusCount++;
        if (GetComponent<Brennix.Utilities.Actions.DOActionBase>() is { } sequence && sequence.Exists()) sequence.DOAction();
    }

    private static string Whole(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }

    private static void Show(SceneObject? obj, bool on)
    {
        if (obj.Exists()) obj!.SetActive(on);
    }
}
