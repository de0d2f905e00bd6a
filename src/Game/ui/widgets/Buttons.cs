using System.Globalization;
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;


namespace Brennix.UI.Common;

/// <summary>A button whose reaction is bound in the scene.</summary>
public class CommonButton : UIButtonBase
{
    public UIEvent onInteract = new();

    public override void OnInteract() => onInteract.Invoke();

    /// <summary>Raises the reaction directly: no sound, no interactable check.</summary>
    public void ClickInvoke() => onInteract.Invoke();
}

/// <summary>
/// A button that locks itself for a cooldown after an accepted click and shows the remaining time as the fill of its
/// overlay (game time: it freezes while the game is paused). A continued cooldown spans only part of the fill.
/// </summary>
public class CountdownButton : UIButtonBase, IPointerDownHandler, IPointerExitHandler, IPointerUpHandler
{
    private const float PressFactor = 1.1f;

    public float clickScale = 1f;
    [Serialized] private Vector3 rawScale;
    public Image? Icon;
    public Image? CountdownImage;
    public Image? ImageEffect;
    public UIEvent onInteract = new();
    public UIEvent onFinishCountdown = new();
    [Serialized] private float _countdown = -1f;
    [Serialized] private float rateContinue;

    public float CountdownTime { get; set; }

    /// <summary>The remaining share of the cooldown; negative when idle.</summary>
    public float Progress => _countdown / CountdownTime;

    protected override void OnStarted()
    {
        if (clickScale != 1f) rawScale = Transform.LocalScale;
        EnableButton();
    }

    public void SetIconButton(Sprite? sprite)
    {
        if (Icon.Exists()) Icon.Sprite = sprite;
        if (ImageEffect.Exists()) ImageEffect.Sprite = sprite;
    }

    public void EnableButton()
    {
        _countdown = -1f;
        CountdownImage?.SceneObject.SetActive(false);
        ImageEffect?.SceneObject.SetActive(false);
    }

    public void CountdownActive(float countdown)
    {
        CountdownTime = countdown;
        rateContinue = 0f;
        CountdownActive();
    }

    public void CountdownActive()
    {
        if (CountdownTime <= 0f) return;
        _countdown = CountdownTime;
        if (!CountdownImage.Exists()) return;
        CountdownImage.FillAmount = 1f;
        CountdownImage.SceneObject.SetActive(true);
    }

    public void ResetContinueCountdown(float countdown)
    {
        rateContinue = _countdown / CountdownTime;
        CountdownTime = countdown;
        _countdown = countdown;
    }

    protected void FinishCountdown()
    {
        EnableButton();
        onFinishCountdown.Invoke();
    }

    private bool IsCountingDown() => _countdown > 0f;

    public override void OnInteract()
    {
        if (IsCountingDown()) return;
        onInteract.Invoke();
        CountdownActive();
        PlayClickEffect();
    }

    private void PlayClickEffect()
    {
        var effect = ImageEffect;
        if (!effect.Exists()) return;
        effect.SceneObject.SetActive(true);
        effect.Color = effect.Color.WithAlpha(1f);
        effect.Transform.LocalScale = Vector3.One;
        Tweens.Sequence()
            .Append(effect.TweenAlpha(0f, 0.2f).SetEase(Ease.OutExpo))
            .Join(effect.Transform.TweenScale(5f, 0.2f).SetEase(Ease.OutSine))
            .SetTarget(this)
            .OnComplete(() => { if (effect.Exists()) effect.SceneObject.SetActive(false); });
    }

    protected override void OnFrame()
    {
        if (_countdown <= 0f) return;
        _countdown -= Runtime.Current.DeltaTime;
        var q = _countdown / CountdownTime;
        var r = rateContinue;
        if (CountdownImage.Exists()) CountdownImage.FillAmount = r > 0f ? 1f - r + q * r : q;
        if (_countdown <= 0f)
        {
            EnableButton();
            onFinishCountdown.Invoke();
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (clickScale == 1f || IsCountingDown()) return;
        Transform.LocalScale = rawScale * PressFactor;
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (clickScale != 1f) Transform.LocalScale = rawScale;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (clickScale != 1f) Transform.LocalScale = rawScale;
    }
}

/// <summary>Fades a panel out a fixed time of real time after it is shown (so also while the game is paused).</summary>
public class HideAfterTime : Component
{
    public float time = 30f;
    public float fadeDuration = 1f;
    public bool activeOnEnable = true;
    public CanvasGroup? _target;
    private Quillon.TimerSystem.Timer timer = new();

    private CanvasGroup? Target => _target ??= GetComponent<CanvasGroup>();

    protected override void OnEnabled()
    {
        if (!activeOnEnable) return;
        if (Target is { } target) target.BlocksRaycasts = false;
        Active();
    }

    public void Active()
    {
        var target = Target;
        if (!target.Exists())
        {
            Log.Warning($"{Name}: HideAfterTime has no canvas group to fade.");
            return;
        }
        target.Alpha = 1f;
        timer = new Quillon.TimerSystem.Timer();
        timer.After(time, () => { if (target.Exists()) target.TweenFade(0f, fadeDuration).SetRealTime().SetTarget(this); });
    }

    protected override void OnFrame() => timer.Update(Runtime.Current.UnscaledDeltaTime);
}

/// <summary>The common library's loading bar: fills over 100 frames (see <see cref="FrameLoadingBar"/>).</summary>
public class GameLoadingBar : FrameLoadingBar;

/// <summary>A placeholder: its enabling and disabling do nothing.</summary>
public class ActiveChat : Component
{
    protected override void OnEnabled() { }
    protected override void OnDisabled() { }
}
