using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

/// <summary>
/// Scales a UI button up while it is pressed (1 to 1.1 in 0.2 s) and back when released or dragged out (1.1 to 1 in
/// 0.5 s), on real time, with a spring that <see cref="Active"/> can pull. Each frame: one spring step on game time,
/// the spring's scale, then the press tweener and the release tweener, whose values replace the spring's.
/// </summary>
public class SpringButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler
{
    private const float PressedScale = 1.1f;
    private const float PressTime = 0.2f;
    private const float ReleaseTime = 0.5f;

    public float pullForce = 0.1f;
    public float stiffness = 100f;
    public float dampening = 10f;
    public Vector2 originScale = Vector2.One;

    private Spring spring = new(1f, 100f, 10f);
    private bool isInteracting;
    private SimpleTweener? down_tweener;
    private SimpleTweener? up_tweener;

    public bool IsInteracting => isInteracting;

    protected override void OnCreated() => spring = new Spring(1f, 100f, 10f);

    protected override void OnFrame()
    {
        spring.Update(GameTime.DeltaTime);
        UpdateScale(spring.GetValue());
        down_tweener?.Update(GameTime.UnscaledDeltaTime);
        up_tweener?.Update(GameTime.UnscaledDeltaTime);
    }

    protected override void OnDisabled()
    {
        down_tweener = null;
        up_tweener = null;
        spring.ResetValue();
        Transform.LocalScale = Vector3.One;
    }

    public void Active() => spring.Pull(pullForce, stiffness, dampening);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsBlocked()) return;
        up_tweener = null;
        down_tweener = Press();
        isInteracting = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (IsBlocked()) return;
        down_tweener = null;
        up_tweener ??= Release();
        isInteracting = false;
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        if (!isInteracting) return;
        down_tweener = null;
        up_tweener = Release();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        if (!isInteracting) return;
        up_tweener = null;
        down_tweener = Press();
    }

    private bool IsBlocked() => GetComponent<Button>() is { } button && !button.Interactable;

    private SimpleTweener Press() => new(1f, PressedScale, PressTime, UpdateScale, EaseType.OutBack);

    private SimpleTweener Release() => new(PressedScale, 1f, ReleaseTime, UpdateScale, EaseType.OutBack);

    private void UpdateScale(float value)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(originScale.X * value, originScale.Y * value, s.Z);
    }
}
