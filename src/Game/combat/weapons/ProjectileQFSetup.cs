using Brennix.Audio;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A projectile's looks and splash: its skeleton's idle animation and flight sound on every launch, and on a hit
/// the hit animation, the hit sound and, with a <see cref="DamageExplosion"/>, a short splash that hits every other
/// object of the victim's layer it overlaps at <see cref="rateExDamage"/> × the projectile's damage.
/// </summary>
public class ProjectileQFSetup : Component
{
    public string idleAnimation = "idle";
    public string hitAnimation = "hit";

    /// <summary>An optional splash on a child; off until a hit arms it.</summary>
    public DamageOnTouchQF? DamageExplosion;
    public float rateExDamage = 1f;
    public float activeExTime = 0.2f;

    public AudioClip? IdleAudio;
    public float delayIdleAudio;
    public bool loopIdleAudio;
    [NonSerialized] public SoundHandle _idleAudioSfx;

    public AudioClip? HitAudio;
    public float delayHitAudio;

    private SpriteRenderer? _renderer;
    private WorldSkeleton? _animation;
    private DamageOnBaseQF? _damageTarget;
    private Projectile? _projectile;
    private Health? _health;
    private bool _looked;
    private Action<Health>? _onHit;

    public SpriteRenderer? Renderer => Look()._renderer.Live();

    public WorldSkeleton? Animation => Look()._animation.Live();

    /// <summary>The projectile's own damage area (not the splash).</summary>
    public DamageOnBaseQF? DamageTarget => Look()._damageTarget.Live();

    public Projectile? Projectile => Look()._projectile.Live();

    public Health? Health => Look()._health.Live();

    // The parts are looked up once, on first use, and remembered (a part the projectile lacks is not searched again).
    private ProjectileQFSetup Look()
    {
        if (_looked) return this;
        _looked = true;
        _renderer = Find<SpriteRenderer>();
        _animation = Find<WorldSkeleton>();
        _projectile = Find<Projectile>();
        _damageTarget = _projectile?.DamageArea as DamageOnBaseQF ?? GetComponent<DamageOnBaseQF>();
        _health = Find<Health>();
        return this;
    }

    private T? Find<T>() where T : class => GetComponent<T>() ?? GetComponentInChildren<T>(includeInactive: true);

    protected override void OnStarted()
    {
        var area = DamageTarget;
        if (!area.Exists()) return;
        _onHit ??= OnHitDamageable;
        area.HitDamageableEvent -= _onHit;
        area.HitDamageableEvent += _onHit;
    }

    protected override void OnEnabled()
    {
        var skeleton = Animation;
        if (skeleton.Exists() && skeleton.IsValid && !string.IsNullOrEmpty(idleAnimation)) skeleton.AnimationState?.Play(0, idleAnimation, true);
        var splash = DamageExplosion.Live();
        if (splash.Exists())
        {
            splash.SceneObject.SetActive(false);
            splash.DisableDamage();
            splash.ClearIgnoreList();
        }
        PlayStartSound();
    }

    protected override void OnDestroyed()
    {
        var area = _damageTarget.Live();
        if (area.Exists() && _onHit is not null) area.HitDamageableEvent -= _onHit;
    }

    /// <summary>The flight sound (animation events may call it).</summary>
    public void PlayStartSound()
    {
        if (IdleAudio is null) return;
        _idleAudioSfx = SoundManagerQF.PlayAudio(this, IdleAudio, delayIdleAudio, SoundTrack.Sfx, loopIdleAudio);
    }

    /// <summary>The hit: animation once, sounds, and the splash armed around the victim (see the class).</summary>
    public virtual void OnHitDamageable(Health health)
    {
        var skeleton = Animation;
        if (skeleton.Exists() && skeleton.IsValid && !string.IsNullOrEmpty(hitAnimation)) skeleton.AnimationState?.Play(0, hitAnimation, false);
        if (loopIdleAudio && _idleAudioSfx != SoundHandle.None) SoundManagerQF.StopAudio(_idleAudioSfx);
        if (HitAudio is not null) SoundManagerQF.PlayAudio(this, HitAudio, delayHitAudio, SoundTrack.Sfx);

        var splash = DamageExplosion.Live();
        var source = DamageTarget;
        if (!splash.Exists() || !source.Exists() || !health.Exists()) return;
        splash.ClearIgnoreList();
        splash.IgnoreGameObject(health.SceneObject);
        splash.TargetLayerMask = 1 << health.SceneObject.Layer;
        splash.SetDamage(source.MinDamageCaused * rateExDamage, source.MaxDamageCaused * rateExDamage);
        splash.DamageCausedKnockbackType = source.DamageCausedKnockbackType;
        splash.DamageCausedKnockbackForce = source.DamageCausedKnockbackForce;
        splash.DamageCausedKnockbackDirection = source.DamageCausedKnockbackDirection;
        splash.SkillBuffs = source.SkillBuffs;
        splash.Owner = source.Owner;
        splash.SceneObject.SetActive(true);
        splash.ActiveDamage(activeExTime);
    }
}
