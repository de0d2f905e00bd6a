using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Map;

/// <summary>
/// The full-screen fade mask around scene and floor changes: a black shadow with the game's emblem on a canvas of
/// its own, above every screen and popup, below the developer console and the advert overlay. One instance lives for
/// the whole session (made on first use and kept across loads); one made bare builds its own images.
///
/// Fades take 0.3 s of real time, so a mask asked for while the game is paused still ends. The start callback runs
/// as the fade is set going (showing: while the mask is still transparent); hiding switches the shadow off when the
/// fade ends and only then calls its completion. A new fade replaces one still running.
/// </summary>
public class SceneTransitioner : Singleton<SceneTransitioner>
{
    public const float FadeDuration = 0.3f;
    /// <summary>Above the popups (900), below the console (30000).</summary>
    public const int MaskSortingOrder = 20000;

    public Image? MaskingShadow;
    public Image? Logo;

    /// <summary>Fades the mask in: <paramref name="onStart"/> as the fade begins, <paramref name="onComplete"/> when it ends.</summary>
    public static void ShowMask(Action? onStart, Action? onComplete) => Instance.Show(onStart, onComplete);

    /// <summary>Fades the mask out: <paramref name="onStart"/> as the fade begins; the shadow is off before <paramref name="onComplete"/>.</summary>
    public static void HideMask(Action? onStart, Action? onComplete) => Instance.Hide(onStart, onComplete);

    /// <summary>Whether the shadow is on (fading or shown).</summary>
    public bool IsMaskShown => MaskingShadow is { } shadow && shadow.SceneObject.ActiveSelf;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyPending || SceneObject.IsDestroyPending) return;
        // Only a root object can outlive its scene; a mask placed under another object lives with that object.
        if (Transform.Parent is null) Objects.KeepAcrossLoads(SceneObject);
        else Log.Warning($"SceneTransitioner on '{Name}' is not a root object; it does not outlive its scene.", this);
        if (!MaskingShadow.Exists()) Quarnfell.Scenes.RunScreens.BuildMask(this);
    }

    private void Show(Action? onStart, Action? onComplete)
    {
        var shadow = MaskingShadow;
        if (!shadow.Exists())
        {
            onStart?.Invoke();
            onComplete?.Invoke();
            return;
        }
        Tweens.Kill(shadow);
        shadow.SceneObject.SetActive(true);
        shadow.Color = shadow.Color.WithAlpha(0f);
        var fade = shadow.TweenAlpha(1f, FadeDuration).SetRealTime().SetTarget(shadow);
        if (onComplete is not null) fade.OnComplete(onComplete);
        FadeLogo(1f);
        onStart?.Invoke();
    }

    private void Hide(Action? onStart, Action? onComplete)
    {
        var shadow = MaskingShadow;
        if (!shadow.Exists())
        {
            onStart?.Invoke();
            onComplete?.Invoke();
            return;
        }
        Tweens.Kill(shadow);
        if (!shadow.SceneObject.ActiveSelf)
        {
            // Nothing to fade: the mask is already off. The callbacks keep their order and timing all the same.
            shadow.SceneObject.SetActive(true);
            shadow.Color = shadow.Color.WithAlpha(0f);
        }
        var fade = shadow.TweenAlpha(0f, FadeDuration).SetRealTime().SetTarget(shadow);
        fade.OnComplete(() =>
        {
            if (shadow.Exists()) shadow.SceneObject.SetActive(false);
            onComplete?.Invoke();
        });
        FadeLogo(0f);
        onStart?.Invoke();
    }

    private void FadeLogo(float alpha)
    {
        if (Logo is not { } logo) return;
        Tweens.Kill(logo);
        if (alpha > 0f) logo.Color = logo.Color.WithAlpha(0f);
        logo.TweenAlpha(alpha, FadeDuration).SetRealTime().SetTarget(logo);
    }
}
