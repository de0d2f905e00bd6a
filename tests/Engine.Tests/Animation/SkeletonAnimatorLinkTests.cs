/*
 * Checks that a SkeletonAnimatorLink makes a WorldSkeleton play the clip of the state its Animator
 * is in. The single test builds a looping Idle and a one-shot Act, wraps the controller in an
 * override controller, then moves between the states by trigger and by exit time. Frames come from
 * a TestRuntime that is disposed with the test instance.
 */
using Quarnfell.Engine.Tests.Skeletal;

namespace Quarnfell.Engine.Tests.Animation;

public sealed class SkeletonAnimatorLinkTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_skeleton_plays_the_clip_of_each_state_the_animator_enters_with_overrides_applied()
    {
        var loop = new AnimationClip("loop", 0.5f, loop: true);
        var once = new AnimationClip("once", 1f);
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "Go", Type = AnimatorParameterType.Trigger } },
            Layers =
            {
                new AnimatorLayer
                {
                    States = { new AnimatorState { Name = "Idle", Clip = loop }, new AnimatorState { Name = "Act", Clip = once } },
                    Transitions =
                    {
                        new AnimatorTransition { From = "Idle", To = "Act", Conditions = { new AnimatorCondition { Parameter = "Go" } } },
                        new AnimatorTransition { From = "Act", To = "Idle", HasExitTime = true },
                    },
                },
            },
        };
        var overrides = new AnimatorOverrideController(controller);
        var obj = new SceneObject("unit");
        var skeleton = obj.AddComponent<WorldSkeleton>(s => s.SkeletonDataAsset = SkeletonDataAsset.FromJson("fixture", SkeletonFixtures.Json));
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = overrides;
        // Added last, once the skeleton has data and the animator a controller; the asserts below
        // run without a tick, so the starting state must already be mirrored.
        obj.AddComponent<SkeletonAnimatorLink>();

        Assert.Equal("loop", skeleton.AnimationState!.GetCurrent(0)!.AnimationName);
        Assert.True(skeleton.AnimationState.GetCurrent(0)!.Loop);

        // The key is the controller's clip name, not the state name Act.
        overrides["once"] = new AnimationClip("other", 2f);
        animator.SetTrigger("Go");
        _rt.Tick();
        Assert.Equal("other", skeleton.AnimationState.GetCurrent(0)!.AnimationName);
        Assert.False(skeleton.AnimationState.GetCurrent(0)!.Loop);

        // At half speed the 2 second replacement lasts 4 seconds, which 240 ticks of about 1/60
        // second cover, so Act exits to Idle.
        animator.Speed = 0.5f;
        _rt.Run(240);
        Assert.Equal(0.5f, skeleton.TimeScale);
        Assert.Equal("loop", skeleton.AnimationState.GetCurrent(0)!.AnimationName);
    }
}
