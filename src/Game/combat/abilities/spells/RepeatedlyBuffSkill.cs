using System.Collections;
using Quarnfell.Engine;

namespace Quarnfell.Abilities;

/// <summary>
/// A buff skill that buffs its targets <see cref="Repeat"/> times, <see cref="RepeatTime"/> seconds apart (picking its
/// targets anew each time and playing its active sound again), and stops its effect one period after the last.
/// </summary>
public class RepeatedlyBuffSkill : BuffSkillAbility
{
    public int Repeat = 1;
    public float RepeatTime = 1f;
    /// <summary>The repeat routine runs.</summary>
    [NonSerialized] public bool isBuffting;

    protected override void OnActiveAbility()
    {
        if (ObjectEffect.Exists()) ObjectEffect!.SetActive(true);
        if (Repeat < 2) ActiveBuff();
        else StartRoutine(RepeateActiveBuff());
    }

    public IEnumerator RepeateActiveBuff()
    {
        isBuffting = true;
        for (var i = 0; i < Repeat; i++)
        {
            ActiveBuff();
            if (i > 0) ActiveAudio();
            yield return new WaitSeconds(RepeatTime);
        }
        isBuffting = false;
        StopEffect();
    }

    protected override void OnFrame()
    {
        if (_activeState != ActiveState.START)
        {
            if (CheckCondition())
            {
                StartAbility();
                return;
            }
        }
        else if (_processType == ProcessType.UPDATE) ProcessAbility();

        if (countdownAnimation > 0f) countdownAnimation -= GameTime.DeltaTime;
        else if (timeAnimation > 0f)
        {
            if (Repeat < 2) StopEffect();
            else if (isBuffting && _animType == AnimationType.LAYER) ActiveEffect();
        }
    }
}
