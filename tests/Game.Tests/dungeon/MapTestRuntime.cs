using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// A fresh runtime for map tests: the game data store holds a chapter run (sixteen fresh rooms) at a difficulty,
/// a run controller with a chapter stands in the scene, and every post of the room events is recorded in order.
/// Unit templates are prototypes under an inactive holder, as the loaders keep them.
/// </summary>
public sealed class MapTestRuntime : IDisposable
{
    private readonly CoreTestRuntime _core = new();
    private SceneObject? _holder;

    public static readonly string[] RecordedEvents =
    [
        Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Constant.EVENT_PLAYER_ENTER_ROOM, Constant.EVENT_PLAYER_EXIT_ROOM,
        Constant.ON_ROOM_COMPLETED, Constant.ON_FLOOR_COMPLETED,
    ];

    public MapTestRuntime(ChapterDifficulty difficulty = ChapterDifficulty.Easy, float spawnMultiplier = 1f)
    {
        GameDataManager.ResetState();
        var chapter = new ChapterData { ID = 1, Name = "Test chapter" };
        for (var i = 0; i < 3; i++) chapter.DifficultyConfigLst.Add(new ChapterDifficultyConfig { SpawnScoreMultiplier = spawnMultiplier });
        GameDataManager.State.ChapterUserData = new ChapterUserData { SelectedChapter = chapter, SelectedChapterDifficulty = (int)difficulty };
        Run = new ChapterPlayData();
        Run.SetCurrentChapter(1, (int)difficulty);
        GameDataManager.State.ChapterPlayData = Run;
        foreach (var key in RecordedEvents)
        {
            var name = key;
            EventDispatcher.RegisterListener(key, payload => Posts.Add((name, QFRoomPayload(payload))));
        }
    }

    public ChapterPlayData Run { get; }

    public Runtime Runtime => _core.Runtime;

    public CapturingLogSink LogSink => _core.LogSink;

    /// <summary>Each post of a room event: its key and the value under "data" (none without a payload).</summary>
    public List<(string Key, object? Data)> Posts { get; } = new();

    public List<string> PostKeys() => Posts.ConvertAll(static p => p.Key);

    public int Count(string key) => Posts.FindAll(p => p.Key == key).Count;

    private static object? QFRoomPayload(Dictionary<string, object>? payload) =>
        payload is not null && payload.TryGetValue("data", out var value) ? value : null;

    public void Tick(float delta = CoreTestRuntime.Frame) => _core.Tick(delta);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds)
    {
        var end = Runtime.Time + seconds;
        while (Runtime.Time < end - 1e-6) _core.Tick(CoreTestRuntime.Frame);
    }

    /// <summary>
    /// The run controller rooms and chapters reach through <see cref="GamePlayQF.Instance"/>, switched off so that its
    /// own start-up (loading the squad, placing the hero) stays out of map tests; with a bare chapter component
    /// unless one is given.
    /// </summary>
    public GamePlayQF MakeController(QFChapter? chapter = null)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject("GamePlay");
            var controller = obj.AddComponent<GamePlayQF>();
            controller.Enabled = false;
            controller.GameChapter = chapter ?? new SceneObject("Chapter", obj.Transform).AddComponent<QFChapter>();
            return controller;
        });
    }

    private Transform Holder()
    {
        if (!_holder.Exists())
        {
            _holder = new SceneObject("#Templates");
            _holder.SetActive(false);
        }
        return _holder!.Transform;
    }

    /// <summary>An enemy unit template whose stats carry <paramref name="score"/>; with health it can be killed.</summary>
    public EnemyCharacter EnemyTemplate(string id, int score, bool withHealth = false)
    {
        var holder = Holder();
        return Objects.Build(() =>
        {
            var obj = new SceneObject(id, holder);
            if (withHealth)
            {
                var collider = obj.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
                obj.AddComponent<Actor>();
                obj.AddComponent<Health>(h =>
                {
                    h.InitialHealth = 10f;
                    h.MaximumHealth = 10f;
                    h.Collider = collider;
                });
            }
            return obj.AddComponent<EnemyCharacter>(e => e.BaseStat = new EnemyStats { StringID = id, Score = score });
        });
    }

    /// <summary>A troop unit template (for prison pools).</summary>
    public TroopCharacter TroopTemplate(string id)
    {
        var holder = Holder();
        return Objects.Build(() => new SceneObject(id, holder).AddComponent<TroopCharacter>(t => t.BaseStat = new CharacterStats { StringID = id }));
    }

    /// <summary>A unit on a kinematic body with a small circle, the hero's component when <paramref name="hero"/>.</summary>
    public SceneObject MakeWalker(string name, Vector2 at, bool hero)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject(name) { Layer = Layers.Character };
            obj.Transform.Position = new Vector3(at, 0f);
            obj.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
            obj.AddComponent<RigidBody>(b => { b.Kind = BodyKind.Kinematic; b.FreezeRotation = true; });
            obj.AddComponent<Motor>();
            obj.AddComponent<Actor>(a => a.IsPlayer = hero);
            var stats = new CharacterStats { StringID = name };
            if (hero) obj.AddComponent<HeroCharacter>(h => h.BaseStat = stats);
            else obj.AddComponent<TroopCharacter>(t => t.BaseStat = stats);
            return obj;
        });
    }

    /// <summary>Posts an enemy's death as the enemy's own death step does.</summary>
    public static void PostDeath(CharacterBase unit) =>
        EventDispatcher.PostEvent(Constant.ON_ENEMY_DEATH, new Dictionary<string, object> { ["Data"] = unit });

    public void Dispose() => _core.Dispose();
}
