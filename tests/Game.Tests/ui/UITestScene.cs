using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

/// <summary>A fresh runtime with a 1280 × 720 root canvas at scale 1 and an event system.</summary>
public sealed class UITestScene : IDisposable
{
    public UITestScene()
    {
        Test = new CoreTestRuntime();
        var obj = new SceneObject("Canvas");
        obj.AddComponent<UIRect>();
        obj.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Canvas = obj.AddComponent<Canvas>();
        UIBuilder.EnsureEventSystem();
    }

    public CoreTestRuntime Test { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    public InputState Input => Test.Runtime.Input;
    public CapturingLogSink Log => Test.LogSink;

    public void Tick(float dt = CoreTestRuntime.Frame) => Test.Tick(dt);
    public void Run(int frames, float dt = CoreTestRuntime.Frame) => Test.Run(frames, dt);

    /// <summary>Runs frames until <paramref name="seconds"/> have passed (60 a second).</summary>
    public void RunSeconds(float seconds) => Test.Run((int)MathF.Round(seconds * 60f));

    public UIRect Element(string name, Vector2 size, Transform? parent = null) =>
        UIBuilder.Element(name, parent ?? Root, new Vector2(0.5f, 0.5f), Vector2.Zero, size);

    public Image Image(string name, Transform? parent = null, float w = 100, float h = 100)
    {
        var rect = Element(name, new Vector2(w, h), parent);
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>A frame with the pointer up at <paramref name="p"/> (so the press begins there), then a tap.</summary>
    public void Click(Vector2 p)
    {
        Test.Release(p);
        Test.Tap(p);
    }

    /// <summary>The screen point at the centre of an element.</summary>
    public static Vector2 CenterOf(UIRect rect) => rect.WorldRect.Center;

    public void Dispose() => Test.Dispose();
}
