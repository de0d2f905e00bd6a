/*
 * Plays skeletal animations on UI and world skeletons and runs callbacks stored by animation name.
 * SpineWrapperBase puts listeners on the skeleton's animation state at creation; when an entry
 * starts or completes, they look its name up in two dictionaries that SetAnimation fills. The two
 * subclasses only supply the player and the way to rebuild it from new data. RandomSpineAnimation
 * drives such a wrapper, moving on by timer or by completion callback. The remaining types work on
 * a skeleton directly, without the wrapper's dictionaries.
 */
using System.Collections;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities;

/// <summary>
/// What the two skeleton wrappers share: per-animation start and completion callbacks and the keyed-event
/// forward, attached once to each animation state the skeleton gets. Callbacks stay registered, so a looping
/// animation calls its completion callback at every loop and a later play of the name calls them again.
/// </summary>
public abstract class SpineWrapperBase : Component
{
    /// <summary>
    /// Holds one callback per animation name: adding another for the same name replaces it, and a
    /// stored null means nothing is called.
    /// </summary>
    public Dictionary<string, Action?> callBackEndDic = new();
    public Dictionary<string, Action?> callBackStartDic = new();
    public Action<SkeletonEvent>? onEventAction;
    private UIRect? _rect;
    /// <summary>
    /// True once the listeners are on a state. AttachOrRetry returns early while it is set, so it
    /// must be cleared before moving to a new state.
    /// </summary>
    [Serialized] private bool addEvent;
    /// <summary>
    /// The state that holds the listeners now. It is remembered because, after a rebuild, State
    /// already returns the new one and the old could not be reached to unsubscribe.
    /// </summary>
    private AnimationState? _attachedTo;
    private Action<TrackEntry>? _onStart;
    private Action<TrackEntry>? _onComplete;
    private Action<TrackEntry, SkeletonEvent>? _onEvent;

    public UIRect thisRect => _rect ??= UIRects.Ensure(SceneObject);

    /// <summary>The player of the wrapped skeleton component, or null when there is none.</summary>
    protected abstract SkeletonPlayer? Player { get; }

    /// <summary>The animation state of the wrapped skeleton, or null while it has none.</summary>
    private AnimationState? State => Player?.AnimationState;

    private Skeleton? SkeletonModel => Player?.Skeleton;

    private bool HasSkeletonComponent => Player is not null;

    protected override void OnCreated() => AttachOrRetry();

    /// <summary>
    /// Without a skeleton component this does nothing and plans no retry. With a component but no
    /// animation state yet, an active object tries once more at the end of the frame, while an
    /// inactive one logs the failure at once.
    /// </summary>
    private void AttachOrRetry()
    {
        if (!HasSkeletonComponent || addEvent) return;
        if (TryAttach()) return;
        if (SceneObject.ActiveInHierarchy) StartRoutine(RetryAtEndOfFrame());
        else Log.Error("add fail!!", this);
    }

