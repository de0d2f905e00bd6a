using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.Base.UI;

// The kinds of tween step. Each names a target and the values of its start and end states; a start state is skipped
// when `fromCurrent` is set, so the tween then runs from wherever the target is. A step without a target makes no
// tween and never completes (so its animation never calls back); that is logged when it plays.

/// <summary>
/// A step that takes one value of its target from <see cref="From"/> to <see cref="To"/>: the start state writes
/// <c>from</c> (unless <see cref="FromCurrent"/>), the end state writes <c>to</c>.
/// </summary>
public abstract class DOTweenValueTransition<TTarget, TValue> : DOTweenTransition where TTarget : class
{
    [Serialized] private TTarget? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private TValue from = default!;
    [Serialized] private TValue to = default!;

    public TTarget? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public TValue From { get => from; set => from = value; }
    public TValue To { get => to; set => to = value; }

    protected abstract void Write(TTarget target, TValue value);

    protected abstract Tween TweenTo(TTarget target, TValue end);

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) Write(target, from);
    }

    public override void ToEndState()
    {
        if (target is not null) Write(target, to);
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = TweenTo(target!, to);
        base.CreateTween(onCompleted);
    }
}

/// <summary>A punch or shake: it starts at <see cref="From"/> (unless <see cref="FromCurrent"/>) and ends there again.</summary>
public abstract class DOTweenVibrationTransition<TTarget, TValue> : DOTweenTransition where TTarget : class
{
    [Serialized] private TTarget? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private TValue from = default!;

    public TTarget? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public TValue From { get => from; set => from = value; }

    protected abstract void Write(TTarget target, TValue value);

    protected abstract Tween Vibrate(TTarget target);

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) Write(target, from);
    }

    public override void ToEndState()
    {
        if (target is not null) Write(target, from);
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = Vibrate(target!);
        base.CreateTween(onCompleted);
    }
}

/// <summary>Switches the target's object to <see cref="Active"/> 0.01 s (plus the step's delay) after it starts.</summary>
public sealed class DOTweenActive : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool active;

    public Transform? Target { get => target; set => target = value; }
    public bool Active { get => active; set => active = value; }

    public override void ResetState() => target?.Owner.SetActive(!active);

    public override void ToEndState() => target?.Owner.SetActive(active);

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        var owner = target!.Owner;
        var value = active;
        Tween = Tweens.DelayedCall(0.01f, () => owner.SetActive(value), realTime: true).SetTarget(target);
        base.CreateTween(onCompleted);
    }
}

/// <summary>The alpha of a UI graphic's colour; red, green and blue stay.</summary>
public sealed class DOTweenAlpha : DOTweenValueTransition<Graphic, float>
{
    /// <summary>Sets the alpha of any graphic's colour, keeping red, green and blue.</summary>
    public static void SetAlpha(Graphic target, float alpha) => target.Color = target.Color.WithAlpha(alpha);

    protected override void Write(Graphic target, float value) => SetAlpha(target, value);

    protected override Tween TweenTo(Graphic target, float end) => target.TweenAlpha(end, Duration);
}

public sealed class DOTweenAnchorPosition : DOTweenValueTransition<UIRect, Vector2>
{
    protected override void Write(UIRect target, Vector2 value) => target.AnchoredPosition = value;

    protected override Tween TweenTo(UIRect target, Vector2 end) => target.TweenAnchoredPosition(end, Duration);
}

/// <summary>The colour of a UI graphic, by default from white to opaque black.</summary>
public sealed class DOTweenColor : DOTweenValueTransition<Graphic, Color>
{
    public DOTweenColor()
    {
        From = Color.White;
        To = new Color(0f, 0f, 0f, 1f);
    }

    protected override void Write(Graphic target, Color value) => target.Color = value;

    protected override Tween TweenTo(Graphic target, Color end) => target.TweenColor(end, Duration);
}

/// <summary>The alpha of a canvas group.</summary>
public sealed class DOTweenFade : DOTweenValueTransition<CanvasGroup, float>
{
    protected override void Write(CanvasGroup target, float value) => target.Alpha = value;

    protected override Tween TweenTo(CanvasGroup target, float end) => target.TweenFade(end, Duration);
}

public sealed class DOTweenFillAmount : DOTweenValueTransition<Image, float>
{
    protected override void Write(Image target, float value) => target.FillAmount = value;

    protected override Tween TweenTo(Image target, float end) => target.TweenFillAmount(end, Duration);
}

public sealed class DOTweenLocalPosition : DOTweenValueTransition<Transform, Vector3>
{
    protected override void Write(Transform target, Vector3 value) => target.LocalPosition = value;

    protected override Tween TweenTo(Transform target, Vector3 end) => target.TweenLocalPosition(end, Duration);
}

/// <summary>The local rotation to Euler angles (degrees) with a rotate mode.</summary>
public sealed class DOTweenLocalRotate : DOTweenValueTransition<Transform, Vector3>
{
    [Serialized] private RotateMode mode = RotateMode.Fast;

    public RotateMode Mode { get => mode; set => mode = value; }

    protected override void Write(Transform target, Vector3 value) => target.LocalRotation = Transform.EulerToQuaternion(value);

    protected override Tween TweenTo(Transform target, Vector3 end) => target.TweenLocalRotation(end, Duration, mode);
}

/// <summary>The local scale to a vector (by default to zero).</summary>
public sealed class DOTweenScale : DOTweenValueTransition<Transform, Vector3>
{
    protected override void Write(Transform target, Vector3 value) => target.LocalScale = value;

    protected override Tween TweenTo(Transform target, Vector3 end) => target.TweenScale(end, Duration);
}

