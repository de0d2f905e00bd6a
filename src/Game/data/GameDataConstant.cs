namespace Quarnfell.GameData;

/// <summary>The cloud store keys of the twelve save records.</summary>
public static class GameDataConstant
{
    public const string USER_ECONOMY_DATA = "economy_data";
    public const string USER_SHOP_DATA = "shop_data";
    public const string CHARACTER_USER_DATA = "character_unlock_data";
    public const string CHARACTER_GAME_DATA = "character_data";
    public const string CHARACTER_TOWER_DATA = "character_tower_data";
    public const string USER_CHAPTER_DATA = "user_chapter_data";
    public const string GAME_CHAPTER_DATA = "chapter_data";
    public const string GAME_TOWER_DATA = "tower_data";
    public const string SKILL_STATUE_DATA = "skill_statue";
    public const string FREE_CHEST_DATA = "free_chest_data";
    public const string LUCKY_WHEEL_DATA = "lucky_wheel_data";
    public const string PIGGY_BANK_DATA = "piggy_bank_data";
    /// <summary>The tower run's statue buffs, kept apart from the chapter run's so neither run overwrites the other's.</summary>
    public const string SKILL_STATUE_TOWER_DATA = "skill_statue_tower";

    /// <summary>The twelve keys in load order.</summary>
    public static readonly IReadOnlyList<string> AllKeys = new[]
    {
        USER_ECONOMY_DATA, USER_SHOP_DATA, CHARACTER_USER_DATA, CHARACTER_GAME_DATA, CHARACTER_TOWER_DATA, USER_CHAPTER_DATA,
        GAME_CHAPTER_DATA, GAME_TOWER_DATA, SKILL_STATUE_DATA, FREE_CHEST_DATA, LUCKY_WHEEL_DATA, PIGGY_BANK_DATA,
    };
}
