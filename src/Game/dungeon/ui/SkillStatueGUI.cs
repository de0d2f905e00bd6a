using System.Globalization;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// The statue's offer: up to three buffs of the statue catalogue, drawn anew at each opening from what the hero
/// owns. While the hero can still level something, one owned levelable buff and up to two new ones; otherwise up to
/// three new ones; with five or more owned, only levelling. Nothing to offer restores the squad instead (the statue is
/// used up and no panel opens). The chosen buff is granted by Select, or by a rewarded advert; Cancel grants nothing
/// and leaves the statue available.
/// </summary>
public class SkillStatueGUI : Component
{
    public List<SkillStatueGUIItem> SkillItemGUILst = new();
    public Label? SkillNameText;
    public Label? SkillDesText;
    public Button? WatchAdBtn;
    public Button? SelectBtn;
    public Button? CancelBtn;
    [NonSerialized] public SkillStatueBuff? CurrentSelectedBuFF;

    [NonSerialized] private bool _shown;
    [NonSerialized] private int _selected = -1;

    // Warned once each: an owned id the catalogue lacks, a description that does not format.
    [NonSerialized] private readonly HashSet<int> _warnedIds = new();
    [NonSerialized] private readonly HashSet<string> _warnedDescriptions = new(StringComparer.Ordinal);

    public bool IsShown => _shown && SceneObject.ActiveInHierarchy;

    /// <summary>The selected item's index, or -1.</summary>
    public int SelectedIndex => _selected;

    private static HeroCharacter? Hero =>
        GamePlayQF.Instance is { } run && run.Exists() && run.HeroCharacter is { } hero && hero.Exists() ? hero : null;

    public void ShowGUI()
    {
        if (IsShown) return;
        if (WatchAdBtn.Exists()) WatchAdBtn!.Interactable = AdsManager.Instance.IsRewardAdReady();
        if (Hero is not { } hero)
        {
            Log.Warning("SkillStatueGUI: no hero is playing; the statue's dialog does not open.", this);
            return;
        }
        var offer = DrawOffer(hero);
        if (offer.Count == 0)
        {
            Log.Info("skill statue restore", this);
            hero.ReviveAllCaptain();
            hero.HealAllTroop();
            EventDispatcher.PostEvent(Constant.SKILL_STATUE_BUFF_RECEIVED);
            return;
        }
        _shown = true;
        SceneObject.SetActive(true);
        var random = Runtime.Current.Random;
        var shown = Math.Min(Constant.SKILL_STATUE_MAXIMUM_BUFF_PER_ACTIVE, SkillItemGUILst.Count);
        for (var k = 0; k < SkillItemGUILst.Count; k++)
        {
            var item = SkillItemGUILst[k];
            if (!item.Exists()) continue;
            if (k < shown && offer.Count > 0)
            {
                item.Active();
                var index = random.Range(0, offer.Count);
                item.SetupView(offer[index]);
                offer.RemoveAt(index);
            }
            else item.Deactive();
        }
        _selected = -1;
        OnSkillItemSelected(0);
    }

    /// <summary>
    /// The entries of the statue catalogue this opening may offer (before the random placement on the items):
    /// with five or more owned buffs the levelable ones in catalogue order; otherwise one levelable owned entry
    /// when there is one, then new entries up to three in all.
    /// </summary>
    public List<SkillStatueBuff> DrawOffer(HeroCharacter hero)
    {
        var offer = new List<SkillStatueBuff>(Constant.SKILL_STATUE_MAXIMUM_BUFF_PER_ACTIVE);
        var catalogue = GameDataManager.SkillStatueInfo?.SkillLst;
        if (catalogue is null || catalogue.Count == 0) return offer;
        var owned = new HashSet<int>();
        var levelable = new HashSet<int>();
        foreach (var buff in hero.GetSkillStatueLst())
        {
            if (Find(catalogue, buff.ID) is null)
            {
                if (_warnedIds.Add(buff.ID)) Log.Warning($"SkillStatueGUI: the owned statue buff {buff.ID} is not in the statue catalogue; it is skipped.", this);
                continue;
            }
            owned.Add(buff.ID);
            if (buff.Level < Constant.SKILL_STATUE_PLAYER_BUFF_MAX_LEVEL) levelable.Add(buff.ID);
        }

        if (owned.Count >= Constant.SKILL_STATUE_PLAYER_MAXIMUM_BUFF)
        {
            foreach (var entry in catalogue)
                if (entry is not null && levelable.Contains(entry.ID)) offer.Add(entry);
            return offer;
        }

        var random = Runtime.Current.Random;
        var fresh = new List<SkillStatueBuff>();
        var ownedLevelable = new List<SkillStatueBuff>();
        foreach (var entry in catalogue)
        {
            if (entry is null) continue;
            if (!owned.Contains(entry.ID)) fresh.Add(entry);
            else if (levelable.Contains(entry.ID)) ownedLevelable.Add(entry);
        }
        var newOnes = Constant.SKILL_STATUE_MAXIMUM_BUFF_PER_ACTIVE;
        // The owned entry is drawn from the levelable ones, so no buff is offered past its last level.
        if (ownedLevelable.Count > 0)
        {
            offer.Add(ownedLevelable[random.Range(0, ownedLevelable.Count)]);
            newOnes--;
        }
        while (newOnes > 0 && fresh.Count > 0)
        {
            var index = random.Range(0, fresh.Count);
            offer.Add(fresh[index]);
            fresh.RemoveAt(index);
            newOnes--;
        }
        return offer;
    }

