namespace Quarnfell.GamePlay;

/// <summary>Which trigger contacts a touch area reacts to. The engine has only 2D colliders, so the 3D bits meet nothing.</summary>
[Flags]
public enum TriggerAndCollisionMask
{
    IgnoreAll = 0,
    OnTriggerEnter = 1,
    OnTriggerStay = 2,
    OnTriggerEnter2D = 64,
    OnTriggerStay2D = 128,
    All_3D = OnTriggerEnter | OnTriggerStay,
    All_2D = OnTriggerEnter2D | OnTriggerStay2D,
    All = All_3D | All_2D,
}
