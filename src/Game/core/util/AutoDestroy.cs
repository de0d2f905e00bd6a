using Quarnfell.Engine;

namespace Lumbrel.Base;

public enum DestroyType
{
    Destroy = 0,
    Disable = 1,
    Pool = 2,
    Custom = 3,
}

/// <summary>
/// Destroys or deactivates its object a set time after it is armed. Each enabling disarms it and, with
/// <see cref="activeOnEnable"/>, arms it again for <see cref="timeLife"/>; a disarmed or finished one ignores
/// <see cref="Destroy"/> and <see cref="ForceDestroy()"/>.
/// </summary>
public class AutoDestroy : Component
{
    private const string DestroyCall = nameof(Destroy);

    public DestroyType type = DestroyType.Destroy;
    public float timeLife = 1f;
    public bool activeOnEnable;
    public bool isDestroyed;

    protected override void OnEnabled()
    {
        isDestroyed = true;
        if (activeOnEnable) StartAutoDestroy(timeLife, type);
    }

    /// <summary>Arms the component to end after <paramref name="timeLife"/> seconds; an earlier pending end is dropped.</summary>
    public void StartAutoDestroy(float timeLife, DestroyType type)
    {
        // A call left over from an earlier arming would otherwise end the object early.
        StopAutoDestroy();
        isDestroyed = false;
        this.type = type;
        Invoke(DestroyCall, Destroy, timeLife);
    }

    public void StopAutoDestroy() => CancelInvoke(DestroyCall);

    public void ForceDestroy()
    {
        StopAutoDestroy();
        Destroy();
    }

    public void ForceDestroy(DestroyType type)
    {
        this.type = type;
        ForceDestroy();
    }

    public void Destroy()
    {
        if (isDestroyed) return;
        OnPreDestroy();
        switch (type)
        {
            case DestroyType.Disable: SceneObject.SetActive(false); break;
            case DestroyType.Destroy: Objects.Destroy(SceneObject); break;
        }
        isDestroyed = true;
    }

    public virtual void OnPreDestroy() { }
}
