using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A weapon that strikes the brain's current target through a <see cref="DamageOneTargetQF"/> area, one timed
/// window per hit of the use.
/// </summary>
public class MeleeOneWeaponQF : WeaponQF
{
    public Feedback? HitDamageableFeedback;
    public Feedback? HitNonDamageableFeedback;
    public float InitialDelay;
    public float ActiveDuration = 1f;

    /// <summary>Pushes with (force, force, 0) under AddForce when above 0, else not at all.</summary>
    public virtual void SetMeeleeKnockback(float force)
    {
        if (force > 0f)
        {
            Knockback = KnockbackStyle.AddForce;
            SetKnockbackForce(new Vector3(force, force, 0f));
        }
        else
        {
            Knockback = KnockbackStyle.NoKnockback;
            KnockbackForce = Vector3.Zero;
        }
    }
}
