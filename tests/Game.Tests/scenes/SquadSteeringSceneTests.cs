/*
 * Checks how squad members move around an obstacle and around one another, then that they still
 * take up a fight. The constructor copies the shipped formation numbers into the live constants
 * before any unit exists. Build then sets up the same room, hero and squad of six for both tests,
 * and Play advances the frames. The first test samples positions during the walk and after it; the
 * second reads the state histories that Play collects in _states.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.combat;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;
using Steer2D.Behaviors;

namespace Quarnfell.Game.Tests.scenes;

/// <summary>
/// The shipped Hero1 with Captain1 and five Troop1s, walked by the stick past a pillar block: the members steer round
/// it, keep clear of one another, settle on their slots once the stick is let go, and still fight.
/// </summary>
public sealed class SquadSteeringSceneTests : IDisposable
{
    // 20 × 12, walls all round, a pillar standing just below the hero's line.
    private const string Room = """
        {"name": "steering_block", "legend": {"#": "wall", ".": "floor", "o": "obstacle"},
         "rows": [
           "####################",
           "#..................#",
           "#..................#",
           "#..................#",
           "#..................#",
           "#........o.........#",
           "#..................#",
           "#..................#",
           "#..................#",
           "#..................#",
           "#..................#",
           "####################"]}
        """;

    // The pillar's cell, (9, 6) (rows count from the top), on the line of the lower slots.
    private static readonly Vector2 BlockMin = new(9f, 6f);
    /// <summary>
    /// The pillar is character 9 of row 5. With 12 rows counted from the top its y is 11 - 5 = 6,
    /// and one cell on gives (10, 7).
    /// </summary>
    private static readonly Vector2 BlockMax = new(10f, 7f);

    private readonly UnitTestRuntime _rt = new();
    private readonly Dictionary<CharacterBase, List<string>> _states = new();

    public SquadSteeringSceneTests()
    {
        // The shipped formation, not the defaults the unit runtime starts with.
        var shipped = ContentCatalogue.Current.Load<GameConstant>("GameConstant").WaitForCompletion()!;
        // The registry's instance is changed in place, so code that takes its constants from there
        // sees the shipped values. The runtime field is initialised before this body runs, so its
        // defaults are already there to be overwritten.
        var constants = AssetRegistry.Current.FirstOrLoad<GameConstant>()!;
        constants._RECT_SQUAD_HERO = shipped._RECT_SQUAD_HERO;
        constants._SIZE_SQUAD_HERO = shipped._SIZE_SQUAD_HERO;
        constants._DISTANCE_BACK_SQUAD_HERO = shipped._DISTANCE_BACK_SQUAD_HERO;
        constants._NUM_COLUMN_SQUAD = shipped._NUM_COLUMN_SQUAD;
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
    }

    public void Dispose() => _rt.Dispose();

    private static T Spawn<T>(string id, Vector3 at) where T : CharacterBase
    {
        var stats = ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var unit = Objects.Instantiate(stats.Prefab.LoadAssetAsync().WaitForCompletion()!);
        unit.Transform.Position = at;
        return unit.GetComponent<T>()!;
    }

    /// <summary>
    /// Runs frames on the runtime's clock and notes state changes of the units in _states. The
    /// predicate is called before each tick, so it can end the run early or serve as a per-frame
    /// probe.
    /// </summary>
    private void Play(double seconds, Func<bool>? until = null)
    {
        var end = _rt.Runtime.Time + seconds;
        while (_rt.Runtime.Time < end && !(until?.Invoke() ?? false))
        {
            _rt.Tick();
            foreach (var (unit, states) in _states)
            {
                if (!unit.Exists() || unit.Brain is not { } brain) continue;
                var name = brain.CurrentStateName;
                if (states.Count == 0 || states[^1] != name) states.Add(name);
            }
        }
    }

    /// <summary>
    /// Returns the squad with the captain at index 0 and the five Troop1s after him. _states is
    /// left empty, so a test that needs histories must add its units itself.
    /// </summary>
    private (HeroCharacter Hero, Stick Stick, TroopCharacter[] Squad) Build()
    {
        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, RoomLayout.Parse(Room, "steering_block"));
            return room;
        });
        var stick = Objects.Build(() => new SceneObject("Stick").AddComponent<Stick>());
        var hero = Spawn<HeroCharacter>("Hero1", new Vector3(3f, 7.5f, 0f));
        Objects.Build(() =>
        {
            var run = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            run._heroCharacter = hero;
            run.GameChapter = new SceneObject("Chapter", run.Transform).AddComponent<QFChapter>();
            return run;
        });
        var squad = new List<TroopCharacter> { Spawn<CaptainCharacter>("Captain1", new Vector3(2f, 8.5f, 0f)) };
        // Two staggered columns: i = 0 gives (1.5, 5.6), i = 1 gives (2.1, 6.4), i = 4 gives (1.5,
        // 8.8). No two members start on the same point, so separation has a direction to push in.
        for (var i = 0; i < 5; i++) squad.Add(Spawn<TroopCharacter>("Troop1", new Vector3(1.5f + 0.6f * (i % 2), 5.6f + 0.8f * i, 0f)));
        _rt.Tick();
        Assert.Equal(6, hero.squadList.Count);
        return (hero, stick, squad.ToArray());
    }

    /// <summary>
    /// The bounds are exclusive: a position exactly on an edge, such as x = 9, is not inside. Only
    /// the unit's position counts, not its width.
    /// </summary>
    private static bool InsideBlock(Vector3 p) => p.X > BlockMin.X && p.X < BlockMax.X && p.Y > BlockMin.Y && p.Y < BlockMax.Y;

    [Fact]
    public void The_squad_rounds_the_block_settles_on_its_slots_and_its_follow_forces_fall_to_zero()
    {
        var (hero, stick, squad) = Build();

        // Members see one another: the radar lists the fellows as vehicles, so separation has neighbours to push off.
        Play(0.6);
        // Index 1 is the first Troop1. It stands among the others, so its radar should report
        // fellows but not its own body.
        var radar = squad[1].Brain!.GetComponent<Radar2D>()!;
        Assert.Contains(radar.Vehicles, v => v.Body.Owner != squad[1].SceneObject && v.Body.Owner.GetComponent<TroopCharacter>().Exists());
        Assert.DoesNotContain(radar.Vehicles, v => v.Body.Owner == squad[1].SceneObject);

        stick.BeginDrag(Vector2.Zero);
        stick.Drag(new Vector2(stick.DragRadius, 0f));
        var touchedBlock = false;
        // The predicate is used as a probe: it returns false so that the full three seconds run,
        // and the |= keeps a single entry into the block from being lost in later frames.
        Play(3.0, () =>
        {
            foreach (var m in squad) touchedBlock |= InsideBlock(m.Position);
            return false;
        });
        // With the hero beyond x = 12 the squad has had to pass the pillar, which gives the check
        // on touchedBlock its meaning.
        Assert.True(hero.Position.X > 12f, $"the hero walked to {hero.Position}");
        Assert.False(touchedBlock, "no member walks through the block");
        stick.EndDrag();

        Play(3.0);
        foreach (var m in squad)
        {
            var p = m.Position;
            var slot = hero.squadList[m].Position;
            Assert.True(Vector3.Distance(p, slot) < 0.6f, $"{m.Name} at {p} is {Vector3.Distance(p, slot)} from its slot {slot}");
            // A member stuck on the near side would have x below 10.
            Assert.True(p.X > BlockMax.X, $"{m.Name} at {p} is left behind the block");
            // The walls fill the outermost cells of the 20 × 12 room, so the floor runs from 1 to
            // 19 in x and from 1 to 11 in y.
            Assert.True(p.X > 1f && p.X < 19f && p.Y > 1f && p.Y < 11f, $"{m.Name} at {p} stands in a wall");
            Assert.False(InsideBlock(p));
        }

        Play(2.0);
        foreach (var m in squad)
        {
            var follow = m.Brain!.GetComponent<SteerForFollow2D>()!;
            // Compared with exact zero, not a tolerance: a settled member must stop steering
            // altogether, and even a tiny leftover force fails.
            Assert.Equal(Vector2.Zero, follow._force);
        }
    }

    [Fact]
    public void Against_an_enemy_the_members_go_from_detect_to_the_chase_and_back_when_it_is_dead()
    {
        var (hero, _, squad) = Build();
        // Only the squad is registered, so the hero's states are not judged below.
        foreach (var m in squad) _states[m] = new List<string>();
        // A second without an enemy lets Detect be recorded first; the check on the state before
        // the chase depends on it.
        Play(1.0);
        var enemy = Spawn<EnemyCharacter>("Enemy1", new Vector3(hero.Position.X + 4f, hero.Position.Y, 0f));
        // Exists is asked first, so IsDead is read only from an enemy that has not been destroyed.
        Play(40.0, () => !enemy.Exists() || enemy.IsDead());
        Assert.True(!enemy.Exists() || enemy.IsDead(), "the squad beats the enemy");
        Play(1.5);
        foreach (var (unit, states) in _states)
        {
            // IndexOf gives -1 if the member never chased and 0 if the chase was its first noted
            // state. Both fail at > 0, which also guards the index at - 1.
            var at = states.IndexOf("MoveAttack");
            Assert.True(at > 0 && states[at - 1] == "Detect", $"{unit.Name}: {string.Join(" > ", states)}");
            Assert.Equal("Detect", states[^1]);
        }
    }
}