public sealed class DOTweenSizeDelta : DOTweenValueTransition<UIRect, Vector2>
{
    [Serialized] private bool snapping;

    public bool Snapping { get => snapping; set => snapping = value; }

    protected override void Write(UIRect target, Vector2 value) => target.SizeDelta = value;

    protected override Tween TweenTo(UIRect target, Vector2 end) => target.TweenSizeDelta(end, Duration, snapping);
}

/// <summary>The alpha of a world sprite's colour (anything with a colour; a sprite renderer stands behind it).</summary>
public sealed class DOTweenSpriteAlpha : DOTweenValueTransition<IColorTarget, float>
{
    protected override void Write(IColorTarget target, float value) => target.Color = target.Color.WithAlpha(value);

    protected override Tween TweenTo(IColorTarget target, float end) => target.TweenAlpha(end, Duration);
}

/// <summary>Types <c>To</c> over a label's text; with a scramble mode the unwritten part shows random characters.</summary>
public sealed class DOTweenText : DOTweenValueTransition<Label, string>
{
    [Serialized] private bool richTextEnabled = true;
    [Serialized] private ScrambleMode scrambleMode = ScrambleMode.None;
    [Serialized] private string scrambleChars = string.Empty;

    public DOTweenText()
    {
        From = string.Empty;
        To = string.Empty;
    }

    public bool RichTextEnabled { get => richTextEnabled; set => richTextEnabled = value; }
    public ScrambleMode ScrambleMode { get => scrambleMode; set => scrambleMode = value; }
    public string ScrambleChars { get => scrambleChars; set => scrambleChars = value ?? string.Empty; }

    protected override void Write(Label target, string value) => target.Text = value ?? string.Empty;

    protected override Tween TweenTo(Label target, string end) => target.TweenText(end ?? string.Empty, Duration, richTextEnabled, scrambleMode, scrambleChars);
}

/// <summary>A knock of the anchored position that springs back to where it began.</summary>
public sealed class DOTweenPunchAnchorPosition : DOTweenVibrationTransition<UIRect, Vector2>
{
    [Serialized] private Vector2 punch;
    [Serialized] private int vibrato = 10;
    [Serialized] private float elasticity = 1f;
    [Serialized] private bool snapping;

    public Vector2 Punch { get => punch; set => punch = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Snapping { get => snapping; set => snapping = value; }

    protected override void Write(UIRect target, Vector2 value) => target.AnchoredPosition = value;

    protected override Tween Vibrate(UIRect target) => target.PunchAnchoredPosition(punch, Duration, vibrato, elasticity, snapping);
}

/// <summary>A punch of one of a transform's local values (rotation in Euler degrees, or scale).</summary>
public abstract class DOTweenTransformPunch : DOTweenVibrationTransition<Transform, Vector3>
{
    [Serialized] private Vector3 punch;
    [Serialized] private int vibrato = 10;
    [Serialized] private float elasticity = 1f;

    public Vector3 Punch { get => punch; set => punch = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }
}

public sealed class DOTweenPunchRotation : DOTweenTransformPunch
{
    protected override void Write(Transform target, Vector3 value) => target.LocalRotation = Transform.EulerToQuaternion(value);

    protected override Tween Vibrate(Transform target) => target.PunchRotation(Punch, Duration, Vibrato, Elasticity);
}

public sealed class DOTweenPunchScale : DOTweenTransformPunch
{
    protected override void Write(Transform target, Vector3 value) => target.LocalScale = value;

    protected override Tween Vibrate(Transform target) => target.PunchScale(Punch, Duration, Vibrato, Elasticity);
}

/// <summary>A shake of one of a transform's local values (position, rotation in Euler degrees, or scale).</summary>
public abstract class DOTweenTransformShake : DOTweenVibrationTransition<Transform, Vector3>
{
    [Serialized] private Vector3 strength;
    [Serialized] private int vibrato = 10;
    [Serialized] private float randomness = 90f;
    [Serialized] private bool fadeOut;

    public Vector3 Strength { get => strength; set => strength = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Randomness { get => randomness; set => randomness = value; }
    public bool FadeOut { get => fadeOut; set => fadeOut = value; }
}

public sealed class DOTweenShakePosition : DOTweenTransformShake
{
    protected override void Write(Transform target, Vector3 value) => target.LocalPosition = value;

    protected override Tween Vibrate(Transform target) => target.ShakePosition(Duration, Strength, Vibrato, Randomness, false, FadeOut);
}

public sealed class DOTweenShakeRotation : DOTweenTransformShake
{
    protected override void Write(Transform target, Vector3 value) => target.LocalRotation = Transform.EulerToQuaternion(value);

    protected override Tween Vibrate(Transform target) => target.ShakeRotation(Duration, Strength, Vibrato, Randomness, FadeOut);
}

public sealed class DOTweenShakeScale : DOTweenTransformShake
{
    protected override void Write(Transform target, Vector3 value) => target.LocalScale = value;

    protected override Tween Vibrate(Transform target) => target.ShakeScale(Duration, Strength, Vibrato, Randomness, FadeOut);
}

internal static class StepTargets
{
    /// <summary>True, with a warning naming the step, when the step has no live target to tween.</summary>
    public static bool Missing(DOTweenTransition step, object? target)
    {
        var gone = target switch
        {
            null => true,
            Transform t => t.Owner.IsDestroyed,
            EngineObject o => o.IsDestroyed,
            _ => false,
        };
        if (!gone) return false;
        step.Tween = default;
        Log.Warning($"[Tween] The step {step.GetType().Name} on '{step.Name}' has no target; it makes no tween and never completes.", step);
        return true;
    }
}
