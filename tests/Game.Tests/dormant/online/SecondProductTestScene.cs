/*
 * Builds a scene with the racing product's screen pieces on one canvas and wires them together so
 * they can be used by hand or from code. Build creates the object and runs BuildAll, which adds
 * the camera and canvas first and then each group under the canvas root. The public fields hold
 * the finished pieces. Several steps depend on earlier ones: the bar must exist before its buttons
 * bind to it, the cards and marker before the roller, and the toast's label before it is shown.
 * Components that read their settings on waking are added to inactive objects and switched on
 * last.
 */
using System.Numerics;
using Brennix.Sablecourt.UI;
using Brennix.Sablecourt.UIWallet;
using Brennix.Sablecourt.Utilities;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.UI;
using SablecourtToast = Brennix.Sablecourt.ToastPopup;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>A card of the scene's ring: what the roller collects under its layout.</summary>
public sealed class RingCard : Component;

/// <summary>
/// The test-only scene of the racing product's screen pieces: the header with its quick-navigation bar, a ring of
/// eight numbered cards under a focus roller, a straight and a circular stat bar, a copy button, a text picker, a
/// toast and a small skeleton kept over a UI frame.
/// </summary>
public sealed class SecondProductTestScene
{
    public const string Name = "SecondProductTest";
    public const float RollTime = 2f;
    /// <summary>
    /// Distance from RingCentre to the middle of each card, in canvas units.
    /// </summary>
    public const float RingRadius = 170f;
    public static readonly Vector2 RingCentre = new(-330, -40);

    /// <summary>
    /// The fields marked null! are filled by BuildAll, so they can be used only on an instance that
    /// came from Build; a plain new leaves them null.
    /// </summary>
    public TopHeader Header = null!;
    public QuickNavUI Nav = null!;
    public FocusRollItemLayout Roller = null!;
    public SceneObject Marker = null!;
    public Button RollButton = null!;
    public StatSlider Straight = null!, Circle = null!;
    /// <summary>
    /// The one value behind both stat bars. Change clamps it and redraws them, whereas writing the
    /// field directly updates neither.
    /// </summary>
    public int StatValue = 60;
    public const int StatMax = 100;
    public Label Address = null!, Picked = null!;
    public CopyToClipBoardButton Copy = null!;
    public readonly List<TextSelect> Picks = [];
    public SablecourtToast Toast = null!;
    public UIRect ModelFrame = null!;
    public Transform3DToParentUI Placement = null!;
    /// <summary>
    /// The fixed seed makes the ROLL button pick the same sequence of cards in each new scene.
    /// </summary>
    public readonly Random Dice = new(7);

    public static SecondProductTestScene Build()
    {
        var s = new SecondProductTestScene();
        s.BuildAll();
        return s;
    }

    /// <summary>Rolls the marker to a card in the scene's roll time.</summary>
    public void Roll(int card) => Roller.PlayRollFocus(card, RollTime);

    /// <summary>
    /// The camera is created before BuildModel, whose placement component is activated at once and
    /// needs a camera to map the frame to world space. The header is shown only after its title,
    /// balance, wallet and navigation objects are assigned.
    /// </summary>
    private void BuildAll()
    {
        new SceneObject("Camera").AddComponent<CameraView>();
        var canvas = UIBuilder.Canvas("SecondProductCanvas");
        var root = canvas.Transform;
        canvas.SceneObject.AddComponent<PopupManager>().toastPopup = PopupTemplates.BuildToast(root);
        BuildHeader(root);
        BuildRing(root);
        BuildStats(root);
        BuildUtilities(root);
        BuildModel(root);
        Header.Show(null, null, true);
        // Show flips the bar's state, so the result here depends on how Header.Show left it.
        // Swapping these two calls or adding another Show changes what is visible at the start.
        Nav.Show();
    }

