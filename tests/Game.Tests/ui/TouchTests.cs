/*
 * Taps, drags and holds a simulated pointer to check who receives a press: world units with
 * colliders, listeners on UI rects, a touch phase receiver and the touch effect. Tests build a
 * scene in code, let a frame pass, then press, move or release through the runtime and compare
 * click counts, logged calls or pooled sparkles. WorldUnit and EffectLayer supply the shared
 * scenes, and Flying counts the sparkles in use. Press runs the listeners itself, so a call may be
 * logged without a Tick after it.
 */
using System.Numerics;
using Brennix.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

/// <summary>Click listeners, the touch listener's phases and the touch effect, on the headless 1280 × 720 screen.</summary>
public sealed class TouchTests : IDisposable
{
    /// <summary>
    /// Half of 1280 × 720, the screen point over the world origin and over a canvas element placed
    /// at zero.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>A unit with a one-unit box collider at the world origin (the screen's centre); counts its clicks.</summary>
    private static (ClickListener Listener, Func<int> Clicks) WorldUnit(string name, bool withRect = false)
    {
        // withRect gives the object a UIRect beside its collider, so a test can see which of the
        // two the listener picks.
        var obj = new SceneObject(name);
        if (withRect) obj.AddComponent<UIRect>();
        obj.AddComponent<BoxCollider>();
        var listener = obj.AddComponent<ClickListener>();
        var clicks = 0;
        listener.AddListener(() => clicks++);
        return (listener, () => clicks);
    }

    [Fact]
    public void A_collider_is_tested_before_a_rect_and_overlapping_world_listeners_all_fire()
    {
        var (first, firstClicks) = WorldUnit("Knight", withRect: true);
        var (_, secondClicks) = WorldUnit("Archer");
        Assert.NotNull(first.Hit2DCollider);
        // The object does have a UIRect; the property stays null because the collider was found
        // first.
        Assert.Null(first.RectTransform);

        _rt.Tap(Centre);
        // 300 pixels to the right lies outside both one-unit boxes, so the counts of 1 below also
        // prove that a miss is not counted.
        _rt.Tap(Centre + new Vector2(300, 0));

        Assert.Equal(1, firstClicks());
        // Both units sit at the origin, and neither uses up the tap: world listeners are not
        // sorted by depth.
        Assert.Equal(1, secondClicks());
    }

    [Fact]
    public void A_button_in_front_keeps_the_press_from_the_unit_behind_it()
    {
        var (_, clicks) = WorldUnit("Knight");
        var canvas = UIBuilder.Canvas("Popup");
        var buttonClicks = 0;
        UIBuilder.Button(canvas.Transform, "OK", Vector2.Zero, new Vector2(200, 80), () => buttonClicks++);
        _rt.Tick();

        _rt.Tap(Centre);

        Assert.Equal(1, buttonClicks);
        // The button covers the centre, where the unit also lies, so one tap is enough to show
        // that the press goes to the button and not on to the world.
        Assert.Equal(0, clicks());
    }

    /// <summary>
    /// The first three merely draw something over the unit; the last three handle the pointer and
    /// so must hold the press back.
    /// </summary>
    public enum Cover { Background, ClearPanel, Dim, Button, ScrollView, BlockingGroup }

