namespace Quarnfell.Engine;

/// <summary>
/// A skeleton in the scene: built from <see cref="SkeletonDataAsset"/> when created, animated by its
/// <see cref="AnimationState"/> every frame on game time, and drawn in the world at its object's transform.
///
/// Each frame: the state moves on by the frame's game time times <see cref="TimeScale"/> (notifications fire here),
/// the bones return to the setup pose, the state poses them, and the world matrices are computed. Followers read the
/// pose in the late frame.
/// </summary>
public class WorldSkeleton : Component, IDrawSource, IColorTarget
{
    private readonly SkeletonDrawing _drawing = new();

    /// <summary>Set before the object is first active (or call <see cref="Initialize"/> after setting it).</summary>
    public SkeletonDataAsset? SkeletonDataAsset;

    public string? InitialSkinName;

    /// <summary>The animation set on track 0 when the skeleton is built; none leaves the setup pose.</summary>
    public string? AnimationName;

    public bool Loop = true;

    public float TimeScale = 1f;

    public int SortingLayer;

    public int OrderInLayer;

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public bool IsValid => Skeleton is not null;

    /// <summary>Raised after a (re)build, with the new animation state: listeners attach here.</summary>
    public event Action<WorldSkeleton>? Rebuilt;

    /// <summary>The skeleton's colour; its alpha fades every slot.</summary>
    public Color Color
    {
        get => Skeleton?.Color ?? Color.White;
        set
        {
            if (Skeleton is not null) Skeleton.Color = value;
        }
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    protected internal override void OnCreated()
    {
        if (!IsValid) Initialize(false);
    }

    protected internal override void OnEnabled() => FrameDraw.Current.Register(this);

    protected internal override void OnDisabled()
    {
        if (Runtime.HasCurrent) FrameDraw.Current.Unregister(this);
    }

    /// <summary>
    /// Builds the skeleton and a new animation state from the data asset (parsing it here when no worker did); sprite
    /// attachments get their pictures from the runtime's texture service.
    /// Without <paramref name="overwrite"/> an existing skeleton is kept. A missing or broken asset logs and leaves the component empty.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        ClearState();
        if (SkeletonDataAsset is null) return;
        var data = SkeletonDataAsset.GetSkeletonData();
        if (data is null)
        {
            Log.Error($"{Name}: the skeleton data {SkeletonDataAsset.Name} could not be loaded.", this);
            return;
        }
        data.ResolveSprites(LoadTexture);
        Skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(InitialSkinName)) Skeleton.SetSkin(InitialSkinName);
        Skeleton.SetSlotsToSetupPose();
        AnimationState = new AnimationState(data);
        if (!string.IsNullOrEmpty(AnimationName)) AnimationState.SetAnimation(0, AnimationName, Loop);
        Pose();
        Rebuilt?.Invoke(this);
    }

    private static Texture? LoadTexture(string path) => Platform.Textures.Load(path);

    /// <summary>Drops the skeleton and its animation state.</summary>
    public void ClearState()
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

    protected internal override void OnFrame() => UpdateSkeleton(GameTime.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds (before <see cref="TimeScale"/>) and poses the skeleton.</summary>
    public void UpdateSkeleton(float delta)
    {
        if (AnimationState is null || Skeleton is null) return;
        AnimationState.Update(delta * TimeScale);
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

    public void CollectDraws(FrameDraw frame)
    {
        if (Skeleton is null || !IsActiveAndEnabled) return;
        var toWorld = SkeletonDrawing.ToMatrix3x2(Transform.WorldMatrix);
        _drawing.Collect(Skeleton, toWorld, frame.World, DrawSpace.World, SortingLayer, OrderInLayer);
    }
}
