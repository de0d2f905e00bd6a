using Lumbrel.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.OtherModules.HUD;

/// <summary>Orders layers by <see cref="HUD.Order"/>, ascending.</summary>
public sealed class HUDComparer : IComparer<HUD>
{
    public int Compare(HUD? x, HUD? y) => (x?.Order ?? 0).CompareTo(y?.Order ?? 0);
}

/// <summary>
/// Keeps every enabled layer sorted by order and, each frame while enabled, offers the Escape key to the layers
/// from the highest order down; the first that takes it ends the walk, so one press reaches one layer.
/// <see cref="IgnoreUserInput"/> switches the UI event system and this routing off together.
/// </summary>
public sealed class HUDManager : SingletonBind<HUDManager>
{
    private static readonly HUDComparer comparer = new();

    public readonly List<HUD> huds = new();
    private UIEventSystem? eventSystem;

    protected override void OnStarted() => eventSystem = UIEventSystem.Current;

    public void Add(HUD hud)
    {
        if (huds.Contains(hud)) return;
        huds.Add(hud);
        huds.Sort(comparer);
    }

    public bool Remove(HUD hud) => huds.Remove(hud);

    protected override void OnFrame()
    {
        for (var i = huds.Count - 1; i >= 0; i--)
        {
            if (i >= huds.Count) continue;
            if (huds[i].OnUpdate()) break;
        }
    }

    public void IgnoreUserInput(bool ignore)
    {
        if (!eventSystem.Exists()) eventSystem = UIEventSystem.Current;
        if (eventSystem.Exists()) eventSystem.Enabled = !ignore;
        Enabled = !ignore;
    }

    public void SetActiveAllHUD(bool active)
    {
        foreach (var hud in huds) hud.SetActive(active);
    }
}
