using System.Collections;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.Base.UI;

/// <summary>
/// A bar of two images: the real value, drawn at once, and a trailing value that eases toward it in fixed steps,
/// faster for larger changes. Values are fractions of the full bar. Images are sized by width or by fill amount.
/// </summary>
public class BaseProgressBar : Component
{
    public Image? imgCurrentValueLerp;
    public Image? imgCurrentValueReal;
    /// <summary>Bar lengths a second: the start value for no change, the end value for a full-length change.</summary>
    public RangeFloatValue updateSecondSpeedRange = new(1f, 3f);
    public bool useSetWidth;
    [Serialized] protected float maxWidth;
    [Serialized] protected float distance;
    [Serialized] protected bool isCompleted;
    [Serialized] protected bool isLoaded;
    protected Action? onCompleted;
    [Serialized] protected bool isUseLerp;

    /// <summary>The speed of the last easing, in bar lengths a second.</summary>
    public float CurrentSpeed { get; private set; }

    public bool IsCompleted => isCompleted;

    protected override void OnStarted() => Initialize();

    public void Initialize()
    {
        isUseLerp = imgCurrentValueLerp.Exists();
        LoadWidth();
    }

    private void LoadWidth()
    {
        if (isLoaded) return;
        if (useSetWidth && imgCurrentValueReal.Exists()) maxWidth = imgCurrentValueReal.RectTransform.Rect.Width;
        isLoaded = true;
    }

    private void Draw(Image? image, float value)
    {
        if (!image.Exists()) return;
        LoadWidth();
        if (useSetWidth) image.RectTransform.SetSizeWithCurrentAnchors(0, maxWidth * value);
        else image.FillAmount = value;
    }

    private float ValueOf(Image image) =>
        useSetWidth ? (maxWidth > 0f ? image.RectTransform.Rect.Width / maxWidth : 0f) : image.FillAmount;

    public void ForceFillBar(float pct)
    {
        Draw(imgCurrentValueLerp, pct);
        Draw(imgCurrentValueReal, pct);
    }

    public void FillBar(float startPct, float endPct)
    {
        Draw(imgCurrentValueLerp, startPct);
        Draw(imgCurrentValueReal, startPct);
        StartFillBar(endPct);
    }

    public virtual void StartFillBar(float pct)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (isUseLerp)
        {
            StopAllRoutines();
            StartRoutine(ChangingBar(pct));
        }
        Draw(imgCurrentValueReal, pct);
    }

    protected virtual IEnumerator ChangingBar(float pct)
    {
        isCompleted = false;
        var step = Runtime.Current.FixedDeltaTime;
        yield return Yielder.Wait(step);
        var preChange = !imgCurrentValueLerp.Exists() ? 0f : ValueOf(imgCurrentValueLerp);
        distance = MathF.Abs(pct - preChange);
        var elapsed = 0f;
        var range = updateSecondSpeedRange;
        CurrentSpeed = range.startValue + MathF.Min(distance, 1f) * (range.endValue - range.startValue);
        // A speed of zero or less would never arrive: the trailing image goes straight to the value.
        if (CurrentSpeed > 0f)
        {
            while (elapsed < distance)
            {
                elapsed += CurrentSpeed * step;
                var t = Math.Clamp(elapsed / distance, 0f, 1f);
                Draw(imgCurrentValueLerp, preChange + (pct - preChange) * t);
                yield return Yielder.Wait(step);
            }
        }
        Draw(imgCurrentValueLerp, pct);
        LerpCompleted();
    }

    protected virtual void LerpCompleted()
    {
        isCompleted = true;
        var action = onCompleted;
        onCompleted = null;
        action?.Invoke();
    }

    public void AddOnComplete(Action? onComplete) => onCompleted = onComplete;

    public void RemoveOnComplete() => onCompleted = null;
}

