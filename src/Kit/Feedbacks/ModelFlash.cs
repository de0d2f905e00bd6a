using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// The flash state of a model that the drawing reads: while flashing, <see cref="Tint"/> blinks between the
/// flash colour and white every <see cref="BlinkPeriod"/> seconds of game time, starting lit. Health uses it
/// for the flicker after a hit; <see cref="ModelFlashFeedback"/> for a flash.
/// </summary>
public class ModelFlash : Component
{
    public float BlinkPeriod = 0.1f;

    private Color _color = Color.White;
    private double _start;
    private double _until;

    public bool IsFlashing => GameTime.Time < _until;

    /// <summary>True in the lit half of each blink while flashing.</summary>
    public bool IsLit => IsFlashing && (BlinkPeriod <= 0f || (int)((GameTime.Time - _start) / BlinkPeriod) % 2 == 0);

    public Color Tint => IsLit ? _color : Color.White;

    /// <summary>Flashes for <paramref name="duration"/> seconds; a flash still running is extended, never shortened.</summary>
    public void Flash(Color color, float duration)
    {
        if (duration <= 0f) return;
        var now = GameTime.Time;
        if (!IsFlashing) _start = now;
        _color = color;
        _until = Math.Max(_until, now + duration);
    }

    public void StopFlash() => _until = 0;

    /// <summary>The flash of an owner: on its actor's model, on it or below it; one is added to the model (or the owner) when there is none.</summary>
    public static ModelFlash FindOrAdd(SceneObject owner)
    {
        var host = owner.GetComponent<Actor>()?.Model?.Owner ?? owner;
        return host.GetComponentInChildren<ModelFlash>(includeInactive: true)
               ?? owner.GetComponentInChildren<ModelFlash>(includeInactive: true)
               ?? host.AddComponent<ModelFlash>();
    }
}
