using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

// Stand-ins for the lobby screens the walk reaches before they are built: named as the walk finds them (by class,
// by field), shaped as the lobby's popups are (a child "Popup" with a child "Close", which hides the popup).
namespace Quarnfell.Game.Tests.lobby.walk;

public abstract class FixturePopup : Component
{
    public int Taps;

    /// <summary>A popup object with "Popup" / "Close" and a list (a scroll view whose content holds the items).</summary>
    public static T Make<T>(Transform parent) where T : FixturePopup, new()
    {
        var root = UIBuilder.Fill(typeof(T).Name, parent);
        var popup = root.SceneObject.AddComponent<T>();
        var window = UIBuilder.Panel(root.Transform, Vector2.Zero, new Vector2(900, 560), "Popup");
        UIBuilder.Button(window.Transform, "X", new Vector2(420, 250), new Vector2(56, 56), () => root.SceneObject.SetActive(false), "Close");
        popup.Fill(window.RectTransform);
        root.SceneObject.SetActive(false);
        return popup;
    }

    protected abstract void Fill(UIRect window);

    protected Button Control(Transform parent, string name, Vector2 at) =>
        UIBuilder.Button(parent, name, at, new Vector2(160, 56), () => Taps++, name);

    protected ScrollView List<TItem>(UIRect window, Action<TItem, Transform> fill) where TItem : Component, new()
    {
        var list = UIBuilder.ScrollList(window.Transform, new Vector2(0, -20), new Vector2(760, 380), "List");
        var item = UIBuilder.Element("Item", list.Content!.Transform, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(700, 100));
        fill(item.SceneObject.AddComponent<TItem>(), item.Transform);
        return list;
    }
}

public sealed class TroopLobbyItem : Component
{
    public Button? btnBuy;
}

public sealed class TroopLobbyPopup : FixturePopup
{
    public ScrollView? buyList;

    protected override void Fill(UIRect window) => buyList = List<TroopLobbyItem>(window, (item, at) => item.btnBuy = Control(at, "btnBuy", new Vector2(200, 0)));
}

public sealed class CaptainLobbyItem : Component
{
    public Button? btnUse;
    public Button? btnEnhance;
}

public sealed class CaptainLobbyPopup : FixturePopup
{
    public ScrollView? unlockList;

    protected override void Fill(UIRect window) => unlockList = List<CaptainLobbyItem>(window, (item, at) =>
    {
        item.btnUse = Control(at, "btnUse", new Vector2(60, 0));
        item.btnEnhance = Control(at, "btnEnhance", new Vector2(250, 0));
    });
}

public sealed class CaptainInfoPopup : FixturePopup
{
    public Button? btLvUp;

    protected override void Fill(UIRect window) => btLvUp = Control(window.Transform, "btLvUp", new Vector2(0, -200));
}
