using System.Collections;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Map;

/// <summary>
/// Polls a circle around its object every <see cref="DetectInterval"/> seconds of game time (the first poll when it
/// is created) and raises one enter, a stay at each later poll that still finds something, and one exit.
/// <see cref="DetectOffset"/> is authored but the circle is centred on the object.
/// </summary>
public class InRangeDetector : Component
{
    public float DetectRange = 1f;
    public Vector2 DetectOffset;
    public int DetectLayer = PhysicsWorld.AllLayers;
    public float DetectInterval = 0.5f;
    public BoundEvent OnRangeEnter = new();
    public BoundEvent OnRangeStay = new();
    public BoundEvent OnRangeExit = new();
    [NonSerialized] public bool IsTriggeringEnter;

    private readonly Collider?[] _one = new Collider?[1];
    private WaitSeconds? _wait;

    protected override void OnCreated() => StartRoutine(DetectInRangeRoutine());

    protected Vector2 Centre => new(Transform.Position.X, Transform.Position.Y);

    protected WaitSeconds Interval => _wait is { } wait && wait.Seconds == DetectInterval ? wait : _wait = new WaitSeconds(DetectInterval);

    public virtual IEnumerator DetectInRangeRoutine()
    {
        while (true)
        {
            var found = PhysicsWorld.Current.OverlapCircle(Centre, DetectRange, _one, DetectLayer) > 0;
            _one[0] = null;
            Report(found);
            yield return Interval;
        }
    }

    /// <summary>Raises the event one poll's finding calls for.</summary>
    protected void Report(bool found)
    {
        if (found)
        {
            if (IsTriggeringEnter) OnRangeStay.Invoke();
            else
            {
                IsTriggeringEnter = true;
                OnRangeEnter.Invoke();
            }
        }
        else if (IsTriggeringEnter)
        {
            IsTriggeringEnter = false;
            OnRangeExit.Invoke();
        }
    }
}

/// <summary>A range detector that counts only the hero: it looks at every collider in the circle.</summary>
public class HeroInRangeDetector : InRangeDetector
{
    private readonly List<Collider> _all = new();

    public override IEnumerator DetectInRangeRoutine()
    {
        while (true)
        {
            PhysicsWorld.Current.OverlapCircle(Centre, DetectRange, _all, DetectLayer);
            var found = IsCollectionContainHero(_all);
            _all.Clear();
            Report(found);
            yield return Interval;
        }
    }

    public static bool IsCollectionContainHero(List<Collider> colliders)
    {
        foreach (var collider in colliders)
            if (collider.Exists() && collider.GetComponentInParent<HeroCharacter>() is { } hero && hero.Exists()) return true;
        return false;
    }
}

/// <summary>
/// Raises <see cref="OnClick"/> when a tap's ray meets its object's collider on the "Input" layer. The ray is cast
/// once a physics step and its hits are shared by every tap detector.
/// </summary>
public class OnClickDetector : Component
{
    public const float RayLength = 100f;
    public BoundEvent OnClick = new();
    [NonSerialized] public Collider? HitCollider;

    private static readonly List<PhysicsHit> Hits = new();
    private static long _castStep = -1;
    private static Runtime? _castRuntime;
    private static int _inputMask;

    protected override void OnCreated()
    {
        HitCollider = GetComponent<Collider>();
        if (_inputMask == 0) _inputMask = Layers.GetMask("Input");
    }

    protected override void OnPhysicsStep()
    {
        if (!Input.PointerDown || !HitCollider.Exists()) return;
        CastOnce();
        foreach (var h in Hits)
            if (ReferenceEquals(h.Collider, HitCollider))
            {
                OnClick.Invoke();
                return;
            }
    }

    // The hits of this physics step's tap ray; cast by the first detector that asks.
    private static void CastOnce()
    {
        var runtime = Runtime.Current;
        var physics = PhysicsWorld.Current;
        if (ReferenceEquals(_castRuntime, runtime) && _castStep == physics.StepCount) return;
        _castRuntime = runtime;
        _castStep = physics.StepCount;
        Hits.Clear();
        if (FollowCamera.Main is not { } camera || !camera.Exists()) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        physics.RaycastAll(ray.Point, new Vector2(ray.Direction.X, ray.Direction.Y), Hits, RayLength, _inputMask, true);
    }
}
