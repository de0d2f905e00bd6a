using System.Collections;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Turorial;

/// <summary>Where a highlighted control lies, seen from the container's centre (x 0 counts as right, y 0 as lower).</summary>
public enum HandDirection
{
    NorthEast = 0,
    SouthEast = 1,
    SouthWest = 2,
    NorthWest = 3,
}

/// <summary>
/// The tutorials' pointer: one control at a time is lifted above a dark veil, a hand rocks beside it and an optional
/// guide text explains it; the player's tap on it works the control as usual, puts it back and starts the next step.
///
/// <see cref="HightlightContent"/>, in order: (1) the control moves into <see cref="ContentContainer"/> where it
/// stood on screen (a control still lifted goes back first); (2) the blocking mask is lowered; (3) a
/// <see cref="HighlightButton"/> on it reports the tap; (4) a given completion routine is kept; (5) veil and hand
/// show; (6) the hand sits half its size from the control toward the centre; (7) the quadrant; (8) the guide text;
/// (9) the label's height, the hand's turn and its endless 0.6 s rocking, by quadrant.
/// The tap (<see cref="OnContentClickedHandler"/>) undoes it and starts the kept routine and the mask routine.
/// While a control is lifted the back key is taken, so nothing can close the control's old parent; when that parent
/// is destroyed anyway the highlight ends quietly.
/// </summary>
public class TutorialHighlight : Singleton<TutorialHighlight>
{
    public const float RockSeconds = 0.6f;
    public const float MaskGapSeconds = 0.1f;
    public const float MaskHoldSeconds = 10f;

    public Transform? ContentContainer;
    public UIRect? Hand;
    public Label? GuideText;
    public SceneObject? ShadowVeil;
    public SceneObject? BlockingInputMask;
    public Transform? ContentOriginalParent;
    [NonSerialized] public IEnumerator? _completeCallback;
    [NonSerialized] public Tween _handTween;
    public HandDirection _direction;
    /// <summary>The panel behind the guide text: shown, hidden and moved with it (the label itself when none).</summary>
    public UIRect? GuidePanel;

    [NonSerialized] private ContentPlacement _placement;
    [NonSerialized] private Action<InputState>? _takeBackKey;
    [NonSerialized] private bool _takingBackKey;
    [NonSerialized] private Routine? _maskRoutine;

    /// <summary>Where a lifted control stood under its parent, put back when it returns.</summary>
    private struct ContentPlacement
    {
        public Vector2 AnchorMin, AnchorMax, Pivot, SizeDelta;
        public Vector3 AnchoredPosition;
    }

    /// <summary>Whether a control is lifted now.</summary>
    public bool IsHighlighting => ContentContainer is { } c && c.Owner.Exists() && c.ChildCount > 0;

    /// <summary>The lifted control, or none.</summary>
    public UIRect? Content => ContentContainer is { ChildCount: > 0 } c ? c.GetChild(0).Owner.GetComponent<UIRect>() : null;

    public void HightlightContent(UIRect content, IEnumerator? onComplete = null, string? guideText = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (ContentContainer is null || !ContentContainer.Owner.Exists())
        {
            Log.Warning("TutorialHighlight: the scene set no content container; nothing is highlighted.", this);
            return;
        }
        // One control at a time: a control still lifted goes home first.
        if (IsHighlighting) PutContentBack();

        ContentOriginalParent = content.Transform.Parent;
        LiftIntoContainer(content);
        if (BlockingInputMask.Exists() && BlockingInputMask!.ActiveSelf) BlockingInputMask.SetActive(false);

        var detector = content.SceneObject.AddComponent<HighlightButton>();
        detector.OnClick += OnContentClickedHandler;
        if (onComplete is not null) _completeCallback = onComplete;

        if (ShadowVeil.Exists()) ShadowVeil!.SetActive(true);
        if (!Hand.Exists()) return;
        Hand!.SceneObject.SetActive(true);
        Hand.AnchoredPosition = CalculateHandScreenPos(content);
        _direction = CalculateHandDir(content);

        var label = LabelObject;
        if (label.Exists())
        {
            label!.SceneObject.SetActive(!string.IsNullOrEmpty(guideText));
            if (GuideText.Exists()) GuideText!.Text = guideText ?? string.Empty;
        }

        var (labelAbove, turn, rockTo) = Quadrants[(int)_direction];
        var handY = Hand.AnchoredPosition.Y;
        var handHeight = Hand.Rect.Height;
        if (label.Exists())
            label!.AnchoredPosition = new Vector2(label.AnchoredPosition.X, labelAbove ? handY + handHeight : handY - handHeight);
        _handTween.Kill();
        Hand.Transform.LocalEulerAngles = turn;
        _handTween = Hand.Transform.TweenLocalRotation(rockTo, RockSeconds).SetLoops(-1, LoopKind.Yoyo);
        TakeBackKey(true);
    }

