/*
 * Checks helpers that search, copy and rearrange: linked-list filtering, enum stepping, component
 * copying, scene-wide lookups, lookups by name and re-parenting. The scene tests create a runtime
 * first, since objects join its active scene, and many build on the small three-level hierarchy
 * from Tree. Stats and OtherStats are two unrelated component types that tell "found" from
 * "missing" and "same type" from "different type". Two classes share the name UIUtilities, so each
 * is reached through its own alias.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using CommonUI = Brennix.UI.Common.UIUtilities;
using UtilUI = Brennix.Utilities.UIUtilities;

namespace Quarnfell.Game.Tests.core.util;

/// <summary>
/// A negative value and a gap rule out stepping by adding one. Enum.GetValues orders by unsigned
/// value, which would place Low last, so the order expected here needs a signed sort or the
/// declared order.
/// </summary>
public enum Tier
{
    Low = -1,
    Mid = 0,
    High = 5,
}

public class SearchAndCopyTests
{
    /// <summary>
    /// Rows cover matches at the end, side by side and alone. A removed LinkedListNode loses its
    /// Next link, so the walk has to read the next node before unlinking.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 1, 3 })]
    [InlineData(new[] { 2, 4 }, new int[0])]
    [InlineData(new[] { 2 }, new int[0])]
    [InlineData(new int[0], new int[0])]
    public void RemoveCondition_unlinks_matching_elements_in_one_walk(int[] values, int[] expected)
    {
        var list = new LinkedList<int>(values);
        ArrayUtil.RemoveCondition(list, v => v % 2 == 0);
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// Next goes round from High to Low, while Previous stays at Low. An undefined value such as 3
    /// falls back to the first value in both directions.
    /// </summary>
    [Theory]
    [InlineData(Tier.Low, Tier.Mid, Tier.Low)]
    [InlineData(Tier.Mid, Tier.High, Tier.Low)]
    [InlineData(Tier.High, Tier.Low, Tier.Mid)]
    [InlineData((Tier)3, Tier.Low, Tier.Low)]
    public void Next_wraps_and_Previous_stops_at_the_first_value(Tier value, Tier next, Tier previous)
    {
        Assert.Equal(next, EnumUtil.Next(value));
        Assert.Equal(previous, EnumUtil.Previous(value));
    }

    private sealed class Stats : Component
    {
        public int Hp;
        private string _label = "";
        public string Label { get => _label; set => _label = value; }
        /// <summary>
        /// The setter throws, so copying a component has to get past a property that fails and
        /// still carry over the rest.
        /// </summary>
        public string Broken { get => "x"; set => throw new InvalidOperationException("read-only at heart"); }
        public int CreatedHp = -1;
        /// <summary>
        /// Captures Hp as it stands when creation runs. CreatedHp stays at -1 if that has not
        /// happened.
        /// </summary>
        protected override void OnCreated() => CreatedHp = Hp;
    }

    /// <summary>
    /// Has an Hp field of the same name and type as Stats, so a copy that matched by field name
    /// alone would wrongly succeed.
    /// </summary>
    private sealed class OtherStats : Component
    {
        public int Hp;
    }

    [Fact]
    public void GetCopyOf_copies_declared_state_between_components_of_the_same_type_only()
    {
        using var rt = new CoreTestRuntime();
        var source = new SceneObject("a").AddComponent<Stats>(s => { s.Hp = 40; s.Label = "boss"; });
        var target = new SceneObject("b").AddComponent<Stats>();
        Assert.Same(target, target.GetCopyOf(source));
        Assert.Equal((40, "boss"), (target.Hp, target.Label));

        var other = new SceneObject("c").AddComponent<OtherStats>(o => o.Hp = 1);
        // Different component types give null, and the target must keep its own value of 1.
        Assert.Null(other.GetCopyOf(source));
        Assert.Equal(1, other.Hp);
    }

    [Fact]
    public void AddComponent_copies_a_component_onto_another_object_before_its_creation()
    {
        using var rt = new CoreTestRuntime();
        var source = new SceneObject("a").AddComponent<Stats>(s => s.Hp = 7);
        var target = new SceneObject("b");
        var copy = ComponentExtensions.AddComponent(target, source)!;
        Assert.Same(target, copy.SceneObject);
        Assert.Equal(7, copy.Hp);
        Assert.Equal(7, copy.CreatedHp);
        Assert.Null(ComponentExtensions.AddComponent<Stats>(target, null));
    }

    /// <summary>
    /// Builds root, child and leaf in one chain, each parented at construction. It needs a live
    /// runtime.
    /// </summary>
    private static (SceneObject Root, SceneObject Child, SceneObject Grandchild) Tree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("leaf", child.Transform);
        return (root, child, grandchild);
    }

    [Fact]
    public void GameObjectUtils_finds_every_component_in_the_active_scene_inactive_ones_included()
    {
        using var rt = new CoreTestRuntime();
        var (root, child, leaf) = Tree();
        var a = leaf.AddComponent<Stats>();
        // Switching off the middle object makes the leaf inactive through its parent, yet its
        // component must still be found.
        child.SetActive(false);
        var b = new SceneObject("second").AddComponent<Stats>();
        // The order matters: the first root's whole hierarchy comes before the second root.
        Assert.Equal(new[] { a, b }, GameObjectUtils.FindObjectsOfTypeAll<Stats>());
        Assert.Same(a, GameObjectUtils.FindObjectOfType<Stats>());

        Assert.Empty(GameObjectUtils.FindObjectsOfTypeAll<OtherStats>());
        Assert.Null(GameObjectUtils.FindObjectOfType<OtherStats>());
        Assert.Contains("Don't have " + typeof(OtherStats).FullName + " object at scene", rt.LogSink.Messages(LogLevel.Info));
    }

    [Fact]
    public void FindObjectInScene_prefers_a_root_and_reports_a_missing_type()
    {
        using var rt = new CoreTestRuntime();
        var (root, child, leaf) = Tree();
        var deep = leaf.AddComponent<Stats>();
        Assert.Same(deep, CommonUI.FindObjectInScene<Stats>());
        var onRoot = new SceneObject("late root").AddComponent<Stats>();
        // The later object wins because it sits on a root, although the deeper one was created
        // first. The search for all objects below lists them in the same order.
        Assert.Same(onRoot, CommonUI.FindObjectInScene<Stats>());
        Assert.Equal(new[] { onRoot, deep }, CommonUI.FindAllObjectsInScene<Stats>());

        Assert.Null(CommonUI.FindObjectInScene<OtherStats>());
        Assert.True(rt.LogSink.Contains("Cannot find object of type: " + typeof(OtherStats).FullName, LogLevel.Error));
        // A component in the active scene is not reported as persistent. It takes an object kept
        // across loads to give a result.
        Assert.Null(CommonUI.FindObjectInDontDestroy<Stats>());

        var kept = new SceneObject("kept");
        Objects.KeepAcrossLoads(kept);
        var keptStats = new SceneObject("inner", kept.Transform).AddComponent<Stats>();
        // The kept root is inactive and the component sits on its child, so the persistent search
        // must go down and include inactive objects.
        kept.SetActive(false);
        Assert.Same(keptStats, CommonUI.FindObjectInDontDestroy<Stats>());
    }

    [Fact]
    public void GetChildByName_follows_names_and_paths()
    {
        using var rt = new CoreTestRuntime();
        var (root, child, leaf) = Tree();
        var stats = leaf.AddComponent<Stats>();
        Assert.Same(stats, UtilUI.GetChildByName<Stats>(root.Transform, "child/leaf"));
        Assert.Same(stats, UtilUI.GetChildByName<Stats>(child, "leaf"));
        // A bare name matches direct children only. The leaf is a grandchild of the root, so it
        // needs the path "child/leaf".
        Assert.Null(UtilUI.GetChildByName<Stats>(root, "leaf"));
        Assert.Null(UtilUI.GetChildByName<Stats>(root.Transform, "nobody"));
        // This lookup takes no starting point and finds the nested object by its bare name.
        Assert.Same(stats, UtilUI.GetComponentByName<Stats>("leaf"));
        Assert.Null(UtilUI.GetComponentByName<Stats>("nobody"));
    }

    [Fact]
    public void ObjectUtils_re_parents_copies_and_destroys()
    {
        using var rt = new CoreTestRuntime();
        var parent = new SceneObject("parent").AddComponent<Stats>();
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var loose = new SceneObject("loose");
        loose.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        ObjectUtils.AddChild(parent, loose);
        Assert.Same(parent.Transform, loose.Transform.Parent);
        // AddChild keeps the world position: x stays 3 under a parent at 10, so the local x must
        // become -7.
        Assert.Equal(3f, loose.Transform.Position.X, 4);

        var template = new SceneObject("template").AddComponent<OtherStats>(o => o.Hp = 9);
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        var copy = ObjectUtils.AddChildInstant(parent, template);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // AddChildInstant keeps the template's local position instead, so the world position is
        // the parent's plus (1, 2, 0), giving (11, 2, 0).
        Assert.Equal(new System.Numerics.Vector3(11, 2, 0), copy.Transform.Position);
        Assert.Equal(9, copy.Hp);

        var stranger = new SceneObject("stranger").AddComponent<OtherStats>();
        // The stranger was never a child of this parent, and it is destroyed all the same.
        // RemoveChild does not just detach.
        ObjectUtils.RemoveChild(parent, stranger);
        ObjectUtils.DestroyObj(copy);
        // Destruction is checked after a tick, so the helpers need not complete it within the
        // call.
        rt.Tick();
        Assert.True(stranger.SceneObject.IsDestroyed);
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.False(parent.SceneObject.IsDestroyed);
    }
}
