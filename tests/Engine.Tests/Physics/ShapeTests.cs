/*
 * Checks collider geometry through closest points, point overlap, world bounds and instance ids.
 * Each test opens its own PhysicsScene, builds colliders in it, then reads their answers directly,
 * without stepping the simulation. Bounds are read again after the parent's transform changes, so
 * they have to follow the transform as it is now.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Engine.Tests.Physics.PhysicsScene;

namespace Quarnfell.Engine.Tests.Physics;

public class ShapeTests
{
    [Theory]
    [InlineData("box", 0.5f, 0.5f, 0.5f, 0.5f, true)]   // inside: the point itself
    [InlineData("box", 1f, 0.3f, 1f, 0.3f, true)]       // on the edge
    [InlineData("box", 3f, 0f, 1f, 0f, false)]          // outside a face
    [InlineData("box", 3f, 3f, 1f, 1f, false)]          // outside a corner
    [InlineData("circle", 0.3f, -0.2f, 0.3f, -0.2f, true)]
    [InlineData("circle", 0f, 1f, 0f, 1f, true)]
    [InlineData("circle", 3f, 0f, 1f, 0f, false)]
    [InlineData("turned box", 2f, 0f, 1.41421f, 0f, false)] // a 2 × 2 box turned 45°: its corner is at (√2, 0)
    public void Closest_point_is_the_point_itself_inside_and_on_the_shape(string shape, float px, float py, float ex, float ey, bool within)
    {
        using var scene = new PhysicsScene();
        // The circle has radius 1 and the box spans -1 to 1 on both axes, so a query at (3, 0)
        // lands on (1, 0) for either.
        Collider c = shape == "circle" ? Circle("c", Vector2.Zero, 1f) : Box("b", Vector2.Zero, new Vector2(2, 2));
        if (shape == "turned box") c.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var closest = c.ClosestPoint(new Vector2(px, py));
        Assert.Equal(ex, closest.X, 4);
        Assert.Equal(ey, closest.Y, 4);
        Assert.Equal(within, c.OverlapPoint(new Vector2(px, py)));
        // The point-in-collider rule callers use: the closest point coincides with the point.
        Assert.Equal(within, closest == new Vector2(px, py));
    }

    [Fact]
    public void Bounds_follow_offset_scale_and_parents()
    {
        using var scene = new PhysicsScene();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        var child = new SceneObject("child", parent.Transform);
        var box = child.AddComponent<BoxCollider>(b => { b.Size = new Vector2(1, 2); b.Offset = new Vector2(1, 0); });
        var circle = child.AddComponent<CircleCollider>(c => c.Radius = 0.5f);

        // The offset is scaled before the parent's position is added: 10 + 1 × 2 = 12. The size
        // scales per axis, 1 × 2 by 2 × 3, while z comes from the position and has no thickness.
        Assert.Equal(new Vector3(12, 0, 5), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 6, 0), box.Bounds.Size);
        Assert.Equal(new Vector3(1, 3, 0), box.Bounds.Extents);
        Assert.Equal(new Vector3(11, -3, 5), box.Bounds.Min);
        Assert.Equal(new Vector3(13, 3, 5), box.Bounds.Max);
        // A circle scales by the larger axis.
        Assert.Equal(new Vector3(3, 3, 0), circle.Bounds.Size);

        // A negative scale moves the centre to 10 - 1 = 9 but must leave the size positive.
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal(new Vector3(9, 0, 5), box.Bounds.Center); // a flipped parent flips the offset
        Assert.Equal(new Vector3(1, 2, 0), box.Bounds.Size);
    }

    [Fact]
    public void Each_collider_has_its_own_instance_id()
    {
        using var scene = new PhysicsScene();
        var a = Box("a", Vector2.Zero, Vector2.One);
        var b = Box("b", Vector2.Zero, Vector2.One);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // Single throws on no match or on two, so this also proves the id finds exactly one
        // collider in the query result.
        Assert.Same(a, scene.World.OverlapCircleAll(Vector2.Zero, 1f).Single(c => c.InstanceId == a.InstanceId));
    }
}
