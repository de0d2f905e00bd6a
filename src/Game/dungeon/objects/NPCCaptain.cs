using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Map;

/// <summary>A recruiter offering a captain; it lights up when its room is completed, while the party has room and a captain is left to offer.</summary>
public class NPCCaptain : Component
{
    public ParticleEffect? AlertParticle;
    [NonSerialized] public bool IsActive;
    [NonSerialized] public bool IsAlerting;
    public bool IsUsed;

    private Action<Dictionary<string, object>?>? _onEmployed;
    private bool _listening;

    /// <summary>The recruiter whose popup was opened last; the captain employed next uses it up.</summary>
    public static NPCCaptain? DialogOwner { get; private set; }

    /// <summary>Whether an unlocked captain of the catalogue is not yet in the hero's party.</summary>
    public bool AvailableCaptainPool
    {
        get
        {
            if (GameDataManager.CharacterAssetMap?.GetCharacterDataAll(CharacterType.Captain) is not { } captains) return false;
            var party = GamePlayQF.Instance is { } run && run.Exists() ? run.GetCaptainList() : null;
            foreach (var entry in captains)
            {
                if (!CharacterUserData.CheckUnlockByChapter(entry.Chapter)) continue;
                var id = CharacterUtil.ToStringId(CharacterType.Captain, entry.ID);
                if (!InParty(party, id)) return true;
            }
            return false;
        }
    }

    private static bool InParty(List<CaptainCharacter>? party, string id)
    {
        if (party is null) return false;
        foreach (var captain in party)
            if (captain.Exists() && captain.CharID == id) return true;
        return false;
    }

    public void Active()
    {
        IsActive = true;
        if (_listening) return;
        _listening = true;
        _onEmployed ??= OnCaptainEmployed;
        EventDispatcher.RegisterListener(Constant.TOWER_CAPTAIN_EMPLOYED, _onEmployed);
    }

    public void DeActive()
    {
        IsActive = false;
        if (!_listening) return;
        _listening = false;
        if (_onEmployed is not null) EventDispatcher.RemoveListener(Constant.TOWER_CAPTAIN_EMPLOYED, _onEmployed);
    }

    public void TurnAlertOn()
    {
        if (!IsActive || IsAlerting || IsUsed) return;
        var captains = GamePlayQF.Instance is { } run && run.Exists() ? run.GetCaptainList().Count : 0;
        if (captains >= Constant.TOWER_NPC_CAPTAIN_MAX_USE_SLOT || !AvailableCaptainPool) return;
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
        if (!IsActive || !IsAlerting) return;
        if (QFGUIManager.Instance is { } open && open.Exists() && open.IsObjectDialogShown) return;
        DialogOwner = this;
        if (QFGUIManager.Instance is { } gui && gui.Exists()) gui.ShowTowerCaptainGUI();
        else Log.Warning("NPCCaptain: the scene has no battle screens; the recruiter's dialog does not open.", this);
    }

    /// <summary>A captain employed through this recruiter's popup (it arrives once loaded, perhaps after the hero walked off) uses it up.</summary>
    public void OnCaptainEmployed(Dictionary<string, object>? payload)
    {
        if (!IsActive || !ReferenceEquals(DialogOwner, this)) return;
        DialogOwner = null;
        IsUsed = true;
        DeActive();
        TurnAlertOff();
    }

    protected override void OnDestroyed()
    {
        DeActive();
        if (ReferenceEquals(DialogOwner, this)) DialogOwner = null;
    }
}
