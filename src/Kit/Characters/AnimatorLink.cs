using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Lets an actor drive the engine's <see cref="Animator"/>: put it on the object that carries the animator (the model),
/// and the actor finds it as its <see cref="IActorAnimator"/>.
/// </summary>
public sealed class AnimatorLink : Component, IActorAnimator
{
    private Animator? _animator;

    /// <summary>The animator driven; found on the same object when not set.</summary>
    public Animator? Target
    {
        get => _animator.Live() ?? (_animator = SceneObject.GetComponent<Animator>());
        set => _animator = value;
    }

    public bool HasParameter(string name) => Target?.HasParameter(name) ?? false;

    public void SetBool(string name, bool value) => Target?.SetBool(name, value);

    public void SetFloat(string name, float value) => Target?.SetFloat(name, value);

    public void SetInteger(string name, int value) => Target?.SetInteger(name, value);

    public void SetTrigger(string name) => Target?.SetTrigger(name);
}
