using Quarnfell.Engine;

namespace Lumbrel.OtherModules.HUD;

/// <summary>
/// One stacking layer of frames: it loads its frames (scene frames when it is created, a template's copy on the
/// first typed look-up), keeps the open ones in order (the last is on top), optionally a back stack, and answers
/// the Escape key. Every request is refused (none, or 0) until the layer's first frame and while it is not active.
/// A request's completion action always runs once: when the frame's step completes, or at once when the request
/// is refused or changes nothing.
///
/// Lifecycle: created — the container defaults to the layer's own transform and the scene frames are
/// initialized and loaded; enabled — registered with the <see cref="HUDManager"/>; first frame — active, and
/// the default frame is loaded and shown; disabled — removed from the manager.
/// </summary>
public abstract class HUD : Component
{
    public int order;
    public FrameTemplate?[] prefabFrames = Array.Empty<FrameTemplate?>();
    public Frame?[] onSceneFrames = Array.Empty<Frame?>();
    public Frame? defaulFrame;
    public Transform? container;
    public bool useBackToPrevious;

    protected readonly List<Frame> loadedFrames = new();
    protected readonly List<Frame> activeFrames = new();
    protected readonly Stack<Frame> previousFrames = new();
    protected bool active;

    public int Order => order;

    public bool IsActive => active;

    public int PreviousFrameCount => previousFrames.Count;

