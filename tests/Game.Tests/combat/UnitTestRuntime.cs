using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.combat;

/// <summary>
/// A fresh runtime for unit tests: the shipped game constants, development off, an empty game data store with a
/// fresh economy record, and helpers to build units through the game's own template builder.
/// </summary>
public sealed class UnitTestRuntime : IDisposable
{
    private readonly CoreTestRuntime _core;

    public UnitTestRuntime(RuntimeOptions? options = null)
    {
        _core = new CoreTestRuntime(options);
        GameDataManager.ResetState();
        AssetRegistry.Current.Add(new GameConstant());
        AssetRegistry.Current.Add(new GameConfig { isDev = false });
        GameDataManager.State.UserEconomyData = new UserEconomyData();
    }

    public Runtime Runtime => _core.Runtime;

    public CapturingLogSink LogSink => _core.LogSink;

    public UserEconomyData Economy => GameDataManager.UserEconomyData;

    public const float Frame = CoreTestRuntime.Frame;

    public void Tick(float delta = Frame) => _core.Tick(delta);

    public void Run(int frames, float delta = Frame) => _core.Run(frames, delta);

    /// <summary>Runs frames until game time has passed <paramref name="seconds"/> more.</summary>
    public void RunFor(double seconds, float delta = Frame)
    {
        var end = Runtime.Time + seconds;
        while (Runtime.Time < end - 1e-6) _core.Tick(delta);
    }

    /// <summary>A unit of <paramref name="id"/>'s kind built by the game's builder from <paramref name="data"/>, placed and woken.</summary>
    public T Make<T>(string id, CharacterStats stats, Vector3 position = default, Action<UnitTemplateData>? configure = null,
        Action<SceneObject>? extra = null) where T : CharacterBase
    {
        var data = new UnitTemplateData { Stats = stats };
        configure?.Invoke(data);
        var unit = Objects.Build(() =>
        {
            var root = UnitTemplates.Build(id, data);
            root.Transform.Position = position;
            extra?.Invoke(root);
            return root;
        });
        return unit.GetComponent<T>()!;
    }

    /// <summary>A weapon template of <typeparamref name="T"/>.</summary>
    public static Template Weapon<T>(string name = "Weapon") where T : Component, new() =>
        new(name, () =>
        {
            var o = new SceneObject(name);
            o.AddComponent<T>();
            return o;
        });

    public void Dispose()
    {
        GameDataManager.ResetState();
        _core.Dispose();
    }
}
