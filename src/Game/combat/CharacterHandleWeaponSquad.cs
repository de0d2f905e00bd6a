using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The unit's weapon-handling ability: the kit's, with an aim marker kept hidden while it is enabled and an
/// <see cref="OnAttack"/> raised each time the unit starts shooting (the attack-count skill condition listens).
/// On the owner's death it stops the use sound, the start feedbacks and shooting, and nothing else.
/// </summary>
public class CharacterHandleWeaponSquad : WeaponHandler
{
    /// <summary>Raised each time the unit starts shooting.</summary>
    public event Action? OnAttack;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        WeaponAim?.Marker?.Owner.SetActive(false);
    }

    public override void ShootStart()
    {
        base.ShootStart();
        OnAttack?.Invoke();
    }

    protected override void OnDeath()
    {
        StopUseSound();
        StopStartFeedbacks();
        ForceStop();
    }
}
