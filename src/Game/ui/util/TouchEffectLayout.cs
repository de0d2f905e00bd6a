using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI;

/// <summary>
/// A decorative touch effect on an overlay layer: where a touch ends, an icon grows and fades with a burst of
/// <see cref="NumberDeco"/> sparkles; while a touch drags (beyond 0.04375 inch) a sparkle every
/// <see cref="TimeStartEffect"/> seconds trails it. Sparkles are pooled: <see cref="DecoTemp"/> is the first, twice
/// <see cref="NumberDeco"/> copies join it, and more are cloned when the pool runs dry. Touch positions are screen
/// pixels and are used as world positions, which holds on an overlay canvas.
/// </summary>
public class TouchEffectLayout : Component, ITouchListener
{
    public enum TouchState
    {
        TOUCH_NONE = 0,
        TOUCH_BEGAN = 1,
        TOUCH_MOVED = 2,
    }

    public struct DecoItem
    {
        public Image deco;
        public Image square;
        /// <summary>Hides the sparkle and queues it for reuse; made once with the sparkle, so a trail allocates no callback.</summary>
        public Action? hide;
    }

    /// <summary>A drag shorter than this, in inches, is still a tap.</summary>
    public const float DragThresholdInch = 0.04375f;

    public int NumberDeco = 3;
    public float TimeStartEffect = 0.1f;
    public Image? IconTouch;
    public Sprite[]? IconSprites;
    public Image? DecoTemp;
    public List<DecoItem> decoArr = new();
    public Queue<DecoItem> decoQueue = new();
    public int sttIcon;
    public float timeEffect;
    public Vector2 movePos;
    public TouchState touchState;
    public Brennix.Utilities.Size screenSize;
    private float _rateSize;

    public float rateSize => _rateSize;

    protected override void OnStarted()
    {
        sttIcon = 0;
        timeEffect = 0f;
        decoArr = new List<DecoItem>();
        decoQueue = new Queue<DecoItem>();
        if (DecoTemp.Live() is { } temp)
        {
            // Idle sparkles stay hidden until a burst or a trail shows them.
            temp.SceneObject.SetActive(false);
            decoQueue.Enqueue(CreateDeco(temp));
            for (var i = 0; i < 2 * NumberDeco; i++) decoQueue.Enqueue(CreateDeco(null));
        }
        else Log.Error("TouchEffectLayout needs a sparkle template (DecoTemp) with a child image \"Square\".", this);
        var rect = UIRects.Ensure(SceneObject).Rect;
        screenSize = new Brennix.Utilities.Size(rect.Width, rect.Height);
        _rateSize = MathF.Max(screenSize.width, screenSize.height) / 800f;
        SceneObject.AddComponent<TouchListener>();
    }

    /// <summary>Adds a sparkle to <see cref="decoArr"/>: the given image, or a clone of the template under the layer.</summary>
    public DecoItem CreateDeco(Image? image)
    {
        if (!image.Exists())
        {
            var clone = Objects.Instantiate(DecoTemp!.SceneObject, Transform);
            image = clone.GetComponent<Image>()!;
        }
        var square = Brennix.Utilities.UIUtilities.GetChildByName<Image>(image.SceneObject, "Square") ?? throw new InvalidOperationException(
            $"The sparkle template '{image.SceneObject.Name}' has no child image named \"Square\".");
        Brighten(image);
        Brighten(square);
        var item = new DecoItem { deco = image, square = square };
        item.hide = () =>
        {
            image.SceneObject.SetActive(false);
            decoQueue.Enqueue(item);
        };
        decoArr.Add(item);
        return item;
    }

    // Destination colour × source + one: the sparkle brightens what lies under it.
    private static void Brighten(Graphic graphic)
    {
        var m = graphic.Material ??= new Material("TouchEffect", "UI/Additive");
        m.SetInt("_BlendSrc", 2);
        m.SetInt("_BlendDst", 1);
        m.SetInt("_SrcBlend", 2);
        m.SetInt("_DstBlend", 1);
    }

    public void OnTouchBegin(TouchListener listener) => touchState = TouchState.TOUCH_BEGAN;

    public void OnTouchMoved(TouchListener listener)
    {
        if (touchState == TouchState.TOUCH_MOVED)
        {
            movePos = listener.position;
            return;
        }
        if (touchState != TouchState.TOUCH_BEGAN) return;
        var dpi = Runtime.Current.App.Dpi;
        var inches = dpi > 0f ? Vector2.Distance(listener.position, listener.beginPosition) / dpi : 0f;
        if (inches <= DragThresholdInch) return;
        touchState = TouchState.TOUCH_MOVED;
        timeEffect = TimeStartEffect;
        movePos = listener.position;
    }

