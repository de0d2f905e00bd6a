using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Shared ground of the pools: a container object that holds the pooled copies (made when the pool fills, at
/// creation), the fill and destroy calls, and taking an inactive object. A taken object is returned inactive:
/// the caller places it and activates it.
/// </summary>
public abstract class ObjectPooler : Component
{
    private SceneObject? _container;

    /// <summary>The object the pooled copies live under; made on the first fill.</summary>
    public SceneObject? Container => _container.Live();

    public bool IsFilled { get; private set; }

    protected override void OnCreated()
    {
        if (!IsFilled) FillObjectPool();
    }

    protected override void OnDestroyed() => DestroyObjectPool();

    /// <summary>Makes the container and the first copies. Filling again first destroys what was there.</summary>
    public void FillObjectPool()
    {
        if (IsFilled) DestroyObjectPool();
        _container = new SceneObject("[ObjectPool] " + SceneObject.Name);
        Fill();
        IsFilled = true;
    }

    /// <summary>Destroys the container and every pooled copy.</summary>
    public void DestroyObjectPool()
    {
        var container = _container.Live();
        if (container.Exists()) Objects.Destroy(container);
        _container = null;
        IsFilled = false;
        Cleared();
    }

    /// <summary>An inactive object ready for use, or null when none is left and the pool may not grow.</summary>
    public abstract SceneObject? GetPooledGameObject();

    protected abstract void Fill();

    protected abstract void Cleared();

    /// <summary>One more inactive copy of <paramref name="template"/> under the container, or null without a template.</summary>
    protected SceneObject? AddCopy(Template? template, List<SceneObject> into)
    {
        if (template is null) return null;
        if (!_container.Live().Exists()) _container = new SceneObject("[ObjectPool] " + SceneObject.Name);
        var container = _container!;
        // Built inactive, so a copy is created (and its parts set up) on its first activation.
        var copy = Objects.Build(() =>
        {
            var made = Objects.Instantiate(template, container.Transform);
            made.SetActive(false);
            return made;
        });
        into.Add(copy);
        return copy;
    }

    /// <summary>The first inactive live object of <paramref name="objects"/>; destroyed ones are dropped.</summary>
    protected static SceneObject? FirstInactive(List<SceneObject> objects)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed)
            {
                objects.RemoveAt(i--);
                continue;
            }
            if (!obj.ActiveSelf) return obj;
        }
        return null;
    }
}

/// <summary>A pool of copies of one template: <see cref="PoolSize"/> made up front, more when it may grow.</summary>
public class ObjectPool : ObjectPooler
{
    public Template? GameObjectToPool;

    public int PoolSize = 20;

    /// <summary>When every copy is out, make another instead of giving none.</summary>
    public bool PoolCanExpand = true;

    private readonly List<SceneObject> _objects = new();

    public int Count => _objects.Count;

    protected override void Fill()
    {
        if (GameObjectToPool is null)
        {
            Log.Warning($"{SceneObject.Name}: the object pool has no template to fill with.", this);
            return;
        }
        for (var i = 0; i < PoolSize; i++) AddCopy(GameObjectToPool, _objects);
    }

    protected override void Cleared() => _objects.Clear();

    public override SceneObject? GetPooledGameObject()
    {
        var found = FirstInactive(_objects);
        if (found.Exists()) return found;
        return PoolCanExpand ? AddCopy(GameObjectToPool, _objects) : null;
    }
}

/// <summary>One kind of object in a <see cref="MultiObjectPool"/>.</summary>
[Serializable]
public sealed class MultiObjectPoolEntry
{
    public Template? GameObjectToPool;
    public int PoolSize = 10;
    public bool PoolCanExpand = true;

    /// <summary>A disabled entry keeps its copies but hands none out.</summary>
    public bool Enabled = true;

    private List<SceneObject>? _objects;

    internal List<SceneObject> Objects => _objects ??= new();

    public int Count => Objects.Count;
}

/// <summary>
/// A pool of several kinds, taken in turn: each take starts at <see cref="CurrentIndex"/>, skips disabled and
/// exhausted entries, and leaves the index after the entry that gave. <see cref="ResetCurrentIndex"/> starts the
/// turn again at entry 0.
/// </summary>
public class MultiObjectPool : ObjectPooler
{
    public List<MultiObjectPoolEntry> Pool = new();

    public int CurrentIndex { get; private set; }

    public void ResetCurrentIndex() => CurrentIndex = 0;

    protected override void Fill()
    {
        foreach (var entry in Pool)
        {
            if (entry.GameObjectToPool is null)
            {
                Log.Warning($"{SceneObject.Name}: a multiple pool entry has no template.", this);
                continue;
            }
            for (var i = 0; i < entry.PoolSize; i++) AddCopy(entry.GameObjectToPool, entry.Objects);
        }
    }

    protected override void Cleared()
    {
        foreach (var entry in Pool) entry.Objects.Clear();
        CurrentIndex = 0;
    }

    public override SceneObject? GetPooledGameObject()
    {
        var count = Pool.Count;
        for (var tried = 0; tried < count; tried++)
        {
            var index = (CurrentIndex + tried) % count;
            var entry = Pool[index];
            if (!entry.Enabled) continue;
            var found = FirstInactive(entry.Objects) ?? (entry.PoolCanExpand ? AddCopy(entry.GameObjectToPool, entry.Objects) : null);
            if (!found.Exists()) continue;
            CurrentIndex = (index + 1) % count;
            return found;
        }
        return null;
    }
}