    // Any picture in front used to refuse the press: a full-screen background, a clear panel or a dim layer
    // stopped every unit behind them. Only an element that handles the pointer refuses it now.
    [Theory]
    [InlineData(Cover.Background, 1)]
    [InlineData(Cover.ClearPanel, 1)]
    [InlineData(Cover.Dim, 1)]
    [InlineData(Cover.Button, 0)]
    [InlineData(Cover.ScrollView, 0)]
    [InlineData(Cover.BlockingGroup, 0)]
    public void A_unit_behind_a_picture_reacts_and_behind_a_pointer_handler_does_not(Cover cover, int expected)
    {
        var (_, clicks) = WorldUnit("Knight");
        var canvas = UIBuilder.Canvas("Lobby");
        var full = UIBuilder.Fill("Cover", canvas.Transform);
        switch (cover)
        {
            case Cover.Background:
                full.SceneObject.AddComponent<Image>();
                break;
            case Cover.ClearPanel:
                full.SceneObject.AddComponent<Image>().Color = Color.Clear;
                break;
            case Cover.Dim:
                full.SceneObject.AddComponent<Image>().Color = UIStyle.Backdrop;
                // Puts a panel on top of the dim layer at the tapped point, so two plain pictures
                // lie in front of the unit and the tap must still pass both.
                UIBuilder.Panel(full.Transform, Vector2.Zero, new Vector2(400, 300));
                break;
            case Cover.Button:
                // C# evaluates the left side first, so the Button is added before the Image that
                // becomes its target.
                full.SceneObject.AddComponent<Button>().TargetGraphic = full.SceneObject.AddComponent<Image>();
                break;
            case Cover.ScrollView:
                // The 600 × 400 list is centred, so the tap lands inside it.
                UIBuilder.ScrollList(full.Transform, Vector2.Zero, new Vector2(600, 400));
                break;
            case Cover.BlockingGroup:
                full.SceneObject.AddComponent<Image>().Color = UIStyle.Backdrop;
                // The picture is the same as in the Dim case; adding the CanvasGroup is what turns
                // the expected count from 1 to 0.
                full.SceneObject.AddComponent<CanvasGroup>();
                break;
        }
        _rt.Tick();

        _rt.Tap(Centre);

        Assert.Equal(expected, clicks());
    }

    // The game's own screens: every graphic they build that takes hits handles the pointer (a control, a list,
    // a layer that takes every touch), so what is merely drawn never hides the world from a tap.
    [Fact]
    public void The_game_screens_build_no_decorative_graphic_that_takes_hits()
    {
        var canvas = UIBuilder.Canvas("Services");
        PopupTemplates.BuildLoadingLayer(canvas.Transform).SetActive(true);
        PopupTemplates.BuildTwoButtonPopup(canvas.Transform).SceneObject.SetActive(true);
        PopupTemplates.BuildToast(canvas.Transform).SceneObject.SetActive(true);
        OtherModules.CommandSystem.CommandUI.Build(null);
        _rt.Tick();

        // Collects names instead of stopping at the first hit, so a failing run lists all
        // offending objects at once.
        var offenders = new List<string>();
        // Inactive objects are included, so parts of a screen that start hidden are checked too.
        foreach (var graphic in Objects.FindAll<Graphic>(includeInactive: true))
            if (graphic.RaycastTarget && !ClickListener.HandlesPointer(graphic.SceneObject))
                offenders.Add(graphic.SceneObject.Name);
        Assert.Empty(offenders);
    }

