using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Scenes;

/// <summary>
/// The unit templates the catalogue names by builder ("&lt;id&gt;Template", builder "&lt;id&gt;"), each built from its
/// <see cref="UnitTemplateData"/> ("&lt;id&gt;Unit"), and the gold coin ("GoldCoin").
///
/// A unit: the root on layer "Character" (the squad) or "Enemy" with the squad character, motor, a dynamic body, a
/// circle collider, health (the hero and captains wait to be revived, the others are removed 0.6 s after death),
/// health bar, walk, facing, the weapon handler, the kind's class (targeting the other side) and the view; a "Model"
/// child with the animator (its controller made from the clips) and, under it, the "BoundCharacter" outline, a
/// trigger box on layer "Input"; the hit flash; the brain built from its graph.
/// </summary>
public static class UnitTemplates
{
    /// <summary>Every character with a unit template.</summary>
    public static readonly string[] Ids =
    {
        "Hero1", "Hero2", "Captain1", "Captain2", "Captain3", "Troop1", "Troop2", "Troop3",
        "Enemy1", "Enemy2", "Enemy3", "Boss1", "Boss2", "Pet1",
    };

    public const string CoinBuilder = "GoldCoin";
    public const float RemovalDelay = 0.6f;

    public static void Register(TemplateLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        // Unit data names its weapon's template, so the weapons are known before any unit is read.
        WeaponTemplates.Register(library);
        foreach (var id in Ids) library.Register(id, () => Build(id));
        library.Register(CoinBuilder, BuildCoin);
        TowerBuffs.Register(library);
    }

    /// <summary>The unit of <paramref name="id"/> from its template data; a bare object, with an error, when the data is missing.</summary>
    public static SceneObject Build(string id)
    {
        var catalogue = ContentCatalogue.Current;
        var data = catalogue.Contains(id + "Unit") ? catalogue.Load<UnitTemplateData>(id + "Unit").WaitForCompletion() : null;
        if (data is null)
        {
            Log.Error($"The unit template {id} has no template data ({id}Unit); it is built empty.");
            return new SceneObject(id);
        }
        return Build(id, data);
    }

    public static SceneObject Build(string id, UnitTemplateData data)
    {
        var type = CharacterUtil.StringIdToType(id);
        var enemy = type is CharacterType.Enemy or CharacterType.Boss;
        var squadOwnDeath = type is CharacterType.Hero or CharacterType.Captain;

        var root = new SceneObject(id) { Layer = enemy ? Layers.Enemy : Layers.Character };
        var model = new SceneObject("Model", root.Transform);
        model.Transform.LocalScale = new Vector3(data.ModelScale, data.ModelScale, 1f);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = BuildController(id, data.Clips);
        model.AddComponent<AnimatorLink>();
        var boundObject = new SceneObject("BoundCharacter", model.Transform) { Layer = Layers.Input };
        var bound = boundObject.AddComponent<BoxCollider>();
        bound.Size = data.BoundSize;
        bound.Offset = new Vector2(0f, data.BoundSize.Y / 2f);
        bound.IsTrigger = true;

        var actor = root.AddComponent<CharacterSquad>();
        actor.Model = model.Transform;
        actor.IsPlayer = type == CharacterType.Hero;
        root.AddComponent<Motor>();
        var body = root.AddComponent<RigidBody>();
        body.Kind = BodyKind.Dynamic;
        body.FreezeRotation = true;
        var collider = root.AddComponent<CircleCollider>();
        collider.Radius = data.BodyRadius;
        var health = root.AddComponent<Health>();
        health.DeathPolicy = squadOwnDeath ? DeathPolicy.DeactivateUntilRevive : DeathPolicy.DestroyAfterDelay;
        health.RemovalDelay = RemovalDelay;
        health.Collider = collider;
        var bar = root.AddComponent<HealthBar>();
        bar.AuthoredOffset = data.HealthBarOffset;
        bar.AuthoredSize = data.HealthBarSize;
        health.Bar = bar;
        root.AddComponent<WalkAbility>();
        root.AddComponent<FacingAbility>();
        var handle = root.AddComponent<CharacterHandleWeaponSquad>();
        handle.InitialWeapon = data.Weapon;
        handle.WeaponAttachment = model.Transform;

        var unit = AddKind(root, type);
        unit.BaseStat = data.Stats;
        unit.PlayStats.tier = data.Tier;
        unit.EnemiesLayer = 1 << (enemy ? Layers.Character : Layers.Enemy);
        unit.BoundCharacter = bound;
        if (unit is EnemyCharacter enemyUnit)
        {
            enemyUnit.GoldObject = data.GoldObject;
            if (type == CharacterType.Boss) enemyUnit.SetEnemyType(true);
        }
        if (unit is PetCharacter pet) pet.LiveDurationInSec = data.LiveDurationInSec;
        SpellTemplates.Add(id, root, data.Height);
        if (type == CharacterType.Hero)
        {
            var container = new SceneObject("SquadContainer", root.Transform);
            ((HeroCharacter)unit).SquadContainer = container.Transform;
            root.AddComponent<GamePlay.CharacterController>();
        }
        unit.DamageEffect = BuildHitFlash(root, data.DamageEffect);

        var view = root.AddComponent<UnitView>();
        view.Side = enemy ? UnitSide.Enemy : UnitSide.Player;
        view.IsHero = type == CharacterType.Hero;
        view.IsBoss = type == CharacterType.Boss;
        view.Height = data.Height;
        UnitLooks.Apply(view, data.Stats);

        if (data.Brain is not null)
        {
            var brain = BrainBuilder.Build(root, actor, data.Brain);
            if (data.Steering is not null) SteeringBuilder.Build(brain.SceneObject, data.Steering, $"data/units/{id}.json", root.Transform);
        }
        UnitSkills.Add(id, root, animator);
        return root;
    }

