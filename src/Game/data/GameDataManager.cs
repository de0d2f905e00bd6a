using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Everything the game data store holds: the nine catalogue assets and the player's records. One object, so that
/// replacing it (a new runtime, <see cref="GameDataManager.ResetState"/>) drops every held record and catalogue at once.
/// </summary>
public sealed class GameDataState
{
    public CharacterAssetMap? CharacterAssetMap;
    public ChapterDataSO? ChapterDataInfo;
    public TowerDataSO? TowerData;
    public SkillStatueDataSO? SkillStatueInfo;
    public ShopAssetMap? ShopInfo;
    public DailyRewardDataSO? DailyRewardDataSo;
    public LuckyWheelDataSO? LuckyWheelDataSO;
    public SupportChestSO? SupportChestSO;
    public PiggyBankDataSO? PiggyBankDataSO;

    /// <summary>Key prefix of two preference operations nothing calls.</summary>
    public int uID;
    /// <summary>Outcome of the last run ended in this process; true until a run ends.</summary>
    public bool IsChapterCompleted = true;
    public ChapterUserData? ChapterUserData;
    public ChapterPlayData? ChapterPlayData;
    public ChapterPlayData? TowerPlayData;
    public CharacterUserData? CharacterUserData;
    public CharacterGameData? CharacterGameData;
    public CharacterGameData? CharacterTowerData;
    public UserEconomyData? UserEconomyData;
    public UserShopData? UserShopData;
    public FreeChestData? FreeChestData;
    public LuckyWheelData? LuckyWheelData;
    public PiggyBankData? PiggyBankData;

    /// <summary>Keys whose record could not be read and was reset this launch, in the order found.</summary>
    public readonly List<string> ResetKeys = new();
    /// <summary>The player was told once that some saved data could not be read.</summary>
    public bool UnreadableNoticeRaised;
    /// <summary>The player was told once that progress cannot be saved.</summary>
    public bool SaveFailureNoticeRaised;
    /// <summary>The records gathered by an open <see cref="GameDataManager.SaveTogether"/>, and how deep the scopes nest.</summary>
    public SaveBatch? OpenBatch;
    public int OpenBatchDepth;
    /// <summary>The first-run roster routine while it runs (and after, done).</summary>
    public Routine? FirstDataRoutine;

    /// <summary>True when no catalogue asset is held.</summary>
    public bool HoldsNoCatalogue =>
        CharacterAssetMap is null && ChapterDataInfo is null && TowerData is null && SkillStatueInfo is null && ShopInfo is null
        && DailyRewardDataSo is null && LuckyWheelDataSO is null && SupportChestSO is null && PiggyBankDataSO is null;

    /// <summary>Holds the nine assets of a loaded catalogue set.</summary>
    public void UseCatalogues(GameCatalogues set)
    {
        ArgumentNullException.ThrowIfNull(set);
        CharacterAssetMap = set.CharacterAssetMap;
        ChapterDataInfo = set.ChapterDataInfo;
        TowerData = set.TowerData;
        SkillStatueInfo = set.SkillStatueInfo;
        ShopInfo = set.ShopInfo;
        DailyRewardDataSo = set.DailyRewardDataSo;
        LuckyWheelDataSO = set.LuckyWheelDataSO;
        SupportChestSO = set.SupportChestSO;
        PiggyBankDataSO = set.PiggyBankDataSO;
    }
}

/// <summary>
/// The one holder of the player's records and the catalogues they are read against. Records are reached through
/// these static members each time (a reload replaces the instance), never kept.
///
/// The held state lives with the current runtime, so each runtime (each test) starts with nothing held; without a
/// runtime a process-wide state is used. Loading and saving the records is the store's work and builds on this.
/// </summary>
public partial class GameDataManager : Singleton<GameDataManager>
{
    private static GameDataState _detachedState = new();

