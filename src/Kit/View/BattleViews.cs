using System.Numerics;
using Quarnfell.Engine;
using EngineParticleEffect = Quarnfell.Engine.ParticleEffect;

namespace Quarnfell.Kit;

public enum UnitSide
{
    /// <summary>The hero and its squad: cool colours.</summary>
    Player,
    /// <summary>Warm colours.</summary>
    Enemy,
}

/// <summary>What a unit's drawing shows this frame.</summary>
public enum UnitLook
{
    Idle,
    Walk,
    Attack,
    Hit,
    Death,
    Happy,
    /// <summary>A whole turn on the spot while the unit's animator plays its spin clip.</summary>
    Spin,
}

/// <summary>What a unit holds in its drawing: a blade, a bow or a broad cleaver.</summary>
public enum WeaponLook
{
    Blade,
    Bow,
    Cleaver,
    None,
}

/// <summary>The current runtime's drawn things, for the battle view. Each view registers itself while enabled.</summary>
public sealed class BattleScene
{
    public readonly List<UnitView> Units = new();
    public readonly List<ArrowView> Arrows = new();
    public readonly List<CoinView> Coins = new();
    public readonly List<TeleporterZone> Doors = new();

    public static BattleScene Current => Runtime.Current.Services.GetOrAdd(static () => new BattleScene());
}

/// <summary>
/// How a unit is drawn by the battle view: a shape rig coloured by side, read from the unit's actor, health,
/// facing and health bar. The look is, first that applies: death (fading out over <see cref="DeathFadeTime"/>),
/// hit (a white flash for <see cref="HitFlashTime"/> after each hit), attack (for <see cref="AttackTime"/> after
/// <see cref="PlayAttack"/>, which the weapon calls on its use), happy, walk (the motor moves it), idle.
/// </summary>
public class UnitView : Component
{
    public UnitSide Side = UnitSide.Enemy;

    /// <summary>The player's own hero: outlined in gold.</summary>
    public bool IsHero;

    public bool IsBoss;

    /// <summary>The drawn height in world units (a boss is drawn <see cref="BossScale"/> times larger).</summary>
    public float Height = 0.9f;

    public float BossScale = 1.6f;

    /// <summary>Replaces the side's body colour when its alpha is above 0.</summary>
    public Color BodyColour;

    /// <summary>Replaces the skin colour of the head when its alpha is above 0.</summary>
    public Color HeadColour;

    public WeaponLook Weapon = WeaponLook.Blade;

    public float HitFlashTime = 0.12f;
    public float AttackTime = 0.3f;
    public float DeathFadeTime = 0.6f;

    /// <summary>While the animator on the actor's model plays a clip of this name the unit is drawn turning round once.</summary>
    public string SpinClip = "Skill";

    /// <summary>How opaque a hiding unit is drawn.</summary>
    public float HiddenOpacity = 0.4f;

    /// <summary>Colour swaps applied to the drawn body, head and legs (a look's recolouring); none by default.</summary>
    [NonSerialized] public ColorReplacement? Hue;

    private Action? _onHit;
    private Action? _onDeath;
    private Action? _onRevived;
    private Action<Weapon>? _onWeaponUsed;
    private float _hitAt = float.NegativeInfinity;
    private float _attackAt = float.NegativeInfinity;
    private float _deathAt = float.NegativeInfinity;
    private bool _dead;

    public bool IsHappy { get; set; }

    public Actor? Actor { get; private set; }

    /// <summary>The animator of the actor's model (or of this object), read for the spin.</summary>
    public Animator? Animator { get; private set; }

    public Health? Health { get; private set; }

    public HealthBar? Bar { get; private set; }

    public FacingAbility? Facing { get; private set; }

    public Motor? Motor { get; private set; }

    /// <summary>The unit's weapon handler: each use of its weapon plays the attack pose.</summary>
    public WeaponHandler? Handler { get; private set; }

    /// <summary>+1 facing right, −1 facing left (right without a facing ability).</summary>
    public float FacingSign => Facing is { IsDestroyed: false } f ? f.FacingSign : 1f;

    public float DrawnHeight => IsBoss ? Height * BossScale : Height;

    public float DeathTime => _deathAt;

