using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Brennix.UI;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The game's component on every unit object (hero, troops, captains, pets, enemies, bosses, lobby figures), beside
/// the kit's actor: it turns one stats asset into a fighter and pushes the values into the kit's parts.
///
/// Life, in this order:
///  1. created: <see cref="PreInit"/> unless done (nothing in the base);
///  2. started, unless set up: <see cref="InitFromData"/> when a saved record was given, else <see cref="Initialization"/>;
///  3. <see cref="Initialization"/>: without a stats asset an error and nothing more; else the kit parts are found,
///     then <see cref="InitBody"/>, <see cref="InitStats"/>, <see cref="InitHeal"/>, <see cref="InitMoveSpeed"/>,
///     <see cref="InitBaseBrain"/>, <see cref="InitWeapon"/>; the hit hook; active and set up, the death hook; the
///     buffs already added start; in development a click on the body outline logs <see cref="ToStringLog"/>;
///  4. death: the kind's <see cref="OnDeath"/> (the base ends the buffs and clears the skill queue);
///  5. destroyed: the death hook is removed.
/// Stats are worked out in the order level → tier → multiplier → buffs (<see cref="PlayStats"/>).
/// </summary>
public class CharacterBase : Component
{
    /// <summary>The stats asset, set on the unit template.</summary>
    public CharacterStats? BaseStat;
    public PlayStats PlayStats = new();
    /// <summary>Layers the unit's brain may target.</summary>
    public int EnemiesLayer;
    /// <summary>Hit flash placed where the unit is hit; optional.</summary>
    public WorldSkeleton? DamageEffect;
    /// <summary>The body outline (health-bar sizing, clicks, buff sizing); found under the model when not set.</summary>
    public Collider? BoundCharacter;

    [NonSerialized] protected Actor? _character;
    [NonSerialized] protected Health? _health;
    [NonSerialized] protected Collider? _collider;
    [NonSerialized] protected RigidBody? _rigidbody2;
    [NonSerialized] protected WalkAbility? _movement;
    [NonSerialized] protected CharacterHandleWeaponSquad? _weaponHandle;
    /// <summary>The current weapon; none when it is not a <see cref="WeaponQF"/>.</summary>
    [NonSerialized] protected WeaponQF? _weapon;
    [NonSerialized] protected Animator? _anim;
    [NonSerialized] protected LinkedList<BaseSkillAbility> _useSkillQueue = new();
    [NonSerialized] protected LinkedList<BaseBuffAbility> _buffList = new();
    [NonSerialized] public bool IsActiveCharacter;
    [NonSerialized] public bool _IsInit;
    [NonSerialized] public bool _IsPreInit;
    /// <summary>The saved record of this unit; none for a fresh unit.</summary>
    [NonSerialized] public CharacterData? loadData;

    [NonSerialized] private Action? _onDeath;
    [NonSerialized] private Action? _onHit;

    /// <summary>The string id of the unit's stats asset; empty without one.</summary>
    public string CharID => BaseStat?.StringID ?? string.Empty;

    public int Level => PlayStats.level;

    public Vector2 AttackDamage => PlayStats.attackDamage;

    /// <summary>The kit's actor on the unit's object (cached once found).</summary>
    public Actor? Character => _character.Live() ?? (_character = GetComponent<Actor>());

    /// <summary>The kit's health on the unit's object (cached once found).</summary>
    public Health? Health => _health.Live() ?? (_health = GetComponent<Health>());

    /// <summary>The unit's world position.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The unit's brain, when it has the kit's.</summary>
    public Brain? Brain => Character?.Brain as Brain;

    public CharacterHandleWeaponSquad? WeaponHandle => _weaponHandle;

    public WalkAbility? Movement => _movement;

    public WeaponQF? Weapon => _weapon.Live();

    /// <summary>Buffs on the unit, oldest first.</summary>
    public LinkedList<BaseBuffAbility> BuffList => _buffList;

    /// <summary>Skills waiting for the brain to use them.</summary>
    public LinkedList<BaseSkillAbility> SkillQueue => _useSkillQueue;

