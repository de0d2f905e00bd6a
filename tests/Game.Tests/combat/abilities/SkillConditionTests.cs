/*
 * Checks when the conditions beside a skill start and stop it, and that a skill started by a hit
 * can still cancel that hit. The theory runs one named scenario per row: it builds a troop, hangs
 * a skill with its conditions under it through SkillOn, then drives the troop by shots, hits or
 * elapsed time. Observations go into one shared trace, which is joined with spaces and compared
 * with the row's text, so the order and spelling of the notes are part of the check. After a skill
 * is built, the runtime is advanced before the unit is driven.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>A skill that blocks the hit it hears about: it zeroes the hit's damage as it starts.</summary>
public class BlockHitTestSkill : CountingSkill
{
    protected override void OnActiveAbility()
    {
        // The base call stays because the blocking test reads Starts, which comes from
        // CountingSkill.
        base.OnActiveAbility();
        // Zeroing LastDamage works only while the health tells its conditions of a hit before it
        // subtracts that value; the last test here depends on this order. With no unit, a
        // destroyed one or one without health, the hit is left as it is.
        if (CharacterGame is { } unit && unit.Exists() && unit.Health is { } health) health.LastDamage = 0f;
    }
}

/// <summary>When each condition kind starts and stops its skill.</summary>
public sealed class SkillConditionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no row sees another row's clock, log or trace.
    /// </summary>
    private readonly UnitTestRuntime _rt = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The weapon is there for the attack cases, which fire through WeaponHandle. The tick lets the
    /// troop live through a frame before a skill is attached.
    /// </summary>
    private TroopCharacter Troop()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1", _heal = 100f },
            configure: d => d.Weapon = UnitTestRuntime.Weapon<WeaponQF>());
        _rt.Tick();
        return troop;
    }

    /// <summary>
    /// Adds the skill and then its conditions inside a single Build, so the object already carries
    /// both when the skill wakes. The callback has run by the time this returns, which lets callers
    /// capture a condition in a local variable and use it straight afterwards.
    /// </summary>
    private static T SkillOn<T>(CharacterBase unit, Action<T>? configure, Action<SceneObject> conditions) where T : BaseSkillAbility, new() =>
        Objects.Build(() =>
        {
            var o = new SceneObject("Skill", unit.Transform);
            var skill = o.AddComponent<T>(s => configure?.Invoke(s));
            conditions(o);
            return skill;
        });

    // Each step notes how the skill stands: "s" started, "-" not, with the count of starts.
    private void Note(string step, BaseSkillAbility skill) => _trace.Add($"{step}:{(skill.State == ActiveState.START ? "s" : "-")}{((CountingSkill)skill).Starts}");

    /// <summary>
    /// The tick after the damage gives the skill a frame to react, so a note taken next shows the
    /// outcome of this hit.
    /// </summary>
    private void Hit(CharacterBase unit, float damage = 5f)
    {
        unit.Health!.Damage(damage, null, 0f, 0f, Vector3.Zero);
        _rt.Tick();
    }

    /// <summary>
    /// Each row pairs a kind, which must equal a case label of the switch, with the expected trace.
    /// In "5:s1" the skill stands started after step 5 and has started once; "6:-1" means it has
    /// stopped and the count is still 1. A kind without a case leaves the trace empty and fails.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // Every fifth attack with the default 4: the 5th starts the skill, the 6th stops it.
        { "attack every 4", "1:-0 4:-0 5:s1 6:-1 10:s2" },
        // 0: every attack stops the skill and starts it again.
        { "attack every 0", "1:s1 2:s2 3:s3" },
        // Continuous 1: true after the first hit, false from the second.
        { "hits continuous 1", "1:s1 2:-1 3:-1" },
        // 0 or less counts every hit (one warning naming the skill object).
        { "hits every 0", "1:s1 2:s2 warn:1" },
        // Before a hit always; 4 s of ticks after the first hit turn it false.
        { "hits active time 4", "start:true hit:true 3.8:true 4.2:false" },
        // Two passive conditions: only when both hold; a manual one on the same skill blocks it.
        { "two passives", "a:-0 ab:s1 manual:-0" },
        // Off IsActiveFirst: each turn from false to true first holds a COUNTDOWN skill one countdown.
        { "not active first", "turn:-0 1.9:-0 2.1:s1" },
        // A health threshold: at exactly half, LowerThan 50 holds; GreaterThan 60 does not; a dead unit never.
        { "health", "full:false half:true greater60:false dead:false" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_condition_starts_and_stops_its_skill_as_its_kind_says(string kind, string expected)
    {
        var unit = Troop();
        switch (kind)
        {
            case "attack every 4":
            case "attack every 0":
            {
                // Only the label that ends in 4 sets a count of 4; the other one sets 0.
                var every = kind.EndsWith('4') ? 4 : 0;
                var skill = SkillOn<CountingSkill>(unit, null, o => o.AddComponent<AttackCondition>(c => c.EveryAttackTimes = every));
                _rt.Tick();
                var handler = unit.WeaponHandle!;
                for (var i = 1; i <= (every == 0 ? 3 : 10); i++)
                {
                    handler.ShootStart();
                    _rt.Tick();
                    // With 4 the notes cover the first shot, the last one before the start, the
                    // start at 5, the stop at 6 and the second start at 10, showing a period of
                    // five shots. With 0, all three shots are noted.
                    if (every == 0 || i is 1 or 4 or 5 or 6 or 10) Note(i.ToString(), skill);
                }
                break;
            }
            case "hits continuous 1":
            {
                var skill = SkillOn<CountingSkill>(unit, null, o => o.AddComponent<HitsCondition>(c => { c.ConditionType = HitTypes.Continuous; c.HitTimes = 1; }));
                _rt.Tick();
                for (var i = 1; i <= 3; i++)
                {
                    Hit(unit);
                    Note(i.ToString(), skill);
                }
                break;
            }
            case "hits every 0":
            {
                var skill = SkillOn<CountingSkill>(unit, null, o => o.AddComponent<HitsCondition>(c => c.HitTimes = 0));
                _rt.Tick();
                for (var i = 1; i <= 2; i++)
                {
                    // Ended before each hit, so a started state afterwards must come from the new
                    // hit and not from the one before.
                    skill.EndAbility();
                    Hit(unit);
                    Note(i.ToString(), skill);
                }
                // The second "Skill" in the text is the object name given in SkillOn. One entry
                // after two hits shows that the warning is not repeated for each hit.
                _trace.Add($"warn:{_rt.LogSink.Entries.Count(e => e.Message.Contains("Skill Skill: a hit condition counts every 0 hits", StringComparison.Ordinal))}");
                break;
            }
            case "hits active time 4":
            {
                HitsCondition condition = null!;
                SkillOn<CountingSkill>(unit, null, o => condition = o.AddComponent<HitsCondition>(c => { c.ConditionType = HitTypes.ActiveTime; c.ActiveTime = 4; }));
                _rt.Tick();
                _trace.Add($"start:{condition.CheckCondition().ToString().ToLowerInvariant()}");
                Hit(unit);
                _trace.Add($"hit:{condition.CheckCondition().ToString().ToLowerInvariant()}");
                // 3.8 s and then 0.4 s more put the two readings on either side of the 4 s limit,
                // counted from the hit.
                _rt.RunFor(3.8f);
                _trace.Add($"3.8:{condition.CheckCondition().ToString().ToLowerInvariant()}");
                _rt.RunFor(0.4f);
                _trace.Add($"4.2:{condition.CheckCondition().ToString().ToLowerInvariant()}");
                break;
            }
            case "two passives":
            {
                SwitchCondition a = null!, b = null!;
                var skill = SkillOn<CountingSkill>(unit, null, o =>
                {
                    // This switch keeps its default value. Setting the other one to true is enough
                    // to start the skill, so this one must already hold and the first note shows a
                    // single false condition holding the skill back.
                    a = o.AddComponent<SwitchCondition>();
                    b = o.AddComponent<SwitchCondition>(c => c.Value = false);
                });
                _rt.Run(3);
                Note("a", skill);
                b.Value = true;
                _rt.Tick();
                Note("ab", skill);
                // A second troop keeps this skill apart from the one already started. Its passive
                // switch holds, yet it must stay unstarted because the manual condition beside it
                // is never triggered.
                var other = Troop();
                var blocked = SkillOn<CountingSkill>(other, null, o =>
                {
                    o.AddComponent<SwitchCondition>();
                    o.AddComponent<ActiveCondition>();
                });
                _rt.Run(10);
                Note("manual", blocked);
                break;
            }
            case "not active first":
            {
                SwitchCondition condition = null!;
                var skill = SkillOn<CountingSkill>(unit, s => { s._activeType = ActiveTypeEnum.COUNTDOWN; s.Countdown = 2f; },
                    o => condition = o.AddComponent<SwitchCondition>(c => { c.Value = false; c.IsActiveFirst = false; }));
                // The condition is seen as false first, so setting it to true is a real turn. The
                // 2 s countdown then begins there: nothing at 1.9 s, started at 2.1 s.
                _rt.Run(3);
                condition.Value = true;
                _rt.Tick();
                Note("turn", skill);
                _rt.RunFor(1.9f);
                Note("1.9", skill);
                _rt.RunFor(0.2f);
                Note("2.1", skill);
                break;
            }
            case "health":
            {
                HealthCondition lower = null!, greater = null!;
                SkillOn<CountingSkill>(unit, null, o =>
                {
                    lower = o.AddComponent<HealthCondition>(c => { c.activeType = ActiveTypes.PASSIVE; c.HealRate = 50f; });
                    greater = o.AddComponent<HealthCondition>(c => { c.activeType = ActiveTypes.PASSIVE; c.ConditionType = HealTypes.GreaterThan; c.HealRate = 60f; });
                });
                _rt.Tick();
                _trace.Add($"full:{lower.CheckCondition().ToString().ToLowerInvariant()}");
                // Half of the maximum lands exactly on the lower threshold of 50, which tests the
                // boundary itself, and leaves the unit short of the 60 the other condition asks
                // for.
                Hit(unit, unit.Health!.MaximumHealth / 2f);
                _trace.Add($"half:{lower.CheckCondition().ToString().ToLowerInvariant()}");
                _trace.Add($"greater60:{greater.CheckCondition().ToString().ToLowerInvariant()}");
                unit.Health.Kill();
                // A dead unit has no health left, which is below 50 percent, but the condition
                // must still say false.
                _trace.Add($"dead:{lower.CheckCondition().ToString().ToLowerInvariant()}");
                break;
            }
        }
        Assert.Equal(expected, string.Join(' ', _trace));
    }

    /// <summary>
    /// The 6 s countdown separates the two hits: the first starts the skill and costs nothing, the
    /// second comes a tick later, finds the skill counting down and takes the full 20.
    /// </summary>
    [Fact]
    public void A_skill_started_by_a_hit_can_block_that_same_hit()
    {
        var unit = Troop();
        var skill = SkillOn<BlockHitTestSkill>(unit, s => { s._activeType = ActiveTypeEnum.COUNTDOWN; s.Countdown = 6f; },
            o => o.AddComponent<HitsCondition>(c => c.HitTimes = 1));
        _rt.Tick();
        var full = unit.Health!.CurrentHealth;
        Hit(unit, 20f);
        Assert.Equal(full, unit.Health.CurrentHealth);
        Assert.Equal(1, skill.Starts);
        // While it counts down the next hit goes through.
        Hit(unit, 20f);
        Assert.Equal(full - 20f, unit.Health.CurrentHealth);
    }
}
