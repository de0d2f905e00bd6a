using Lumbrel.Base.Helper;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.OtherModules.HUD;

/// <summary>An event raised at the start of a frame's transition, with the frame.</summary>
public sealed class FrameEvent : UIEvent<Frame>;

/// <summary>
/// One screen of a layer (<see cref="HUD"/>). The layer drives it through four guarded transitions:
///
/// | Transition      | Allowed from        | New state | Event        | Step            |
/// | ShowByHUD       | Hidding             | Showing   | onShowing    | ActiveFrame     |
/// | HideByHUD       | Showing or Pausing  | Hidding   | onHidding    | DeactiveFrame   |
/// | PauseByHUD      | Showing             | Pausing   | onPausing    | PauseFrame      |
/// | ResumeByHUD     | Pausing             | Showing   | onResuming   | ResumeFrame     |
///
/// An allowed transition, in this order: cuts short the step of an earlier transition that has not completed yet;
/// stores the completion action, the new state and the instant flag; raises the event; calls the step; a show then
/// clears the hidden action; last, the completion of the step it cut short runs.
///
/// The plain steps complete two frames later (a routine on this component); a tween frame plays an animation.
/// Each transition takes a new generation: a step's delay or animation that ends after a later transition began
/// belongs to an older generation and does nothing, so a quick show-then-hide or hide-then-show ends in the state
/// last asked for. Every completion action runs exactly once: when its step completes, when a later transition cuts
/// the step short, or at once when the transition is refused (its state does not allow it).
/// </summary>
public abstract class Frame : Component
{
    public enum FrameState
    {
        NotInitialized = 0,
        Showing = 1,
        Hidding = 2,
        Pausing = 3,
    }

    /// <summary>Frames a plain step waits before it completes.</summary>
    public const int FrameDelay = 2;

    public FrameEvent? onShowing = new();
    public FrameEvent? onHidding = new();
    public FrameEvent? onPausing = new();
    public FrameEvent? onResuming = new();

    protected FrameState state = FrameState.NotInitialized;
    protected HUD? hud;
    protected Action? _onHidden;
    protected Action? onCompleted;
    protected bool instant;

    private int _generation;
    private bool _stepPending;

    public HUD? Hud => hud;

    public FrameState State => state;

    public bool Initialized => state != FrameState.NotInitialized;
    public bool IsShowing => state == FrameState.Showing;
    public bool IsHidding => state == FrameState.Hidding;
    public bool IsPausing => state == FrameState.Pausing;

    /// <summary>Whether the step of the last transition is still running (its completion has not run).</summary>
    public bool IsTransitioning => _stepPending;

    /// <summary>Sets the state with no step and no event.</summary>
    public void SetState(FrameState newState) => state = newState;

    public Frame Initialize(HUD owner)
    {
        if (state != FrameState.NotInitialized) return this;
        hud = owner;
        OnInitialize(owner);
        return this;
    }

    // ---- transitions (for the layer) ------------------------------------------------------------------------

    public Frame ShowByHUD(Action? onCompleted, bool instant)
    {
        if (state != FrameState.Hidding) return Refuse(onCompleted);
        var cut = Begin(onCompleted, FrameState.Showing, instant);
        onShowing?.Invoke(this);
        ActiveFrame();
        _onHidden = null;
        cut?.Invoke();
        return this;
    }

    public Frame HideByHUD(Action? onCompleted, bool instant)
    {
        if (state is not (FrameState.Showing or FrameState.Pausing)) return Refuse(onCompleted);
        var cut = Begin(onCompleted, FrameState.Hidding, instant);
        onHidding?.Invoke(this);
        DeactiveFrame();
        cut?.Invoke();
        return this;
    }

    public Frame PauseByHUD(Action? onCompleted, bool instant)
    {
        if (state != FrameState.Showing) return Refuse(onCompleted);
        var cut = Begin(onCompleted, FrameState.Pausing, instant);
        onPausing?.Invoke(this);
        PauseFrame();
        cut?.Invoke();
        return this;
    }

    public Frame ResumeByHUD(Action? onCompleted, bool instant)
    {
        if (state != FrameState.Pausing) return Refuse(onCompleted);
        var cut = Begin(onCompleted, FrameState.Showing, instant);
        onResuming?.Invoke(this);
        ResumeFrame();
        cut?.Invoke();
        return this;
    }

    // ---- requests through the owning layer ----------------------------------------------------------------

    public void Show() => hud?.Show(this, null, false, false, false);

    public void Hide() => hud?.Hide(this, null, false, true);

    public void Pause() => hud?.Pause(this, null, false, true);

    public void Resume() => hud?.Resume(this, null, false);

    /// <summary>Asks the layer to go back to the frame before this one.</summary>
    public virtual Frame Back()
    {
        hud?.BackToPrevious(null);
        return this;
    }

    /// <summary>Runs once when the frame has been hidden; the next show clears it, so set it after showing.</summary>
    public Frame SetOnHidden(Action? onHidden)
    {
        _onHidden = onHidden;
        return this;
    }

    // ---- steps ----------------------------------------------------------------------------------------------

    public virtual void OnInitialize(HUD owner) => state = FrameState.Hidding;

    public virtual void ActiveFrame()
    {
        SceneObject.SetActive(true);
        WaitFrameDelay(OnShowedFrame);
    }

    public virtual void OnShowedFrame() => CompleteStep();

    public virtual void DeactiveFrame() => WaitFrameDelay(OnHiddenFrame);

    public virtual void OnHiddenFrame()
    {
        if (!_stepPending) return;
        SceneObject.SetActive(false);
        CompleteStep();
        _onHidden?.Invoke();
    }

    public virtual void PauseFrame() => WaitFrameDelay(OnPausedFrame);

    public virtual void OnPausedFrame() => CompleteStep();

    public virtual void ResumeFrame() => WaitFrameDelay(OnResumedFrame);

    public virtual void OnResumedFrame() => CompleteStep();

    /// <summary>Called when a transition begins while the step of an earlier one is still running (the new generation is already taken).</summary>
    protected virtual void OnStepCutShort(FrameState next) { }

    /// <summary>Runs <paramref name="step"/> after the frame delay, unless a later transition has begun by then.</summary>
    protected void WaitFrameDelay(Action step) => this.DelayFrame(FrameDelay, Guarded(step));

    /// <summary><paramref name="step"/> bound to the current generation: called after a later transition began, it does nothing.</summary>
    protected Action Guarded(Action step)
    {
        var generation = _generation;
        return () =>
        {
            if (generation == _generation) step();
        };
    }

    /// <summary>Ends the current step: runs its completion action, once.</summary>
    protected void CompleteStep()
    {
        if (!_stepPending) return;
        _stepPending = false;
        onCompleted?.Invoke();
    }

    private Frame Refuse(Action? completion)
    {
        completion?.Invoke();
        return this;
    }

    // Returns the completion of the step cut short, for the caller to run once the new step has begun.
    private Action? Begin(Action? completion, FrameState next, bool isInstant)
    {
        var cut = _stepPending ? onCompleted : null;
        _generation++;
        if (_stepPending)
        {
            _stepPending = false;
            OnStepCutShort(next);
        }
        onCompleted = completion;
        state = next;
        instant = isInstant;
        _stepPending = true;
        return cut;
    }
}
