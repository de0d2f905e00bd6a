/*
 * Supplies what the tween tests share: a boxed float to tween through delegates, a widget that
 * stores the values the UI tweens drive, and assertions with a tolerance. Tests start tweens on
 * the first two, advance time, then compare with TweenAssert.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.TweenLibrary;

/// <summary>A float that tweens read and write through a getter and a setter.</summary>
public sealed class Box
{
    public float Value;
    /// <summary>
    /// Get and Set both close over this box, so a test that writes Value directly changes what a
    /// running tween reads next.
    /// </summary>
    public Func<float> Get => () => Value;
    public Action<float> Set => v => Value = v;
}

/// <summary>Stand-ins for the UI toolkit's graphic, canvas group, image, label and rect transform.</summary>
public sealed class FakeWidget : Component, IColorTarget, IAlphaTarget, IFillTarget, ITextTarget, IRectTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// Held apart from Color's alpha, so a fade of the group and a fade of the colour can be told
    /// apart.
    /// </summary>
    float IAlphaTarget.Alpha { get => GroupAlpha; set => GroupAlpha = value; }
    public float GroupAlpha = 1f;
    public float FillAmount { get; set; }
    public string Text { get; set; } = string.Empty;
    public bool RichText { get; set; } = true;
    public Vector2 AnchoredPosition
    {
        get => new(AnchoredPosition3D.X, AnchoredPosition3D.Y);
        // Keeps the current Z, so two-axis moves do not flatten depth.
        set => AnchoredPosition3D = new Vector3(value, AnchoredPosition3D.Z);
    }
    public Vector3 AnchoredPosition3D { get; set; }
    public Vector2 SizeDelta { get; set; }

    public static FakeWidget Make(string name = "widget") => new SceneObject(name).AddComponent<FakeWidget>();
}

public static class TweenAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and −q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-3f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tolerance, $"expected {expected}, got {actual}");
}
