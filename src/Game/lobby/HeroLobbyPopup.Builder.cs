/*
 * Builds the hero screen's object tree and stores each part in the popup field that the screen's
 * logic works with. Build creates the window, then fills three columns: the hero list, the stage
 * with preview and buttons, and the details with stats and skills. The private helpers each make
 * one kind of piece and return the components the popup needs, while BuildBadge is passed to the
 * list as the template for its cells. Within a parent the order of creation matters, because later
 * elements are drawn over earlier ones.
 */
using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Quarnfell.UI.RosterKit;

namespace Quarnfell.UI;

/// <summary>
/// Builds the hero screen (1180 × 640): the badges on the left, the preview on its plinth in the middle with the
/// name above and "&lt;" "&gt;" beside, the stat block and the two skills on the right, and the unlock, level-up
/// and use buttons under the preview.
/// </summary>
public static class HeroLobbyPopupBuilder
{
    public static readonly Vector2 Size = new(1180, 596);
    /// <summary>
    /// Scale of the hero preview; the level-up effect adds 20 to it.
    /// </summary>
    public const float PreviewPixelsPerUnit = 150f;

    public static SceneObject Build() => Build<HeroLobbyPopup>(nameof(HeroLobbyPopup), "Heroes");

    /// <summary>The screen with a popup of class <typeparamref name="T"/> (the tower's hero chooser uses it too).</summary>
    public static SceneObject Build<T>(string name, string title) where T : HeroLobbyPopup, new()
    {
        // T only has to derive from HeroLobbyPopup, so every field filled below exists on a
        // subclass too and both screens share one layout.
        var frame = LobbyPopupKit.Create<T>(name, Size, title);
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        UnderHeader(frame.Window);

        // Positions count from the window's middle, so the three columns must be moved together:
        // the list spans x -568 to -356, the stage -298 to 122 and the details 178 to 570, inside
        // a window reaching from -590 to 590.
        popup.selectHeroList = List<HeroLobbyList, HeroLobbyItemModel>(window, "HeroList", new Vector2(-462, -22), new Vector2(212, 516),
            new Template("HeroBadge", BuildBadge), 128f, 10f);

        // The stage: a soft spotlight, the plinth, the preview and the level-up effect over it.
        var stage = Rect(window, "Stage", new Vector2(-88, 0), new Vector2(420, 540)).Transform;
        // Painted from back to front. The shadow is 20 px wider than the plinth and 10 px lower,
        // so its rim shows at the sides and below; the hero's feet at y -126 land on the plinth's
        // top, centred at y -124.
        Block(stage, "Spotlight", new Vector2(0, 30), new Vector2(340, 340), Color.FromBytes(52, 62, 92), 190f);
        Block(stage, "PlinthShadow", new Vector2(0, -142), new Vector2(300, 64), Color.FromBytes(16, 18, 30), 32f);
        Block(stage, "Plinth", new Vector2(0, -132), new Vector2(280, 56), Color.FromBytes(92, 80, 64), 28f, Color.FromBytes(196, 160, 96));
        Block(stage, "PlinthTop", new Vector2(0, -124), new Vector2(240, 30), Color.FromBytes(128, 112, 88), 15f);
        popup.heroSpine = Skeleton(stage, "HeroSpine", new Vector2(0, -126), new Vector2(300, 380), PreviewPixelsPerUnit);
        // Drawn at 170 pixels per unit against the hero's 150 and set 14 px lower, so the effect
        // surrounds the figure.
        popup.upgradeSpine = Skeleton(stage, "UpgradeSpine", new Vector2(0, -140), new Vector2(300, 380), PreviewPixelsPerUnit + 20f);
        popup.upgradeSpine.SkeletonDataAsset = LevelUpEffect();
        popup.upgradeSpine.AnimationName = "LevelUp";
        // The effect plays once per run and starts out inactive, so it must be activated before it
        // can be seen.
        popup.upgradeSpine.Loop = false;
        popup.upgradeSpine.SceneObject.SetActive(false);
        popup.txtName = Text(stage, "txtName", string.Empty, new Vector2(0, 200), new Vector2(380, 44), UIStyle.TitleSize - 4, TextAlign.MiddleCenter, bold: true);
        // The arrows get their handlers here. The unlock, upgrade and use buttons are only stored
        // in the popup's fields, with no handler passed to them in this method.
        popup.btPrevious = Arrow(stage, "btPrevious", "<", new Vector2(-195, 60), popup._OnPreviousButtonClicked);
        popup.btNext = Arrow(stage, "btNext", ">", new Vector2(195, 60), popup._OnNextButtonClicked);

        // Unlock spans x -140 to 140 in the same row as Use (-208 to -28) and Upgrade (-22 to
        // 198). It would cover both, so it has to be shown in place of the pair, not beside it.
        var unlock = PriceButton(stage, "btUnlock", "Unlock", new Vector2(0, -226), new Vector2(280, 76), LobbyPopupKit.PrimaryColor);
        popup.btUnlock = unlock.Button;
        popup.costUnlock = unlock.Price;
        // The alert is given the button's own size, so a change to one size needs the same change
        // in the other.
        popup.UnlockAlert = Alert(unlock.Button, new Vector2(280, 76));
        var up = PriceButton(stage, "btLvUp", "Upgrade", new Vector2(88, -226), new Vector2(220, 76), LobbyPopupKit.PrimaryColor);
        popup.btLvUp = up.Button;
        popup.costLvUp = up.Price;
        popup.UpgradeAlert = Alert(up.Button, new Vector2(220, 76));
        popup.btUse = LobbyPopupKit.Button(stage, "btUse", HeroLobbyPopup.UseText, new Vector2(-118, -226), new Vector2(180, 76), LobbyPopupKit.SecondaryColor);

        // The details: the stat block, then the skills.
        var details = Rect(window, "Details", new Vector2(374, -22), new Vector2(392, 516));
        UIBuilder.Box(details, Inset, UIStyle.ControlRadius).RaycastTarget = false;
        popup.InfoStats = StatBlock(details.Transform);
        Block(details.Transform, "Divider", new Vector2(0, 12), new Vector2(340, 2), UIStyle.PanelEdge, 1f);
        // The skill rows below are 104 px high and centred at y -82 and -194, which leaves 8 px
        // between them and 12 px to the panel's lower edge at -258.
        Caption(details.Transform, "SkillsCaption", "Skills", new Vector2(0, -8), new Vector2(340, 28), UIStyle.SmallSize, TextAlign.MiddleLeft, bold: true);
        (popup.IconPassive, popup.DescPassive) = Skill(details.Transform, "Passive", new Vector2(0, -82));
        (popup.IconActive, popup.DescActive) = Skill(details.Transform, "Active", new Vector2(0, -194));

        var dim = Color.FromBytes(70, 74, 92);
        // The preview and the name are the graphics that change colour for a locked hero, each
        // with its own dimmed colour.
        popup.lockingChangeColors =
        [
            Dimmer(popup.heroSpine, dim),
            Dimmer(popup.txtName, UIStyle.TextMuted),
        ];
        return frame.Root;
    }

