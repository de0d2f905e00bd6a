/*
 * Builds a walled room in which six simulated discs are pushed about on the server side while six
 * ghosts show what the client side makes of them. The pusher changes only the bodies' velocities,
 * and the ghosts' transforms are written only by their load-state callbacks, so a ghost moves only
 * when the client logic calls it. The view draws bodies and ghosts in the same world space, which
 * makes the gap between an outline and its filled disc visible. Bodies and ghosts are paired by
 * index, and the ids given to the ghosts depend on that order.
 */
using System.Numerics;
using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>Pushes each disc in a new direction every second of game time.</summary>
public sealed class DiscPusher : Component
{
    public RigidBody[] bodies = [];
    public float speed = 4f;
    /// <summary>
    /// The fixed seed makes the sequence of directions the same in every run.
    /// </summary>
    private readonly Random _random = new(7);
    private float _wait;

    protected override void OnFrame()
    {
        _wait -= GameTime.DeltaTime;
        if (_wait > 0f) return;
        // Adding 1 instead of setting it keeps the overshoot: a wait that ends at -0.01 becomes
        // 0.99, so pushes do not drift later. The wait starts at 0, so the first frame already
        // pushes.
        _wait += 1f;
        foreach (var body in bodies)
        {
            var a = (float)(_random.NextDouble() * MathF.Tau);
            // The velocity is replaced, not added to, so every push sets a disc to exactly the
            // given speed whatever its collisions did before.
            body.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
        }
    }
}

/// <summary>Draws the room's walls, the server's discs as outlines and the client's ghosts filled.</summary>
public sealed class NetPhysicsView : Component, IDrawSource
{
    public static readonly Color Wall = Color.FromBytes(70, 78, 96);
    public static readonly Color Floor = Color.FromBytes(28, 32, 42);
    public static readonly Color Outline = Color.FromBytes(240, 244, 250);
    public static readonly Color Ghost = Color.FromBytes(64, 190, 255, 200);

    public Vector2 roomSize = new(20, 12);
    public RigidBody[] bodies = [];
    public Transform[] ghosts = [];
    public float radius = 0.5f;

    protected override void OnEnabled() => FrameDraw.Current.Register(this);

    protected override void OnDisabled()
    {
        // A component can be disabled while the runtime is being torn down, so the draw list is
        // asked for only while a runtime is current.
        if (Runtime.HasCurrent) FrameDraw.Current.Unregister(this);
    }

    public void CollectDraws(FrameDraw frame)
    {
        var list = frame.World;
        // The walls are one 21 × 13 rectangle with a slightly smaller floor, 19.98 × 11.98, drawn
        // over it. What remains visible is a border about half a unit wide, where the wall
        // colliders stand.
        Add(list, DrawKind.Rect, Vector2.Zero, roomSize + new Vector2(1f), Wall, 0f, 0);
        Add(list, DrawKind.Rect, Vector2.Zero, roomSize - new Vector2(0.02f), Floor, 0f, 1);
        // A removed ghost is only deactivated and stays in the array, so it has to be skipped
        // here.
        foreach (var ghost in ghosts)
            if (ghost.Owner.ActiveInHierarchy)
                Add(list, DrawKind.Circle, new Vector2(ghost.Position.X, ghost.Position.Y), new Vector2(radius * 2f), Ghost, radius, 2);
        foreach (var body in bodies)
        {
            // The fill is clear and only the ring is coloured, so a ghost underneath remains
            // visible. The reference is finished with before the next Add, so it does not depend
            // on the list keeping its storage in place.
            ref var ring = ref Add(list, DrawKind.Circle, body.Position, new Vector2(radius * 2f), Color.Clear, radius, 3);
            ring.OutlineColor = Outline;
            ring.Thickness = 0.06f;
        }
    }

    /// <summary>
    /// Returns a reference to the item stored in the list, not a copy, so that a caller can set
    /// further fields after adding it.
    /// </summary>
    private static ref DrawItem Add(DrawList list, DrawKind kind, Vector2 at, Vector2 size, Color colour, float radius, int order)
    {
        list.Add(new DrawItem { Kind = kind, Space = DrawSpace.World, Order = order, Position = at, Size = size, Color = colour, Radius = radius });
        return ref list[list.Count - 1];
    }
}

/// <summary>
/// Both ends of the network physics in one runtime: the server's six discs in a walled 20 × 12 room, the client's six
/// ghosts moved only by their load-state callbacks, and the network statistics at the top right. The headless link
/// and the bridge are connected by the caller.
/// </summary>
public sealed class NetPhysicsTestScene
{
    public const string Name = "NetPhysicsTestScene";
    public const int Discs = 6;

    public NetworkPhysicsServerLogic Server = null!;
    public NetworkPhysicsClientLogic Client = null!;
    /// <summary>
    /// Bodies[i] and Ghosts[i] stand for the same disc, and the end-to-end test reads the ghosts by
    /// this index.
    /// </summary>
    public readonly NetworkPhysicsServerObject[] Bodies = new NetworkPhysicsServerObject[Discs];
    public readonly NetworkPhysicsClientObject[] Ghosts = new NetworkPhysicsClientObject[Discs];
    public NetworkStatsUI Stats = null!;
    public Label Ping = null!;
    public Label Loss = null!;

