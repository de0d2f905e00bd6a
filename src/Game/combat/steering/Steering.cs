using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.GamePlay;

/// <summary>A unit's steering body; the follow and move actions read its velocity. Filled with the steering work.</summary>
public class TickedVehicle2D : Component
{
    /// <summary>What the vehicle steers toward.</summary>
    [NonSerialized] public Transform? Target;

    /// <summary>The velocity the steering asks for.</summary>
    public Vector2 Velocity { get; set; }
}

/// <summary>The follow steering of a squad member; the follow action lends it its near-follow time.</summary>
public class SteerForFollow2D : Component
{
    public float NearFollowTime;
}

/// <summary>Steering by the on-screen stick while it is touched; bound to the hero's controller.</summary>
public class SteerForController : Component
{
    [NonSerialized] public CharacterController? Controller;
}
