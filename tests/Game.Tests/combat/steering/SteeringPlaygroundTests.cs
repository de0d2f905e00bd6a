/*
 * Runs the whole playground for 600 frames of 1/60 s and checks that each group of vehicles
 * behaved as intended. Starting positions are recorded first, extremes are gathered on every
 * frame, and the assertions then compare them with the final state. The bounds are loose, so they
 * test the trend of each behaviour and not exact paths.
 */
using System.Numerics;
using Steer2D.Behaviors;
using Xunit;

namespace Quarnfell.Game.Tests.Combat.Steering;

public sealed class SteeringPlaygroundTests : IDisposable
{
    private readonly SteerWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Ten_seconds_of_the_playground()
    {
        var p = SteeringPlayground.Build();
        var startGap = Vector2.Distance(p.Pursuer.Position, p.Evader.Position);
        var startSpread = p.FlockSpread();
        var fear = p.Frightened.GetComponent<SteerForFear2D>()!;
        var frightenedStart = p.Frightened.Position;
        var wandererStarts = p.Wanderers.ConvertAll(w => w.Position);
        // Starting at zero means the final check fails only if the follower was outside its path
        // on some frame.
        var maxOff = 0f;
        var closestPillar = float.MaxValue;
        var farthest = 0f;
        for (var frame = 0; frame < 600; frame++)
        {
            // After half a second a fright appears one unit to the right, so the flight must go
            // towards negative X, as the last assertion checks.
            if (frame == 30) fear.AddEvent(p.Frightened.Position + new Vector2(1, 0));
            _world.Tick(1f / 60f);
            foreach (var w in p.Wanderers)
            {
                farthest = MathF.Max(farthest, w.Position.Length());
                // Measured from the wanderer's centre to the pillar's edge; the wanderer's own
                // radius is not taken off.
                foreach (var c in SteeringPlayground.PillarCentres)
                    closestPillar = MathF.Min(closestPillar, Vector2.Distance(w.Position, c) - SteeringPlayground.PillarRadius);
            }
            maxOff = MathF.Max(maxOff, p.Loop.HowFarOutsidePath(p.Follower.Position));
        }
        Assert.True(Vector2.Distance(p.Pursuer.Position, p.Evader.Position) < startGap, "the pursuer closes in");
        Assert.True(farthest <= SteeringPlayground.TetherDistance, $"wanderers stay tethered (farthest {farthest})");
        Assert.True(closestPillar > 0f, $"wanderers stay off the pillars (closest {closestPillar})");
        Assert.True(maxOff <= 0f, $"the follower stays on its path (off by {maxOff})");
        Assert.True(p.FlockSpread() < startSpread, $"the flock gathers ({startSpread} → {p.FlockSpread()})");
        Assert.True(p.Follower.GetComponent<SteerForPathSimplified2D>()!.DistanceAlongPath > 5f, "the follower travels along its loop");
        for (var i = 0; i < p.Wanderers.Count; i++) Assert.True(Vector2.Distance(wandererStarts[i], p.Wanderers[i].Position) > 0.5f, "wanderers wander");
        Assert.NotEmpty(p.Flock[0].GetComponent<SteerForNeighborGroup2D>()!.Neighbors);
        Assert.True(p.Frightened.Position.X < frightenedStart.X - 0.5f, "the frightened vehicle fled the event");
    }
}
