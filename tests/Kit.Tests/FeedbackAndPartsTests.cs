/*
 * Covers sound, particle and flash feedbacks, the resistances that cut damage, and the health bar.
 * Each feedback is initialised with an owner before it is played; the tests then read the voice,
 * effect or flash it drives and end it by Stop or by letting time pass. The resistance tests put a
 * processor on a Health and ask ComputeDamageOutput for the result without dealing a hit. The bar
 * is built with its unit and then checked for layout, fill and sprite aspect.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>A damage area stand-in that carries a feedback, to see that copies get feedbacks of their own.</summary>
public sealed class CarriesFeedback : Component
{
    public Feedback? OnHit;
}

public sealed class FeedbackAndPartsTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_sound_feedback_plays_its_clip_at_the_position_with_the_intensity_as_volume_and_stops()
    {
        var backend = new NullAudioBackend();
        // Registered before the feedback plays, so that its voices go to a backend whose active
        // count the test can read.
        _rt.Runtime.Services.Set<IAudioBackend>(backend);
        var feedback = new SoundFeedback { Clip = new AudioClip("hit", 0.5f), Volume = 0.8f };
        feedback.Initialize(new SceneObject("Owner"));

        feedback.Play(new Vector3(2, 3, 0), 0.5f);
        Assert.NotNull(feedback.Voice);
        // Volume 0.8 times intensity 0.5 gives 0.4.
        Assert.Equal(0.4f, feedback.Voice.Volume, 4);
        Assert.Equal(new Vector3(2, 3, 0), feedback.Voice.Position);
        Assert.Equal(1, backend.ActiveVoices);

        feedback.Stop();
        Assert.Equal(0, backend.ActiveVoices);

        // With intensity 0 no voice is started at all, rather than a silent one.
        feedback.Play(Vector3.Zero, 0f);
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void A_burst_feedback_throws_its_dots_where_it_is_played()
    {
        var owner = new SceneObject("Owner");
        var feedback = new ParticleBurstFeedback { Count = 6 };
        feedback.Initialize(owner);
        feedback.Play(new Vector3(4, 1, 0), 0.5f);
        // The intensity scales the number of dots: 6 * 0.5 = 3. They have to be gone after one
        // second without a call to Stop.
        Assert.Equal(3, feedback.Effect!.ParticleCount);
        Assert.Equal(new Vector3(4, 1, 0), feedback.Effect.Transform.Position);
        _rt.RunUntil(1.0);
        Assert.Equal(0, feedback.Effect.ParticleCount);
    }

    [Fact]
    public void A_model_flash_feedback_flashes_the_owner_s_model_and_stops()
    {
        var unit = Unit.Make();
        var feedback = new ModelFlashFeedback { FlashColor = Color.Red, Duration = 0.5f };
        feedback.Initialize(unit.Object);
        // The feedback is given the unit's object but has to find the flash on the object that
        // holds the model.
        Assert.Same(unit.Model.Owner, feedback.Target!.SceneObject);

        feedback.Play(Vector3.Zero);
        Assert.True(feedback.Target.IsFlashing);
        Assert.Equal(Color.Red, feedback.Target.Tint);
        // No time has passed, so it is Stop that ends the flash and not its duration of half a
        // second.
        feedback.Stop();
        Assert.False(feedback.Target.IsFlashing);
    }

    [Fact]
    public void A_copied_component_gets_its_own_feedback_without_the_original_s_playing_state()
    {
        var source = new SceneObject("Area");
        var carrier = source.AddComponent<CarriesFeedback>(c => c.OnHit = new ModelFlashFeedback { Duration = 0.7f });
        // Only the source is initialised; a copy that took over this state would claim to be ready
        // while still tied to the source's object.
        carrier.OnHit!.Initialize(source);

        var copy = Objects.Instantiate(carrier);

        var copied = Assert.IsType<ModelFlashFeedback>(copy.OnHit);
        Assert.NotSame(carrier.OnHit, copied);
        // The authored duration travels with the copy, the runtime state does not.
        Assert.Equal(0.7f, copied.Duration);
        Assert.False(copied.IsInitialized);
    }

    public static TheoryData<int[], ResistanceMode[], float> ResistanceCases => new()
    {
        // Priorities are applied highest first: a flat 2 before halving gives 4, after it 3.
        { new[] { 2, 1 }, new[] { ResistanceMode.Flat, ResistanceMode.Multiplier }, 4f },
        { new[] { 1, 2 }, new[] { ResistanceMode.Flat, ResistanceMode.Multiplier }, 3f },
        // Equal priorities keep the list order.
        { new[] { 0, 0 }, new[] { ResistanceMode.Multiplier, ResistanceMode.Flat }, 3f },
    };

    [Theory]
    [MemberData(nameof(ResistanceCases))]
    public void Resistances_apply_in_priority_order(int[] priorities, ResistanceMode[] modes, float expected)
    {
        var unit = Unit.Make();
        var list = new List<DamageResistance>();
        for (var i = 0; i < priorities.Length; i++)
        {
            // Locals of each pass, so that each configuration delegate keeps its own pair of
            // values whenever it runs.
            var p = priorities[i];
            var m = modes[i];
            list.Add(unit.Object.AddComponent<DamageResistance>(r =>
            {
                r.Priority = p;
                r.Mode = m;
                // Both amounts are set on each resistance, and the mode picks the one that counts.
                r.FlatDamageReduction = 2f;
                r.DamageMultiplier = 0.5f;
            }));
        }
        var processor = unit.Object.AddComponent<DamageResistanceProcessor>(x => x.Resistances = list);
        unit.Health.ResistanceProcessor = processor;
        // From 10, flat first gives (10 - 2) * 0.5 = 4 and multiplier first gives 10 * 0.5 - 2 =
        // 3.
        Assert.Equal(expected, unit.Health.ComputeDamageOutput(10f, null), 4);
    }

    [Fact]
    public void Typed_damage_meets_only_the_resistance_of_its_type_and_a_removed_resistance_stops_acting()
    {
        var fire = new DamageType("fire");
        var unit = Unit.Make();
        var fireWard = unit.Object.AddComponent<DamageResistance>(r => { r.Target = ResistanceTarget.TypedDamage; r.TypeResistance = fire; r.DamageMultiplier = 0f; });
        // No list is handed over, so the processor has to pick up the ward from the unit by
        // itself.
        var processor = unit.Object.AddComponent<DamageResistanceProcessor>();
        unit.Health.ResistanceProcessor = processor;
        var typed = new List<TypedDamage> { new(fire, 5f, 5f), new(new DamageType("frost"), 3f, 3f) };

        // The untyped 10 passes whole, fire 5 * 0 adds nothing and frost adds its 3, which makes
        // 13. Without the ward the sum is 10 + 5 + 3 = 18.
        Assert.Equal(10f + 3f, unit.Health.ComputeDamageOutput(10f, typed), 4);

        processor.Resistances!.Remove(fireWard);
        // Called after the list is edited by hand, so that the next computation works from the new
        // contents.
        processor.SortByPriority();
        Assert.Equal(18f, unit.Health.ComputeDamageOutput(10f, typed), 4);
    }

    [Fact]
    public void The_health_bar_keeps_its_authored_size_and_follows_the_health()
    {
        // Added through extra, while Make is still building the unit, so that Health.Bar is there
        // as soon as Make returns.
        var unit = Unit.Make(extra: (obj, _) => obj.AddComponent<HealthBar>(b => { b.AuthoredOffset = new Vector3(0, 2, 0); b.AuthoredSize = new Vector2(1f, 0.2f); }));
        var bar = unit.Health.Bar!;
        Assert.Equal(1f, bar.Fill);
        Assert.Null(bar.HealthSpriteAspect);

        // Offset and Size are worked out from the authored values, which stay as they are, so a
        // repeated scaling starts from the same base and does not add up.
        bar.Offset = new Vector3(0, bar.AuthoredOffset.Y * 1.5f, 0);
        bar.Size = new Vector2(bar.AuthoredSize.X * 2f, bar.AuthoredSize.Y * 2f);
        bar.Recompute();
        // The bar is centred on its offset: x is -2 / 2 = -1 and y is 3 - 0.4 / 2 = 2.8.
        Assert.Equal(new Rect(-1f, 2.8f, 2f, 0.4f), bar.LocalRect);
        Assert.Equal(new Vector3(0, 2, 0), bar.AuthoredOffset);

        unit.Health.Damage(25f, null, 0f, 0f, Vector3.Zero);
        Assert.Equal(0.75f, bar.Fill);

        bar.HealthSprite = new Sprite(new Texture("bar", 200, 50), new Rect(0, 0, 200, 50), new Vector2(0.5f, 0.5f));
        // The aspect is height over width, 50 / 200, and is null while no sprite is set.
        Assert.Equal(0.25f, bar.HealthSpriteAspect);
    }
}
