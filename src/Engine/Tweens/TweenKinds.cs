namespace Quarnfell.Engine;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopKind
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back: after an even number of loops the value is back at the start.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween turns towards its end angles.</summary>
public enum RotateMode
{
    /// <summary>The short way on every axis (never more than 180 degrees).</summary>
    Fast,
    /// <summary>From the current angles to the end angles exactly as given, so 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>The end angles are added to the current rotation about the axes of the rotation's space.</summary>
    WorldAxisAdd,
    /// <summary>The end angles are added to the current rotation about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Characters shown in place of the not yet written part of a typed text.</summary>
public enum ScrambleMode
{
    /// <summary>The old text shows through until it is overwritten.</summary>
    None,
    /// <summary>Letters of both cases and digits.</summary>
    All,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>The characters given with the tween.</summary>
    Custom,
}

internal enum TweenKind : byte
{
    /// <summary>No value: a delayed call or an empty timer.</summary>
    Timer,
    Sequence,
    ValueFloat,
    ValueInt,
    ValueVector2,
    ValueVector3,
    ValueColor,
    /// <summary>A quaternion value tweened to a quaternion, the short way.</summary>
    ValueQuaternion,
    /// <summary>A quaternion value tweened to Euler angles with a rotate mode.</summary>
    ValueRotation,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalScale,
    Color,
    ColorAlpha,
    GroupAlpha,
    FillAmount,
    Text,
    AnchoredPosition,
    AnchoredPosition3D,
    SizeDelta,
    Vibration,
}

/// <summary>What a punch or shake moves.</summary>
internal enum VibrationProperty : byte
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    AnchoredPosition,
}