    private IEnumerator RetryAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        // The flag is tested again because another call, such as SetSkeletonDataAsset, may have
        // attached the listeners during the wait.
        if (!addEvent && !TryAttach()) Log.Error("add fail!!", this);
    }

    /// <summary>
    /// Returns false before touching anything when there is no state, so a failed try leaves
    /// earlier listeners as they were.
    /// </summary>
    private bool TryAttach()
    {
        var state = State;
        if (state is null) return false;
        // Leaving the previous state first keeps the listeners on one state at a time; otherwise a
        // callback could run for both.
        Detach();
        _onStart ??= OnStart;
        _onComplete ??= OnComplete;
        _onEvent ??= OnEvent;
        state.Complete += _onComplete;
        state.Start += _onStart;
        state.Event += _onEvent;
        _attachedTo = state;
        addEvent = true;
        return true;
    }

    private void Detach()
    {
        if (_attachedTo is null) return;
        _attachedTo.Complete -= _onComplete;
        _attachedTo.Start -= _onStart;
        _attachedTo.Event -= _onEvent;
        _attachedTo = null;
    }

    /// <summary>
    /// The callback is fetched before it is invoked, so it may itself call SetAnimation and change
    /// the dictionary, as RandomSpineAnimation does on completion.
    /// </summary>
    private void OnStart(TrackEntry entry)
    {
        if (callBackStartDic.TryGetValue(entry.AnimationName, out var callback)) callback?.Invoke();
    }

    private void OnComplete(TrackEntry entry)
    {
        if (callBackEndDic.TryGetValue(entry.AnimationName, out var callback)) callback?.Invoke();
    }

    private void OnEvent(TrackEntry entry, SkeletonEvent e) => onEventAction?.Invoke(e);

    public void AddCallBack(string name, Action? callback) => callBackEndDic[name] = callback;

    public void AddStartCallBack(string name, Action? callback) => callBackStartDic[name] = callback;

    /// <summary>Removes the completion and start callbacks of <paramref name="name"/> that are <paramref name="callback"/>.</summary>
    public void RemoveCallBack(string name, Action? callback)
    {
        // Delegates compare by target and method, so a callback that someone else has since stored
        // under this name stays in place.
        if (callBackEndDic.TryGetValue(name, out var end) && end == callback) callBackEndDic.Remove(name);
        if (callBackStartDic.TryGetValue(name, out var start) && start == callback) callBackStartDic.Remove(name);
    }

    /// <summary>
    /// Plays on track 0 and stores both callbacks even when they are null. Playing "idle" without
    /// callbacks therefore drops the ones an earlier "idle" call stored, while those of other names
    /// remain.
    /// </summary>
    public void SetAnimation(string animationName, bool loop, Action? completeAnimation = null, Action? startAnimation = null)
    {
        var state = State;
        if (!HasSkeletonComponent || state is null)
        {
            Log.Error("null skeleton", this);
            return;
        }
        state.SetAnimation(0, animationName, loop);
        AddCallBack(animationName, completeAnimation);
        AddStartCallBack(animationName, startAnimation);
    }

    public void SetAnimation(string skinName, string animationName, bool loop, Action? completeAnimation = null,
        Action? startAnimation = null, bool removeCallBack = true)
    {
        // The skin goes first so that the slot reset in ApplySkin happens before the new animation
        // is set.
        ApplySkin(skinName);
        SetAnimation(animationName, loop, completeAnimation, startAnimation);
    }

    public void SetSkin(string skinName) => ApplySkin(skinName);

    public void ChangeSkin(string skinName) => ApplySkin(skinName);

    /// <summary>
    /// A skin change alone leaves slots with their old attachments, so the slots return to the
    /// setup pose, and the current animation is then applied again to pose them without waiting for
    /// the next update.
    /// </summary>
    private void ApplySkin(string skinName)
    {
        var skeleton = SkeletonModel;
        if (skeleton is null)
        {
            Log.Error("null skeleton", this);
            return;
        }
        Player!.SetSkin(skinName);
        skeleton.SetSlotsToSetupPose();
        State?.Apply(skeleton);
    }

    /// <summary>Gives the skeleton new data; the callbacks stay registered and the listeners move to the new animation state.</summary>
    public void SetSkeletonDataAsset(SkeletonDataAsset asset)
    {
        // The order matters: the rebuild comes first so that State gives the new animation state,
        // Detach then frees the old one through the remembered reference, and the cleared flag
        // lets AttachOrRetry run.
        Reinitialize(asset);
        Detach();
        addEvent = false;
        AttachOrRetry();
    }

    protected abstract void Reinitialize(SkeletonDataAsset asset);

    public void PlayAnimLoop(string name) => SetAnimation(name, true);

    protected override void OnDestroyed() => Detach();
}

/// <summary>Plays animations of a UI skeleton (its own, or the first among its children) with per-name callbacks.</summary>
public class SpineAnimXW : SpineWrapperBase
{
    public UISkeleton? ske;

    /// <summary>
    /// Looked up on first use and then kept; a reference already set wins over the search, and a
    /// null result is searched for again at the next access.
    /// </summary>
    public UISkeleton? thisSkeletonControl => ske ??= GetComponent<UISkeleton>() ?? GetComponentInChildren<UISkeleton>();

    protected override SkeletonPlayer? Player => thisSkeletonControl?.Player;

