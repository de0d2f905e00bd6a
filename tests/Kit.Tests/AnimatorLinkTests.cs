/*
 * Puts an engine Animator and an AnimatorLink on a unit's model, walks the unit, and reads the
 * walking flag back from the engine animator to show that the link passed it on.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

public class AnimatorLinkTests
{
    [Fact]
    public void A_walking_actor_drives_the_engine_animator_of_its_model_through_the_link()
    {
        using var k = new KitRuntime();
        // The controller declares the walking parameter alone, which is why the alive parameter
        // must be reported as absent below.
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = WalkAbility.WalkingParameter, Type = AnimatorParameterType.Bool } },
            Layers = { new AnimatorLayer { States = { new AnimatorState { Name = "Idle", Clip = new AnimationClip("idle", 1f, loop: true) } } } },
        };
        Animator? animator = null;
        var unit = Unit.Make(extra: (_, model) =>
        {
            // Kept in the outer local so that the final assertion can ask the engine animator
            // itself, not the link.
            animator = model.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            model.AddComponent<AnimatorLink>();
        });

        Assert.IsType<AnimatorLink>(unit.Actor.Animator);
        Assert.True(unit.Actor.HasAnimatorParameter(WalkAbility.WalkingParameter));
        Assert.False(unit.Actor.HasAnimatorParameter(Actor.AliveParameter));

        unit.Walk.SetMovement(new Vector2(1, 0));
        k.Run(10);
        Assert.True(animator!.GetBool(WalkAbility.WalkingParameter));
    }
}
