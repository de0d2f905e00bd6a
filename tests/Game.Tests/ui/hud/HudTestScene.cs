using System.Numerics;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui.hud;

public sealed class PlainFrame : Frame;

public sealed class LobbyPanel : BasePanel;

public sealed class ShopPopup : BasePopup;

public sealed class HeroPopup : BasePopup;

/// <summary>A popup class derived from another, for the exact-class look-ups.</summary>
public sealed class SpecialHeroPopup : BasePopup;

public sealed class PlainLayer : HUD;

/// <summary>Records the order in which completions and events ran.</summary>
public sealed class CallLog
{
    public readonly List<string> Calls = new();

    public Action Note(string what) => () => Calls.Add(what);

    public int Count(string what) => Calls.FindAll(c => c == what).Count;
}

/// <summary>
/// A fresh runtime with a HUD manager and layers built as a scene, the way a scene builder authors them. The
/// layers start (and become active) on the first tick.
/// </summary>
public sealed class HudTestScene : IDisposable
{
    public readonly CoreTestRuntime Rt = new();
    public HUDManager Manager = null!;

    public void Dispose() => Rt.Dispose();

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick();
    }

    public void TickSeconds(float seconds, float step = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) Rt.Tick(step);
    }

    /// <summary>Escape goes down for one tick; one more tick lets it go, so that the next press counts again.</summary>
    public void PressEscape()
    {
        Rt.Runtime.Input.TapKey(Key.Escape);
        Rt.Tick();
        Rt.Tick();
    }

    /// <summary>Builds the scene with <paramref name="build"/>, then ticks once so that the layers start.</summary>
    public void Build(Action build)
    {
        Rt.LoadScene("Hud", () =>
        {
            Manager = new SceneObject("HUDManager").AddComponent<HUDManager>();
            build();
        });
        Tick();
    }

    public static L Layer<L>(string name, int order, bool useBackToPrevious = false) where L : HUD, new()
    {
        var layer = new SceneObject(name).AddComponent<L>();
        layer.order = order;
        layer.useBackToPrevious = useBackToPrevious;
        return layer;
    }

    /// <summary>A frame placed under the layer and listed among its scene frames.</summary>
    public static F SceneFrame<F>(HUD layer, string name) where F : Frame, new()
    {
        var frame = new SceneObject(name, layer.Transform).AddComponent<F>();
        layer.onSceneFrames = [.. layer.onSceneFrames, frame];
        return frame;
    }

    public static F Frame<F>(string name, Transform? parent = null) where F : Frame, new() =>
        new SceneObject(name, parent).AddComponent<F>();

    /// <summary>An animation of one anchored-position step on the frame's own rect.</summary>
    public static DOTweenAnimation Slide(Frame frame, string name, Vector2 from, Vector2 to, float duration, float delay = 0f)
    {
        var rect = frame.GetComponent<UIRect>() ?? frame.SceneObject.AddComponent<UIRect>();
        var obj = new SceneObject(name, frame.Transform);
        var step = obj.AddComponent<DOTweenAnchorPosition>();
        step.Target = rect;
        step.From = from;
        step.To = to;
        step.Duration = duration;
        step.IgnoreTimeScale = true;
        var animation = obj.AddComponent<DOTweenAnimation>();
        animation.Delay = delay;
        animation.Transitions = [step];
        return animation;
    }
}
