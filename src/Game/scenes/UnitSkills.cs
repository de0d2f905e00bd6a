using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Scenes;

/// <summary>
/// The skill objects of the unit templates. Hero1's "Skill": fired from the battle HUD's skill button (an
/// <see cref="ActiveCondition"/> with the gold-burst icon), counted down 8 s from each start, played as the trigger
/// "Skill1" whose stand-in clip the hero's own 0.6 s spin "Skill" replaces, and shown with a gold whirl at the feet; it
/// slams the ground (<see cref="SpellTemplates.MakeGroundSlam"/>).
/// </summary>
public static class UnitSkills
{
    public const string HeroSkillIconKey = "HeroSkillIcon";
    public const string SkillRingPath = "skeletons/skill-ring.json";
    public const string HeroSkillTrigger = "Skill1";
    public const string HeroSpinClip = "Skill";
    public const float HeroSpinLength = 0.6f;
    public const float HeroSkillCountdown = 8f;

    /// <summary>Adds the skills of unit <paramref name="id"/> below <paramref name="root"/>.</summary>
    public static void Add(string id, SceneObject root, Animator animator)
    {
        if (id == "Hero1") AddHeroSkill(root, animator);
    }

    public static BaseSkillAbility AddHeroSkill(SceneObject root, Animator animator)
    {
        // The spin replaces the skill state's stand-in clip (a template authored without the state plays no spin).
        if (animator.RuntimeAnimatorController is { } controller && HasClip(controller, HeroSkillTrigger))
        {
            var overrides = new AnimatorOverrideController(controller) { Name = root.Name + " overrides" };
            overrides[HeroSkillTrigger] = new AnimationClip(HeroSpinClip, HeroSpinLength);
            animator.RuntimeAnimatorController = overrides;
        }

        var holder = new SceneObject("Skill", root.Transform);
        var ring = new SceneObject("SkillRing", holder.Transform);
        ring.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = SkeletonDataAsset.FromContent(SkillRingPath);
            s.AnimationName = "Skill";
            s.Loop = true;
            s.SortingLayer = BattleLayers.Shadows;
            s.OrderInLayer = -1;
        });
        ring.SetActive(false);
        var skill = holder.AddComponent<SpellSkillAbility>(s =>
        {
            s._activeType = ActiveTypeEnum.COUNTDOWN;
            s.Countdown = HeroSkillCountdown;
            s.IsAnimation = true;
            s._animType = AnimationType.TRIGGER;
            s._animator = animator;
            s.AnimationName = HeroSkillTrigger;
            s.ObjectEffect = ring;
            s.AnimatorController = animator.RuntimeAnimatorController;
        });
        holder.AddComponent<ActiveCondition>(c => c.SkillIcon = Icon());
        SpellTemplates.MakeGroundSlam(skill);
        return skill;
    }

    private static bool HasClip(RuntimeAnimatorController controller, string name)
    {
        foreach (var clip in controller.AnimationClips) if (clip.Name == name) return true;
        return false;
    }

    private static Sprite? Icon()
    {
        if (!Runtime.HasCurrent || !ContentCatalogue.Current.Contains(HeroSkillIconKey)) return null;
        return ContentCatalogue.Current.Load<Sprite>(HeroSkillIconKey).WaitForCompletion();
    }
}
