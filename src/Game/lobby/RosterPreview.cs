using Quarnfell.Engine;

namespace Quarnfell.UI;

/// <summary>
/// The character preview of the hero screen and the captain details, on game time: a new skeleton starts "Idle"
/// looping; "Happy" twice then "Idle" after a success; 3 s after an opening, a new skeleton or a "Happy", and every
/// 4 s after that, a random animation whose name contains "Attack" plays once with "Idle" queued behind it. A
/// skeleton with no such animation stays on "Idle". The level-up effect plays its first animation twice, then hides.
/// </summary>
public sealed class RosterPreview
{
    public const string Idle = "Idle";
    public const string Happy = "Happy";
    public const string AttackMark = "Attack";
    public const float FirstChange = 3f;
    public const float NextChange = 4f;

    private readonly List<SkeletonAnimation> _attacks = new();
    private SkeletonDataAsset? _shown;

    /// <summary>Countdown to the next animation change; at or below 0 it waits (idle).</summary>
    public float timeChangeAnim = -1f;

    public UISkeleton? Skeleton { get; set; }

    /// <summary>The skeleton data shown, or null.</summary>
    public SkeletonDataAsset? Shown => _shown;

    public void OnOpened() => timeChangeAnim = FirstChange;

    /// <summary>Shows the preview; a skeleton other than the one shown is assigned and starts on "Idle".</summary>
    public void OnLoadSpine(SkeletonDataAsset? data)
    {
        if (data is null || !Skeleton.Exists()) return;
        Skeleton.SceneObject.SetActive(true);
        if (ReferenceEquals(data, _shown) && Skeleton.IsValid) return;
        _shown = data;
        Skeleton.SkeletonDataAsset = data;
        Skeleton.AnimationName = Idle;
        Skeleton.Loop = true;
        Skeleton.Initialize(true);
        _attacks.Clear();
        timeChangeAnim = FirstChange;
    }

    public void AnimHappy()
    {
        var state = Skeleton.Live()?.AnimationState;
        if (state is not null && state.Data.FindAnimation(Happy) is not null)
        {
            state.SetAnimation(0, Happy, false);
            state.AddAnimation(0, Happy, false, 0f);
            state.AddAnimation(0, Idle, true, 0f);
        }
        timeChangeAnim = FirstChange;
    }

    /// <summary>The frame step: counts down and changes the animation when the countdown drops below 0.</summary>
    public void Step(float dt)
    {
        if (timeChangeAnim <= 0f) return;
        timeChangeAnim -= dt;
        if (timeChangeAnim < 0f) ChangeAnimation();
    }

    public void ChangeAnimation()
    {
        if (!Skeleton.Exists() || !Skeleton.SceneObject.ActiveInHierarchy) return;
        var state = Skeleton.AnimationState;
        if (state is null) return;
        CollectAttacks(state.Data);
        // A skeleton with no attack animation stays on "Idle".
        if (_attacks.Count > 0)
        {
            var pick = _attacks[GameRandom.Range(0, _attacks.Count)];
            if (pick.BoneTimelines.Length + pick.SlotTimelines.Length > 0)
            {
                state.SetAnimation(0, pick, false);
                state.AddAnimation(0, Idle, true, 0f);
            }
            else
            {
                state.SetAnimation(0, Idle, true);
                state.AddAnimation(1, pick, false, 0f);
            }
        }
        timeChangeAnim = NextChange;
    }

    /// <summary>Plays the effect's first animation twice on track 0 and hides it when the second ends.</summary>
    public static void PlayEffect(UISkeleton? effect)
    {
        if (!effect.Exists()) return;
        effect.SceneObject.SetActive(true);
        if (!effect.IsValid) effect.Initialize(true);
        var state = effect.AnimationState;
        if (state is null || state.Data.Animations.Length == 0) return;
        var first = state.Data.Animations[0];
        state.SetAnimation(0, first, false);
        var queued = state.AddAnimation(0, first, false, 0f);
        queued.Complete += _ => { if (effect.Exists()) effect.SceneObject.SetActive(false); };
    }

    private void CollectAttacks(SkeletonData data)
    {
        if (_attacks.Count > 0) return;
        foreach (var animation in data.Animations)
            if (animation.Name.Contains(AttackMark, StringComparison.Ordinal)) _attacks.Add(animation);
    }
}
