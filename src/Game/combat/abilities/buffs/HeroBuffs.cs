using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>The run's hero, for buffs that change the hero's run bonuses; none without a run controller or hero.</summary>
internal static class RunHero
{
    public static HeroCharacter? Find()
    {
        var run = GamePlayQF.Instance;
        if (!run.Exists()) return null;
        var hero = run._heroCharacter;
        return hero.Exists() ? hero : null;
    }
}

/// <summary>Raises the run hero's gold bonus by <see cref="buffRate"/> percent.</summary>
public class GoldGainBuff : BaseBuffAbility
{
    public float buffRate = 10f;

    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { if (RunHero.Find() is { } hero) hero.GoldBonusRate += buffRate / 100f; }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (RunHero.Find() is { } hero) hero.GoldBonusRate -= buffRate / 100f; }
}

/// <summary>Raises the run hero's soul bonus by <see cref="buffRate"/> percent.</summary>
public class SoulGainBuff : BaseBuffAbility
{
    public float buffRate = 10f;

    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { if (RunHero.Find() is { } hero) hero.SoulBonusRate += buffRate / 100f; }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (RunHero.Find() is { } hero) hero.SoulBonusRate -= buffRate / 100f; }
}

/// <summary>Lets the run's hero lead <see cref="BuffValue"/> more troops.</summary>
public class TroopSizeBuff : BaseBuffAbility
{
    public int BuffValue = 1;

    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { if (RunHero.Find() is { } hero) hero.MaxTroops += BuffValue; }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (RunHero.Find() is { } hero) hero.MaxTroops -= BuffValue; }
}
