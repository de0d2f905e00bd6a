using Quarnfell.Engine;

namespace Quarnfell.Map;

/// <summary>
/// The full-screen fade mask around scene and floor changes. The mask's images come with the battle screens; until
/// then the fades keep their timing: the start callback as the fade begins, the completion when its 0.3 s end.
/// </summary>
public class SceneTransitioner : Singleton<SceneTransitioner>
{
    public const float FadeDuration = 0.3f;

    /// <summary>Fades the mask in: <paramref name="onStart"/> at once, <paramref name="onComplete"/> when the fade ends.</summary>
    public static void ShowMask(Action? onStart, Action? onComplete) => Fade(onStart, onComplete);

    /// <summary>Fades the mask out: <paramref name="onStart"/> at once, <paramref name="onComplete"/> when the fade ends.</summary>
    public static void HideMask(Action? onStart, Action? onComplete) => Fade(onStart, onComplete);

    private static void Fade(Action? onStart, Action? onComplete)
    {
        onStart?.Invoke();
        if (onComplete is not null) Tweens.DelayedCall(FadeDuration, onComplete);
    }
}
