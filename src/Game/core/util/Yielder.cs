using Quarnfell.Engine;

namespace Lumbrel.Base.Helper;

/// <summary>
/// Shared wait objects. A wait holds no per-routine state, so one object serves every routine that asks for the same
/// interval; each routine measures its own interval from the moment it starts waiting.
/// </summary>
public static class Yielder
{
    private static readonly Dictionary<float, WaitSeconds> TimeInterval = new(100);

    public static readonly WaitEndOfFrame EndOfFrame = WaitEndOfFrame.Instance;

    public static readonly WaitPhysicsStep PhysicsStep = WaitPhysicsStep.Instance;

    /// <summary>The cached wait of <paramref name="seconds"/> of game time (negative counts as 0).</summary>
    public static WaitSeconds Wait(float seconds)
    {
        if (seconds < 0f) seconds = 0f;
        if (!TimeInterval.TryGetValue(seconds, out var wait))
        {
            wait = new WaitSeconds(seconds);
            TimeInterval[seconds] = wait;
        }
        return wait;
    }

    public static WaitSeconds WaitForMiliseconds(uint milliseconds) => Wait(milliseconds / 1000f);
}
