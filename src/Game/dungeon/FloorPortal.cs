using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Map;

/// <summary>
/// The exit of a floor, in its end room: a ring on the floor, open while <see cref="IsActive"/>. The hero stepping in
/// posts "floor_completed" once and closes it; it teleports no one.
/// </summary>
public class FloorPortal : TeleporterZone
{
    public ParticleEffect? PortalSFX;
    [NonSerialized] public BoxCollider? PortalCollider;
    [NonSerialized] public bool IsActive;

    public FloorPortal() => Look = TeleporterLook.FloorPortal;

    public override bool IsOpen => IsActive && IsActiveAndEnabled;

    protected override void OnCreated()
    {
        base.OnCreated();
        PortalCollider = GetComponent<BoxCollider>();
        IsActive = false;
        if (PortalSFX.Exists()) PortalSFX.Stop();
    }

    public void Active()
    {
        IsActive = true;
        if (PortalSFX.Exists()) PortalSFX.Play();
    }

    public void Deactive()
    {
        IsActive = false;
        if (PortalSFX.Exists()) PortalSFX.Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActive) return;
        if (!(other.GetComponentInParent<HeroCharacter>()).Exists()) return;
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED);
        Deactive();
    }
}
