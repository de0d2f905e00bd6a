namespace Quarnfell.Kit;

/// <summary>
/// The animator an actor drives, as the kit needs it: a parameter test and setters by name.
/// The animation state machine implements it; tests use a recording stand-in.
/// </summary>
public interface IActorAnimator
{
    bool HasParameter(string name);
    void SetBool(string name, bool value);
    void SetFloat(string name, float value);
    void SetInteger(string name, int value);
    void SetTrigger(string name);
}

/// <summary>The brain slot of an actor: whether it thinks, and a reset to its first state.</summary>
public interface IActorBrain
{
    bool BrainActive { get; set; }
    void ResetBrain();
}
