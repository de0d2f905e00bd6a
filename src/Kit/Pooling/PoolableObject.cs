using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// An object a pool hands out. Active means in use; deactivating it (<see cref="Destroy"/>, or its lifetime running
/// out) puts it back, since a pool takes only inactive objects. Each activation restarts the lifetime.
/// </summary>
public class PoolableObject : Component
{
    /// <summary>Seconds of game time the object stays out after each activation; 0 or less keeps it out until deactivated.</summary>
    public float LifeTime;

    private double _expiresAt = double.PositiveInfinity;

    /// <summary>Raised once a spawner has placed and set up the object (after it was activated).</summary>
    public event Action<PoolableObject>? SpawnComplete;

    /// <summary>Game time at which the lifetime ends, infinity without one.</summary>
    public double ExpiresAt => _expiresAt;

    protected override void OnEnabled() => RestartLifeTime();

    protected override void OnDisabled() => _expiresAt = double.PositiveInfinity;

    protected override void OnFrame()
    {
        if (Runtime.Current.Time >= _expiresAt - 1e-6) Destroy();
    }

    /// <summary>Counts the lifetime again from now.</summary>
    public void RestartLifeTime() =>
        _expiresAt = LifeTime > 0f ? Runtime.Current.Time + LifeTime : double.PositiveInfinity;

    /// <summary>Tells listeners the spawner has finished with the object.</summary>
    public void TriggerOnSpawnComplete() => SpawnComplete?.Invoke(this);

    /// <summary>Back to the pool: the object is deactivated, not destroyed.</summary>
    public virtual void Destroy()
    {
        _expiresAt = double.PositiveInfinity;
        SceneObject.SetActive(false);
    }
}
