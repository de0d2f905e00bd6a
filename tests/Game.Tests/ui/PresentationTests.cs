/*
 * Drives small presentation components through a test scene and checks what they leave on
 * transforms, colours and draw items. Each test builds its objects with UITestScene or
 * SceneObject, hands settings to a component in the AddComponent callback, lets frames pass with
 * Tick, Run or RunSeconds where the component needs them, and then compares numbers. xUnit creates
 * a new instance of the class for each test case, so the scene field starts fresh every time and
 * Dispose tears it down afterwards. Screen size, pointer input and log messages are reached
 * through that same scene.
 */
using System.Numerics;
using Brennix.Portals.UI;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Velt.Effect;

namespace Quarnfell.Game.Tests.ui;

public sealed class PresentationTests : IDisposable
{
    private readonly UITestScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void The_portal_calls_back_when_open_and_rests_at_three_and_a_quarter_seconds()
    {
        var root = new SceneObject("Portal");
        // Parents the new object first and sets the local position after that, so the gate
        // positions asserted below are measured from the portal root.
        Transform Part(string name, float x)
        {
            var part = new SceneObject(name).Transform;
            part.SetParent(root.Transform, false);
            part.LocalPosition = new Vector3(x, 0, 0);
            return part;
        }
        var portal = root.AddComponent<PlayerPortal>(p =>
        {
            p.bigGear = Part("Big", 0);
            p.smallGear = Part("Small", 0);
            p.leftGate = Part("Left", -1);
            p.rightGate = Part("Right", 1);
        });
        // Elapsed time cannot be negative, so -1 stands for a callback that has not run yet.
        var finishedAt = -1.0;
        var runtime = ui.Test.Runtime;
        var start = runtime.Time;
        portal.OpenPortal(() => finishedAt = runtime.Time - start);
        // The three runs add up to 1.45, 1.6 and 3.3 seconds: just before the callback, just after
        // it, and just past the rest time in the test's name.
        ui.RunSeconds(1.45f);
        Assert.Equal(-1.0, finishedAt);
        Assert.Equal(90f, portal.smallGear!.LocalEulerAngles.Z, 1);
        ui.RunSeconds(0.15f);
        // The left gate rests at -1, so -1.5 means it has moved half a unit outwards. The range
        // for the callback leaves a few frames of room after 1.5 seconds.
        Assert.Equal(-1.5f, portal.leftGate!.LocalPosition.X, 3);
        Assert.InRange(finishedAt, 1.49, 1.56);
        ui.RunSeconds(1.7f);
        Assert.Equal(-1f, portal.leftGate.LocalPosition.X, 3);
        Assert.Equal(1f, portal.rightGate!.LocalPosition.X, 3);
        Assert.Equal(0f, portal.bigGear!.LocalEulerAngles.Z, 2);
        // With the gates and the big gear back in place, no tween may still be registered under
        // the portal.
        Assert.False(Tweens.IsTweening(portal));
    }

