using Quarnfell.Engine;

namespace Brennix.UI.Common;

public static partial class UIUtilities
{
    /// <summary>Destroys every child object of <paramref name="obj"/> (at the end of the frame).</summary>
    public static void DeleteAllChild(SceneObject obj) => DeleteAllChild(obj.Transform);

    /// <summary>Destroys the scene object of every child of <paramref name="transform"/> (at the end of the frame, so the loop sees them all).</summary>
    public static void DeleteAllChild(Transform transform)
    {
        for (var i = 0; i < transform.ChildCount; i++) Objects.Destroy(transform.GetChild(i).Owner);
    }
}
