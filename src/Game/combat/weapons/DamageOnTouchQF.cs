using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A trigger area that hits what of <see cref="TargetLayerMask"/> enters it (cleaves, splashes, traps, spells).
///
/// Repeat loop (every frame while the damage is active and <see cref="DamageOnBase.RepeatDamageOverTime"/> is on):
/// the collider, once on for more than <see cref="DamageOnBase.DurationBetweenRepeats"/>, is switched off; off, it is
/// switched on again the next frame, and the physics reports what stands in it as entering anew, so it is hit
/// again. <see cref="DamageOnBase.AmountOfRepeats"/> N ≥ 1 switches it on N + 1 times after an
/// <see cref="ActiveDamage"/>; N ≤ 0 repeats until the damage is disabled.
/// </summary>
public class DamageOnTouchQF : DamageOnBaseQF
{
    public const TriggerAndCollisionMask DefaultTriggerFilter = TriggerAndCollisionMask.OnTriggerEnter | TriggerAndCollisionMask.OnTriggerEnter2D;

    public int TargetLayerMask;

    private TriggerAndCollisionMask _triggerFilter = DefaultTriggerFilter;

    /// <summary>The contacts reacted to; only the bits of <see cref="TriggerAndCollisionMask.All"/> are kept.</summary>
    public TriggerAndCollisionMask TriggerFilter
    {
        get => _triggerFilter;
        set => _triggerFilter = value & TriggerAndCollisionMask.All;
    }

    [NonSerialized] protected List<SceneObject>? _ignoredGameObjects;
    [NonSerialized] public Collider? _collider2D;

    /// <summary>The engine has no 3D colliders; kept so both switches read alike.</summary>
    [NonSerialized] public Collider? _collider;

    [NonSerialized] public float timeActiveCollider = -1f;
    [NonSerialized] public int countActiveCollider = -1;

    public bool IsColliderOn => timeActiveCollider >= 0f;

    protected override void OnCreated()
    {
        base.OnCreated();
        Initialization();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ResetPositions();
        ActiveDamage(0f);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ClearIgnoreList();
    }

    public virtual void Initialization()
    {
        InitializeIgnoreList();
        GrabComponents();
        InitializeColliders();
        InitializeFeedbacks();
    }

    public override void ActiveDamage(float activeTime)
    {
        base.ActiveDamage(activeTime);
        countActiveCollider = 0;
        ActiveCollider(true);
    }

    public override void DisableDamage()
    {
        base.DisableDamage();
        ActiveCollider(false);
    }

    /// <summary>Switches the collider; on counts as one more activation.</summary>
    public virtual void ActiveCollider(bool on)
    {
        if (on)
        {
            timeActiveCollider = GameTime.DeltaTime;
            countActiveCollider++;
        }
        else timeActiveCollider = -1f;
        if (_collider.Exists()) _collider.Enabled = on;
        if (_collider2D.Exists()) _collider2D.Enabled = on;
    }

    protected virtual void GrabComponents()
    {
        _health = GetComponent<Health>();
        _controller = GetComponent<Motor>();
        _collider2D ??= GetComponent<Collider>();
    }

    protected virtual void InitializeColliders()
    {
        _twoD = _collider2D.Exists();
        if (_collider2D.Exists()) _collider2D.IsTrigger = true;
    }

    protected virtual void InitializeIgnoreList() => _ignoredGameObjects ??= new();

    protected override void OnFrame()
    {
        ComputeVelocity();
        LoopRepeatDamage();
    }

    protected virtual void LoopRepeatDamage()
    {
        if (!_isActivedDamage || !RepeatDamageOverTime) return;
        if (timeActiveCollider < 0f)
        {
            if (!(AmountOfRepeats >= 1 && countActiveCollider > AmountOfRepeats)) ActiveCollider(true);
            return;
        }
        timeActiveCollider += GameTime.DeltaTime;
        if (timeActiveCollider > DurationBetweenRepeats) ActiveCollider(false);
    }

    protected virtual void ComputeVelocity() => TrackVelocity();

    protected override void OnTriggerEnter(Collider other)
    {
        if ((_triggerFilter & TriggerAndCollisionMask.OnTriggerEnter2D) != 0) Colliding(other.SceneObject);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if ((_triggerFilter & TriggerAndCollisionMask.OnTriggerStay2D) != 0) Colliding(other.SceneObject);
    }

    protected override bool EvaluateAvailability(SceneObject collider) =>
        IsActiveAndEnabled
        && !IsIgnored(collider)
        && Layers.MaskContains(TargetLayerMask, collider.Layer)
        && GameTime.Time != 0;

    public bool IsIgnored(SceneObject obj)
    {
        var list = _ignoredGameObjects;
        if (list is null) return false;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], obj)) return true;
        return false;
    }

    public override void IgnoreGameObject(SceneObject obj)
    {
        InitializeIgnoreList();
        if (!IsIgnored(obj)) _ignoredGameObjects!.Add(obj);
    }

    public override void StopIgnoringObject(SceneObject obj) => _ignoredGameObjects?.Remove(obj);

    public override void ClearIgnoreList() => _ignoredGameObjects?.Clear();
}
