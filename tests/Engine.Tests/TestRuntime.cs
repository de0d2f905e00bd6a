/*
 * Gives each test a running engine whose log can be inspected, and a component that records its
 * lifecycle calls. The log's sinks are static, so the assembly switches off parallel tests;
 * otherwise one test would clear or fill another's log. A test creates a TestRuntime, adds
 * objects, advances time with Tick or Run, and disposes it at the end.
 */
using Quarnfell.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quarnfell.Engine.Tests;

/// <summary>A fresh runtime with a capturing log for one test.</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(RuntimeOptions? options = null)
    {
        // The sink is attached before the runtime is built, so messages logged during start-up are
        // captured too.
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(options);
    }

    public Runtime Runtime { get; }

    public CapturingLogSink LogSink { get; } = new();

    public const float Frame = 1f / 60f;

    public void Tick(float delta = Frame) => Runtime.Tick(delta);

    public void Run(int frames, float delta = Frame) => Runtime.Run(frames, delta);

    public void Dispose()
    {
        // The runtime goes first, while the sink can still catch what its shutdown logs.
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
    }
}

/// <summary>Records every lifecycle call it gets into a shared list as "name:Hook".</summary>
public class Recorder : Component
{
    public List<string>? Calls;
    public Action<Recorder>? OnCreatedAction;
    public Action<Recorder>? OnDisabledAction;

    /// <summary>
    /// Records nothing while Calls is null, so a Recorder can be used for its actions alone.
    /// </summary>
    private void Add(string hook) => Calls?.Add($"{SceneObject.Name}:{hook}");

    /// <summary>
    /// The call is noted before the action runs, so whatever the action triggers appears later in
    /// the list.
    /// </summary>
    protected internal override void OnCreated() { Add("Created"); OnCreatedAction?.Invoke(this); }
    protected internal override void OnEnabled() => Add("Enabled");
    protected internal override void OnStarted() => Add("Started");
    protected internal override void OnFrame() => Add("Frame");
    protected internal override void OnLateFrame() => Add("Late");
    protected internal override void OnPhysicsStep() => Add("Physics");
    protected internal override void OnDisabled() { Add("Disabled"); OnDisabledAction?.Invoke(this); }
    protected internal override void OnDestroyed() => Add("Destroyed");
}
