using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Map;

/// <summary>
/// Makes a tall obstacle see-through while a character stands behind it: on a trigger over the cells behind the
/// obstacle, a character higher up the screen than the obstacle's foot fades it to 0.7 in 0.2 s; it comes back to
/// full when the last such character moves in front or leaves.
///
/// The character is the actor owning the touching collider: body colliders sit on the unit's own object, whose
/// parent is the squad's container, not the unit.
/// </summary>
public class FadeColliderObstacle : Component
{
    public const float FadedAlpha = 0.7f;
    public const float FadeTime = 0.2f;

    /// <summary>The obstacle's sprite; found on the object or its parents at start when not set.</summary>
    public SpriteRenderer? renderer;
    [NonSerialized] public List<Transform> colliderList = new();

    protected override void OnStarted()
    {
        if (!renderer.Exists()) renderer = GetComponentInParent<SpriteRenderer>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var character = CharacterOf(other);
        if (character is null || !renderer.Exists()) return;
        if (character.Position.Y > renderer.Transform.Position.Y) EnterFade(character);
        else ExitFade(character);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (CharacterOf(other) is { } character) ExitFade(character);
    }

    private static Transform? CharacterOf(Collider other) => other.GetComponentInParent<Actor>()?.Transform;

    public void EnterFade(Transform character)
    {
        if (!renderer.Exists()) return;
        if (colliderList.Count == 0)
        {
            Tweens.Kill(renderer);
            renderer.TweenAlpha(FadedAlpha, FadeTime);
        }
        if (!colliderList.Contains(character)) colliderList.Add(character);
    }

    public void ExitFade(Transform character)
    {
        if (!renderer.Exists()) return;
        if (!colliderList.Remove(character) || colliderList.Count > 0) return;
        Tweens.Kill(renderer);
        renderer.TweenAlpha(1f, FadeTime);
    }
}
