using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>Places its object on a bone of a world skeleton every late frame (after the skeleton has posed itself).</summary>
public sealed class BoneFollower : Component
{
    public WorldSkeleton? Skeleton;

    public string? BoneName;

    public bool FollowRotation = true;

    private Bone? _bone;
    private Skeleton? _boneOf;

    /// <summary>The followed bone, looked up again when the skeleton was rebuilt; an unknown name logs once.</summary>
    public Bone? Bone
    {
        get
        {
            var skeleton = Skeleton?.Skeleton;
            if (skeleton is null || string.IsNullOrEmpty(BoneName)) return null;
            if (_boneOf != skeleton)
            {
                _boneOf = skeleton;
                _bone = skeleton.FindBone(BoneName);
                if (_bone is null) Log.Warning($"{Name}: the skeleton {skeleton.Data.Name} has no bone named '{BoneName}'.", this);
            }
            return _bone;
        }
    }

    protected internal override void OnLateFrame() => Follow();

    /// <summary>Moves the object onto the bone now.</summary>
    public void Follow()
    {
        if (Skeleton is null || Bone is not { } bone) return;
        var toWorld = SkeletonDrawing.ToMatrix3x2(Skeleton.Transform.WorldMatrix);
        var world = bone.World * toWorld;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(world.Translation, z);
        if (FollowRotation)
        {
            var degrees = MathF.Atan2(world.M12, world.M11);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees);
        }
    }
}
