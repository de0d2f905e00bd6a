namespace Quarnfell.Engine;

/// <summary>
/// What a skeleton component plays: the posed <see cref="Skeleton"/> and its <see cref="AnimationState"/>, built from a
/// data asset. The world and UI skeleton components hold one each and differ only in where they draw.
/// </summary>
public sealed class SkeletonPlayer
{
    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public bool IsValid => Skeleton is not null;

    public Color Color
    {
        get => Skeleton?.Color ?? Color.White;
        set
        {
            if (Skeleton is not null) Skeleton.Color = value;
        }
    }

    /// <summary>
    /// Builds the skeleton and a new animation state from <paramref name="asset"/> (parsing it here when no worker did),
    /// with the skin and the track 0 animation given; sprite attachments get their pictures from the runtime's texture
    /// service. A missing or broken asset logs against <paramref name="owner"/> and leaves the player empty.
    /// </summary>
    public bool Build(SkeletonDataAsset? asset, string? skinName, string? animationName, bool loop, EngineObject owner)
    {
        Clear();
        if (asset is null) return false;
        var data = asset.GetSkeletonData();
        if (data is null)
        {
            Log.Error($"{owner.Name}: the skeleton data {asset.Name} could not be loaded.", owner);
            return false;
        }
        data.ResolveSprites(LoadTexture);
        Skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skinName)) Skeleton.SetSkin(skinName);
        Skeleton.SetSlotsToSetupPose();
        AnimationState = new AnimationState(data);
        // The state's own entry: a later play on the track reuses it.
        if (!string.IsNullOrEmpty(animationName)) AnimationState.Play(0, animationName, loop);
        Pose();
        return true;
    }

    private static Texture? LoadTexture(string path) => Platform.Textures.Load(path);

    public void Clear()
    {
        Skeleton = null;
        AnimationState = null;
    }

    /// <summary>Sets the skin by name, resets the slots to the setup pose and poses the skeleton.</summary>
    public bool SetSkin(string skinName)
    {
        if (Skeleton is null) return false;
        var found = Skeleton.SetSkin(skinName);
        Skeleton.SetSlotsToSetupPose();
        Pose();
        return found;
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Update(float delta)
    {
        if (AnimationState is null || Skeleton is null) return;
        AnimationState.Update(delta);
        Pose();
    }

    /// <summary>Poses the bones from the setup pose and the animation state, then computes their world matrices.</summary>
    public void Pose()
    {
        if (Skeleton is null) return;
        Skeleton.SetBonesToSetupPose();
        AnimationState?.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }
}
