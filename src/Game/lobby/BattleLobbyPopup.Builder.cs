/*
 * Builds the chapter selection's object tree in code and hands its parts to a BattleLobbyPopup.
 * Build takes the window and popup from LobbyPopupKit and fills the left half, then the right; the
 * small helpers each make one kind of element, attach its component and return it for the popup's
 * fields and lists. No chapter data is read here: texts and pictures are placeholders until the
 * popup's UpdateChapterView fills them. The popup finds its cells by list position, so the order
 * in which they are added matters.
 */
using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>
/// The chapter selection at 1280 × 720: a 1100 × 600 panel. Left: "Chapter " + id over the chapter picture with
/// the paging buttons at its sides, the name and the wrapped description. Right: the enemies and captains rows, the
/// three difficulty toggles, the four reward cards, and the cost beside an energy bolt next to the wide Fight button.
/// </summary>
public static class BattleLobbyPopupBuilder
{
    public static readonly Vector2 Size = new(1100, 600);
    /// <summary>
    /// Only the height is chosen; the width follows as 16:9, here 248 × 16 / 9, about 441.
    /// </summary>
    public const float PictureHeight = 248f;
    public const float PortraitSize = 88f;
    /// <summary>
    /// The popup loops over the cells, not the data, so a chapter's fifth enemy would not be shown.
    /// The row offsets in BuildDetailSide are centred for these counts (1.5 is (4 - 1) / 2), so
    /// change both together.
    /// </summary>
    public const int EnemySlots = 4;
    public const int CaptainSlots = 3;
    public const int RewardSlots = 4;
    /// <summary>
    /// The position is the difficulty: the popup casts the index to ChapterDifficulty and stores it
    /// as the selected one, so reordering the captions would mislabel the toggles.
    /// </summary>
    public static readonly string[] DifficultyCaptions = ["Easy", "Medium", "Hard"];

    public const string EnergyIconKey = "LobbyIconEnergy";
    public const string LockIconKey = "LobbyIconLock";

    public static readonly Color InsetColor = Color.FromBytes(26, 30, 48);
    public static readonly Color ToggleOff = Color.FromBytes(54, 62, 92);
    public static readonly Color ToggleOn = UIStyle.Accent;

    /// <summary>
    /// The popup binds its listeners in OnStarted to the buttons its fields hold at that moment, so
    /// both sides must be built before it starts.
    /// </summary>
    public static SceneObject Build()
    {
        var frame = LobbyPopupKit.Create<BattleLobbyPopup>(nameof(BattleLobbyPopup), Size);
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        BuildChapterSide(window, popup);
        BuildDetailSide(window, popup);
        return frame.Root;
    }

    /// <summary>
    /// Positions with this anchor count from the parent's middle with y upwards, so the window
    /// spans -550 to 550 across and -300 to 300 in height.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static void BuildChapterSide(Transform window, BattleLobbyPopup popup)
    {
        // The middle of the left half: the 520 wide inset runs from -532 to -12.
        const float x = -272f;
        var inset = UIBuilder.Element("ChapterSide", window, Centre, new Vector2(x, 0), new Vector2(520, 560));
        UIBuilder.Box(inset, InsetColor, 14f).RaycastTarget = false;

        popup.ChapterIDText = LobbyPopupKit.Text(window, "ChapterIDText", "Chapter 1", Centre, new Vector2(x, 248), new Vector2(480, 40), UIStyle.BodySize, TextAlign.MiddleCenter);
        popup.ChapterIDText.Color = UIStyle.Accent;
        popup.ChapterIDText.Bold = true;

        // 16 more than the picture each way leaves a rim of 8 on every side.
        var frame = UIBuilder.Element("PictureFrame", window, Centre, new Vector2(x, 72), new Vector2(PictureHeight * 16f / 9f + 16, PictureHeight + 16));
        var frameBox = UIBuilder.Box(frame, Color.FromBytes(12, 14, 24), 12f);
        frameBox.OutlineColor = UIStyle.PanelEdge;
        frameBox.OutlineThickness = 2f;
        frameBox.RaycastTarget = false;
        // It gets no sprite here; the popup keeps it inactive until the chapter's picture has
        // loaded.
        var picture = UIBuilder.Element("ChapterImage", frame.Transform, Centre, Vector2.Zero, new Vector2(PictureHeight * 16f / 9f, PictureHeight)).SceneObject.AddComponent<Image>();
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        popup.ChapterImage = picture;

        // The buttons reach in to 212 from the picture's middle while the frame ends at about 228,
        // so they overlap its edges by some 16 units.
        popup.PreviousChapterButton = Pager(window, "PreviousChapterButton", "<", new Vector2(x - 238, 72));
        popup.NextChapterButton = Pager(window, "NextChapterButton", ">", new Vector2(x + 238, 72));

        popup.ChapterNameText = LobbyPopupKit.Text(window, "ChapterNameText", string.Empty, Centre, new Vector2(x, -108), new Vector2(480, 48), UIStyle.TitleSize, TextAlign.MiddleCenter);
        popup.ChapterNameText.Bold = true;
        popup.ChapterDescriptionText = LobbyPopupKit.Text(window, "ChapterDescriptionText", string.Empty, Centre, new Vector2(x, -196), new Vector2(460, 120), UIStyle.SmallSize, TextAlign.UpperCenter);
        popup.ChapterDescriptionText.Color = UIStyle.TextMuted;
    }

