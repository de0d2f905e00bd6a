/*
 * Exercises two ways of getting a component onto another object: copying a live one with
 * AddComponentCopy, and building it from a template through Objects.Instantiate. A helper fills a
 * StrongBuff with fields of differing visibility, and the tests look at which of them reach the
 * copy. Buff also records its parent at the moment of OnCreated, which shows whether creation ran
 * before or after parenting.
 */
using System.Numerics;

namespace Quarnfell.Engine.Tests.Core;

public sealed class ComponentCopyTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    public class Buff : Component
    {
        public float BuffTime = 1f;
        public string NameType = "";
        public List<int> Levels = new();
        public SceneObject? Effect;
        [Serialized] private int _timeType;
        /// <summary>
        /// Neither public nor marked Serialized, so a copy keeps the default 0 even when private
        /// fields are copied too.
        /// </summary>
        private int _runtimeOnly;

        public int TimeType { get => _timeType; set => _timeType = value; }
        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
        public Transform? ParentAtCreation;
        public bool WasCreated;

        protected internal override void OnCreated()
        {
            WasCreated = true;
            ParentAtCreation = Transform.Parent;
        }
    }

    public sealed class StrongBuff : Buff
    {
        public float Change = 0.25f;
    }

    private static StrongBuff Template(out SceneObject effect)
    {
        var holder = new SceneObject("Skill");
        effect = new SceneObject("Glow", holder.Transform);
        // A lambda cannot capture an out parameter, so the callback uses this local.
        var fx = effect;
        var buff = holder.AddComponent<StrongBuff>(b =>
        {
            b.BuffTime = 4f;
            b.NameType = "haste";
            b.Levels.AddRange([1, 2, 3]);
            b.Effect = fx;
            b.Change = 0.5f;
            b.TimeType = 2;
            b.RuntimeOnly = 7;
        });
        // Switched off after creation, so the copy has to take over this flag as well as the
        // fields.
        buff.Enabled = false;
        return buff;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_is_of_the_sources_class_with_its_settings_and_shares_outside_references(bool publicOnly)
    {
        var source = Template(out var effect);
        // The type argument is the base class Buff while the source is a StrongBuff, so the copy's
        // class must come from the instance.
        var copy = new SceneObject("Copy").AddComponentCopy<Buff>(source, publicOnly);

        var strong = Assert.IsType<StrongBuff>(copy);
        Assert.Equal(4f, strong.BuffTime);
        Assert.Equal("haste", strong.NameType);
        Assert.Equal(0.5f, strong.Change);
        Assert.Equal(new[] { 1, 2, 3 }, strong.Levels);
        // Equal content in a different list: a change to one buff's levels must not show up in the
        // other.
        Assert.NotSame(source.Levels, strong.Levels);
        // Not remapped: the copy has no hierarchy of its own, so it points at the source's effect.
        Assert.Same(effect, strong.Effect);
        // _timeType is private but Serialized: it arrives as 2 in a full copy and stays 0 when
        // publicOnly is true.
        Assert.Equal(publicOnly ? 0 : 2, strong.TimeType);
        Assert.Equal(0, strong.RuntimeOnly);
        Assert.False(strong.Enabled);
        Assert.True(strong.WasCreated);
    }

    [Fact]
    public void A_copy_added_to_a_new_object_is_set_up_before_that_object_joins_its_parent()
    {
        var unit = new SceneObject("Unit");
        var source = Template(out _);
        var obj = new SceneObject(nameof(StrongBuff));
        var copy = obj.AddComponentCopy(source);
        obj.Transform.SetParent(unit.Transform, false);

        Assert.True(copy.WasCreated);
        Assert.Null(copy.ParentAtCreation);
        Assert.Same(unit.Transform, copy.Transform.Parent);
    }

    [Theory]
    [InlineData(InstantiateOptions.None, true)]
    [InlineData(InstantiateOptions.CreateBeforeParenting, false)]
    public void Instantiate_can_run_creation_before_parenting(InstantiateOptions options, bool parentedAtCreation)
    {
        var unit = new SceneObject("Unit");
        var template = new Template("Buff", () =>
        {
            var o = new SceneObject("Buff") { Transform = { LocalPosition = new Vector3(0, 2, 0) } };
            o.AddComponent<Buff>();
            return o;
        });
        var copy = Objects.Instantiate(template, unit.Transform, options);
        var buff = copy.GetComponent<Buff>()!;

        Assert.True(buff.WasCreated);
        // None shows the unit as parent during OnCreated, CreateBeforeParenting shows null; both
        // end under the unit with the local offset (0, 2, 0) kept.
        Assert.Equal(parentedAtCreation ? unit.Transform : null, buff.ParentAtCreation);
        Assert.Same(unit.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0, 2, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void Instantiate_at_a_position_places_the_copy_in_the_world()
    {
        var parent = new SceneObject("Room") { Transform = { Position = new Vector3(10, 0, 0) } };
        var template = new Template("Coin", () => new SceneObject("Coin"));
        var copy = Objects.Instantiate(template, new Vector3(3, 4, 0), parent.Transform);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        // World x 3 under a parent at x 10 gives local x 3 - 10 = -7.
        Assert.Equal(new Vector3(-7, 4, 0), copy.Transform.LocalPosition);
    }
}
