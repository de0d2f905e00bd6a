using Quarnfell.Engine;

namespace Lumbrel.Base.UI;

public enum DOTweenLoadType
{
    AutoInit = 0,
    ManualInit = 1,
    AutoPlay = 2,
}

/// <summary>
/// Plays a list of tween steps together and reports once all of them have finished. The animation's own delay runs
/// on unscaled time as a delayed call whose target is this component, so <c>Tweens.Kill(animation)</c> cancels a
/// start that is still pending (<see cref="Stop"/> does not). Every play kills the steps' previous tweens without
/// completing them and replaces the stored callback.
/// </summary>
public sealed class DOTweenAnimation : Component
{
    [Serialized] private float delay;
    [Serialized] private DOTweenTransition?[] transitions = Array.Empty<DOTweenTransition?>();
    [Serialized] private DOTweenLoadType loadType = DOTweenLoadType.AutoInit;
    private Action? onCompleted;
    private Action? _stepCompleted;

    public float Delay
    {
        get => delay;
        set => delay = value;
    }

    public DOTweenTransition?[] Transitions
    {
        get => transitions;
        set => transitions = value ?? Array.Empty<DOTweenTransition?>();
    }

    public DOTweenLoadType LoadType
    {
        get => loadType;
        set => loadType = value;
    }

    /// <summary>The longest step's delay plus duration times loops, after the animation's own delay.</summary>
    public float TotalDuration
    {
        get
        {
            var longest = 0f;
            foreach (var step in transitions)
                if (step.Exists()) longest = MathF.Max(longest, step.TotalDuration);
            return delay + longest;
        }
    }

    private Action StepCompleted => _stepCompleted ??= OnStepCompleted;

    /// <summary>Set-up hook for the owners (frames, the wheel); it has nothing to do.</summary>
    public void Initialize() { }

    public void Play() => Play(null, true);

    public void Play(Action? onCompleted, bool restart)
    {
        if (delay > 0f)
        {
            if (restart) ResetState();
            Tweens.DelayedCall(delay, () => PlayImmediate(onCompleted, restart), realTime: true).SetTarget(this);
            return;
        }
        PlayImmediate(onCompleted, restart);
    }

    /// <summary>Starts every step now, skipping the animation's delay; an empty list calls back at once.</summary>
    public void PlayImmediate(Action? onCompleted, bool restart)
    {
        foreach (var step in transitions) step?.KillTween(false);
        if (CountSteps() == 0)
        {
            onCompleted?.Invoke();
            return;
        }
        this.onCompleted = onCompleted;
        foreach (var step in transitions) step?.DoTransition(StepCompleted, restart);
    }

    /// <summary>Ends every step's tween, completing it when <paramref name="complete"/> (endless steps then jump to their end state).</summary>
    public void Stop(bool complete)
    {
        foreach (var step in transitions) step?.Stop(complete);
    }

    public void ResetState()
    {
        foreach (var step in transitions)
        {
            if (!step.Exists()) continue;
            step.KillTween(false);
            step.ResetState();
        }
    }

    /// <summary>Puts every step in its end state at once (a step cut short whose animation must look finished).</summary>
    public void ToEndState()
    {
        foreach (var step in transitions)
        {
            if (!step.Exists()) continue;
            step.KillTween(false);
            step.ToEndState();
        }
    }

    /// <summary>Takes every step on this object and below, inactive ones included, in hierarchy order.</summary>
    public void LoadTransitions() => transitions = GetComponentsInChildren<DOTweenTransition>(true);

    protected override void OnEnabled()
    {
        if (loadType == DOTweenLoadType.AutoPlay) Play(null, true);
    }

    protected override void OnDisabled()
    {
        if (loadType != DOTweenLoadType.AutoPlay) return;
        foreach (var step in transitions) step?.KillTween(false);
    }

    // Runs at every step's completion; only the last step to finish finds them all done.
    private void OnStepCompleted()
    {
        foreach (var step in transitions)
            if (step.Exists() && !step.IsCompleted) return;
        onCompleted?.Invoke();
    }

    private int CountSteps()
    {
        var count = 0;
        foreach (var step in transitions)
            if (step.Exists()) count++;
        return count;
    }
}
