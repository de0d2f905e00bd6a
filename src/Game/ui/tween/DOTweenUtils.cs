using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using TweenSequence = Quarnfell.Engine.Sequence;

namespace Brennix.Utilities;

/// <summary>
/// Shortcuts that tween a component's transform and carry the component as the tween's identity (so
/// <c>Tweens.Kill(component)</c> ends them all), and a builder that turns a short list of mixed items into one
/// sequence: a tween is appended; an array of tweens starts together (the next item waits for the longest); a
/// callback is called at that point; a boxed float is a pause of that many seconds; anything else is skipped.
/// </summary>
public static class DOTweenUtils
{
    public static Tween DOMove(Component component, Vector3 position, float duration) =>
        component.Transform.TweenPosition(position, duration).SetId(component);

    /// <summary>To the world position at the time of the call plus <paramref name="delta"/>.</summary>
    public static Tween DOMoveBy(Component component, Vector3 delta, float duration) =>
        component.Transform.TweenPosition(component.Transform.Position + delta, duration).SetId(component);

    public static Tween DOLocalMove(Component component, Vector3 position, float duration) =>
        component.Transform.TweenLocalPosition(position, duration).SetId(component);

    public static Tween DOLocalMoveBy(Component component, Vector3 delta, float duration) =>
        component.Transform.TweenLocalPosition(component.Transform.LocalPosition + delta, duration).SetId(component);

    /// <summary>World rotation to (0, 0, <paramref name="angle"/>) the short way.</summary>
    public static Tween DORotateUI(Component component, float angle, float duration) =>
        component.Transform.TweenRotation(new Vector3(0f, 0f, angle), duration, RotateMode.Fast).SetId(component);

    public static Tween DOScale(Component component, float scale, float duration) =>
        component.Transform.TweenScale(scale, duration).SetId(component);

    public static Tween DOFadeIn(Graphic graphic, float duration) => graphic.TweenAlpha(1f, duration);

    public static Tween DOFadeOut(Graphic graphic, float duration) => graphic.TweenAlpha(0f, duration);

    // ---- sequence items (the component argument only makes the calls read alike) -------------------------

    public static object DOSeqDelay(Component component, float delay) => delay;

    public static Action DOSeqShow(Component component) => () => component.SceneObject.SetActive(true);

    public static Action DOSeqHide(Component component) => () => component.SceneObject.SetActive(false);

    public static Action DOSeqFunc(Component component, Action func) => func;

    public static Tween[] DOSeqSpawn(Component component, Tween[] tweens) => tweens;

    // ---- builder ---------------------------------------------------------------------------------------------

    /// <summary>A new sequence of <paramref name="items"/> whose identity is <paramref name="component"/>; it plays on its own.</summary>
    public static TweenSequence Sequence(Component component, object?[] items)
    {
        var sequence = Tweens.Sequence();
        Appends(sequence, items);
        sequence.SetId(component);
        return sequence;
    }

    public static TweenSequence Appends(TweenSequence sequence, object?[] items)
    {
        foreach (var item in items)
        {
            switch (item)
            {
                case Tween tween:
                    sequence.Append(tween);
                    break;
                case TweenSequence nested:
                    sequence.Append(nested);
                    break;
                case Tween[] group:
                    Spawns(sequence, group);
                    break;
                case Action callback:
                    sequence.AppendCallback(callback);
                    break;
                // Only a boxed float is a pause: an int or a double is skipped like any other item.
                case float seconds:
                    sequence.AppendInterval(seconds);
                    break;
            }
        }
        return sequence;
    }

    /// <summary>Adds <paramref name="tweens"/> as one group that starts when everything before it has finished.</summary>
    public static TweenSequence Spawns(TweenSequence sequence, Tween[] tweens)
    {
        if (tweens.Length == 0) return sequence;
        sequence.Append(tweens[0]);
        for (var i = 1; i < tweens.Length; i++) sequence.Join(tweens[i]);
        return sequence;
    }
}
