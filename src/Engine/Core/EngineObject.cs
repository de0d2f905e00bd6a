namespace Quarnfell.Engine;

/// <summary>
/// Anything the runtime owns and can destroy: scene objects and components.
/// A destroyed object stays a valid C# reference but reads as missing: test it with
/// <see cref="EngineObjectExtensions.Exists"/> or collapse it with <see cref="EngineObjectExtensions.Live{T}"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (its destroyed hook has run).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a deferred destroy was requested until it happens.</summary>
    public bool IsDestroyPending { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for a destroyed object.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself, or null when it is null or destroyed.</summary>
    public static T? Live<T>(this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;
}