    public static NetPhysicsTestScene Build()
    {
        var s = new NetPhysicsTestScene();
        s.BuildAll();
        return s;
    }

    private void BuildAll()
    {
        var camera = FrameDraw.Current.Camera;
        camera.Position = Vector2.Zero;
        camera.OrthographicSize = 7.5f;

        // The inner faces lie at 6.25 - 0.25 = 6 and 10.25 - 0.25 = 10, which gives the 20 × 12
        // room the view draws. Lengths of 21 and 13 make the walls overlap at the corners, leaving
        // no gap.
        Wall("Top", new Vector2(0, 6.25f), new Vector2(21, 0.5f));
        Wall("Bottom", new Vector2(0, -6.25f), new Vector2(21, 0.5f));
        Wall("Left", new Vector2(-10.25f, 0), new Vector2(0.5f, 13));
        Wall("Right", new Vector2(10.25f, 0), new Vector2(0.5f, 13));

        Server = new SceneObject("ServerLogic").AddComponent<NetworkPhysicsServerLogic>();
        Client = new SceneObject("ClientLogic").AddComponent<NetworkPhysicsClientLogic>();
        var bodies = new RigidBody[Discs];
        var ghosts = new Transform[Discs];
        for (var i = 0; i < Discs; i++)
        {
            // The discs start 3 apart in x, from -7.5 to 7.5, and alternate between y = 2 and y =
            // -2. With a diameter of 1, none overlap.
            var start = new Vector2(-7.5f + 3f * i, i % 2 == 0 ? 2f : -2f);
            var disc = new SceneObject("Disc" + i);
            // The disc is kept inactive while it is put together, so its damping, collider radius
            // and network component are all in place when it is switched on.
            disc.SetActive(false);
            disc.Transform.Position = new Vector3(start, 0);
            var body = disc.AddComponent<RigidBody>();
            // Without damping a disc keeps its speed between pushes.
            body.LinearDamping = 0f;
            disc.AddComponent<CircleCollider>().Radius = 0.5f;
            Bodies[i] = disc.AddComponent<NetworkPhysicsServerObject>();
            disc.SetActive(true);
            bodies[i] = body;

            var ghostObject = new SceneObject("Ghost" + i);
            ghostObject.SetActive(false);
            var ghost = ghostObject.AddComponent<NetworkPhysicsClientObject>();
            // Matches the disc of the same index as long as the server numbers its objects from
            // FirstId in the order this loop activates them.
            ghost.Id = NetworkPhysicsServerLogic.FirstId + i;
            ghostObject.SetActive(true);
            var t = ghostObject.Transform;
            // The rotation arrives in degrees and is turned into radians about Z: 90 becomes about
            // 1.571. The variable t belongs to this turn of the loop, so each callback moves its
            // own ghost.
            ghost.SetLoadStateCallback((p, r) =>
            {
                t.Position = p;
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r * (MathF.PI / 180f));
            });
            ghost.SetRemoveCallback(() => ghostObject.SetActive(false));
            Ghosts[i] = ghost;
            ghosts[i] = t;
        }
        var pusher = new SceneObject("Pusher").AddComponent<DiscPusher>();
        pusher.bodies = bodies;
        var view = new SceneObject("View").AddComponent<NetPhysicsView>();
        view.bodies = bodies;
        view.ghosts = ghosts;

        var canvas = UIBuilder.Canvas("StatsCanvas");
        var panel = UIBuilder.Element("Stats", canvas.Transform, new Vector2(1f, 1f), new Vector2(-130, -60), new Vector2(220, 84));
        UIBuilder.Box(panel, UIStyle.Panel.WithAlpha(0.85f), UIStyle.ControlRadius, shadow: true);
        // The dashes are placeholders that stand until NetworkStatsUI writes its first figures.
        Ping = StatLabel(panel.Transform, "Ping", new Vector2(0, 18), "Ping: -");
        Loss = StatLabel(panel.Transform, "Loss", new Vector2(0, -18), "Loss: -");
        Stats = panel.SceneObject.AddComponent<NetworkStatsUI>();
        Stats.pingText = Ping;
        Stats.lossText = Loss;
    }

    private static Label StatLabel(Transform parent, string name, Vector2 at, string text)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), at, new Vector2(190, 32));
        return UIBuilder.Label(rect.Transform, text, UIStyle.BodySize, TextAlign.MiddleLeft, name + "Text");
    }

    /// <summary>
    /// A wall has a collider but no RigidBody, and nothing here draws it: the view paints the walls
    /// from roomSize, so the two must be changed together.
    /// </summary>
    private static void Wall(string name, Vector2 at, Vector2 size)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(at, 0);
        wall.AddComponent<BoxCollider>().Size = size;
    }
}