    protected override void Reinitialize(SkeletonDataAsset asset)
    {
        var skeleton = thisSkeletonControl;
        if (!skeleton.Exists())
        {
            Log.Error("null skeleton", this);
            return;
        }
        // The asset must be in place before Initialize, which rebuilds the skeleton from it.
        skeleton.SkeletonDataAsset = asset;
        skeleton.Initialize(true);
    }
}

/// <summary>Plays animations of a world skeleton (its own, or the first among its children) with per-name callbacks.</summary>
public class SpineAnimationWorldXW : SpineWrapperBase
{
    private WorldSkeleton? ske;

    public WorldSkeleton? thisSkeletonControl => ske ??= GetComponent<WorldSkeleton>() ?? GetComponentInChildren<WorldSkeleton>();

    protected override SkeletonPlayer? Player => thisSkeletonControl?.Player;

    protected override void Reinitialize(SkeletonDataAsset asset)
    {
        var skeleton = thisSkeletonControl;
        if (!skeleton.Exists())
        {
            Log.Error("null skeleton", this);
            return;
        }
        // The running state is cleared while the old data is still in place, before the new asset
        // goes in.
        skeleton.ClearState();
        skeleton.SkeletonDataAsset = asset;
        skeleton.Initialize(true);
    }

    public void SetAlpha(float value)
    {
        if (thisSkeletonControl is { } skeleton) skeleton.Alpha = value;
    }
}

/// <summary>Alternates an idle animation with randomly chosen others on either wrapper of its object (game time).</summary>
public class RandomSpineAnimation : Component
{
    [Serializable]
    public class TimeIntervalComponent
    {
        public bool randomTime;
        public float interval = 1f;
        public Vector2 intervalRange = new(0.1f, 10f);

        /// <summary>
        /// With randomTime the result lies between X and Y of the range and interval is ignored;
        /// otherwise it is interval itself.
        /// </summary>
        public float GetTime() => randomTime ? GameRandom.Range(intervalRange.X, intervalRange.Y) : interval;
    }

    private SpineAnimXW? animOT;
    private SpineAnimationWorldXW? worldOT;
    private Quillon.TimerSystem.Timer timer = new();
    public bool loopSwitchAnimation;
    public bool switchToIdleWhenFinishAnimation;
    public TimeIntervalComponent toOtherSwitchAnimationTime = new();
    public TimeIntervalComponent idleToSwitchAnimationTime = new();
    public string idleAnimationName = "";
    public string[] switchAnimations = Array.Empty<string>();
    [Serialized] private int currentSwitchAnimation;

    protected override void OnCreated()
    {
        timer = new Quillon.TimerSystem.Timer();
        animOT = GetComponent<SpineAnimXW>();
        worldOT = GetComponent<SpineAnimationWorldXW>();
        if (!animOT.Exists()) Log.Warning($"<color=red>{Name}: no SpineAnimXW on this object</color>", this);
        if (!worldOT.Exists()) Log.Warning($"<color=red>{Name}: no SpineAnimationWorldXW on this object</color>", this);
        // Starts the cycle, so it comes after the timer and wrappers are set; a missing wrapper
        // has only logged a warning and is skipped when playing.
        SwitchToIdleAnimation();
    }

    protected override void OnFrame() => timer.Update(Runtime.Current.DeltaTime);

    /// <summary>
    /// Idle loops with no completion callback; only the timer leads on to SwitchAnimation.
    /// </summary>
    public void SwitchToIdleAnimation()
    {
        SetAnimation(idleAnimationName, true);
        timer.After(idleToSwitchAnimationTime.GetTime(), SwitchAnimation);
    }

