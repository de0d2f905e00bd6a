using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>
/// The base of the loading bars: holds a progress value, lets a subclass draw it, and calls <see cref="onFinish"/>
/// for every value of 1 or more. Each enabling starts it empty.
/// </summary>
public abstract class LoadingProgress : Component
{
    protected float progress;

    public Action? onFinish;

    protected abstract void UpdateProgress(float value);

    public void SetProgress(float value)
    {
        progress = value;
        UpdateProgress(value);
        if (value >= 1f) onFinish?.Invoke();
    }

    public bool IsFinished() => progress >= 1f;

    protected override void OnEnabled()
    {
        progress = 0f;
        UpdateProgress(0f);
    }
}

/// <summary>
/// A loading bar that fills over a fixed number of frames, once per creation: it reaches 1 on its last frame.
/// Re-enabling shows it empty but does not restart the count.
/// </summary>
public abstract class FrameCountLoadingProgress : LoadingProgress
{
    public const int timeLoading = 100;

    protected int frameTime;
    protected int currentFrameTime;
    protected bool updating;

    /// <summary>Called once the bar is made, with <see cref="onFinish"/> to set.</summary>
    protected abstract void OnLoadingFinish();

    protected override void OnCreated()
    {
        onFinish = OnLoadingFinish;
        updating = true;
        frameTime = timeLoading;
        currentFrameTime = 0;
    }

    protected override void OnFrame()
    {
        if (!updating) return;
        currentFrameTime++;
        SetProgress((float)currentFrameTime / frameTime);
        if (currentFrameTime >= frameTime) updating = false;
    }
}
