using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarnfell.Engine;

/// <summary>Marks a private or protected field as part of a component's or record's stored data (copied by clones, written by the serializer).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>A field value that must remap the references it holds when the component owning it is cloned.</summary>
public interface ICloneRemap
{
    /// <summary>A copy for the clone; <paramref name="remap"/> maps an object of the source hierarchy to its copy (others unchanged).</summary>
    object CloneWith(Func<object?, object?> remap);
}

/// <summary>
/// An object template: built by code (a builder that makes the object and sets its fields) or a live object to copy.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject>? _builder;

    public Template(string name, Func<SceneObject> builder)
    {
        Name = name;
        _builder = builder;
    }

    public Template(SceneObject source)
    {
        Name = source.Name;
        Source = source;
    }

    public string Name { get; }

    /// <summary>The live object this template copies, when it is one.</summary>
    public SceneObject? Source { get; }

    internal SceneObject Build() => Source is not null ? Cloner.Clone(Source) : _builder!();

    public override string ToString() => Name;
}

/// <summary>
/// Copies a live object's hierarchy: names, tags, layers, active flags, local placement and every component with
/// its stored fields (public fields and those marked <see cref="SerializedAttribute"/>). References to objects,
/// transforms and components inside the copied hierarchy are remapped to their copies; other references are shared.
/// Lists and arrays are copied element by element with the same remapping.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyHierarchy(source, null, map);
        foreach (var (from, to) in map)
        {
            if (from is Component fc && to is Component tc) CopyFields(fc, tc, map);
        }
        return copy;
    }

    private static SceneObject CopyHierarchy(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.ForceInactiveFlag(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (parent is not null) copy.Transform.SetParent(parent, false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;

        foreach (var component in source.ComponentList)
        {
            if (component.IsDestroyed) continue;
            map[component] = NewComponent(component.GetType());
            // Attached later, once its fields are copied, so that its creation sees them.
        }
        foreach (var child in source.Transform.Children) CopyHierarchy(child.Owner, copy.Transform, map);
        return copy;
    }

    /// <summary>A new component of <paramref name="type"/> by its parameterless constructor (public or not), else uninitialised.</summary>
    public static Component NewComponent(Type type) =>
        (Component)(type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type));

    /// <summary>Copies the stored fields of <paramref name="from"/> into <paramref name="to"/> (same class), remapping nothing.</summary>
    public static void CopySettings(Component from, Component to, bool publicOnly)
    {
        var none = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var field in FieldsOf(from.GetType()))
        {
            if (publicOnly && !field.IsPublic) continue;
            field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, none));
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            field.SetValue(to, CopyValue(value, field.FieldType, map));
        }
        var target = (SceneObject)map[from.SceneObject];
        to.Enabled = from.Enabled;
        target.AddComponent(to);
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case string: return value;
            case EngineObject: return value;
            case Transform: return value;
            case ICloneRemap remap:
                return remap.CloneWith(o => o is not null && map.TryGetValue(o, out var m) ? m : o);
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var elementType = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, elementType, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            foreach (var field in FieldsOf(type)) field.SetValue(copy, CopyValue(field.GetValue(value), field.FieldType, map));
            return copy;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute), false)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