    // By quadrant: the label above the hand (south) or below it (north), the hand's turn and where it rocks to.
    private static readonly (bool LabelAbove, Vector3 Turn, Vector3 RockTo)[] Quadrants =
    {
        (false, new Vector3(0, 180, 0), new Vector3(0, 180, 20)),   // NorthEast
        (true, new Vector3(0, 180, 90), new Vector3(0, 180, 110)),  // SouthEast
        (true, new Vector3(0, 0, 90), new Vector3(0, 0, 70)),       // SouthWest
        (false, new Vector3(0, 0, 0), new Vector3(0, 0, -20)),      // NorthWest
    };

    /// <summary>The hand's place for a control: half the hand's size from the control toward the container's centre.</summary>
    public Vector2 CalculateHandScreenPos(UIRect content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var at = content.AnchoredPosition;
        var size = Hand.Exists() ? Hand!.Rect.Size : Vector2.Zero;
        var sx = at.X < 0 ? 0.5f : -0.5f;
        var sy = at.Y < 0 ? 0.5f : -0.5f;
        return new Vector2(at.X + sx * size.X, at.Y + sy * size.Y);
    }

    /// <summary>The quadrant of a control's anchored position (x 0 is right, y 0 is lower).</summary>
    public HandDirection CalculateHandDir(UIRect content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var at = content.AnchoredPosition;
        if (at.X < 0) return at.Y > 0 ? HandDirection.NorthWest : HandDirection.SouthWest;
        return at.Y > 0 ? HandDirection.NorthEast : HandDirection.SouthEast;
    }

    /// <summary>The tap on the lifted control: the highlight ends, the kept routine and the mask routine start.</summary>
    public void OnContentClickedHandler()
    {
        if (!IsHighlighting) return;
        StopHand();
        var content = ContentContainer!.GetChild(0);
        if (content.Owner.GetComponent<HighlightButton>() is { } detector)
        {
            detector.OnClick -= OnContentClickedHandler;
            Objects.Destroy(detector);
        }
        var next = _completeCallback;
        if (next is not null) StartRoutine(next);
        ReturnToParent(content);
        if (ShadowVeil.Exists()) ShadowVeil!.SetActive(false);
        if (LabelObject is { } label && label.Exists()) label.SceneObject.SetActive(false);
        if (next is not null)
        {
            _maskRoutine?.Stop();
            _maskRoutine = StartRoutine(EnableBlockingMaskRoutine());
        }
        _completeCallback = null;
        ContentOriginalParent = null;
        TakeBackKey(false);
    }

    /// <summary>Covers the pause between a tap and the next highlight: off, 0.1 s, on, 10 s, off (game time).</summary>
    public IEnumerator EnableBlockingMaskRoutine()
    {
        SetActiveBlockingInputMask(false);
        yield return new WaitSeconds(MaskGapSeconds);
        SetActiveBlockingInputMask(true);
        yield return new WaitSeconds(MaskHoldSeconds);
        SetActiveBlockingInputMask(false);
    }

    public void SetActiveBlockingInputMask(bool isActive)
    {
        if (BlockingInputMask.Exists()) BlockingInputMask!.SetActive(isActive);
    }

    /// <summary>A walk that stops: the mask routine ends and the mask goes down at once.</summary>
    public void StopBlockingMask()
    {
        _maskRoutine?.Stop();
        _maskRoutine = null;
        SetActiveBlockingInputMask(false);
    }

    /// <summary>Whether the blocking mask is up.</summary>
    public bool IsBlockingInput => BlockingInputMask is { } mask && mask.Exists() && mask.ActiveSelf;

    protected override void OnFrame()
    {
        // The old parent went (a scene change, a dialog destroyed in code): the lifted control goes with it, quietly.
        if (IsHighlighting && !ParentExists) EndQuietly();
        // The control's own screen hid it (a list cell bound anew). When the tap on it did (a deploy toggle whose
        // list rebinds its cells), the tap counts and the walk goes on; otherwise it goes home and the veil goes,
        // so nothing is left under a veil no tap can lift.
        else if (IsHighlighting && !ContentContainer!.GetChild(0).Owner.ActiveSelf)
        {
            if (ContentContainer.GetChild(0).Owner.GetComponent<HighlightButton>() is { TappedAsHidden: true }) OnContentClickedHandler();
            else PutBackHidden();
        }
    }

    protected override void OnDestroyed()
    {
        TakeBackKey(false);
        _handTween.Kill();
        base.OnDestroyed();
    }

    private bool ParentExists => ContentOriginalParent is { } parent && parent.Owner.Exists();

    private UIRect? LabelObject => GuidePanel.Exists() ? GuidePanel : GuideText.Exists() ? GuideText!.RectTransform : null;

