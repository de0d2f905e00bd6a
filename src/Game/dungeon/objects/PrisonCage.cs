using Brennix.Audio;
using Brennix.Utilities;
using Quarnfell.GameData;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Map;

/// <summary>
/// A cage of troops and a villager in a room; it opens when its room is completed. While it is lit and the hero is
/// near, its alert plays; <see cref="Trigger"/> opens the prison dialog on this cage's own unit list. Only the cage
/// that opened the dialog reacts to its employ, release and rescue, and only while the dialog is open.
/// </summary>
public class PrisonCage : Component
{
    public ParticleEffect? AlertParticle;
    public SpineAnimationWorldXW? SpineAnim;
    /// <summary>Troop templates held, never live units; one template may stand here several times.</summary>
    [NonSerialized] public List<TroopCharacter> UnitLst = new();
    public int VillagerRescueGoldReward;
    public bool IsVillagerRescued;
    [NonSerialized] public bool IsActive;
    [NonSerialized] public bool IsAlerting;

    /// <summary>The cage whose dialog was opened last; the dialog's events concern it alone.</summary>
    public static PrisonCage? DialogOwner { get; private set; }

    private bool _listening;
    private Action<Dictionary<string, object>?>? _onEmployed;
    private Action<Dictionary<string, object>?>? _onReleased;
    private Action<Dictionary<string, object>?>? _onRescued;

    /// <summary>Whether this cage opened the prison dialog and the dialog is still open.</summary>
    public bool OwnsOpenDialog =>
        ReferenceEquals(DialogOwner, this) && QFGUIManager.Instance is { } gui && gui.Exists() && gui.IsPrisonCageGUIShown;

    public virtual void Active()
    {
        IsActive = true;
        if (SpineAnim.Exists())
            SpineAnim!.SetAnimation(Constant.ANIM_PRISON_BREAK, false, () =>
            {
                if (SpineAnim.Exists()) SpineAnim!.SetAnimation(Constant.ANIM_PRISON_BREAK_IDLE, true);
            });
        SoundBank.PlayPrisonBreak();
        Listen(true, true);
    }

    public virtual void DeActive()
    {
        IsActive = false;
        Unlisten();
    }

    /// <summary>Takes the first occurrence of the template out; the last one leaves the cage empty and dark.</summary>
    public virtual void RemoveUnit(TroopCharacter unit)
    {
        if (!UnitLst.Remove(unit)) return;
        if (UnitLst.Count > 0) return;
        if (SpineAnim.Exists()) SpineAnim!.SetAnimation(Constant.ANIM_PRISON_BREAK_IDLE_EMPTY, false);
        DeActive();
        TurnAlertOff();
    }

    /// <summary>Fills the cage for a new floor from the running chapter's prison pool.</summary>
    public virtual void InitPrisonUnits()
    {
        var chapter = GamePlayQF.Instance is { } run && run.Exists() ? run.GameChapter : null;
        if (!chapter.Exists()) return;
        FillFrom(chapter!.PrisonPool, chapter.PrisonRescueGoldMin, chapter.PrisonRescueGoldMax);
    }

    /// <summary>
    /// Draws the villager's reward and the cage's units from <paramref name="pool"/>: two types without replacement
    /// (fewer when the pool holds fewer), then 3 to 5 units of those types. Nothing when the pool is empty.
    /// </summary>
    public void FillFrom(List<TroopCharacter>? pool, int goldMin, int goldMax)
    {
        if (pool is null || pool.Count == 0) return;
        var random = Runtime.Current.Random;
        IsVillagerRescued = false;
        VillagerRescueGoldReward = random.Range(goldMin, goldMax + 1);
        var left = new List<TroopCharacter>(pool);
        var types = new List<TroopCharacter>(Constant.PRISON_NUMBER_OF_TROOP_TYPE);
        while (types.Count < Constant.PRISON_NUMBER_OF_TROOP_TYPE && left.Count > 0)
        {
            var index = random.Range(0, left.Count);
            types.Add(left[index]);
            left.RemoveAt(index);
        }
        var count = random.Range(Constant.PRISON_MINIMUM_UNIT, Constant.PRISON_MAXIMUM_UNIT + 1);
        for (var i = 0; i < count; i++) UnitLst.Add(types[random.Range(0, types.Count)]);
    }

