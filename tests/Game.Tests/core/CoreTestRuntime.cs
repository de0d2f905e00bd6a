using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

/// <summary>A fresh runtime with a capturing log, and both event buses emptied before and after the test.</summary>
public sealed class CoreTestRuntime : IDisposable
{
    public CoreTestRuntime(RuntimeOptions? options = null)
    {
        EventDispatcher.ClearAllListener();
        EventModeDispatcher.ClearAllListener();
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(options);
    }

    public Runtime Runtime { get; }

    public CapturingLogSink LogSink { get; } = new();

    public const float Frame = 1f / 60f;

    public void Tick() => Runtime.Tick(Frame);

    public void Tick(float delta) => Runtime.Tick(delta);

    public void Run(int frames, float delta = Frame) => Runtime.Run(frames, delta);

    /// <summary>Holds the pointer down at <paramref name="at"/> (or drags it there when already down) for one frame.</summary>
    public void Press(Vector2 at)
    {
        Runtime.Input.SetPointer(true, at);
        Tick();
    }

    public void Release(Vector2 at)
    {
        Runtime.Input.SetPointer(false, at);
        Tick();
    }

    /// <summary>A press and a release at <paramref name="at"/>, a frame each.</summary>
    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>The runtime's clock, when it was made with the default manual one.</summary>
    public ManualClock Clock => (ManualClock)Runtime.Clock;

    /// <summary>Registers a scene built by <paramref name="build"/> under <paramref name="name"/> and loads it.</summary>
    public void LoadScene(string name, Action build)
    {
        Runtime.Scenes.Register(name, _ => build());
        Runtime.Scenes.Load(name);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
        EventDispatcher.ClearAllListener();
        EventModeDispatcher.ClearAllListener();
    }
}
