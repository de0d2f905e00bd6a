/*
 * Sets up the runtime, canvas and event system that the UI tests share, and turns pointer gestures
 * into input followed by a frame. The constructor makes the runtime first, because the canvas and
 * event system are created inside it; Dispose ends that runtime, so a test holds the fixture in a
 * using declaration.
 */
using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.UI;

/// <summary>A fresh runtime with a 1280 × 720 screen, a root canvas at scale 1 and helpers to drive the pointer.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        Test = new TestRuntime();
        Canvas = MakeCanvas("Canvas", 0);
        Events = UIBuilder.EnsureEventSystem();
    }

    public TestRuntime Test { get; }
    public Canvas Canvas { get; }
    public UIEventSystem Events { get; }
    public InputState Input => Test.Runtime.Input;
    public Transform Root => Canvas.Transform;

    /// <summary>
    /// A constant pixel size keeps the scale factor at 1, so layout units equal screen pixels in
    /// the tests' sums.
    /// </summary>
    public static Canvas MakeCanvas(string name, int order)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UIRect>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return obj.AddComponent<Canvas>(c => c.SortingOrder = order);
    }

    /// <summary>An element under <paramref name="parent"/> whose lower-left corner is at (x, y) of a parent anchored at its lower-left.</summary>
    public static UIRect At(Transform parent, string name, float x, float y, float w, float h)
    {
        var r = UIBuilder.Element(name, parent, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return r;
    }

    public static T Boxed<T>(UIRect rect) where T : Component, new()
    {
        rect.SceneObject.AddComponent<RoundedBox>();
        return rect.SceneObject.AddComponent<T>();
    }

    public void Tick() => Test.Tick();

    public void Run(int frames) => Test.Run(frames);

    /// <summary>
    /// The state is set before the tick, so that this very frame sees it.
    /// </summary>
    public void Press(Vector2 p) { Input.SetPointer(true, p); Tick(); }
    public void Move(Vector2 p) { Input.SetPointer(true, p); Tick(); }
    public void Release(Vector2 p) { Input.SetPointer(false, p); Tick(); }

    /// <summary>
    /// Takes three frames: the pointer first arrives released, so the press at p is a fresh one and
    /// not a continued drag.
    /// </summary>
    public void Click(Vector2 p)
    {
        Input.SetPointer(false, p);
        Tick();
        Press(p);
        Release(p);
    }

    /// <summary>
    /// Collects afresh without a tick, so changes made just before are in the returned list.
    /// </summary>
    public DrawList Draw()
    {
        FrameDraw.Current.Collect();
        return FrameDraw.Current.Screen;
    }

    public void Dispose() => Test.Dispose();
}
