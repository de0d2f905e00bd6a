/*
 * Compile-time strings grouped by prefix into decisions, actions, states and animator names; a
 * value changed here must change in the authored data too, or the two no longer match.
 */
namespace Quarnfell.GamePlay;

/// <summary>The names code looks up in every authored brain and unit animator.</summary>
public static class CharacterConstant
{
    public const string DECISION_FIND_ENEMY = "FindEnemy";
    public const string DECISION_OUT_TARGET = "OutTarget";
    public const string DECISION_IN_ATTACK_RANGE = "InAttackRange";
    public const string DECISION_MOVE_IN_ATTACK_RANGE = "MoveInAttackRange";
    public const string DECISION_OUT_FOLLOW_HERO = "OutFollowHero";
    public const string DECISION_TIME_ATTACK = "TimeAttack";
    public const string DECISION_TIME_SKILL = "TimeSkill";

    public const string ACTION_MOVE_TO_ATTACK = "MoveToAttack";

    public const string STATE_DETECT = "Detect";
    public const string STATE_MOVE_ATTACK = "MoveAttack";
    /// <summary>
    /// Same text as ANIM_ATTACK but independent of it: changing one leaves the other as it is.
    /// </summary>
    public const string STATE_ATTACK = "Attack";
    public const string STATE_STOP_ATTACK = "StopAttack";
    public const string STATE_SKILL = "Skill";
    public const string STATE_MOVE_LOBBY = "MoveLobby";

    public const string ANIM_SPEED_MOVE = "SpeedMove";
    public const string ANIM_SPEED_ATTACK = "SpeedAttack";
    public const string ANIM_IDLE = "Idle";
    public const string ANIM_ATTACK = "Attack";
    /// <summary>
    /// CharacterSquad registers its own HappyParameter literal, also "Happy", so a change here does
    /// not reach it.
    /// </summary>
    public const string ANIM_HAPPY = "Happy";
}
