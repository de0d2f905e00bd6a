using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Map;

/// <summary>
/// A statue offering a buff once a run; it lights up when its room is completed. Only the statue that opened the
/// statue dialog takes the dialog's "buff_received": it goes dark for the rest of the run and marks its room.
/// </summary>
public class SkillStatue : Component
{
    public ParticleEffect? AlertParticle;
    [NonSerialized] public bool IsActive;
    [NonSerialized] public bool IsAlerting;
    public bool IsUsed;
    public int XIndex;
    public int YIndex;

    /// <summary>The statue whose dialog was opened last.</summary>
    public static SkillStatue? DialogOwner { get; private set; }

    private Action<Dictionary<string, object>?>? _onBuffReceived;

    protected override void OnCreated()
    {
        _onBuffReceived = OnBuffReceivedHandler;
        EventDispatcher.RegisterListener(Constant.SKILL_STATUE_BUFF_RECEIVED, _onBuffReceived);
    }

    protected override void OnDestroyed()
    {
        if (_onBuffReceived is not null) EventDispatcher.RemoveListener(Constant.SKILL_STATUE_BUFF_RECEIVED, _onBuffReceived);
        if (ReferenceEquals(DialogOwner, this)) DialogOwner = null;
    }

    public void SetIndex(int x, int y)
    {
        XIndex = x;
        YIndex = y;
    }

    public void Active()
    {
        if (!IsUsed) IsActive = true;
    }

    public void DeActive() => IsActive = false;

    public void TurnAlertOn()
    {
        if (!IsActive || IsUsed || IsAlerting) return;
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
        if (QFGUIManager.Instance is { } gui && gui.Exists()) gui.ShowSkillStatueGUI();
        else Log.Warning("SkillStatue: the scene has no battle screens; the statue's dialog does not open.", this);
        EventDispatcher.PostEvent(Constant.EVENT_SKILL_STATUE_OPEN);
    }

    /// <summary>The dialog's choice (or restore) used this statue; the room's mark is written by the run's next save.</summary>
    public void OnBuffReceivedHandler(Dictionary<string, object>? payload)
    {
        if (!ReferenceEquals(DialogOwner, this)) return;
        DialogOwner = null;
        IsActive = false;
        TurnAlertOff();
        IsUsed = true;
        if (GameDataManager.ChapterPlayData?.GetRoomData(XIndex, YIndex) is { } room) room.IsSkillStatueUsed = true;
    }
}

/// <summary>A statue by another look.</summary>
public class NPCSkill : SkillStatue
{
}
