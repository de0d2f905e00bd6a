using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>
/// A fight for skill tests: a 20 × 12 room that is the run's active room (a run controller, not started, with a chapter
/// whose one floor stands in it), a hero, and helpers for enemies registered in the room, unit templates kept under an
/// inactive holder, and skills on their own object under a unit.
/// </summary>
public sealed class SkillArena : IDisposable
{
    public readonly UnitTestRuntime Rt = new();
    private SceneObject? _holder;

    public SkillArena(Vector3 heroAt = default)
    {
        Room = Objects.Build(() =>
        {
            var obj = new SceneObject("Room");
            obj.AddComponent<Room>(r =>
            {
                r.BoundsFromTileMap = false;
                r.AuthoredMax = new Vector2(20f, 12f);
            });
            return obj.AddComponent<QFRoom>();
        });
        Hero = Rt.Make<HeroCharacter>("Hero1", new HeroStats { StringID = "Hero1", _heal = 500f, _minAttackDamage = 10, _maxAttackDamage = 14 },
            heroAt == default ? new Vector3(4f, 6f, 0f) : heroAt, d => d.Brain = null);
        StripSkills(Hero);
        Controller = Objects.Build(() =>
        {
            var c = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            c._heroCharacter = Hero;
            c.GameChapter = new SceneObject("Chapter", c.Transform).AddComponent<QFChapter>();
            var floor = new SceneObject("Floor", c.GameChapter.Transform).AddComponent<QFFloor>();
            c.GameChapter.FloorLst.Add(floor);
            floor.CurrentRoom = Room;
            return c;
        });
        Controller.Enabled = false;
        Rt.Tick();
    }

    public QFRoom Room { get; }

    public HeroCharacter Hero { get; }

    public GamePlayQF Controller { get; }

    public CapturingLogSink Log => Rt.LogSink;

    public void Tick(float delta = UnitTestRuntime.Frame) => Rt.Tick(delta);

    public void RunFor(double seconds, float delta = UnitTestRuntime.Frame) => Rt.RunFor(seconds, delta);

    public double Time => Rt.Runtime.Time;

    public static EnemyStats EnemyStats(string id = "Enemy1", float heal = 100f) =>
        new() { StringID = id, _heal = heal, _minAttackDamage = 5, _maxAttackDamage = 5 };

    /// <summary>An enemy standing at <paramref name="at"/>, registered in the room, without a brain (it stands still).</summary>
    public EnemyCharacter Enemy(Vector3 at, string id = "Enemy1", float heal = 100f)
    {
        var enemy = Rt.Make<EnemyCharacter>(id, EnemyStats(id, heal), at, d => d.Brain = null);
        StripSkills(enemy);
        Room.AddEnemy(enemy);
        return enemy;
    }

    /// <summary>Takes away the skills the unit's template carries, so a test sees only the skills it adds.</summary>
    public static void StripSkills(CharacterBase unit)
    {
        foreach (var skill in unit.SceneObject.GetComponentsInChildren<BaseSkillAbility>(includeInactive: true))
            if (!ReferenceEquals(skill.SceneObject, unit.SceneObject)) Objects.DestroyNow(skill.SceneObject);
    }

    /// <summary>A unit template: built under an inactive holder, as the loaders keep them.</summary>
    public T Template<T>(string id, CharacterStats stats) where T : CharacterBase
    {
        if (!_holder.Exists())
        {
            _holder = new SceneObject("#Templates");
            _holder.SetActive(false);
        }
        var data = new Scenes.UnitTemplateData { Stats = stats, Brain = null };
        return Objects.Build(() =>
        {
            var root = Scenes.UnitTemplates.Build(id, data);
            root.Transform.SetParent(_holder!.Transform, false);
            return root;
        }).GetComponent<T>()!;
    }

    /// <summary>A skill of <typeparamref name="T"/> on its own object "Skill" under <paramref name="unit"/>, set by <paramref name="configure"/> before it wakes.</summary>
    public static T Skill<T>(CharacterBase unit, Action<T>? configure = null, Action<SceneObject>? extra = null) where T : BaseSkillAbility, new() =>
        Objects.Build(() =>
        {
            var obj = new SceneObject("Skill", unit.Transform);
            extra?.Invoke(obj);
            var skill = obj.AddComponent<T>();
            configure?.Invoke(skill);
            return skill;
        });

    public void Dispose() => Rt.Dispose();
}