    protected override void OnCreated()
    {
        Actor = GetComponent<Actor>();
        Animator = Actor?.Model?.Owner.GetComponent<Animator>() ?? GetComponent<Animator>();
        Health = GetComponent<Health>();
        Facing = GetComponent<FacingAbility>() ?? SceneObject.GetComponentInChildren<FacingAbility>(includeInactive: true);
        Motor = GetComponent<Motor>();
        Bar = Health?.Bar ?? SceneObject.GetComponentInChildren<HealthBar>(includeInactive: true);
        Handler = GetComponent<WeaponHandler>() ?? SceneObject.GetComponentInChildren<WeaponHandler>(includeInactive: true);
    }

    protected override void OnEnabled()
    {
        BattleScene.Current.Units.Add(this);
        if (Handler.Exists())
        {
            _onWeaponUsed ??= _ => PlayAttack();
            Handler.WeaponUsed += _onWeaponUsed;
        }
        if (!Health.Exists()) return;
        _onHit ??= () => _hitAt = GameTime.Time;
        _onDeath ??= () => { _dead = true; _deathAt = GameTime.Time; };
        _onRevived ??= () => { _dead = false; _deathAt = float.NegativeInfinity; };
        Health.Hit += _onHit;
        Health.Death += _onDeath;
        Health.Revived += _onRevived;
    }

    protected override void OnDisabled()
    {
        BattleScene.Current.Units.Remove(this);
        if (Handler.Exists()) Handler.WeaponUsed -= _onWeaponUsed;
        if (!Health.Exists()) return;
        Health.Hit -= _onHit;
        Health.Death -= _onDeath;
        Health.Revived -= _onRevived;
    }

    /// <summary>Follows <paramref name="handler"/>'s weapon uses from now (a handler added after this view calls it).</summary>
    public void UseHandler(WeaponHandler handler)
    {
        if (Handler == handler) return;
        if (Handler.Exists() && IsActiveAndEnabled) Handler.WeaponUsed -= _onWeaponUsed;
        Handler = handler;
        if (!IsActiveAndEnabled) return;
        _onWeaponUsed ??= _ => PlayAttack();
        handler.WeaponUsed += _onWeaponUsed;
    }

    /// <summary>Shows the attack pose from now (the weapon's use calls it).</summary>
    public void PlayAttack() => _attackAt = GameTime.Time;

    public bool IsDead => _dead || (Health is { IsDead: true });

    /// <summary>The look at game time <paramref name="now"/>.</summary>
    public UnitLook LookAt(float now)
    {
        if (IsDead) return UnitLook.Death;
        if (SpinProgress() >= 0f) return UnitLook.Spin;
        if (now - _hitAt < HitFlashTime) return UnitLook.Hit;
        if (now - _attackAt < AttackTime) return UnitLook.Attack;
        if (IsHappy) return UnitLook.Happy;
        if (Motor is { } m && m.Velocity.LengthSquared() > 1e-4f) return UnitLook.Walk;
        if (Actor is { } a && a.Motion.Is(ActorMotion.Walking)) return UnitLook.Walk;
        return UnitLook.Idle;
    }

    /// <summary>0 to 1 through the spin clip while it plays; −1 otherwise.</summary>
    public float SpinProgress()
    {
        if (!Animator.Exists() || Animator.LayerCount == 0) return -1f;
        var state = Animator.GetCurrentAnimatorStateInfo(0);
        if (state.Clip is not { } clip || clip.Name != SpinClip) return -1f;
        return Math.Clamp(state.NormalizedTime, 0f, 1f);
    }

    /// <summary>0 to 1 through the attack pose.</summary>
    public float AttackProgress(float now) => Math.Clamp((now - _attackAt) / MathF.Max(AttackTime, 1e-3f), 0f, 1f);

    /// <summary>1 while alive (<see cref="HiddenOpacity"/> while hiding), falling to 0 over the death fade.</summary>
    public float Opacity(float now)
    {
        if (!IsDead) return Actor is { } actor && actor.Condition.Is(ActorCondition.Hiding) ? HiddenOpacity : 1f;
        if (float.IsNegativeInfinity(_deathAt)) _deathAt = now;
        return DeathFadeTime <= 0f ? 0f : Math.Clamp(1f - (now - _deathAt) / DeathFadeTime, 0f, 1f);
    }
}

