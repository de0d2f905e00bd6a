/*
 * Builds one scene in which many steering behaviours run together, and the vehicles that move
 * through it. `Build` creates pillars, wanderers, a pursuer with its evader, a flock, a path
 * follower and a frightened vehicle inside a single `Objects.Build`. From then on ticking the
 * runtime drives `OnFrame`, where each vehicle steers about every tenth of a second but moves on
 * every frame at the last velocity chosen. The public fields and `FlockSpread` let a test measure
 * the outcome, and the seed fixes the random placement and wandering.
 */
using System.Numerics;
using Quarnfell.Engine;
using Steer2D;
using Steer2D.Behaviors;

namespace Quarnfell.Game.Tests.Combat.Steering;

/// <summary>A vehicle that steers every tenth of a second and moves at the velocity asked, turning to face it.</summary>
public sealed class PlaygroundVehicle : Vehicle2D
{
    private Vector2 _velocity;
    /// <summary>
    /// Starts at zero, so the first frame already steers.
    /// </summary>
    private float _nextTick;
    private float _lastTick;

    public override float Speed => _velocity.Length();

    public override Vector2 Velocity
    {
        get => _velocity;
        // `MaxForce` is set to twice `MaxSpeed` here, so steering can ask for more than the
        // vehicle may do; the clamp holds it to its limit.
        set => _velocity = SteerVector.ClampLength(value, MaxSpeed);
    }

    /// <summary>
    /// Matches the steering interval and not the frame time, because the behaviours are evaluated
    /// at that pace.
    /// </summary>
    public override float DeltaTime => 0.1f;

    protected override void OnFrame()
    {
        var now = GameTime.Time;
        if (now >= _nextTick)
        {
            _lastTick = now;
            // Counted from now and not from the missed due time, so a long frame leads to one
            // evaluation and no burst of catching up.
            _nextTick = now + 0.1f;
            // When no steering results, the previous velocity stays and the vehicle coasts on.
            if (EvaluateSteering(out var v))
            {
                Velocity = v;
                // Read after the setter has clamped the velocity, so the target never exceeds the
                // speed really used.
                TargetSpeed = Speed;
                // A near-zero velocity has no usable direction, so the old heading is kept.
                if (!SteerVector.IsNearZero(_velocity)) Forward = SteerVector.Normalized(_velocity);
            }
        }
        if (!CanMove) return;
        // Movement uses the real frame time, which keeps it smooth between steering decisions. An
        // axis value of 0 locks that axis.
        var step = _velocity * GameTime.DeltaTime;
        Transform.Position += new Vector3(step.X * AllowedMovementAxes.X, step.Y * AllowedMovementAxes.Y, 0f);
    }
}

/// <summary>A 20 × 12 room with three round pillars and groups of steering vehicles, for tests only.</summary>
public sealed class SteeringPlayground
{
    public static readonly Vector2[] PillarCentres = { new(-5f, 2f), new(2.5f, -1f), new(6f, 3f) };
    public const float PillarRadius = 0.8f;
    public const float TetherDistance = 4f;

    public readonly List<PlaygroundVehicle> Wanderers = new();
    public readonly List<PlaygroundVehicle> Flock = new();
    public PlaygroundVehicle Pursuer = null!;
    public PlaygroundVehicle Evader = null!;
    public PlaygroundVehicle Follower = null!;
    public PlaygroundVehicle Frightened = null!;
    public SplinePathway Loop = null!;

