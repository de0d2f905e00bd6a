using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;

namespace Quarnfell.UI;

/// <summary>
/// Pieces shared by the hero, captain and troop screens' builders: pictures by catalogue key, plain and rounded
/// blocks, stat rows, price buttons (a caption over a gold icon and the price) and recycling lists.
/// </summary>
public static class RosterKit
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The roster popups' panels sit this far below the centre, clear of the header bar.</summary>
    public static readonly Vector2 BelowHeader = new(0, -32);

    /// <summary>Moves a popup's panel below the header bar.</summary>
    public static void UnderHeader(UIRect window) => window.AnchoredPosition = BelowHeader;
    public static readonly Color Gain = Color.FromBytes(110, 226, 120);
    public static readonly Color Gold = Color.FromBytes(255, 206, 84);
    public static readonly Color Inset = UIStyle.PanelInset;
    public static readonly Color Card = Color.FromBytes(48, 56, 82);
    public static readonly Color CardEdge = Color.FromBytes(86, 98, 138);
    public static readonly Color Shade = new(0.04f, 0.05f, 0.09f, 0.72f);

    /// <summary>A picture of the catalogue, or null (logged by the catalogue) when it does not load.</summary>
    public static Sprite? Picture(string key) =>
        ContentCatalogue.Current.Contains(key) ? ContentCatalogue.Current.Load<Sprite>(key).WaitForCompletion() : null;

    public const string LevelUpEffectKey = "LevelUpEffectSpine";

    /// <summary>The level-up effect's skeleton data, or null when the catalogue lacks it.</summary>
    public static SkeletonDataAsset? LevelUpEffect() =>
        ContentCatalogue.Current.Contains(LevelUpEffectKey) ? ContentCatalogue.Current.Load<SkeletonDataAsset>(LevelUpEffectKey).WaitForCompletion() : null;

    /// <summary>The picture drawn nine-sliced with <paramref name="border"/> pixels on every side.</summary>
    public static Sprite? Sliced(string key, float border) =>
        Picture(key) is { } s ? new Sprite(s.Texture, s.Region, s.Pivot, s.PixelsPerUnit, new Vector4(border), s.Name + " sliced") : null;

    public static UIRect Rect(Transform parent, string name, Vector2 position, Vector2 size) =>
        UIBuilder.Element(name, parent, Middle, position, size);

    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite, Color? colour = null)
    {
        var rect = Rect(parent, name, position, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour ?? Color.White;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static RoundedBox Block(Transform parent, string name, Vector2 position, Vector2 size, Color colour, float radius, Color? edge = null)
    {
        var box = UIBuilder.Box(Rect(parent, name, position, size), colour, radius);
        box.RaycastTarget = false;
        if (edge is { } e)
        {
            box.OutlineColor = e;
            box.OutlineThickness = 2f;
        }
        return box;
    }

    public static Label Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, TextAlign align, Color? colour = null, bool bold = false)
    {
        var label = LobbyPopupKit.Text(parent, name, text, Middle, position, size, fontSize, align);
        label.Color = colour ?? UIStyle.Text;
        label.Bold = bold;
        return label;
    }

    public static Label Caption(Transform parent, string name, string key, Vector2 position, Vector2 size, float fontSize, TextAlign align, Color? colour = null, bool bold = false)
    {
        var label = LobbyPopupKit.Caption(parent, name, key, Middle, position, size, fontSize, align);
        label.Color = colour ?? UIStyle.TextMuted;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// A button with its caption in the upper half and, below it, the gold icon beside the price label (returned).
    /// </summary>
    public static (Button Button, Label Price) PriceButton(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color colour, bool inCell = false)
    {
        var button = inCell ? CellButton(parent, name, caption, position, size, colour) : LobbyPopupKit.Button(parent, name, caption, position, size, colour);
        var label = LobbyPopupKit.Caption(button);
        label.RectTransform.OffsetMin = new Vector2(0, size.Y * 0.42f);
        label.FontSize = UIStyle.SmallSize + 2;
        var row = Rect(button.Transform, "Price", new Vector2(0, -size.Y * 0.2f), new Vector2(size.X - 20, size.Y * 0.45f));
        Picture(row.Transform, "GoldIcon", new Vector2(-28, 0), new Vector2(26, 26), Picture("GoldIcon"));
        var price = Text(row.Transform, "Cost", "0", new Vector2(54, 0), new Vector2(120, size.Y * 0.45f), UIStyle.BodySize - 2, TextAlign.MiddleLeft, label.Color, bold: true);
        return (button, price);
    }

    /// <summary>A small alert dot at the top-right corner of <paramref name="owner"/>, hidden at first.</summary>
    public static ConditionalAlert Alert(Component owner, Vector2 size)
    {
        var dot = Block(owner.Transform, "Alert", new Vector2(size.X / 2 - 6, size.Y / 2 - 6), new Vector2(22, 22), Color.FromBytes(236, 64, 64), 11f, Color.White);
        var alert = owner.SceneObject.AddComponent<ConditionalAlert>();
        var image = dot.SceneObject.AddComponent<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        alert.AlertImg = image;
        dot.SceneObject.SetActive(false);
        return alert;
    }

    /// <summary>A vertical recycling list of cells made by <paramref name="cell"/>, <paramref name="itemSize"/> pixels high.</summary>
    public static TList List<TList, TModel>(Transform parent, string name, Vector2 position, Vector2 size, Template cell, float itemSize, float spacing)
        where TList : BaseList<TModel>, new() where TModel : IScrollViewItemModel
    {
        var rect = Rect(parent, name, position, size);
        var back = UIBuilder.Box(rect, Inset, UIStyle.ControlRadius);
        back.RaycastTarget = true;
        var viewport = UIBuilder.Fill("Viewport", rect.Transform, 6f);
        viewport.SceneObject.AddComponent<Mask>();
        viewport.SceneObject.AddComponent<RoundedBox>(b => b.Color = Color.Clear);
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = rect.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
            s.Horizontal = false;
        });
        return rect.SceneObject.AddComponent<TList>(list =>
        {
            list.ScrollView = scroll;
            list.Parameters.ItemPrefab = cell;
            list.Parameters.DefaultItemSize = itemSize;
            list.Parameters.Spacing = spacing;
            list.Parameters.PaddingStart = 4f;
            list.Parameters.PaddingEnd = 4f;
        });
    }

    /// <summary>
    /// The portrait of loaded stats without a load: the loaded sprite, else the default avatar for a reference that
    /// names nothing, else <see cref="CharacterStats.LoadAvatar"/> (the default now, the portrait through the callback).
    /// </summary>
    public static Sprite? Avatar(CharacterStats stats, Action<string, Sprite?> callback)
    {
        if (stats.Avatar.Asset is { } loaded) return loaded;
        if (!stats.Avatar.RuntimeKeyIsValid()) return GameData.GameDataManager.GetDefaultAvatar();
        return stats.LoadAvatar(callback);
    }

    /// <summary>A cell root: a rounded card filling its slot of the list, carrying the view component <typeparamref name="T"/>.</summary>
    public static (SceneObject Root, T View, RoundedBox Card) Cell<T>(string name) where T : Component, new()
    {
        var root = new SceneObject(name);
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(200, 100);
        var card = root.AddComponent<RoundedBox>();
        card.Color = Card;
        card.CornerRadius = 14f;
        card.OutlineColor = CardEdge;
        card.OutlineThickness = 1.5f;
        root.AddComponent<CellCaptions>();
        var view = root.AddComponent<T>();
        return (root, view, card);
    }

    /// <summary>A chevron picture ("ArrowRight", "ArrowUp" or "ArrowDown") tinted <paramref name="colour"/>.</summary>
    public static Image Chevron(Transform parent, string name, Vector2 position, float size, Color colour, string key) =>
        Picture(parent, name, position, new Vector2(size, size), Picture(key), colour);

    /// <summary>A fixed caption of a list cell, kept in the cell's language by <see cref="CellCaptions"/>.</summary>
    public static Label CellCaption(Transform parent, string name, string key, Vector2 position, Vector2 size, float fontSize, TextAlign align, Color? colour = null, bool bold = false)
    {
        var label = Text(parent, name, Localization.To(key), position, size, fontSize, align, colour ?? UIStyle.TextMuted, bold);
        var captions = parent.Owner.GetComponentInParent<CellCaptions>(true) ?? throw new InvalidOperationException($"{name}: a cell caption needs a cell with captions above it.");
        captions.Add(label, key);
        return label;
    }

    /// <summary>A button of a list cell whose caption the cell keeps in its language.</summary>
    public static Button CellButton(Transform parent, string name, string key, Vector2 position, Vector2 size, Color colour)
    {
        var button = UIBuilder.Button(parent, Localization.To(key), position, size, null, name);
        ((RoundedBox)button.TargetGraphic!).Color = colour;
        var label = LobbyPopupKit.Caption(button);
        if (colour != LobbyPopupKit.PrimaryColor) label.Color = UIStyle.Text;
        (parent.Owner.GetComponentInParent<CellCaptions>(true) ?? throw new InvalidOperationException($"{name}: a cell button needs a cell with captions above it.")).Add(label, key);
        return button;
    }

    /// <summary>A stat of a row: its small caption over its value (returned).</summary>
    public static Label Stat(Transform parent, string key, Vector2 position, float width)
    {
        CellCaption(parent, key + "Caption", key, position + new Vector2(0, 14), new Vector2(width, 22), UIStyle.SmallSize - 3, TextAlign.MiddleCenter);
        return Text(parent, "txt" + key, "0", position + new Vector2(0, -10), new Vector2(width, 28), UIStyle.BodySize - 3, TextAlign.MiddleCenter, bold: true);
    }
}

/// <summary>
/// The fixed captions of a list cell. Cells are switched on and off as the list scrolls, so instead of a language
/// listener each (which would allocate at every switch) the cell's view asks for a refresh when it binds, and the
/// captions are looked up again only when the language changed since.
/// </summary>
public sealed class CellCaptions : Component
{
    public List<Label> labels = new();
    public List<string> keys = new();
    private int _language = -1;

    public void Add(Label label, string key)
    {
        labels.Add(label);
        keys.Add(key);
    }

    /// <summary>True when the language changed since the last refresh (the captions were then rewritten).</summary>
    public bool Refresh()
    {
        var language = Localization.GetCurrentLanguageIndex();
        if (language == _language) return false;
        _language = language;
        for (var i = 0; i < labels.Count && i < keys.Count; i++)
            if (labels[i].Exists()) labels[i].Text = Localization.To(keys[i]);
        return true;
    }
}
