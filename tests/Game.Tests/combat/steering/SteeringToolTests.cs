/*
 * Exercises two components that do their work once and then remove themselves: one measures an
 * obstacle's colliders and leaves a detectable radius behind, the other scatters an object's start
 * position. Both tests of the first go through Obstacle, which assembles the object, then tick the
 * world once and read what is left. Random draws are scripted through a queue, which makes the
 * scattered position exact and shows how many draws were used.
 */
using System.Numerics;
using Quarnfell.Engine;
using Steer2D.Behaviors;
using Steer2D.Tools;
using Xunit;

namespace Quarnfell.Game.Tests.Combat.Steering;

public sealed class SteeringToolTests : IDisposable
{
    private readonly SteerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Sets position and scale before the callback adds colliders, and adds the creator last, so it
    /// joins an object that is already complete. The position away from the origin would expose a
    /// radius measured from the wrong point.
    /// </summary>
    private static SceneObject Obstacle(string name, float scale, Action<SceneObject> colliders) => Objects.Build(() =>
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(4, 4, 0);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        colliders(o);
        o.AddComponent<DetectableObjectCreator2D>();
        return o;
    });

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(2f, false, 1f)]     // world bounds twice as big, divided by the scale again
    [InlineData(1f, true, 0.01f)]   // triggers do not count
    public void The_creator_covers_the_solid_colliders_and_removes_itself(float scale, bool trigger, float radius)
    {
        // At scale 2 the circle's world radius is 2, and 2 / 2 gives 1 again. With only a trigger
        // present, the detectable is still made but gets the small radius 0.01.
        var o = Obstacle("pillar", scale, s => s.AddComponent<CircleCollider>(c => { c.Radius = 1f; c.IsTrigger = trigger; }));
        _world.Tick();
        var detectable = o.GetComponent<DetectableObject2D>();
        Assert.NotNull(detectable);
        Assert.Equal(radius, detectable!.Radius, 4);
        Assert.Null(o.GetComponent<DetectableObjectCreator2D>());
    }

    [Fact]
    public void The_creator_takes_the_farthest_child_collider_and_logs_an_object_without_any()
    {
        var o = Obstacle("rock", 1f, s =>
        {
            var child = new SceneObject("edge", s.Transform);
            child.Transform.LocalPosition = new Vector3(3, 0, 0);
            child.AddComponent<BoxCollider>(b => b.Size = new Vector2(2, 1));
        });
        _world.Tick();
        Assert.Equal(4f, o.GetComponent<DetectableObject2D>()!.Radius, 4); // 3 away + the box's larger half-extent 1

        var bare = Obstacle("ghost", 1f, _ => { });
        _world.Tick();
        Assert.Null(bare.GetComponent<DetectableObject2D>());
        Assert.Contains("Obstacle ghost has no colliders", _world.LogSink.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, 1f, 1f, 5f, 2f)]
    [InlineData(false, 0f, 1f, 4f, 2f)]    // x not allowed
    [InlineData(true, 1f, 1f, 5f, 2f)]     // rotation reset, a second draw taken and not applied
    public void The_randomiser_moves_by_the_scripted_point(bool rotate, float allowX, float allowY, float x, float y)
    {
        // The first draw is scaled by Radius and AllowedAxes and added to the start: x = 4 + 0.5 *
        // 2 = 5 and y = 4 - 0.5 * 4 = 2. With x not allowed, x stays 4. The draw's z of 0.3 must
        // not reach the position.
        var draws = new Queue<Vector3>(new[] { new Vector3(0.5f, -0.5f, 0.3f), new Vector3(0.9f, 0.9f, 0f) });
        var o = Objects.Build(() =>
        {
            var s = new SceneObject("scattered");
            s.Transform.Position = new Vector3(4, 4, 0);
            s.Transform.EulerAngles = new Vector3(0, 0, 30);
            s.AddComponent<RandomizeStartPosition2D>(r =>
            {
                r.Radius = new Vector2(2, 4);
                r.AllowedAxes = new Vector2(allowX, allowY);
                r.RandomizeRotation = rotate;
                r.RandomSource = () => draws.Dequeue();
            });
            return s;
        });
        // Fetched before the tick because the component is gone from the object afterwards, while
        // its AllowedAxes are still read below.
        var randomiser = o.GetComponent<RandomizeStartPosition2D>()!;
        _world.Tick();
        Assert.Equal(new Vector3(x, y, 0), o.Transform.Position);
        // Counts what is left of the two draws: rotation uses up both, otherwise one remains.
        Assert.Equal(rotate ? 0 : 1, draws.Count);
        if (rotate)
        {
            Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
            Assert.Equal(Vector2.Zero, randomiser.AllowedAxes);
        }
        Assert.Null(o.GetComponent<RandomizeStartPosition2D>());
    }
}
