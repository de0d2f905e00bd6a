/*
 * Gives the game one shared spelling for its numbers, reward ids, folder paths, animation names
 * and event keys; it holds no changing state and runs no logic. An event reaches a listener only
 * when poster and listener pass the same text to the same bus, because each bus looks keys up by
 * exact, case-sensitive match in its own dictionary. Neither bus checks a key against this list,
 * so a mistyped literal fails silently: the post finds no entry and returns.
 */
namespace Quarnfell;

/// <summary>Fixed tunables of the game and every event key of the two buses.</summary>
public static class Constant
{
    public static readonly int PLAYER_MAX_ENERGY = 60;
    /// <summary>
    /// 300 seconds is five minutes.
    /// </summary>
    public static readonly int ENERGY_COUNTDOWN_IN_SEC = 300;
    public static readonly int API_GET_DEFAUT_PAGE_INDEX = 1;
    public static readonly int API_GET_DEFAUT_PAGE_SIZE = 50;
    public static readonly int PRISON_NUMBER_OF_TROOP_TYPE = 2;
    /// <summary>Units in a prison cage are drawn uniformly from the minimum to the maximum, both included.</summary>
    public static readonly int PRISON_MAXIMUM_UNIT = 5;
    /// <summary>
    /// Must not exceed the maximum. With 3 and 5 the draw yields 3, 4 or 5, each with a chance of
    /// one in three; a random call that excludes its upper bound needs the maximum plus one.
    /// </summary>
    public static readonly int PRISON_MINIMUM_UNIT = 3;
    public static readonly float PRISON_UNIT_RELEASE_RATE = 0.75f;
    /// <summary>The run's captain recruiter offers a captain only while the hero leads fewer captains than this.</summary>
    public static readonly int TOWER_NPC_CAPTAIN_MAX_USE_SLOT = 5;
    public static readonly float ADS_GOLD_MULTIPLIER = 2.0f;
    /// <summary>Cleared rooms between interstitial adverts.</summary>
    public static readonly int ADS_SHOW_AFTER_ROOM_CLEAR = 3;

    /// <summary>
    /// From here on the values are const, so the compiler copies them into each assembly that uses
    /// them, and such an assembly must be rebuilt after a change. The static readonly fields above
    /// are read at run time instead.
    /// </summary>
    public const int ENEMY_DEFAULT_SCORE = 40;
    public const float GOLD_COIN_DURATION = 2.0f;
    /// <summary>Share of the run's gold paid on a loss.</summary>
    public const float PLAYER_DEATH_GOLD_PENALTY = 0.75f;
    public const float RESUILT_GOLD_TEXT_ANIMATION_TIME = 0.5f;
    public const float TUTORIAl_HIGHLIGHT_DELAY = 0.7f;
    public const int TUTORIAL_COMPLETE_GOLD_BONUS = 600;
    /// <summary>
    /// Forms one reward with the amount that follows it, so the two change together.
    /// </summary>
    public const string TUTORIAL_LOBBY_CHEST_REWARD = "Chest1";
    public const int TUTORIAL_LOBBY_CHEST_REWARD_AMOUNT = 1;
    public const string TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD = "Captain1";
    public const int TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD_AMOUNT = 20;
    /// <summary>
    /// The trailing slash is part of the value, so a name can be appended directly.
    /// </summary>
    public const string MAP_TEMPLATE_SAVE_PATH = "Assets/Prefabs/TileObjects/Template/";
    public const string MAP_TEMPLATE_DEFAULT_OBSTACLE_PATH = "Assets/Prefabs/TileObjects/Default Obstacle/";
    public const string MAP_TEMPLATE_DEFAULT_BORDER_PATH = "Assets/Prefabs/TileObjects/Default Border/";
    public const float PORTAL_EXIT_OFFSET_DISTANCE = 2.0f;
    public const float TILEMAP_OFFSET_IN_UNIT = 0.5f;
    public const string ENEMY_SPAWN_NAME = "EnemySpawn";
    public const int MAP_TEMPLATE_FLOOR_MAXIMUM_WIDTH = 4;
    public const int MAP_TEMPLATE_FLOOR_MAXIMUM_HEIGHT = 4;
    public const int SKILL_STATUE_MAXIMUM_BUFF_PER_ACTIVE = 3;
    public const int SKILL_STATUE_PLAYER_MAXIMUM_BUFF = 5;
    public const int SKILL_STATUE_PLAYER_BUFF_MAX_LEVEL = 5;
    public const int SHOP_CAPTAIN_PACK_MAX_REFRESH = 5;
    public const int SHOP_CAPTAIN_PACK_MIN_STEP = 1;
    public const int SHOP_CAPTAIN_PACK_MAX_STEP = 10;
    public const int SHOP_CAPTAIN_PACK_STEP_SIZE = 5;
    public const int SHOP_NEW_CAPTAIN_CARD_TYPE_COUNT = 3;
    public const int SHOP_OLD_CAPTAIN_CARD_TYPE_COUNT = 2;
    public const int SHOP_CARD_AMOUNT_OFFSET = 5;
    /// <summary>
    /// This name is also the start of the next two, so compare whole names and not prefixes.
    /// </summary>
    public const string ANIM_PRISON_BREAK = "Prison Break";
    public const string ANIM_PRISON_BREAK_IDLE = "Prison Break Idle";
    public const string ANIM_PRISON_BREAK_IDLE_EMPTY = "Prison Break Idle Empty";