/// <summary>
/// An arrow in flight as the battle view draws it: along its direction of flight, faded by <see cref="Alpha"/>. It
/// follows its <see cref="Projectile"/> (on its object or above it, or set) from launch to release: drawn only while
/// that projectile flies, at its place, along its direction, faded with the projectile's sprite when it has one.
/// </summary>
public class ArrowView : Component
{
    public float Length = 0.6f;

    /// <summary>The arrow's own fade: 1 opaque, 0 gone.</summary>
    public float Alpha = 1f;

    /// <summary>The direction of flight when there is neither a projectile nor a moving body to read it from.</summary>
    public Vector2 Direction = Vector2.UnitX;

    public Color Colour = new(0.92f, 0.86f, 0.7f);

    /// <summary>The projectile followed; found on this object or above it when not set.</summary>
    public Projectile? Projectile;

    public RigidBody? Body { get; private set; }

    /// <summary>The projectile's sprite, whose fade the arrow takes.</summary>
    public SpriteRenderer? Renderer { get; private set; }

    /// <summary>True while drawn: no projectile, or its projectile is out (launched and not yet released).</summary>
    public bool IsFlying => Projectile is not { } p || (!p.IsDestroyed && p.IsActiveAndEnabled);

    /// <summary>The fade drawn: <see cref="Alpha"/> times the projectile sprite's alpha.</summary>
    public float DrawnAlpha => Renderer is { IsDestroyed: false } r ? Alpha * r.DrawColor.A : Alpha;

    /// <summary>Where the arrow is drawn: its projectile's position, else its own.</summary>
    public Vector3 DrawnPosition => Projectile is { IsDestroyed: false } p ? p.Transform.Position : Transform.Position;

    /// <summary>The unit direction of flight: the projectile's, else the body's velocity when it moves, else <see cref="Direction"/>.</summary>
    public Vector2 Heading
    {
        get
        {
            var v = Vector2.Zero;
            if (Projectile is { IsDestroyed: false } p) v = new Vector2(p.Direction.X, p.Direction.Y);
            if (v.LengthSquared() < 1e-6f && Body is { IsDestroyed: false } b) v = b.Velocity;
            if (v.LengthSquared() < 1e-6f) v = Direction;
            var len = v.Length();
            return len > 1e-6f ? v / len : Vector2.UnitX;
        }
    }

    protected override void OnCreated()
    {
        Projectile ??= GetComponentInParent<Projectile>(includeInactive: true);
        var host = Projectile is { } p ? p.SceneObject : SceneObject;
        Body = host.GetComponent<RigidBody>();
        Renderer = host.GetComponent<SpriteRenderer>() ?? host.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    protected override void OnEnabled() => BattleScene.Current.Arrows.Add(this);

    protected override void OnDisabled() => BattleScene.Current.Arrows.Remove(this);
}

/// <summary>A gold coin as the battle view draws it: a disc with a rim and a glint that sweeps across it.</summary>
public class CoinView : Component
{
    public float Radius = 0.18f;

    /// <summary>Seconds between two glints.</summary>
    public float GlintPeriod = 1.4f;

    protected override void OnEnabled() => BattleScene.Current.Coins.Add(this);

    protected override void OnDisabled() => BattleScene.Current.Coins.Remove(this);
}

/// <summary>Plays the door's particle stand-in while its zone is open and stops it while it is closed.</summary>
public class DoorGlow : Component
{
    public TeleporterZone? Zone;

    /// <summary>The engine's drawn particle stand-in on the same object, found at creation when not set.</summary>
    public EngineParticleEffect? Effect;

    protected override void OnCreated()
    {
        Zone ??= GetComponentInParent<TeleporterZone>(includeInactive: true);
        Effect ??= GetComponent<EngineParticleEffect>();
        if (Effect.Exists()) Effect.SortingLayer = BattleLayers.Glow;
    }

    protected override void OnFrame()
    {
        if (!Zone.Exists() || !Effect.Exists()) return;
        var open = Zone.IsOpen;
        if (open && !Effect.IsPlaying) Effect.Play();
        else if (!open && Effect.IsPlaying) Effect.Stop();
    }
}
