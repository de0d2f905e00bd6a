/*
 * Measures what running skills add to a frame by playing the same room twice, with and without
 * them, and subtracting the mean frame times. Run looks for the content folder, drops one full
 * pass as warm-up, then takes the two passes it prints. Each pass through Window starts its own
 * runtime, builds a room, a controller and the units, attaches the skills through Skill and Aura
 * if asked, lets the scene settle and then times it tick by tick.
 */
using System.Diagnostics;
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// The boss fight's skills: 20 shipped enemies in the active room, six live spells repeating their damage windows, two
/// auras over the room's side, and a summon every 12 s. The abilities' cost is the frame time with them less the same
/// frames without; the bytes are those of frames in which nothing is made (no summon, no spell cast).
/// </summary>
public static class SpellsBench
{
    private const int Units = 20;
    /// <summary>
    /// At 1/60 s a frame this is 60 s of play, which leaves room for about five summons at a 12 s
    /// countdown.
    /// </summary>
    private const int Frames = 3600;

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("spells: no content folder found above the benchmark; skipped");
            return;
        }
        // Run with skills, so that the skill code has also been executed once before either of the
        // passes that count.
        Window(content, withSkills: true); // warm-up
        var without = Window(content, withSkills: false);
        var with = Window(content, withSkills: true);
        Console.WriteLine($"spells: 6 spells, 2 auras over {Units} units, a summon every 12 s: {(with.Ms - without.Ms):0.0000} ms per frame " +
                          $"of abilities (frame {with.Ms:0.0000} ms with, {without.Ms:0.0000} ms without; target under 0.1 ms), " +
                          $"{with.QuietBytes:0.##} bytes allocated per frame that makes nothing ({without.QuietBytes:0.##} without), " +
                          $"{with.Summons} summons");
    }

    private static (double Ms, double QuietBytes, int Summons) Window(string content, bool withSkills)
    {
        using var runtime = BenchScene.Start(content);
        var prototype = BenchScene.Prototype("Enemy1Template");
        var grunt = prototype.GetComponent<CharacterBase>()!;

        var room = Objects.Build(() =>
        {
            var obj = new SceneObject("Room");
            obj.AddComponent<Room>(r => { r.BoundsFromTileMap = false; r.AuthoredMax = new Vector2(40f, 24f); });
            return obj.AddComponent<QFRoom>();
        });
        // Chapter, floor and current room are linked by hand, so the controller leads to this room
        // without a level being loaded. It is disabled below only after the links are in place.
        var controller = Objects.Build(() =>
        {
            var c = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            c.GameChapter = new SceneObject("Chapter", c.Transform).AddComponent<QFChapter>();
            var floor = new SceneObject("Floor", c.GameChapter.Transform).AddComponent<QFFloor>();
            c.GameChapter.FloorLst.Add(floor);
            floor.CurrentRoom = room;
            return c;
        });
        controller.Enabled = false;
        var units = new CharacterBase[Units];
        for (var i = 0; i < Units; i++)
        {
            var o = Objects.Instantiate(prototype);
            // Lays the units out in rows of five, 3 apart: unit 7 stands at (8, 5) and the last,
            // unit 19, at (14, 11), inside the room's 40 by 24.
            o.Transform.Position = new Vector3(2f + i % 5 * 3f, 2f + i / 5 * 3f, 0f);
            units[i] = o.GetComponent<CharacterBase>()!;
            if (units[i].Brain is { } brain) brain.BrainActive = false;
            room.AddEnemy(units[i]);
        }
        // Both passes take these two ticks before the skills are attached, so the units are set up
        // alike in each.
        runtime.Tick(1f / 60f);
        runtime.Tick(1f / 60f);
        SummonSkill? summon = null;
        if (withSkills)
        {
            Aura<AttackDamageBuff>(units[0], b => b.Change = 5f);
            Aura<ResistanceDamageBuff>(units[1], b => b.ResistanceMultiplier = 25f);
            // This skill exists to be the spells' SkillSource: its countdown of 1e6 s lies far
            // beyond the pass of about 62 s, so it does not come due itself.
            var caster = Skill<SpellSkillAbility>(units[2], s => { s.BehaviorType = AbilityBehavior.PASSIVE; s._activeType = ActiveTypeEnum.COUNTDOWN; s.Countdown = 1e6f; });
            for (var i = 0; i < 6; i++)
            {
                var spell = Objects.Build(() =>
                {
                    var o = new SceneObject("Spell" + i);
                    // The object stays inactive while its components are added and the spell is
                    // configured; InitSpell is called only afterwards, with the position.
                    o.SetActive(false);
                    o.AddComponent<CircleCollider>(c => { c.Radius = 1.5f; c.IsTrigger = true; });
                    o.AddComponent<DamageOnTouchQF>();
                    return o.AddComponent<NormalSpell>(n =>
                    {
                        n.SkillSource = caster;
                        n.ActiveTime = 0f;
                        n.SpellType = SpellTypeEnum.DAMAGE_REPEAT;
                        n.RepeatActiveTime = 0.5f;
                        n.MinDamage = n.MaxDamage = 0f;
                    });
                });
                // The row runs from x 30 to 37.5 at y 20, away from the unit grid. Centres are 1.5
                // apart with a radius of 1.5, so neighbouring spells overlap.
                spell.InitSpell(new Vector3(30f + i * 1.5f, 20f, 0f));
            }
            summon = Skill<SummonSkill>(units[3], s =>
            {
                s.Countdown = 12f;
                s.BehaviorType = AbilityBehavior.AOE;
                s.TargetType = AbilityTarget.SELF;
                s.targetAOE = TargetAOE.NEAREST;
                s.SizeAOE = 1f;
                s.SummonList = [new SummonSkill.SummonData { unit = grunt }];
            });
        }
        for (var i = 0; i < 120; i++) runtime.Tick(1f / 60f);
        double ms = 0, quietBytes = 0;
        var quietFrames = 0;
        var summons = 0;
        var enemies = room.EnemyCount;
        for (var f = 0; f < Frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            runtime.Tick(1f / 60f);
            watch.Stop();
            ms += watch.Elapsed.TotalMilliseconds;
            // A change in the room's enemy count marks a frame that made something: going from 20
            // to 21 adds one to summons and keeps the frame's bytes out of the quiet figure. Its
            // time still counts.
            var made = room.EnemyCount != enemies;
            if (made) summons++;
            enemies = room.EnemyCount;
            if (!made)
            {
                quietBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                quietFrames++;
            }
        }
        // Time is averaged over all frames, bytes over the quiet ones only; with no quiet frame
        // the result is 0 instead of NaN.
        return (ms / Frames, quietFrames == 0 ? 0 : quietBytes / quietFrames, summons);
    }

    /// <summary>
    /// Puts the skill on a new child of the unit. The extra step runs before the skill component is
    /// added, so whatever it adds is already on the object when the skill arrives.
    /// </summary>
    private static T Skill<T>(CharacterBase unit, Action<T> configure, Action<SceneObject>? extra = null) where T : BaseSkillAbility, new() =>
        Objects.Build(() =>
        {
            var o = new SceneObject(typeof(T).Name, unit.Transform);
            extra?.Invoke(o);
            return o.AddComponent<T>(configure);
        });

    /// <summary>
    /// Uses Skill's extra step to place the buff on the same object ahead of the aura. BuffTime is
    /// set before configure runs, so a caller can override it.
    /// </summary>
    private static void Aura<T>(CharacterBase unit, Action<T> configure) where T : BaseBuffAbility, new() =>
        Skill<AuraSkillAbility>(unit, s => { s.BehaviorType = AbilityBehavior.AURA; s.TargetType = AbilityTarget.FRIENDLY; },
            o => o.AddComponent<T>(b => { b.BuffTime = 0f; configure(b); }));
}