    [Fact]
    public void A_rect_listener_takes_a_press_on_itself_or_inside_it_but_not_under_another_element()
    {
        // Unlike a unit with a collider, a rect listener is blocked even by a plain picture in
        // front of it. The card spans x from 490 to 790 on screen, with the icon as its child at
        // 540 and the cover as a later sibling at 740.
        var canvas = UIBuilder.Canvas("Lobby");
        var card = UIBuilder.Element("Card", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        card.SceneObject.AddComponent<Image>();
        var icon = UIBuilder.Element("Icon", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(60, 60));
        icon.SceneObject.AddComponent<Image>();
        var listener = card.SceneObject.AddComponent<ClickListener>();
        var clicks = 0;
        listener.AddListener(() => clicks++);
        var cover = UIBuilder.Element("Cover", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(60, 60));
        cover.SceneObject.AddComponent<Image>();
        _rt.Tick();

        _rt.Tap(Centre);                        // on the card itself
        _rt.Tap(Centre + new Vector2(-100, 0)); // on its child
        _rt.Tap(Centre + new Vector2(100, 0));  // on another element in front
        _rt.Tap(Centre + new Vector2(500, 0));  // off the card

        Assert.NotNull(listener.RectTransform);
        // The first two taps count. The third lies within the card's bounds but hits the cover,
        // and the fourth, at x = 1140, is outside the card.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Writes the calls in the order they arrive. Moved entries carry the x position, so a test can
    /// tell which frame each came from.
    /// </summary>
    private sealed class PhaseLog : Component, ITouchListener
    {
        public readonly List<string> Calls = new();
        public void OnTouchBegin(TouchListener l) => Calls.Add("begin");
        public void OnTouchMoved(TouchListener l) => Calls.Add("moved " + l.position.X);
        public void OnTouchEnd(TouchListener l) => Calls.Add("end");
    }

    [Fact]
    public void The_receiver_hears_begin_then_moved_on_every_held_frame_then_end()
    {
        var obj = new SceneObject("Touch");
        var log = obj.AddComponent<PhaseLog>();
        var touch = obj.AddComponent<TouchListener>();
        _rt.Tick();

        _rt.Press(new Vector2(10, 10));
        _rt.Tick();
        _rt.Runtime.Input.SetPointerPosition(new Vector2(20, 10));
        _rt.Tick();
        _rt.Release(new Vector2(20, 10));

        Assert.Same(log, touch.ObjectListener);
        // Press yields "begin". The first tick yields "moved 10" although the pointer has not
        // shifted, since moved is sent for each held frame. Release yields "end" with no further
        // moved.
        Assert.Equal(new[] { "begin", "moved 10", "moved 20", "end" }, log.Calls);
        Assert.Equal(new Vector2(10, 10), touch.beginPosition);
        Assert.Equal(new Vector2(20, 10), touch.endPosition);
        Assert.Equal(TouchListener.TouchState.TOUCH_NONE, touch.touchState);
    }

    [Fact]
    public void Over_the_ui_an_end_is_not_reported_so_the_next_press_hears_moved_before_begin()
    {
        var canvas = UIBuilder.Canvas("HUD");
        var panel = UIBuilder.Element("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        panel.SceneObject.AddComponent<Image>();
        var obj = new SceneObject("Touch");
        var log = obj.AddComponent<PhaseLog>();
        obj.AddComponent<TouchListener>().IsOverGameObject = true;
        _rt.Tick();

        _rt.Press(new Vector2(100, 100));
        _rt.Tick();
        _rt.Runtime.Input.SetPointerPosition(Centre);
        _rt.Tick();
        _rt.Release(Centre);             // ends over the panel: not reported
        _rt.Tap(Centre);                 // a press over the panel: not reported either
        _rt.Press(new Vector2(50, 50));

        // Begin and end are held back over the panel, but moved is not. Since the end went
        // missing, the listener still counts as moving: the tap on the panel logs a second "moved
        // 640", and the last press logs "moved 50" before its own "begin".
        Assert.Equal(new[] { "begin", "moved 100", "moved 640", "moved 640", "moved 50", "begin" }, log.Calls);
    }

    // ---- the touch effect ------------------------------------------------------------------------

    private TouchEffectLayout EffectLayer(Vector2 size, int pictures = 3)
    {
        var canvas = UIBuilder.Canvas("Overlay");
        var layer = UIBuilder.Element("TouchLayer", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var icon = UIBuilder.Element("Icon", layer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        // These pictures do not take hits, so the effect cannot stand between the pointer and what
        // lies below it.
        var iconImage = icon.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        var deco = UIBuilder.Element("Deco", layer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24));
        var decoImage = deco.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        var square = UIBuilder.Element("Square", deco.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12));
        square.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        var sprites = new Sprite[pictures];
        for (var i = 0; i < pictures; i++) sprites[i] = Platform.Textures.LoadSprite($"touch/icon{i}.png");
        var effect = layer.SceneObject.AddComponent<TouchEffectLayout>(e =>
        {
            e.IconTouch = iconImage;
            e.IconSprites = sprites;
            e.DecoTemp = decoImage;
        });
        _rt.Tick();
        return effect;
    }

    /// <summary>
    /// decoArr holds all sparkles and decoQueue the idle ones; a sparkle in flight is recognised by
    /// its active object.
    /// </summary>
    private static int Flying(TouchEffectLayout e) => e.decoArr.Count(d => d.deco.SceneObject.ActiveSelf);

    [Fact]
    public void A_tap_shows_the_icon_and_a_burst_without_a_trail_and_the_sparkles_come_back()
    {
        var e = EffectLayer(new Vector2(1080, 720));
        Assert.Equal(7, e.decoArr.Count);
        Assert.Equal(7, e.decoQueue.Count);

        _rt.Tap(new Vector2(400, 300));
        Assert.True(e.IconTouch!.SceneObject.ActiveSelf);
        // One tap takes 3 sparkles out of the 7 in the pool.
        Assert.Equal(3, Flying(e));
        Assert.Equal(new Vector3(400, 300, 0), e.IconTouch.Transform.Position);
        _rt.Run(30);
        Assert.Equal(3, Flying(e));   // still the burst: no trail sparkle joined it

        _rt.Run(60);
        // By now, 90 frames after the tap, the burst has ended and its sparkles are back in the
        // queue, which is why the count of 7 is restored.
        Assert.Equal(0, Flying(e));
        Assert.False(e.IconTouch.SceneObject.ActiveSelf);
        Assert.Equal(7, e.decoQueue.Count);
    }

    [Fact]
    public void A_drag_beyond_the_threshold_leaves_a_trail()
    {
        var e = EffectLayer(new Vector2(1080, 720));
        _rt.Press(new Vector2(400, 300));
        // 3 / 96 = 0.03125 inch. The limit of 0.04375 inch equals 4.2 pixels at this density, so
        // the touch stays in its begun state.
        _rt.Runtime.Input.SetPointerPosition(new Vector2(403, 300));   // 3 px at 96 dpi: under 0.04375 inch
        _rt.Run(10);
        Assert.Equal(TouchEffectLayout.TouchState.TOUCH_BEGAN, e.touchState);
        // Nothing flies while the pointer is held still: the burst seen after a tap does not start
        // on the press.
        Assert.Equal(0, Flying(e));

        // 20 pixels from the start is about 0.21 inch, well over the limit, so the trail begins.
        _rt.Runtime.Input.SetPointerPosition(new Vector2(420, 300));
        _rt.Run(20);
        Assert.Equal(TouchEffectLayout.TouchState.TOUCH_MOVED, e.touchState);
        Assert.True(Flying(e) >= 2);
    }

    [Fact]
    public void A_portrait_layer_scales_the_effect_and_pictures_are_used_in_turn()
    {
        var e = EffectLayer(new Vector2(1080, 1920));
        Assert.Equal(2.4f, e.rateSize, 4);

        var used = new List<Sprite?>();
        for (var i = 0; i < 4; i++)
        {
            _rt.Tap(new Vector2(640, 360));
            // The sprite is read right after the tap, before the next one can replace it.
            used.Add(e.IconTouch!.Sprite);
            _rt.Run(50);
            // The icon ends at 1.5 times the layer's rate: 2.4 * 1.5 = 3.6.
            if (i == 0) Assert.Equal(3.6f, e.IconTouch.Transform.LocalScale.X, 3);
        }
        // Four taps on three pictures show the wrap-around: the fourth tap uses picture 0 again.
        Assert.Equal(new[] { e.IconSprites![0], e.IconSprites[1], e.IconSprites[2], e.IconSprites[0] }, used);
    }

    [Fact]
    public void More_sparkles_in_flight_than_in_the_pool_are_cloned_and_then_pooled()
    {
        var e = EffectLayer(new Vector2(1080, 720));
        // The taps follow each other without a wait, so no sparkle lands in between. Four bursts
        // need 4 * 3 = 12, and the pool starts with 7, so 5 must be cloned.
        for (var i = 0; i < 4; i++)
        {
            _rt.Tap(new Vector2(100 + i * 100, 300));
        }
        Assert.Equal(12, Flying(e));
        Assert.Equal(12, e.decoArr.Count);
        _rt.Run(90);
        // Clones join the queue when they land instead of being destroyed, so the pool stays at
        // 12.
        Assert.Equal(12, e.decoQueue.Count);
        Assert.Equal(0, Flying(e));
    }
}
