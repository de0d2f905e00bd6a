using System.Globalization;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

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

/// <summary>
/// The loading bar both loading screens use: it fills over <see cref="timeLoading"/> frames, once per creation, and
/// raises <see cref="onLoadingFinish"/> on the last; it shows the fill and the whole percentage ("{0:P0}", current
/// culture). Re-enabling shows it empty but does not restart the count.
/// </summary>
public abstract class FrameLoadingBar : LoadingProgress
{
    public const int timeLoading = 100;

    public Image? progressImage;
    public Label? progressText;
    public UIEvent onLoadingFinish = new();
    public int frameTime;
    public int currentFrameTime;
    public bool updating;

    protected override void OnCreated()
    {
        onFinish = onLoadingFinish.Invoke;
        updating = true;
        frameTime = timeLoading;
        currentFrameTime = 0;
    }

    protected override void OnFrame()
    {
        if (!updating) return;
        currentFrameTime++;
        SetProgress(currentFrameTime / (float)frameTime);
        if (currentFrameTime >= frameTime) updating = false;
    }

    protected override void UpdateProgress(float value)
    {
        if (progressImage.Live() is { } image) image.FillAmount = value;
        if (progressText.Live() is not { } text) return;
        // Set every frame: formatted on the stack, and a new text is made only when the percentage shown differs.
        Span<char> shown = stackalloc char[32];
        if (!value.TryFormat(shown, out var length, "P0", CultureInfo.CurrentCulture))
        {
            text.Text = value.ToString("P0", CultureInfo.CurrentCulture);
            return;
        }
        if (!text.Text.AsSpan().SequenceEqual(shown[..length])) text.Text = new string(shown[..length]);
    }
}