    private static CharacterBase AddKind(SceneObject root, CharacterType type) => type switch
    {
        CharacterType.Hero => root.AddComponent<HeroCharacter>(),
        CharacterType.Captain => root.AddComponent<CaptainCharacter>(),
        CharacterType.Troop => root.AddComponent<TroopCharacter>(),
        CharacterType.Pet => root.AddComponent<PetCharacter>(),
        _ => root.AddComponent<EnemyCharacter>(),
    };

    private static WorldSkeleton? BuildHitFlash(SceneObject root, string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var skeleton = ContentCatalogue.Current.Load<SkeletonDataAsset>(key).WaitForCompletion();
        if (skeleton is null) return null;
        var flash = new SceneObject("DamageEffect", root.Transform);
        var world = flash.AddComponent<WorldSkeleton>();
        world.SkeletonDataAsset = skeleton;
        world.AnimationName = "hit";
        world.Loop = false;
        world.SortingLayer = BattleLayers.Overlay;
        flash.SetActive(false);
        return world;
    }

    /// <summary>
    /// The unit's animator: Idle, Move, the attacks (Attack, AttackN for a clip Attack_N), the skills (SkillN on the
    /// trigger SkillN, back to Idle at the clip's end), Happy and Dead, with the bools that pick them ("Idle", "Attack", "Attack2", "Attack3", "Happy", and the kit's "Walking" and "Alive")
    /// and the speed floats "SpeedMove" and "SpeedAttack".
    /// </summary>
    public static AnimatorController BuildController(string name, IReadOnlyList<UnitClipData> authored)
    {
        var controller = new AnimatorController { Name = name };
        controller.AddParameter(CharacterConstant.ANIM_SPEED_MOVE, AnimatorParameterType.Float)
            .AddParameter(CharacterConstant.ANIM_SPEED_ATTACK, AnimatorParameterType.Float)
            .AddParameter(CharacterConstant.ANIM_IDLE, AnimatorParameterType.Bool)
            .AddParameter(CharacterConstant.ANIM_ATTACK, AnimatorParameterType.Bool)
            .AddParameter("Attack2", AnimatorParameterType.Bool)
            .AddParameter("Attack3", AnimatorParameterType.Bool)
            .AddParameter(CharacterConstant.ANIM_HAPPY, AnimatorParameterType.Bool)
            .AddParameter(WalkAbility.WalkingParameter, AnimatorParameterType.Bool)
            .AddParameter(Actor.AliveParameter, AnimatorParameterType.Bool);
        controller.FindParameter(CharacterConstant.ANIM_SPEED_MOVE)!.DefaultFloat = 1f;
        controller.FindParameter(CharacterConstant.ANIM_SPEED_ATTACK)!.DefaultFloat = 1f;
        controller.FindParameter(Actor.AliveParameter)!.DefaultBool = true;

        var layer = new AnimatorLayer { DefaultState = "Idle" };
        controller.Layers.Add(layer);
        AddState(controller, layer, "Idle", Clip(authored, "Idle", 1f, loop: true), null);
        AddState(controller, layer, "Move", Clip(authored, "Move", 0.6f, loop: true), CharacterConstant.ANIM_SPEED_MOVE);
        AddState(controller, layer, "Happy", Clip(authored, "Happy", 1f, loop: true), null);
        AddState(controller, layer, "Dead", Clip(authored, "Dead", 0.6f, loop: false), null);
        foreach (var clipData in authored)
        {
            if (!clipData.Name.Contains("Attack", StringComparison.Ordinal)) continue;
            var stateName = clipData.Name.Replace("_", string.Empty, StringComparison.Ordinal);
            AddState(controller, layer, stateName, ToClip(clipData, loop: false), CharacterConstant.ANIM_SPEED_ATTACK);
            var flag = controller.FindParameter(stateName) is not null ? stateName : CharacterConstant.ANIM_ATTACK;
            layer.Transitions.Add(When(null, stateName, flag, true));
            layer.Transitions.Add(When(stateName, "Idle", flag, false));
        }
        foreach (var clipData in authored)
        {
            // A skill state plays once on its trigger (named as the clip) and goes back to Idle at its end.
            if (!clipData.Name.StartsWith("Skill", StringComparison.Ordinal)) continue;
            controller.AddParameter(clipData.Name, AnimatorParameterType.Trigger);
            AddState(controller, layer, clipData.Name, ToClip(clipData, loop: false), null);
            layer.Transitions.Add(new AnimatorTransition
            {
                To = clipData.Name,
                Conditions = { new AnimatorCondition { Parameter = clipData.Name, Mode = AnimatorConditionMode.If } },
            });
            layer.Transitions.Add(new AnimatorTransition { From = clipData.Name, To = "Idle", HasExitTime = true, ExitTime = 1f });
        }
        layer.Transitions.Insert(0, When(null, "Dead", Actor.AliveParameter, false));
        layer.Transitions.Add(When("Dead", "Idle", Actor.AliveParameter, true));
        layer.Transitions.Add(When(null, "Happy", CharacterConstant.ANIM_HAPPY, true));
        layer.Transitions.Add(When("Happy", "Idle", CharacterConstant.ANIM_HAPPY, false));
        layer.Transitions.Add(When("Idle", "Move", WalkAbility.WalkingParameter, true));
        layer.Transitions.Add(When("Move", "Idle", WalkAbility.WalkingParameter, false));
        return controller;
    }

