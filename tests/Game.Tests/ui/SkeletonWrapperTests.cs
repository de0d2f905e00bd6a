/*
 * Checks the wrappers that play skeleton animations by name and call back on completion, once on a
 * UI skeleton and once on a world skeleton. Both are built from the same small JSON asset, so its
 * durations decide how long each test has to run. Callbacks are registered through SetAnimation or
 * AddCallBack, RunSeconds moves the animation on, and counters show how often they fired. Skins,
 * stretching to a parent and random switching between animations are covered as well.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.ui;

public sealed class SkeletonWrapperTests : IDisposable
{
    private readonly UITestScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The tests depend on these numbers: "idle" lasts 0.5 seconds, "jump" lasts 1 second, and the
    /// skeleton measures 100 by 200. The "red" skin differs from the default only in its colour.
    /// </summary>
    internal const string Json = """
    {
      "name": "blob", "width": 100, "height": 200,
      "bones": [ { "name": "root" } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "box" } ],
      "skins": { "default": { "body": { "box": { "type": "rect", "width": 1, "height": 2 } } },
                 "red": { "body": { "box": { "type": "rect", "width": 1, "height": 2, "color": "#ff0000" } } } },
      "animations": {
        "idle": { "duration": 0.5, "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 10 } ] } } },
        "jump": { "duration": 1 }
      }
    }
    """;

    /// <summary>
    /// Parses the JSON again on each call, so a swap to a second asset brings in a different object
    /// with the same animations.
    /// </summary>
    internal static SkeletonDataAsset Asset(string name = "blob") => SkeletonDataAsset.FromJson(name, Json);

    private SpineAnimXW MakeUI()
    {
        var rect = ui.Element("Chest", new Vector2(100, 100));
        // The skeleton goes on before the wrapper, which needs one on its own object; without it,
        // SetAnimation only logs "null skeleton".
        rect.SceneObject.AddComponent<UISkeleton>(s => s.SkeletonDataAsset = Asset());
        return rect.SceneObject.AddComponent<SpineAnimXW>();
    }

    private SpineAnimationWorldXW MakeWorld()
    {
        var obj = new SceneObject("Portal");
        obj.AddComponent<WorldSkeleton>(s => s.SkeletonDataAsset = Asset());
        return obj.AddComponent<SpineAnimationWorldXW>();
    }

    [Fact]
    public void A_loop_calls_its_completion_at_every_loop_on_both_wrappers()
    {
        var uiCalls = 0;
        var worldCalls = 0;
        MakeUI().SetAnimation("idle", true, () => uiCalls++);
        MakeWorld().SetAnimation("idle", true, () => worldCalls++);
        // 1.6 seconds hold three full loops of 0.5, with the fourth still running.
        ui.RunSeconds(1.6f);
        Assert.Equal((3, 3), (uiCalls, worldCalls));
    }

    [Fact]
    public void A_second_registration_replaces_the_first_and_none_removes_it()
    {
        var wrapper = MakeWorld();
        var calls = new List<string>();
        wrapper.SetAnimation("jump", false, () => calls.Add("first"));
        // Callbacks are held by animation name, so this one takes the place of "first" while the
        // animation is playing.
        wrapper.AddCallBack("jump", () => calls.Add("second"));
        ui.RunSeconds(1.1f);
        // Playing again without a callback clears the registered one, so the second run adds
        // nothing to the list.
        wrapper.SetAnimation("jump", false);
        ui.RunSeconds(1.1f);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void A_data_swap_keeps_the_callbacks_on_the_new_animation_state()
    {
        foreach (var wrapper in new SpineWrapperBase[] { MakeUI(), MakeWorld() })
        {
            var calls = 0;
            wrapper.SetAnimation("jump", false, () => calls++);
            wrapper.SetSkeletonDataAsset(Asset("blob2"));
            // Registers under the same name after the swap. A count of 2 would mean the old
            // callback survived beside the new one, and 0 that the new animation state is not
            // being listened to.
            wrapper.SetAnimation("jump", false, () => calls++);
            ui.RunSeconds(1.1f);
            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public void RemoveCallBack_removes_the_named_callback_only_when_it_is_the_given_one()
    {
        var wrapper = MakeWorld();
        var calls = 0;
        Action mine = () => calls++;
        wrapper.SetAnimation("idle", true, mine);
        // This lambda is a different delegate from the registered one, so the removal must do
        // nothing.
        wrapper.RemoveCallBack("idle", () => { });
        ui.RunSeconds(0.55f);
        Assert.Equal(1, calls);
        wrapper.RemoveCallBack("idle", mine);
        // Two more loops end within this second, at 1.0 and 1.5, and neither may be counted.
        ui.RunSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Events_skins_and_a_missing_skeleton()
    {
        var world = MakeWorld();
        world.SetSkin("red");
        ui.Tick();
        world.SetAlpha(0.5f);
        Assert.Equal(0.5f, world.thisSkeletonControl!.Alpha);
        Assert.Equal("red", world.thisSkeletonControl.Skeleton!.Skin!.Name);
        Assert.Equal(1f, SpineUtils.GetAnimationTime(world.thisSkeletonControl, "jump"));
        // An unknown animation name gives a time of 0 and does not throw.
        Assert.Equal(0f, SpineUtils.GetAnimationTime(world.thisSkeletonControl, "nope"));
        var completes = 0;
        SpineUtils.PlayAnimation(world.thisSkeletonControl, "idle", true);
        SpineUtils.AddCompleteAnimation(world.thisSkeletonControl, () => completes++);
        ui.RunSeconds(1.05f);
        Assert.Equal(2, completes);

        var bare = new SceneObject("Bare").AddComponent<SpineAnimXW>();
        bare.SetAnimation("idle", true);
        Assert.True(ui.Log.Contains("null skeleton"));
    }

    [Theory]
    [InlineData(300f, 300f, 3f)]
    [InlineData(300f, 900f, 4.5f)]
    public void SpineStretchScaleUI_covers_its_parent(float pw, float ph, float expected)
    {
        var parent = ui.Element("Parent", new Vector2(pw, ph));
        var rect = ui.Element("Skeleton", new Vector2(10, 10), parent.Transform);
        rect.SceneObject.AddComponent<UISkeleton>(s => s.SkeletonDataAsset = Asset());
        rect.SceneObject.AddComponent<SpineStretchScaleUI>();
        ui.Tick();
        // The factor comes from the skeleton's 100 by 200 and not from the 10 by 10 rect, which
        // would give 30 for the first case.
        Assert.Equal(expected, rect.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Random_animation_with_one_switch_animation_always_plays_it_after_idle()
    {
        var obj = new SceneObject("Idler");
        obj.AddComponent<WorldSkeleton>(s => s.SkeletonDataAsset = Asset());
        obj.AddComponent<SpineAnimationWorldXW>();
        var random = obj.AddComponent<RandomSpineAnimation>(r =>
        {
            r.idleAnimationName = "idle";
            // With only one animation to choose from, the random pick is certain and the order can
            // be asserted.
            r.switchAnimations = new[] { "jump" };
            r.switchToIdleWhenFinishAnimation = true;
        });
        var state = obj.GetComponent<WorldSkeleton>()!.AnimationState!;
        Assert.Equal("idle", state.GetCurrent(0)!.AnimationName);
        var seen = new List<string>();
        for (var i = 0; i < 60 * 7; i++)
        {
            ui.Tick();
            var name = state.GetCurrent(0)!.AnimationName;
            // Only changes of name are noted, so several idle loops in a row count as one entry.
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
        }
        Assert.Equal(new[] { "idle", "jump", "idle", "jump", "idle", "jump", "idle" }, seen.Take(7));
        // The object carries the world wrapper and no SpineAnimXW. That is logged, but the
        // switching above still works.
        Assert.Contains(ui.Log.Messages(), m => m.Contains("no SpineAnimXW"));
    }
}
