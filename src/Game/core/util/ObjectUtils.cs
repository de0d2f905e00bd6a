using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>Re-parenting, copying and destroying scene objects.</summary>
public static partial class ObjectUtils
{
    /// <summary>Makes <paramref name="child"/> a child of <paramref name="component"/>'s object, keeping its world placement.</summary>
    public static void AddChild(Component component, SceneObject child) => child.Transform.SetParent(component.Transform, true);

    public static void AddChild(Component component, Component child) => child.Transform.SetParent(component.Transform, true);

    /// <summary>Destroys <paramref name="child"/>'s object, whoever its parent is (the first argument is not used).</summary>
    public static void RemoveChild(Component component, Component? child)
    {
        if (child.Exists()) Objects.Destroy(child.SceneObject);
    }

    public static void DestroyObj(Component? component)
    {
        if (component.Exists()) Objects.Destroy(component.SceneObject);
    }

    /// <summary>A copy of <paramref name="template"/>'s object under <paramref name="parent"/>, placed by the template's local values.</summary>
    public static T AddChildInstant<T>(Component parent, T template) where T : Component => Objects.Instantiate(template, parent.Transform);

    public static SceneObject AddChildInstant(Component parent, SceneObject template) => Objects.Instantiate(template, parent.Transform);
}
