/*
 * Starts a run with two extra troops and samples the squad every 0.01 s for 3 s of game time. The
 * first tick on which a unit's object is active counts as its appearance, and its later checks are
 * measured from that moment. After the loop the collected times show that each unit scaled in and
 * that the hero came first.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>A new run's squad pops in: the hero, then each member, each hidden at scale 0 and scaled in at the end of its second.</summary>
public sealed class AppearingEffectTests : IDisposable
{
    private readonly RunSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Each_unit_shows_at_scale_zero_scales_in_during_its_last_moment_and_is_active_a_second_after_it_appeared()
    {
        _f.State.CharacterUserData!.AddTroop("Troop1");
        _f.State.CharacterUserData.AddTroop("Troop1");
        var run = _f.Start();
        GameplayScene.AddStartCharacterBuff(run);

        var shown = new Dictionary<CharacterBase, double>();
        var seenScaling = new HashSet<CharacterBase>();
        var step = 0.01f;
        for (var t = 0f; t < 3f; t += step)
        {
            _f.Tick(step);
            var now = _f.Runtime.Time;
            foreach (var unit in run.CharacterContainer!.Owner.GetComponentsInChildren<CharacterBase>(includeInactive: true))
            {
                // An object that is still inactive has not appeared yet, so its clock does not
                // start.
                if (!unit.SceneObject.ActiveSelf) continue;
                if (!shown.ContainsKey(unit))
                {
                    shown[unit] = now;
                    Assert.Equal(Vector3.Zero, unit.Character!.ModelOrSelf.LocalScale);
                    Assert.False(unit.IsActiveCharacter);
                    Assert.Single(unit.BuffList.OfType<SummonAnimBuff>());
                    continue;
                }
                var age = now - shown[unit];
                var scale = unit.Character!.ModelOrSelf.LocalScale.X;
                // The gaps between the limits leave room for tick rounding: at an age of 0.85 s
                // the scale is not checked, and between 0.98 and 1.05 s the unit may be active or
                // not.
                if (age < 0.83) Assert.Equal(0f, scale);
                else if (age > 0.87 && age < 0.98 && scale > 0f) seenScaling.Add(unit);
                if (age < 0.98) Assert.False(unit.IsActiveCharacter);
                if (age > 1.05) Assert.True(unit.IsActiveCharacter, $"{unit.CharID} active {age:F2} s after it appeared");
            }
        }
        Assert.True(shown.Count >= 4, $"{shown.Count} units appeared");
        // Units enter seenScaling only after they are in shown, so equal counts mean that none
        // skipped the scaling phase.
        Assert.Equal(shown.Count, seenScaling.Count);
        var order = shown.OrderBy(p => p.Value).ToList();
        Assert.IsType<HeroCharacter>(order[0].Key);
        // The list is sorted by time, so a second entry later than the hero puts the remaining
        // members later too.
        Assert.True(order[1].Value > order[0].Value, "the members appear after the hero");
    }
}
