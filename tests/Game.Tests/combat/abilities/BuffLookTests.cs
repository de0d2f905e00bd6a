/*
 * Checks how the visible part of a buff is sized to a unit, when its animation runs and how it
 * delays the buff's removal. Looked builds a buff and attaches a BuffLook to it; the test then
 * applies it to a Troop whose body size is chosen and reads the transform, the skeleton and the
 * unit's BuffList as time passes. The last test stands apart and drives DOMoveFadeSprite on a bare
 * sprite, without a unit or a buff.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>How a buff's look is fitted to its unit, plays, and holds back the detach; the sprite fade-and-move helper.</summary>
public sealed class BuffLookTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The body size goes in through the template data, while the scale is set on the finished
    /// unit; one frame then runs before the unit is used.
    /// </summary>
    private TroopCharacter Troop(Vector2 bound, float scale = 1f)
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1", _heal = 200f },
            configure: d => { d.Weapon = UnitTestRuntime.Weapon<WeaponQF>(); d.BoundSize = bound; });
        troop.Transform.LocalScale = new Vector3(scale, scale, 1f);
        _rt.Tick();
        return troop;
    }

    /// <summary>
    /// The timed mode is set before configure runs, so a test need only give a BuffTime and may
    /// still replace the mode. The look is added last because it is attached to an existing buff.
    /// </summary>
    private static T Looked<T>(BuffLook look, Action<T>? configure = null) where T : BaseBuffAbility, new() =>
        Objects.Build(() =>
        {
            var buff = new SceneObject(typeof(T).Name).AddComponent<T>(b => { b._timeType = TimeType.TIME_BUFF; configure?.Invoke(b); });
            BuffLooks.Add(buff, look);
            return buff;
        });

    /// <summary>
    /// The expected size is the larger side times the rate: 0.7 by 1.0 at rate 1 gives 1.0, and 1.2
    /// by 0.8 at rate 1.5 gives 1.8.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1.0f, 1f, 1f, 1.0f)]
    [InlineData(1.2f, 0.8f, 1.5f, 1f, 1.8f)]
    // A unit drawn twice as large has a body twice as large: the look keeps its local size and grows with its parent.
    [InlineData(0.7f, 1.0f, 1f, 2f, 1.0f)]
    public void A_look_is_fitted_to_the_larger_side_of_its_unit_body_in_the_unit_own_scale(float w, float h, float rate, float unitScale, float expected)
    {
        var unit = Troop(new Vector2(w, h), unitScale);
        var buff = Looked<AttackDamageBuff>(BuffLook.DamageRing, b => b.BuffTime = 10f);
        var fit = buff.GetComponent<ScaleSizeBuffAuto>()!;
        fit.RateScale = rate;
        fit.PositionRateDelta = new Vector3(0f, 0.5f, 0f);
        Assert.True(buff.ActiveToCharacter(null, unit));
        _rt.Tick();
        Assert.Equal(expected, buff.Transform.LocalScale.X, 4);
        // The offset is a share of the fitted size, counted from the model's own height: a size of
        // 1.8 puts the look 0.9 above it.
        Assert.Equal(unit.Character!.Model!.LocalPosition.Y + expected * 0.5f, buff.Transform.LocalPosition.Y, 4);
        Assert.Same(unit.BoundCharacter, fit.TargetBound);
        Assert.NotNull(fit.BuffSpine);
    }

    [Fact]
    public void A_looping_look_plays_while_active_and_lets_its_buff_go_at_once_a_one_shot_only_when_finished()
    {
        var unit = Troop(new Vector2(0.7f, 1f));
        var stun = Looked<StunBuff>(BuffLook.Stun, b => b.BuffTime = 0.5f);
        var skeleton = stun.BuffAnimation!;
        Assert.False(skeleton.Enabled);
        Assert.True(stun.ActiveToCharacter(null, unit));
        Assert.True(skeleton.Enabled);
        Assert.Equal(("Stun", true), (skeleton.AnimationState!.GetCurrent(0)!.Animation.Name, skeleton.AnimationState.GetCurrent(0)!.Loop));
        // Passes the 0.5 s limit by a tenth. A looping animation has no end to wait for, so the
        // buff is already gone.
        _rt.RunFor(0.6f);
        Assert.False(stun.Exists());

        var heal = Looked<RegenHPBuff>(BuffLook.Heal, b => { b.BuffTime = 0.1f; b.isMultiplier = false; b.RegenMultiplier = 10f; });
        // The damage must come first, since a regen buff is refused by a unit at full health.
        unit.Health!.Damage(50f, null, 0f, 0f, Vector3.Zero);
        Assert.True(heal.ActiveToCharacter(null, unit));
        // The buff's 0.1 s are over and its state is END, but the one-shot animation is still
        // playing, which keeps the buff in the unit's list until the clip has finished.
        _rt.RunFor(0.4f);
        Assert.Equal(ActiveState.END, heal.State);
        Assert.Contains(heal, unit.BuffList);
        _rt.RunFor(0.6f);
        Assert.False(heal.Exists());
        Assert.DoesNotContain(heal, unit.BuffList);
    }

    [Fact]
    public void A_sprite_fades_and_moves_from_its_start_to_its_end_over_its_duration()
    {
        var fx = Objects.Build(() =>
        {
            var o = new SceneObject("Fx");
            o.AddComponent<SpriteRenderer>();
            return o.AddComponent<DOMoveFadeSprite>(d => { d.FadeFrom = 0f; d.FadeTo = 1f; d.MoveFrom = Vector3.Zero; d.MoveTo = new Vector3(2f, 1f, 0f); });
        });
        var sprite = fx.GetComponent<SpriteRenderer>()!;
        fx.DOAction();
        Assert.Equal(0f, sprite.Color.A, 3);
        Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);
        // About halfway through the default duration: alpha near 0.5 and X near 1 of 2. The next
        // 0.3 s pass the end, where both must sit exactly on their targets.
        _rt.RunFor(0.25f);
        Assert.InRange(sprite.Color.A, 0.4f, 0.6f);
        Assert.InRange(fx.Transform.LocalPosition.X, 0.8f, 1.2f);
        _rt.RunFor(0.3f);
        Assert.Equal(1f, sprite.Color.A, 3);
        Assert.Equal(new Vector3(2f, 1f, 0f), fx.Transform.LocalPosition);

        // Either half alone: a fade-only action leaves the place alone.
        fx.IsMove = false;
        // The fade now runs backwards, from 1 to 0. The position still holds the first run's end,
        // so a move that ran anyway would show.
        fx.FadeFrom = 1f;
        fx.FadeTo = 0f;
        fx.DOAction();
        _rt.RunFor(0.6f);
        Assert.Equal(0f, sprite.Color.A, 3);
        Assert.Equal(new Vector3(2f, 1f, 0f), fx.Transform.LocalPosition);
    }
}