    /// <summary>Payload key of an event's subject on the gameplay bus (the two death events use "Data").</summary>
    public const string EVENT_DATA_KEY = "data";

    // Gameplay bus (EventDispatcher).
    public const string EVENT_START_GAME = "start_game";
    public const string EVENT_ON_PLAYER_FIRST_ENTER_ROOM = "player_first_enter_room";
    /// <summary>
    /// Separate from the first-entry key above: a post reaches the chain of its own key only, so a
    /// listener that wants both must register for both.
    /// </summary>
    public const string EVENT_PLAYER_ENTER_ROOM = "player_enter_room";
    public const string EVENT_PLAYER_EXIT_ROOM = "player_exit_room";
    public const string EVENT_PLAYER_ENTER_NEW_FLOOR = "player_enter_floor";
    public const string ON_ROOM_COMPLETED = "room_completed";
    public const string ON_FLOOR_COMPLETED = "floor_completed";
    public const string EVENT_PRISON_OPEN = "prison_open";
    public const string EVENT_SKILL_STATUE_OPEN = "skill_statue_open";
    public const string SKILL_STATUE_BUFF_RECEIVED = "buff_received";
    public const string PRISON_CAGE_TROOP_UNIT_EMPLOYED = "unit_employed";
    public const string PRISON_CAGE_TROOP_UNIT_RELEASED = "unit_released";
    public const string PRISON_CAGE_VILLAGER_RESCUED = "villager_rescued";
    public const string TOWER_CAPTAIN_EMPLOYED = "tower_captain_employed";
    /// <summary>
    /// Key lookup in a plain payload dictionary is case-sensitive: asking for "data" finds nothing
    /// in a map that holds its subject under "Data".
    /// </summary>
    public const string ON_HERO_DEATH = "hero_death";
    public const string ON_ENEMY_DEATH = "enemy_death";
    public const string ON_BOSS_DEATH = "boss_death";
    public const string ON_TROOP_UNIT_ADDED = "troop_added";
    public const string ON_TROOP_UNIT_REMOVED = "troop_removed";
    /// <summary>
    /// A listener of this key that posts it again re-enters the whole chain before its own call
    /// returns, so it needs a condition that ends the recursion.
    /// </summary>
    public const string ON_USER_GOLD_CHANGED = "gold_changed";
    public const string ON_USER_GEM_CHANGED = "gem_changed";
    public const string ON_USER_ENERGY_CHANGED = "energy_changed";
    public const string EVENT_PIGGY_BANK_CHANGED = "piggy_bank_changed";
    public const string EVENT_SHOP_BUY_BUTTON_CLICKED = "shop_buy_clicked";
    public const string EVENT_DAILY_REWARD_CLAIMED = "daily_claimed";
    public const string EVENT_FREE_CHEST_CHANGED = "free_chest_changed";
    /// <summary>
    /// The text has no "_changed" ending, unlike the key above, so use the constant and do not
    /// derive the text from its name.
    /// </summary>
    public const string EVENT_FREE_LUCKY_WHEEL_CHANGED = "free_lucky_wheel";
    public const string UI_TOWER_SELECTED = "ui_tower_selected";
    public const string UI_TOWER_HERO_SELECTED = "ui_tower_hero_selected";

    // Keys that no bus carries.
    public const string EVENT_GAMEPLAY_RESOURCE_LOADED = "resource_loaded";
    public const string EVENT_SHOP_CAPTAIN_PACK_COUNTDOWN_EXPIRED = "captain_pack_countdown_expired";

    // Roster bus (EventModeDispatcher), payload: the character's string id.
    public const string EVENT_CHANGE_HERO = "change_hero";
    /// <summary>
    /// Both buses take plain strings, so registering this key on EventDispatcher compiles, yet a
    /// dispatch on the roster bus does not reach that listener.
    /// </summary>
    public const string EVENT_UNLOCK_HERO = "unlock_hero";
    public const string EVENT_UP_LEVEL_HERO = "up_hero";
    /// <summary>
    /// The payload arrives as a nullable object, and a dispatch without data delivers null, so a
    /// listener must check or cast it. If one throws, the listeners after it in the chain miss that
    /// event, while Dispatch logs the exception and returns normally.
    /// </summary>
    public const string EVENT_CHANGE_CAPTAIN = "change_captain";
    public const string EVENT_ENHANCE_CAPTAIN = "enhance_captain";
    /// <summary>
    /// Queued dispatches are not merged: two queued in one frame are delivered as two calls, in
    /// order.
    /// </summary>
    public const string EVENT_CHANGE_TROOP = "change_troop";
    /// <summary>Posted with no payload by the lobby's continue popups.</summary>
    public const string EVENT_FORCE_RELOAD_LAYOUT = "force_reload";
}
