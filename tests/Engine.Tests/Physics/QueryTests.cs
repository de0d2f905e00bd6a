/*
 * Checks the overlap, ray and box cast queries of the physics world against shapes whose distances
 * can be worked out by hand. Most single-result cases share the scene from BuildScene and sit in
 * the Cases table, where each row holds a query to run, the name it should find and the distance.
 * The Name overloads bring colliders and hits into one form so that a single theory can compare
 * them. The remaining tests place their own shapes and cover normals, turned boxes, buffers and
 * lists, and colliders that change between queries.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Engine.Tests.Physics.PhysicsScene;

namespace Quarnfell.Engine.Tests.Physics;

public class QueryTests
{
    private const int All = PhysicsWorld.AllLayers;
    /// <summary>
    /// Masks hold one bit per layer, so a layer number has to be shifted before it is passed to a
    /// query.
    /// </summary>
    private const int ObstacleMask = 1 << Obstacles;
    private const int EnemyMask = 1 << Enemy;
    private static readonly Vector2 Right = Vector2.UnitX;
    private static readonly Vector2 Up = Vector2.UnitY;

    // The scene every case runs in: a wall box at (5, 0), a trigger circle at (0, 5), an enemy circle at (−5, 0).
    private static void BuildScene()
    {
        Box("wall", new Vector2(5, 0), new Vector2(2, 2), Obstacles);
        Circle("trigger", new Vector2(0, 5), 1f, Character, trigger: true);
        Circle("enemy", new Vector2(-5, 0), 1f, Enemy);
    }

    /// <summary>
    /// Overlap queries have no distance, so 0 is filled in to match the table. A null collider
    /// gives a null name, which stands for finding nothing.
    /// </summary>
    private static (string? Name, float Distance) Name(Collider? c) => (c?.SceneObject.Name, 0f);

    private static (string? Name, float Distance) Name(PhysicsHit h) => (h.Collider?.SceneObject.Name, h.Distance);

    /// <summary>
    /// Each query is a function of the world, because the table is built before the scene exists.
    /// The wall spans 4 to 6 in x and -1 to 1 in y, so a ray from the origin hits at 4 and a unit
    /// box, 0.5 ahead of its centre, at 3.5. At height 1.6 the box's underside is at 1.1 and clears
    /// the wall; at 1.4 it is at 0.9 and hits. The unturned box at (3.6, 1.4) covers the corner (4,
    /// 1), but turned by 45 degrees it reaches only where |dx| + |dy| ≤ 0.707, and the corner is at
    /// 0.4 + 0.4 = 0.8.
    /// </summary>
    public static TheoryData<string, Func<PhysicsWorld, (string? Name, float Distance)>, string?, float> Cases => new()
    {
        { "circle, including mask", w => Name(w.OverlapCircle(new Vector2(4, 0), 0.5f, ObstacleMask)), "wall", 0f },
        { "circle, excluding mask", w => Name(w.OverlapCircle(new Vector2(4, 0), 0.5f, EnemyMask)), null, 0f },
        { "circle, triggers on", w => Name(w.OverlapCircle(new Vector2(0, 3.8f), 0.5f, All, hitTriggers: true)), "trigger", 0f },
        { "circle, triggers off", w => Name(w.OverlapCircle(new Vector2(0, 3.8f), 0.5f, All, hitTriggers: false)), null, 0f },
        { "circle touching an edge", w => Name(w.OverlapCircle(new Vector2(3.5f, 0), 0.5f)), "wall", 0f },
        { "point inside", w => Name(w.OverlapPoint(new Vector2(5.9f, 0.9f))), "wall", 0f },
        { "point on the edge", w => Name(w.OverlapPoint(new Vector2(6f, 1f))), "wall", 0f },
        { "point outside", w => Name(w.OverlapPoint(new Vector2(6.1f, 0))), null, 0f },
        { "point, excluding mask", w => Name(w.OverlapPoint(new Vector2(5, 0), EnemyMask)), null, 0f },
        { "box, including mask", w => Name(w.OverlapBox(new Vector2(-5, 1.4f), Vector2.One, 0f, EnemyMask)), "enemy", 0f },
        { "box, excluding mask", w => Name(w.OverlapBox(new Vector2(-5, 1.4f), Vector2.One, 0f, ObstacleMask)), null, 0f },
        { "box meets a corner", w => Name(w.OverlapBox(new Vector2(3.6f, 1.4f), Vector2.One, 0f)), "wall", 0f },
        { "box turned 45 degrees misses that corner", w => Name(w.OverlapBox(new Vector2(3.6f, 1.4f), Vector2.One, 45f)), null, 0f },
        { "ray, including mask", w => Name(w.Raycast(Vector2.Zero, Right, 10f, ObstacleMask)), "wall", 4f },
        { "ray, excluding mask", w => Name(w.Raycast(Vector2.Zero, Right, 10f, EnemyMask)), null, 0f },
        { "ray, too short", w => Name(w.Raycast(Vector2.Zero, Right, 3.9f)), null, 0f },
        { "ray against a circle", w => Name(w.Raycast(Vector2.Zero, -Right, 10f)), "enemy", 4f },
        { "ray, triggers on", w => Name(w.Raycast(Vector2.Zero, Up, 10f, All, true)), "trigger", 4f },
        { "ray, triggers off", w => Name(w.Raycast(Vector2.Zero, Up, 10f, All, false)), null, 0f },
        { "ray starting inside", w => Name(w.Raycast(new Vector2(5, 0), Right, 10f)), "wall", 0f },
        { "ray of zero direction over a collider", w => Name(w.Raycast(new Vector2(5.5f, 0.5f), Vector2.Zero, 100f)), "wall", 0f },
        { "ray of zero direction over nothing", w => Name(w.Raycast(Vector2.Zero, Vector2.Zero, 100f)), null, 0f },
        { "box cast, including mask", w => Name(w.BoxCast(Vector2.Zero, Vector2.One, 0f, Right, 10f, ObstacleMask)), "wall", 3.5f },
        { "box cast, excluding mask", w => Name(w.BoxCast(Vector2.Zero, Vector2.One, 0f, Right, 10f, EnemyMask)), null, 0f },
        { "box cast against a circle", w => Name(w.BoxCast(Vector2.Zero, Vector2.One, 0f, -Right, 10f)), "enemy", 3.5f },
        { "box cast, direction not unit length", w => Name(w.BoxCast(Vector2.Zero, Vector2.One, 0f, Right * 4f, 10f)), "wall", 3.5f },
        { "box cast, triggers off", w => Name(w.BoxCast(Vector2.Zero, Vector2.One, 0f, Up, 10f, All, false)), null, 0f },
        { "box cast, triggers on", w => Name(w.BoxCast(Vector2.Zero, Vector2.One, 0f, Up, 10f, All, true)), "trigger", 3.5f },
        { "box cast starting inside", w => Name(w.BoxCast(new Vector2(4.2f, 0), Vector2.One, 0f, -Right, 10f)), "wall", 0f },
        { "box cast grazing past a corner", w => Name(w.BoxCast(new Vector2(0, 1.6f), Vector2.One, 0f, Right, 10f)), null, 0f },
        { "box cast meeting a corner", w => Name(w.BoxCast(new Vector2(0, 1.4f), Vector2.One, 0f, Right, 10f)), "wall", 3.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_query_kind_honours_masks_triggers_and_starts_inside(string description, Func<PhysicsWorld, (string? Name, float Distance)> query, string? expected, float distance)
    {
        using var scene = new PhysicsScene();
        BuildScene();
        var (name, d) = query(scene.World);
        // The description is put into the message because the query itself is a delegate and would
        // not tell which row failed.
        Assert.True(expected == name, $"{description}: expected {expected ?? "nothing"}, got {name ?? "nothing"}");
        Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void The_world_flag_decides_triggers_when_a_query_does_not()
    {
        using var scene = new PhysicsScene();
        BuildScene();
        Assert.NotNull(scene.World.OverlapPoint(new Vector2(0, 5)));
        // The flag applies when a query leaves hitTriggers out. An explicit true still finds the
        // trigger while the flag is off.
        scene.World.QueriesHitTriggers = false;
        Assert.Null(scene.World.OverlapPoint(new Vector2(0, 5)));
        Assert.NotNull(scene.World.OverlapPoint(new Vector2(0, 5), hitTriggers: true));
    }

    [Fact]
    public void A_hit_gives_point_and_normal_facing_the_caster()
    {
        using var scene = new PhysicsScene();
        BuildScene();
        // The ray runs at height 0.5, so the hit is on the wall's left face at (4, 0.5) and the
        // normal points back along the ray.
        var ray = scene.World.Raycast(new Vector2(0, 0.5f), Right, 10f);
        Assert.Equal(new Vector2(4, 0.5f), ray.Point);
        Assert.Equal(-Right, ray.Normal);

        // The box's leading edge starts at -1.5 and the enemy's nearest point is at -4, which
        // gives 2.5. The contact point lies on the enemy's outline and is not the centre of the
        // cast box.
        var cast = scene.World.BoxCast(new Vector2(-1, 0), new Vector2(1, 1), 0f, -Right, 10f);
        Assert.Equal("enemy", cast.Collider!.SceneObject.Name);
        Assert.Equal(2.5f, cast.Distance, 3);
        Assert.Equal(Right.X, cast.Normal.X, 3);
        Assert.Equal(new Vector2(-4, 0), cast.Point);
    }

    /// <summary>
    /// The turned box reaches √2 ≈ 1.4142 from its centre, so its left corner is at 3.5858, and the
    /// cast box's half width of 0.5 gives 3.0858. At height 1.2 the cast box's underside is at 0.7,
    /// where the sloping face has moved right by 0.7 to 4.2858, giving 3.7858. At 2.0 the underside
    /// is at 1.5, above 1.4142. A distance of -1 marks an expected miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3.0858f)]     // meets the left corner of the turned box at x = 5 − √2
    [InlineData(0f, 1.2f, 3.7858f)]   // higher up, the box's lower-right corner meets the turned box's upper-left face
    [InlineData(0f, 2.0f, -1f)]       // passes above it
    public void A_box_cast_meets_a_turned_box_where_their_outlines_first_touch(float x, float y, float distance)
    {
        using var scene = new PhysicsScene();
        var turned = Box("turned", new Vector2(5, 0), new Vector2(2, 2));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var hit = scene.World.BoxCast(new Vector2(x, y), Vector2.One, 0f, Right, 10f);
        if (distance < 0f)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void Ray_all_lists_every_hit_nearest_first_and_a_short_buffer_keeps_the_nearest()
    {
        using var scene = new PhysicsScene();
        // The boxes are created out of order so that sorting by distance cannot be mistaken for
        // creation order. Each near face is 0.5 before its centre.
        foreach (var x in new[] { 9f, 3f, 6f }) Box($"box {x}", new Vector2(x, 0), Vector2.One);
        var all = scene.World.RaycastAll(Vector2.Zero, Right, 20f);
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => h.Distance).ToArray());

        // Three boxes are hit but only two fit. The farthest was created first, so keeping the
        // first hits found would give the wrong pair.
        var buffer = new PhysicsHit[2];
        Assert.Equal(2, scene.World.RaycastAll(Vector2.Zero, Right, buffer, 20f));
        Assert.Equal(new[] { "box 3", "box 6" }, buffer.Select(h => h.Collider!.SceneObject.Name).ToArray());

        // The list starts with a leftover entry, which must be cleared and not added to. The ray
        // covers 4.5 to 6.5: box 3 lies behind it and box 9 beyond it.
        var list = new List<PhysicsHit> { default };
        Assert.Equal(1, scene.World.RaycastAll(new Vector2(4.5f, 0), Right, list, 2f));
        Assert.Equal("box 6", list[0].Collider!.SceneObject.Name);
    }

    [Fact]
    public void Fifteen_circles_fill_a_buffer_of_ten_and_a_list_takes_all()
    {
        using var scene = new PhysicsScene();
        // The centres run from 0 to 1.4, so every circle lies within the query radius of 3.
        for (var i = 0; i < 15; i++) Circle($"enemy {i}", new Vector2(i * 0.1f, 0), 0.2f, Enemy);
        Box("wall", Vector2.Zero, Vector2.One, Obstacles);
        var buffer = new Collider?[10];
        // A full buffer ends the count at its length, and here the ten kept are the first created,
        // in that order.
        Assert.Equal(10, scene.World.OverlapCircle(Vector2.Zero, 3f, buffer, EnemyMask));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"enemy {i}"), buffer.Select(c => c!.SceneObject.Name));

        var list = new List<Collider>();
        Assert.Equal(15, scene.World.OverlapCircle(Vector2.Zero, 3f, list, EnemyMask));
        // Without a mask the wall is counted too, which makes 16.
        Assert.Equal(16, scene.World.OverlapCircleAll(Vector2.Zero, 3f).Length);

        // The slot is filled beforehand to show that a query finding nothing clears it, so no
        // collider from an earlier query is left to be read.
        var one = new Collider?[1] { list[3] };
        Assert.Equal(0, scene.World.OverlapCircle(new Vector2(50, 50), 1f, one));
        Assert.Null(one[0]);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_found()
    {
        using var scene = new PhysicsScene();
        // All three boxes cover the origin, so any one that is still registered would be found by
        // the point or the ray.
        var a = Box("a", Vector2.Zero, Vector2.One);
        var b = Box("b", new Vector2(0.2f, 0), Vector2.One);
        var c = Box("c", new Vector2(-0.2f, 0), Vector2.One);
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Objects.DestroyNow(c.SceneObject);
        Assert.Null(scene.World.OverlapPoint(Vector2.Zero));
        Assert.Empty(scene.World.RaycastAll(new Vector2(-5, 0), Right, 10f));

        // Finding the box again proves that the point lies inside it, so the earlier null came
        // from its being disabled. It also shows that disabling can be undone.
        a.Enabled = true;
        Assert.Same(a, scene.World.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Moving_rotating_or_scaling_an_object_reshapes_its_collider_for_the_next_query()
    {
        using var scene = new PhysicsScene();
        var box = Box("box", Vector2.Zero, Vector2.One);
        // A query runs before the first change, so a shape kept from it would show up as a wrong
        // answer after the move.
        Assert.Null(scene.World.OverlapPoint(new Vector2(3, 0)));

        box.Transform.Position = new Vector3(3, 0, 0);
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(3, 0)));

        // Four times as wide, the box spans 1 to 5 in x, which takes in 4.9.
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(4.9f, 0)));

        // A quarter turn stands the long side upright: x now spans 2.5 to 3.5 and y -2 to 2. So
        // 4.9 falls outside, and (3, 1.9) falls inside.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Null(scene.World.OverlapPoint(new Vector2(4.9f, 0)));
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(3, 1.9f)));
    }
}
