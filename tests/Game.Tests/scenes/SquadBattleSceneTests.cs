/*
 * Plays whole fights frame by frame on a unit runtime and judges them by positions, health and the
 * order of brain states. The constructor loads the catalogues and templates that spawning draws
 * on; each test then spawns its units, registers those it wants watched in _states and advances
 * time through Play. Play appends to the histories as frames pass, and Went checks them
 * afterwards. A unit missing from _states is simulated but leaves no history.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.combat;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.scenes;

/// <summary>
/// The shipped Hero1 with Captain1, Troop1 and Troop2, walked by the stick through a room, then meeting three Enemy1s:
/// the squad keeps its slots, the brains find, chase and strike, the enemies die and a fallen captain stands again.
/// </summary>
public sealed class SquadBattleSceneTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();
    /// <summary>
    /// State names per watched unit, in order and without immediate repeats. Play writes only to
    /// units that already have a list here, so an entry must be added before the frames of interest
    /// run.
    /// </summary>
    private readonly Dictionary<CharacterBase, List<string>> _states = new();

    public SquadBattleSceneTests()
    {
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The id picks the stats asset ("Hero1" loads "Hero1Stats"), and the stats name the prefab to
    /// instantiate. The position is set before the first tick, so the unit's first frame already
    /// runs from there.
    /// </summary>
    private static T Spawn<T>(string id, Vector3 at) where T : CharacterBase
    {
        var stats = ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var unit = Objects.Instantiate(stats.Prefab.LoadAssetAsync().WaitForCompletion()!);
        unit.Transform.Position = at;
        return unit.GetComponent<T>()!;
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, noting each unit's brain states as they change.</summary>
    private void Play(double seconds, Func<bool>? until = null)
    {
        // The limit is measured on the runtime's own clock, not real time, so a slow machine does
        // not shorten the run.
        var end = _rt.Runtime.Time + seconds;
        // The predicate is asked before each tick: if it already holds, no frame runs, and once it
        // holds the loop ends early. Running out of time is not an error here, so callers assert
        // the outcome themselves.
        while (_rt.Runtime.Time < end && !(until?.Invoke() ?? false))
        {
            _rt.Tick();
            foreach (var (unit, states) in _states)
            {
                // A destroyed unit, or one without a brain, is skipped, but the history it has
                // gathered stays.
                if (!unit.Exists() || unit.Brain is not { } brain) continue;
                var name = brain.CurrentStateName;
                // Only a change is noted: frames reading Detect, Detect, MoveAttack give two
                // entries. A state entered and left within a single tick goes unseen.
                if (states.Count == 0 || states[^1] != name) states.Add(name);
            }
        }
    }

    /// <summary>
    /// True when the wanted states occur in this order, with others allowed in between. For Detect,
    /// MoveAttack, Detect, MoveAttack, Attack against the order Detect, MoveAttack, Attack, the
    /// index goes 1, 2, 2, 2, 3 and the result is true.
    /// </summary>
    private static bool Went(List<string> states, params string[] order)
    {
        var at = 0;
        foreach (var state in states)
            if (at < order.Length && state == order[at]) at++;
        return at == order.Length;
    }

    [Fact]
    public void The_squad_follows_the_stick_in_formation_then_beats_three_enemies_and_a_fallen_captain_rises_on_its_slot()
    {
        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, RoomLayout.BareWalled("Room", 40, 12));
            return room;
        });
        var stick = Objects.Build(() => new SceneObject("Stick").AddComponent<Stick>());
        var hero = Spawn<HeroCharacter>("Hero1", new Vector3(4f, 6f, 0f));
        Objects.Build(() =>
        {
            var run = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            run._heroCharacter = hero;
            run.GameChapter = new SceneObject("Chapter", run.Transform).AddComponent<QFChapter>();
            return run;
        });
        // The three spawn around the hero, and the tick further down must run before squadList is
        // read.
        var captain = Spawn<CaptainCharacter>("Captain1", new Vector3(3f, 7f, 0f));
        var swordsman = Spawn<TroopCharacter>("Troop1", new Vector3(3f, 5f, 0f));
        var archer = Spawn<TroopCharacter>("Troop2", new Vector3(2f, 6f, 0f));
        var squad = new TroopCharacter[] { captain, swordsman, archer };
        foreach (var member in squad) _states[member] = new List<string>();
        _states[hero] = new List<string>();
        _rt.Tick();
        Assert.Equal(3, hero.squadList.Count);
        // The staff list is expected in spawn order, captain first.
        Assert.Equal(new TroopCharacter[] { captain, swordsman, archer }, hero.GetListStaff());

        // Walk right with the stick for three seconds: the hero moves, its brain rests, the squad keeps up in its slots.
        stick.BeginDrag(Vector2.Zero);
        // A pull of the full drag radius to the right. No further drag is sent, so the hero walks
        // on until EndDrag.
        stick.Drag(new Vector2(stick.DragRadius, 0f));
        Play(3.0);
        Assert.False(hero.Brain!.BrainActive);
        // From x = 4 this asks for more than 10 units in 3 seconds.
        Assert.True(hero.Position.X > 14f, $"the hero walked to {hero.Position}");
        Assert.Equal(180f, hero.SquadContainer!.LocalEulerAngles.Z, 1);
        foreach (var member in squad)
        {
            var slot = hero.squadList[member];
            Assert.True(slot.Position.X <= hero.Position.X + 1e-3f, "no slot stands ahead of the walking hero");
            // A loose bound while everyone is moving; after the stick is released and a second has
            // passed, the same distance must be under 0.6.
            Assert.True(Vector3.Distance(member.Position, slot.Position) < 3f, $"{member.Name} keeps up: {Vector3.Distance(member.Position, slot.Position)} from its slot");
        }
        stick.EndDrag();
        Play(1.0);
        foreach (var member in squad)
            Assert.True(Vector3.Distance(member.Position, hero.squadList[member].Position) < 0.6f, $"{member.Name} stands on its slot");
        // The stick had put the hero's brain to rest; letting go must wake it, or the hero would
        // take no part in the fight below.
        Assert.True(hero.Brain.BrainActive);

        // Three enemies ahead: everyone finds, chases and strikes until they are dead.
        var enemies = new[]
        {
            Spawn<EnemyCharacter>("Enemy1", new Vector3(hero.Position.X + 4f, 5f, 0f)),
            Spawn<EnemyCharacter>("Enemy1", new Vector3(hero.Position.X + 4.5f, 6.5f, 0f)),
            Spawn<EnemyCharacter>("Enemy1", new Vector3(hero.Position.X + 5f, 7.5f, 0f)),
        };
        var deaths = 0;
        Brennix.Utilities.EventDispatcher.RegisterListener(EnemyCharacter.EnemyDeathEvent, _ => deaths++);
        // Forty seconds is a ceiling: the run stops at the third death, and the next assertion
        // fails if time ran out first.
        Play(40.0, () => deaths == 3);
        Assert.Equal(3, deaths);
        // The hero has an entry in _states too, so it must go through the same three states as the
        // squad.
        foreach (var (unit, states) in _states)
            Assert.True(Went(states, "Detect", "MoveAttack", "Attack"), $"{unit.Name}: {string.Join(" > ", states)}");
        // A dead enemy may already have been destroyed, so either condition counts.
        Assert.All(enemies, e => Assert.True(e.IsDead() || !e.Exists()));
        Play(1.0);
        foreach (var (unit, states) in _states) Assert.Equal("Detect", unit.Brain!.CurrentStateName);

        // The captain falls and stands again on its slot 60 s later (tier 1).
        captain.Health!.Kill();
        // The captain list still holds him after his death.
        Assert.Contains(captain, hero.GetListCaptain());
        // The two waits bracket the revival: after 59 s he must still be inactive, after 60.5 s he
        // must be back.
        Play(59.0);
        Assert.False(captain.SceneObject.ActiveSelf);
        Play(1.5);
        Assert.True(captain.SceneObject.ActiveSelf);
        Assert.True(captain.IsLive());
        Assert.Equal(captain.Health.MaximumHealth, captain.Health.CurrentHealth);
        Assert.True(Vector3.Distance(captain.Position, hero.squadList[captain].Position) < 1.5f);
        Assert.Equal(-1, captain.ReviveAtTime);
        Assert.True(_rt.LogSink.Contains("revice cap"));
    }

    [Fact]
    public void A_troops_brain_chases_strikes_and_rests_between_strikes_then_leaves_the_fight_when_the_hero_is_far()
    {
        var hero = Spawn<HeroCharacter>("Hero1", new Vector3(4f, 6f, 0f));
        Objects.Build(() =>
        {
            var run = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            run._heroCharacter = hero;
            return run;
        });
        var troop = Spawn<TroopCharacter>("Troop1", new Vector3(3f, 6f, 0f));
        var enemy = Spawn<EnemyCharacter>("Enemy1", new Vector3(7f, 6f, 0f));
        _states[troop] = new List<string>();
        _rt.Tick();
        // With the hero's and the enemy's brains switched off, the states and damage checked below
        // come from the troop's own decisions.
        hero.Brain!.BrainActive = false;
        enemy.Brain!.BrainActive = false;
        // Maximum, initial and current health all get the same large number, so the enemy outlasts
        // the six seconds and any lower reading is damage taken.
        enemy.Health!.MaximumHealth = enemy.Health.InitialHealth = 100000f;
        enemy.Health.SetHealth(100000f);

        Play(6.0);
        // The second Attack after StopAttack is what proves the pause between strikes ends by
        // itself.
        Assert.True(Went(_states[troop], "Detect", "MoveAttack", "Attack", "StopAttack", "Attack"), string.Join(" > ", _states[troop]));
        Assert.True(enemy.Health.CurrentHealth < 100000f);

        // Puts the hero 36 units below its old place while the enemy stays within the troop's
        // reach, so distance to the hero is the only thing that changed.
        hero.TeleportLocation(new Vector3(4f, -30f, 0f));
        Play(2.0);
        Assert.Equal("Detect", _states[troop][^1]);
        Assert.Null(troop.Brain!.Target);
    }
}