    private static void AddState(AnimatorController controller, AnimatorLayer layer, string name, AnimationClip clip, string? speed)
    {
        controller.Clips.Add(clip);
        layer.States.Add(new AnimatorState { Name = name, Clip = clip, ClipName = clip.Name, SpeedParameter = speed });
    }

    private static AnimatorTransition When(string? from, string to, string parameter, bool value) => new()
    {
        From = from,
        To = to,
        Conditions = { new AnimatorCondition { Parameter = parameter, Mode = value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot } },
    };

    private static AnimationClip Clip(IReadOnlyList<UnitClipData> authored, string name, float length, bool loop)
    {
        foreach (var clip in authored)
            if (clip.Name == name) return ToClip(clip, loop);
        return new AnimationClip(name, length, loop);
    }

    private static AnimationClip ToClip(UnitClipData data, bool loop)
    {
        var events = new AnimationClipEvent[data.Events.Count];
        for (var i = 0; i < events.Length; i++) events[i] = new AnimationClipEvent { Time = data.Events[i], FunctionName = "AttackEvent" };
        return new AnimationClip(data.Name, data.Length, loop, events);
    }

    /// <summary>The gold coin: worth 0 until its enemy sets its value; drawn by the coin view.</summary>
    public static SceneObject BuildCoin()
    {
        var coin = new SceneObject("GoldCoin");
        coin.AddComponent<GoldCoin>();
        coin.AddComponent<CoinView>();
        return coin;
    }
}
