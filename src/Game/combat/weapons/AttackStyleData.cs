namespace Quarnfell.GamePlay;

/// <summary>
/// One attack animation of a unit, as its weapon uses it: how many hits a use of this animation delivers and when
/// they land, as fractions of the use period.
/// </summary>
[Serializable]
public sealed class AttackStyleData
{
    /// <summary>The number of the attack animation: 1 for the plain attack, n for the n-th variant ("Attack" + n).</summary>
    public int Index = 1;

    /// <summary>Fraction of the use period at which the first hit lands.</summary>
    public float DelayBeforeUse;

    /// <summary>Hits per use.</summary>
    public int AttackPerShoot = 1;

    /// <summary>Fraction of the use period between two hits (0 with one hit).</summary>
    public float DelayBetweenInShoot;

    /// <summary>The clip's length in seconds.</summary>
    public float TimeAnimation;

    public AttackStyleData() { }

    public AttackStyleData(int index, float delayBeforeUse, int attackPerShoot, float delayBetweenInShoot, float timeAnimation)
    {
        Index = index;
        DelayBeforeUse = delayBeforeUse;
        AttackPerShoot = attackPerShoot;
        DelayBetweenInShoot = delayBetweenInShoot;
        TimeAnimation = timeAnimation;
    }
}
