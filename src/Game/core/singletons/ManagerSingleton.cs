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
            _instance = UIUtilities.FindObjectInScene<T>();
            return _instance;
        }
    }
}
