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
    private readonly ColorReplacementCache _replacement = new();
    private MaterialPropertyBlock? _block;

    /// <summary>Set before the object is first active (or call <see cref="Initialize"/> after setting it).</summary>
    public SkeletonDataAsset? SkeletonDataAsset;

    public string? InitialSkinName;

    /// <summary>The animation set on track 0 when the skeleton is built; none leaves the setup pose.</summary>
    public string? AnimationName;

    public bool Loop = true;

    public float TimeScale = 1f;

    public int SortingLayer;

    public int OrderInLayer;

    public SkeletonPlayer Player { get; } = new();

    /// <summary>Per-skeleton replacements of the shared atlas material (a hue swap on one unit's copy).</summary>
    public MaterialOverrides CustomMaterialOverride { get; } = new();

    /// <summary>The material drawn with: the override of the data asset's atlas material, else that material.</summary>
    public Material? DrawMaterial => SkeletonDataAsset is { } asset ? CustomMaterialOverride.Resolve(asset.PrimaryMaterial) : null;

    /// <summary>Values drawn over the material's without copying it (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block;

    public MaterialPropertyBlock? GetPropertyBlock() => _block;

    /// <summary>The colour swaps drawn with (from the material and block), or null.</summary>
    public ColorReplacement? ColorReplacement => _replacement.Resolve(DrawMaterial, _block);

    public Skeleton? Skeleton => Player.Skeleton;

    public AnimationState? AnimationState => Player.AnimationState;

    public bool IsValid => Player.IsValid;

    /// <summary>Raised after a (re)build, with the new animation state: listeners attach here.</summary>
    public event Action<WorldSkeleton>? Rebuilt;

    /// <summary>The skeleton's colour; its alpha fades every slot.</summary>
    public Color Color
    {
        get => Player.Color;
        set => Player.Color = value;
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

    /// <summary>Builds the skeleton from the data asset (see <see cref="SkeletonPlayer.Build"/>); without <paramref name="overwrite"/> an existing one is kept.</summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        if (Player.Build(SkeletonDataAsset, InitialSkinName, AnimationName, Loop, this)) Rebuilt?.Invoke(this);
    }

    /// <summary>Drops the skeleton and its animation state.</summary>
    public void ClearState() => Player.Clear();

    public bool SetSkin(string skinName) => Player.SetSkin(skinName);

    protected internal override void OnFrame() => UpdateSkeleton(GameTime.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds (before <see cref="TimeScale"/>) and poses the skeleton.</summary>
    public void UpdateSkeleton(float delta) => Player.Update(delta * TimeScale);

    public void Pose() => Player.Pose();

    public void CollectDraws(FrameDraw frame)
    {
        if (Skeleton is null || !IsActiveAndEnabled) return;
        var toWorld = SkeletonDrawing.ToMatrix3x2(Transform.WorldMatrix);
        _drawing.Collect(Skeleton, toWorld, frame.World, DrawSpace.World, SortingLayer, OrderInLayer, ColorReplacement);
    }
}