    /// <summary>
    /// The button's target graphic must be a RoundedBox, or the cast throws. The popup adds the
    /// paging listeners itself.
    /// </summary>
    private static Button Pager(Transform window, string name, string glyph, Vector2 position)
    {
        var button = UIBuilder.Button(window, glyph, position, new Vector2(52, 88), null, name);
        ((RoundedBox)button.TargetGraphic!).Color = UIStyle.Secondary;
        var caption = LobbyPopupKit.Caption(button);
        caption.FontSize = UIStyle.TitleSize;
        caption.Color = UIStyle.Text;
        return button;
    }

    private static void BuildDetailSide(Transform window, BattleLobbyPopup popup)
    {
        const float x = 272f;
        Heading(window, "EnemiesCaption", "Enemies", new Vector2(x, 258));
        // Offsets -168, -56, 56 and 168 put the cells at 104, 216, 328 and 440; a step of 112
        // leaves 24 between portraits 88 wide.
        for (var i = 0; i < EnemySlots; i++)
            popup.EnemyGUIItemLst.Add(Portrait(window, "Enemy" + i, new Vector2(x + (i - 1.5f) * 112f, 188), shadowWhenEmpty: true));
        Heading(window, "CaptainsCaption", "Captains", new Vector2(x, 118));
        // No silhouette is needed here, because the popup deactivates the whole cell when the
        // chapter has no captain for it.
        for (var i = 0; i < CaptainSlots; i++)
            popup.ChapterCaptainImageLst.Add(Portrait(window, "Captain" + i, new Vector2(x + (i - 1f) * 112f, 48), shadowWhenEmpty: false));

        var toggles = UIBuilder.Element("DifficultyBntLst", window, Centre, new Vector2(x, -36), new Vector2(510, 58));
        // Offsets -170, 0 and 170 leave 10 between toggles 160 wide.
        for (var i = 0; i < DifficultyCaptions.Length; i++)
            popup.DifficultyBntLst.Add(Difficulty(toggles.Transform, DifficultyCaptions[i], new Vector2((i - 1f) * 170f, 0)));
        // The popup listens to this group's toggleEvent, which passes the index of the difficulty.
        popup.DifficultyGroup = toggles.SceneObject.AddComponent<ToggleButtonGroup>();

        Heading(window, "RewardsCaption", "Rewards", new Vector2(x, -88));
        // A step of 124 leaves 12 between cards 112 wide; the popup hides the cards that have no
        // reward.
        for (var i = 0; i < RewardSlots; i++)
            popup.ChapterRewardGUILst.Add(RewardCard(window, "Reward" + i, new Vector2(x + (i - 1.5f) * 124f, -140)));

        // The cost box spans 37 to 187 and the Fight button 192 to 512, so widening either makes
        // them collide after 5 units.
        var cost = UIBuilder.Element("Cost", window, Centre, new Vector2(x - 160, -238), new Vector2(150, 64));
        UIBuilder.Box(cost, InsetColor, 14f).RaycastTarget = false;
        Icon(cost.Transform, EnergyIconKey, new Vector2(-40, 0), 44f);
        popup.EnergyRequireText = LobbyPopupKit.Text(cost.Transform, "EnergyRequireText", "0", Centre, new Vector2(22, 0), new Vector2(80, 48), UIStyle.TitleSize, TextAlign.MiddleCenter);
        popup.EnergyRequireText.Bold = true;

        var fight = LobbyPopupKit.Button(window, "FightButton", "Fight", new Vector2(x + 80, -238), new Vector2(320, 72), LobbyPopupKit.PrimaryColor);
        LobbyPopupKit.Caption(fight).FontSize = UIStyle.TitleSize;
        popup.FightButton = fight;
    }

    private static void Heading(Transform window, string name, string key, Vector2 position)
    {
        var label = LobbyPopupKit.Caption(window, name, key, Centre, position, new Vector2(460, 30), UIStyle.SmallSize, TextAlign.MiddleLeft);
        label.Color = UIStyle.TextMuted;
        label.Bold = true;
    }

