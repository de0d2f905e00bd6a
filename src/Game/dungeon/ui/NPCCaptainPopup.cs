using System.Collections;
using System.Globalization;
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// The recruiter's offer: a few unlocked captains not yet in the hero's party, drawn anew at each opening. The player
/// picks one to join the squad for the rest of the run, or rerolls the offer after a rewarded advert. Every hide
/// saves the run, and the run is saved again once the recruited captain has joined the squad.
/// </summary>
public class NPCCaptainPopup : Component
{
    public List<NPCCaptainSelectItem> SelectCaptainLst = new();
    public Label? CaptainNameText;
    public Label? CaptainHealthText;
    public Label? CaptainAttackText;
    public Label? CaptainAttackSpeedText;
    public Label? CaptainSkillDescText;
    public Button? WatchAdButton;
    public Button? SelectButton;
    public Button? CloseButton;
    [NonSerialized] public int selectIndex;

    [NonSerialized] private bool _shown;
    [NonSerialized] private Action<NPCCaptainSelectItem>? _onStats;

    /// <summary>Frames the popup waits for a recruited captain to join before it stops waiting to save.</summary>
    public const int JoinWaitFrames = 600;

    public bool IsShown => _shown && SceneObject.ActiveInHierarchy;

    public void ShowGUI()
    {
        if (IsShown) return;
        _onStats ??= OnItemStatsArrived;
        foreach (var item in SelectCaptainLst)
            if (item.Exists()) item.StatsArrived = _onStats;
        _shown = true;
        SceneObject.SetActive(true);
        UpdateView();
        if (WatchAdButton.Exists()) WatchAdButton!.Interactable = AdsManager.Instance.IsRewardAdReady();
    }

    public void HideGUI()
    {
        if (!_shown) return;
        _shown = false;
        SceneObject.SetActive(false);
        if (GamePlayQF.Instance is { } run && run.Exists()) run.SaveGamePlayData();
    }

    /// <summary>
    /// Up to <paramref name="count"/> captain ids, drawn without replacement from the unlocked captains of the catalogue
    /// (in catalogue order) that are not in the hero's party.
    /// </summary>
    public static List<string> GetRandomCaptainID(int count)
    {
        var drawn = new List<string>();
        if (count <= 0) return drawn;
        var candidates = new List<string>();
        if (GameDataManager.CharacterAssetMap?.GetCharacterDataAll(CharacterType.Captain) is { } captains)
        {
            var party = GamePlayQF.Instance is { } run && run.Exists() ? run.GetCaptainList() : null;
            foreach (var entry in captains)
            {
                if (!CharacterUserData.CheckUnlockByChapter(entry.Chapter)) continue;
                var id = CharacterUtil.ToStringId(CharacterType.Captain, entry.ID);
                if (!InParty(party, id)) candidates.Add(id);
            }
        }
        var random = Runtime.Current.Random;
        while (drawn.Count < count && candidates.Count > 0)
        {
            var index = random.Range(0, candidates.Count);
            drawn.Add(candidates[index]);
            candidates.RemoveAt(index);
        }
        return drawn;
    }

    private static bool InParty(List<CaptainCharacter>? party, string id)
    {
        if (party is null) return false;
        foreach (var captain in party)
            if (captain.Exists() && captain.CharID == id) return true;
        return false;
    }

    /// <summary>Draws the offer: item k shows id k or hides; item 0 is selected.</summary>
    public void UpdateView()
    {
        var ids = GetRandomCaptainID(SelectCaptainLst.Count);
        for (var k = 0; k < SelectCaptainLst.Count; k++)
        {
            var item = SelectCaptainLst[k];
            if (!item.Exists()) continue;
            if (k < ids.Count)
            {
                item.SceneObject.SetActive(true);
                item.UpdateView(ids[k]);
                item.DeHighlight(immediate: true);
            }
            else
            {
                item.CaptainID = null;
                item.SceneObject.SetActive(false);
            }
        }
        selectIndex = 0;
        ClearInfo();
        if (SelectCaptainLst.Count > 0 && SelectCaptainLst[0].Exists() && SelectCaptainLst[0].CaptainID is not null)
        {
            SelectCaptainLst[0].Highlight();
            ShowInfo(SelectCaptainLst[0]);
        }
        if (SelectButton.Exists()) SelectButton!.Interactable = ids.Count > 0;
    }

