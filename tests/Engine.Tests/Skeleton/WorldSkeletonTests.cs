/*
 * Checks skeletons drawn in the world, bones that other objects follow, and rebuilding from new
 * data. The fields create a fresh runtime before each test, and the scene objects and the shared
 * FrameDraw.Current then work within it. Drawing tests call Collect by hand and read frame.World,
 * while follower tests run whole frames so that animation and following happen in the runtime's
 * own order. Expected positions are the object's place plus the fixture's bone offsets.
 */
using System.Numerics;

namespace Quarnfell.Engine.Tests.Skeletal;

public sealed class WorldSkeletonTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Sets every option in the AddComponent callback, and the component comes back with its
    /// AnimationState ready when an animation is named. The layer order of 4 is an arbitrary
    /// non-zero value that the draw test looks for on the collected item.
    /// </summary>
    private static WorldSkeleton Make(Vector3 at, string? animation = null) =>
        new SceneObject("skeleton") { Transform = { Position = at } }.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = SkeletonDataAsset.FromJson("fixture", SkeletonFixtures.Json);
            s.AnimationName = animation;
            s.Loop = false;
            s.OrderInLayer = 4;
        });

    [Fact]
    public void Draws_each_slot_in_order_at_the_objects_place_and_stops_drawing_when_disabled()
    {
        var skeleton = Make(new Vector3(10, 0, 0));
        var frame = FrameDraw.Current;
        frame.Collect();

        Assert.Equal(2, frame.World.Count);
        var box = frame.World[0];
        Assert.Equal(DrawKind.Rect, box.Kind);
        Assert.Equal(new Vector2(10, 0), box.Position);
        Assert.Equal(new Vector2(2, 1), box.Size);
        // The box attachment has no colour of its own in the default skin, so the slot's red comes
        // through unchanged.
        Assert.Equal(Color.Red, box.Color);
        Assert.Equal(4, box.Order);
        var tri = frame.World[1];
        Assert.Equal(DrawKind.Polygon, tri.Kind);
        Assert.Equal(3, tri.PointCount);
        // The arm bone sits at x = 1 turned 90°, so the triangle's (1, 0) corner lands one unit above it.
        AssertNear(new Vector2(11, 0), tri.Points![0]);
        AssertNear(new Vector2(11, 1), tri.Points[1]);

        skeleton.Enabled = false;
        // A second Collect replaces the earlier items instead of adding to them, so a disabled
        // skeleton leaves the list empty.
        frame.Collect();
        Assert.Equal(0, frame.World.Count);
    }

    [Fact]
    public void The_skeleton_alpha_fades_every_slot_and_zero_draws_nothing()
    {
        var skeleton = Make(Vector3.Zero);
        skeleton.Alpha = 0.5f;
        FrameDraw.Current.Collect();
        Assert.Equal(0.5f, FrameDraw.Current.World[0].Color.A);
        // Zero alpha is expected to leave the items out altogether, not to add invisible ones.
        skeleton.Alpha = 0f;
        FrameDraw.Current.Collect();
        Assert.Equal(0, FrameDraw.Current.World.Count);
    }

    /// <summary>
    /// Measures managed allocation over 100 update and collect rounds. "loop" lasts 0.5 s, so steps
    /// of 0.1 s finish a loop about every fifth round and the Complete event is part of what is
    /// measured.
    /// </summary>
    [Fact]
    public void A_steady_frame_of_an_animated_skeleton_allocates_nothing()
    {
        var skeleton = Make(Vector3.Zero, "loop");
        skeleton.Loop = true;
        // Make turned looping off, so the state is rebuilt with it on. The listener has to be
        // added after this, because a rebuild gives a new AnimationState.
        skeleton.Initialize(true);
        skeleton.AnimationState!.Complete += _ => { };
        // Ten warm-up rounds cover about two loops, so one-time costs such as growing lists fall
        // before the first reading.
        for (var i = 0; i < 10; i++) { skeleton.UpdateSkeleton(0.1f); FrameDraw.Current.Collect(); }
        // Counts this thread's allocations only, so work on other threads can't disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) { skeleton.UpdateSkeleton(0.1f); FrameDraw.Current.Collect(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_bone_follower_stands_on_its_bone_after_the_skeleton_has_moved()
    {
        var skeleton = Make(new Vector3(5, 5, 0), "once");
        var follower = new SceneObject("hat").AddComponent<BoneFollower>(f =>
        {
            f.Skeleton = skeleton;
            f.BoneName = "arm";
        });
        // Sixty frames of 1/60 s reach the end of "once", and without looping the last pose is
        // held.
        _rt.Run(60);
        // At the end of "once" the arm has moved 4 along x and turned to 180°.
        AssertNear(new Vector2(5 + 1 + 4, 5), new Vector2(follower.Transform.Position.X, follower.Transform.Position.Y));
        // The setup angle of 90° plus the animated 90° makes 180°. The absolute value is taken
        // because 180° and -180° are the same turn.
        Assert.Equal(180f, MathF.Abs(follower.Transform.EulerAngles.Z), 2);
    }

    [Fact]
    public void A_follower_of_an_unknown_bone_warns_once_and_stays_put()
    {
        var skeleton = Make(Vector3.Zero);
        var follower = new SceneObject("hat").AddComponent<BoneFollower>(f =>
        {
            f.Skeleton = skeleton;
            f.BoneName = "tail";
        });
        // Three frames give a repeated warning the chance to show; exactly one log entry may
        // mention the bone.
        _rt.Run(3);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        Assert.Equal(1, _rt.LogSink.Entries.Count(e => e.Message.Contains("no bone named 'tail'")));
    }

    [Fact]
    public void Rebuilding_from_new_data_gives_a_new_state_and_tells_listeners()
    {
        var skeleton = Make(Vector3.Zero, "once");
        var first = skeleton.AnimationState;
        var rebuilt = 0;
        // Subscribes after Make, so the first build isn't counted. Changing the asset and the name
        // and then calling Initialize must together raise the event once.
        skeleton.Rebuilt += _ => rebuilt++;
        skeleton.SkeletonDataAsset = SkeletonDataAsset.FromContent(Path.Combine(SkeletonFixtures.ContentRoot, "skeletons", "test-chest.json"));
        skeleton.AnimationName = "idle";
        skeleton.Initialize(true);
        Assert.NotSame(first, skeleton.AnimationState);
        Assert.Equal("test-chest", skeleton.Skeleton!.Data.Name);
        Assert.Equal(1, rebuilt);
    }

    /// <summary>
    /// Stands in for texture loading: it notes each requested path and returns a 64 by 128 texture
    /// without reading a file. LoadSprite goes through Load, so both ways of asking are recorded.
    /// </summary>
    private sealed class FakeTextures : ITextureService
    {
        public readonly List<string> Requested = new();

        public Texture Load(string contentPath)
        {
            Requested.Add(contentPath);
            return new Texture(contentPath, 64, 128);
        }

        public Sprite LoadSprite(string contentPath, float pixelsPerUnit = 100f) => Sprite.Whole(Load(contentPath), pixelsPerUnit);
    }

    [Fact]
    public void A_sprite_region_draws_its_picture_from_the_texture_service_on_its_pivot()
    {
        const string json = """
        { "bones": [ { "name": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "pic" } ],
          "skins": { "default": { "s": { "pic": { "type": "sprite", "texture": "pics/hero.png", "region": [0, 0, 50, 100], "pivot": [0.5, 0], "pixelsPerUnit": 100 } } } } }
        """;
        var data = SkeletonJson.Parse(json, "pic", out _)!;
        var unresolved = new Engine.Skeleton(data);
        var frame = FrameDraw.Current;
        // Collects a skeleton directly, with no component to fetch its texture. The sprite region
        // then falls back to a plain rectangle of the same size: 50 / 100 by 100 / 100, or 0.5 by
        // 1 unit.
        new SkeletonDrawing().Collect(unresolved, System.Numerics.Matrix3x2.Identity, frame.World, DrawSpace.World, 0, 0);
        Assert.Equal(DrawKind.Rect, frame.World[0].Kind);
        Assert.Equal(new Vector2(0.5f, 1f), frame.World[0].Size);

        var textures = new FakeTextures();
        // The service is registered before the component is created, so the skeleton finds this
        // one when it asks for its picture.
        _rt.Runtime.Services.Set<ITextureService>(textures);
        new SceneObject("s").AddComponent<WorldSkeleton>(s => s.SkeletonDataAsset = SkeletonDataAsset.FromJson("pic", json));
        // Collecting again clears the rectangle gathered by hand above, which makes item 0 the
        // sprite.
        frame.Collect();
        var item = frame.World[0];
        Assert.Equal(new[] { "pics/hero.png" }, textures.Requested);
        Assert.Equal(DrawKind.Sprite, item.Kind);
        Assert.Equal(new Rect(0, 0, 50, 100), item.Sprite!.Region);
        Assert.Equal(new Vector2(0.5f, 1f), item.Size);
        // The pivot at the bottom centre stands the picture on the bone: its centre is half its height above.
        AssertNear(new Vector2(0f, 0.5f), item.Position);
    }

    /// <summary>
    /// Compares by distance, because turning a point by 90° in floating point leaves tiny
    /// remainders that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
