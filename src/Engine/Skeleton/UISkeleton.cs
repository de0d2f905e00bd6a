using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine;

/// <summary>
/// A skeleton drawn on a UI canvas: the same player as <see cref="WorldSkeleton"/>, drawn in canvas pixels with its
/// origin at the rectangle's pivot, <see cref="PixelsPerUnit"/> pixels to a skeleton unit. Its graphic colour (with
/// the button tint and the canvas groups' alpha) multiplies every slot. It animates in its frame call, on game time
/// unless <see cref="UseRealTime"/> (so a screen over a paused game can still play it).
/// </summary>
public class UISkeleton : Graphic
{
    private readonly SkeletonDrawing _drawing = new();

    public SkeletonDataAsset? SkeletonDataAsset;

    public string? InitialSkinName;

    /// <summary>The animation set on track 0 when the skeleton is built; none leaves the setup pose.</summary>
    public string? AnimationName;

    public bool Loop = true;

    public float TimeScale = 1f;

    public bool UseRealTime;

    public float PixelsPerUnit = 100f;

    public SkeletonPlayer Player { get; } = new();

    public Skeleton? Skeleton => Player.Skeleton;

    public AnimationState? AnimationState => Player.AnimationState;

    public bool IsValid => Player.IsValid;

    /// <summary>Raised after a (re)build, with the new animation state: listeners attach here.</summary>
    public event Action<UISkeleton>? Rebuilt;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsValid) Initialize(false);
    }

    /// <summary>Builds the skeleton from the data asset (see <see cref="SkeletonPlayer.Build"/>); without <paramref name="overwrite"/> an existing one is kept.</summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        if (Player.Build(SkeletonDataAsset, InitialSkinName, AnimationName, Loop, this)) Rebuilt?.Invoke(this);
    }

    public void ClearState() => Player.Clear();

    public bool SetSkin(string skinName) => Player.SetSkin(skinName);

    protected internal override void OnFrame() =>
        Player.Update((UseRealTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime) * TimeScale);

    /// <summary>Sizes the rectangle to the skeleton data's authored width and height.</summary>
    public override void SetNativeSize()
    {
        if (Skeleton?.Data is not { Width: > 0f, Height: > 0f } data) return;
        RectTransform.SizeDelta = new Vector2(data.Width, data.Height) * PixelsPerUnit;
    }

    protected internal override void Populate(UIDrawContext ctx)
    {
        if (Skeleton is null) return;
        RectTransform.EnsureLayout();
        var toScreen = Matrix3x2.CreateScale(PixelsPerUnit)
                       * SkeletonDrawing.ToMatrix3x2(Transform.WorldMatrix)
                       * Matrix3x2.CreateTranslation(ctx.Offset);
        var sink = new CanvasSink(ctx, DrawColor);
        _drawing.Collect(Skeleton, toScreen, ref sink, DrawSpace.Screen, 0, 0);
    }

    /// <summary>Hands items to the canvas pass, which sets their layer, order, clip and group alpha.</summary>
    private readonly struct CanvasSink : ISkeletonDrawSink
    {
        private readonly UIDrawContext _ctx;
        private readonly Color _tint;

        public CanvasSink(UIDrawContext ctx, Color tint)
        {
            _ctx = ctx;
            _tint = tint;
        }

        public void Add(in DrawItem item)
        {
            ref var slot = ref _ctx.Add(item.Kind, item.Position, item.Size, item.Rotation, item.Color * _tint);
            slot.Radius = item.Radius;
            slot.Points = item.Points;
            slot.PointCount = item.PointCount;
            slot.Sprite = item.Sprite;
            slot.FlipX = item.FlipX;
        }
    }
}
