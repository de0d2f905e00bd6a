/*
 * Tests transforms, delayed calls and input, one class for each, on a TestRuntime stepped by hand.
 * The transform tests set local or world values on a parent and child and read the other kind
 * back. The delayed-call tests queue calls on a Reviver and count how many fire within a known
 * number of ticks. The input test sets raw device state, which the queries reflect after the next
 * tick.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void World_placement_follows_parents_and_set_parent_can_keep_it()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(1, 0, 0);

        // The child keeps world (1, 0, 0) under a moved, turned and scaled parent, so its local
        // values have to be recomputed.
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Position);

        child.Transform.SetParent(null, false);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalScale = Vector3.One;
        child.Transform.LocalRotation = Quaternion.Identity;
        // Scale, then rotate, then move: (1, 0, 0) becomes (2, 0, 0), turned 90 degrees about Z
        // (0, 2, 0), plus (10, 0, 0) gives (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        // The inverse goes backwards: (10, 1, 0) minus the position is (0, 1, 0), turned back (1,
        // 0, 0), halved (0.5, 0, 0).
        AssertNear(new Vector3(0.5f, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 1, 0)));
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        parent.Transform.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.Position);
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        using var t = new TestRuntime();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var leaf = new SceneObject("leaf", b.Transform);
        Assert.Same(leaf.Transform, root.Transform.Find("b/leaf"));
        Assert.Null(root.Transform.Find("a/leaf"));
        // b was second; moving it first pushes a from index 0 to 1.
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Float rotation leaves small errors, so the distance is held under 0.0001 instead of asking
    /// for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class DelayedCallTests
{
    private sealed class Reviver : Component
    {
        public int Revives;
        public int Ticks;
        public void Revive() { Revives++; SceneObject.SetActive(true); }
        public void Tick() => Ticks++;
    }

    [Fact]
    public void A_delayed_call_on_an_inactive_object_still_fires()
    {
        using var t = new TestRuntime();
        var body = new SceneObject("captain");
        var reviver = body.AddComponent<Reviver>();
        body.SetActive(false);
        reviver.Invoke(nameof(Reviver.Revive), 3f);
        Assert.True(reviver.IsInvoking(nameof(Reviver.Revive)));
        // 179 ticks of about 1/60 second stay just under 3 seconds; the 2 ticks below go past it.
        t.Run(179);
        Assert.Equal(0, reviver.Revives);
        t.Run(2);
        Assert.Equal(1, reviver.Revives);
        Assert.True(body.ActiveSelf);
        // Without a name it asks about any pending call; a one-shot call is no longer pending once
        // fired.
        Assert.False(reviver.IsInvoking());
    }

    [Fact]
    public void Repeating_calls_cancel_by_name_and_end_with_the_component()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("o");
        var r = obj.AddComponent<Reviver>();
        r.InvokeRepeating(nameof(Reviver.Tick), 0.1f, 0.1f);
        t.Run(10, 0.1f);
        // A first call at 0.1 seconds and one per 0.1 second after it give 10 in 10 ticks.
        Assert.Equal(10, r.Ticks);
        r.CancelInvoke(nameof(Reviver.Tick));
        t.Run(5, 0.1f);
        Assert.Equal(10, r.Ticks);

        var calls = 0;
        r.Invoke("named", () => calls++, 0.5f);
        // Destroyed before the 0.5 seconds are up, so the call is dropped although the runtime
        // goes on for a full second.
        Objects.Destroy(obj);
        t.Run(10, 0.1f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_missing_method_name_is_logged()
    {
        using var t = new TestRuntime();
        var r = new SceneObject("o").AddComponent<Reviver>();
        // The error is logged by Invoke itself, before any tick.
        r.Invoke("Nope", 0f);
        Assert.True(t.LogSink.Contains("Nope", LogLevel.Error));
    }
}

public class InputTests
{
    [Fact]
    public void Held_state_becomes_pressed_then_held_then_released()
    {
        using var t = new TestRuntime();
        var input = t.Runtime.Input;
        input.SetKey(Key.W, true);
        input.SetPointer(true, new Vector2(5, 5));
        t.Tick();
        Assert.True(input.GetKeyDown(Key.W));
        Assert.True(input.PointerDown);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        t.Tick();
        // Down lasts one frame while the key stays held.
        Assert.False(input.GetKeyDown(Key.W));
        Assert.True(input.GetKey(Key.W));
        input.SetKey(Key.W, false);
        input.SetPointer(false, new Vector2(5, 5));
        t.Tick();
        Assert.True(input.GetKeyUp(Key.W));
        Assert.True(input.PointerUp);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        // A tap needs no matching release: the key is down in the next frame and up again in the
        // one after.
        input.TapKey(Key.Escape);
        t.Tick();
        Assert.True(input.BackPressed);
        t.Tick();
        Assert.False(input.GetKey(Key.Escape));
    }
}
