namespace Quarnfell.GamePlay;

/// <summary>What a run's end paid, as the result screen shows it.</summary>
public class GameOverResultModel
{
    public bool IsChapterCompleted;
    /// <summary>Gold paid by this result.</summary>
    public int goldGained;
    /// <summary>Gems paid by this result.</summary>
    public int gemGained;
    /// <summary>Enemies defeated in the run.</summary>
    public int EnemyDefeatCount;
    /// <summary>Play time of the run in seconds.</summary>
    public int PlayedTimeInSecs;
    /// <summary>Chests paid, one line per chest reward.</summary>
    public List<RewardItemModel> ChestRewardLst = new();
    /// <summary>Captain cards paid, one line per captain.</summary>
    public List<RewardItemModel> CaptainCardRewardLst = new();
}

/// <summary>One paid reward line: a chest id or a captain's string id, and how many.</summary>
public class RewardItemModel
{
    /// <summary>Left at <see cref="ChapterRewardType.Chest"/> by the run's end; the list an item sits in says what it is.</summary>
    public ChapterRewardType Type;
    public string RewardID = string.Empty;
    public int Amount;
}