    // A portrait in a round-cornered frame; an empty enemy slot turns into a black silhouette with a padlock.
    private static BaseCharacterInfoGUI Portrait(Transform window, string name, Vector2 position, bool shadowWhenEmpty)
    {
        var rect = UIBuilder.Element(name, window, Centre, position, new Vector2(PortraitSize, PortraitSize));
        var box = UIBuilder.Box(rect, InsetColor, 14f);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 2f;
        box.RaycastTarget = false;
        // 10 less than the cell leaves a rim of 5 around the portrait.
        var avatar = UIBuilder.Element("Avatar", rect.Transform, Centre, Vector2.Zero, new Vector2(PortraitSize - 10, PortraitSize - 10)).SceneObject.AddComponent<Image>();
        avatar.RaycastTarget = false;
        avatar.PreserveAspect = true;
        avatar.Sprite = LobbyPopupKit.LoadSprite("DefaultAvatar");
        var blocker = UIBuilder.Element("ItemBlocker", rect.Transform, Centre, Vector2.Zero, new Vector2(40, 40));
        Icon(blocker.Transform, LockIconKey, Vector2.Zero, 40f);
        blocker.SceneObject.SetActive(false);
        var gui = rect.SceneObject.AddComponent<BaseCharacterInfoGUI>();
        gui.Avatar = avatar;
        gui.ShadowHideAvatar = shadowWhenEmpty;
        gui.ItemBlocker = blocker.SceneObject;
        return gui;
    }

    private static ChapterDifficultyButton Difficulty(Transform row, string caption, Vector2 position)
    {
        var rect = UIBuilder.Element(caption, row, Centre, position, new Vector2(160, 56));
        // Unlike the other boxes here, this one keeps its raycast setting, since the toggle has to
        // be clickable.
        var box = UIBuilder.Box(rect, ToggleOff, 14f);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        var label = LobbyPopupKit.Caption(rect.Transform, "Caption", caption, Centre, Vector2.Zero, new Vector2(150, 50), UIStyle.BodySize, TextAlign.MiddleCenter);
        label.Bold = true;
        var toggle = rect.SceneObject.AddComponent<ToggleButton>();
        toggle.updateColor = true;
        // Box and caption change colour together, so the text stays readable on the accent colour.
        toggle.colorsUpdate =
        [
            new ColorUpdate { target = box, activeColor = ToggleOn, inActiveColor = ToggleOff },
            new ColorUpdate { target = label, activeColor = UIStyle.AccentText, inActiveColor = UIStyle.Text },
        ];
        // Anchored to the upper right corner and hidden at first; the popup passes the first-clear
        // reward to the cell through UpdateView.
        var key = UIBuilder.Element("RewardImage", rect.Transform, new Vector2(1f, 1f), new Vector2(10, 12), new Vector2(34, 34)).SceneObject.AddComponent<Image>();
        key.RaycastTarget = false;
        key.PreserveAspect = true;
        key.SceneObject.SetActive(false);
        var lockRect = UIBuilder.Element("Lock", rect.Transform, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(26, 26));
        Icon(lockRect.Transform, LockIconKey, Vector2.Zero, 26f);
        lockRect.SceneObject.SetActive(false);
        var button = rect.SceneObject.AddComponent<ChapterDifficultyButton>();
        button.ToggleBtn = toggle;
        button.RewardImage = key;
        button.LockIcon = lockRect.SceneObject;
        button.Caption = label;
        return button;
    }

    /// <summary>
    /// The popup fills the icon and the amount range per difficulty, so both start empty.
    /// </summary>
    private static ChapterRewardItemGUI RewardCard(Transform window, string name, Vector2 position)
    {
        var rect = UIBuilder.Element(name, window, Centre, position, new Vector2(112, 76));
        var box = UIBuilder.Box(rect, InsetColor, 12f);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        box.RaycastTarget = false;
        var icon = UIBuilder.Element("RewardImage", rect.Transform, Centre, new Vector2(0, 12), new Vector2(40, 40)).SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var amount = LobbyPopupKit.Text(rect.Transform, "RewardAmountText", string.Empty, new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(108, 26), UIStyle.SmallSize, TextAlign.MiddleCenter);
        amount.Bold = true;
        var gui = rect.SceneObject.AddComponent<ChapterRewardItemGUI>();
        gui.RewardImage = icon;
        gui.RewardAmountText = amount;
        return gui;
    }

    /// <summary>
    /// A missing sprite adds no image and the parent stays empty, so the popup still builds without
    /// its padlock or energy bolt.
    /// </summary>
    private static void Icon(Transform parent, string key, Vector2 offset, float size)
    {
        var sprite = LobbyPopupKit.LoadSprite(key);
        if (sprite is null) return;
        var image = UIBuilder.Element("Icon", parent, Centre, offset, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }
}
