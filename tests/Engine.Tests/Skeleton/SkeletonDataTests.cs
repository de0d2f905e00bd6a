/*
 * Checks how skeleton JSON becomes SkeletonData and how that data poses a Skeleton. The first
 * tests cover loading through SkeletonDataAsset, where a worker parse and a main-thread parse may
 * race and routines may wait for the worker. The next ones feed broken input and check the error
 * text or log. The last apply animations and skins to a skeleton and check the resulting numbers
 * and attachments.
 */
using System.Numerics;

namespace Quarnfell.Engine.Tests.Skeletal;

public sealed class SkeletonDataTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_worker_parse_and_a_main_thread_parse_of_the_same_data_publish_one_result()
    {
        // Which thread finishes first varies from run to run, so the race is repeated with a fresh
        // asset each round.
        for (var round = 0; round < 50; round++)
        {
            var asset = SkeletonDataAsset.FromJson("fixture", SkeletonFixtures.Json);
            var load = asset.LoadAsync();
            var onMain = asset.GetSkeletonData();
            // No frame is run here, so the load has to finish without the help of a Tick.
            SpinWait.SpinUntil(() => load.IsDone);
            Assert.NotNull(onMain);
            Assert.Same(onMain, load.Result);
            Assert.Same(onMain, asset.Data);
            // Both threads may parse, but only one result is published and both callers receive
            // that same object. Otherwise two components could hold different data for one asset.
            Assert.Equal(1, asset.PublishCount);
            // Asking again after the load is done returns the same job instead of starting another
            // parse.
            Assert.Same(load, asset.LoadAsync());
        }
    }

    [Fact]
    public void A_routine_can_wait_for_the_worker_parse()
    {
        var asset = SkeletonDataAsset.FromContent(Path.Combine(SkeletonFixtures.ContentRoot, "skeletons", "test-chest.json"));
        var host = new SceneObject("loader").AddComponent<Recorder>();
        SkeletonData? seen = null;
        host.StartRoutine(Wait());
        // The limit of 500 frames makes a load that never finishes fail the check below instead of
        // hanging the run.
        for (var i = 0; i < 500 && seen is null; i++)
        {
            Thread.Sleep(1);
            _rt.Tick();
        }
        Assert.NotNull(seen);
        Assert.Equal("test-chest", seen!.Name);

        System.Collections.IEnumerator Wait()
        {
            var load = asset.LoadAsync();
            yield return load;
            seen = load.Result;
        }
    }

    // A headless run used to resume when the worker happened to finish: sooner on an idle machine, later on a busy
    // one. In lockstep the wait ends two frames after it began, however quick or slow the parse is.
    [Fact]
    public void In_lockstep_a_routine_waiting_for_a_parse_resumes_two_frames_later_whatever_the_worker_does()
    {
        using var rt = new TestRuntime(new RuntimeOptions { LockstepWorkers = true });
        var host = new SceneObject("loader").AddComponent<Recorder>();
        var resumed = new List<int>();
        foreach (var name in new[] { "test-chest", "test-walker" })
        {
            var asset = SkeletonDataAsset.FromContent(Path.Combine(SkeletonFixtures.ContentRoot, "skeletons", name + ".json"));
            rt.Tick();
            // Read after the Tick and just before the routine starts, so the difference noted on
            // resuming is the length of the wait alone.
            var start = rt.Runtime.FrameCount;
            host.StartRoutine(Wait(asset, start));
            // Four frames leave room beyond the two expected, so a routine that resumed late would
            // still be recorded, with its wrong count.
            for (var i = 0; i < 4; i++)
            {
                // Time enough for any worker to have finished.
                Thread.Sleep(30);
                rt.Tick();
            }
        }
        Assert.Equal(new[] { WorkerJob.LockstepFrames, WorkerJob.LockstepFrames }, resumed);

        System.Collections.IEnumerator Wait(SkeletonDataAsset asset, int start)
        {
            var load = asset.LoadAsync();
            yield return load;
            Assert.NotNull(load.Result);
            resumed.Add(rt.Runtime.FrameCount - start);
        }
    }

    /// <summary>
    /// The counts describe the content files themselves, so a change to the bones, slots or skins
    /// of either skeleton must be matched here.
    /// </summary>
    [Theory]
    [InlineData("test-walker", 12, 11, "walk")]
    [InlineData("test-chest", 5, 4, "open")]
    public void The_shipped_skeletons_parse(string name, int bones, int slots, string animation)
    {
        var asset = SkeletonDataAsset.FromContent(Path.Combine(SkeletonFixtures.ContentRoot, "skeletons", name + ".json"));
        var data = asset.GetSkeletonData();
        Assert.NotNull(data);
        Assert.Equal(bones, data!.Bones.Length);
        Assert.Equal(slots, data.Slots.Length);
        Assert.NotNull(data.FindAnimation(animation));
        Assert.Equal(2, data.Skins.Count);
    }

    /// <summary>
    /// Each text is kept tiny and paired with a piece of the message it must give. In the third,
    /// "b" does exist but comes after its child, as parents must be listed first. The polygon has
    /// three numbers, which is one and a half points and not three.
    /// </summary>
    [Theory]
    [InlineData("{", "does not parse")]
    [InlineData("""{ "slots": [] }""", "no \"bones\"")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "not listed before it")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "listed twice")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "far" } ] }""", "\"x\" must be a number")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "z" } ] }""", "unknown bone 'z'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""", "must be a colour")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "x": { "type": "star" } } } } }""", "unknown type 'star'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "x": { "type": "polygon", "points": [0, 0, 1] } } } } }""", "at least three")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0 } ] } } } } }""", "not in time order")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "spin": [ { "time": 0 } ] } } } } }""", "unknown timeline 'spin'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "events": [ { "time": 0, "name": "boom" } ] } } }""", "not declared")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": { "x": 1 } } ] }""", "wrong kind")]
    public void A_broken_file_gives_an_error_naming_the_fault(string json, string fault)
    {
        var data = SkeletonJson.Parse(json, "broken", out var error);
        Assert.Null(data);
        Assert.NotNull(error);
        Assert.Contains(fault, error);
        // The message carries the name passed to Parse, so a log line tells which skeleton is at
        // fault.
        Assert.StartsWith("Skeleton broken:", error);
    }

    [Fact]
    public void A_broken_asset_logs_once_and_leaves_its_skeleton_component_empty()
    {
        var asset = SkeletonDataAsset.FromJson("bad", "{ \"bones\": 3 }");
        var skeleton = new SceneObject("s").AddComponent<WorldSkeleton>(s => s.SkeletonDataAsset = asset);
        Assert.False(skeleton.IsValid);
        // A second request after the failure gives null again and, as the count below shows, does
        // not log the parse error again.
        Assert.Null(asset.GetSkeletonData());
        _rt.Run(3);
        Assert.Equal(1, _rt.LogSink.Entries.Count(e => e.Message.StartsWith("Skeleton bad:")));
        Assert.True(_rt.LogSink.Contains("could not be loaded", LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_is_a_logged_failure()
    {
        var asset = SkeletonDataAsset.FromContent("skeletons/none-such.json");
        Assert.Null(asset.GetSkeletonData());
        Assert.True(_rt.LogSink.Contains("cannot read", LogLevel.Error));
    }

    [Fact]
    public void Keys_blend_linearly_hold_when_stepped_and_add_to_the_setup_pose()
    {
        var skeleton = new Engine.Skeleton(SkeletonFixtures.Data());
        var once = skeleton.Data.FindAnimation("once")!;
        var arm = skeleton.FindBone("arm")!;

        // In the setup pose the arm has rotation 90 and x 1. A quarter of the way in, the keys add
        // 22.5 degrees and 1 unit.
        once.Apply(skeleton, 0.25f);
        Assert.Equal(90f + 22.5f, arm.Rotation, 3);
        Assert.Equal(1f + 1f, arm.X, 3);
        once.Apply(skeleton, 0.75f);
        // A straight line would have reached 3 keyed units by 0.75 s; the stepped key holds at 2.
        Assert.Equal(1f + 2f, arm.X, 3);
        Assert.Equal(0.25f, skeleton.FindSlot("base")!.Color.A, 3);
        // A time past the end gives the last key, 4 units, and does not wrap round.
        once.Apply(skeleton, 5f);
        Assert.Equal(1f + 4f, arm.X, 3);

        skeleton.Data.FindAnimation("loop")!.Apply(skeleton, 0.25f);
        // Apply changes local values only, so world positions are stale until this call. The arm's
        // offset of 4 is still there from "once", as "loop" does not key it.
        skeleton.UpdateWorldTransform();
        // The arm stands 5 along x (1 of setup, 4 keyed); the root scaled by 1.5 carries it out to 7.5.
        Assert.Equal(new Vector2(1.5f * 5f, 0f), arm.WorldPosition);
        Assert.Equal(90f + 90f, arm.WorldRotation, 3);
    }

    [Fact]
    public void Skins_replace_attachments_by_name_and_fall_back_to_the_default_skin()
    {
        var skeleton = new Engine.Skeleton(SkeletonFixtures.Data());
        Assert.Equal(SkeletonShape.Rect, skeleton.FindSlot("base")!.Attachment!.Shape);
        Assert.True(skeleton.SetSkin("blue"));
        Assert.Equal(SkeletonShape.Circle, skeleton.FindSlot("base")!.Attachment!.Shape);
        // "blue" has nothing of its own for the hand, so the default skin's polygon is used.
        Assert.Equal(SkeletonShape.Polygon, skeleton.FindSlot("hand")!.Attachment!.Shape);
        Assert.False(skeleton.SetSkin("green"));
        // A failed SetSkin returns false and leaves the earlier skin in place.
        Assert.Equal("blue", skeleton.Skin!.Name);
        Assert.True(_rt.LogSink.Contains("no skin named 'green'", LogLevel.Warning));
    }
}
