using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Which way a 2D actor looks. Facing is a flag: the drawing mirrors itself by <see cref="FacingSign"/> and the
/// weapon reads <see cref="FacingChanged"/>; no scale is made negative and nothing is rotated, because the game
/// reads the scale x as a size and mirrors its own offsets.
/// The facing follows the movement's horizontal direction in the late frame, unless it was told a way
/// (<see cref="Face"/>) during that frame or <see cref="FollowMovement"/> is off.
/// </summary>
public class FacingAbility : ActorAbility
{
    public bool InitialFacingRight = true;

    public bool FollowMovement = true;

    /// <summary>Horizontal movement smaller than this leaves the facing as it is.</summary>
    public float MovementThreshold = 0.05f;

    private int _toldFrame = -1;

    public bool IsFacingRight { get; private set; } = true;

    /// <summary>+1 facing right, −1 facing left.</summary>
    public float FacingSign => IsFacingRight ? 1f : -1f;

    /// <summary>Raised with the new facing (true: right) whenever it changes.</summary>
    public event Action<bool>? FacingChanged;

    protected override void OnCreated()
    {
        base.OnCreated();
        IsFacingRight = InitialFacingRight;
    }

    protected override bool IsBlockedBy(ActorCondition condition) =>
        condition is ActorCondition.Dead or ActorCondition.Frozen or ActorCondition.Paused or ActorCondition.Stunned;

    /// <summary>Faces right (true) or left; movement does not turn it back in this frame.</summary>
    public void Face(bool right)
    {
        _toldFrame = GameTime.FrameCount;
        SetFacing(right);
    }

    public void FaceRight() => Face(true);

    public void FaceLeft() => Face(false);

    protected override void OnLateFrame()
    {
        if (!FollowMovement || _toldFrame == GameTime.FrameCount || !Motor.Exists() || !AbilityAuthorized) return;
        var x = Motor.CurrentMovement.X;
        if (x > MovementThreshold) SetFacing(true);
        else if (x < -MovementThreshold) SetFacing(false);
    }

    private void SetFacing(bool right)
    {
        if (IsFacingRight == right) return;
        IsFacingRight = right;
        FacingChanged?.Invoke(right);
    }
}
