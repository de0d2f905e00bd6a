using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D.Tools;

/// <summary>Measures how fast its object moves: a ring of position samples taken every <see cref="_measuringSpeed"/> s on a ticked queue,
/// the speed recomputed at most every <see cref="_cachedSpeedRefreshRate"/> s.</summary>
public class Speedometer2D : Component
{
    public string _queueName = "Steering";
    public float _cachedSpeedRefreshRate = 1f;
    public float _measuringSpeed = 0.25f;
    public int _numberSamples = 10;

    private Vector2[] _samples = Array.Empty<Vector2>();
    private float[] _times = Array.Empty<float>();
    private int _next;
    private int _count;
    private float _cachedSpeed;
    private float _lastSpeedRefresh = float.NegativeInfinity;
    private TickedItem? _item;
    // Made once: enabling the meter again registers the same item.
    private TickedItem? _ownItem;

    /// <summary>Units per second over the ring's span.</summary>
    public float Speed
    {
        get
        {
            var now = GameTime.Time;
            if (now - _lastSpeedRefresh >= _cachedSpeedRefreshRate || _lastSpeedRefresh > now)
            {
                _cachedSpeed = Measure();
                _lastSpeedRefresh = now;
            }
            return _cachedSpeed;
        }
    }

    protected override void OnCreated()
    {
        var n = Math.Max(1, _numberSamples);
        _samples = new Vector2[n];
        _times = new float[n];
    }

    protected override void OnEnabled()
    {
        _ownItem ??= new TickedItem(_measuringSpeed, TakeSample);
        _ownItem.TickLength = Math.Max(0f, _measuringSpeed);
        _item = _ownItem;
        TickedQueue.Get(_queueName).Add(_item);
    }

    protected override void OnDisabled()
    {
        if (_item is not null) _item.Queue?.Remove(_item);
        _item = null;
    }

    /// <summary>Records the object's position now.</summary>
    public void TakeSample()
    {
        if (!this.Exists() || !SceneObject.Exists()) { OnDisabled(); return; }
        var p = Transform.Position;
        _samples[_next] = new Vector2(p.X, p.Y);
        _times[_next] = GameTime.Time;
        _next = (_next + 1) % _samples.Length;
        if (_count < _samples.Length) _count++;
    }

    private float Measure()
    {
        if (_count < 2) return 0f;
        var newest = (_next - 1 + _samples.Length) % _samples.Length;
        var oldest = _count < _samples.Length ? 0 : _next;
        var distance = 0f;
        for (int i = oldest, k = 1; k < _count; k++)
        {
            var j = (i + 1) % _samples.Length;
            distance += Vector2.Distance(_samples[i], _samples[j]);
            i = j;
        }
        var span = _times[newest] - _times[oldest];
        return span <= 0f ? 0f : distance / span;
    }
}
