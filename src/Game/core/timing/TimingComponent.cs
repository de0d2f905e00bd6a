using Quarnfell.Engine;

namespace Quillon.TimerSystem;

/// <summary>Fires designer-set events after designer-set delays, counted on game time from each enabling.</summary>
public class TimingComponent : Component
{
    public Timer? timer;
    public bool activeOnEnable;
    public TimingElement[] timingElement = Array.Empty<TimingElement>();

    protected override void OnEnabled()
    {
        timer = new Timer();
        if (activeOnEnable) Active();
    }

    /// <summary>Schedules every element again, on top of whatever is pending. Does nothing before the first enabling.</summary>
    public void Active()
    {
        if (timer is null) return;
        foreach (var element in timingElement) element?.GetTimerElement(timer);
    }

    protected override void OnFrame() => timer?.Update(GameTime.DeltaTime);
}

/// <summary>One delayed event of a <see cref="TimingComponent"/>.</summary>
[Serializable]
public sealed class TimingElement
{
    public float delay;
    public Action? function;

    public void GetTimerElement(Timer timer) => timer.After(delay, () => function?.Invoke(), false, string.Empty);
}
