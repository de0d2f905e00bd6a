/*
 * Sets a sprite's starting alpha and position at once, then starts independent tweens that share
 * one duration.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Abilities;

/// <summary>Fades and moves a world sprite over <see cref="Duration"/> seconds; started from authored events.</summary>
public class DOMoveFadeSprite : Component
{
    public SpriteRenderer? _renderer;
    public float Duration = 0.5f;
    public bool IsFade = true;
    public float FadeFrom;
    public float FadeTo = 1f;
    public Ease EaseFade = Ease.Linear;
    public bool IsMove = true;
    public Vector3 MoveFrom;
    public Vector3 MoveTo;
    public Ease EaseMove = Ease.Linear;

    public void DOAction()
    {
        if (IsFade)
        {
            // Without a usable assigned renderer, one on this object serves; if neither exists,
            // the move still runs.
            var renderer = _renderer.Live() ?? GetComponent<SpriteRenderer>();
            if (renderer.Exists())
            {
                // The tween receives only its end value, so the start is set first; a FadeTo of
                // 1.5 ends at 1.
                UIUtilities.SetAlpha(renderer, Math.Clamp(FadeFrom, 0f, 1f));
                renderer.TweenAlpha(Math.Clamp(FadeTo, 0f, 1f), Duration).SetEase(EaseFade);
            }
        }
        if (IsMove)
        {
            // Positions are parent-relative, so unset vectors put the object at its parent's
            // origin.
            Transform.LocalPosition = MoveFrom;
            Transform.TweenLocalPosition(MoveTo, Duration).SetEase(EaseMove);
        }
    }
}
