namespace Quarnfell.Engine;

/// <summary>The current runtime's clocks: game time (scaled, paused at time scale 0) and real time.</summary>
public static class GameTime
{
    private static Runtime R => Runtime.Current;

    /// <summary>Game seconds of this frame; inside a fixed step, the fixed delta.</summary>
    public static float DeltaTime => R.InFixedStep ? R.FixedDeltaTime * (R.TimeScale > 0 ? 1 : 0) : R.DeltaTime;

    public static float UnscaledDeltaTime => R.UnscaledDeltaTime;

    public static float FixedDeltaTime => R.FixedDeltaTime;

    public static float TimeScale
    {
        get => R.TimeScale;
        set => R.TimeScale = value;
    }

    /// <summary>Game seconds since start.</summary>
    public static float Time => (float)R.Time;

    /// <summary>Real seconds since start.</summary>
    public static float RealTimeSinceStartup => (float)R.RealTime;

    public static int FrameCount => R.FrameCount;
}
