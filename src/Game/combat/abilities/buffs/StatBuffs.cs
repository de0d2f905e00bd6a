using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>Raises the unit's damage factor by <see cref="Change"/> percent while active.</summary>
public class AttackDamageBuff : BaseBuffAbility
{
    public float Change = 100f;

    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { if (_characterGame.Exists()) _characterGame.BuffDamage(Change / 100f); }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (_characterGame.Exists()) _characterGame.BuffDamage(-Change / 100f); }
}

/// <summary>Speeds the unit's attacks by <see cref="Change"/> percent (a negative change slows them).</summary>
public class AttackSpeedBuff : BaseBuffAbility
{
    public float Change = 100f;

    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { if (_characterGame.Exists()) _characterGame.BuffAttackSpeed(Change / 100f); }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (_characterGame.Exists()) _characterGame.UnbuffAttackSpeed(Change / 100f); }
}

/// <summary>Adds <see cref="KnockbackForce"/> to the unit's knockback; the end puts back the unit's own.</summary>
public class KnockbackBuff : BaseBuffAbility
{
    public float KnockbackForce = 0.1f;

    protected override void OnStartBuff() { if (_characterGame.Exists()) _characterGame.BuffKnockback(Math.Max(0f, KnockbackForce)); }
    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (_characterGame.Exists()) _characterGame.BuffKnockback(0f); }
}

/// <summary>Multiplies the unit's maximum and current health by 1 + <see cref="buffRate"/>/100; the end divides them back.</summary>
public class MaxHPBuff : BaseBuffAbility
{
    public float buffRate = 10f;

    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { if (_characterGame.Exists()) _characterGame.BuffHPMax(1f + buffRate / 100f); }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (_characterGame.Exists()) _characterGame.BuffHPMax(1f / (1f + buffRate / 100f)); }
}

/// <summary>
/// Multiplies the hits of each use of the unit's current weapon by <see cref="NumberMulti"/> (and divides the delay
/// between them), with the extra hits' damage as a damage factor; the end divides back with integer division.
/// </summary>
public class DoubleShootBuff : BaseBuffAbility
{
    public int NumberMulti = 2;

    [NonSerialized] private WeaponQF? _weapon;

    public override void Initialization()
    {
        base.Initialization();
        _weapon = _characterGame.Exists() ? _characterGame.Weapon : null;
    }

    protected override void OnStartBuff()
    {
        var n = Math.Max(2, NumberMulti);
        if (!_weapon.Exists() || !_characterGame.Exists()) return;
        _weapon.AttackPerShoot *= n;
        _weapon.DelayBetweenInShoot /= n;
        _characterGame.BuffDamage(n - 1);
    }

    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }

    protected override void OnEndBuff()
    {
        var n = Math.Max(2, NumberMulti);
        if (!_weapon.Exists() || !_characterGame.Exists()) return;
        _weapon.AttackPerShoot /= n;
        _weapon.DelayBetweenInShoot *= n;
        _characterGame.BuffDamage(1 - n);
    }
}
