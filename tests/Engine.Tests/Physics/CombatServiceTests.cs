/*
 * Checks engine behaviour through small scripted scenes: queues of timed callbacks, noise and
 * random points, particle effects, materials, events bound to scene objects, and the table of
 * layer pairs. Tests that need game time, scene objects or a log create a TestRuntime first and
 * dispose it at the end, and move time on with Tick, Run or RunFor before they assert. The layer
 * table tests load either the authored file, found by RepoFile, or a temporary file that a finally
 * block deletes. One of them carries the loaded pairs into a PhysicsScene and checks them by
 * moving bodies against each other.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Physics;

public class TickedQueueTests
{
    [Fact]
    public void Thirty_due_items_capped_at_twenty_spill_into_the_next_frame_most_overdue_first()
    {
        using var t = new TestRuntime();
        // Get looks a queue up by name and must return the same instance for the same name, or
        // items added through one reference would be lost to another.
        var queue = TickedQueue.Get("Steering2D");
        Assert.Same(queue, TickedQueue.Get("Steering2D"));
        queue.MaxProcessedPerFrame = 20;
        var calls = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            // The callback needs its own copy, because a for loop shares one i between its
            // iterations and each closure would later record 30.
            var id = i;
            queue.Add(new TickedItem(0.1f, () => calls.Add(id)));
        }

        t.Tick(0.05f);
        Assert.Empty(calls);
        // Game time reaches 0.1, so all 30 items are due at once. The cap lets 0 to 19 run and
        // leaves 20 to 29 waiting, still with their old due time of 0.1.
        t.Tick(0.05f);
        Assert.Equal(Enumerable.Range(0, 20), calls);
        calls.Clear();
        // Time is now 0.2. Items 20 to 29 have been due since 0.1, while those that ran last frame
        // are due just now, so the waiting ones are served first and the cap of 20 leaves room for
        // ten more.
        t.Tick(0.1f);
        // The ten left behind come first; then ten of those that ran last frame and are due again.
        Assert.Equal(20, calls.Count);
        Assert.Equal(Enumerable.Range(20, 10), calls.Take(10));
    }

    [Fact]
    public void A_late_item_runs_once_and_counts_its_next_tick_from_then_on_game_time()
    {
        using var t = new TestRuntime();
        var queue = TickedQueue.Get("radar");
        var count = 0;
        var item = new TickedItem(0.1f, () => count++);
        queue.Add(item);
        // One tick of 0.3 spans three intervals of 0.1, yet the item runs once: missed intervals
        // are not made up. The next tick is counted from the current time, 0.3 + 0.1 = 0.4, and
        // not from the missed due time of 0.1.
        t.Tick(0.3f);
        Assert.Equal(1, count);
        Assert.Equal(t.Runtime.Time + 0.1f, item.NextTick, 5);

        // With the time scale at zero, game time stands still, so NextTick is never reached
        // however many frames run.
        t.Runtime.TimeScale = 0f;
        t.Run(10, 0.2f);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Adding_and_removing_inside_a_callback_is_safe()
    {
        using var t = new TestRuntime();
        var queue = TickedQueue.Get("q");
        var log = new List<string>();
        // These are declared ahead of the first item because its callback captures the variables.
        // It reads them when it runs, by which time both have been assigned.
        TickedItem? second = null;
        TickedItem? third = null;
        var first = new TickedItem(0.1f, () =>
        {
            log.Add("first");
            // In the first tick the second item is due in the same pass, so its removal must take
            // effect before the queue gets to it. In the second tick it is already gone and this
            // call changes nothing.
            queue.Remove(second!);
            // Queue is null while an item belongs to no queue, so the guard adds the third item in
            // the first tick only.
            if (third!.Queue is null) queue.Add(third);
        });
        second = new TickedItem(0.1f, () => log.Add("second"));
        third = new TickedItem(0.1f, () => log.Add("third"));
        queue.Add(first);
        queue.Add(second);

        // The first item runs, drops the second and adds the third. The third counts its 0.1 from
        // now, so it stays silent until the next tick, and the queue holds two items: first and
        // third.
        t.Tick(0.1f);
        Assert.Equal(new[] { "first" }, log);
        Assert.Equal(2, queue.Count);
        // Removing an item that is no longer queued reports false instead of throwing.
        Assert.False(queue.Remove(second));
        t.Tick(0.1f);
        Assert.Equal(new[] { "first", "first", "third" }, log);
    }
}

public class NoiseTests
{
    [Fact]
    public void Perlin_noise_is_smooth_repeatable_and_within_zero_to_one()
    {
        // The bounds start at the opposite ends of the range so that samples can only pull them
        // apart.
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 20000; i++)
        {
            // x runs from -700 to about 2040 and y from 13 to about 1433, so negative coordinates
            // and many different cells are covered.
            var x = i * 0.137f - 700f;
            var y = i * 0.071f + 13f;
            var n = PerlinNoise.Sample(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, PerlinNoise.Sample(x, y));
            // A step of 0.001 may change the value by less than 0.01, which rules out jumps at
            // cell borders.
            Assert.True(MathF.Abs(PerlinNoise.Sample(x + 0.001f, y) - n) < 0.01f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        // Staying inside 0 to 1 is not enough, since a constant would pass. The samples must also
        // reach both the low and the high fifth of the range.
        Assert.True(min < 0.2f && max > 0.8f, $"range {min}..{max}");
        // Gradient noise is zero at whole-number coordinates, and zero maps to the middle of the 0
        // to 1 range.
        Assert.Equal(0.5f, PerlinNoise.Sample(3f, -7f));
    }

    [Fact]
    public void Points_in_the_unit_ball_stay_inside_it_and_fill_it()
    {
        var random = new RandomService(7);
        var farthest = 0f;
        for (var i = 0; i < 2000; i++)
        {
            var p = random.InsideUnitSphere;
            Assert.True(p.Length() <= 1f);
            farthest = MathF.Max(farthest, p.Length());
        }
        // In an evenly filled ball about 0.95³ = 0.86 of the points lie within radius 0.95, so
        // 2000 points that all stay inside it would mean the outer shell is not reached.
        Assert.True(farthest > 0.95f);
    }
}

public class ParticleEffectTests
{
    [Fact]
    public void A_burst_draws_small_shapes_in_the_start_colour_and_a_stopped_effect_fades_out()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("alert");
        o.Transform.Position = new Vector3(2, 3, 0);
        // The settings must be applied before the component is enabled, or PlayOnEnable = false
        // would come too late and the effect would already be playing. A rate of zero makes the
        // burst the sole source of particles.
        var fx = o.AddComponent<ParticleEffect>(p => { p.PlayOnEnable = false; p.Burst = 5; p.Rate = 0f; p.Lifetime = 0.5f; p.StartColor = Color.Red; });
        Assert.False(fx.IsPlaying);

        fx.Play();
        Assert.True(fx.IsPlaying);
        // Collect gathers what the sources draw into the world list, so it has to run before Items
        // is read. No time has passed since Play, so the five burst particles still sit exactly at
        // the object's position.
        FrameDraw.Current.Collect();
        var items = FrameDraw.Current.World.Items;
        Assert.Equal(5, items.Length);
        Assert.All(items.ToArray(), i => { Assert.Equal(DrawKind.Circle, i.Kind); Assert.Equal(new Vector2(2, 3), i.Position); Assert.Equal(1f, i.Color.R); });

        // Stop ends playing but keeps the living particles, so IsAlive outlasts IsPlaying. After
        // 0.6 s they have passed their lifetime of 0.5 s and the effect is no longer alive.
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        t.Runtime.RunFor(0.6f);
        Assert.False(fx.IsAlive);
        FrameDraw.Current.Collect();
        Assert.Equal(0, FrameDraw.Current.World.Count);
    }

    [Fact]
    public void A_non_looping_effect_ends_after_its_duration_and_deactivation_clears_it()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("portal");
        var fx = o.AddComponent<ParticleEffect>(p => { p.Loop = false; p.Duration = 0.5f; p.Rate = 20f; p.Lifetime = 2f; });
        Assert.True(fx.IsPlaying); // plays when enabled
        // Nothing emitted so far can have expired, because 0.4 s is well under the lifetime of 2
        // s.
        t.Runtime.RunFor(0.4f);
        Assert.True(fx.ParticleCount > 8);
        // The total of 0.6 s is past the duration of 0.5 s, so a non-looping effect stops playing
        // by itself.
        t.Runtime.RunFor(0.2f);
        Assert.False(fx.IsPlaying);
        // The particles still have more than a second to live, so a count of zero can only come
        // from the deactivation. The effect must also leave the draw sources.
        o.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        Assert.DoesNotContain(fx, FrameDraw.Current.Sources);
    }
}

public class MaterialTests
{
    [Fact]
    public void A_copied_material_keeps_its_own_keywords_and_values()
    {
        var shared = new Material("atlas", "Skeleton");
        shared.SetFloat("_HSVTolerance0", 0.1f);
        shared.EnableKeyword("SHARED");
        // The copy takes over the values and keywords set so far. Everything changed on either
        // material after this line must stay on that side, which the later _BlendSrc on the shared
        // material checks in the other direction.
        var copy = new Material(shared);
        copy.EnableKeyword("HUE_COLOR_0");
        copy.SetVector("_HSVChange0", new Vector4(0.5f, 0, 0, 1));
        copy.Color = Color.Blue;
        shared.SetInt("_BlendSrc", 2);

        Assert.True(copy.IsKeywordEnabled("SHARED"));
        Assert.False(shared.IsKeywordEnabled("HUE_COLOR_0"));
        Assert.Equal(0.1f, copy.GetFloat("_HSVTolerance0"));
        Assert.False(copy.HasProperty("_BlendSrc"));
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(2, shared.GetInt("_BlendSrc"));
        copy.DisableKeyword("HUE_COLOR_0");
        Assert.False(copy.IsKeywordEnabled("HUE_COLOR_0"));
    }

    [Fact]
    public void A_property_block_overrides_values_and_overrides_resolve_per_skeleton()
    {
        var shared = new Material("atlas");
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);
        block.SetColor("_HSVColor1", Color.Green);
        // The block is applied to a copy because ApplyTo writes into the material it is given. The
        // shared material must stay without the property.
        var view = new Material(shared);
        block.ApplyTo(view);
        Assert.Equal(Color.Green, view.GetColor("_HSVColor1"));
        Assert.False(shared.HasProperty("_HSVColor1"));

        var overrides = new MaterialOverrides();
        // Without an entry, Resolve hands back the material it was asked about, so callers need no
        // special case. Removing the entry later restores this.
        Assert.Same(shared, overrides.Resolve(shared));
        overrides.Set(shared, view);
        Assert.Same(view, overrides.Resolve(shared));
        Assert.True(overrides.Remove(shared));
        Assert.Same(shared, overrides.Resolve(shared));
    }
}

public class BoundEventTests
{
    private sealed class Statue : Component
    {
        public int Triggered;
        public void Trigger() => Triggered++;
    }

    private sealed class Detector : Component
    {
        public BoundEvent OnRangeEnter = new();
    }

    [Fact]
    public void An_instantiated_template_calls_its_own_components_and_not_the_templates()
    {
        using var t = new TestRuntime();
        var root = new SceneObject("cage");
        var statue = root.AddComponent<Statue>();
        var detectorObject = new SceneObject("detector", root.Transform);
        var detector = detectorObject.AddComponent<Detector>();
        var outside = new SceneObject("gui").AddComponent<Statue>();
        // The action takes its target as a parameter. That lets an instantiated copy run the same
        // action on its own Statue, whereas a lambda that captured statue would keep calling the
        // template's.
        detector.OnRangeEnter.Bind(statue, s => s.Trigger());
        detector.OnRangeEnter.Bind(outside, s => s.Trigger());
        var codeCalls = 0;
        detector.OnRangeEnter.AddListener(() => codeCalls++);

        // Both Statue and Detector sit under root, so the copy has its own pair. The "gui" object
        // is not under root and has no counterpart in the copy.
        var copy = Objects.Instantiate(new Template(root));
        var copyStatue = copy.GetComponent<Statue>()!;
        var copyDetector = copy.GetComponentInChildren<Detector>()!;
        Assert.NotSame(detector.OnRangeEnter, copyDetector.OnRangeEnter);
        copyDetector.OnRangeEnter.Invoke();

        Assert.Equal(1, copyStatue.Triggered);
        Assert.Equal(0, statue.Triggered);
        Assert.Equal(1, outside.Triggered); // a target outside the template is shared
        Assert.Equal(0, codeCalls);         // listeners added in code are not copied

        // Invoking the template's own event shows that copying left its bindings and its code
        // listener in place.
        detector.OnRangeEnter.Invoke();
        Assert.Equal(1, statue.Triggered);
        Assert.Equal(1, codeCalls);
    }

    [Fact]
    public void A_destroyed_target_is_skipped_and_a_throwing_call_does_not_stop_the_rest()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a").AddComponent<Statue>();
        var b = new SceneObject("b").AddComponent<Statue>();
        var e = new BoundEvent();
        e.Bind(a, s => s.Trigger());
        // The throwing call sits between the destroyed target and a working one, so the last call
        // is reached only if the exception is caught and logged for each call.
        e.Bind(b, _ => throw new InvalidOperationException("boom"));
        e.Bind(b, s => s.Trigger());
        // The target is destroyed after binding and before Invoke, so the event has to check each
        // target when it is invoked.
        Objects.DestroyNow(a.SceneObject);
        e.Invoke();
        Assert.Equal(0, a.Triggered);
        Assert.Equal(1, b.Triggered);
        Assert.True(t.LogSink.Contains("boom", LogLevel.Error));
    }
}

public class CollisionMatrixTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until the relative path exists, so the tests
    /// do not depend on the working directory. Parent is null at the drive root, which ends the
    /// loop and leads to the exception.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_authored_matrix_keeps_the_input_layer_apart()
    {
        using var t = new TestRuntime();
        var matrix = CollisionMatrix.Load(RepoFile("content/physics/layers.json"));
        var character = Layers.NameToLayer("Character");
        var enemy = Layers.NameToLayer("Enemy");
        var input = Layers.NameToLayer("Input");
        Assert.Equal(Layers.Input, input);
        // The shift binds tighter than the bitwise or, so this is the bit of one layer combined
        // with the bit of the other.
        Assert.Equal(1 << character | 1 << enemy, Layers.GetMask("Character", "Enemy"));
        Assert.True(matrix.Meets(character, enemy));
        Assert.False(matrix.Meets(input, character));
        Assert.False(matrix.Meets(input, input));
        // Load reports problems in the log and does not throw, so a clean load has to be checked
        // by counting errors.
        Assert.Equal(0, t.LogSink.Count(LogLevel.Error));
    }

    /// <summary>
    /// An "ignore" pair neither meets nor pushes, and "*" stands for every layer. A "triggerOnly"
    /// pair meets but does not push. Pairs have no direction: Default with Obstacles is listed in
    /// one order and tested in the other.
    /// </summary>
    private const string SmallTable = """
        { "ignore": [["Input", "*"]],
          "triggerOnly": [["Character", "Character"], ["Enemy", "Enemy"], ["Default", "Obstacles"]] }
        """;

    [Theory]
    // layer, layer, meets (triggers and queries see each other), pushes (solids collide)
    [InlineData("Character", "Character", true, false)]
    [InlineData("Enemy", "Enemy", true, false)]
    [InlineData("Character", "Enemy", true, true)]
    [InlineData("Enemy", "Character", true, true)]
    [InlineData("Character", "Obstacles", true, true)]
    [InlineData("Obstacles", "Default", true, false)]
    [InlineData("Input", "Character", false, false)]
    public void The_table_says_which_pairs_push_and_which_only_trigger(string a, string b, bool meets, bool pushes)
    {
        using var t = new TestRuntime();
        // The Guid keeps cases and parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"layers-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, SmallTable);
        try
        {
            var matrix = CollisionMatrix.Load(path);
            int la = Layers.NameToLayer(a), lb = Layers.NameToLayer(b);
            Assert.Equal(meets, matrix.Meets(la, lb));
            Assert.Equal(pushes, matrix.Pushes(la, lb));
            // PushMaskOf must agree with Pushes: bit lb of the mask for la is set exactly when the
            // pair pushes.
            Assert.Equal(pushes, (matrix.PushMaskOf(la) & (1 << lb)) != 0);
            Assert.Equal(0, t.LogSink.Count(LogLevel.Error));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_authored_combat_pairs_let_a_side_pass_through_itself_and_stop_the_other_side()
    {
        var matrix = CollisionMatrix.Load(RepoFile("content/physics/layers.json"));
        using var scene = new PhysicsScene();
        // The scene starts with a fresh matrix, so the four pairs this test relies on are copied
        // over from the authored one.
        foreach (var (a, b) in new[] { (Layers.Character, Layers.Character), (Layers.Enemy, Layers.Enemy), (Layers.Character, Layers.Enemy), (Layers.Enemy, Layers.Obstacles) })
            scene.World.Matrix.SetPushes(a, b, matrix.Pushes(a, b));
        var ally = PhysicsScene.Unit("ally", new Vector2(0f, 0f));
        PhysicsScene.Unit("friend", new Vector2(3f, 0f), BodyKind.Static);
        var enemy = PhysicsScene.Unit("enemy", new Vector2(0f, 5f), layer: Layers.Enemy);
        PhysicsScene.Unit("foe", new Vector2(3f, 5f), BodyKind.Static, layer: Layers.Enemy);
        var sensor = PhysicsScene.Circle("sensor", new Vector2(3f, 0f), 0.5f, Layers.Character, trigger: true);
        var log = sensor.SceneObject.AddComponent<TriggerLog>();
        // 40 steps of 0.15 carry each body 6 units, past the static bodies at x = 3. Had the pair
        // collided, a body of radius 0.5 would have stopped near x = 2.
        for (var i = 0; i < 40; i++)
        {
            ally.MovePosition(ally.Position + new Vector2(0.15f, 0f));
            enemy.MovePosition(enemy.Position + new Vector2(0.15f, 0f));
            scene.Step();
        }
        // The ally walked through its friend; the enemy met a foe of its own side and walked through it too.
        Assert.True(ally.Position.X > 5f, $"ally at {ally.Position}");
        Assert.True(enemy.Position.X > 5f, $"enemy at {enemy.Position}");
        // A trigger still sees its own side.
        Assert.Contains("enter ally", log.Calls);

        // Across the sides they collide.
        PhysicsScene.Unit("blocker", new Vector2(8f, 0f), BodyKind.Static, layer: Layers.Enemy);
        // 20 more steps would take the ally from about 6 to 9. The blocker at 8 stops it where the
        // two radii touch, at 8 - 0.5 - 0.5 = 7.
        for (var i = 0; i < 20; i++)
        {
            ally.MovePosition(ally.Position + new Vector2(0.15f, 0f));
            scene.Step();
        }
        Assert.InRange(ally.Position.X, 6.9f, 7.01f);
    }

    [Theory]
    [InlineData("{ not json", "could not be read")]
    [InlineData("{ \"ignore\": [[\"Nowhere\", \"Default\"]] }", "unknown layer")]
    [InlineData("{ \"ignore\": [\"Default\"] }", "not a pair")]
    [InlineData("{ \"ignore\": { \"Input\": \"*\" } }", "not a list")]
    public void A_bad_matrix_file_logs_one_line_and_leaves_pairs_meeting(string text, string message)
    {
        using var t = new TestRuntime();
        var path = Path.Combine(Path.GetTempPath(), $"layers-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            var matrix = CollisionMatrix.Load(path);
            // Exactly one error is expected, so a bad file must not log once per entry or per
            // layer. Load still returns a usable matrix.
            Assert.Equal(1, t.LogSink.Count(LogLevel.Error));
            Assert.True(t.LogSink.Contains(message, LogLevel.Error));
            Assert.True(matrix.Meets(0, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
