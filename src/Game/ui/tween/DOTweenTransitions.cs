using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.Base.UI;

// The kinds of tween step. Each names a target and the values of its start and end states; a start state is skipped
// when `fromCurrent` is set, so the tween runs from wherever the target is. A step without a target makes no tween
// and never completes (its animation's callback then never runs), so a missing target is logged when it plays.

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
public sealed class DOTweenAlpha : DOTweenTransition
{
    [Serialized] private Graphic? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private float from;
    [Serialized] private float to;

    public Graphic? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public float From { get => from; set => from = value; }
    public float To { get => to; set => to = value; }

    /// <summary>Sets the alpha of any graphic's colour, keeping red, green and blue.</summary>
    public static void SetAlpha(Graphic target, float alpha) => target.Color = target.Color.WithAlpha(alpha);

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) SetAlpha(target, from);
    }

    public override void ToEndState()
    {
        if (target is not null) SetAlpha(target, to);
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenAlpha(to, Duration);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenAnchorPosition : DOTweenTransition
{
    [Serialized] private UIRect? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector2 from;
    [Serialized] private Vector2 to;

    public UIRect? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector2 From { get => from; set => from = value; }
    public Vector2 To { get => to; set => to = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.AnchoredPosition = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.AnchoredPosition = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenAnchoredPosition(to, Duration);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenColor : DOTweenTransition
{
    [Serialized] private Graphic? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Color from = Color.White;
    [Serialized] private Color to = new(0f, 0f, 0f, 1f);

    public Graphic? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Color From { get => from; set => from = value; }
    public Color To { get => to; set => to = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.Color = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.Color = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenColor(to, Duration);
        base.CreateTween(onCompleted);
    }
}

/// <summary>The alpha of a canvas group.</summary>
public sealed class DOTweenFade : DOTweenTransition
{
    [Serialized] private CanvasGroup? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private float from;
    [Serialized] private float to;

    public CanvasGroup? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public float From { get => from; set => from = value; }
    public float To { get => to; set => to = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.Alpha = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.Alpha = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenFade(to, Duration);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenFillAmount : DOTweenTransition
{
    [Serialized] private Image? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private float from;
    [Serialized] private float to;

    public Image? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public float From { get => from; set => from = value; }
    public float To { get => to; set => to = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.FillAmount = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.FillAmount = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenFillAmount(to, Duration);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenLocalPosition : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 to;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 To { get => to; set => to = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalPosition = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalPosition = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenLocalPosition(to, Duration);
        base.CreateTween(onCompleted);
    }
}

/// <summary>The local rotation to Euler angles (degrees) with a rotate mode.</summary>
public sealed class DOTweenLocalRotate : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 to;
    [Serialized] private RotateMode mode = RotateMode.Fast;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 To { get => to; set => to = value; }
    public RotateMode Mode { get => mode; set => mode = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalRotation = Transform.EulerToQuaternion(from);
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalRotation = Transform.EulerToQuaternion(to);
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenLocalRotation(to, Duration, mode);
        base.CreateTween(onCompleted);
    }
}

/// <summary>A knock of the anchored position that springs back to where it began.</summary>
public sealed class DOTweenPunchAnchorPosition : DOTweenTransition
{
    [Serialized] private UIRect? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector2 from;
    [Serialized] private Vector2 punch;
    [Serialized] private int vibrato = 10;
    [Serialized] private float elasticity = 1f;
    [Serialized] private bool snapping;

    public UIRect? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector2 From { get => from; set => from = value; }
    public Vector2 Punch { get => punch; set => punch = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Snapping { get => snapping; set => snapping = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.AnchoredPosition = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.AnchoredPosition = from;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.PunchAnchoredPosition(punch, Duration, vibrato, elasticity, snapping);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenPunchRotation : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 punch;
    [Serialized] private int vibrato = 10;
    [Serialized] private float elasticity = 1f;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 Punch { get => punch; set => punch = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalRotation = Transform.EulerToQuaternion(from);
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalRotation = Transform.EulerToQuaternion(from);
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.PunchRotation(punch, Duration, vibrato, elasticity);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenPunchScale : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 punch;
    [Serialized] private int vibrato = 10;
    [Serialized] private float elasticity = 1f;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 Punch { get => punch; set => punch = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalScale = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalScale = from;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.PunchScale(punch, Duration, vibrato, elasticity);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenScale : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 to;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 To { get => to; set => to = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalScale = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalScale = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenScale(to, Duration);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenShakePosition : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 strength;
    [Serialized] private int vibrato = 10;
    [Serialized] private float randomness = 90f;
    [Serialized] private bool fadeOut;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 Strength { get => strength; set => strength = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Randomness { get => randomness; set => randomness = value; }
    public bool FadeOut { get => fadeOut; set => fadeOut = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalPosition = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalPosition = from;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.ShakePosition(Duration, strength, vibrato, randomness, false, fadeOut);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenShakeRotation : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 strength;
    [Serialized] private int vibrato = 10;
    [Serialized] private float randomness = 90f;
    [Serialized] private bool fadeOut;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 Strength { get => strength; set => strength = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Randomness { get => randomness; set => randomness = value; }
    public bool FadeOut { get => fadeOut; set => fadeOut = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalRotation = Transform.EulerToQuaternion(from);
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalRotation = Transform.EulerToQuaternion(from);
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.ShakeRotation(Duration, strength, vibrato, randomness, fadeOut);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenShakeScale : DOTweenTransition
{
    [Serialized] private Transform? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector3 from;
    [Serialized] private Vector3 strength;
    [Serialized] private int vibrato = 10;
    [Serialized] private float randomness = 90f;
    [Serialized] private bool fadeOut;

    public Transform? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector3 From { get => from; set => from = value; }
    public Vector3 Strength { get => strength; set => strength = value; }
    public int Vibrato { get => vibrato; set => vibrato = value; }
    public float Randomness { get => randomness; set => randomness = value; }
    public bool FadeOut { get => fadeOut; set => fadeOut = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.LocalScale = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.LocalScale = from;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.ShakeScale(Duration, strength, vibrato, randomness, fadeOut);
        base.CreateTween(onCompleted);
    }
}

public sealed class DOTweenSizeDelta : DOTweenTransition
{
    [Serialized] private UIRect? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private Vector2 from;
    [Serialized] private Vector2 to;
    [Serialized] private bool snapping;

    public UIRect? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public Vector2 From { get => from; set => from = value; }
    public Vector2 To { get => to; set => to = value; }
    public bool Snapping { get => snapping; set => snapping = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.SizeDelta = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.SizeDelta = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenSizeDelta(to, Duration, snapping);
        base.CreateTween(onCompleted);
    }
}

/// <summary>The alpha of a world sprite's colour (anything with a colour: a sprite renderer stands behind it).</summary>
public sealed class DOTweenSpriteAlpha : DOTweenTransition
{
    [Serialized] private IColorTarget? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private float from;
    [Serialized] private float to;

    public IColorTarget? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public float From { get => from; set => from = value; }
    public float To { get => to; set => to = value; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.Color = target.Color.WithAlpha(from);
    }

    public override void ToEndState()
    {
        if (target is not null) target.Color = target.Color.WithAlpha(to);
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenAlpha(to, Duration);
        base.CreateTween(onCompleted);
    }
}

/// <summary>Types <see cref="To"/> over a label's text; with a scramble mode the unwritten part shows random characters.</summary>
public sealed class DOTweenText : DOTweenTransition
{
    [Serialized] private Label? target;
    [Serialized] private bool fromCurrent;
    [Serialized] private string from = string.Empty;
    [Serialized] private string to = string.Empty;
    [Serialized] private bool richTextEnabled = true;
    [Serialized] private ScrambleMode scrambleMode = ScrambleMode.None;
    [Serialized] private string scrambleChars = string.Empty;

    public Label? Target { get => target; set => target = value; }
    public bool FromCurrent { get => fromCurrent; set => fromCurrent = value; }
    public string From { get => from; set => from = value ?? string.Empty; }
    public string To { get => to; set => to = value ?? string.Empty; }
    public bool RichTextEnabled { get => richTextEnabled; set => richTextEnabled = value; }
    public ScrambleMode ScrambleMode { get => scrambleMode; set => scrambleMode = value; }
    public string ScrambleChars { get => scrambleChars; set => scrambleChars = value ?? string.Empty; }

    public override void ResetState()
    {
        if (!fromCurrent && target is not null) target.Text = from;
    }

    public override void ToEndState()
    {
        if (target is not null) target.Text = to;
    }

    protected override void CreateTween(Action? onCompleted)
    {
        if (StepTargets.Missing(this, target)) return;
        Tween = target!.TweenText(to, Duration, richTextEnabled, scrambleMode, scrambleChars);
        base.CreateTween(onCompleted);
    }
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
