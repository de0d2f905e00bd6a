using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>The one live instance of an abstract manager base: the first created keeps it; a later one destroys its object.</summary>
internal static class SingleInstance
{
    public static void Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot.Exists() && slot != self)
        {
            Log.Error($"[Singleton] A second {self.GetType().FullName} on '{self.Name}' is destroyed.");
            Objects.Destroy(self.SceneObject);
            return;
        }
        slot = self;
    }

    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}

/// <summary>Supplies a screen's template by id when no screen of that id is registered.</summary>
public abstract class PrefabManagerBase : Component
{
    private static PrefabManagerBase? _instance;

    public static PrefabManagerBase? BaseInstance => _instance.Live();

    protected override void OnCreated() => SingleInstance.Claim(ref _instance, this);

    protected override void OnDestroyed() => SingleInstance.Release(ref _instance, this);

    protected abstract SceneObject? _GetPrefab(int id);

    public static SceneObject? GetPrefab(int id) => _instance.Live()?._GetPrefab(id);

    /// <summary>The template of the id: itself when it already stands in a scene (has a parent), else a clone under <paramref name="parent"/>.</summary>
    public static SceneObject? CreateGUIFromPrefab(int id, Transform? parent)
    {
        var prefab = GetPrefab(id);
        if (!prefab.Exists())
        {
            Log.Error("GetPrefab Error Not Prefab " + id);
            return null;
        }
        return prefab.Transform.Parent is not null ? prefab : Objects.Instantiate(prefab, parent);
    }
}

/// <summary>An asset reference to a screen template.</summary>
[Serializable]
public class GUIPathData
{
    public AssetRef? guiPrefab;
}

/// <summary>The known screen per id: editor templates plus the screens found in the scene.</summary>
public class PrefabManager : PrefabManagerBase
{
    public SerializableDictionary<GUIID, GUIControl> m_prefebGUI = new();
    public SerializableDictionary<GUIID, GUIPathData> m_pathGUI = new();
    public SerializableDictionary<GUIID, AssetRef> guiPrefab = new();

    public static PrefabManager? Instance => BaseInstance as PrefabManager;

    public static void AddGUIData(List<GUIControlBase>? list) => Instance?._AddGUIData(list);

    public void _AddGUIData(List<GUIControlBase>? list)
    {
        if (list is null) return;
        foreach (var control in list)
            if (control is GUIControl gui) m_prefebGUI[(GUIID)gui.GuiID] = gui;
    }

    protected override SceneObject? _GetPrefab(int id) =>
        m_prefebGUI.TryGetValue((GUIID)id, out var gui) && gui.Exists() ? gui.SceneObject : null;
}
