using System.Reflection;
using Quarnfell.Engine;

namespace Brennix.Utilities;

public static partial class ComponentExtensions
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Copies the state <paramref name="other"/>'s type itself declares (writable properties, then fields; references
    /// shared) into <paramref name="comp"/>. Null, and nothing changed, when the two are not of the same run-time type.
    /// </summary>
    public static T? GetCopyOf<T>(this Component comp, T other) where T : Component
    {
        if (!comp.Exists() || !other.Exists()) return null;
        var type = comp.GetType();
        if (type != other.GetType()) return null;
        foreach (var property in type.GetProperties(Declared))
        {
            if (!property.CanWrite || !property.CanRead || property.GetIndexParameters().Length > 0) continue;
            try { property.SetValue(comp, property.GetValue(other)); }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or MethodAccessException or NotSupportedException) { }
        }
        foreach (var field in type.GetFields(Declared))
        {
            if (field.IsInitOnly || field.IsLiteral) continue;
            field.SetValue(comp, field.GetValue(other));
        }
        return comp as T;
    }

    /// <summary>
    /// Adds to <paramref name="go"/> a new component of <paramref name="toAdd"/>'s run-time type with its state copied.
    /// Call it as <c>ComponentExtensions.AddComponent(go, toAdd)</c>: the object's own AddComponent(Component) attaches instead.
    /// </summary>
    public static T? AddComponent<T>(this SceneObject go, T? toAdd) where T : Component
    {
        if (!toAdd.Exists()) return null;
        var type = toAdd.GetType();
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error($"Cannot copy {type.FullName} onto '{go.Name}': the type has no parameterless constructor.");
            return null;
        }
        // Creation hooks see the copied fields: the copy is made before the build ends.
        return Objects.Build(() => go.AddComponent(type).GetCopyOf(toAdd));
    }
}