    public void SwitchAnimation()
    {
        var n = switchAnimations.Length;
        // With no names to choose from nothing further is scheduled, and the idle loop simply goes
        // on. The check also keeps the modulo below from dividing by zero.
        if (n == 0)
        {
            Log.Warning($"{Name}: no switch animations to play.", this);
            return;
        }
        // Steps a random offset on from the last index and wraps: with three names, index 2 and
        // offset 1 give 3 % 3 = 0. Math.Max keeps the upper bound at 1 for a single name.
        currentSwitchAnimation = (currentSwitchAnimation + GameRandom.Range(0, Math.Max(1, n - 1))) % n;
        var name = switchAnimations[currentSwitchAnimation];
        Action next = switchToIdleWhenFinishAnimation ? SwitchToIdleAnimation : SwitchAnimation;
        // A looping animation completes at every loop, so the timer ends it; a single play goes on
        // to the next step from its completion callback.
        if (loopSwitchAnimation)
        {
            SetAnimation(name, true);
            timer.After(toOtherSwitchAnimationTime.GetTime(), next);
        }
        else SetAnimation(name, false, next);
    }

    public void SetAnimation(string name, bool loop, Action? onComplete = null)
    {
        animOT?.SetAnimation(name, loop, onComplete);
        worldOT?.SetAnimation(name, loop, onComplete);
    }
}

/// <summary>Plays, times and fades world skeletons.</summary>
public static class SpineUtils
{
    public static TrackEntry? PlayAnimation(WorldSkeleton ske, string animation, bool isLoop = false, int track = 0) =>
        ske.AnimationState?.SetAnimation(track, animation, isLoop);

    /// <summary>The entry now on <paramref name="track"/> calls <paramref name="callback"/> each time it completes.</summary>
    public static void AddCompleteAnimation(WorldSkeleton ske, Action callback, int track = 0)
    {
        // The callback belongs to the entry playing now, so call this after PlayAnimation; entries
        // set later on the track do not call it, and with no entry it is dropped.
        var entry = ske.AnimationState?.GetCurrent(track);
        if (entry is not null) entry.Complete += _ => callback();
    }

    /// <summary>
    /// Gives 0 when the skeleton is not ready or has no such animation, so callers cannot tell that
    /// from a zero-length one.
    /// </summary>
    public static float GetAnimationTime(WorldSkeleton ske, string animation) =>
        ske.Skeleton?.Data.FindAnimation(animation)?.Duration ?? 0f;

    /// <summary>
    /// The setter checks that the skeleton still exists because the tween may outlive it; SetTarget
    /// allows a kill by target.
    /// </summary>
    public static Tween DoFade(WorldSkeleton ske, float duration, float fade = 0f) =>
        Tweens.To(() => ske.Alpha, a => { if (ske.Exists()) ske.Alpha = a; }, fade, duration).SetTarget(ske);
}

/// <summary>Plays its world skeleton's configured starting animation when told (bound in scenes).</summary>
public class SpineAnimationController : Component
{
    private WorldSkeleton? _skeletonAnimation;

    protected override void OnCreated() => _skeletonAnimation = GetComponent<WorldSkeleton>();

    public void StartAnimation()
    {
        var skeleton = _skeletonAnimation;
        // A null or empty configured name fails the pattern, so nothing is played.
        if (skeleton?.AnimationName is { Length: > 0 } name) skeleton.AnimationState?.SetAnimation(0, name, skeleton.Loop);
    }
}

/// <summary>Scales a UI skeleton so that it covers its parent, times <see cref="ExtraScale"/>.</summary>
public class SpineStretchScaleUI : Component
{
    public float ExtraScale = 1f;

    protected override void OnStarted()
    {
        var skeleton = GetComponent<UISkeleton>();
        var data = skeleton?.Skeleton?.Data;
        if (data is null) return;
        var parent = Transform.Parent?.Owner.GetComponent<UIRect>();
        // Both sizes are divisors below, so a skeleton without a positive width and height keeps
        // its scale.
        if (!parent.Exists() || data.Width <= 0f || data.Height <= 0f) return;
        var w = data.Width;
        var h = data.Height;
        var pw = UIUtilities.GetWidth(parent);
        var ph = UIUtilities.GetHeight(parent);
        // Takes the larger of the two ratios. For 200x100 data in a 400x300 parent, fitting the
        // width gives a height of 200, short of 300, so the scale is 300 / 100 = 3 and the width
        // overflows at 600.
        var scale = h * pw / w < ph ? ph / h : pw / w;
        Transform.LocalScale = new Vector3(scale * ExtraScale);
    }
}
