using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D.Behaviors;

/// <summary>A steering behaviour: one force a vehicle on the same object adds up, with arrival and start callbacks.</summary>
public abstract class Steering2D : Component
{
    /// <summary>The force of the last evaluation.</summary>
    public Vector2 _force;

    public float Weight = 1f;

    /// <summary>Called when the force drops to zero after movement.</summary>
    public Action<Steering2D> OnArrival = static _ => { };

    /// <summary>Called when the force becomes non-zero before any movement was reported.</summary>
    public Action<Steering2D>? OnStartMoving;

    /// <summary>Set by an arrival handler that changed the goal, to have the force recomputed at once.</summary>
    public bool ShouldRetryForce;

    public bool ReportedArrival;

    public bool ReportedMove;

    private Vehicle2D? _vehicle;

    /// <summary>The vehicle on the same object.</summary>
    public Vehicle2D Vehicle => _vehicle ??= GetComponent<Vehicle2D>() ?? throw new InvalidOperationException($"{Name} has no vehicle.");

    public virtual bool IsPostProcess => false;

    /// <summary>Evaluates the behaviour and runs the arrival state machine.</summary>
    public Vector2 Force
    {
        get
        {
            _force = CalculateForce();
            if (!SteerVector.IsNearZero(_force))
            {
                if (!ReportedMove && OnStartMoving is not null) OnStartMoving(this);
                ReportedArrival = false;
                ReportedMove = true;
            }
            else if (!ReportedArrival)
            {
                OnArrival(this);
                if (ShouldRetryForce)
                {
                    _force = CalculateForce();
                    ShouldRetryForce = false;
                }
                if (SteerVector.IsNearZero(_force))
                {
                    ReportedArrival = true;
                    ReportedMove = false;
                }
            }
            return _force;
        }
    }

    public Vector2 WeighedForce => Force * Weight;

    protected override void OnCreated()
    {
        _vehicle = GetComponent<Vehicle2D>();
        ReportedArrival = true;
    }

    /// <summary>Runs the creation and first-frame hooks by hand (for behaviours driven by another).</summary>
    public void Initialize()
    {
        OnCreated();
        OnStarted();
    }

    protected abstract Vector2 CalculateForce();

    /// <summary>The force without the arrival bookkeeping (for measuring and for drivers).</summary>
    public Vector2 EvaluateRaw() => CalculateForce();
}

/// <summary>A behaviour that adds up a contribution per neighbour; driven by <see cref="SteerForNeighborGroup2D"/>.</summary>
public abstract class SteerForNeighbors2D : Steering2D
{
    [NonSerialized] private float _minDistance = 1f;
    [NonSerialized] private float _maxDistance = 10f;

    public float MinDistance
    {
        get => _minDistance;
        set { _minDistance = MathF.Max(0f, value); MinDistanceSquared = _minDistance * _minDistance; }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set { _maxDistance = MathF.Max(0f, value); MaxDistanceSquared = _maxDistance * _maxDistance; }
    }

    public float MinDistanceSquared { get; private set; } = 1f;

    public float MaxDistanceSquared { get; private set; } = 100f;

    protected override void OnCreated()
    {
        base.OnCreated();
        MinDistanceSquared = _minDistance * _minDistance;
        MaxDistanceSquared = _maxDistance * _maxDistance;
    }

    public bool IsDirectionInRange(Vector2 difference)
    {
        var d2 = difference.LengthSquared();
        return MinDistanceSquared <= d2 && d2 <= MaxDistanceSquared;
    }

    protected sealed override Vector2 CalculateForce() => throw new NotImplementedException(
        "SteerForNeighbors2D.CalculateForce should never be called directly.  Did you enable a SteerForNeighbors2D subclass manually? They are disabled by SteerForNeighborGroup2D on Start.");

    public abstract Vector2 CalculateNeighborContribution(Vehicle2D other);
}
