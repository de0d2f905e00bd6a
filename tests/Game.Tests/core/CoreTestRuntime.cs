using System.Globalization;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.Core;

/// <summary>A fresh runtime with a capturing log, driven by hand.</summary>
public sealed class CoreTestRuntime : IDisposable
{
    public const float Frame = 1f / 60f;

    public CoreTestRuntime(RuntimeOptions? options = null)
    {
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(options);
    }

    public Runtime Runtime { get; }

    public CapturingLogSink LogSink { get; } = new();

    public ManualClock Clock => (ManualClock)Runtime.Clock;

    public void Tick(float delta = Frame) => Runtime.Tick(delta);

    public void Run(int frames, float delta = Frame) => Runtime.Run(frames, delta);

    public void Dispose()
    {
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
    }
}

/// <summary>Sets the current culture for the life of the scope.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture;
    private readonly CultureInfo _uiCulture;

    public CultureScope(string name)
    {
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}

/// <summary>A component that does nothing: a host for routines and delayed calls.</summary>
public sealed class Host : Component
{
}
