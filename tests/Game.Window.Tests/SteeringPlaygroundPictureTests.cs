/*
 * Runs a steering simulation for three seconds, draws it as plain shapes, and checks the picture
 * for its groups and for a troop recoloured beside an unchanged twin. The painter is registered as
 * a draw source and reads the live playground each time draws are collected, so it holds no
 * positions of its own. The test sets up the static game data and the physics world, builds the
 * playground, the two troops and the camera, ticks the runtime, then saves one frame and counts
 * colours in it. The painter's palette is shared with those counts.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Game.Tests.Combat.Steering;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;
using Steer2D;
using Steer2D.Behaviors;

namespace Quarnfell.Game.Window.Tests;

/// <summary>Draws the steering playground: the room, its pillars, the tether ring, the loop path and every vehicle by group.</summary>
internal sealed class PlaygroundPainter : IDrawSource
{
    /// <summary>
    /// The test counts pixels of Wanderer, Boid and Pillar, so these colours must stay further
    /// apart than its tolerances, and further from the other things drawn.
    /// </summary>
    public static readonly Color Floor = Color.FromBytes(46, 52, 64);
    public static readonly Color Pillar = Color.FromBytes(120, 126, 140);
    public static readonly Color Wanderer = Color.FromBytes(240, 200, 80);
    public static readonly Color Boid = Color.FromBytes(90, 200, 230);
    public static readonly Color Chaser = Color.FromBytes(230, 90, 90);
    public static readonly Color Quarry = Color.FromBytes(250, 250, 250);
    public static readonly Color PathColour = Color.FromBytes(150, 110, 220);

    private readonly SteeringPlayground _p;

    public PlaygroundPainter(SteeringPlayground p) => _p = p;

    /// <summary>
    /// The sorting layers fix what covers what: floor -10, tether -9, pillars -8, path -7, vehicles
    /// 0 and their heading marks 1.
    /// </summary>
    public void CollectDraws(FrameDraw frame)
    {
        var list = frame.World;
        list.Add(new DrawItem { Kind = DrawKind.RoundedRect, SortingLayer = -10, Position = Vector2.Zero, Size = new Vector2(20f, 12f), Radius = 0.3f, Color = Floor });
        // The fill is clear, so only the outline shows. At 35 % over the floor the ring blends to
        // about (114, 104, 70), too far from the full Wanderer colour to enter the test's count.
        list.Add(new DrawItem { Kind = DrawKind.Circle, SortingLayer = -9, Radius = SteeringPlayground.TetherDistance, Size = new Vector2(SteeringPlayground.TetherDistance * 2f), Color = Color.Clear, OutlineColor = Wanderer.WithAlpha(0.35f), Thickness = 0.05f });
        foreach (var c in SteeringPlayground.PillarCentres)
            list.Add(new DrawItem { Kind = DrawKind.Circle, SortingLayer = -8, Position = c, Radius = SteeringPlayground.PillarRadius, Size = new Vector2(SteeringPlayground.PillarRadius * 2f), Color = Pillar });
        var points = _p.Loop.Path;
        // Joins neighbouring points, so five points give four lines, and a path of none or one
        // draws nothing. The last point is not joined to the first here.
        for (var i = 0; i + 1 < points.Count; i++)
            list.Add(new DrawItem { Kind = DrawKind.Line, SortingLayer = -7, Position = points[i], End = points[i + 1], Thickness = 0.08f, Radius = 0.08f, Color = PathColour.WithAlpha(0.6f) });
        foreach (var w in _p.Wanderers) Vehicle(list, w, Wanderer);
        foreach (var b in _p.Flock) Vehicle(list, b, Boid);
        Vehicle(list, _p.Pursuer, Chaser);
        Vehicle(list, _p.Evader, Quarry);
        Vehicle(list, _p.Follower, PathColour);
        // Shares the evader's colour, but at 70 % opacity, so the two can be told apart.
        Vehicle(list, _p.Frightened, Quarry.WithAlpha(0.7f));
    }

    private static void Vehicle(DrawList list, Vehicle2D v, Color colour)
    {
        var p = v.Position;
        list.Add(new DrawItem { Kind = DrawKind.Circle, SortingLayer = 0, Position = p, Radius = 0.3f, Size = new Vector2(0.6f), Color = colour, OutlineColor = Color.FromBytes(20, 22, 28), Thickness = 0.04f });
        // With a unit Forward the mark ends 0.45 from the centre, 0.15 beyond the disc's rim,
        // which makes the heading visible. It sits one layer higher because the disc would
        // otherwise hide its inner part.
        list.Add(new DrawItem { Kind = DrawKind.Line, SortingLayer = 1, Position = p, End = p + v.Forward * 0.45f, Thickness = 0.06f, Radius = 0.06f, Color = Color.FromBytes(20, 22, 28) });
    }
}

/// <summary>
/// The test-only steering playground in a real window after three seconds: wanderers round the pillars inside their
/// tether, the flock, the chase, the loop follower, and two shipped Troop1s side by side, one with its tunic turned
/// green by a colour swap, its twin attacking in its own colours.
/// </summary>
public sealed class SteeringPlaygroundPictureTests : IDisposable
{
    private static readonly Color Green = Color.FromBytes(60, 200, 80);
    /// <summary>
    /// Used both as the colour to be swapped and as the colour counted in the picture, so it has to
    /// match the tunic in the shipped art.
    /// </summary>
    private static readonly Color Tunic = Color.FromBytes(0x5a, 0x8f, 0xe0);

    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"quarnfell-playground-{Guid.NewGuid():N}.png");
    private readonly CapturingLogSink _log = new();

    /// <summary>
    /// Undoes what the test leaves outside its own objects: the log sink, the static game data and
    /// the temporary picture.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        GameDataManager.ResetState();
        WindowShot.Discard(_shot);
    }

    [WindowFact]
    public void The_playground_shows_its_groups_and_the_recoloured_troop_beside_its_twin()
    {
        Log.ClearSinks();
        Log.AddSink(_log);
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var host = new WindowHost(runtime, new WindowSettings { Hidden = true });
        try
        {
            // Opened inside the try block, so the host is disposed even if opening or any later
            // step throws.
            host.Open();
            GameDataManager.ResetState();
            AssetRegistry.Current.Add(new GameConstant());
            AssetRegistry.Current.Add(new GameConfig { isDev = false });
            GameDataManager.State.UserEconomyData = new UserEconomyData();
            GameCatalogues.Load(ContentCatalogue.Current);
            UnitTemplates.Register(TemplateLibrary.Current);
            // Created for the effect of its constructor on the runtime; the test needs no
            // reference to it.
            _ = new PhysicsWorld(runtime, new CollisionMatrix());

            var playground = SteeringPlayground.Build();
            // From here on the painter is asked for its shapes when a frame's draws are collected,
            // so the playground has to be built first.
            FrameDraw.Current.Register(new PlaygroundPainter(playground));
            CharacterBase recoloured = null!, twin = null!;
            Objects.Build(() =>
            {
                // The troops stand 1.6 units apart. At about 83 pixels per unit that is some 133
                // pixels, so the 80 pixel wide boxes checked below cannot overlap.
                recoloured = Troop(new Vector2(-8.2f, -1.2f));
                twin = Troop(new Vector2(-6.6f, -1.2f));
                // Only this troop gets the swap. The twin comes from the same template, so it
                // serves as the control that shows the swap doesn't spread to other instances.
                var swap = recoloured.SceneObject.AddComponent<SpineHueChange>();
                swap.changeList.Add(new HueChangeData { oldColor = Tunic, newColor = Green, tolerance = 0.07f });
                var look = twin.SceneObject.AddComponent<AnimOverrideCharacter>();
                // Takes the controller from the twin's own Animator; if there is no Animator the
                // override is given null.
                look.animatorController = twin.GetComponentInChildren<Animator>()?.RuntimeAnimatorController;
                var camera = new SceneObject("Main Camera");
                // No target is set, so nothing in this scene gives the camera something to follow.
                camera.AddComponent<FollowCamera>(c => c.OrthographicSize = 6.5f);
                camera.AddComponent<BattleView>();
                return 0;
            });
            for (var i = 0; i < 180; i++)
            {
                // Attacks start at steps 0, 40, 80, 120 and 160. The last one begins 20 steps, a
                // third of a second, before the picture is drawn.
                if (i % 40 == 0) twin.GetComponent<UnitView>()!.PlayAttack();
                runtime.Tick(1f / 60f);
            }
            host.Frame();
            var shot = WindowShot.Save(host, _shot);
            Assert.NotNull(shot);
            // A copy is kept only when the variable holds a non-empty path to an existing folder;
            // the temporary file itself is discarded in Dispose.
            if (Environment.GetEnvironmentVariable("QUARNFELL_KEEP_SHOTS") is { Length: > 0 } keep)
                File.Copy(_shot, Path.Combine(keep, "steering-playground.png"), overwrite: true);

            var (rx, ry) = Screen(recoloured.Transform.Position);
            var (tx, ty) = Screen(twin.Transform.Position);
            // The box is 80 × 90 pixels and starts at the troop's position, reaching upwards
            // because y counts from the bottom of the screen.
            Assert.True(shot!.Count(rx - 40, ry, rx + 40, ry + 90, Green, 30) > 150, "the recoloured troop wears green");
            // A few pixels are let through, so blended edges that happen to come near the blue
            // don't fail the test.
            Assert.True(shot.Count(rx - 40, ry, rx + 40, ry + 90, Tunic, 24) < 20, "no blue tunic left on the recoloured troop");
            Assert.True(shot.Count(tx - 40, ty, tx + 40, ty + 90, Tunic, 24) > 150, "its twin keeps its tunic colour");
            // A vehicle's disc has a radius of about 25 pixels, an area near 1950, so a single
            // disc in clear view is enough to pass; the count doesn't prove that the whole group
            // is visible.
            Assert.True(shot.Count(0, 0, 1920, 1080, PlaygroundPainter.Wanderer, 20) > 400, "the wanderers are drawn");
            Assert.True(shot.Count(0, 0, 1920, 1080, PlaygroundPainter.Boid, 20) > 400, "the flock is drawn");
            Assert.True(shot.Count(0, 0, 1920, 1080, PlaygroundPainter.Pillar, 12) > 2000, "the pillars are drawn");
            // No logged error is tolerated, so a failure in loading or building shows up here even
            // when the picture looks right.
            Assert.Empty(_log.Messages(LogLevel.Error));
        }
        finally
        {
            host.Dispose();
        }
    }

    private static CharacterBase Troop(Vector2 at)
    {
        var root = Objects.Instantiate(TemplateLibrary.Current.Find("Troop1")!);
        root.Transform.Position = new Vector3(at, 0f);
        // The playground only shows them: the shipped brain is taken out.
        if (root.Transform.Find(BrainBuilder.BrainObjectName) is { } brain)
        {
            // The brain object is removed at once, and the actor's reference is cleared with it so
            // that the actor doesn't go on using a destroyed brain. A template without a brain
            // object skips both steps.
            Objects.DestroyNow(brain.Owner);
            root.GetComponent<Actor>()!.Brain = null;
        }
        return root.GetComponent<CharacterBase>()!;
    }

    /// <summary>The screen pixel (lower-left origin) of a world point.</summary>
    private static (int X, int Y) Screen(Vector3 world)
    {
        // Needs the main camera to exist, so it is called only after the scene has been built.
        var camera = FollowCamera.Main!;
        // At size 6.5 the view is 13 units high, about 83 pixels per unit. With the camera at the
        // origin, the troop at (-8.2, -1.2) lands at pixel (278, 440).
        var unitsToPixels = 1080f / (2f * camera.OrthographicSize);
        return ((int)(960f + (world.X - camera.Position.X) * unitsToPixels), (int)(540f + (world.Y - camera.Position.Y) * unitsToPixels));
    }
}