    /// <summary>
    /// Makes a preview that is positioned by its feet. The pivot moves to the bottom centre and the
    /// position is then set again, so that it applies to the new pivot; a taller size grows upwards
    /// and the feet stay put.
    /// </summary>
    private static UISkeleton Skeleton(Transform parent, string name, Vector2 feet, Vector2 size, float pixelsPerUnit)
    {
        var rect = UIBuilder.Element(name, parent, Middle, feet, size);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = feet;
        var skeleton = rect.SceneObject.AddComponent<UISkeleton>();
        skeleton.PixelsPerUnit = pixelsPerUnit;
        skeleton.RaycastTarget = false;
        return skeleton;
    }

    private static Button Arrow(Transform parent, string name, string glyph, Vector2 position, Action onClick)
    {
        var button = UIBuilder.Button(parent, glyph, position, new Vector2(64, 64), onClick, name);
        // The cast relies on UIBuilder.Button using a RoundedBox as its target graphic; another
        // graphic type would throw here. The radius of 32 is half of 64, which makes the button a
        // circle.
        var box = (RoundedBox)button.TargetGraphic!;
        box.Color = Color.FromBytes(64, 74, 108);
        box.CornerRadius = 32f;
        box.OutlineColor = CardEdge;
        box.OutlineThickness = 2f;
        var caption = LobbyPopupKit.Caption(button);
        caption.Color = UIStyle.Text;
        caption.FontSize = UIStyle.TitleSize - 4;
        return button;
    }

