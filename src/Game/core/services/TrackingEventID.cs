namespace Quarnfell;

/// <summary>
/// The analytics event ids and parameter names. An id ending in "_" is sent with a suffix appended (a character's
/// string id, an asset's name or a step number).
/// </summary>
public static class TrackingEventID
{
    public enum ChapterTrackingDifficulty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
    }

    public const string APP_OPEN = "START_FIRSTOPEN";
    public const string APP_OPEN_LOADING = "START_FIRSTOPEN_LOADINGSCR";
    public const string START_FIRSTOPEN_LOADINGSCR_MAINSCR = "START_FIRSTOPEN_LOADINGSCR_MAINSCR";
    public const string START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT = "START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT";
    public const string START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT_SESSIONSTART = "START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT_SESSIONSTART";

    /// <summary>Sent as "TUT_COMIC_0" followed by the comic page number (1 to 3).</summary>
    public const string TUT_COMIC = "TUT_COMIC";
    public const string TUT_TUTGAMEPLAY = "TUT_TUTGAMEPLAY";
    public const string TUT_TUTGAMEPLAY_ROOM = "TUT_TUTGAMEPLAY_ROOM";
    public const string TUTORIAL_GAMEPLAY_STEP = "TUTORIAL_GAMEPLAY_STEP_";
    public const string TUT_TUTMENU = "TUT_TUTMENU";
    public const string TUT_TUTMENU_BUYTROOP = "TUT_TUTMENU_BUYTROOP";
    public const string TUT_TUTMENU_SHOPCHEST = "TUT_TUTMENU_SHOPCHEST";
    public const string TUT_TUTMENU_CAPTAIN = "TUT_TUTMENU_CAPTAIN";
    public const string TUT_TUTMENU_HERO = "TUT_TUTMENU_HERO";
    public const string TUT_TUTMENU_SESSION = "TUT_TUTMENU_SESSION";

    public const string SHOP_CLICK = "SHOP_CLICK";
    public const string SHOP_CHEST_OPEN = "SHOP_CHEST_OPEN_";
    public const string OFFER_PACK_OPEN = "OFFER_PACK_OPEN_";
    public const string SHOP_GOLD_OPEN = "SHOP_GOLD_OPEN_";

    public const string TROOP_CLICK = "TROOP_CLICK";
    public const string TROOP_TYPE_BUY = "TROOP_TYPE_BUY_";
    public const string TROOP_TYPE_SELL = "TROOP_TYPE_SELL_";

    public const string CAPTAIN_CLICK = "CAPTAIN_CLICK";
    public const string CAPTAIN_TYPE_UPGRADE = "CAPTAIN_TYPE_UPGRADE_";
    public const string CAPTAIN_TYPE_DEPLOY = "CAPTAIN_TYPE_DEPLOY_";
    public const string CAPTAIN_TYPE_CALLOFF = "CAPTAIN_TYPE_CALLOFF_";

    public const string HERO_CLICK = "HERO_CLICK";
    public const string HERO_TYPE_UPGRADE = "HERO_TYPE_UPGRADE_";
    public const string HERO_TYPE_DEPLOY = "HERO_TYPE_DEPLOY_";
    public const string HERO_TYPE_CALLOFF = "HERO_TYPE_CALLOFF_";
    public const string HERO_TYPE_UNLOCK = "HERO_TYPE_UNLOCK_";

    public const string PLAY_PLAYTOTAL = "PLAY_PLAYTOTAL";
    public const string PLAY_CHAPTER = "PLAY_CHAPTER";
    public const string PLAY_CHAPTER_DIFFICULT = "DIFFICULT";
    public const string WIN_CHAPTER = "WIN_CHAPTER";
    public const string LOSE_CHAPTER = "LOSE_CHAPTER";
    public const string WIN_TOWER = "WIN_TOWER";
    public const string LOSE_TOWER = "LOSE_TOWER";
    public const string GOLD_CHAPTER_GAIN = "GOLD_CHAPTER_GAIN";

    /// <summary>"chapter_" followed by the chapter id.</summary>
    public const string PARAMETER_CHAPTER_ID = "chapter_id";
    /// <summary>The <see cref="ChapterTrackingDifficulty"/> name of the selected difficulty.</summary>
    public const string PARAMETER_CHAPTER_DIFFICULTY = "chapter_difficulty";
    /// <summary>The gold gained in the run (doubled when the doubling advert was watched).</summary>
    public const string PARAMETER_GOLD_GAIN = "gold_gain";
    /// <summary>The chapter id, "_", the difficulty name and, for the gold event, "_" and the gold.</summary>
    public const string PARAMETER_GENERAL = "general_parameter";
}