    public void OnCaptainSelectedHandler(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= SelectCaptainLst.Count || !SelectCaptainLst[itemIndex].Exists()) return;
        var item = SelectCaptainLst[itemIndex];
        if (item.CaptainID is null) return;
        if (selectIndex >= 0 && selectIndex < SelectCaptainLst.Count && selectIndex != itemIndex && SelectCaptainLst[selectIndex].Exists())
            SelectCaptainLst[selectIndex].DeHighlight();
        selectIndex = itemIndex;
        item.Highlight();
        ShowInfo(item);
    }

    // Stats that arrive for the selected item fill the info panel then.
    private void OnItemStatsArrived(NPCCaptainSelectItem item)
    {
        if (IsShown && selectIndex >= 0 && selectIndex < SelectCaptainLst.Count && ReferenceEquals(SelectCaptainLst[selectIndex], item)) ShowInfo(item);
    }

    /// <summary>The info panel from the item's stats when they have arrived; otherwise it keeps what it shows.</summary>
    private void ShowInfo(NPCCaptainSelectItem item)
    {
        if (item.ReperesentCapt is not { } stats) return;
        var level = GameDataManager.GetCaptainLevel(stats.StringID);
        Set(CaptainNameText, Localization.To(stats.CharName));
        Set(CaptainHealthText, Whole(stats.HealLv(level)));
        Set(CaptainAttackText, Whole(stats.MinDamageLv(level)));
        Set(CaptainAttackSpeedText, stats.AttackSpeed.ToString(CultureInfo.InvariantCulture));
        Set(CaptainSkillDescText, Localization.To(stats.DescriptionPassive));
    }

    private void ClearInfo()
    {
        Set(CaptainNameText, string.Empty);
        Set(CaptainHealthText, "-");
        Set(CaptainAttackText, "-");
        Set(CaptainAttackSpeedText, "-");
        Set(CaptainSkillDescText, string.Empty);
    }

    /// <summary>Employs the selected item's captain by the id kept on the item (its stats may not have arrived), then hides.</summary>
    public void OnButtonSelectClickedHandler()
    {
        if (selectIndex < 0 || selectIndex >= SelectCaptainLst.Count || !SelectCaptainLst[selectIndex].Exists()) return;
        if (SelectCaptainLst[selectIndex].CaptainID is not { } id) return;
        if (GamePlayQF.Instance is not { } run || !run.Exists()) return;
        run.CreateCaptainUnit(id);
        HideGUI();
        // The save on hide comes before the captain exists: save again once it has joined the squad.
        run.StartRoutine(SaveWhenJoined(run, id));
    }

    private static IEnumerator SaveWhenJoined(GamePlayQF run, string id)
    {
        for (var frame = 0; frame < JoinWaitFrames; frame++)
        {
            if (!run.Exists()) yield break;
            if (InParty(run.GetCaptainList(), id))
            {
                run.SaveGamePlayData();
                yield break;
            }
            yield return null;
        }
        Log.Warning($"NPCCaptainPopup: the recruited captain {id} did not join the squad; the run is not saved again.");
    }

    /// <summary>After a rewarded advert the offer is drawn again; no advert, no change.</summary>
    public void OnButtonRerollClickedHandler()
    {
        if (!IsShown || !AdsManager.Instance.IsRewardAdReady()) return;
        AdsManager.Instance.ShowRewardAd(_ =>
        {
            if (!IsShown) return;
            UpdateView();
            if (WatchAdButton.Exists()) WatchAdButton!.Interactable = AdsManager.Instance.IsRewardAdReady();
        });
    }

    private static string Whole(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }
}

/// <summary>One offered captain: its portrait (fitted to the frame's height once it arrives), its level and its stats.</summary>
public class NPCCaptainSelectItem : Component
{
    public Image? CaptainAvatar;
    public Label? CaptainLevelText;
    [NonSerialized] public CaptainStats? ReperesentCapt;
    /// <summary>The captain this item offers, kept for Select whether or not its stats have arrived.</summary>
    [NonSerialized] public string? CaptainID;
    /// <summary>Told when this item's stats arrive.</summary>
    [NonSerialized] public Action<NPCCaptainSelectItem>? StatsArrived;
    public float TweenTime = 0.2f;
    public Vector3 HightlightScale = new(1.2f, 1.2f, 1.2f);
    public Vector3 DeHightlightScale = Vector3.One;

    public void UpdateView(string captainID)
    {
        CaptainID = captainID;
        ReperesentCapt = null;
        if (CaptainAvatar.Exists()) CaptainAvatar!.SceneObject.SetActive(false);
        var sprite = GameDataManager.LoadCharacterAvatar(captainID, (id, loaded) =>
        {
            if (id == CaptainID) ShowAvatar(loaded);
        });
        if (sprite is not null) ShowAvatar(sprite);
        if (CaptainLevelText.Exists())
            CaptainLevelText!.Text = Localization.To("Level") + " " + GameDataManager.GetCaptainLevel(captainID).ToString(CultureInfo.InvariantCulture);
        GameDataManager.LoadCharacterData(captainID, (id, loaded) =>
        {
            if (id != CaptainID) return;
            ReperesentCapt = loaded as CaptainStats;
            if (ReperesentCapt is not null) StatsArrived?.Invoke(this);
        });
    }

    private void ShowAvatar(Sprite? sprite)
    {
        if (!CaptainAvatar.Exists() || sprite is null) return;
        CaptainAvatar!.Sprite = sprite;
        UIUtilities.SetScaleHeightFixImage(CaptainAvatar, 1f);
        CaptainAvatar.SceneObject.SetActive(true);
    }

    public void Highlight() => ScaleTo(HightlightScale);

    public void DeHighlight(bool immediate = false)
    {
        if (immediate)
        {
            Tweens.Kill(this);
            Transform.LocalScale = DeHightlightScale;
            return;
        }
        ScaleTo(DeHightlightScale);
    }

    private void ScaleTo(Vector3 scale)
    {
        Tweens.Kill(this);
        Transform.TweenScale(scale, TweenTime).SetId(this);
    }
}