    /// <summary>The state held for the current runtime (made empty on first use).</summary>
    public static GameDataState State =>
        Runtime.HasCurrent ? Runtime.Current.Services.GetOrAdd(static () => new GameDataState()) : _detachedState;

    /// <summary>Replaces the held state by <paramref name="state"/>, or by an empty one.</summary>
    public static GameDataState ResetState(GameDataState? state = null)
    {
        state ??= new GameDataState();
        if (Runtime.HasCurrent) Runtime.Current.Services.Set(state);
        else _detachedState = state;
        return state;
    }

    public static CharacterAssetMap? CharacterAssetMap => State.CharacterAssetMap;
    public static ChapterDataSO? ChapterDataInfo => State.ChapterDataInfo;
    public static TowerDataSO? TowerData => State.TowerData;
    public static SkillStatueDataSO? SkillStatueInfo => State.SkillStatueInfo;
    public static ShopAssetMap? ShopInfo => State.ShopInfo;
    public static DailyRewardDataSO? DailyRewardDataSo => State.DailyRewardDataSo;
    public static LuckyWheelDataSO? LuckyWheelDataSO => State.LuckyWheelDataSO;
    public static SupportChestSO? SupportChestSO => State.SupportChestSO;
    public static PiggyBankDataSO? PiggyBankDataSO => State.PiggyBankDataSO;

    public static int uID
    {
        get => State.uID;
        set => State.uID = value;
    }

    public static bool IsChapterCompleted
    {
        get => State.IsChapterCompleted;
        set => State.IsChapterCompleted = value;
    }

    /// <summary>Chapter and tower progress; none until loaded or set.</summary>
    public static ChapterUserData? ChapterUserData
    {
        get => State.ChapterUserData;
        set => State.ChapterUserData = value;
    }

    /// <summary>The chapter run; none until loaded or set.</summary>
    public static ChapterPlayData? ChapterPlayData
    {
        get => State.ChapterPlayData;
        set => State.ChapterPlayData = value;
    }

    /// <summary>The tower run; none until loaded or set.</summary>
    public static ChapterPlayData? TowerPlayData
    {
        get => State.TowerPlayData;
        set => State.TowerPlayData = value;
    }

    public static UserShopData? UserShopData
    {
        get => State.UserShopData;
        set => State.UserShopData = value;
    }

    public static FreeChestData? FreeChestData
    {
        get => State.FreeChestData;
        set => State.FreeChestData = value;
    }

    public static LuckyWheelData? LuckyWheelData
    {
        get => State.LuckyWheelData;
        set => State.LuckyWheelData = value;
    }

    public static PiggyBankData? PiggyBankData
    {
        get => State.PiggyBankData;
        set => State.PiggyBankData = value;
    }

    /// <summary>The roster; when none is held it is loaded first.</summary>
    public static CharacterUserData CharacterUserData
    {
        get
        {
            if (State.CharacterUserData is null) LoadCharacterUser();
            return State.CharacterUserData ??= new CharacterUserData();
        }
    }

    public static CharacterUserData GetCharacterUserData() => CharacterUserData;

    /// <summary>The economy record; when none is held it is loaded first.</summary>
    public static UserEconomyData UserEconomyData
    {
        get
        {
            if (State.UserEconomyData is null) LoadUserEconomyData();
            return State.UserEconomyData ??= new UserEconomyData();
        }
    }

    /// <summary>The chapter squad; when none is held it is loaded first (built from the roster when nothing is stored).</summary>
    public static CharacterGameData CharacterGameData
    {
        get
        {
            if (State.CharacterGameData is null) LoadGameCharacterData();
            return State.CharacterGameData!;
        }
    }

    /// <summary>The tower squad; when none is held it is loaded first (empty when nothing is stored).</summary>
    public static CharacterGameData CharacterTowerData
    {
        get
        {
            if (State.CharacterTowerData is null) LoadTowerCharacterData();
            return State.CharacterTowerData!;
        }
    }
}
