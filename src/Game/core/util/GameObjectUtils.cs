using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>Searches of the active scene that include inactive objects.</summary>
public static class GameObjectUtils
{
    /// <summary>Every T in the active scene, inactive objects included: each root and its descendants in child order.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var results = new List<T>();
        var buffer = new List<T>();
        foreach (var root in Runtime.Current.Scenes.Active.Roots)
        {
            root.GetComponentsInChildren(buffer, includeInactive: true);
            results.AddRange(buffer);
        }
        if (results.Count == 0) Log.Info("Don't have " + typeof(T).FullName + " object at scene");
        return results;
    }

    /// <summary>The first T of <see cref="FindObjectsOfTypeAll{T}"/>, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var all = FindObjectsOfTypeAll<T>();
        return all.Count > 0 ? all[0] : null;
    }
}
