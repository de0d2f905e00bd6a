/*
 * Turns authored actions into tweens that move, rotate, scale, fade, colour or blink a target, and
 * can put the target back afterwards. Initialization captures the target's state once, Action
 * builds and tags the tween, and ResetDefault restores the capture. Timed actions first place the
 * target at its start and then create the tween, so building one can already change what is seen.
 * Groups pass these calls on to their children, and SequenceData joins the children's tweens into
 * one, giving callbacks, delays and spawns their meaning there. Initialization should come before
 * Action, since moves settle their coordinate space and recorded positions in it.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities.Actions;

/// <summary>
/// One authored action: turned into a tween for a target, or none. Each remembers the state its target had when
/// it was first initialised, so a player can put everything back.
/// </summary>
[Serializable]
public abstract class ActionBase
{
    /// <summary>
    /// Guards the one capture. The captured values are not tied to a target, so an action instance
    /// should serve a single target; a second one would be reset to the first one's state.
    /// </summary>
    [NonSerialized] private bool _initDefault;
    [NonSerialized] protected Component? target;

    public bool IsInitDefault => _initDefault;

    /// <summary>The action's tween for <paramref name="target"/>, tagged with it so a kill by target ends it; or none.</summary>
    public virtual Tween Action(Component target)
    {
        this.target = target;
        var tween = SetAction(target);
        // Actions that make no tween return one that is not alive, and those are passed back
        // untagged.
        if (tween.IsAlive) tween.SetTarget(target);
        return tween;
    }

    public abstract Tween SetAction(Component target);

    public virtual void Initialization(Component target)
    {
        this.target = target;
        CaptureDefault(target);
    }

    /// <summary>
    /// Runs once per instance: a later Initialization, perhaps when a tween has already moved the
    /// target, must not replace the captured state.
    /// </summary>
    internal void CaptureDefault(Component target)
    {
        if (_initDefault) return;
        InitDefault(target);
        _initDefault = true;
    }

    public virtual void ResetDefault(Component target)
    {
        // Without a capture the stored values are only field defaults, and writing them would, for
        // example, move the target to zero.
        if (_initDefault) SetDefaultInit(target);
    }

    public abstract void InitDefault(Component target);

    public abstract void SetDefaultInit(Component target);

    /// <summary>
    /// Compares by reference, so two actions with equal settings are still different ones.
    /// </summary>
    public virtual bool ContainIs(ActionBase action) => ReferenceEquals(this, action);
}

/// <summary>A timed tween action: from its start (FromTo), from where the target is (CurrentTo), or by an amount (Delta).</summary>
[Serializable]
public abstract class ActionData : ActionBase
{
    /// <summary>
    /// The numbers are given explicitly because serialized data may hold them; keep them when
    /// adding a kind.
    /// </summary>
    public enum ActionType
    {
        FromTo = 0,
        CurrentTo = 1,
        Delta = 2,
    }

    public float duration = 0.3f;
    public int loops = 1;
    public Ease easeType = Ease.Unset;
    public ActionType actionType = ActionType.FromTo;

    public override Tween SetAction(Component target)
    {
        // The start is applied before the tween is created, because a relative tween reads the
        // target's value at creation. Inside a sequence this happens while the sequence is being
        // built, not when playback reaches the action.
        ResetFrom(target);
        var tween = CreateAction(target);
        if (!tween.IsAlive) return tween;
        // Unset leaves the ease at whatever the tween has by default; likewise a loop count of 1
        // needs no call.
        if (easeType != Ease.Unset) tween.SetEase(easeType);
        if (loops != 1) tween.SetLoops(loops, LoopKind.Restart);
        return tween;
    }

    /// <summary>
    /// Puts the target at the action's start. CurrentTo leaves it where it is.
    /// </summary>
    public abstract void ResetFrom(Component target);

    public abstract Tween CreateAction(Component target);
}

/// <summary>
/// Alpha and colour of the components a fade or colour action can work on, told apart in this order: a canvas group
/// (fade only, exact type), a world sprite renderer (exact type), a UI graphic (any kind).
/// </summary>
internal static class ActionTargets
{
    /// <summary>The sprite renderer or graphic whose colour the action tweens, or null.</summary>
    public static IColorTarget? ColorOf(Component target) => target switch
    {
        SpriteRenderer sprite when sprite.GetType() == typeof(SpriteRenderer) => sprite,
        Graphic graphic => graphic,
        _ => null,
    };

    public static bool TryGetAlpha(Component target, out float alpha)
    {
        // The exact type is required, so a class derived from CanvasGroup falls through to the
        // colour check. SetAlpha and Fade use the same test and must stay in step with this one.
        if (target is CanvasGroup group && group.GetType() == typeof(CanvasGroup))
        {
            alpha = group.Alpha;
            return true;
        }
        var colour = ColorOf(target);
        // Alpha is 0 when the component has no colour; the return value, not the alpha, tells
        // whether it can be faded.
        alpha = colour?.Color.A ?? 0f;
        return colour is not null;
    }

    public static void SetAlpha(Component target, float alpha)
    {
        if (target is CanvasGroup group && group.GetType() == typeof(CanvasGroup)) group.Alpha = alpha;
        else if (ColorOf(target) is { } colour) colour.Color = colour.Color.WithAlpha(alpha);
    }

    public static Tween Fade(Component target, float end, float duration)
    {
        if (target is CanvasGroup group && group.GetType() == typeof(CanvasGroup)) return group.TweenFade(end, duration);
        return ColorOf(target) is { } colour ? colour.TweenAlpha(end, duration) : Tween.None;
    }

    /// <summary>Logs, once per action, that <paramref name="target"/> cannot take it.</summary>
    public static void WarnOnce(ref bool warned, string action, Component target)
    {
        if (warned) return;
        warned = true;
        Log.Warning($"{action}: '{target.Name}' ({target.GetType().Name}) has no colour to tween; the action does nothing.", target);
    }
}

[Serializable]
public class MoveData : ActionData
{
    public enum PositionType
    {
        Point = 0,
        InitStart = 1,
        Transform = 2,
        Delta = 3,
    }

    /// <summary>
    /// Chooses between local and world position, but only for targets without a UIRect; with one,
    /// the anchored position is read and written instead.
    /// </summary>
    public bool isLocal = true;
    public bool isSaveFirstFrom;
    /// <summary>
    /// The local position at the last Initialization, put back before each Delta move so that
    /// replays start from the same place instead of adding up.
    /// </summary>
    private Vector3 saveFrom;
    public PositionType fromType = PositionType.Point;
    public Vector3 from;
    public Transform? fromTrans;
    public PositionType toType = PositionType.Point;
    public Vector3 to;
    public Transform? toTrans;
    private bool isRectTrans;
    private UIRect? rectTransform;
    private Vector3 _defaultPosition;

    public override void Initialization(Component target)
    {
        base.Initialization(target);
        // The rect must be found before Current is called below, as it decides which coordinates
        // are read. The default was already captured by the base call, in local position.
        rectTransform = target as UIRect ?? target.GetComponent<UIRect>();
        isRectTrans = rectTransform.Exists();
        if (isSaveFirstFrom) saveFrom = target.Transform.LocalPosition;
        // InitStart overwrites the authored value with the position at initialisation, after which
        // it is treated like a Point.
        if (fromType == PositionType.InitStart) from = Current(target);
        if (toType == PositionType.InitStart) to = Current(target);
    }

    private Vector3 Current(Component target)
    {
        if (isRectTrans && rectTransform.Exists()) return rectTransform.AnchoredPosition3D;
        return isLocal ? target.Transform.LocalPosition : target.Transform.Position;
    }

    private void SetCurrent(Component target, Vector3 value)
    {
        if (isRectTrans && rectTransform.Exists()) rectTransform.AnchoredPosition3D = value;
        else if (isLocal) target.Transform.LocalPosition = value;
        else target.Transform.Position = value;
    }

    /// <summary>
    /// Gives the reference's position in the space the move uses: the parent's space for a local
    /// move with a parent, otherwise world space. No reference counts as zero.
    /// </summary>
    private Vector3 ReferencePosition(Component target, Transform? reference)
    {
        if (reference is null) return Vector3.Zero;
        var world = reference.Position;
        return isLocal && target.Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
    }

    /// <summary>
    /// A Delta start is an offset from the end: with the end at x 300 and from at x -100, the move
    /// starts at 200.
    /// </summary>
    private Vector3 FromPosition(Component target) => fromType switch
    {
        PositionType.Delta => ToPosition(target) + from,
        PositionType.Transform => ReferencePosition(target, fromTrans),
        _ => from,
    };

    /// <summary>
    /// A Delta end is an offset from the start: 50 plus 30 gives 80. When both are Delta, to is
    /// taken as it stands, which stops the two methods from calling each other without end.
    /// </summary>
    private Vector3 ToPosition(Component target) => toType switch
    {
        PositionType.Delta => fromType == PositionType.Delta ? to : FromPosition(target) + to,
        PositionType.Transform => ReferencePosition(target, toTrans),
        _ => to,
    };

    public override void ResetFrom(Component target)
    {
        if (actionType == ActionType.FromTo) SetCurrent(target, FromPosition(target));
        else if (actionType == ActionType.Delta && isSaveFirstFrom) target.Transform.LocalPosition = saveFrom;
    }

    public override Tween CreateAction(Component target)
    {
        // The Delta action type ignores both position types and adds to to the current position,
        // read after ResetFrom: from x 10 with to at 5, the end is 15.
        var end = actionType == ActionType.Delta ? Current(target) + to : ToPosition(target);
        if (isRectTrans && rectTransform.Exists()) return rectTransform.TweenAnchoredPosition3D(end, duration);
        return isLocal ? target.Transform.TweenLocalPosition(end, duration) : target.Transform.TweenPosition(end, duration);
    }

    /// <summary>
    /// Capture and restore both use the local position, whichever space the tween works in.
    /// </summary>
    public override void InitDefault(Component target) => _defaultPosition = target.Transform.LocalPosition;

    public override void SetDefaultInit(Component target) => target.Transform.LocalPosition = _defaultPosition;
}

[Serializable]
public class RotateData : ActionData
{
    public RotateMode rotateMode = RotateMode.Fast;
    public bool isLocal = true;
    public Vector3 from;
    public Vector3 to;
    private Vector3 _defaultRotate;

    private Vector3 Current(Component target) => isLocal ? target.Transform.LocalEulerAngles : target.Transform.EulerAngles;

    public override void ResetFrom(Component target)
    {
        if (actionType != ActionType.FromTo) return;
        if (isLocal) target.Transform.LocalEulerAngles = from; else target.Transform.EulerAngles = from;
    }

    public override Tween CreateAction(Component target)
    {
        // Euler angles are added per axis and passed on unwrapped: 350 plus 20 asks for 370. How
        // that is turned is left to rotateMode.
        var end = actionType == ActionType.Delta ? Current(target) + to : to;
        return isLocal ? target.Transform.TweenLocalRotation(end, duration, rotateMode) : target.Transform.TweenRotation(end, duration, rotateMode);
    }

    /// <summary>
    /// The local angles are stored even for a world rotation, so the restore is relative to the
    /// parent.
    /// </summary>
    public override void InitDefault(Component target) => _defaultRotate = target.Transform.LocalEulerAngles;

    public override void SetDefaultInit(Component target) => target.Transform.LocalEulerAngles = _defaultRotate;
}

[Serializable]
public class ScaleData : ActionData
{
    public Vector3 from;
    public Vector3 to;
    private Vector3 _defaultScale;

    public override void ResetFrom(Component target)
    {
        if (actionType == ActionType.FromTo) target.Transform.LocalScale = from;
    }

    public override Tween CreateAction(Component target) =>
        target.Transform.TweenScale(actionType == ActionType.Delta ? target.Transform.LocalScale + to : to, duration);

    public override void InitDefault(Component target) => _defaultScale = target.Transform.LocalScale;

    public override void SetDefaultInit(Component target) => target.Transform.LocalScale = _defaultScale;
}

/// <summary>Fades a canvas group, a sprite renderer or a UI graphic; on any other component it makes no tween and warns once.</summary>
[Serializable]
public class FadeData : ActionData
{
    public float from;
    public float to = 1f;
    private float _defaultFade;
    [NonSerialized] private bool _warned;

    public override void ResetFrom(Component target)
    {
        // FromTo sets the start alpha only on a component that has one; the warning is left to
        // CreateAction.
        if (actionType == ActionType.FromTo && ActionTargets.TryGetAlpha(target, out _)) ActionTargets.SetAlpha(target, from);
    }

    public override Tween CreateAction(Component target)
    {
        if (!ActionTargets.TryGetAlpha(target, out var alpha))
        {
            ActionTargets.WarnOnce(ref _warned, "Fade action", target);
            return Tween.None;
        }
        // Delta adds to the alpha read just above: 0.25 with to at 0.5 fades to 0.75.
        return ActionTargets.Fade(target, actionType == ActionType.Delta ? alpha + to : to, duration);
    }

    public override void InitDefault(Component target)
    {
        // A component without alpha leaves the stored value at 0, which does no harm because
        // SetAlpha ignores the same components.
        if (ActionTargets.TryGetAlpha(target, out var alpha)) _defaultFade = alpha;
    }

    public override void SetDefaultInit(Component target) => ActionTargets.SetAlpha(target, _defaultFade);
}

/// <summary>Tweens a sprite renderer's or a UI graphic's colour; on any other component it makes no tween and warns once.</summary>
[Serializable]
public class ColorData : ActionData
{
    public Color from = Color.White;
    public Color to = Color.White;
    private Color _defaultColor;
    [NonSerialized] private bool _warned;

    public override void ResetFrom(Component target)
    {
        if (actionType == ActionType.FromTo && ActionTargets.ColorOf(target) is { } colour) colour.Color = from;
    }

    public override Tween CreateAction(Component target)
    {
        if (ActionTargets.ColorOf(target) is not { } colour)
        {
            ActionTargets.WarnOnce(ref _warned, "Colour action", target);
            return Tween.None;
        }
        // Delta adds to to the current colour as a whole, not to its alpha alone.
        return colour.TweenColor(actionType == ActionType.Delta ? colour.Color + to : to, duration);
    }

    public override void InitDefault(Component target)
    {
        if (ActionTargets.ColorOf(target) is { } colour) _defaultColor = colour.Color;
    }

    public override void SetDefaultInit(Component target)
    {
        if (ActionTargets.ColorOf(target) is { } colour) colour.Color = _defaultColor;
    }
}

/// <summary>Shows and hides the target's object <see cref="frequency"/> times over <see cref="duration"/>.</summary>
[Serializable]
public class BlinkData : ActionBase
{
    public float duration = 0.5f;
    public int frequency = 5;
    public bool timeScaleIndependent;
    private bool _defaultActive;
    [NonSerialized] private bool _warned;

    public override Tween SetAction(Component target)
    {
        // The frequency is a divisor below and the loop count, so zero or less gives no tween and
        // a single warning.
        if (frequency <= 0)
        {
            if (_warned) return Tween.None;
            _warned = true;
            Log.Warning($"A blink on {target.Name} has a frequency of {frequency}: it makes no tween.", target);
            return Tween.None;
        }
        // Each blink has a shown and a hidden half: 0.5 seconds at 5 blinks gives 0.5 / 10 = 0.05
        // seconds per half. The hidden half comes last, so the object ends inactive until
        // ResetDefault or other code shows it.
        var step = duration / (frequency * 2);
        var obj = target.SceneObject;
        return Tweens.Sequence()
            .AppendCallback(() => { if (obj.Exists()) obj.SetActive(true); })
            .AppendInterval(step)
            .AppendCallback(() => { if (obj.Exists()) obj.SetActive(false); })
            .AppendInterval(step)
            .SetLoops(frequency)
            .SetRealTime(timeScaleIndependent)
            .SetTarget(target);
    }

    public override void InitDefault(Component target) => _defaultActive = target.SceneObject.ActiveSelf;

    public override void SetDefaultInit(Component target) => target.SceneObject.SetActive(_defaultActive);
}

[Serializable]
public class CallbackData : ActionBase
{
    public UIEvent callback = new();

    /// <summary>
    /// Makes no tween of its own: SequenceData recognises the type and adds the event as a
    /// callback, so elsewhere this action has no effect.
    /// </summary>
    public override Tween SetAction(Component target) => Tween.None;
    public override void InitDefault(Component target) { }
    public override void SetDefaultInit(Component target) { }
}

[Serializable]
public class DelayData : ActionBase
{
    public float delay;

    /// <summary>
    /// As with a callback, only SequenceData reads the delay and turns it into an interval.
    /// </summary>
    public override Tween SetAction(Component target) => Tween.None;
    public override void InitDefault(Component target) { }
    public override void SetDefaultInit(Component target) { }
}

/// <summary>An action made of child actions: it initialises, captures and restores them all, and contains them.</summary>
[Serializable]
public abstract class ActionGroupBase : ActionBase
{
    /// <summary>
    /// Entries may be null, and the loops over this list skip them.
    /// </summary>
    protected abstract List<ActionBase?> Children { get; }

    public override void Initialization(Component target)
    {
        // The base call captures the state of all children before any of them is initialised, so
        // no child's setup can affect another's capture.
        base.Initialization(target);
        foreach (var child in Children) child?.Initialization(target);
    }

    public override void InitDefault(Component target)
    {
        // Goes through CaptureDefault rather than InitDefault, so a child that was captured
        // earlier keeps its first state.
        foreach (var child in Children) child?.CaptureDefault(target);
    }

    public override void SetDefaultInit(Component target)
    {
        foreach (var child in Children) child?.ResetDefault(target);
    }

    public override bool ContainIs(ActionBase action)
    {
        // Nested groups search their own children in turn, and the first match ends the search.
        foreach (var child in Children)
            if (child is not null && child.ContainIs(action)) return true;
        return false;
    }
}

/// <summary>Its children one after another: spawns as groups, callbacks and delays at their places.</summary>
[Serializable]
public class SequenceData : ActionGroupBase
{
    public int loop = 1;
    public List<ActionBase?> sequences = new();

    protected override List<ActionBase?> Children => sequences;

    /// <summary>
    /// Builds a new sequence at each call, running every child's Action now, so starts are applied
    /// and relative ends read during the build.
    /// </summary>
    public override Tween SetAction(Component target)
    {
        var sequence = Tweens.Sequence();
        foreach (var child in sequences)
        {
            switch (child)
            {
                case null:
                    continue;
                // The spawn's members are read directly, because its own SetAction gives no tween.
                case SpawnData spawn:
                    var first = true;
                    foreach (var member in spawn.spawns)
                    {
                        if (member is null) continue;
                        var tween = member.Action(target);
                        // Members without a tween are skipped, so a callback, a delay or another
                        // spawn placed directly in a spawn has no effect.
                        if (!tween.IsAlive) continue;
                        // The first live member is appended after what came before and the others
                        // join it. Testing for the first live one, not index 0, matters: after a
                        // leading null, joining would tie the group to the previous step.
                        if (first) sequence.Append(tween); else sequence.Join(tween);
                        first = false;
                    }
                    break;
                default:
                    var made = child.Action(target);
                    // A live tween is tested first; callbacks and delays never make one and are
                    // told apart by type. Anything else without a tween, such as a fade on an
                    // unsuitable component, adds nothing.
                    if (made.IsAlive) sequence.Append(made);
                    else if (child is CallbackData callback) sequence.AppendCallback(callback.callback.Invoke);
                    else if (child is DelayData delay) sequence.AppendInterval(delay.delay);
                    break;
            }
        }
        if (loop != 1) sequence.SetLoops(loop);
        return sequence;
    }
}

/// <summary>Its children together; only meaningful inside a sequence (in a player's own list it plays nothing).</summary>
[Serializable]
public class SpawnData : ActionGroupBase
{
    public List<ActionBase?> spawns = new();

    protected override List<ActionBase?> Children => spawns;

    public override Tween SetAction(Component target) => Tween.None;
}