    /// <summary>
    /// Makes a normal button and then shrinks its caption, so narrow buttons can hold their text. A
    /// button without a label is returned unchanged.
    /// </summary>
    private static Button Small(Transform parent, string caption, Vector2 at, Vector2 size, Action onClick)
    {
        var b = UIBuilder.Button(parent, caption, at, size, onClick);
        var label = b.SceneObject.GetComponentInChildren<Label>();
        if (label.Exists()) label.FontSize = UIStyle.SmallSize;
        return b;
    }

    private void BuildHeader(Transform root)
    {
        var bar = UIBuilder.Element("TopHeader", root, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(1240, 64));
        UIBuilder.Box(bar, UIStyle.Panel, UIStyle.ControlRadius, shadow: true);
        Header = bar.SceneObject.AddComponent<TopHeader>();
        Header.TitleText = UIBuilder.Label(bar.Transform, "Screen pieces", UIStyle.TitleSize, TextAlign.MiddleCenter, "Title");
        Small(bar.Transform, "Back", new Vector2(-560, 0), new Vector2(100, 44), Header.OnBackClicked);
        // Nav is still null here, so the call is wrapped in a lambda that reads the field on
        // click. Passing Nav.Show directly would fail while the header is being built.
        Small(bar.Transform, "Menu", new Vector2(-450, 0), new Vector2(100, 44), () => Nav.Show());
        var balance = UIBuilder.Element("Balance", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(170, 44));
        UIBuilder.Box(balance, UIStyle.PanelInset, UIStyle.ControlRadius);
        UIBuilder.Label(balance.Transform, "3,480 coins", UIStyle.SmallSize, TextAlign.MiddleCenter);
        Header.AccountBalance = balance.SceneObject;
        var wallet = UIBuilder.Element("Wallet", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-200, 0), new Vector2(110, 44));
        UIBuilder.Box(wallet, UIStyle.Secondary, UIStyle.ControlRadius);
        UIBuilder.Label(wallet.Transform, "Wallet", UIStyle.SmallSize, TextAlign.MiddleCenter);
        Header.WalletButton = wallet.SceneObject;

