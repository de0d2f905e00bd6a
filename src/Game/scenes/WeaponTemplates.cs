using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Scenes;

/// <summary>
/// The authored make-up of one weapon ("data/weapons/&lt;Name&gt;.json", catalogue key "&lt;Name&gt;Weapon"): its kind
/// ("Melee", "Cleave" or "Projectile"), its windows, its sounds, and the kind's own parts.
/// </summary>
public class WeaponTemplateData
{
    public string WeaponType = "Melee";

    /// <summary>Melee and cleave: seconds before each window opens, and how long it stays open.</summary>
    public float InitialDelay;
    public float ActiveDuration = 1f;

    public AudioClip? UseSound;
    public float DelayUseSound;
    public AudioClip? ReloadSound;
    public float DelayReloadSound;

    /// <summary>Cleave: the radius of the trigger circle before the range scales it, and the contacts it reacts to.</summary>
    public float TriggerRadius = 1f;
    public int TriggerFilter = (int)DamageOnTouchQF.DefaultTriggerFilter;

    /// <summary>Projectile: the pooled shot, the pool's size (it never grows: an exhausted pool gives no shot).</summary>
    public Template? Projectile;
    public int PoolSize = 10;
    public float AttackMeleeRange = 3f;
    public Vector3 ProjectileSpawnOffset;
    public Vector3 Spread;
    public bool RandomSpread = true;

    /// <summary>Projectile: spawn points around the weapon, taken "Sequential" (in turn) or "Random".</summary>
    public List<Vector2> SpawnPoints = new();
    public string SpawnMode = nameof(SpawnTransformsModes.Sequential);
}

/// <summary>
/// The authored make-up of one projectile ("data/projectiles/&lt;Name&gt;.json", catalogue key "&lt;Name&gt;Projectile").
/// Speed is in tenths of a world unit a second.
/// </summary>
public class ProjectileTemplateData
{
    public float Speed = 120f;
    public float Acceleration;
    public float LifeTime = 1.2f;
    public float FaceRotation = 10f;
    public float MovementThrowUp;

    /// <summary>How near the shot must come to its target to strike it.</summary>
    public float CollisionDistance = 0.3f;

    /// <summary>The drawn arrow's length.</summary>
    public float Length = 0.6f;

    /// <summary>Catalogue key of the skeleton with the idle and hit animations.</summary>
    public string Skeleton = string.Empty;
    public string IdleAnimation = "idle";
    public string HitAnimation = "hit";
    public AudioClip? IdleSound;
    public AudioClip? HitSound;

    /// <summary>Above 0: a splash of this radius on a hit, at <see cref="RateExDamage"/> × the damage for <see cref="ActiveExTime"/> s.</summary>
    public float SplashRadius;
    public float RateExDamage = 1f;
    public float ActiveExTime = 0.2f;
}

/// <summary>
/// The weapon and projectile templates the catalogue names by builder ("&lt;Name&gt;Template", builder "&lt;Name&gt;"),
/// each built from its data. A weapon: the weapon component of its kind; a melee weapon its single-target area; a
/// cleave its trigger circle and touch area; a projectile weapon its pool (and spawn points) and its aim. A
/// projectile: the homing projectile with a single-target area, the drawn arrow, its skeleton and set-up, and the
/// splash (a trigger circle and touch area, off until a hit).
/// </summary>
public static class WeaponTemplates
{
    public static readonly string[] WeaponNames = { "Sword", "Cleaver", "Bow", "BossCleaver", "BossBow" };

    public static readonly string[] ProjectileNames = { "Arrow", "LobArrow" };

