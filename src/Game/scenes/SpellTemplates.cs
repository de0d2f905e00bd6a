using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Scenes;

/// <summary>
/// The skill kinds the unit templates carry, each on its own object below its unit, with their spell templates
/// (inactive children of the skill object, copied at every cast):
/// Hero1: the "Skill" makes a "Ground Slam" at the hero (a 2.5-radius shock ring, twice the hero's damage, a push and
/// a 1.5 s stun); "Guard" blocks one hit every 6 s, a cracked shield over the head while it recharges.
/// Hero2: "Arrow Volley" drops falling arrows on the three nearest enemies (1.2 × her damage); "Life Steal" heals her
/// for 5 % of what she deals.
/// Captain1: an aura of +5 % damage over the squad beside him. Captain2: every third blow against him is blocked.
/// Boss1: "Gravefall" (three red discs blink for a second and burst for 40–60), "Raise Dead" below half health (two
/// grunts rise in purple smoke), and an aura of 25 % less damage over its side.
/// </summary>
public static class SpellTemplates
{
    public const float SlamRadius = 2.5f;
    public const float GuardCountdown = 6f;

    /// <summary>Adds the skills of unit <paramref name="id"/> below <paramref name="root"/>.</summary>
    public static void Add(string id, SceneObject root, float height)
    {
        switch (id)
        {
            case "Hero1":
                AddGuard(root, "Guard", GuardCountdown, every: 1, height);
                break;
            case "Hero2":
                AddArrowVolley(root);
                AddLifeSteal(root);
                break;
            case "Captain1":
                AddAura<AttackDamageBuff>(root, "Battle Cry", AbilityBehavior.AOE, 3f, b => b.Change = 5f);
                break;
            case "Captain2":
                AddGuard(root, "Parry", 5f, every: 3, height);
                break;
            case "Boss1":
                AddGravefall(root);
                AddRaiseDead(root);
                AddAura<ResistanceDamageBuff>(root, "Dark Ward", AbilityBehavior.AURA, 5f, b => b.ResistanceMultiplier = 25f);
                break;
        }
    }

    /// <summary>Makes Hero1's active skill a ground slam at the hero: one spell at its own position.</summary>
    public static void MakeGroundSlam(SpellSkillAbility skill)
    {
        skill.BehaviorType = AbilityBehavior.AOE;
        skill.TargetType = AbilityTarget.SELF;
        skill.targetAOE = TargetAOE.NEAREST;
        skill.SizeAOE = 0f;
        var spell = Spell<NormalSpell>(skill, "Ground Slam", SlamRadius, "SlamSpellSkeleton", BattleLayers.Glow);
        spell.ReleaseDelay = 0.15f;
        spell.ImpactName = "impact";
        spell.ActiveTime = 0.5f;
        spell.DamageType = DamageTypeEnum.MULTIPLY;
        spell.MultiplyDamage = 200f;
        spell.Knockback = 3f;
        var stun = Buff<StunBuff>(spell.SceneObject, b => b.BuffTime = 1.5f);
        BuffLooks.Add(stun, BuffLook.Stun);
        spell.buffList = [stun];
    }

    private static void AddGuard(SceneObject root, string name, float countdown, int every, float height)
    {
        var holder = new SceneObject(name, root.Transform);
        var marker = new SceneObject("Cracked Shield", holder.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, height + 0.5f, 0f);
        var look = Skeleton(marker, "GuardMarkerSkeleton", BattleLayers.Overlay);
        if (look.Exists())
        {
            look!.AnimationName = "idle";
            look.Loop = true;
        }
        marker.SetActive(false);
        holder.AddComponent<HitsCondition>(c => { c.ConditionType = HitTypes.EveryTimes; c.HitTimes = every; });
        holder.AddComponent<BlockHitSkill>(s => { s.Countdown = countdown; s.ObjectEffect = marker; });
    }

    private static void AddArrowVolley(SceneObject root)
    {
        var holder = new SceneObject("Skill", root.Transform);
        var skill = holder.AddComponent<SpellSkillAbility>(s =>
        {
            s._activeType = ActiveTypeEnum.COUNTDOWN;
            s.Countdown = 8f;
            s.BehaviorType = AbilityBehavior.AOE;
            s.TargetType = AbilityTarget.ENEMY;
            s.targetAOE = TargetAOE.NEAREST;
            s.TargetNumber = 3;
            s.SizeAOE = 6f;
        });
        holder.AddComponent<ActiveCondition>(c => c.SkillIcon = HeroIcon());
        var spell = Spell<NormalSpell>(skill, "Arrow Volley", 0.9f, "ArrowVolleySkeleton", BattleLayers.Overlay);
        spell.ReleaseName = "fall";
        spell.ImpactName = "impact";
        spell.ActiveTime = 0.7f;
        spell.DamageType = DamageTypeEnum.MULTIPLY;
        spell.MultiplyDamage = 120f;
    }

    private static void AddLifeSteal(SceneObject root)
    {
        var holder = new SceneObject("Life Steal", root.Transform);
        holder.AddComponent<LifeStealBuff>(b => b.StealRate = 5f);
        holder.AddComponent<BuffSkillAbility>(s => s.BehaviorType = AbilityBehavior.PASSIVE);
    }