    public virtual void OnPrisonTroopUnitReleased(Dictionary<string, object>? payload) => RemoveFromPayload(payload);

    public virtual void OnPrisonTroopUnitEmployed(Dictionary<string, object>? payload) => RemoveFromPayload(payload);

    public void TurnAlertOn()
    {
        if (!IsActive || UnitLst.Count == 0 || IsAlerting) return;
        if (AlertParticle.Exists()) AlertParticle!.Play();
        IsAlerting = true;
    }

    public void TurnAlertOff()
    {
        if (AlertParticle.Exists() && AlertParticle!.IsPlaying) AlertParticle.Stop();
        IsAlerting = false;
    }

    public void Trigger()
    {
        if (!IsActive || !IsAlerting || UnitLst.Count == 0) return;
        // While the dialog is open for a cage, another cage's trigger does not take it over.
        if (QFGUIManager.Instance is { } open && open.Exists() && open.IsObjectDialogShown) return;
        Log.Info("active prison", this);
        DialogOwner = this;
        EventDispatcher.PostEvent(Constant.EVENT_PRISON_OPEN, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = UnitLst });
        OpenDialog();
    }

    /// <summary>Opens the dialog for this cage (in a tower scene the dialog is the tower one, which saves the run as it closes).</summary>
    protected virtual void OpenDialog()
    {
        if (QFGUIManager.Instance is { } gui && gui.Exists()) gui.ShowPrisonCageGUI(UnitLst, VillagerRescueGoldReward, IsVillagerRescued);
        else Log.Warning("PrisonCage: the scene has no battle screens; the cage's dialog does not open.", this);
    }

    public void OnPrisonVillagerRescued(Dictionary<string, object>? payload)
    {
        if (!OwnsOpenDialog || IsVillagerRescued) return;
        IsVillagerRescued = true;
        GameDataManager.UserEconomyData.IncreaseUserGold(VillagerRescueGoldReward);
        GameDataManager.SaveUserEconomyData();
        if (GamePlayQF.Instance is { } run && run.Exists()) run.SaveCurrentRoom();
        GameDataManager.SaveGameChapterData();
    }

    /// <summary>Registers the dialog listeners once, however often the cage is switched on.</summary>
    protected void Listen(bool units, bool villager)
    {
        if (_listening) return;
        _listening = true;
        _onEmployed ??= OnPrisonTroopUnitEmployed;
        _onReleased ??= OnPrisonTroopUnitReleased;
        EventDispatcher.RegisterListener(Constant.PRISON_CAGE_TROOP_UNIT_EMPLOYED, _onEmployed);
        EventDispatcher.RegisterListener(Constant.PRISON_CAGE_TROOP_UNIT_RELEASED, _onReleased);
        if (!villager) return;
        _onRescued ??= OnPrisonVillagerRescued;
        EventDispatcher.RegisterListener(Constant.PRISON_CAGE_VILLAGER_RESCUED, _onRescued);
    }

    protected void Unlisten()
    {
        if (!_listening) return;
        _listening = false;
        if (_onEmployed is not null) EventDispatcher.RemoveListener(Constant.PRISON_CAGE_TROOP_UNIT_EMPLOYED, _onEmployed);
        if (_onReleased is not null) EventDispatcher.RemoveListener(Constant.PRISON_CAGE_TROOP_UNIT_RELEASED, _onReleased);
        if (_onRescued is not null) EventDispatcher.RemoveListener(Constant.PRISON_CAGE_VILLAGER_RESCUED, _onRescued);
    }

    private void RemoveFromPayload(Dictionary<string, object>? payload)
    {
        if (!OwnsOpenDialog) return;
        if (payload is null || !payload.TryGetValue(Constant.EVENT_DATA_KEY, out var data) || data is not TroopCharacter troop) return;
        RemoveUnit(troop);
    }

    protected override void OnDestroyed()
    {
        Unlisten();
        if (ReferenceEquals(DialogOwner, this)) DialogOwner = null;
    }
}
