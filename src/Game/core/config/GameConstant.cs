namespace Quarnfell;

/// <summary>
/// The squad formation and movement tunables (an authored data asset, "data/GameConstant.json"; the field values
/// here are those of a new asset) and three fixed roster limits.
/// </summary>
public sealed class GameConstant : Brennix.Utilities.SingletonScriptableObject<GameConstant>
{
    public enum SquadTypeEnum
    {
        Circle = 0,
        Square = 1,
    }

    public static readonly int MAX_CAPTAIN_TIER = 7;
    public static readonly int MAX_GAME_CAPTAIN = 5;
    /// <summary>Troop slots of the roster and the hero's troop capacity.</summary>
    public static readonly int PLAYER_DEFAULT_TROOP_SIZE = 10;

    public SquadTypeEnum _RECT_SQUAD_HERO = SquadTypeEnum.Circle;
    /// <summary>Spacing unit of the formation.</summary>
    public float _SIZE_SQUAD_HERO = 1.0f;
    /// <summary>Offset of the formation behind the hero.</summary>
    public float _DISTANCE_BACK_SQUAD_HERO = -1.0f;
    /// <summary>Columns of the square formation.</summary>
    public int _NUM_COLUMN_SQUAD = 3;
    /// <summary>Distance at which a troop leaves combat to follow the hero.</summary>
    public float _OUT_FOLLOW_HERO = 5.0f;
    /// <summary>Distance from its squad slot beyond which a troop is moved onto the slot.</summary>
    public float _DISTANCE_TELEPORT_FOLLOW_HERO = 12.0f;
    public float _DEFAULT_MOVE_SPEED = 5.0f;
    public float _DEFAULT_MOVE_ACCELERATION = 10.0f;
    public float _DEFAULT_MOVE_DECELERATION = 20.0f;
    public float _BASE_SOUL_REQUIRE = 5.0f;

    public static SquadTypeEnum RECT_SQUAD_HERO => Instance._RECT_SQUAD_HERO;
    public static float SIZE_SQUAD_HERO => Instance._SIZE_SQUAD_HERO;
    public static float DISTANCE_BACK_SQUAD_HERO => Instance._DISTANCE_BACK_SQUAD_HERO;
    public static int NUM_COLUMN_SQUAD => Instance._NUM_COLUMN_SQUAD;
    public static float OUT_FOLLOW_HERO => Instance._OUT_FOLLOW_HERO;
    public static float DISTANCE_TELEPORT_FOLLOW_HERO => Instance._DISTANCE_TELEPORT_FOLLOW_HERO;
    public static float DEFAULT_MOVE_SPEED => Instance._DEFAULT_MOVE_SPEED;
    public static float DEFAULT_MOVE_ACCELERATION => Instance._DEFAULT_MOVE_ACCELERATION;
    public static float DEFAULT_MOVE_DECELERATION => Instance._DEFAULT_MOVE_DECELERATION;
    public static float BASE_SOUL_REQUIRE => Instance._BASE_SOUL_REQUIRE;
}
