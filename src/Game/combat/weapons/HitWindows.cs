namespace Quarnfell.GamePlay;

/// <summary>What a step of <see cref="HitWindows"/> asks of its weapon.</summary>
public enum HitWindowStep
{
    None = 0,
    Open = 1,
    Close = 2,
    Done = 3,
}

/// <summary>
/// The timed windows of a close-range use, counted from the use itself so they keep their times whatever the frame
/// rate: the first opens after the initial delay; each later one after the gap between hits (less the initial delay
/// and the open time, when that is above 0) and then the initial delay; each stays open for the active duration.
/// With hits 3, between 0.3, initial 0 and active 0.1 the windows are 0–0.1, 0.3–0.4 and 0.6–0.7.
/// </summary>
/// <summary>What a weapon with timed hit windows opens and closes.</summary>
public interface IHitWindowOwner
{
    void EnableDamageArea();

    void DisableDamageArea();
}

public sealed class HitWindows
{
    private double _due;
    private int _earliestFrame;
    private int _hitsLeft;
    private bool _open;
    private float _initialDelay;
    private float _activeDuration;
    private float _between;

    public bool IsRunning { get; private set; }

    public bool IsOpen => _open;

    /// <summary>Starts the windows of one use at <paramref name="at"/>; the first opens no earlier than <paramref name="earliestFrame"/>.</summary>
    public void Start(double at, int hits, float initialDelay, float activeDuration, float between, int earliestFrame)
    {
        _initialDelay = initialDelay;
        _activeDuration = activeDuration;
        _between = between;
        _hitsLeft = Math.Max(1, hits);
        _open = false;
        _due = at + Math.Max(0f, initialDelay);
        _earliestFrame = earliestFrame;
        IsRunning = true;
    }

    public void Stop()
    {
        IsRunning = false;
        _open = false;
    }

    /// <summary>The next step that is due at <paramref name="now"/>; call until it answers None.</summary>
    public HitWindowStep Next(double now, int frame)
    {
        if (!IsRunning || now < _due - 1e-6 || frame < _earliestFrame) return HitWindowStep.None;
        if (!_open)
        {
            _open = true;
            _due += Math.Max(0f, _activeDuration);
            return HitWindowStep.Open;
        }
        _open = false;
        _hitsLeft--;
        if (_hitsLeft <= 0)
        {
            IsRunning = false;
            return HitWindowStep.Done;
        }
        var gap = _between - _initialDelay - _activeDuration;
        _due += (gap > 0f ? gap : 0f) + (_initialDelay > 0f ? _initialDelay : 0f);
        return HitWindowStep.Close;
    }

    /// <summary>
    /// Opens and closes <paramref name="owner"/>'s damage area for every window step due by <paramref name="now"/>;
    /// true once the last window has closed (the area is then disabled).
    /// </summary>
    public bool Advance(double now, int frame, IHitWindowOwner owner)
    {
        for (var guard = 0; guard < 64; guard++)
        {
            switch (Next(now, frame))
            {
                case HitWindowStep.Open:
                    owner.EnableDamageArea();
                    break;
                case HitWindowStep.Close:
                    owner.DisableDamageArea();
                    break;
                case HitWindowStep.Done:
                    owner.DisableDamageArea();
                    return true;
                default:
                    return false;
            }
        }
        return false;
    }
}