    // ---- engine steps -----------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (!_IsPreInit) PreInit();
        // The hit flash waits switched off until the first hit; its skeleton is built with the unit rather than then,
        // in the middle of a fight.
        DamageEffect.Live()?.Initialize(false);
    }

    protected override void OnStarted()
    {
        if (_IsInit) return;
        if (loadData is not null) InitFromData();
        else Initialization();
    }

    protected override void OnDestroyed()
    {
        var health = _health.Live();
        if (!health.Exists()) return;
        if (_onDeath is not null) health.Death -= _onDeath;
        if (_onHit is not null) health.Hit -= _onHit;
    }

    // ---- set-up -----------------------------------------------------------------------------

    public virtual void PreInit() { }

    /// <summary>Stores the saved record; a unit already set up applies it at once.</summary>
    public void SetLoadData(CharacterData? data)
    {
        loadData = data;
        if (_IsInit && data is not null) InitFromData();
    }

    /// <summary>Pre-set-up when not done, then the start step: for units made in the middle of play.</summary>
    public void InitAll()
    {
        if (!_IsPreInit) PreInit();
        OnStarted();
    }

    public void SetLevel(int level) => PlayStats.level = level;

    public void InitStatsLevel(int level)
    {
        PlayStats.level = level;
        InitStats();
    }

    public virtual void Initialization()
    {
        if (BaseStat is null)
        {
            Log.Error("BaseStat Character " + CharID + "is null.", this);
            return;
        }
        FindParts();
        InitBody();
        InitStats();
        InitHeal();
        InitMoveSpeed();
        InitBaseBrain();
        InitWeapon();
        var health = _health;
        if (health.Exists())
        {
            _onHit ??= OnHitDamage;
            health.Hit -= _onHit;
            health.Hit += _onHit;
        }
        IsActiveCharacter = true;
        _IsInit = true;
        if (health.Exists())
        {
            _onDeath ??= OnDeath;
            health.Death -= _onDeath;
            health.Death += _onDeath;
        }
        for (var node = _buffList.First; node is not null; node = node.Next) node.Value.StartAbility();
        if (IsDevelopment() && BoundCharacter.Exists()) BindClick(BoundCharacter, LogOnClick);
    }

    /// <summary>A saved unit: level and tier from the record, the stats, the whole set-up, then its place and health.</summary>
    public virtual void InitFromData()
    {
        var data = loadData;
        if (data is null)
        {
            Initialization();
            return;
        }
        PlayStats.level = data.level;
        PlayStats.tier = data.tier;
        InitStats();
        Initialization();
        TeleportLocation(data.position);
        if (data.currentHP > 0f) Health?.SetHealth(data.currentHP);
    }

    private void FindParts()
    {
        _character = GetComponent<Actor>();
        _health = _character?.Health ?? GetComponent<Health>();
        _movement = _character?.FindAbility<WalkAbility>() ?? SceneObject.GetComponentInChildren<WalkAbility>(includeInactive: true);
        _collider = GetComponent<Collider>();
        _rigidbody2 = GetComponent<RigidBody>();
        _anim = FindAnimator();
    }

    private Animator? FindAnimator()
    {
        var model = _character?.Model;
        return model?.Owner.GetComponentInChildren<Animator>(includeInactive: true) ?? SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <summary>Turns the unit into a lobby figure: set up without the chain, no body, no health, no weapon; a click makes it happy.</summary>
    public virtual void InitLobbyState()
    {
        _IsPreInit = true;
        _IsInit = true;
        _character = GetComponent<Actor>();
        _movement = _character?.FindAbility<WalkAbility>();
        var collider = GetComponent<Collider>();
        if (collider.Exists()) collider.Enabled = false;
        var bar = SceneObject.GetComponentInChildren<HealthBar>(includeInactive: true);
        if (bar.Exists()) bar.Enabled = false;
        var health = GetComponent<Health>();
        if (health.Exists()) health.Enabled = false;
        var handle = SceneObject.GetComponentInChildren<CharacterHandleWeaponSquad>(includeInactive: true);
        if (handle.Exists())
        {
            // The weapon hangs under the model here, so the weapon itself goes rather than its attachment; a disabled
            // handler never equips one later.
            handle.Enabled = false;
            if (handle.CurrentWeapon is { } weapon) Objects.DestroyNow(weapon.SceneObject);
        }
        if (_movement.Exists())
            foreach (var particles in _movement.WalkParticles)
                if (particles.Exists()) particles.SceneObject.SetActive(false);
        foreach (var skill in SceneObject.GetComponentsInChildren<BaseSkillAbility>(includeInactive: true)) skill.SceneObject.SetActive(false);
        FindBound();
        if (BoundCharacter.Exists()) BindClick(BoundCharacter, ActionHappy);
    }

    public virtual void SetActiveCharacter(bool active)
    {
        var character = Character;
        if (active)
        {
            if (character.Exists())
            {
                CharacterSquadExtend.UnHiding(character);
                if (character.Brain is { } brain)
                {
                    brain.BrainActive = true;
                    brain.ResetBrain();
                }
            }
            IsActiveCharacter = true;
        }
        else
        {
            if (character.Exists()) CharacterSquadExtend.Hiding(character);
            IsActiveCharacter = false;
        }
    }

    /// <summary>Moves the unit; a body is made kinematic for the move and dynamic again.</summary>
    public void TeleportLocation(Vector3 position)
    {
        var body = _rigidbody2.Live() ?? GetComponent<RigidBody>();
        if (body.Exists())
        {
            body.IsKinematic = true;
            Transform.Position = position;
            body.Position = new Vector2(position.X, position.Y);
            body.IsKinematic = false;
        }
        else Transform.Position = position;
    }

    public bool IsDead() => Character is { } c && c.Condition.Is(ActorCondition.Dead);

    public bool IsLive() => !IsDead();

    public Sprite? LoadAvatar(Action<string, Sprite?>? callback) => BaseStat?.LoadAvatar(callback);

    public string ToStringLog()
    {
        var text = new StringBuilder(CharID);
        text.Append("\n level: ").Append(PlayStats.level);
        text.Append("\n tier: ").Append(PlayStats.tier);
        text.Append("\n currHP: ").Append(Health?.CurrentHealth ?? 0f);
        text.Append("\n maxHeal: ").Append(PlayStats.heal);
        text.Append("\n AS: ").Append(PlayStats.attackSpeed);
        text.Append("\n Damage: ").Append(PlayStats.attackDamage);
        return text.ToString();
    }

    public void ActionHappy()
    {
        if (Character is { } character) CharacterSquadExtend.Happy(character);
    }

    private static bool IsDevelopment() => AssetRegistry.Current.First<GameConfig>()?.isDev ?? false;

    private void LogOnClick() => Log.Info(ToStringLog(), this);

    private static void BindClick(Collider bound, Action action)
    {
        var listener = bound.SceneObject.GetComponent<ClickListener>() ?? bound.SceneObject.AddComponent<ClickListener>();
        listener.AddListener(action);
    }

    // ---- the set-up steps -------------------------------------------------------------------

    public virtual void OnDeath()
    {
        var ending = new List<BaseBuffAbility>(_buffList);
        foreach (var buff in ending) buff.EndAbility();
        ClearSkillQueue();
        IsActiveCharacter = false;
    }

    /// <summary>Clears the queue; a skill still waiting in it is ended.</summary>
    protected void ClearSkillQueue()
    {
        for (var node = _useSkillQueue.First; node is not null; node = node.Next)
            if (node.Value.Exists() && node.Value.State == ActiveState.WAITTING) node.Value.SetState(ActiveState.END);
        _useSkillQueue.Clear();
    }

    public virtual void InitStats() => PlayStats.InitFromBaseStat(BaseStat, PlayStats.level, PlayStats.tier);

    /// <summary>Sizes the health bar from the body outline (see the class for the rule).</summary>
    public virtual void InitBody()
    {
        FindBound();
        var bound = BoundCharacter;
        var bar = Health?.Bar ?? SceneObject.GetComponentInChildren<HealthBar>(includeInactive: true);
        if (!bound.Exists() || !bar.Exists()) return;
        var size = bound.Bounds.Size;
        float w = size.X, h = size.Y;
        var d = Transform.Position.Y - bound.Transform.Position.Y;
        var offset = bar.AuthoredOffset;
        bar.Offset = new Vector3(offset.X, offset.Y * (1.2f * h - d), offset.Z);
        var aspect = bar.HealthSpriteAspect ?? 0.25f;
        bar.Size = new Vector2(bar.AuthoredSize.X * w, bar.AuthoredSize.Y * w * aspect);
        bar.Recompute();
    }

    private void FindBound()
    {
        if (BoundCharacter.Exists()) return;
        var model = Character?.Model ?? Transform;
        var child = FindChild(model, "BoundCharacter");
        BoundCharacter = child?.Owner.GetComponent<Collider>();
    }

    private static Transform? FindChild(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name) return child;
            var below = FindChild(child, name);
            if (below is not null) return below;
        }
        return null;
    }

    public virtual void InitHeal()
    {
        var health = Health;
        if (!health.Exists()) return;
        health.MaximumHealth = PlayStats.heal;
        health.InitialHealth = PlayStats.heal;
        health.SetHealth(PlayStats.heal);
    }

    public virtual void InitMoveSpeed() => SetMoveSpeed(1f);

    /// <summary>Movement from the stats' speed × <paramref name="factor"/>; the factor is not kept (the next call replaces it).</summary>
    public void SetMoveSpeed(float factor)
    {
        var s = PlayStats.moveSpeed * factor;
        var movement = _movement ?? Character?.FindAbility<WalkAbility>();
        if (movement.Exists())
        {
            movement.MovementSpeed = s * GameConstant.DEFAULT_MOVE_SPEED;
            movement.WalkSpeed = s * GameConstant.DEFAULT_MOVE_SPEED;
            movement.Acceleration = s * GameConstant.DEFAULT_MOVE_ACCELERATION;
            movement.Deceleration = s * GameConstant.DEFAULT_MOVE_DECELERATION;
        }
        Character?.Animator?.SetFloat(CharacterConstant.ANIM_SPEED_MOVE, s);
    }

    // ---- room speed ---------------------------------------------------------------------------

    public const string PlayerEnterRoomEvent = "player_enter_room";
    public const string PlayerFirstEnterRoomEvent = "player_first_enter_room";
    public const string RoomCompletedEvent = "room_completed";
    /// <summary>Movement factor in a room that is already cleared.</summary>
    public const float ClearedRoomSpeed = 1.25f;

    [NonSerialized] private Action<Dictionary<string, object>?>? _onEnterRoom;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onRoomCompleted;

    /// <summary>Entering a room ("data" is the room): faster in a completed room, normal otherwise.</summary>
    public void OnPlayerEnterRoom(Dictionary<string, object>? payload)
    {
        var completed = payload is not null && payload.TryGetValue("data", out var room) && room is Quarnfell.Map.QFRoom { IsCompleted: true };
        SetMoveSpeed(completed ? ClearedRoomSpeed : 1f);
    }

    public void OnRoomCompleted(Dictionary<string, object>? payload) => SetMoveSpeed(ClearedRoomSpeed);

    /// <summary>Listens to the three room keys (the hero and troops do); <see cref="RemoveRoomSpeedListeners"/> undoes it.</summary>
    protected void AddRoomSpeedListeners()
    {
        _onEnterRoom ??= OnPlayerEnterRoom;
        _onRoomCompleted ??= OnRoomCompleted;
        Brennix.Utilities.EventDispatcher.RegisterListener(PlayerEnterRoomEvent, _onEnterRoom);
        Brennix.Utilities.EventDispatcher.RegisterListener(PlayerFirstEnterRoomEvent, _onEnterRoom);
        Brennix.Utilities.EventDispatcher.RegisterListener(RoomCompletedEvent, _onRoomCompleted);
    }

    protected void RemoveRoomSpeedListeners()
    {
        if (_onEnterRoom is null || _onRoomCompleted is null) return;
        Brennix.Utilities.EventDispatcher.RemoveListener(PlayerEnterRoomEvent, _onEnterRoom);
        Brennix.Utilities.EventDispatcher.RemoveListener(PlayerFirstEnterRoomEvent, _onEnterRoom);
        Brennix.Utilities.EventDispatcher.RemoveListener(RoomCompletedEvent, _onRoomCompleted);
        _onEnterRoom = null;
        _onRoomCompleted = null;
    }

    public virtual void InitBaseBrain()
    {
        var find = Brain?.FindDecision(CharacterConstant.DECISION_FIND_ENEMY);
        if (find is AIDecisionOneTargetRadius2D radius) radius.TargetLayer = EnemiesLayer;
    }

    /// <summary>The weapon handler's weapon (set up when it has none), given the unit's styles, speed, damage, knockback and range; then the brain's distances.</summary>
    public virtual void InitWeapon()
    {
        _weaponHandle = SceneObject.GetComponentInChildren<CharacterHandleWeaponSquad>(includeInactive: true);
        if (_weaponHandle.Exists() && !_weaponHandle.CurrentWeapon.Exists()) _weaponHandle.Setup();
        _weapon = _weaponHandle?.CurrentWeapon as WeaponQF;
        if (!_weapon.Exists())
        {
            SetWeaponToBrain();
            return;
        }
        SetAnimationAttack();
        SetAttackSpeed();
        SetAttackDamage();
        SetKnockback(BaseStat?.KnockbackForce ?? 0f);
        _weapon.AttackRange = BaseStat?.AttackRange ?? _weapon.AttackRange;
        _weapon.Initialization();
        SetWeaponToBrain();
    }

    /// <summary>The weapon's attack styles from the animator's attack clips that carry events, in clip order.</summary>
    public void SetAnimationAttack()
    {
        var weapon = _weapon;
        if (!weapon.Exists()) return;
        var clips = (_anim ??= FindAnimator())?.RuntimeAnimatorController?.AnimationClips;
        var styles = new List<AttackStyleData>();
        if (clips is not null)
            for (var i = 0; i < clips.Count; i++)
                if (AttackStyleOf(clips[i]) is { } style) styles.Add(style);
        weapon.SetAttackStyleList(styles);
        weapon.IdleAnimationParameter = CharacterConstant.ANIM_IDLE;
        weapon.StartAnimationParameter = CharacterConstant.ANIM_ATTACK;
        weapon.UseAnimationParameter = CharacterConstant.ANIM_ATTACK;
        weapon.StopAnimationParameter = CharacterConstant.ANIM_IDLE;
    }

    /// <summary>
    /// The style of one clip, or none for an empty clip, one whose name lacks "Attack" or one without events: index 1,
    /// or the digit after the last "_"; the first event as a fraction of the clip, the hit count, the spacing of the
    /// first two hits as a fraction, the clip length.
    /// </summary>
    public static AttackStyleData? AttackStyleOf(AnimationClip? clip)
    {
        if (clip is null || string.IsNullOrEmpty(clip.Name) || !clip.Name.Contains("Attack", StringComparison.Ordinal)) return null;
        var events = clip.Events;
        if (events.Count == 0) return null;
        var index = 1;
        if (clip.Name.Contains('_')) index = clip.Name[^1] - '0';
        var d = clip.AverageDuration > 0f ? clip.AverageDuration : 1f;
        var t0 = events[0].Time;
        var between = events.Count > 1 ? (events[1].Time - t0) / d : 0f;
        return new AttackStyleData(index, t0 / d, events.Count, between, clip.Length);
    }

    /// <summary>The brain's search, drop and attack distances from the unit's size and the weapon's range.</summary>
    public virtual void SetWeaponToBrain()
    {
        var brain = Brain;
        if (!brain.Exists()) return;
        var s = UnitScale();
        var f = BaseStat?.FindTarget ?? 0f;
        if (brain.FindDecision(CharacterConstant.DECISION_FIND_ENEMY) is AIDecisionOneTargetRadius2D find) find.Radius = s + f;
        if (brain.FindDecision(CharacterConstant.DECISION_OUT_TARGET) is DistanceToTargetDecision outTarget) outTarget.Distance = s + (f + 0.5f);
        var weapon = _weapon;
        if (!weapon.Exists()) return;
        var r = weapon.AttackRange;
        if (brain.FindAction(CharacterConstant.ACTION_MOVE_TO_ATTACK) is MoveTowardsTargetAction move) move.MinimumDistance = r * 0.9f;
        if (brain.FindDecision(CharacterConstant.DECISION_IN_ATTACK_RANGE) is DistanceToTargetDecision inRange) inRange.Distance = r * 0.92f;
        if (brain.FindDecision(CharacterConstant.DECISION_MOVE_IN_ATTACK_RANGE) is DistanceToTargetDecision moveIn) moveIn.Distance = r * 0.9f;
    }

    /// <summary>The unit's size for the brain: its own x scale times its model's.</summary>
    public float UnitScale()
    {
        var model = Character?.Model;
        return Transform.LocalScale.X * (model?.LocalScale.X ?? 1f);
    }

    /// <summary>The health's hit: the hit flash at the point of the body nearest whoever hit.</summary>
    public virtual void OnHitDamage()
    {
        var effect = DamageEffect;
        var instigator = Health?.LastInstigator;
        if (!effect.Exists() || !instigator.Exists()) return;
        effect.SceneObject.SetActive(true);
        var from = instigator.Transform.Position;
        var collider = _collider ?? GetComponent<Collider>();
        var point = collider.Exists() ? collider.ClosestPoint(new Vector2(from.X, from.Y)) : new Vector2(Position.X, Position.Y);
        effect.Transform.Position = new Vector3(point.X, point.Y, 0f);
        var state = effect.AnimationState;
        var name = effect.AnimationName;
        if (state is not null && !string.IsNullOrEmpty(name)) state.Play(0, name, false);
    }

    // ---- stat changes -----------------------------------------------------------------------

    public void BuffHPMax(float rate)
    {
        PlayStats.heal *= rate;
        var health = Health;
        if (!health.Exists()) return;
        health.MaximumHealth *= rate;
        health.SetHealth(health.CurrentHealth * rate);
    }

    public void BuffAttackSpeed(float rate)
    {
        PlayStats.BuffAttackSpeed(rate);
        SetAttackSpeed();
    }

    public void UnbuffAttackSpeed(float rate)
    {
        PlayStats.UnbuffAttackSpeed(rate);
        SetAttackSpeed();
    }

    public void BuffDamage(float rate)
    {
        PlayStats.BuffDamage(rate);
        SetAttackDamage();
    }

    public void BuffMoveSpeed(float rate)
    {
        PlayStats.moveSpeed *= rate;
        SetMoveSpeed(1f);
    }

    public void BuffKnockback(float extra) => SetKnockback((BaseStat?.KnockbackForce ?? 0f) + extra);

    /// <summary>Grows or shrinks the unit (tweened with an out-back ease when <paramref name="animated"/>); brain distances follow the scale of this moment.</summary>
    public void BuffSizeScale(float scale, bool animated, float time)
    {
        if (animated) Transform.TweenScale(new Vector3(scale, scale, scale), time).SetEase(Ease.OutBack);
        else Transform.LocalScale = new Vector3(scale, scale, scale);
        SetWeaponToBrain();
    }

    public void SetAttackRange(float range)
    {
        if (_weapon is { } weapon) weapon.AttackRange = range;
    }

    public virtual void SetAttackSpeed()
    {
        PlayStats.CalculateAttackSpeed();
        if (Brain?.FindDecision(CharacterConstant.DECISION_TIME_ATTACK) is TimeInStateDecision time)
        {
            time.MinTime = PlayStats.attackSpeed;
            time.MaxTime = PlayStats.attackSpeed;
        }
        _weapon?.SetTimeSpeedUse(PlayStats.attackSpeed);
    }

    public virtual void SetAttackDamage()
    {
        var damage = PlayStats.CalculateAttackDamage();
        _weapon?.SetDamageCause(damage.X, damage.Y);
    }

    /// <summary>A positive force pushes with (k, k, 0); otherwise no knockback. A melee weapon is told too.</summary>
    public virtual void SetKnockback(float force)
    {
        var weapon = _weapon;
        if (!weapon.Exists()) return;
        if (force > 0f)
        {
            weapon.Knockback = KnockbackStyle.AddForce;
            weapon.SetKnockbackForce(new Vector3(force, force, 0f));
        }
        else weapon.Knockback = KnockbackStyle.NoKnockback;
        if (weapon is MeleeOneWeaponQF melee) melee.SetMeeleeKnockback(force);
    }

    // ---- buffs and skills -------------------------------------------------------------------

    public void AddBuffSkill(BaseBuffAbility buff)
    {
        if (buff.Transform.Parent is null) buff.Transform.SetParent(Transform, false);
        buff.Target = this;
        CheckStackBuff(buff);
        _buffList.AddLast(buff);
        var scaler = buff.GetComponent<ScaleSizeBuffAuto>();
        if (scaler.Exists())
        {
            FindBound();
            scaler.SetTarget(Character?.Model, BoundCharacter);
        }
        if (_IsInit) buff.StartAbility();
    }

    public void RemoveBuffSkill(BaseBuffAbility buff) => _buffList.Remove(buff);

    /// <summary>The stacking rule of the new buff against the buffs already on the unit; matches are collected before any ends.</summary>
    public void CheckStackBuff(BaseBuffAbility newBuff)
    {
        List<BaseBuffAbility>? ending = null;
        switch (newBuff.CheckNoStackType)
        {
            case NoStackType.SOURCE:
                for (var node = _buffList.First; node is not null; node = node.Next)
                    if (ReferenceEquals(node.Value.SkillSource, newBuff.SkillSource)) (ending ??= new()).Add(node.Value);
                break;
            case NoStackType.TYPE:
                if (string.IsNullOrEmpty(newBuff.NameType)) return;
                for (var node = _buffList.First; node is not null; node = node.Next)
                {
                    var buff = node.Value;
                    if (buff.GetType() == newBuff.GetType() && buff.NameType == newBuff.NameType) (ending ??= new()).Add(buff);
                }
                break;
        }
        if (ending is null) return;
        foreach (var buff in ending)
        {
            if (ReferenceEquals(buff, newBuff)) continue;
            buff.EndAbility();
            _buffList.Remove(buff);
        }
    }

    public void AddActiveSkillQueue(BaseSkillAbility skill) => _useSkillQueue.AddLast(skill);

    /// <summary>
    /// Asked before a skill is queued: the brain goes to "StopAttack" only when it is there already, which changes
    /// nothing, so the brain stays where it is; the skill-wait decision is what takes it to its skill state.
    /// </summary>
    public void StopAttack()
    {
        if (Brain is { } brain && brain.CurrentStateName == CharacterConstant.STATE_STOP_ATTACK) brain.TransitionToState(CharacterConstant.STATE_STOP_ATTACK);
    }

    public bool IsSkillWaitActive() => _useSkillQueue.Count > 0;

    /// <summary>Fires the first queued skill and returns its animation time; an empty queue fires nothing and gives 0.</summary>
    public float ActiveSkillQueue()
    {
        var first = _useSkillQueue.First;
        if (first is null) return 0f;
        var skill = first.Value;
        _useSkillQueue.RemoveFirst();
        skill.CharacterActiveSkill();
        return skill.GetAnimationTime();
    }
}