    private static SkillStatueBuff? Find(List<SkillStatueBuff> catalogue, int id)
    {
        foreach (var entry in catalogue)
            if (entry is not null && entry.ID == id) return entry;
        return null;
    }

    /// <summary>Selects item <paramref name="index"/>: it grows, the others shrink, and its name, level and description show.</summary>
    public void OnSkillItemSelected(int index)
    {
        if (index < 0 || index >= SkillItemGUILst.Count || !SkillItemGUILst[index].Exists()) return;
        var chosen = SkillItemGUILst[index];
        if (chosen.RepresentBuf is not { } buff) return;
        for (var k = 0; k < SkillItemGUILst.Count; k++)
            if (k != index && SkillItemGUILst[k].Exists() && SkillItemGUILst[k].RepresentBuf is not null) SkillItemGUILst[k].DeHightlight();
        chosen.Highlight();
        _selected = index;
        CurrentSelectedBuFF = buff;

        var name = Localization.To(buff.Name);
        float value;
        if (buff.Stackable)
        {
            var level = Hero is { } hero && hero.StatueBuffLst.TryGetValue(buff.ID, out var taken) ? taken.Level + 1 : 1;
            name += " " + Localization.To("Level") + " " + level.ToString(CultureInfo.InvariantCulture);
            value = buff.Value * level;
        }
        else value = buff.Value;
        if (SkillNameText.Exists()) SkillNameText!.Text = name;
        if (SkillDesText.Exists()) SkillDesText!.Text = Describe(buff.Description, value);
    }

    /// <summary>The description with the value put in; a text that is not a one-placeholder format shows as written.</summary>
    public string Describe(string description, float value)
    {
        var text = Localization.To(description);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, value);
        }
        catch (FormatException)
        {
            if (_warnedDescriptions.Add(text)) Log.Warning($"SkillStatueGUI: the statue buff description \"{text}\" is not a format with one placeholder; it shows as written.", this);
            return text;
        }
    }

    public void OnButtonSelectClickedHandler()
    {
        if (CurrentSelectedBuFF is not { } buff || !IsShown) return;
        Grant(buff);
    }

    public void OnButtonSelectWathAdClickedHandler()
    {
        if (CurrentSelectedBuFF is not { } buff || !IsShown || !AdsManager.Instance.IsRewardAdReady()) return;
        AdsManager.Instance.ShowRewardAd(_ =>
        {
            if (IsShown && ReferenceEquals(CurrentSelectedBuFF, buff)) Grant(buff);
        });
    }

    /// <summary>Closes the dialog granting nothing; the statue stays lit and a later opening draws afresh.</summary>
    public void OnButtonCancelClickedHandler() => HideGUI();

    private void Grant(SkillStatueBuff buff)
    {
        Hero?.ReceiveStateBuff(buff);
        HideGUI();
        EventDispatcher.PostEvent(Constant.SKILL_STATUE_BUFF_RECEIVED);
    }

    public void HideGUI()
    {
        if (!_shown) return;
        _shown = false;
        CurrentSelectedBuFF = null;
        _selected = -1;
        SceneObject.SetActive(false);
    }
}