    public void OnTouchEnd(TouchListener listener)
    {
        touchState = TouchState.TOUCH_NONE;
        EffectTouch(listener.position);
    }

    protected override void OnPhysicsStep()
    {
        timeEffect += Runtime.Current.FixedDeltaTime;
        if (touchState == TouchState.TOUCH_MOVED && timeEffect > TimeStartEffect)
        {
            EffectDeco(movePos);
            timeEffect = 0f;
        }
    }

    public void EffectTouch(Vector2 p)
    {
        if (IconTouch.Live() is { } icon)
        {
            if (IconSprites is { Length: > 0 } sprites) icon.Sprite = sprites[Math.Clamp(sttIcon, 0, sprites.Length - 1)];
            Brighten(icon);
            icon.SceneObject.SetActive(true);
            Place(icon, p);
            icon.Color = icon.Color.WithAlpha(1f);
            icon.Transform.LocalScale = new Vector3(0f, 0f, icon.Transform.LocalScale.Z);
            Tweens.Kill(icon);
            var grow = 1.5f * _rateSize;
            Tweens.Sequence()
                .AppendInterval(0.1f)
                .Append(icon.Transform.TweenScale(new Vector3(grow, grow, icon.Transform.LocalScale.Z), 0.6f).SetEase(Ease.OutSine))
                .Join(icon.TweenAlpha(0f, 0.6f).SetEase(Ease.InSine))
                .AppendCallback(() => icon.SceneObject.SetActive(false))
                .SetTarget(icon);
            sttIcon++;
            if (sttIcon >= (IconSprites?.Length ?? 0)) sttIcon = 0;
        }
        for (var i = 0; i < NumberDeco; i++) EffectDeco(p);
    }

    // Laid out once first: a UI element that never was would lay its place out over the move.
    private static void Place(Graphic graphic, Vector2 p)
    {
        graphic.RectTransform.EnsureLayout();
        graphic.Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    public void EffectDeco(Vector2 p)
    {
        if (!DecoTemp.Exists()) return;
        var item = decoQueue.Count > 0 ? decoQueue.Dequeue() : CreateDeco(null);
        var deco = item.deco;
        var t = deco.Transform;
        Tweens.Kill(deco);
        deco.SceneObject.SetActive(true);
        Place(deco, p);
        var euler = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(GameRandom.Range(0, 90), euler.Y, euler.Z);
        deco.Color = deco.Color.WithAlpha(0f);
        t.LocalScale = new Vector3(0.2f, 0.2f, t.LocalScale.Z);

        var angle = GameRandom.Range(0f, MathF.PI * 2f);
        var d = GameRandom.Range(0, 80);
        var r = GameRandom.Range(0f, 0.7f);
        var z = GameRandom.Range(-180f, 180f);
        var distance = (d + 15) * _rateSize;
        var size = (r + 0.5f) * _rateSize;
        var local = t.LocalPosition;

        t.TweenRotation(new Vector3(0f, 0f, z), 0.7f).SetTarget(deco);
        t.TweenLocalPosition(local + new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0f), 0.7f)
            .SetEase(Ease.OutSine).SetTarget(deco);
        Tweens.Sequence()
            .Append(t.TweenScale(new Vector3(size, size, t.LocalScale.Z), 0.2f))
            .Append(t.TweenScale(new Vector3(size * 0.5f, size * 0.5f, t.LocalScale.Z), 0.5f))
            .SetTarget(deco);
        Tweens.Sequence()
            .Append(deco.TweenAlpha(1f, 0.4f))
            .Append(deco.TweenAlpha(0f, 0.1f))
            .Append(deco.TweenAlpha(0.5f, 0.15f))
            .Append(deco.TweenAlpha(0f, 0.1f))
            .AppendCallback(item.hide!)
            .SetTarget(deco);

        var square = item.square;
        square.Color = square.Color.WithAlpha(0f);
        Tweens.Kill(square);
        Tweens.Sequence()
            .Append(square.TweenAlpha(1f, 0.25f))
            .Append(square.TweenAlpha(0f, 0.1f))
            .Append(square.TweenAlpha(0.5f, 0.2f))
            .Append(square.TweenAlpha(0f, 0.15f))
            .SetTarget(square);
    }

    protected override void OnDisabled()
    {
        if (IconTouch.Live() is { } icon)
        {
            icon.SceneObject.SetActive(false);
            Tweens.Kill(icon);
        }
        foreach (var item in decoArr)
        {
            if (item.deco.Live() is { } deco)
            {
                deco.SceneObject.SetActive(false);
                Tweens.Kill(deco);
            }
            if (item.square.Live() is { } square) Tweens.Kill(square);
        }
    }
}
