using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common;

/// <summary>
/// The clickable base of the common widgets: an accepted click (while <see cref="interactable"/>) plays
/// <see cref="interactSound"/> through the sound facade's UI track and then runs <see cref="OnInteract"/>.
/// </summary>
public abstract class UIButtonBase : Component, IPointerClickHandler
{
    public bool interactable = true;
    public AudioClip? interactSound;
    public float volume = 1f;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable) return;
        if (interactSound is not null) SoundManager.PlayMusic(interactSound, volume);
        OnInteract();
    }

    public abstract void OnInteract();

    public virtual void SetInteractable(bool value) => interactable = value;
}
