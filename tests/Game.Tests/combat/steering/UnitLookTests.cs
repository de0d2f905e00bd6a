/*
 * Tests how a unit gets its look: clip replacement by skin number, hue swaps written to a material
 * or property block, the trail of past positions, and animation events. The first class mostly
 * calls the components' methods directly with small hand-made inputs, while the second builds
 * objects with an Animator and lets them run or set themselves up. Clip tests compare names,
 * because replacement is decided by name. Both classes own a world that is disposed after each
 * test and, in the first, also supplies the captured warnings.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Xunit;

namespace Quarnfell.Game.Tests.Combat.Steering;

public sealed class UnitLookTests : IDisposable
{
    private readonly SteerWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static AnimationClip[] Clips(params string[] names) => Array.ConvertAll(names, n => new AnimationClip(n, 1f));

    /// <summary>
    /// Reduces the pairs to names. A null value means the base clip was listed without a
    /// replacement, which differs from its not being listed at all.
    /// </summary>
    private static Dictionary<string, string?> Map(List<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        var map = new Dictionary<string, string?>();
        foreach (var p in pairs) map[p.Key.Name] = p.Value?.Name; // a later pair wins
        return map;
    }

    [Theory]
    [InlineData(2, "Attack3", "Attack2_3")]
    [InlineData(2, "Attack", "Attack2")]
    [InlineData(0, "Attack3", "Attack3")]
    [InlineData(0, "Attack", "Attack")]
    [InlineData(4, "Attack", "Attack1")]    // no Attack4: index 1 falls back to Attack1
    [InlineData(3, "Attack2", "Attack")]    // no Attack3_2 and not index 1: plain Attack
    [InlineData(0, "Skill1", "Skill")]
    [InlineData(0, "Idle", "Idle")]
    [InlineData(0, "Run", null)]
    public void Clips_are_replaced_by_the_skins_attack_names(int skin, string baseClip, string? replacement)
    {
        var character = Clips("Idle", "Skill", "Attack", "Attack1", "Attack2", "Attack3", "Attack2_3");
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        // For skin 2, "Attack3" has index 3 and becomes "Attack2_3", while "Attack" has no index
        // and becomes "Attack2". Skin 0 uses no prefix, so its "Attack3" matches the clip of the
        // same name.
        AnimOverrideCharacter.GetListOverride(pairs, Clips(baseClip), character, skin, false);
        // The indexer throws on a missing key, so the "Run" case also proves that a clip without a
        // match still gets a pair, with null as its value.
        Assert.Equal(replacement, Map(pairs)[baseClip]);
    }

    [Fact]
    public void Without_any_attack_match_skin_1_attacks_are_appended_and_win()
    {
        var baseClips = Clips("Idle", "Attack", "Attack2");
        var character = Clips("Idle", "Attack1_2", "Attack1");
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        // skin 0 wants "Attack" (then "Attack1") and "Attack2" (then "Attack"): Attack finds Attack1
        Assert.Equal(1, AnimOverrideCharacter.GetListOverride(pairs, baseClips, character, 0, false));
        var only = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        // The last argument limits the list to attack clips, so "Idle" is left out here. For skin
        // 1, "Attack2" finds "Attack1_2", and the count of 2 says that both attacks were matched.
        Assert.Equal(2, AnimOverrideCharacter.GetListOverride(only, baseClips, character, 1, true));
        Assert.Equal(new[] { "Attack", "Attack2" }, only.ConvertAll(p => p.Key.Name));
        // Order matters: the first list left "Attack2" without a match, and only pairs that come
        // later can override it in Map.
        pairs.AddRange(only);
        Assert.Equal("Attack1_2", Map(pairs)["Attack2"]);
    }

    [Fact]
    public void Skin_names_and_clip_suffixes_that_are_not_numbers_warn_and_fall_back()
    {
        Assert.Equal(2, AnimOverrideCharacter.SkinNumberOf("troop_2"));
        Assert.Equal(0, AnimOverrideCharacter.SkinNumberOf("default"));
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        Assert.Equal(0, AnimOverrideCharacter.GetListOverride(pairs, Clips("AttackBig"), Clips("Attack"), 0, false));
        Assert.Null(pairs[0].Value);
        // One warning comes from the skin name "default" and one from the clip suffix "Big";
        // "troop_2" parses and adds none.
        Assert.Equal(2, _world.LogSink.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Hue_swaps_fill_slots_in_order_skipping_empty_entries_and_stop_at_five()
    {
        var look = Objects.Build(() => new SceneObject("troop").AddComponent<SpineHueChange>());
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        look.changeList.Add(new HueChangeData { tolerance = 0f, oldColor = red, newColor = green });   // no tolerance
        look.changeList.Add(new HueChangeData { oldColor = red, newColor = red });                     // no change
        // Six valid entries with tolerances 0.1 to 0.6 compete for five slots, so the last, 0.6,
        // is dropped. The two entries before them use up no slot.
        for (var i = 0; i < 6; i++) look.changeList.Add(new HueChangeData { tolerance = 0.1f * (i + 1), oldColor = red, newColor = green });
        var material = new Material("atlas");
        material.EnableKeyword("HUE_COLOR_4");
        var block = new MaterialPropertyBlock();
        look.SetPropertyData(material, block);
        for (var k = 0; k < 5; k++) Assert.True(material.IsKeywordEnabled("HUE_COLOR_" + k));
        Assert.Equal(0.1f, block.GetFloat("_HSVTolerance0"), 5); // the first valid entry takes slot 0
        Assert.Equal(0.5f, block.GetFloat("_HSVTolerance4"), 5);
        var change = block.GetVector("_HSVChange0");
        Assert.Equal(1f / 3f, change.X, 4); // red → green: a third of the hue circle
        Assert.Equal(1f, change.W);

        // Leaves the two skipped entries and the one with tolerance 0.1. Only slot 0 is filled
        // now, so the keywords switched on by the first call must be switched off again or old
        // swaps would stay visible.
        look.changeList.RemoveRange(3, 5);
        look.SetPropertyData(material, null);
        Assert.True(material.IsKeywordEnabled("HUE_COLOR_0"));
        Assert.False(material.IsKeywordEnabled("HUE_COLOR_1"));
        Assert.False(material.IsKeywordEnabled("HUE_COLOR_4"));
        Assert.Equal(0.1f, material.GetFloat("_HSVTolerance0"), 5); // no block: into the material
    }

    [Fact]
    public void Move_history_keeps_eleven_positions_and_the_first_nearest_on_a_tie()
    {
        var cache = Objects.Build(() => new SceneObject("walker").AddComponent<MoveHistoryCache>(c => c.CacheDistance = 0.5f));
        // The first tick records the starting position, which is why one move exists before Record
        // is called.
        _world.Tick();
        Assert.Single(cache.Moves);
        cache.Record(new Vector3(0.3f, 0, 0)); // within the step: ignored
        Assert.Single(cache.Moves);
        // With the start at 0 this makes 16 positions; keeping 11 drops 0 to 4 from the front and
        // leaves 5 to 15, oldest first.
        for (var i = 1; i <= 15; i++) cache.Record(new Vector3(i, 0, 0));
        Assert.Equal(11, cache.Moves.Count);
        Assert.Equal(5f, cache.Moves.First!.Value.X);
        Assert.Equal(15f, cache.Moves.Last!.Value.X);
        // 7.5 lies 0.5 from both 7 and 8, and the older one wins. A point before the whole trail
        // gets the oldest position still kept, 5.
        Assert.Equal(7f, cache.GetNearestMove(new Vector3(7.5f, 0, 0))!.Value.X);
        Assert.Equal(5f, cache.GetNearestMove(new Vector3(-3, 0, 0))!.Value.X);
    }
}

/// <summary>
/// Runs components that depend on a playing Animator. Graph supplies a controller with one state
/// per clip, so a test only has to choose clip names and lengths.
/// </summary>
public sealed class UnitAnimationLookTests : IDisposable
{
    private readonly SteerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each state takes its clip's name, and all of them share a single layer.
    /// </summary>
    private static AnimatorController Graph(params AnimationClip[] clips)
    {
        var layer = new AnimatorLayer();
        foreach (var c in clips) layer.States.Add(new AnimatorState { Name = c.Name, Clip = c });
        var controller = new AnimatorController();
        controller.Layers.Add(layer);
        return controller;
    }

    [Fact]
    public void The_event_fires_once_per_rise_and_not_for_a_state_already_past_its_time()
    {
        var loop = new AnimationClip("Idle", 1f, loop: true);
        var fired = 0;
        var late = 0;
        Animator animator = null!;
        var look = Objects.Build(() =>
        {
            var o = new SceneObject("unit");
            animator = o.AddComponent<Animator>();
            animator.RuntimeAnimatorController = Graph(loop);
            var e = o.AddComponent<DOAnimationEvent>();
            e.doEvent.AddListener(() => fired++);
            return e;
        });
        for (var i = 0; i < 150; i++) _world.Tick(1f / 60f); // 2.5 s of a 1 s loop
        // The loop passes its threshold point more than once in 2.5 s, yet one call is expected: a
        // new lap of the same state does not count as a new rise.
        Assert.Equal(1, fired);

        // A threshold the state is already past when it starts: nothing until the time falls below it and rises again.
        var e2 = Objects.Build(() =>
        {
            var o = new SceneObject("late");
            var a = o.AddComponent<Animator>();
            a.RuntimeAnimatorController = Graph(new AnimationClip("Idle", 1f, loop: true));
            // With a threshold of 0 the state is past it from the first frame, so there is no rise
            // to react to.
            var e = o.AddComponent<DOAnimationEvent>(d => d.normalizeTime = 0f);
            e.doEvent.AddListener(() => late++);
            return e;
        });
        for (var i = 0; i < 120; i++) _world.Tick(1f / 60f);
        Assert.Equal(0, late);
        // The flag is set even though nothing fired, so it cannot be read as proof that the event
        // was raised.
        Assert.True(e2.isAction);
    }

    [Fact]
    public void An_override_character_replaces_the_clips_its_animator_plays()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        var attack = new AnimationClip("Attack", 1f);
        var mine = Graph(new AnimationClip("Idle", 2f, loop: true), new AnimationClip("Attack", 0.5f), new AnimationClip("Attack1", 0.7f));
        var animator = Objects.Build(() =>
        {
            var o = new SceneObject("troop");
            var a = o.AddComponent<Animator>();
            a.RuntimeAnimatorController = Graph(idle, attack);
            o.AddComponent<AnimOverrideCharacter>(c => c.animatorController = mine);
            return a;
        });
        var overrides = Assert.IsType<AnimatorOverrideController>(animator.RuntimeAnimatorController);
        // Both clips are called "Idle", so the length tells the character's own clip (2) from the
        // base clip (1).
        Assert.Equal(2f, overrides[idle]!.Length);
        Assert.Equal("Attack", overrides[attack]!.Name); // skin 0: plain "Attack" first
    }
}