    /// <summary>
    /// Builds four equal rows and hands their labels to the stat component: the current value as
    /// the return value, the gain through the out parameter.
    /// </summary>
    private static HeroInfoStatGUI StatBlock(Transform parent)
    {
        var block = Rect(parent, "InfoStats", new Vector2(0, 140), new Vector2(360, 220));
        var stats = block.SceneObject.AddComponent<HeroInfoStatGUI>();
        Label Row(string key, int index, out Label gain)
        {
            // Rows run downwards from 84 in steps of 54: 84, 30, -24, -78. At 46 px high they
            // leave 8 px between them, and the last ends at -101, inside the block's lower edge at
            // -110. A fifth row would not fit.
            var y = 84 - index * 54;
            Block(block.Transform, key + "Row", new Vector2(0, y), new Vector2(352, 46), Card, 10f);
            Caption(block.Transform, key + "Caption", key, new Vector2(-88, y), new Vector2(160, 40), UIStyle.SmallSize, TextAlign.MiddleLeft);
            var value = Text(block.Transform, key + "Value", "0", new Vector2(40, y), new Vector2(110, 40), UIStyle.BodySize, TextAlign.MiddleRight, bold: true);
            gain = Text(block.Transform, key + "Gain", string.Empty, new Vector2(140, y), new Vector2(74, 40), UIStyle.SmallSize, TextAlign.MiddleLeft, Gain, bold: true);
            return value;
        }
        stats.txtLevel = Row("Level", 0, out var levelGain);
        // Row always makes a gain label, but the level row has no use for one, so it is switched
        // off and not stored.
        levelGain.SceneObject.SetActive(false);
        stats.txtCurHP = Row("Health", 1, out stats.txtNextHP);
        stats.txtCurATK = Row("Attack", 2, out stats.txtNextATK);
        stats.txtCurAS = Row("Attack speed", 3, out stats.txtNextAS);
        return stats;
    }

    /// <summary>
    /// Builds one skill row and returns just the two parts that change with the hero. The key
    /// serves as the visible heading and as part of the object names.
    /// </summary>
    private static (Image Icon, Label Text) Skill(Transform parent, string key, Vector2 position)
    {
        var row = Rect(parent, key + "Skill", position, new Vector2(360, 104)).Transform;
        Block(row, "Back", Vector2.Zero, new Vector2(360, 104), Card, 12f, CardEdge);
        Block(row, "IconFrame", new Vector2(-128, 0), new Vector2(84, 84), Color.FromBytes(24, 28, 44), 16f);
        var icon = Picture(row, "Icon" + key, new Vector2(-128, 0), new Vector2(76, 76), null);
        Caption(row, "Kind", key, new Vector2(54, 34), new Vector2(230, 24), UIStyle.SmallSize - 2, TextAlign.MiddleLeft, RosterKit.Gold, bold: true);
        var text = Text(row, "Desc" + key, string.Empty, new Vector2(54, -10), new Vector2(230, 66), UIStyle.SmallSize - 2, TextAlign.UpperLeft);
        // Descriptions vary in length, so the text breaks into lines within its 230 px and does
        // not run out of the row.
        text.Wrap = TextWrap.Wrap;
        return (icon, text);
    }

    /// <summary>
    /// Adds the colour switcher to the graphic's own object and tells it which graphic to tint and
    /// the colour for the inactive state.
    /// </summary>
    private static ChangeGraphicColor Dimmer(Graphic graphic, Color dimmed) =>
        graphic.SceneObject.AddComponent<ChangeGraphicColor>(c =>
        {
            c.graphic = graphic;
            c.deactiveColor = dimmed;
        });

    // A badge: the portrait on a card, the shade and padlock of a locked hero, and the gold ring of the selected one.
    private static SceneObject BuildBadge()
    {
        var (root, view, card) = Cell<HeroLobbyItemView>("HeroBadge");
        var button = root.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UIStyle.ControlColors;
        view.btnSelect = button;
        Block(root.Transform, "Halo", Vector2.Zero, new Vector2(112, 112), Color.FromBytes(64, 76, 112), 56f);
        view.imgAvatar = Picture(root.Transform, "Avatar", Vector2.Zero, new Vector2(104, 104), null);
        // The padlock is a child of this shade, so showing or hiding the shade's object takes the
        // padlock with it.
        var shade = UIBuilder.Fill("Shadow", root.Transform);
        view.imgShadow = shade.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Shade;
            // The shade covers the badge without catching the pointer, so a locked hero can still
            // be selected.
            i.RaycastTarget = false;
        });
        Picture(shade.Transform, "Lock", new Vector2(0, 0), new Vector2(44, 44), Picture("LockIcon"));
        var ring = UIBuilder.Fill("Outline", root.Transform, -6f);
        // Created last so that the ring lies over the portrait and the shade. Sliced drawing keeps
        // its corners in shape when it is stretched to the badge's size.
        view.imgSelectOutline = ring.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Sliced("BadgeSelectRing", 32f);
            i.Type = ImageType.Sliced;
            i.RaycastTarget = false;
        });
        return root;
    }
}
