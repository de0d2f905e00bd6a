using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>
/// Base of the loading bars: a progress value a subclass draws, and a finish callback run on every value of 1 or
/// more. Each enabling starts the bar empty.
/// </summary>
public abstract class LoadingProgress : Component
{
    protected float progress;

    public Action? onFinish;

    protected override void OnEnabled()
    {
        progress = 0f;
        UpdateProgress(0f);
    }

    public void SetProgress(float value)
    {
        progress = value;
        UpdateProgress(value);
        if (value >= 1f) onFinish?.Invoke();
    }

    public bool IsFinished() => progress >= 1f;

    protected abstract void UpdateProgress(float value);
}