    public static SteeringPlayground Build(int seed = 7)
    {
        var p = new SteeringPlayground();
        var random = new RandomService(seed);
        Objects.Build(() =>
        {
            foreach (var c in PillarCentres)
            {
                var pillar = new SceneObject("pillar");
                pillar.Transform.Position = new Vector3(c, 0f);
                pillar.AddComponent<CircleCollider>(k => k.Radius = PillarRadius);
            }
            for (var i = 0; i < 8; i++)
            {
                // Eight starts lie 45° apart on a circle of radius 2. The one nearest a pillar,
                // (2, 0), is about 1.12 from the centre at (2.5, −1), outside its radius of 0.8.
                var angle = i * MathF.PI / 4f;
                var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 2f;
                p.Wanderers.Add(Vehicle("wanderer", at, 1.5f, o =>
                {
                    // Each wanderer draws from its own generator, so its sequence does not depend
                    // on the order in which the vehicles steer.
                    o.AddComponent<SteerForWander2D>(w => { var r = new RandomService(seed + i); w.RandomSource = () => r.Value; w.Weight = 2f; });
                    o.AddComponent<SteerForForward2D>();
                    // The tether acts only once it has been crossed, so it is set 1 short of
                    // `TetherDistance` to leave room for overshoot.
                    o.AddComponent<SteerForTether2D>(t => t.MaximumDistance = TetherDistance - 1f);
                    o.AddComponent<SteerForSphericalObstacles2D>(s => s.EstimationTime = 1f);
                    o.AddComponent<Radar2D>(r => r.DetectionRadius = 3f);
                }));
            }
            // The evader has 14 units to cover at 1.2 at most, so it is still moving after ten
            // seconds.
            p.Evader = Vehicle("evader", new Vector2(-7, -4), 1.2f, o => o.AddComponent<SteerForPoint2D>(s => s.TargetPoint = new Vector2(7, -4)));
            p.Pursuer = Vehicle("pursuer", new Vector2(-9, -5), 2f, o => o.AddComponent<SteerForPursuit2D>());
            p.Pursuer.GetComponent<SteerForPursuit2D>()!.Quarry = p.Evader;

            for (var i = 0; i < 10; i++)
            {
                var at = new Vector2(-8f + random.Range(-2f, 2f), 4f + random.Range(-1.5f, 1.5f));
                p.Flock.Add(Vehicle("boid", at, 1f, o =>
                {
                    o.AddComponent<SteerForForward2D>(f => f.Weight = 0.2f);
                    o.AddComponent<SteerForNeighborGroup2D>(g => { g.MinRadius = 0f; g.MaxRadius = 6f; g.AngleCos = -1f; g.Weight = 2f; });
                    o.AddComponent<SteerForAlignment2D>(b => { b.MinDistance = 0f; b.MaxDistance = 6f; b.Weight = 0.5f; });
                    // Cohesion reaches out to 6 while separation below works only under 0.6, so
                    // scattered vehicles draw together before they push apart.
                    o.AddComponent<SteerForCohesion2D>(b => { b.MinDistance = 0f; b.MaxDistance = 6f; b.Weight = 4f; });
                    o.AddComponent<SteerForSeparation2D>(b => { b.MinDistance = 0f; b.MaxDistance = 0.6f; b.Weight = 1f; });
                    o.AddComponent<Radar2D>(r => r.DetectionRadius = 6f);
                }));
            }

            // The last point stops 0.1 short of the first, so the path stays open. Its straight
            // legs add up to 16.9, more than the follower can travel in ten seconds at 1.5.
            p.Loop = new SplinePathway(new[] { new Vector2(3, 4), new Vector2(8, 4), new Vector2(8, 0.5f), new Vector2(3, 0.5f), new Vector2(3, 3.9f) }, 1f);
            p.Follower = Vehicle("follower", new Vector2(3, 4), 1.5f, o => o.AddComponent<SteerForPathSimplified2D>());
            p.Follower.GetComponent<SteerForPathSimplified2D>()!.Path = p.Loop;

            // Unwritten fear slots count as events at the origin. The start is about 4.47 from
            // there, beyond the limit of 4, so the vehicle rests until a real event is added.
            p.Frightened = Vehicle("frightened", new Vector2(-2, -4), 2f, o => o.AddComponent<SteerForFear2D>(f => f._minDistanceForFear = 4f));
            return p;
        });
        foreach (var f in p.Flock) f.Radius = 0.3f;
        foreach (var w in p.Wanderers) w.Radius = 0.3f;
        return p;
    }

    /// <summary>
    /// The behaviours go on before the vehicle component, the same order as in
    /// `SteerWorld.Vehicle`, so they are present when it is created.
    /// </summary>
    private static PlaygroundVehicle Vehicle(string name, Vector2 at, float maxSpeed, Action<SceneObject> add)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<CircleCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
        add(o);
        return o.AddComponent<PlaygroundVehicle>(v => { v.MaxSpeed = maxSpeed; v.MaxForce = maxSpeed * 2f; });
    }

    /// <summary>The mean distance of the flock from its centre.</summary>
    public float FlockSpread()
    {
        var centre = Vector2.Zero;
        foreach (var b in Flock) centre += b.Position;
        // The flock must not be empty, since its count is the divisor here and in the result.
        centre /= Flock.Count;
        var sum = 0f;
        foreach (var b in Flock) sum += Vector2.Distance(b.Position, centre);
        return sum / Flock.Count;
    }
}