        var nav = UIBuilder.Element("QuickNav", bar.Transform, new Vector2(0.5f, 0f), new Vector2(0, -34), new Vector2(1240, 52));
        UIBuilder.Box(nav, UIStyle.PanelInset, UIStyle.ControlRadius);
        Header.QuickNav = nav.SceneObject;
        Nav = nav.SceneObject.AddComponent<QuickNavUI>();
        // These method references bind to the Nav instance at this point, so the array must come
        // after Nav is assigned.
        var operations = new (string Caption, Action Run)[]
        {
            ("Home", Nav.ToHome), ("Stable", Nav.ToStable), ("History", Nav.ToHistory), ("Market", Nav.ToDogMarket),
            ("Food", Nav.ToFoodShop), ("Boxes", Nav.ToBoxShop), ("Spend", Nav.ToSpending), ("Wallet", Nav.ToWallet),
            ("Cup", Nav.ToTournament), ("Lock", Nav.ToLock), ("Bet", Nav.ToBet), ("Tasks", Nav.ToMissions),
            ("Friends", Nav.ToFriends), ("Race", Nav.ToRace),
        };
        // Fourteen buttons, 88 apart, run from -572 to -572 + 88 * 13 = 572, so the row is
        // centred. At 82 wide they leave gaps of 6 and end at 613, inside the bar's half width of
        // 620. Another button needs a new start and step.
        for (var i = 0; i < operations.Length; i++)
            Small(nav.Transform, operations[i].Caption, new Vector2(-572 + 88 * i, 0), new Vector2(82, 40), operations[i].Run);
    }

    private void BuildRing(Transform root)
    {
        var panel = UIBuilder.Element("RingPanel", root, new Vector2(0.5f, 0.5f), RingCentre + new Vector2(0, -10), new Vector2(500, 500));
        UIBuilder.Box(panel, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        // The ring has no size of its own; it serves as the centre from which the cards, the
        // marker and the roll button are placed.
        var ring = UIBuilder.Element("Ring", root, new Vector2(0.5f, 0.5f), RingCentre, Vector2.Zero);
        var cards = new SceneObject("Cards", ring.Transform);
        cards.AddComponent<UIRect>();
        for (var i = 0; i < 8; i++)
        {
            // Clockwise from the top, one card a sector of the roller.
            var angle = MathF.PI / 180f * (90f - 45f * i - 22.5f);
            // Card 0 is at 67.5 degrees, about (65, 157), just right of the top. Card 3 is at
            // -67.5 degrees, about (65, -157), which is 157.5 degrees clockwise from the top, the
            // middle of the roller's fourth sector. Changing the order or the half-sector shift
            // would put the cards out of step with the roller's angle.
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * RingRadius;
            var card = UIBuilder.Element("Card" + i, cards.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(76, 96));
            var box = UIBuilder.Box(card, UIStyle.PanelInset, 10f);
            box.OutlineColor = UIStyle.PanelEdge;
            box.OutlineThickness = 2f;
            UIBuilder.Label(card.Transform, i.ToString(), UIStyle.TitleSize, TextAlign.MiddleCenter, "Number");
            // The roller collects items by this component, so a card without it would not be part
            // of the ring.
            card.SceneObject.AddComponent<RingCard>();
        }
        // The marker is 16 larger than a card in both directions, so its rim shows 8 outside the
        // card on each side. It starts hidden and is shown by the roller when a roll begins.
        var marker = UIBuilder.Element("Marker", ring.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92, 112));
        var rim = UIBuilder.Box(marker, Color.Clear, 14f);
        rim.OutlineColor = Color.FromBytes(250, 200, 40);
        rim.OutlineThickness = 6f;
        Marker = marker.SceneObject;
        Marker.SetActive(false);

        var rollerObj = new SceneObject("Roller", ring.Transform);
        // Kept inactive until the layout and the marker are assigned, so the roller does not wake
        // without them.
        rollerObj.SetActive(false);
        Roller = rollerObj.AddComponent<FocusRollItemLayout>();
        Roller.itemLayout = cards;
        Roller.focusRate = Marker;
        rollerObj.SetActive(true);
        // The 8 must agree with the number of cards built above and with Dice.Next(8), which
        // yields 0 to 7; the roller refuses an item outside its ring.
        Roller.SetActiveObjects<RingCard>(8);
        RollButton = UIBuilder.Button(ring.Transform, Localization.To("ROLL"), Vector2.Zero, new Vector2(140, 60), () => Roll(Dice.Next(8)));
    }

    /// <summary>
    /// Builds a RichLabel by hand because the stat bars and TextSelect work with that type, while
    /// UIBuilder.Label returns a Label.
    /// </summary>
    private static RichLabel Rich(Transform parent, string name, Vector2 at, Vector2 size, float fontSize, TextAlign align)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), at, size);
        var label = rect.SceneObject.AddComponent<RichLabel>();
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = UIStyle.Text;
        return label;
    }

    private void BuildStats(Transform root)
    {
        var panel = UIBuilder.Element("Stats", root, new Vector2(0.5f, 0.5f), new Vector2(270, 120), new Vector2(640, 250));
        UIBuilder.Box(panel, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        UIBuilder.Label(panel.Transform, "Speed", UIStyle.BodySize, TextAlign.MiddleLeft, "Caption").RectTransform.OffsetMin = new Vector2(24, 120);

        // This bar's component sits on the panel itself, and the circular one gets its own object
        // below, so each StatSlider keeps separate references.
        Straight = panel.SceneObject.AddComponent<StatSlider>();
        Straight.StraightSlider = UIBuilder.Slider(panel.Transform, new Vector2(-70, 60), 320, 0f);
        // The slider only displays a value; with input switched off, dragging cannot make it
        // differ from StatValue.
        Straight.StraightSlider.Interactable = false;
        Straight.StatText = Rich(panel.Transform, "Value", new Vector2(150, 60), new Vector2(100, 40), UIStyle.BodySize, TextAlign.MiddleLeft);
        Straight.BonusStatText = Rich(panel.Transform, "Bonus", new Vector2(240, 60), new Vector2(100, 40), UIStyle.BodySize, TextAlign.MiddleLeft);
        Straight.BonusStatText.Color = UIStyle.Accent;
        // Adds the maximum to the text, so the start value reads "60/100". The circular bar leaves
        // this off and shows "60".
        Straight.IsShowMaximumStat = true;

        var ringObj = new SceneObject("CircleStat", panel.Transform);
        ringObj.AddComponent<UIRect>();
        Circle = ringObj.AddComponent<StatSlider>();
        // The same sprite is laid twice at the same place and size: this dimmer copy stays whole
        // as the track, and the filled copy made after it covers the part that FillAmount gives.
        var back = UIBuilder.Element("CircleBack", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(-190, -50), new Vector2(110, 110));
        var ringSprite = LobbyScreenKit.LoadSprite("BadgeSelectRing");
        back.SceneObject.AddComponent<Image>(i => { i.Sprite = ringSprite; i.Color = UIStyle.Track; });
        var fill = UIBuilder.Element("CircleFill", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(-190, -50), new Vector2(110, 110));
        var image = fill.SceneObject.AddComponent<Image>();
        image.Sprite = ringSprite;
        image.Type = ImageType.Filled;
        image.Color = UIStyle.Secondary;
        // With no StraightSlider set, this StatSlider fills the image at once, while the straight
        // bar glides to its new value.
        Circle.CircleSlider = image;
        Circle.StatText = Rich(panel.Transform, "CircleValue", new Vector2(-190, -50), new Vector2(110, 40), UIStyle.BodySize, TextAlign.MiddleCenter);
        Circle.BonusStatText = Rich(panel.Transform, "CircleBonus", new Vector2(-90, -50), new Vector2(100, 40), UIStyle.BodySize, TextAlign.MiddleLeft);
        Circle.BonusStatText.Color = UIStyle.Accent;

        UIBuilder.Button(panel.Transform, "+10", new Vector2(80, -50), new Vector2(110, 56), () => Change(10));
        UIBuilder.Button(panel.Transform, "-10", new Vector2(210, -50), new Vector2(110, 56), () => Change(-10));
        Straight.ShowBonusStat(12);
        Circle.ShowBonusStat(5);
        // A change of 0 leaves the value alone and pushes the starting 60 into both bars. It comes
        // last because the sliders and labels it writes to must already be assigned.
        Change(0);
    }

    /// <summary>
    /// Clamping keeps the value between 0 and StatMax, so +10 at 100 and -10 at 0 change nothing.
    /// Both bars are then drawn from the same number.
    /// </summary>
    private void Change(int by)
    {
        StatValue = Math.Clamp(StatValue + by, 0, StatMax);
        Straight.UpdateStat(StatValue, StatMax);
        Circle.UpdateStat(StatValue, StatMax);
    }

    private void BuildUtilities(Transform root)
    {
        var panel = UIBuilder.Element("Utilities", root, new Vector2(0.5f, 0.5f), new Vector2(120, -170), new Vector2(340, 300));
        UIBuilder.Box(panel, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        var address = UIBuilder.Element("Address", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(-62, 112), new Vector2(196, 48));
        Address = UIBuilder.Label(address.Transform, "0x7A3F…C19E", UIStyle.BodySize, TextAlign.MiddleLeft);
        var copy = UIBuilder.Element("Copy", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 112), new Vector2(112, 48));
        // The copy component is not a Button, so its box is made a raycast target to receive the
        // pointer. The pick entries below need the same.
        UIBuilder.Box(copy, UIStyle.Secondary, UIStyle.ControlRadius).RaycastTarget = true;
        UIBuilder.Label(copy.Transform, Localization.To("COPY"), UIStyle.SmallSize, TextAlign.MiddleCenter);
        Copy = copy.SceneObject.AddComponent<CopyToClipBoardButton>();
        // The copied text is taken from this label when the button is used; without it the copy
        // does nothing and onCopied is not raised.
        Copy.textComponent = Address;

        Picked = UIBuilder.Label(panel.Transform, "Network: none", UIStyle.SmallSize, TextAlign.MiddleCenter, "Picked");
        Picked.RectTransform.OffsetMax = new Vector2(0, -70);
        Picked.RectTransform.OffsetMin = new Vector2(0, 180);
        string[] names = ["BSC", "ETH", "TRON"];
        for (var i = 0; i < names.Length; i++)
        {
            // Three entries at -105, 0 and 105, each 96 wide, leave gaps of 9.
            var entry = UIBuilder.Element("Pick" + i, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(-105 + 105 * i, -10), new Vector2(96, 48));
            UIBuilder.Box(entry, UIStyle.PanelInset, UIStyle.ControlRadius).RaycastTarget = true;
            Rich(entry.Transform, "Text", Vector2.Zero, new Vector2(96, 48), UIStyle.SmallSize, TextAlign.MiddleCenter).Text = names[i];
            var pick = entry.SceneObject.AddComponent<TextSelect>();
            // Picking passes the entry's own text to the listener and hides that entry, so each
            // network can be chosen once unless the object is activated again.
            pick.onSelect.AddListener(text => Picked.Text = "Network: " + text);
            Picks.Add(pick);
        }

        // The starter lives on the button's own object, which does not exist until the button is
        // made. The lambda captures this variable and so sees the component assigned two lines
        // later.
        QRScannerStarter? starter = null;
        var scan = UIBuilder.Button(panel.Transform, "Scan", new Vector2(-80, -100), new Vector2(140, 56), () => starter?.StartScan());
        starter = scan.SceneObject.AddComponent<QRScannerStarter>();

        var toastObj = UIBuilder.Element("SablecourtToast", root, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(420, 56));
        UIBuilder.Box(toastObj, UIStyle.Backdrop, UIStyle.ControlRadius);
        // Hidden before the toast component is added, so the scene opens without an empty toast;
        // Show makes it appear.
        toastObj.SceneObject.SetActive(false);
        Toast = toastObj.SceneObject.AddComponent<SablecourtToast>();
        Toast.ContentText = UIBuilder.Label(toastObj.Transform, "", UIStyle.BodySize, TextAlign.MiddleCenter);
        UIBuilder.Button(panel.Transform, Localization.To("TOAST"), new Vector2(80, -100), new Vector2(140, 56), () => Toast.Show("A toast for one second"));
        // Links two pieces: a successful copy raises the toast. The lambda reads Toast when the
        // event fires.
        Copy.onCopied.AddListener(() => Toast.Show("Copied"));
    }

    private void BuildModel(Transform root)
    {
        var frame = UIBuilder.Element("ModelFrame", root, new Vector2(0.5f, 0.5f), new Vector2(450, -170), new Vector2(260, 300));
        var rim = UIBuilder.Box(frame, Color.Clear, UIStyle.PanelRadius);
        rim.OutlineColor = UIStyle.PanelEdge;
        rim.OutlineThickness = 3f;
        ModelFrame = frame;
        var model = new SceneObject("Model", frame.Transform);
        // The model stays off until its skeleton, depth and placement settings are all in place;
        // the last line of the method turns it on and so places it.
        model.SetActive(false);
        // The depth of 10 lies between the camera's clip planes, so the placement keeps it; a
        // depth outside them would be replaced by one far from the camera.
        model.Transform.Position = new Vector3(0, 0, 10f);
        model.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = LobbyScreenKit.LoadSkeleton("Hero1Spine");
            s.AnimationName = "Idle";
        });
        Placement = model.AddComponent<Transform3DToParentUI>();
        Placement.isSetLocalPositionUI = true;
        Placement.isPercentUI = true;
        // As a share of the frame from its bottom left corner this is halfway across and a tenth
        // of the way up: (130, 30) in the 260 by 300 frame. The skeleton's origin is put there.
        Placement.localPositionUI = new Vector2(0.5f, 0.1f);
        model.SetActive(true);
    }
}
