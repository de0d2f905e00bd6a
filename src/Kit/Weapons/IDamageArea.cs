using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>How a hit pushes what it damages.</summary>
public enum KnockbackStyle
{
    NoKnockback = 0,
    AddForce = 1,
}

/// <summary>
/// What a projectile (or a weapon) tells the area that deals its damage. The game's damage areas implement it;
/// the kit only hands the values on.
/// </summary>
public interface IDamageArea
{
    /// <summary>The object the damage is dealt on behalf of (never hit by its own area).</summary>
    SceneObject? Owner { get; set; }

    void SetDamage(float minDamageCaused, float maxDamageCaused);

    void SetKnockback(KnockbackStyle style, Vector3 force);

    void SetTypedDamages(IReadOnlyList<TypedDamage>? typedDamages);
}
