/*
 * Checks how scene loads, templates, cloning and searches treat objects, and in a second class
 * what disposing one of two runtimes does. Scene builders are registered as callbacks under a name
 * and run by Load or, over several ticks, by LoadAsync. Marker serves as the probe: its fields
 * hold several kinds of reference for cloning, while CreatedWithValue and Destroyed record what
 * its lifecycle calls saw. Each test creates its runtime before its first scene object.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Core;

public class SceneAndTemplateTests
{
    private sealed class Marker : Component
    {
        public int Value;
        public Marker? Partner;
        public Transform? Target;
        public List<Component> Friends = new();
        public SceneObject? Outside;
        /// <summary>
        /// -1 marks a component whose OnCreated has not run; 0 could be mistaken for a Value left
        /// at its default.
        /// </summary>
        public int CreatedWithValue = -1;
        public int Destroyed;

        protected internal override void OnCreated() => CreatedWithValue = Value;
        protected internal override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_but_keeps_persistent_roots()
    {
        using var t = new TestRuntime();
        Marker? kept = null, dropped = null;
        t.Runtime.Scenes.Register("one", _ =>
        {
            var k = new SceneObject("kept");
            kept = k.AddComponent<Marker>();
            // Marks this root to survive the next load; 'dropped' gets no such call and goes with
            // the scene.
            Objects.KeepAcrossLoads(k);
            dropped = new SceneObject("dropped").AddComponent<Marker>();
        });
        t.Runtime.Scenes.Register("two", _ => new SceneObject("fresh"));
        Assert.True(t.Runtime.Scenes.Load("one"));
        Assert.True(t.Runtime.Scenes.Load("two"));

        Assert.Equal("two", t.Runtime.Scenes.Active.Name);
        Assert.True(dropped!.IsDestroyed);
        Assert.Equal(1, dropped.Destroyed);
        Assert.False(kept!.IsDestroyed);
        Assert.Same(kept, Objects.FindFirst<Marker>());
        Assert.NotNull(Objects.FindByName("fresh"));
    }

    [Fact]
    public void An_unknown_scene_logs_once_and_its_asynchronous_load_ends_failed()
    {
        using var t = new TestRuntime();
        Assert.False(t.Runtime.Scenes.Load("Nowhere"));
        var load = t.Runtime.Scenes.LoadAsync("Nowhere");
        // Finished without a tick: an unknown name fails at once, so a caller has to check Failed
        // as well as IsDone.
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        // One error from Load and one from LoadAsync.
        Assert.Equal(2, t.LogSink.Count(LogLevel.Error));
        Assert.True(t.LogSink.Contains("'Nowhere'"));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_completes_on_a_later_frame()
    {
        using var t = new TestRuntime();
        t.Runtime.Scenes.Register("next", _ => new SceneObject("n"));
        var load = t.Runtime.Scenes.LoadAsync("next");
        var completed = 0;
        // Subscribed before the first tick, so the completion on the second one is caught; the
        // counter shows it is raised once.
        load.Completed += _ => completed++;
        Assert.False(load.IsDone);
        t.Tick();
        Assert.Equal(0.5f, load.Progress);
        t.Tick();
        Assert.True(load.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal("next", t.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void Scene_builds_set_fields_before_creation_calls()
    {
        using var t = new TestRuntime();
        Marker? m = null;
        t.Runtime.Scenes.Register("s", _ =>
        {
            m = new SceneObject("m").AddComponent<Marker>();
            // Set after AddComponent has returned, yet OnCreated sees 7, so creation calls are
            // held back during a scene build.
            m.Value = 7;
        });
        t.Runtime.Scenes.Load("s");
        Assert.Equal(7, m!.CreatedWithValue);
    }

    [Fact]
    public void Cloning_copies_fields_and_remaps_references_inside_the_copy()
    {
        using var t = new TestRuntime();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        var child = new SceneObject("child", root.Transform);
        var a = root.AddComponent<Marker>();
        var b = child.AddComponent<Marker>();
        // a was created with Value 0; the 5 set here reaches the clone before the clone's own
        // OnCreated, as CreatedWithValue shows below.
        a.Value = 5;
        a.Partner = b;
        a.Target = child.Transform;
        a.Friends.Add(b);
        a.Outside = outside;
        // a and b now refer to each other, so cloning has to cope with a cycle.
        b.Partner = a;
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var copy = Objects.Instantiate(root, parent.Transform);

        var ca = copy.GetComponent<Marker>()!;
        var cb = copy.Transform.Find("child")!.Owner.GetComponent<Marker>()!;
        Assert.NotSame(a, ca);
        Assert.Equal(5, ca.Value);
        Assert.Equal(5, ca.CreatedWithValue);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        Assert.Same(cb.Transform, ca.Target);
        Assert.Same(cb, Assert.Single(ca.Friends));
        Assert.NotSame(a.Friends, ca.Friends);
        // outside is not below root, so the clone keeps the same reference.
        Assert.Same(outside, ca.Outside);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        // The local position is kept, so the world position is (10, 0, 0) + (1, 2, 0) = (11, 2,
        // 0).
        Assert.Equal(new Vector3(11, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void An_inactive_template_makes_an_inactive_copy_that_is_created_when_activated()
    {
        using var t = new TestRuntime();
        var template = new Template("unit", () =>
        {
            var o = new SceneObject("unit");
            o.AddComponent<Marker>().Value = 3;
            // Switched off inside the build callback, so the copy comes out inactive and its
            // OnCreated waits for activation.
            o.SetActive(false);
            return o;
        });
        var copy = Objects.Instantiate(template);
        var marker = copy.GetComponent<Marker>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(-1, marker.CreatedWithValue);
        copy.SetActive(true);
        // OnCreated runs on the first activation and finds the value set by the template.
        Assert.Equal(3, marker.CreatedWithValue);
    }

    [Fact]
    public void Searches_tell_active_from_inactive()
    {
        using var t = new TestRuntime();
        new SceneObject("a").AddComponent<Marker>();
        var hidden = new SceneObject("b");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        Assert.Single(Objects.FindAll<Marker>());
        Assert.Equal(2, Objects.FindAll<Marker>(includeInactive: true).Count);
        Assert.Null(Objects.FindByName("b"));
    }

    private interface ITagged { }

    private sealed class TaggedMarker : Component, ITagged { }

    [Fact]
    public void Searches_follow_components_as_they_come_and_go_by_class_and_interface()
    {
        using var t = new TestRuntime();
        Assert.Null(Objects.FindFirst<ITagged>());
        Assert.Null(Objects.FindFirst<TaggedMarker>());

        var holder = new SceneObject("holder", new SceneObject("parent").Transform);
        var first = holder.AddComponent<TaggedMarker>();
        Assert.Same(first, Objects.FindFirst<ITagged>());

        // Removes just the component; the holder stays and gets a new one below.
        Objects.DestroyNow(first);
        Assert.Null(Objects.FindFirst<ITagged>());
        Assert.Empty(Objects.FindAll<ITagged>(includeInactive: true));

        // Added again, on an object switched off, then on; then its whole tree destroyed.
        var second = holder.AddComponent<TaggedMarker>();
        holder.SetActive(false);
        Assert.Null(Objects.FindFirst<TaggedMarker>());
        Assert.Single(Objects.FindAll<TaggedMarker>(includeInactive: true));
        holder.SetActive(true);
        Assert.Same(second, Objects.FindFirst<TaggedMarker>());
        Objects.DestroyNow(holder.Transform.Parent!.Owner);
        Assert.Null(Objects.FindFirst<ITagged>());

        // A copy made from a template counts like any other.
        var template = new SceneObject("template");
        template.AddComponent<TaggedMarker>();
        // With the template inactive, the active search cannot return it and has to find the copy.
        template.SetActive(false);
        var copy = Objects.Instantiate(template);
        copy.SetActive(true);
        Assert.Same(copy.GetComponent<TaggedMarker>(), Objects.FindFirst<ITagged>());
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_flags_parents_and_destruction()
    {
        using var t = new TestRuntime();
        var top = new SceneObject("top");
        var middle = new SceneObject("middle", top.Transform);
        var leaf = new SceneObject("leaf", middle.Transform);
        var elsewhere = new SceneObject("elsewhere");
        // Steps run in order and build on one another; the booleans are the expected
        // ActiveInHierarchy of leaf and middle after the step. For example, 'top on, leaf still
        // off' makes middle active again through its parent, while leaf's own flag keeps it false.
        var steps = new (string Step, Action Change, bool Leaf, bool Middle)[]
        {
            ("start", () => { }, true, true),
            ("top off", () => top.SetActive(false), false, false),
            ("leaf off under an inactive top", () => leaf.SetActive(false), false, false),
            ("top on, leaf still off", () => top.SetActive(true), false, true),
            ("leaf on", () => leaf.SetActive(true), true, true),
            ("elsewhere off, leaf moved under it", () => { elsewhere.SetActive(false); leaf.Transform.SetParent(elsewhere.Transform); }, false, true),
            ("leaf back to the root", () => leaf.Transform.SetParent(null), true, true),
            ("leaf under middle, middle destroyed", () => { leaf.Transform.SetParent(middle.Transform); Objects.DestroyNow(middle); }, false, false),
        };
        foreach (var (step, change, leafActive, middleActive) in steps)
        {
            // Both values are read before the change, so an answer remembered from earlier would
            // show as wrong in the asserts after it.
            _ = leaf.ActiveInHierarchy;
            _ = middle.ActiveInHierarchy;
            change();
            Assert.True(leafActive == leaf.ActiveInHierarchy, $"leaf after '{step}'");
            Assert.True(middleActive == middle.ActiveInHierarchy, $"middle after '{step}'");
        }
    }
}

/// <summary>
/// Works with Runtime directly and disposes by hand, as the order of the two Dispose calls matters
/// here.
/// </summary>
public class RuntimeDisposeTests
{
    private sealed class Probe : Component
    {
        public int Destroyed;
        protected internal override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void A_runtime_disposed_after_a_newer_one_was_made_still_destroys_its_objects_and_leaves_the_newer_current()
    {
        var older = new Runtime();
        // Made while older is current, so it belongs to older and must be destroyed with it even
        // after newer has taken over.
        var probe = new SceneObject("old").AddComponent<Probe>();
        var newer = new Runtime();
        older.Dispose();
        Assert.True(probe.IsDestroyed);
        Assert.Equal(1, probe.Destroyed);
        // Disposing a runtime that is no longer current must leave the current one in place.
        Assert.Same(newer, Runtime.Current);
        newer.Dispose();
        Assert.False(Runtime.HasCurrent);
    }
}
