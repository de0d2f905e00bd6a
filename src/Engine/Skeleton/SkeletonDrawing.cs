using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>Where <see cref="SkeletonDrawing"/> puts its items: a world draw list, or a UI canvas pass that adds its clip and alpha.</summary>
public interface ISkeletonDrawSink
{
    void Add(in DrawItem item);
}

/// <summary>Adds skeleton items straight to a draw list.</summary>
public readonly struct DrawListSink : ISkeletonDrawSink
{
    private readonly DrawList _list;

    public DrawListSink(DrawList list) => _list = list;

    public void Add(in DrawItem item) => _list.Add(item);
}

/// <summary>
/// Turns a posed skeleton into draw items, slot by slot in draw order (the first slot at the back). Shapes and sprites
/// are placed by their bone's matrix; polygons are transformed point by point into buffers the caller keeps, so a
/// steady frame allocates nothing.
/// </summary>
public sealed class SkeletonDrawing
{
    private Vector2[][] _polygonBuffers = Array.Empty<Vector2[]>();

    /// <summary>Adds the skeleton's items to <paramref name="list"/>, placed by <paramref name="toSpace"/> (skeleton space to world or screen).</summary>
    public void Collect(Skeleton skeleton, in Matrix3x2 toSpace, DrawList list, DrawSpace space, int sortingLayer, int order, ColorReplacement? hue = null)
    {
        var sink = new DrawListSink(list);
        Collect(skeleton, toSpace, ref sink, space, sortingLayer, order, hue);
    }

    /// <summary>Adds the skeleton's items to <paramref name="sink"/>, placed by <paramref name="toSpace"/>.</summary>
    public void Collect<TSink>(Skeleton skeleton, in Matrix3x2 toSpace, ref TSink sink, DrawSpace space, int sortingLayer, int order, ColorReplacement? hue = null)
        where TSink : struct, ISkeletonDrawSink
    {
        if (_polygonBuffers.Length < skeleton.Slots.Length) Array.Resize(ref _polygonBuffers, skeleton.Slots.Length);
        var skeletonColor = skeleton.Color;
        if (skeletonColor.A <= 0f) return;
        for (var i = 0; i < skeleton.Slots.Length; i++)
        {
            var slot = skeleton.Slots[i];
            var a = slot.Attachment;
            if (a is null) continue;
            var color = skeletonColor * slot.Color * a.Color;
            if (color.A <= 0f) continue;

            var local = Matrix3x2.CreateRotation(a.Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(a.X, a.Y);
            var m = local * slot.Bone.World * toSpace;
            var item = new DrawItem { Space = space, SortingLayer = sortingLayer, Order = order, Color = color, Hue = hue };

            if (a.Shape == SkeletonShape.Polygon)
            {
                var buffer = _polygonBuffers[i];
                if (buffer is null || buffer.Length < a.Points.Length) buffer = _polygonBuffers[i] = new Vector2[a.Points.Length];
                for (var p = 0; p < a.Points.Length; p++) buffer[p] = Vector2.Transform(a.Points[p], m);
                item.Kind = DrawKind.Polygon;
                item.Points = buffer;
                item.PointCount = a.Points.Length;
                sink.Add(item);
                continue;
            }

            var size = a.Size;
            var pivotOffset = a.Shape == SkeletonShape.Sprite ? new Vector2((0.5f - a.Pivot.X) * size.X, (0.5f - a.Pivot.Y) * size.Y) : Vector2.Zero;
            var scaleX = new Vector2(m.M11, m.M12).Length();
            var scaleY = new Vector2(m.M21, m.M22).Length();
            item.Position = Vector2.Transform(pivotOffset, m);
            item.Rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
            item.Size = new Vector2(size.X * scaleX, size.Y * scaleY);
            switch (a.Shape)
            {
                case SkeletonShape.Circle:
                    item.Kind = DrawKind.Circle;
                    item.Radius = a.Radius * (scaleX + scaleY) * 0.5f;
                    break;
                case SkeletonShape.RoundedRect:
                    item.Kind = DrawKind.RoundedRect;
                    item.Radius = a.Radius * MathF.Min(scaleX, scaleY);
                    break;
                case SkeletonShape.Sprite when a.Sprite is not null:
                    item.Kind = DrawKind.Sprite;
                    item.Sprite = a.Sprite;
                    // A mirrored bone chain flips the picture rather than turning it over.
                    item.FlipX = m.GetDeterminant() < 0f;
                    break;
                default:
                    item.Kind = DrawKind.Rect;
                    break;
            }
            sink.Add(item);
        }
    }

    /// <summary>The 2D part of a transform's world matrix.</summary>
    public static Matrix3x2 ToMatrix3x2(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