    public static void Register(TemplateLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var name in ProjectileNames) library.Register(name, () => BuildProjectile(name));
        foreach (var name in WeaponNames) library.Register(name, () => BuildWeapon(name));
    }

    public static SceneObject BuildWeapon(string name)
    {
        var data = Load<WeaponTemplateData>(name + "Weapon");
        if (data is null)
        {
            Log.Error($"The weapon template {name} has no template data ({name}Weapon); it is built empty.");
            return new SceneObject(name);
        }
        return BuildWeapon(name, data);
    }

    public static SceneObject BuildWeapon(string name, WeaponTemplateData data)
    {
        var root = new SceneObject(name);
        WeaponQF weapon;
        switch (data.WeaponType)
        {
            case "Cleave":
                var trigger = root.AddComponent<CircleCollider>();
                trigger.Radius = data.TriggerRadius;
                trigger.IsTrigger = true;
                var touch = root.AddComponent<DamageOnTouchQF>();
                touch.TriggerFilter = (TriggerAndCollisionMask)data.TriggerFilter;
                var cleave = root.AddComponent<CleaveWeaponQF>();
                cleave.InitialDelay = data.InitialDelay;
                cleave.ActiveDuration = data.ActiveDuration;
                weapon = cleave;
                break;
            case "Projectile":
                var pool = root.AddComponent<ObjectPool>();
                pool.GameObjectToPool = data.Projectile;
                pool.PoolSize = data.PoolSize;
                pool.PoolCanExpand = false;
                var bow = root.AddComponent<ProjectileWeaponQF>();
                bow._attackMeleeRange = data.AttackMeleeRange;
                bow.ProjectileSpawnOffset = data.ProjectileSpawnOffset;
                bow.Spread = data.Spread;
                bow.RandomSpread = data.RandomSpread;
                bow.SpawnTransformsMode = data.SpawnMode == nameof(SpawnTransformsModes.Random) ? SpawnTransformsModes.Random : SpawnTransformsModes.Sequential;
                for (var i = 0; i < data.SpawnPoints.Count; i++)
                {
                    var point = new SceneObject("SpawnPoint" + i, root.Transform);
                    point.Transform.LocalPosition = new Vector3(data.SpawnPoints[i], 0f);
                    bow.SpawnTransforms.Add(point.Transform);
                }
                root.AddComponent<WeaponAim>();
                weapon = bow;
                if (data.Projectile is null) Log.Error($"The weapon template {name} shoots no projectile; it will not shoot.");
                break;
            default:
                if (data.WeaponType != "Melee") Log.Error($"The weapon template {name} has the unknown kind '{data.WeaponType}'; it is built as a melee weapon.");
                root.AddComponent<DamageOneTargetQF>();
                var melee = root.AddComponent<MeleeOneWeaponQF>();
                melee.InitialDelay = data.InitialDelay;
                melee.ActiveDuration = data.ActiveDuration;
                weapon = melee;
                break;
        }
        weapon._useSound = data.UseSound;
        weapon.delayUseSound = data.DelayUseSound;
        weapon._reloadSound = data.ReloadSound;
        weapon.delayReloadSound = data.DelayReloadSound;
        return root;
    }

    public static SceneObject BuildProjectile(string name)
    {
        var data = Load<ProjectileTemplateData>(name + "Projectile");
        if (data is null)
        {
            Log.Error($"The projectile template {name} has no template data ({name}Projectile); it is built empty.");
            var empty = new SceneObject(name);
            empty.AddComponent<PoolableObject>();
            return empty;
        }
        return BuildProjectile(name, data);
    }

    public static SceneObject BuildProjectile(string name, ProjectileTemplateData data)
    {
        var root = new SceneObject(name);
        var area = root.AddComponent<DamageOneTargetQF>();
        area.CollisionDistance = data.CollisionDistance;
        var projectile = root.AddComponent<ChasingProjectile>();
        projectile.Speed = data.Speed;
        projectile.Acceleration = data.Acceleration;
        projectile.LifeTime = data.LifeTime;
        projectile.FaceRotation = data.FaceRotation;
        projectile.MovementThrowUp = data.MovementThrowUp;
        projectile.DamageArea = area;
        var arrow = root.AddComponent<ArrowView>();
        arrow.Length = data.Length;

        if (data.Skeleton.Length > 0)
        {
            var asset = ContentCatalogue.Current.Contains(data.Skeleton) ? ContentCatalogue.Current.Load<SkeletonDataAsset>(data.Skeleton).WaitForCompletion() : null;
            if (asset is null) Log.Error($"The projectile template {name}: the skeleton '{data.Skeleton}' could not be loaded; it flies without one.");
            else
            {
                var skeleton = root.AddComponent<WorldSkeleton>();
                skeleton.SkeletonDataAsset = asset;
                skeleton.AnimationName = data.IdleAnimation;
                skeleton.SortingLayer = BattleLayers.Overlay;
            }
        }

        var setup = root.AddComponent<ProjectileQFSetup>();
        setup.idleAnimation = data.IdleAnimation;
        setup.hitAnimation = data.HitAnimation;
        setup.IdleAudio = data.IdleSound;
        setup.HitAudio = data.HitSound;
        setup.rateExDamage = data.RateExDamage;
        setup.activeExTime = data.ActiveExTime;
        if (data.SplashRadius > 0f)
        {
            var splashObject = new SceneObject("Splash", root.Transform);
            var circle = splashObject.AddComponent<CircleCollider>();
            circle.Radius = data.SplashRadius;
            circle.IsTrigger = true;
            setup.DamageExplosion = splashObject.AddComponent<DamageOnTouchQF>();
            splashObject.SetActive(false);
        }
        return root;
    }

    private static T? Load<T>(string key) where T : class
    {
        var catalogue = ContentCatalogue.Current;
        return catalogue.Contains(key) ? catalogue.Load<T>(key).WaitForCompletion() : null;
    }
}
