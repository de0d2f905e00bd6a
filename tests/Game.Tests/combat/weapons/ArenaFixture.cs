using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.combat;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.Combat;

/// <summary>
/// An open floor with 2D physics where shipped units are placed from their templates. Units carry no brain yet, so
/// each attacker is given a bare one whose target the test sets, and attacks when the test presses its trigger.
/// </summary>
public sealed class Arena : IDisposable
{
    public Arena()
    {
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
        _ = PhysicsWorld.Current;
    }

    public UnitTestRuntime Rt { get; } = new();

    public double Time => Rt.Runtime.Time;

    public void Tick() => Rt.Tick();

    public void RunFor(double seconds) => Rt.RunFor(seconds);

    public void RunUntil(double time)
    {
        while (Rt.Runtime.Time < time - 1e-6) Rt.Tick();
    }

    /// <summary>A shipped unit at <paramref name="at"/>, its weapon swapped for <paramref name="weapon"/> when given.</summary>
    public T Spawn<T>(string id, Vector2 at, Template? weapon = null) where T : CharacterBase
    {
        var stats = GameDataManager.GetCharacterData(id) ?? ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var template = stats.Prefab.LoadAssetAsync().WaitForCompletion()!;
        var unit = Objects.Build(() =>
        {
            var copy = Objects.Instantiate(template);
            copy.Transform.Position = new Vector3(at, 0f);
            if (weapon is not null) copy.GetComponent<CharacterHandleWeaponSquad>()!.InitialWeapon = weapon;
            // The arena aims and presses triggers by hand: the shipped brain is taken out (Aim gives a bare one).
            if (copy.Transform.Find(BrainBuilder.BrainObjectName) is { } shipped)
            {
                Objects.DestroyNow(shipped.Owner);
                copy.GetComponent<Actor>()!.Brain = null;
            }
            return copy;
        });
        return unit.GetComponent<T>()!;
    }

    /// <summary>Gives <paramref name="unit"/> a bare brain aimed at <paramref name="target"/>.</summary>
    public static Brain Aim(CharacterBase unit, CharacterBase? target)
    {
        var actor = unit.GetComponent<Actor>()!;
        if (actor.Brain is not Brain brain)
        {
            brain = unit.SceneObject.AddComponent<Brain>();
            actor.Brain = brain;
        }
        brain.Target = target?.Transform;
        return brain;
    }

    public void Dispose() => Rt.Dispose();
}
