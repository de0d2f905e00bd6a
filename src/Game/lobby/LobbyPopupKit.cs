using System.Numerics;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>
/// The common frame of every lobby popup: a full-screen object that takes every touch behind the backdrop dim and
/// carries the popup component, a child "Popup" holding the rounded panel, the close button "Close" (a direct child
/// of "Popup", bound as <see cref="BasePopup.closeButton"/>), an optional title, and a 0.25 s scale-in. A popup's
/// builder makes the frame with <see cref="Create{T}"/> and fills <c>frame.Window</c>; the lobby scene registers the
/// builder as a template of the popup layer:
/// <code>FrameTemplate.Of&lt;MyPopup&gt;(new Template(nameof(MyPopup), MyPopupBuilder.Build))</code>
/// </summary>
public static class LobbyPopupKit
{
    public const float ShowSeconds = 0.25f;
    public const float StartScale = 0.85f;
    public const float CloseSize = 52f;

    public static readonly Color PrimaryColor = UIStyle.Accent;
    public static readonly Color SecondaryColor = UIStyle.Secondary;
    public static readonly Color MutedButtonColor = Color.FromBytes(78, 86, 112);
    public static readonly Color DangerColor = Color.FromBytes(200, 72, 64);

    /// <summary>What a popup's builder gets back: the root (the template's object), the popup and its panel.</summary>
    public readonly record struct Frame<T>(SceneObject Root, T Popup, UIRect Window) where T : BasePopup;

    /// <summary>
    /// The frame of a popup of class <typeparamref name="T"/> named <paramref name="name"/> with a panel of
    /// <paramref name="size"/>; a title (translated, bound as <see cref="BasePopup.titleText"/>) when one is given.
    /// </summary>
    public static Frame<T> Create<T>(string name, Vector2 size, string? title = null, bool closeButton = true) where T : BasePopup, new()
    {
        var root = new SceneObject(name);
        var rootRect = root.AddComponent<UIRect>();
        rootRect.AnchorMin = Vector2.Zero;
        rootRect.AnchorMax = Vector2.One;
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = UIStyle.Backdrop;
        var popup = root.AddComponent<T>();

        var window = UIBuilder.Element("Popup", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var box = UIBuilder.Box(window, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 2f;
        // A band of the accent colour along the top edge gives every lobby popup the same header.
        var band = UIBuilder.Element("Band", window.Transform, new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(size.X - 36, 6));
        UIBuilder.Box(band, UIStyle.Accent, 3f).RaycastTarget = false;

        if (title is not null)
        {
            var titleRect = UIBuilder.Element("Title", window.Transform, new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(size.X - 140, 52));
            var label = UIBuilder.Label(titleRect.Transform, Localization.To(title), UIStyle.TitleSize, TextAlign.MiddleCenter, "Text");
            label.Bold = true;
            label.AddLocalizationComponent(title);
            popup.titleText = label;
        }
        if (closeButton) popup.closeButton = CloseButton(window.Transform);

        popup.showAnimation = ScaleIn(root, window.Transform, backdrop);
        return new Frame<T>(root, popup, window);
    }

    /// <summary>The round "Close" button in the panel's top-right corner, with a cross.</summary>
    public static Button CloseButton(Transform window)
    {
        var rect = UIBuilder.Element("Close", window, new Vector2(1f, 1f), new Vector2(14, 14), new Vector2(CloseSize, CloseSize));
        var box = UIBuilder.Box(rect, DangerColor, CloseSize / 2f, shadow: true);
        box.OutlineColor = Color.FromBytes(255, 255, 255, 200);
        box.OutlineThickness = 2f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        var cross = UIBuilder.Label(rect.Transform, "\u00D7", UIStyle.TitleSize * 1.2f, TextAlign.MiddleCenter, "Cross");
        cross.Bold = true;
        cross.RaycastTarget = false;
        return button;
    }

    /// <summary>A button whose object is <paramref name="name"/>, with a translated caption (kept translated on language changes).</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color color, Action? onClick = null)
    {
        var button = UIBuilder.Button(parent, Localization.To(caption), position, size, onClick, name);
        ((RoundedBox)button.TargetGraphic!).Color = color;
        var label = Caption(button);
        label.AddLocalizationComponent(caption);
        if (color != PrimaryColor) label.Color = UIStyle.Text;
        return button;
    }

    /// <summary>The caption label of a button made by <see cref="UIBuilder.Button"/>.</summary>
    public static Label Caption(Button button) => button.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>A label in a new element of <paramref name="parent"/>.</summary>
    public static Label Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlign align)
    {
        var rect = UIBuilder.Element(name, parent, anchor, position, size);
        var label = UIBuilder.Label(rect.Transform, text, fontSize, align, "Text");
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A fixed translated caption (it follows language changes).</summary>
    public static Label Caption(Transform parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlign align)
    {
        var label = Text(parent, name, Localization.To(key), anchor, position, size, fontSize, align);
        label.AddLocalizationComponent(key);
        return label;
    }

    /// <summary>
    /// The translation of a text that ends or starts with a space (a prefix such as "Chapter "): the language table
    /// keys its rows trimmed, so the trimmed text is translated and the key's own spaces put back around it.
    /// </summary>
    public static string Prefix(string key)
    {
        var text = Localization.To(key);
        if (!string.Equals(text, key, StringComparison.Ordinal)) return text;
        var trimmed = key.Trim();
        if (trimmed.Length == key.Length) return text;
        var lead = key[..key.IndexOf(trimmed, StringComparison.Ordinal)];
        var trail = key[(lead.Length + trimmed.Length)..];
        return lead + Localization.To(trimmed).Trim() + trail;
    }

    /// <summary>A picture of the catalogue, or none when the catalogue lacks it.</summary>
    public static Sprite? LoadSprite(string key)
    {
        if (!Runtime.HasCurrent || !ContentCatalogue.Current.Contains(key)) return null;
        return ContentCatalogue.Current.Load<Sprite>(key).WaitForCompletion();
    }

    // The panel grows from 85 % to full size with a slight overshoot while the dim fades in.
    private static DOTweenAnimation ScaleIn(SceneObject root, Transform window, Image backdrop)
    {
        var scale = root.AddComponent<DOTweenScale>();
        scale.Target = window;
        scale.From = new Vector3(StartScale, StartScale, 1f);
        scale.To = Vector3.One;
        scale.Duration = ShowSeconds;
        scale.Ease = Ease.OutBack;
        var dim = root.AddComponent<DOTweenAlpha>();
        dim.Target = backdrop;
        dim.From = 0f;
        dim.To = UIStyle.Backdrop.A;
        dim.Duration = ShowSeconds;
        var animation = new SceneObject("ShowAnimation", root.Transform).AddComponent<DOTweenAnimation>();
        animation.Transitions = [scale, dim];
        return animation;
    }
}
