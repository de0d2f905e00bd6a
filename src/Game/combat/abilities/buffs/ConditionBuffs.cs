using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Abilities;

/// <summary>Hides the unit from targeting while active.</summary>
public class HidingBuff : BaseBuffAbility
{
    protected override void OnStartBuff() { if (_character is CharacterSquad squad && squad.Exists()) CharacterSquadExtend.Hiding(squad); }
    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { if (_character is CharacterSquad squad && squad.Exists()) CharacterSquadExtend.UnHiding(squad); }
}

/// <summary>
/// Stuns the unit for <see cref="BaseBuffAbility.BuffTime"/> seconds through its temporary condition stack (brain off,
/// gravity kept) and stops its shooting; the end runs the stack's restore check, which leaves a dead unit dead.
/// </summary>
public class StunBuff : BaseBuffAbility
{
    public StunBuff()
    {
        _timeType = TimeType.TIME_BUFF;
        BuffTime = 2f;
    }

    protected override void OnStartBuff() { }

    protected override void OnActiveBuff()
    {
        var character = _character;
        if (!character.Exists()) return;
        character.ChangeConditionTemporarily(ActorCondition.Stunned, BuffTime, true, false);
        var handler = _characterGame.Exists() ? _characterGame.WeaponHandle : character.GetComponent<WeaponHandler>();
        if (handler.Exists()) handler.ShootStop();
    }

    protected override void OnProcessBuff() { }

    protected override void OnEndBuff()
    {
        if (_character is CharacterSquad squad && squad.Exists()) squad.CheckBackConditionChange();
    }
}

/// <summary>
/// The pop-in of a unit that appears: the unit is inactive and its model at scale 0 until <see cref="ShowAtTime"/>,
/// then the model scales back over <see cref="ShowEffectTime"/> with a springy ease; the end restores the scale and
/// activates the unit. A negative <see cref="ShowAtTime"/> makes the scale-in end with a TIME_BUFF buff.
/// </summary>
public class SummonAnimBuff : BaseBuffAbility
{
    public float ShowAtTime = -1f;
    public float ShowEffectTime = 0.15f;

    [NonSerialized] public System.Numerics.Vector3 rawScale = System.Numerics.Vector3.One;
    [NonSerialized] private Transform? _model;
    [NonSerialized] private Tween _tween;
    [NonSerialized] private bool _scaled;

    public override void Initialization()
    {
        base.Initialization();
        if (ShowAtTime < 0f) ShowAtTime = BuffTime - ShowEffectTime;
    }

    private Transform? Model()
    {
        var actor = _character.Exists() ? _character : _characterGame.Exists() ? _characterGame.Character : null;
        return actor.Exists() ? actor.ModelOrSelf : null;
    }

    protected override void OnStartBuff()
    {
        if (!_characterGame.Exists()) return;
        _characterGame.SetActiveCharacter(false);
        _model = Model();
        if (_model is null) return;
        if (_tween.IsAlive) _tween.Kill();
        else rawScale = _model.LocalScale;
        _scaled = true;
        _model.LocalScale = System.Numerics.Vector3.Zero;
        _tween = _model.TweenScale(rawScale, ShowEffectTime).SetDelay(Math.Max(0f, ShowAtTime)).SetEase(Ease.OutBack);
    }

    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }

    protected override void OnEndBuff()
    {
        if (_tween.IsAlive) _tween.Kill();
        _tween = Tween.None;
        if (_scaled && _model is not null && !_model.Owner.IsDestroyed) _model.LocalScale = rawScale;
        _scaled = false;
        if (_characterGame.Exists()) _characterGame.SetActiveCharacter(true);
    }
}
