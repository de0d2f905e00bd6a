namespace Quarnfell.Engine;

/// <summary>
/// Lets an <see cref="Animator"/> drive the <see cref="WorldSkeleton"/> on the same object: whenever a layer enters a
/// state, the skeleton plays the animation named like the state's clip (overrides applied) on the track of the layer's
/// number, looping as the clip does. The skeleton's time scale follows the animator's speed. The animator stays the
/// clock of clip events; the skeleton only shows the pose.
/// </summary>
public sealed class SkeletonAnimatorLink : Component
{
    private Animator? _animator;
    private WorldSkeleton? _skeleton;

    protected internal override void OnEnabled()
    {
        _animator = GetComponent<Animator>();
        _skeleton = GetComponent<WorldSkeleton>();
        if (_animator is null || _skeleton is null)
        {
            Log.Warning($"{Name}: a skeleton animator link needs an animator and a world skeleton on its object.", this);
            return;
        }
        _animator.StateEntered += OnStateEntered;
        for (var layer = 0; layer < _animator.LayerCount; layer++) OnStateEntered(layer, _animator.GetCurrentAnimatorStateInfo(layer));
    }

    protected internal override void OnDisabled()
    {
        if (_animator is not null) _animator.StateEntered -= OnStateEntered;
    }

    protected internal override void OnLateFrame()
    {
        if (_animator is not null && _skeleton is not null) _skeleton.TimeScale = _animator.Speed;
    }

    private void OnStateEntered(int layer, AnimatorStateInfo info)
    {
        var state = _skeleton?.AnimationState;
        if (state is null || info.Clip is null) return;
        if (state.Data.FindAnimation(info.Clip.Name) is not { } animation)
        {
            Log.Warning($"{Name}: the skeleton {state.Data.Name} has no animation for the clip '{info.Clip.Name}'.", this);
            return;
        }
        state.Play(layer, animation, info.Clip.IsLooping, info.NormalizedTime * info.Length);
    }
}
