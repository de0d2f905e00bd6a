using System.Collections;
using Quarnfell.Engine;
using Quarnfell.Kit;
using Brennix.Utilities;

namespace Quarnfell.Map;

/// <summary>
/// A door of a room whose destination is the facing door of the neighbouring room. Closed (from its creation until
/// its room opens it) it is hidden, solid and disabled, and the view bars it; open, its light pops up then glows and
/// its box is a trigger. A door someone arrived through stays shut to them for 0.5 s.
/// </summary>
public class RoomPortal : TeleporterZone
{
    public const string PopUpAnimation = "Light Pop Up";
    public const string GlowAnimation = "Light Glow";
    public const float ReopenDelay = 0.5f;

    public SpineAnimationWorldXW? PortalSpine;
    [NonSerialized] public BoxCollider? PortalCollider;
    [NonSerialized] private Action? _onPoppedUp;

    protected override void OnCreated()
    {
        base.OnCreated();
        PortalCollider = GetComponent<BoxCollider>();
        Deactive();
    }

    public void Deactive()
    {
        if (PortalSpine.Exists()) PortalSpine.SceneObject.SetActive(false);
        if (PortalCollider.Exists()) PortalCollider.IsTrigger = false;
        Enabled = false;
    }

    public void Active()
    {
        if (PortalSpine.Exists())
        {
            PortalSpine.SceneObject.SetActive(true);
            PortalSpine.SetAnimation(PopUpAnimation, false, _onPoppedUp ??= OnPoppedUp);
        }
        if (PortalCollider.Exists()) PortalCollider.IsTrigger = true;
        Enabled = true;
    }

    private void OnPoppedUp()
    {
        if (PortalSpine.Exists()) PortalSpine.SetAnimation(GlowAnimation, true);
    }

    public override void EnableZone()
    {
        Activable = true;
        if (ZoneCollider.Exists()) ZoneCollider.IsTrigger = true;
    }

    public override void DisableZone()
    {
        Activable = false;
        if (ZoneCollider.Exists()) ZoneCollider.IsTrigger = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Activable) return;
        base.OnTriggerEnter(other);
    }

    public override void Teleport(Collider collider)
    {
        var destination = Destination;
        if (destination.Exists()) destination.DisableZone();
        base.Teleport(collider);
        StartRoutine(ReopenDestination(destination));
    }

    private IEnumerator ReopenDestination(TeleporterZone? destination)
    {
        yield return new WaitSeconds(ReopenDelay);
        if (destination.Exists() && !destination.Activable)
        {
            Log.Info("Active portal", this);
            destination.EnableZone();
        }
    }
}
