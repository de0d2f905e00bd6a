using Quarnfell.Engine;

namespace Brennix.UI.Common;

/// <summary>
/// A component found by searching the active scene on first use: the first T on one of its root objects, then
/// any T under its roots, inactive ones included. The record is kept after the component is destroyed, where it
/// counts as missing and is searched for again.
/// </summary>
public abstract class ManagerSingleton<T> : Component where T : ManagerSingleton<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = FindInActiveScene();
            if (_instance is null) Log.Error("Cannot find object of type: " + typeof(T).FullName);
            return _instance;
        }
    }

    private static T? FindInActiveScene()
    {
        var roots = Runtime.Current.Scenes.Active.Roots;
        foreach (var root in roots)
        {
            var own = root.GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }
}
