using System.Numerics;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.Base.Utilities;

/// <summary>An axis-aligned box by its centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2f;
    public Vector3 Max => Center + Size / 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);
}

/// <summary>
/// UI toolkit helpers: fit an image by its sprite's aspect, alpha, grey and mask materials, rect bounds in another
/// space, scroll positions that bring a child into view, and rect edge setters. The four materials are loaded from the
/// built-in resources on first use and kept for the life of the process.
/// </summary>
public static class UIHelper
{
    public const string UIFastDefaultMaterial = "Materials/UIFastDefault";
    public const string UIFastMaskMaterial = "Materials/UIFastMask";
    public const string UIFastGreyMaterial = "Materials/UIFastGrey";
    public const string UIFastGreyMaskMaterial = "Materials/UIFastGreyMask";

    private static Material? fastDefaultMaterial;
    private static Material? fastGreyMaterial;
    private static Material? fastMaskMaterial;
    private static Material? fastGreyMaskMaterial;
    private static readonly Vector3[] corners = new Vector3[4];

    /// <summary>Fits the sprite into <paramref name="size"/> along its tighter side, keeping its aspect.</summary>
    public static void SetPerfectSize(Image image, Vector2 size)
    {
        var sprite = image.ActiveSprite;
        if (sprite is null) return;
        var w = sprite.Region.Width;
        var h = sprite.Region.Height;
        var rect = image.RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = w / h >= size.X / size.Y
            ? new Vector2(size.X, h / (w / size.X))
            : new Vector2(w / (h / size.Y), size.Y);
    }

    public static void SetAlpha(Graphic graphic, float alpha)
    {
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public static void SetGray(Graphic graphic, bool isOn, bool isMask)
    {
        graphic.Material = (isMask, isOn) switch
        {
            (false, false) => fastDefaultMaterial ??= LoadMaterial(UIFastDefaultMaterial),
            (false, true) => fastGreyMaterial ??= LoadMaterial(UIFastGreyMaterial),
            (true, true) => fastGreyMaskMaterial ??= LoadMaterial(UIFastGreyMaskMaterial),
            (true, false) => fastMaskMaterial ??= LoadMaterial(UIFastMaskMaterial),
        };
    }

    // The four materials are built in: an application that registered none gets a plain one per path, registered there.
    private static Material LoadMaterial(string path)
    {
        var resources = BuiltInResources.Current;
        var material = resources.LoadAsset<Material>(path);
        if (material is not null) return material;
        var name = path[(path.LastIndexOf('/') + 1)..];
        material = new Material(name, "UI/" + name);
        resources.RegisterAsset(path, material);
        return material;
    }

    /// <summary>The box in <paramref name="target"/>'s local space holding <paramref name="source"/>'s world corners.</summary>
    public static Bounds TransformBoundsTo(UIRect? source, Transform target)
    {
        if (!source.Exists()) return default;
        source.GetWorldCorners(corners);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var corner in corners)
        {
            var p = target.InverseTransformPoint(corner);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// <paramref name="distance"/> over the content's hidden length along <paramref name="axis"/> (0 x, 1 y, 2 z);
    /// 0 when nothing is hidden (a content as long as its view).
    /// </summary>
    public static float NormalizeScrollDistance(ScrollView view, int axis, float distance)
    {
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0 (x), 1 (y) or 2 (z).");
        var viewport = view.ViewRect;
        var viewBox = ViewBox(viewport);
        var contentBox = TransformBoundsTo(view.Content.Live(), viewport.Transform);
        var hidden = Axis(contentBox.Size, axis) - Axis(viewBox.Size, axis);
        return hidden == 0f ? 0f : distance / hidden;
    }

    /// <summary>The vertical normalized position that centres <paramref name="target"/> in the viewport, within [0, 1].</summary>
    public static float GetVerticalNormalizedPositionAt(ScrollView view, UIRect target)
    {
        var viewport = view.ViewRect;
        var offset = ViewBox(viewport).Center.Y - TransformBoundsTo(target, viewport.Transform).Center.Y;
        return Math.Clamp(view.VerticalNormalizedPosition - NormalizeScrollDistance(view, 1, offset), 0f, 1f);
    }

    /// <summary>The horizontal normalized position that centres <paramref name="target"/> in the viewport, within [0, 1].</summary>
    public static float GetHorizotalNormalizedPositionAt(ScrollView view, UIRect target)
    {
        var viewport = view.ViewRect;
        var offset = ViewBox(viewport).Center.X - TransformBoundsTo(target, viewport.Transform).Center.X;
        return Math.Clamp(view.HorizontalNormalizedPosition - NormalizeScrollDistance(view, 0, offset), 0f, 1f);
    }

    public static UIRect? RectTransform(Component component) => component.GetComponent<UIRect>();

    public static void SetLeft(UIRect rect, float left) => rect.OffsetMin = new Vector2(left, rect.OffsetMin.Y);

    /// <summary>Sets the upper-right offset's x as given: a right inset of 10 needs −10.</summary>
    public static void SetRight(UIRect rect, float right) => rect.OffsetMax = new Vector2(right, rect.OffsetMax.Y);

    public static void SetTop(UIRect rect, float top) => rect.OffsetMax = new Vector2(rect.OffsetMax.X, top);

    public static void SetBottom(UIRect rect, float bottom) => rect.OffsetMin = new Vector2(rect.OffsetMin.X, bottom);

    private static Bounds ViewBox(UIRect viewport)
    {
        var r = viewport.Rect;
        return new Bounds(new Vector3(r.Center.X, r.Center.Y, 0f), new Vector3(r.Width, r.Height, 0f));
    }

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>A float counted down by its owner; it may end below 0.</summary>
[Serializable]
public struct Countdowner
{
    public float countdown;

    public readonly float Countdown => countdown;

    public void StartCountdown(float time) => countdown = time;

    public void Countdowning(float deltaTime)
    {
        if (countdown > 0f) countdown -= deltaTime;
    }

    public readonly bool IsTimeOut() => countdown <= 0f;

    public readonly bool IsCountdowning() => countdown > 0f;

    public void Addtime(float time) => countdown += time;

    public void Stop() => countdown = -1f;
}
