using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// A room's camera settings: a priority, what to follow and the bounds that confine the view. The live region is
/// the active one of highest priority (the latest activated among equals); entering a room activates its region,
/// leaving it deactivates it. A template's copy gets its own region.
/// </summary>
[Serializable]
public sealed class CameraRegion
{
    public int Priority;

    /// <summary>What the camera follows while this region is live; none leaves the camera's own target.</summary>
    public Transform? Follow;

    /// <summary>The bounds that confine the view (set by the room from its own bounds).</summary>
    public Rect Confiner;

    /// <summary>The room whose bounds this region confines to (set by the room when it is created).</summary>
    [NonSerialized] public Room? Owner;

    [NonSerialized] private bool _active;
    [NonSerialized] private long _activation;

    public bool IsActive => _active;

    public void Activate()
    {
        var regions = CameraRegions.Current;
        _active = true;
        _activation = ++regions.Activations;
        if (!regions.All.Contains(this)) regions.All.Add(this);
    }

    public void Deactivate()
    {
        _active = false;
        CameraRegions.Current.All.Remove(this);
    }

    internal long Activation => _activation;
}

/// <summary>The current runtime's active camera regions.</summary>
public sealed class CameraRegions
{
    internal readonly List<CameraRegion> All = new();
    internal long Activations;

    public static CameraRegions Current => Runtime.Current.Services.GetOrAdd(static () => new CameraRegions());

    /// <summary>The active region of highest priority, the latest activated among equals; null when none is active.</summary>
    public CameraRegion? Live
    {
        get
        {
            CameraRegion? best = null;
            foreach (var r in All)
            {
                if (!r.IsActive) continue;
                if (best is null || r.Priority > best.Priority || (r.Priority == best.Priority && r.Activation > best.Activation)) best = r;
            }
            return best;
        }
    }
}
