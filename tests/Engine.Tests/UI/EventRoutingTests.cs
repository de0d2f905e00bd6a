/*
 * Checks how pointer input finds its way to UI elements, and how clipping, sorting and group
 * settings shape both hits and drawing. Each test creates a UIFixture, places elements under its
 * root, then drives the pointer with Press, Move, Release or Click. Results are read from click
 * lists, from ray casts, from button states or from the draw list that Draw returns. Elements
 * placed with At have their lower left corner at the given point, so a test can pick points by
 * plain arithmetic.
 */
using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Makes a button of 100 by 50 that adds its name to the shared list on each click, so the list
    /// shows both which buttons fired and how often. A button at (0, 0) has its middle at (50, 25).
    /// </summary>
    private static Button MakeButton(Transform parent, string name, float x, float y, List<string> clicks)
    {
        var button = UIFixture.Boxed<Button>(UIFixture.At(parent, name, x, y, 100, 50));
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_click_goes_to_the_button_released_over_the_one_pressed()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        MakeButton(ui.Root, "a", 0, 0, clicks);
        MakeButton(ui.Root, "b", 200, 0, clicks);

        ui.Click(new Vector2(50, 25));
        Assert.Equal(["a"], clicks);

        // Down on a, up on b: neither.
        clicks.Clear();
        ui.Press(new Vector2(50, 25));
        // Button b spans X 200 to 300, so this point is in its middle.
        ui.Move(new Vector2(250, 25));
        ui.Release(new Vector2(250, 25));
        Assert.Empty(clicks);

        // Down on a, out and back over a: a.
        ui.Press(new Vector2(50, 25));
        ui.Move(new Vector2(250, 25));
        ui.Move(new Vector2(60, 25));
        ui.Release(new Vector2(60, 25));
        Assert.Equal(["a"], clicks);
    }

    [Fact]
    public void The_click_reaches_the_nearest_handler_above_the_hit_graphic()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var button = MakeButton(ui.Root, "button", 0, 0, clicks);
        var icon = UIBuilder.Fill("icon", button.Transform, 10f);
        // The icon draws over the button and takes the hit, but has no click handler. The search
        // must go on to its parent, the button.
        icon.SceneObject.AddComponent<RoundedBox>();
        ui.Click(new Vector2(50, 25));
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Ray_cast_lists_hits_front_most_first_and_honours_groups_and_raycast_flags()
    {
        using var ui = new UIFixture();
        var back = UIFixture.At(ui.Root, "back", 0, 0, 200, 200);
        back.SceneObject.AddComponent<RoundedBox>();
        var group = UIFixture.At(ui.Root, "group", 0, 0, 200, 200);
        var groupBox = group.SceneObject.AddComponent<RoundedBox>();
        var canvasGroup = group.SceneObject.AddComponent<CanvasGroup>();
        var inner = UIFixture.At(group.Transform, "inner", 10, 10, 50, 50);
        inner.SceneObject.AddComponent<RoundedBox>();
        var passThrough = UIFixture.At(ui.Root, "label", 0, 0, 200, 200);
        passThrough.SceneObject.AddComponent<Label>().Text = "not a target";

        var hits = new List<UIRaycastHit>();
        // The point lies inside all four elements, so only their settings and order decide what is
        // listed.
        var point = new Vector2(20, 20);
        ui.Events.RaycastAll(point, hits);
        // Hits come in the reverse of drawing order: the child before its parent, and that before
        // the earlier sibling. The label was added last and covers the point, yet is not listed,
        // because a label does not take hits here.
        Assert.Equal(["inner", "group", "back"], hits.Select(h => h.SceneObject.Name));

        // Turning this off on the group hides its own box and everything below it from ray casts.
        // The list is reused, so the call must replace the earlier hits.
        canvasGroup.BlocksRaycasts = false;
        ui.Events.RaycastAll(point, hits);
        Assert.Equal(["back"], hits.Select(h => h.SceneObject.Name));

        canvasGroup.BlocksRaycasts = true;
        // Reaches the same result by other means: the group's box opts out on its own, and the
        // inner one is inactive.
        groupBox.RaycastTarget = false;
        inner.SceneObject.SetActive(false);
        ui.Events.RaycastAll(point, hits);
        Assert.Equal(["back"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Nested_canvases_sort_by_their_order_when_they_override_it()
    {
        using var ui = new UIFixture();
        var top = UIFixture.MakeCanvas("top", 5);
        var topBox = UIBuilder.Fill("topBox", top.Transform);
        topBox.SceneObject.AddComponent<RoundedBox>();

        // Built after the top canvas but drawn below it: order 0 < 5.
        var low = UIBuilder.Fill("lowBox", ui.Root);
        low.SceneObject.AddComponent<RoundedBox>();

        // A nested canvas that overrides sorting comes above both; one that does not stays in its parent's place.
        var nested = UIBuilder.Fill("nested", ui.Root);
        nested.SceneObject.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = 10; });
        var nestedBox = UIBuilder.Fill("nestedBox", nested.Transform);
        nestedBox.SceneObject.AddComponent<RoundedBox>();
        var plain = UIBuilder.Fill("plain", ui.Root);
        // The order of 99 must have no effect, since this canvas does not override sorting. If it
        // counted, this box would come before all the others.
        plain.SceneObject.AddComponent<Canvas>(c => c.SortingOrder = 99);
        var plainBox = UIBuilder.Fill("plainBox", plain.Transform);
        plainBox.SceneObject.AddComponent<RoundedBox>();

        var hits = new List<UIRaycastHit>();
        ui.Events.RaycastAll(new Vector2(640, 360), hits);
        // Orders decide first: 10, then 5, then 0. Between the two boxes at 0, the later sibling
        // is in front.
        Assert.Equal(["nestedBox", "topBox", "plainBox", "lowBox"], hits.Select(h => h.SceneObject.Name));

        // Drawing follows the same order: back to front after sorting.
        var list = ui.Draw();
        var orders = new List<int>();
        foreach (var item in list.Items) orders.Add(item.Order);
        Assert.Equal([0, 0, 5, 10], orders);
    }

    [Fact]
    public void A_drag_in_a_scroll_list_moves_the_content_and_does_not_click_the_row()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var list = UIBuilder.ScrollList(ui.Root, Vector2.Zero, new Vector2(400, 300));
        for (var i = 0; i < 20; i++)
        {
            var row = UIBuilder.ListRow(list, "row " + i);
            // Declared inside the loop so each handler keeps its own name. A handler that used the
            // loop variable itself would see its final value, 20.
            var name = "row" + i;
            row.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        }
        // Without inertia the content stays where the drag leaves it, so its position can be
        // compared with the pointer's travel.
        list.Inertia = false;
        ui.Tick();
        var content = list.Content!;
        var start = content.AnchoredPosition;
        // 1 stands for the top of the list; scrolling down lowers the value.
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);

        var at = new Vector2(640, 400);
        ui.Press(at);
        ui.Move(at + new Vector2(0, 30));
        ui.Move(at + new Vector2(0, 120));
        ui.Release(at + new Vector2(0, 120));

        Assert.Empty(clicks);
        // The content follows the whole pointer travel of 120, including the first move of 30. It
        // goes up, which shows rows further down.
        Assert.Equal(start.Y + 120, content.AnchoredPosition.Y, 1);
        Assert.True(list.VerticalNormalizedPosition < 1f);

        // A plain click on a row still clicks it.
        ui.Click(at);
        // Only the number of clicks is checked, because which row lies under the point depends on
        // how far the drag moved the list.
        Assert.Single(clicks);
    }

    [Fact]
    public void Scroll_wheel_moves_the_list_and_elastic_pull_springs_back()
    {
        using var ui = new UIFixture();
        var list = UIBuilder.ScrollList(ui.Root, Vector2.Zero, new Vector2(400, 300));
        for (var i = 0; i < 20; i++) UIBuilder.ListRow(list, "row " + i);
        ui.Tick();
        var content = list.Content!;
        var start = content.AnchoredPosition.Y;

        ui.Input.SetPointerPosition(new Vector2(640, 360));
        // A negative wheel step scrolls down, so the content moves up by the sensitivity for each
        // of the two steps.
        ui.Input.AddScroll(new Vector2(0, -2));
        ui.Tick();
        Assert.Equal(start + 2 * list.ScrollSensitivity, content.AnchoredPosition.Y, 1);

        // Pull the top of the list down past its edge; once let go it returns to the top.
        list.VerticalNormalizedPosition = 1f;
        var top = content.AnchoredPosition.Y;
        ui.Press(new Vector2(640, 360));
        ui.Move(new Vector2(640, 300));
        ui.Move(new Vector2(640, 200));
        Assert.True(content.AnchoredPosition.Y < top);
        // The pointer travels 360 - 200 = 160 downwards past the top edge. The content must
        // follow, but by less than that.
        Assert.True(content.AnchoredPosition.Y > top - 160, "the pull past the edge is damped");
        ui.Release(new Vector2(640, 200));
        // The spring needs time to bring the content back, so many frames pass before the position
        // is compared with the top.
        ui.Run(120);
        Assert.Equal(top, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Pointer_over_UI_and_the_global_block()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        MakeButton(ui.Root, "a", 0, 0, clicks);
        ui.Input.SetPointerPosition(new Vector2(10, 10));
        ui.Tick();
        Assert.True(ui.Events.IsPointerOverUI());
        ui.Input.SetPointerPosition(new Vector2(600, 600));
        // No tick runs after the pointer is moved, so the answer must come from the present
        // position and not from the last frame.
        Assert.False(ui.Events.IsPointerOverUI());

        // InputBlocked and Enabled are tried one at a time, and each alone must stop the click.
        // The single entry at the end shows that blocked clicks are dropped and not delivered
        // later.
        ui.Events.InputBlocked = true;
        ui.Click(new Vector2(10, 10));
        Assert.Empty(clicks);
        ui.Events.InputBlocked = false;
        ui.Events.Enabled = false;
        ui.Click(new Vector2(10, 10));
        Assert.Empty(clicks);
        ui.Events.Enabled = true;
        ui.Click(new Vector2(10, 10));
        Assert.Equal(["a"], clicks);
    }

    [Fact]
    public void Enter_exit_and_press_tint_the_target_graphic()
    {
        using var ui = new UIFixture();
        var rect = UIFixture.At(ui.Root, "b", 0, 0, 100, 50);
        var box = rect.SceneObject.AddComponent<RoundedBox>();
        var button = rect.SceneObject.AddComponent<Button>();
        // With no fade the tint changes at once, so it can be compared directly after the press.
        button.Colors = button.Colors with { FadeDuration = 0f };
        var states = new List<SelectionState>();

        ui.Input.SetPointerPosition(new Vector2(10, 10));
        ui.Tick();
        states.Add(button.CurrentState);
        ui.Press(new Vector2(10, 10));
        states.Add(button.CurrentState);
        Assert.Equal(button.Colors.Pressed, box.CurrentTint);
        ui.Release(new Vector2(10, 10));
        ui.Input.SetPointerPosition(new Vector2(500, 500));
        ui.Tick();
        states.Add(button.CurrentState);
        button.Interactable = false;
        // Read without a tick in between: clearing Interactable must change the state straight
        // away.
        states.Add(button.CurrentState);
        Assert.Equal(button.Colors.Disabled, box.CurrentTint);
        Assert.Equal([SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Normal, SelectionState.Disabled], states);

        // A canvas group that is not interactable disables what lies below it.
        button.Interactable = true;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The group sits on the button's own object and the button itself is interactable again,
        // so only the group can stop this click.
        rect.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(new Vector2(10, 10));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Masks_clip_drawing_and_hits_of_children()
    {
        using var ui = new UIFixture();
        var viewport = UIFixture.At(ui.Root, "viewport", 0, 0, 100, 100);
        viewport.SceneObject.AddComponent<Mask>();
        var child = UIFixture.At(viewport.Transform, "child", 50, 50, 200, 200);
        child.SceneObject.AddComponent<RoundedBox>();

        Assert.NotNull(UICanvases.Current.RaycastFirst(new Vector2(90, 90)));
        // The child spans 50 to 250 on both axes, so this point is inside it but outside the mask,
        // which ends at 100. A hit has to lie within both.
        Assert.Null(UICanvases.Current.RaycastFirst(new Vector2(150, 150)));
        var list = ui.Draw();
        // The mask object has no graphic of its own, so the child is the only item drawn, and it
        // carries the viewport's rectangle as its clip.
        Assert.Equal(1, list.Count);
        Assert.True(list[0].HasClip);
        Assert.Equal(Rect.MinMax(0, 0, 100, 100), list[0].Clip);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_effects_draw_behind()
    {
        using var ui = new UIFixture();
        var outer = UIFixture.At(ui.Root, "outer", 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFixture.At(outer.Transform, "inner", 0, 0, 100, 100);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var box = inner.SceneObject.AddComponent<RoundedBox>();
        box.Color = new Color(1, 0, 0, 0.8f);
        var shadow = inner.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 1f);

        var list = ui.Draw();
        Assert.Equal(2, list.Count);
        // Group alphas multiply with the box's own: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, list[1].Color.A, 4);
        // The shadow's own alpha is 1, yet 0.2 is expected, so it is scaled by the box's alpha as
        // well as by the groups. It comes first in the list and is therefore drawn behind the box.
        Assert.Equal(new Color(0, 0, 0, 0.2f), list[0].Color);
        Assert.Equal(list[1].Position + shadow.EffectDistance, list[0].Position);
    }
}

public class ScrollInertiaTests
{
    [Fact]
    public void A_flick_keeps_the_list_moving_after_release_and_it_slows_to_a_stop_inside_its_bounds()
    {
        using var ui = new UIFixture();
        var list = UIBuilder.ScrollList(ui.Root, Vector2.Zero, new Vector2(400, 300));
        for (var i = 0; i < 40; i++) UIBuilder.ListRow(list, "row " + i);
        ui.Tick();
        var content = list.Content!;
        var at = new Vector2(640, 300);
        ui.Press(at);
        // Six moves of 15 bring the pointer to 90, the point where it is released. The steady
        // motion up to the release gives the list its speed.
        for (var i = 1; i <= 6; i++) ui.Move(at + new Vector2(0, 15 * i));
        ui.Release(at + new Vector2(0, 90));
        var released = content.AnchoredPosition.Y;
        ui.Tick();
        Assert.True(content.AnchoredPosition.Y > released, "inertia carries the content on");
        ui.Run(600);
        // The velocity must be exactly zero, not merely small, so the slowing list has to come to
        // a real stop within 600 frames.
        Assert.Equal(Vector2.Zero, list.Velocity);
        Assert.InRange(list.VerticalNormalizedPosition, 0f, 1f);
    }
}
