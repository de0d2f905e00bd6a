using Lumbrel.Base.UI;
using Quarnfell.Engine;

namespace Lumbrel.OtherModules.HUD;

/// <summary>
/// A frame whose steps play tween animations. A step with no animation for it, or asked to be instant, is the plain
/// two-frame step. Showing stops the hide and pause animations first (so a frame shown again while it was still
/// hiding stays on screen). An animation of a step that a later transition cuts short is stopped and its pending
/// delayed start killed; when the frame stays on screen (a pause or resume cut a show short) it jumps to its end.
/// </summary>
public class DOTweenFrame : Frame
{
    public DOTweenAnimation? showAnimation;
    public DOTweenAnimation? hideAnimation;
    public DOTweenAnimation? pauseAnimation;
    public DOTweenAnimation? resumeAnimation;

    private DOTweenAnimation? _playing;

    public override void OnInitialize(HUD owner)
    {
        base.OnInitialize(owner);
        InitializeAnimations();
    }

    public override void ActiveFrame()
    {
        Cut(hideAnimation);
        Cut(pauseAnimation);
        if (instant || !showAnimation.Exists())
        {
            base.ActiveFrame();
            return;
        }
        SceneObject.SetActive(true);
        Play(showAnimation, OnShowedFrame);
    }

    public override void DeactiveFrame()
    {
        if (instant || !hideAnimation.Exists()) base.DeactiveFrame();
        else Play(hideAnimation, OnHiddenFrame);
    }

    public override void PauseFrame()
    {
        if (instant || !pauseAnimation.Exists()) base.PauseFrame();
        else Play(pauseAnimation, OnPausedFrame);
    }

    public override void ResumeFrame()
    {
        if (instant || !resumeAnimation.Exists()) base.ResumeFrame();
        else Play(resumeAnimation, OnResumedFrame);
    }

    protected override void OnStepCutShort(FrameState next)
    {
        var cut = _playing;
        _playing = null;
        if (!cut.Exists()) return;
        Tweens.Kill(cut);
        // A pause or resume keeps the frame on screen: what was moving in lands where it was going.
        var staysOnScreen = state != FrameState.Hidding && next != FrameState.Hidding;
        if (staysOnScreen) cut.ToEndState();
        else cut.Stop(false);
    }

    private void Play(DOTweenAnimation animation, Action done)
    {
        _playing = animation;
        animation.Play(Guarded(done), true);
    }

    // Stops an animation without completing it, a start that is still waiting for its delay included.
    private static void Cut(DOTweenAnimation? animation)
    {
        if (!animation.Exists()) return;
        Tweens.Kill(animation);
        animation.Stop(false);
    }

    private void InitializeAnimations()
    {
        if (showAnimation.Exists()) showAnimation.Initialize();
        if (hideAnimation.Exists()) hideAnimation.Initialize();
        if (pauseAnimation.Exists()) pauseAnimation.Initialize();
        if (resumeAnimation.Exists()) resumeAnimation.Initialize();
    }
}

/// <summary>Base of the panels of a layer (the header bar, the lobby hub).</summary>
public class BasePanel : DOTweenFrame;