    [Fact]
    public void A_mouse_x_of_one_turns_the_model_minus_ten_degrees_about_world_up()
    {
        var model = new SceneObject("Model");
        var rotator = ui.Element("Drag", new Vector2(100, 100)).SceneObject.AddComponent<Model3DRotator>(r => r.RotateModel = model);
        // The axis is a difference between frames, so the first tick sets the starting point and
        // the second moves ten pixels to the right. That movement reads as 1 on "Mouse X".
        ui.Input.SetPointer(true, new Vector2(100, 100));
        ui.Tick();
        ui.Input.SetPointer(true, new Vector2(110, 100));
        ui.Tick();
        Assert.Equal(1f, ui.Input.GetAxis("Mouse X"), 4);
        // The axis already reads 1 here, yet a drag without a pointer-down before it must leave
        // the model unturned. The same call after OnPointerDown turns it.
        rotator.OnDrag(new PointerEventData());
        Assert.Equal(Quaternion.Identity, model.Transform.Rotation);
        rotator.OnPointerDown(new PointerEventData());
        rotator.OnDrag(new PointerEventData());
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -10f * MathF.PI / 180f);
        // For unit quaternions a dot product near 1 means the same rotation, and the small gap
        // allows for float rounding.
        Assert.True(Quaternion.Dot(expected, model.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void Small_components_alert_tint_trigger_and_switch()
    {
        var mark = ui.Image("Mark");
        var alert = ui.Element("Menu", Vector2.One).SceneObject.AddComponent<ConditionalAlert>(a => a.AlertImg = mark);
        alert.ShowAlert(false);
        Assert.False(mark.SceneObject.ActiveSelf);
        // No image is assigned here. There is nothing to assert: the test fails only if ShowAlert
        // throws.
        new SceneObject("NoMark").AddComponent<ConditionalAlert>().ShowAlert(true);

        var image = ui.Image("Tinted");
        // The colour is set before the component is added, because this is the value that has to
        // come back after the gray.
        image.Color = Color.FromBytes(10, 20, 30);
        var tint = image.SceneObject.AddComponent<ChangeGraphicColor>(c => c.graphic = image);
        tint.SetActive(false);
        Assert.Equal(Color.Gray, image.Color);
        tint.SetActive(true);
        Assert.Equal(Color.FromBytes(10, 20, 30), image.Color);

        var fired = new List<string>();
        // Each object listens for one trigger type and adds that type's name to the shared list,
        // so the list gives the order across all the objects. "Created" can only show up if the
        // listener is attached before that event is raised, which is why it is added in the
        // callback.
        foreach (var type in Enum.GetValues<EventTrigger.TriggerType>())
            new SceneObject(type.ToString()).AddComponent<EventTrigger>(t => { t.triggerType = type; t.onTrigger.AddListener(() => fired.Add(type.ToString())); });
        ui.Tick();
        foreach (var trigger in Objects.FindAll<EventTrigger>()) trigger.Enabled = false;
        Assert.Equal(new[] { "Created", "Enabled", "Started", "Disabled" }, fired);

        var button = UIBuilder.Button(ui.Root, "Switch", Vector2.Zero, new Vector2(100, 40));
        var changes = new List<bool>();
        var toggle = button.SceneObject.AddComponent<ToggleSwitch>(s => { s.btn = button; s.OnChangeSwitch = changes.Add; });
        // Forcing the state raises no change event. The press then flips true to false, so the
        // list holds a single false.
        toggle.ForceSetState(true);
        Assert.Empty(changes);
        button.Press();
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void Text_gradient_spreads_the_ramp_over_the_characters_and_blanks_take_their_step()
    {
        // The blank counts as a character, so the ramp is cut into five steps of 0.2.
        var label = UIBuilder.Label(ui.Root, "ab de");
        var gradient = label.SceneObject.AddComponent<TextGradient>(g =>
            g.colorGradient = new VertexGradient(Color.Black, Color.White, Color.Red, Color.Red));
        ui.Tick();
        var info = gradient.LastTextInfo!;
        Assert.Equal(5, info.characterCount);
        // Gives the grey found at t on a ramp from black to white. Red, the other two gradient
        // colours, must not show up in the results.
        Color32 At(float t) => new Color(t, t, t, 1f).ToColor32();
        // The fourth character (index 3) runs from 3/5 to 4/5 of the ramp.
        Assert.Equal(new[] { At(0.6f), At(0.6f), At(0.8f), At(0.8f) }, info.colors32[12..16]);
        Assert.Equal(new[] { At(0f), At(0f), At(0.2f), At(0.2f) }, info.colors32[0..4]);
        // Each character owns four entries, so index 8 is the first corner of the blank at place
        // 2. It keeps the default colour but still uses up its step, which is why "d" starts at
        // 0.6 and not at 0.4.
        Assert.Equal(default, info.colors32[8]);
        // Entry 19 is 4 * 4 + 3, the last corner of the last character, where the ramp ends.
        Assert.Equal(At(1f), info.colors32[19]);

        var one = UIBuilder.Label(ui.Root, "x").SceneObject.AddComponent<TextGradient>(g =>
            g.colorGradient = new VertexGradient(Color.Black, Color.White, Color.Red, Color.Red));
        ui.Tick();
        // A single character takes the whole ramp, from 0 on its first two corners to 1 on the
        // last two.
        Assert.Equal(new[] { At(0f), At(0f), At(1f), At(1f) }, one.LastTextInfo!.colors32);
        var empty = UIBuilder.Label(ui.Root, "").SceneObject.AddComponent<TextGradient>();
        ui.Tick();
        // Empty text leaves the info null, so readers of LastTextInfo have to allow for that.
        Assert.Null(empty.LastTextInfo);
    }

    // The corner colours used to stay with the component: the label was drawn in one colour.
    [Fact]
    public void A_gradient_label_hands_its_corner_colours_to_the_draw_list_counted_past_its_tags()
    {
        var label = UIBuilder.Label(ui.Root, "<b>ab</b> <color=#ffffff>c</color>");
        var gradient = label.SceneObject.AddComponent<TextGradient>(g =>
            g.colorGradient = new VertexGradient(Color.Red, Color.Blue, Color.Red, Color.Blue));
        ui.Tick();
        // The draw list is gathered after the tick, when the gradient has already worked out its
        // colours.
        FrameDraw.Current.Collect();

        DrawItem? drawn = null;
        foreach (var item in FrameDraw.Current.Screen.Items)
            if (item.Kind == DrawKind.Text && item.Text == label.Text) drawn = item;
        Assert.NotNull(drawn);
        var corners = drawn.Value.VertexColors;
        // Same instance, not merely equal values: the draw item refers to the array the gradient
        // filled.
        Assert.Same(gradient.LastTextInfo!.colors32, corners);
        Assert.Equal(Color.Red.ToColor32(), corners![0]);
        // Without tags the text is "ab c", so "c" is at place 3 and its last corner is entry 15.
        Assert.Equal(Color.Blue.ToColor32(), corners[3 * 4 + 3]);

        // Each drawn glyph finds its corners at its place in the text without tags: "ab c" → 0, 1, 3.
        var layout = new TextLayout();
        layout.Build(Platform.TextMetrics, label.ActiveFont, label.Text, 24f, Color.White, true, false, new Vector2(400, 40), false, TextAlign.MiddleLeft);
        var places = new List<int>();
        foreach (var glyph in layout.Glyphs)
            if (glyph.Visible) places.Add(glyph.PlainIndex);
        Assert.Equal(new[] { 0, 1, 3 }, places);
    }

    /// <summary>
    /// The factor is the larger of the two side ratios. For a 100 by 200 child, a 300 by 300 parent
    /// gives 3 and 1.5, so 3; a 300 by 900 parent gives 3 and 4.5, so 4.5.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f, 3f)]
    [InlineData(300f, 900f, 4.5f)]
    public void StretchScaleUI_covers_its_parent(float pw, float ph, float expected)
    {
        var parent = ui.Element("Parent", new Vector2(pw, ph));
        var child = ui.Element("Child", new Vector2(100, 200), parent.Transform);
        child.SceneObject.AddComponent<StretchScaleUI>();
        ui.Tick();
        Assert.Equal(expected, child.Transform.LocalScale.X, 4);
    }

    // Screen size → the factor of each screen-ratio scaler with its default reference.
    [Theory]
    [InlineData("portrait", 1080, 2340, 1.2188f)]
    [InlineData("landscape", 1920, 1080, 1f)]
    [InlineData("fix", 1080, 2400, 0.8f)]
    [InlineData("fix", 1536, 2048, 1.3333f)]
    [InlineData("fix", 1080, 1920, 1f)]
    public void Scaler_table(string kind, int width, int height, float expected)
    {
        // The expected factors compare the screen's shape with 1080 by 1920. For "portrait",
        // 2340/1080 over 1920/1080 gives 1.2188; for "fix" it is width over height, so 1536/2048
        // over 1080/1920 gives 1.3333.
        ui.Test.Runtime.App.ScreenWidth = width;
        ui.Test.Runtime.App.ScreenHeight = height;
        var rect = ui.Element("Scaled", new Vector2(10, 10));
        switch (kind)
        {
            case "portrait": rect.SceneObject.AddComponent<RectTransformScale>(); break;
            case "landscape": rect.SceneObject.AddComponent<RectTransformScaleHorizontal>(); break;
            default: rect.SceneObject.AddComponent<RectTransformFix>(); break;
        }
        ui.Tick();
        Assert.Equal(expected, rect.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_scaler_on_a_scaled_rect_reports_once_and_stays_invalid()
    {
        var rect = ui.Element("Scaled", new Vector2(10, 10));
        // The scale is already 2 when the scaler arrives, which breaks its demand for a scale of
        // 1.
        rect.Transform.LocalScale = new Vector3(2f);
        rect.SceneObject.AddComponent<RectTransformScale>();
        // Three frames show that the error is logged once and not on every frame, and that the
        // scale is left alone.
        ui.Run(3);
        Assert.Equal(2f, rect.Transform.LocalScale.X);
        Assert.Single(ui.Log.Messages(LogLevel.Error), m => m == "Require for rect transform to have scale of 1, consider make this as a child of other rect transform");
    }

    [Fact]
    public void RectArea_gives_its_rectangle_in_world_space()
    {
        var parent = new SceneObject("Lobby");
        var obj = new SceneObject("Area");
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.Position = new Vector3(5, 5, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var area = obj.AddComponent<RectArea>();
        // Position 5 and scale 2 give this result from a local rectangle at 0, 0 with size 1. The
        // parent sits at the origin unscaled, so parent space and world space agree.
        Assert.Equal(new Rect(5, 5, 2, 2), area.WorldRect);
        Assert.Equal(new Rect(5, 5, 2, 2), area.ParentRect);
        area.WorldRect = new Rect(7, 7, 4, 2);
        // Setting the world rectangle converts it back: (7 - 5) / 2 is 1 for x and y, 4 / 2 is 2
        // for the width and 2 / 2 is 1 for the height.
        Assert.Equal(new Rect(1, 1, 2, 1), area.Rect);
    }
}