    // ---- lifecycle -------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        container ??= Transform;
        foreach (var frame in onSceneFrames)
        {
            if (!frame.Exists()) continue;
            if (!frame.Initialized) InitializeFrame(frame);
            loadedFrames.Add(frame);
        }
    }

    protected override void OnEnabled() => HUDManager.Instance?.Add(this);

    protected override void OnDisabled()
    {
        if (HUDManager.Initialized) HUDManager.Instance!.Remove(this);
    }

    protected override void OnStarted()
    {
        active = true;
        if (!defaulFrame.Exists()) return;
        Frame? frame;
        if (loadedFrames.Contains(defaulFrame)) frame = defaulFrame;
        else
        {
            frame = Array.IndexOf(onSceneFrames, defaulFrame) >= 0 ? defaulFrame : Objects.Instantiate(defaulFrame, container);
            loadedFrames.Add(frame);
            if (!frame.Initialized) InitializeFrame(frame);
        }
        Show(frame, null, false, false, false);
    }

    /// <summary>Deactivates the frame's object and, when it is new, adopts it into this layer.</summary>
    public virtual void InitializeFrame(Frame? frame)
    {
        if (!frame.Exists()) return;
        frame.SceneObject.SetActive(false);
        if (!frame.Initialized) frame.Initialize(this);
    }

    // ---- main operations -----------------------------------------------------------------------------------

    /// <summary>
    /// Opens <paramref name="frame"/> on top: refused (none) while inactive or for a frame of another layer; the
    /// top frame is returned unchanged; a frame open lower down moves to the top and keeps its state. Otherwise the
    /// current top is hidden (<paramref name="hideCurrent"/>, which wins) or paused (<paramref name="pauseCurrent"/>),
    /// not instantly and recorded on the back stack, and the frame is shown.
    /// </summary>
    public virtual Frame? Show(Frame? frame, Action? onCompleted, bool instant, bool hideCurrent, bool pauseCurrent)
    {
        if (!active || !frame.Exists()) return Refused(onCompleted);
        if (IsTop(frame))
        {
            onCompleted?.Invoke();
            return frame;
        }
        if (!frame.Initialized) InitializeFrame(frame);
        if (frame.Hud != this)
        {
            Log.Warning($"[HUD] The trying to open a frame {frame.SceneObject.Name} is not within the scope of the current hud {GetType().Name}.", this);
            return Refused(onCompleted);
        }
        if (activeFrames.Contains(frame))
        {
            Log.Warning($"[HUD] The trying to open a frame {frame.SceneObject.Name} has been opened before.", this);
            activeFrames.Remove(frame);
        }
        if (hideCurrent) Hide(GetFrameOnTop(), null, false, true);
        else if (pauseCurrent) Pause(GetFrameOnTop(), null, false, true);
        frame.Transform.SetAsLastSibling();
        activeFrames.Add(frame);
        frame.ShowByHUD(onCompleted, instant);
        return frame;
    }

    public virtual Frame? Hide(Frame? frame, Action? onCompleted, bool instant, bool addToPrevious)
    {
        if (!CanChange(frame)) return Refused(onCompleted);
        Record(frame!, addToPrevious);
        activeFrames.Remove(frame!);
        frame!.HideByHUD(onCompleted, instant);
        return frame;
    }

    /// <summary>Pauses an open frame; it stays open (and counted) under the frames above it.</summary>
    public virtual Frame? Pause(Frame? frame, Action? onCompleted, bool instant, bool addToPrevious)
    {
        if (!CanChange(frame)) return Refused(onCompleted);
        Record(frame!, addToPrevious);
        frame!.PauseByHUD(onCompleted, instant);
        return frame;
    }

    public virtual Frame? Resume(Frame? frame, Action? onCompleted, bool instant)
    {
        if (!CanChange(frame)) return Refused(onCompleted);
        frame!.ResumeByHUD(onCompleted, instant);
        return frame;
    }

    /// <summary>
    /// With a back stack: hides the top frame and, once it is hidden, reopens the frame popped from the stack (a
    /// paused one is resumed, a hidden one shown); <paramref name="onCompleted"/> runs when that completes. A hide
    /// cut short by a show of the same frame reopens nothing and completes at once. Without
    /// one: hides the top frame, recorded, with <paramref name="onCompleted"/> as its completion.
    /// </summary>
    public void BackToPrevious(Action? onCompleted)
    {
        if (!useBackToPrevious)
        {
            Hide(GetFrameOnTop(), onCompleted, false, true);
            return;
        }
        var top = GetFrameOnTop();
        if (previousFrames.Count == 0 || !top.Exists())
        {
            onCompleted?.Invoke();
            return;
        }
        // A hide cut short by showing the frame again keeps it on top: the previous frame stays on the stack.
        Hide(top, () =>
        {
            if (top.IsHidding) ReopenPrevious(onCompleted);
            else onCompleted?.Invoke();
        }, false, false);
    }

    /// <summary>Hands the back request to the top frame (which by default goes back to the previous one).</summary>
    public virtual void Back()
    {
        if (!active) return;
        GetFrameOnTop()?.Back();
    }

    /// <summary>The Escape check: while active with an open frame, a press this frame goes back; true when taken.</summary>
    public virtual bool OnUpdate()
    {
        if (!active || !Input.BackPressed || activeFrames.Count == 0) return false;
        Back();
        return true;
    }

    /// <summary>Pauses every showing frame at once (the plain step), recording nothing; the number of open frames.</summary>
    public int PauseAll()
    {
        if (!active) return 0;
        var open = activeFrames.Count;
        foreach (var frame in TopDown())
            if (frame.IsShowing) frame.PauseByHUD(null, true);
        return open;
    }

    /// <summary>Hides every open frame at once (the plain step), empties the open list and the back stack; the number that were open.</summary>
    public int HideAll()
    {
        if (!active) return 0;
        var open = activeFrames.Count;
        var walk = TopDown();
        activeFrames.Clear();
        if (useBackToPrevious) previousFrames.Clear();
        foreach (var frame in walk)
            if (frame.IsShowing || frame.IsPausing) frame.HideByHUD(null, true);
        return open;
    }

    public void SetActive(bool isActive) => active = isActive;

    public void ClearPreviousFrame() => previousFrames.Clear();

    // ---- queries ---------------------------------------------------------------------------------------------

    public Frame? GetFrameOnTop() => activeFrames.Count == 0 ? null : activeFrames[^1];

    /// <summary>Whether <paramref name="target"/> is the top frame (a missing target is on top of an empty layer).</summary>
    public bool IsFrameOnTop(Frame? target) => GetFrameOnTop() == target;

    public int GetActiveFrameCount() => activeFrames.Count;

    public bool ContainsFrame(Frame? target) => target.Exists() && loadedFrames.Contains(target);

    public bool ContainsActiveFrame(Frame? target) => target.Exists() && activeFrames.Contains(target);

    public IEnumerable<FrameTemplate> GetFrames()
    {
        foreach (var template in prefabFrames)
            if (template is not null) yield return template;
    }

    public IEnumerable<Frame> GetLoadedFrames()
    {
        foreach (var frame in loadedFrames) yield return frame;
    }

    /// <summary>Open frames from the bottom to the top.</summary>
    public IEnumerable<Frame> GetActiveFrames()
    {
        foreach (var frame in activeFrames) yield return frame;
    }

    // ---- typed access ----------------------------------------------------------------------------------------

    /// <summary>The loaded frame of exactly class <typeparamref name="F"/>, else a copy of its template (made once), else none (logged).</summary>
    public F? GetFrame<F>() where F : Frame
    {
        foreach (var frame in loadedFrames)
            if (frame.Exists() && frame.GetType() == typeof(F)) return (F)frame;
        foreach (var template in prefabFrames)
        {
            if (template is null || template.FrameType != typeof(F)) continue;
            var copy = template.Instantiate(container ?? Transform);
            if (!copy.Exists()) continue;
            loadedFrames.Add(copy);
            if (!copy.Initialized) InitializeFrame(copy);
            return (F)copy;
        }
        Log.Error("[Frame] " + typeof(F).Name + " can't load", this);
        return null;
    }

    public F? Show<F>(Action? onCompleted, bool instant, bool hideCurrent, bool pauseCurrent) where F : Frame =>
        Show(GetFrame<F>(), onCompleted, instant, hideCurrent, pauseCurrent) as F;

    public F? Hide<F>(Action? onCompleted, bool instant, bool addToPrevious) where F : Frame =>
        Hide(GetFrame<F>(), onCompleted, instant, addToPrevious) as F;

    /// <summary>The lowest open frame that is an <typeparamref name="F"/> (a subclass matches).</summary>
    public F? GetActiveFrame<F>() where F : Frame
    {
        foreach (var frame in activeFrames)
            if (frame is F match) return match;
        return null;
    }

    public F? GetFrameOnTop<F>() where F : Frame => GetFrameOnTop() as F;

    public bool ContainsFrame<F>() where F : Frame
    {
        foreach (var frame in loadedFrames)
            if (frame is F) return true;
        return false;
    }

    public bool ContainsActiveFrame<F>() where F : Frame => (GetActiveFrame<F>()).Exists();

    // ---- shorthands ------------------------------------------------------------------------------------------

    public Frame? Show(Frame? frame) => Show(frame, null, false, false, false);
    public Frame? HideAndShow(Frame? frame) => Show(frame, null, false, true, false);
    public Frame? PauseAndShow(Frame? frame) => Show(frame, null, false, false, true);
    public Frame? HideAndShowInstant(Frame? frame) => Show(frame, null, true, true, false);
    public Frame? PauseAndShowInstant(Frame? frame) => Show(frame, null, true, false, true);
    public Frame? Hide(Frame? frame) => Hide(frame, null, false, true);
    public Frame? HideInstant(Frame? frame) => Hide(frame, null, true, true);
    public Frame? Hide() => Hide(GetFrameOnTop(), null, false, true);
    public Frame? Hide(Action? onCompleted, bool instant, bool addToPrevious) => Hide(GetFrameOnTop(), onCompleted, instant, addToPrevious);
    public Frame? Pause(Frame? frame) => Pause(frame, null, false, true);
    public Frame? Pause() => Pause(GetFrameOnTop(), null, false, true);
    public Frame? Resume(Frame? frame) => Resume(frame, null, false);
    public Frame? Resume() => Resume(GetFrameOnTop(), null, false);

    // ---- helpers ---------------------------------------------------------------------------------------------

    private bool IsTop(Frame frame) => activeFrames.Count > 0 && activeFrames[^1] == frame;

    // Steps 1 and 2 of hide, pause and resume: an active layer and an open frame.
    private bool CanChange(Frame? frame)
    {
        if (!active || !frame.Exists()) return false;
        if (activeFrames.Contains(frame)) return true;
        Log.Warning($"[HUD] The frame {frame.SceneObject.Name} has not been opened before.", this);
        return false;
    }

    private void Record(Frame frame, bool addToPrevious)
    {
        if (!addToPrevious || !useBackToPrevious) return;
        if (previousFrames.Count > 0 && previousFrames.Peek() == frame) return;
        previousFrames.Push(frame);
    }

    private static Frame? Refused(Action? onCompleted)
    {
        onCompleted?.Invoke();
        return null;
    }

    private void ReopenPrevious(Action? onCompleted)
    {
        if (previousFrames.Count == 0)
        {
            onCompleted?.Invoke();
            return;
        }
        var previous = previousFrames.Pop();
        if (previous.IsPausing) Resume(previous, onCompleted, false);
        else if (previous.IsHidding) Show(previous, onCompleted, false, false, false);
        else onCompleted?.Invoke();
    }

    // The open frames from the top down, copied, so that completions run during the walk cannot change it.
    private Frame[] TopDown()
    {
        var walk = new Frame[activeFrames.Count];
        for (var i = 0; i < walk.Length; i++) walk[i] = activeFrames[activeFrames.Count - 1 - i];
        return walk;
    }
}

/// <summary>A layer class reachable through a static instance (placed in the scene; a second one removes itself).</summary>
public abstract class HUD<T> : HUD where T : HUD<T>
{
    protected static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance.Exists()) return instance;
            instance = Objects.FindFirst<T>();
            if (!instance.Exists()) Log.Error($"[SINGLETON] Class {typeof(T)} must be added to scene before run!");
            return instance;
        }
    }

    public static bool HasInstance => instance.Exists();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!instance.Exists()) instance = (T)this;
        else if (instance != this)
        {
            Log.Warning($"[SINGLETON] Class {typeof(T)} is initialized multiple times!", this);
            Objects.Destroy(SceneObject);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A rejected twin is destroyed too: only the recorded layer clears the record.
        if (instance == this) instance = null;
    }
}