    private static void AddAura<T>(SceneObject root, string name, AbilityBehavior behavior, float size, Action<T> configure) where T : BaseBuffAbility, new()
    {
        var holder = new SceneObject(name, root.Transform);
        holder.AddComponent<T>(b =>
        {
            // No time of its own: the buff lasts while its unit stays in the aura.
            b.BuffTime = 0f;
            configure(b);
        });
        holder.AddComponent<AuraSkillAbility>(s =>
        {
            s.BehaviorType = behavior;
            s.TargetType = AbilityTarget.FRIENDLY;
            s.SizeAOE = size;
        });
    }

    private static void AddGravefall(SceneObject root)
    {
        var holder = new SceneObject("Gravefall", root.Transform);
        holder.AddComponent<CombatCondition>();
        var skill = holder.AddComponent<SpellSkillAbility>(s =>
        {
            s._activeType = ActiveTypeEnum.COUNTDOWN;
            s.Countdown = 6f;
            s.BehaviorType = AbilityBehavior.AOE;
            s.TargetType = AbilityTarget.SELF;
            s.targetAOE = TargetAOE.RANDOM;
            s.TargetNumber = 3;
        });
        var spell = Spell<NormalSpell>(skill, "Gravefall", 1.5f, "GravefallSkeleton", BattleLayers.Overlay);
        spell.ImpactName = "impact";
        spell.ActiveTime = 0.6f;
        spell.MinDamage = 40f;
        spell.MaxDamage = 60f;
        spell.WarningTime = 1f;
        spell.WarningRate = 0.25f;
        spell.WarningZone = WarningDisc(spell.SceneObject, 1.5f);
    }

    private static void AddRaiseDead(SceneObject root)
    {
        var holder = new SceneObject("Raise Dead", root.Transform);
        holder.AddComponent<HealthCondition>(c =>
        {
            c.activeType = ActiveTypes.PASSIVE;
            c.ConditionType = HealTypes.LowerThan;
            c.HealRate = 50f;
        });
        var skill = holder.AddComponent<SpellSkillAbility>(s =>
        {
            s._activeType = ActiveTypeEnum.COUNTDOWN;
            s.Countdown = 12f;
            s.BehaviorType = AbilityBehavior.AOE;
            s.TargetType = AbilityTarget.SELF;
            s.targetAOE = TargetAOE.NEAREST;
            s.SizeAOE = 2.5f;
            s.TargetNumber = 2;
        });
        var spell = Spell<SummonSpell>(skill, "Raise Dead", 0f, "SummonSmokeSkeleton", BattleLayers.Glow);
        spell.ImpactName = "impact";
        spell.ActiveTime = 1f;
        spell.SummonDelay = 0.5f;
        spell.AnimBuff = Buff<SummonAnimBuff>(spell.SceneObject, b => { b._timeType = TimeType.TIME_BUFF; b.BuffTime = 0.6f; });
        holder.AddComponent<SummonUnitIds>(r =>
        {
            r.Spell = spell;
            r.Ids = ["Enemy1", "Enemy2"];
            r.Rates = [3f, 1f];
        });
    }

    /// <summary>A spell template under <paramref name="skill"/>'s object: a trigger circle of <paramref name="radius"/> with its damage area (none at 0), and its look.</summary>
    private static T Spell<T>(SpellSkillAbility skill, string name, float radius, string skeletonKey, int sortingLayer) where T : BaseSpellAbility, new()
    {
        var obj = new SceneObject(name, skill.Transform);
        if (radius > 0f)
        {
            obj.AddComponent<CircleCollider>(c => { c.Radius = radius; c.IsTrigger = true; });
            obj.AddComponent<GamePlay.DamageOnTouchQF>();
        }
        var spell = obj.AddComponent<T>();
        var look = new SceneObject("Look", obj.Transform);
        spell.SpellAnimation = Skeleton(look, skeletonKey, sortingLayer);
        look.SetActive(false);
        (skill.spellList ??= new()).Add(spell);
        obj.SetActive(false);
        return spell;
    }

    private static T Buff<T>(SceneObject parent, Action<T> configure) where T : BaseBuffAbility, new()
    {
        var obj = new SceneObject(typeof(T).Name, parent.Transform);
        var buff = obj.AddComponent<T>(configure);
        obj.SetActive(false);
        return buff;
    }

    private static WorldSkeleton? Skeleton(SceneObject obj, string key, int sortingLayer)
    {
        var catalogue = ContentCatalogue.Current;
        var asset = catalogue.Contains(key) ? catalogue.Load<SkeletonDataAsset>(key).WaitForCompletion() : null;
        if (asset is null)
        {
            Log.Error($"Skill looks: the skeleton {key} could not be loaded; the effect is not drawn.");
            return null;
        }
        return obj.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = asset;
            s.Loop = false;
            s.SortingLayer = sortingLayer;
        });
    }

    private static SpriteRenderer WarningDisc(SceneObject spell, float radius)
    {
        var obj = new SceneObject("Warning", spell.Transform);
        var catalogue = ContentCatalogue.Current;
        var sprite = catalogue.Contains("WarningDiscImage") ? catalogue.Load<Sprite>("WarningDiscImage").WaitForCompletion() : null;
        var disc = obj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.Size = new Vector2(2f * radius, 2f * radius);
            r.SortingLayer = BattleLayers.Glow;
        });
        obj.SetActive(false);
        return disc;
    }

    private static Sprite? HeroIcon()
    {
        var catalogue = ContentCatalogue.Current;
        return catalogue.Contains(UnitSkills.HeroSkillIconKey) ? catalogue.Load<Sprite>(UnitSkills.HeroSkillIconKey).WaitForCompletion() : null;
    }
}