    private void EndQuietly()
    {
        StopHand();
        var content = ContentContainer!.GetChild(0).Owner;
        Objects.Destroy(content);
        content.Transform.SetParent(null, false);
        if (ShadowVeil.Exists()) ShadowVeil!.SetActive(false);
        if (LabelObject is { } label && label.Exists()) label.SceneObject.SetActive(false);
        _completeCallback = null;
        ContentOriginalParent = null;
        TakeBackKey(false);
        Log.Warning("TutorialHighlight: the highlighted control's parent was destroyed; the highlight ends.", this);
    }

    private void PutBackHidden()
    {
        PutContentBack();
        if (ShadowVeil.Exists()) ShadowVeil!.SetActive(false);
        if (LabelObject is { } label && label.Exists()) label.SceneObject.SetActive(false);
        _completeCallback = null;
        ContentOriginalParent = null;
        TakeBackKey(false);
        Log.Warning("TutorialHighlight: the highlighted control was hidden by its screen; the highlight ends.", this);
    }

    // A second highlight before the tap: the first control goes back without starting its routine.
    private void PutContentBack()
    {
        var content = ContentContainer!.GetChild(0);
        if (content.Owner.GetComponent<HighlightButton>() is { } detector)
        {
            detector.OnClick -= OnContentClickedHandler;
            Objects.Destroy(detector);
        }
        if (ParentExists) ReturnToParent(content);
        else
        {
            Objects.Destroy(content.Owner);
            content.SetParent(null, false);
        }
        StopHand();
    }

    private void StopHand()
    {
        _handTween.Kill();
        if (!Hand.Exists()) return;
        Hand!.Transform.LocalRotation = Quaternion.Identity;
        Hand.SceneObject.SetActive(false);
    }

    // The control keeps its place on screen: measured in the container's space, anchored at its centre.
    private void LiftIntoContainer(UIRect content)
    {
        content.EnsureLayout();
        _placement = new ContentPlacement
        {
            AnchorMin = content.AnchorMin,
            AnchorMax = content.AnchorMax,
            Pivot = content.Pivot,
            SizeDelta = content.SizeDelta,
            AnchoredPosition = content.AnchoredPosition3D,
        };
        var world = content.WorldRect;
        var container = ContentContainer!;
        var centre = container.Owner.GetComponent<UIRect>() is { } box ? box.WorldRect.Center : new Vector2(container.Position.X, container.Position.Y);
        var scale = container.LossyScale;
        var sx = scale.X == 0 ? 1f : scale.X;
        var sy = scale.Y == 0 ? 1f : scale.Y;
        content.Transform.SetParent(container, false);
        var middle = new Vector2(0.5f, 0.5f);
        content.AnchorMin = middle;
        content.AnchorMax = middle;
        content.SizeDelta = new Vector2(world.Width / sx, world.Height / sy);
        var pivotWorld = new Vector2(world.X + world.Width * content.Pivot.X, world.Y + world.Height * content.Pivot.Y);
        content.AnchoredPosition = new Vector2((pivotWorld.X - centre.X) / sx, (pivotWorld.Y - centre.Y) / sy);
    }

    // Back under the old parent, as its last child, where it stood before.
    private void ReturnToParent(Transform content)
    {
        content.SetParent(ContentOriginalParent, false);
        if (content.Owner.GetComponent<UIRect>() is not { } rect) return;
        rect.AnchorMin = _placement.AnchorMin;
        rect.AnchorMax = _placement.AnchorMax;
        rect.Pivot = _placement.Pivot;
        rect.SizeDelta = _placement.SizeDelta;
        rect.AnchoredPosition3D = _placement.AnchoredPosition;
    }

    private void TakeBackKey(bool on)
    {
        if (on == _takingBackKey || !Runtime.HasCurrent) return;
        _takeBackKey ??= static input => input.ConsumeKeyDown(Key.Escape);
        if (on) Runtime.Current.Input.FrameBegun += _takeBackKey;
        else Runtime.Current.Input.FrameBegun -= _takeBackKey;
        _takingBackKey = on;
    }
}

/// <summary>
/// The tap detector on a lifted control: a primary release this frame inside the control's screen rectangle fires
/// <see cref="OnClick"/> (the press may have begun outside). The control's own click runs independently.
/// </summary>
public class HighlightButton : Component
{
    public Action? OnClick;
    public UIRect? rect;

    protected override void OnCreated() => rect = GetComponent<UIRect>();

    /// <summary>The control was hidden by the very tap that lands on it (its own click handler hid it).</summary>
    [NonSerialized] public bool TappedAsHidden;

    protected override void OnFrame()
    {
        if (!TappedOn()) return;
        OnClick?.Invoke();
    }

    // A control's click runs before this polls the pointer: when that click hides the control, this would never see
    // the tap, so it is noted as the control goes.
    protected override void OnDisabled()
    {
        if (TappedOn()) TappedAsHidden = true;
    }

    private bool TappedOn() => Input.PointerUp && rect.Exists() && rect!.ContainsScreenPoint(Input.PointerPosition);

    protected override void OnDestroyed() => OnClick = null;
}
