using Quarnfell.Engine;

namespace Lumbrel.Base.UI;

/// <summary>
/// One step of a <see cref="DOTweenAnimation"/>: a tween of one property of one target from a start state to an end
/// state. A kind stores its new tween in <see cref="Tween"/> inside <see cref="CreateTween"/> and then calls this
/// base, which configures it in a fixed order: speed-based mode, unscaled time, start delay, completion, loops, ease.
/// </summary>
public abstract class DOTweenTransition : Component
{
    public const float MaxDelay = 10f;

    [Serialized] private float delay;
    [Serialized] private float duration = 0.5f;
    [Serialized] private bool isSpeedBase;
    [Serialized] private bool ignoreTimeScale;
    [Serialized] private int loopNumber = 1;
    [Serialized] private LoopKind loopType = LoopKind.Restart;
    [Serialized] private Ease ease = Ease.Linear;
    [Serialized] private KeyframeCurve? curve;
    private bool isCompleted;

    /// <summary>Seconds before the step's tween begins (0 to 10).</summary>
    public float Delay
    {
        get => delay;
        set => delay = Math.Clamp(value, 0f, MaxDelay);
    }

    /// <summary>Seconds of one loop, or units per second with <see cref="IsSpeedBase"/>.</summary>
    public float Duration
    {
        get => duration;
        set => duration = value;
    }

    public bool IsSpeedBase
    {
        get => isSpeedBase;
        set => isSpeedBase = value;
    }

    public bool IgnoreTimeScale
    {
        get => ignoreTimeScale;
        set => ignoreTimeScale = value;
    }

    /// <summary>Loops; 0 and 1 play once, a negative number loops without end.</summary>
    public int LoopNumber
    {
        get => loopNumber;
        set => loopNumber = value;
    }

    public LoopKind LoopType
    {
        get => loopType;
        set => loopType = value;
    }

    /// <summary>The ease; <see cref="Engine.Ease.Custom"/> makes <see cref="Curve"/> the ease.</summary>
    public Ease Ease
    {
        get => ease;
        set => ease = value;
    }

    public KeyframeCurve? Curve
    {
        get => curve;
        set => curve = value;
    }

    /// <summary>The step's current tween; empty before its first play.</summary>
    public Tween Tween { get; set; }

    public bool IsCompleted => isCompleted;

    public float TotalDuration => delay + duration * loopNumber;

    /// <summary>Puts the target in the step's start state.</summary>
    public abstract void ResetState();

    /// <summary>Puts the target in the step's end state.</summary>
    public abstract void ToEndState();

    /// <summary>Starts the step: from its start state when <paramref name="restart"/>, else from where the target is.</summary>
    public virtual void DoTransition(Action? onCompleted, bool restart)
    {
        isCompleted = false;
        if (restart) ResetState();
        CreateTween(onCompleted);
    }

    /// <summary>Configures the tween a kind has just stored in <see cref="Tween"/>; with none the step never completes.</summary>
    protected virtual void CreateTween(Action? onCompleted)
    {
        var tween = Tween;
        if (!tween.IsAlive) return;
        tween.SetSpeedBased(isSpeedBase)
            .SetRealTime(ignoreTimeScale)
            .SetDelay(delay)
            .OnComplete(() =>
            {
                isCompleted = true;
                onCompleted?.Invoke();
            });
        // Read as unsigned, every count but 0 and 1 loops: negative ones are the library's endless loops.
        if ((uint)loopNumber >= 2) tween.SetLoops(loopNumber, loopType);
        if (ease == Ease.Custom) tween.SetEase(curve);
        else tween.SetEase(ease);
    }

    /// <summary>Ends the current tween, completing it first when <paramref name="complete"/>; an endless step then jumps to its end state.</summary>
    public void Stop(bool complete)
    {
        KillTween(complete);
        if (complete && loopNumber < 0) ToEndState();
    }

    internal void KillTween(bool complete)
    {
        var tween = Tween;
        if (tween.IsAlive) tween.Kill(complete);
    }
}