/// <summary>One tab of a tab strip: its button reports the tab's index.</summary>
public class TabButton : Component
{
    public Button? btnTab;
    public int tabIndex;
    public Action<int>? onTabClicked;

    public int TabIndex
    {
        get => tabIndex;
        set => tabIndex = value;
    }

    protected override void OnStarted() => btnTab?.OnClick.AddListener(() => onTabClicked?.Invoke(tabIndex));

    public virtual void SetActiveTab(bool isActive)
    {
        if (btnTab.Exists()) btnTab.Interactable = isActive;
    }

    public void SetOnTabClicked(Action<int>? onTabClicked) => this.onTabClicked = onTabClicked;
}

/// <summary>A tab strip: the selected tab's button cannot be clicked.</summary>
public class TabControl : Component
{
    public TabButton[] tabButtons = Array.Empty<TabButton>();
    public Action<int, int>? onTabChanged;
    public int curTabIndex;

    public int CurTabIndex => curTabIndex;

    protected override void OnStarted()
    {
        foreach (var tab in tabButtons) tab?.SetOnTabClicked(OnTabButtonClicked);
    }

    public virtual void Init()
    {
        foreach (var tab in tabButtons) tab?.SetActiveTab(true);
    }

    protected virtual void OnTabButtonClicked(int index) => ChangeTab(index);

    protected void SelectTab(int index) => ChangeTab(index);

    public void ForceSelectTab(int index) => ChangeTab(index);

    public void AddOnTabChanged(Action<int, int> onTabChanged) => this.onTabChanged += onTabChanged;

    protected virtual void ChangeTab(int index)
    {
        foreach (var tab in tabButtons)
        {
            if (!tab.Exists()) continue;
            if (tab.TabIndex == index) tab.SetActiveTab(false);
            else if (tab.TabIndex == curTabIndex) tab.SetActiveTab(true);
        }
        onTabChanged?.Invoke(curTabIndex, index);
        curTabIndex = index;
    }
}

/// <summary>A countdown or count-up driven by one linear tween; a new start cancels the running one without its completion.</summary>
public class Timer : Component
{
    public bool stopOnDisable;
    private Tween tween;

    public void Countdown(TimeSpan duration, Action<TimeSpan>? onUpdate, Action? onComplete, bool ignoreTimescale) =>
        Countdown((float)duration.TotalSeconds, onUpdate is null ? null : v => onUpdate(ToSpan(v)), onComplete, ignoreTimescale);

    public void Countdown(float duration, Action<float>? onUpdate, Action? onComplete, bool ignoreTimescale)
    {
        Stop();
        var value = duration;
        tween = Tweens.To(() => value, v => { value = v; onUpdate?.Invoke(v); }, 0f, duration)
            .SetEase(Ease.Linear).SetRealTime(ignoreTimescale).SetTarget(this).OnComplete(onComplete);
    }

    public void Tick(Action<TimeSpan>? onUpdate, bool ignoreTimescale) =>
        Tick(onUpdate is null ? null : v => onUpdate(ToSpan(v)), ignoreTimescale);

    public void Tick(Action<float>? onUpdate, bool ignoreTimescale)
    {
        Stop();
        var value = 0f;
        tween = Tweens.To(() => value, v => { value = v; onUpdate?.Invoke(v); }, float.MaxValue, float.MaxValue)
            .SetEase(Ease.Linear).SetRealTime(ignoreTimescale).SetTarget(this);
    }

    public void Stop()
    {
        if (tween.IsAlive) tween.Kill();
        tween = default;
    }

    // Whole seconds, truncated; an infinite value reads as zero.
    private static TimeSpan ToSpan(float seconds) =>
        float.IsFinite(seconds) ? TimeSpan.FromSeconds(Math.Truncate(seconds)) : TimeSpan.Zero;

    protected override void OnDisabled()
    {
        if (stopOnDisable) Stop();
    }

    protected override void OnDestroyed() => Stop();
}
